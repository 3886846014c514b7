namespace Lumivane.Levels;

/// <summary>What a level file may hold at most: enough for any level a person would play, and no more.</summary>
public static class LevelLimits
{
    public const int MaxFileBytes = 256 * 1024;
    public const int MaxLineChars = 1000;
    public const int MaxPieces = 1500;
    public const int MaxRunLines = 10_000;
    /// <summary>Shortest and longest road to the finish; the catalogue's run from 540 to 1800.</summary>
    public const float MinLength = 100f, MaxLength = 3600f;
    /// <summary>How far a piece may stand to either side of the road's centre (a chicane's leg is 20 out).</summary>
    public const float MaxSide = 30f;
    public const float MinHeight = -5f, MaxHeight = 30f;
    public const int MaxTextChars = 48;
    public const int MaxNameChars = 40;
    public const int MaxScenery = 1_000_000;
    /// <summary>Chicanes and corridors together cover at most this many units of road: they are the costly pieces.</summary>
    public const float MaxCompoundRoad = 2 * MaxLength;
}
