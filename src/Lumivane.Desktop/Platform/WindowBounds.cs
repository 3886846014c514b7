namespace Lumivane.Desktop.Platform;

/// <summary>
/// How big a window may be. A size the game asks for (the kept size of last time, the settings' window row) fits on
/// the display and within the largest side the renderer can draw into: a kept size from a larger monitor, or a
/// hand-edited one, would otherwise open a window nobody can see whole, or one too big for the scene's targets. A
/// size the command line gives is held to the renderer's limit only, since a picture may be larger than the screen.
/// </summary>
public readonly record struct WindowBounds(int DisplayWidth, int DisplayHeight, int RendererMaxSide)
{
    /// <summary>The smallest window the game lays out for (the command line's and the settings' least).</summary>
    public const int MinWidth = 320, MinHeight = 240;

    /// <summary>A size the game asked for, fitted to the display and the renderer.</summary>
    public (int width, int height) FitGameSize(int width, int height) =>
        (Fit(width, DisplayWidth, MinWidth), Fit(height, DisplayHeight, MinHeight));

    /// <summary>A size the command line gave, fitted to the renderer only.</summary>
    public (int width, int height) FitChosenSize(int width, int height) =>
        (Fit(width, 0, MinWidth), Fit(height, 0, MinHeight));

    private int Fit(int wanted, int display, int least)
    {
        int most = int.MaxValue;
        if (display > 0) most = display;
        if (RendererMaxSide > 0) most = Math.Min(most, RendererMaxSide);
        // A display smaller than the least size still gets a window that fits on it.
        least = Math.Min(least, most);
        return Math.Clamp(wanted, least, most);
    }
}
