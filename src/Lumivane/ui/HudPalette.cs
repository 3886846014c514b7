using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>The interface's colours, named once for every screen that uses them.</summary>
public static class HudPalette
{
    public static readonly Color Cyan = new(0f, 0.95f, 1f, 1f);
    public static readonly Color ButtonText = new(0.92f, 0.98f, 1f, 1f);
    public static readonly Color Exit = new(1f, 0.35f, 0.45f, 1f);
    public static readonly Color Panel = new(0.02f, 0.03f, 0.06f, 1f);
    public static readonly Color Gold = new(1f, 0.85f, 0.1f, 1f);
    public static readonly Color Go = new(0f, 1f, 0.65f, 1f);
    public static readonly Color On = new(0.2f, 1f, 0.6f, 1f);
    public static readonly Color Off = new(0.7f, 0.7f, 0.7f, 1f);
    public static readonly Color DimText = new(0.65f, 0.75f, 0.85f, 1f);
    public static readonly Color WarnText = new(1f, 0.45f, 0.2f, 1f);

    /// <summary>Practice, wherever it shows: the in-run label, the pause switch, a card's switch and mark.</summary>
    public static readonly Color Practice = new(0.2f, 1f, 0.45f, 1f);

    /// <summary>A best progress: "NEW BEST!", the bar's mark, a card's "BEST n%".</summary>
    public static readonly Color NewBest = new(1f, 0.85f, 0.15f, 1f);

    /// <summary>A recorded run playing by itself: the DEMO label and the cards' WATCH.</summary>
    public static readonly Color Demo = new(1f, 0.45f, 0.85f, 1f);

    /// <summary>The line under the attempt banner saying why the last attempt died.</summary>
    public static readonly Color DeathLine = new(1f, 0.62f, 0.5f, 1f);
}
