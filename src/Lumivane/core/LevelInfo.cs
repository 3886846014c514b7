using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>One catalogue entry. A value type: every hand-out is a copy.</summary>
public struct LevelInfo
{
    public int Number;
    public string Name;
    public int Tier;
    public int Difficulty;
    public float Duration;
    public float Length;
    public Color ThemeColor;
    public string NewMechanic;
}
