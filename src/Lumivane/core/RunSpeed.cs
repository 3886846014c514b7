namespace Lumivane.Gameplay;

/// <summary>
/// The cube's speed along the road, in units per second. The player starts every attempt at it, and a level's
/// length is its duration at it, so a 45 s level really takes 45 s to run.
/// </summary>
public static class RunSpeed
{
    public const float UnitsPerSecond = 12f;
}
