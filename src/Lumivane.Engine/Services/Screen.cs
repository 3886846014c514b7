namespace Lumivane.Engine;

public enum FullScreenMode { ExclusiveFullScreen, FullScreenWindow, MaximizedWindow, Windowed }

public struct Resolution
{
    public int width, height, refreshRate;
}

/// <summary>Screen and device settings the game asks for; the host maps them onto a window.</summary>
public sealed class Screen
{
    public int width { get; set; } = 1920;
    public int height { get; set; } = 1080;
    public float dpi { get; set; } = 96f;

    /// <summary>The display's own mode, as the host reports it (0 × 0 when unknown).</summary>
    public Resolution currentResolution { get; set; }

    public FullScreenMode fullScreenMode { get; set; } = FullScreenMode.Windowed;
    public bool fullScreen => fullScreenMode != FullScreenMode.Windowed;

    /// <summary>Set by <see cref="SetResolution"/>; the host applies and clears it.</summary>
    public (int width, int height, FullScreenMode mode)? requestedResolution { get; set; }

    /// <summary>−1 never sleeps.</summary>
    public int sleepTimeout { get; set; } = -2;

    public bool autorotate { get; set; }
    public bool autorotateToLandscapeLeft { get; set; } = true;
    public bool autorotateToLandscapeRight { get; set; } = true;
    public bool autorotateToPortrait { get; set; } = true;
    public bool autorotateToPortraitUpsideDown { get; set; } = true;

    public void SetResolution(int w, int h, FullScreenMode mode)
    {
        requestedResolution = (w, h, mode);
        fullScreenMode = mode;
    }

    public const int NeverSleep = -1;
}
