using Lumivane.Engine;
using Raylib_cs;

namespace Lumivane.Desktop.Platform;

/// <summary>How the window should open.</summary>
public readonly record struct WindowRequest(WindowMode Mode, bool Chosen, int? Width, int? Height, bool Hidden)
{
    public static WindowRequest From(CommandLine cmd) => new(cmd.Mode, cmd.WindowChosen, cmd.Width, cmd.Height, Hidden: false);

    /// <summary>A small window nobody sees, for offscreen work.</summary>
    public static WindowRequest Offscreen(int width, int height) => new(WindowMode.Windowed, true, width, height, Hidden: true);
}

/// <summary>
/// The game's one window: opening it (or saying clearly why it cannot be opened), full screen and windowed
/// modes as the game's window setting asks (F11 flips that setting), the windowed size kept for the next start,
/// frame pacing and vertical sync as the game's frame cap asks, and keeping the world's screen description equal
/// to the real window every frame.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Lumivane";

    private readonly Logger _log;
    private int _appliedFps = int.MinValue;
    private int _appliedVSync = int.MinValue;
    private bool _open;
    private int _rendererMaxSide;

    /// <summary>When set, the frame rate and vertical sync are not taken from the game (fixed-step screenshots).</summary>
    public bool Unpaced { get; set; }

    private DesktopWindow(Logger log) => _log = log;

    /// <summary>
    /// Opens the window, or returns null with one sentence in <paramref name="error"/> when there is no
    /// display or no OpenGL 3.3 context.
    /// </summary>
    public static DesktopWindow? Open(WindowRequest request, Logger log, out string? error)
    {
        error = null;
        // raylib cannot report a failed window (it crashes on the first GL call), so ask the display first.
        error = DisplayProbe.Check();
        StartupBench.ReportPhase("display probe");
        if (error is not null) return null;

        // No multisampling: the scene is drawn into its own float target and only the last full-screen pass lands in
        // the window, so samples there would cost every frame and smooth nothing. Anti-aliasing is done in the post stack.
        var flags = ConfigFlags.ResizableWindow;
        if (request.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        int w = request.Width ?? CommandLine.DefaultWindowedWidth;
        int h = request.Height ?? CommandLine.DefaultWindowedHeight;
        Raylib.InitWindow(w, h, Title);
        DisplayProbe.Release();
        StartupBench.ReportPhase("init window");
        if (!Raylib.IsWindowReady())
        {
            error = "Lumivane could not open a window with an OpenGL 3.3 context on this display (see the log for the driver's reason).";
            return null;
        }

        var window = new DesktopWindow(log) { _open = true, _rendererMaxSide = Lumivane.Desktop.Rendering.Gl.MaxTargetSide() };
        window.FitOpenedSize(w, h);
        // Escape belongs to the game (pause), not to raylib's built-in quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!request.Hidden)
        {
            switch (request.Mode)
            {
                case WindowMode.Fullscreen: window.EnterExclusiveFullScreen(request.Width, request.Height); break;
                case WindowMode.Default when !request.Chosen: window.EnterBorderless(); break;
            }
        }
        log.Info($"Window {window.RenderWidth} x {window.RenderHeight} ({window.ModeName}) on a {MonitorText()} display.");
        return window;
    }

    /// <summary>The display the window is on and the renderer's largest side, as they are now.</summary>
    public WindowBounds Bounds
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return new WindowBounds(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m), _rendererMaxSide);
        }
    }

    /// <summary>A window opened larger than the renderer can draw into is made smaller at once.</summary>
    private void FitOpenedSize(int width, int height)
    {
        var (w, h) = Bounds.FitChosenSize(width, height);
        if (w == width && h == height) return;
        Raylib.SetWindowSize(w, h);
        _log.Warning($"A {width} x {height} window is more than the graphics driver can draw into (at most {_rendererMaxSide} a side): it opens at {w} x {h}.");
    }

    public int RenderWidth => Raylib.GetRenderWidth();
    public int RenderHeight => Raylib.GetRenderHeight();

    public bool IsBorderless => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    public bool IsExclusive => Raylib.IsWindowFullscreen();
    private string ModeName => IsExclusive ? "full screen" : IsBorderless ? "borderless full screen" : "windowed";

    public bool CloseRequested => Raylib.WindowShouldClose();

    private static string MonitorText()
    {
        int m = Raylib.GetCurrentMonitor();
        return $"{Raylib.GetMonitorWidth(m)} x {Raylib.GetMonitorHeight(m)}";
    }

    private void EnterBorderless()
    {
        if (IsExclusive) Raylib.ToggleFullscreen();
        if (!IsBorderless) Raylib.ToggleBorderlessWindowed();
    }

    private void EnterWindowed(int? width, int? height)
    {
        if (IsExclusive) Raylib.ToggleFullscreen();
        if (IsBorderless) Raylib.ToggleBorderlessWindowed();
        if (width is not > 0 || height is not > 0) return;
        var bounds = Bounds;
        var (w, h) = bounds.FitGameSize(width.Value, height.Value);
        if (w != width || h != height)
            _log.Info($"The window size {width} x {height} is more than this {bounds.DisplayWidth} x {bounds.DisplayHeight} display or the graphics driver takes: the window is {w} x {h}.");
        Raylib.SetWindowSize(w, h);
    }

    private void EnterExclusiveFullScreen(int? width, int? height)
    {
        if (IsBorderless) Raylib.ToggleBorderlessWindowed();
        int m = Raylib.GetCurrentMonitor();
        var (w, h) = Bounds.FitChosenSize(width ?? Raylib.GetMonitorWidth(m), height ?? Raylib.GetMonitorHeight(m));
        Raylib.SetWindowSize(w, h);
        if (!IsExclusive) Raylib.ToggleFullscreen();
    }

    /// <summary>
    /// The window as the player left it last time (the game's window setting, with its kept size), unless the
    /// command line chose the window; then whatever the game asks for from here on (the settings' window row, F11).
    /// The frame cap, too.
    /// </summary>
    public void ApplyStartupMode(Lumivane.Engine.World world, bool commandLineChose)
    {
        // The device start-up settings ask for 60 frames a second; the player's frame cap has the last word.
        Lumivane.Gameplay.GameSettings.ApplyFrameCap(world);
        _keepSize = !commandLineChose;
        if (!commandLineChose) Lumivane.Gameplay.GameSettings.RequestDisplayMode();
        ApplyRequest(world.Screen, ignore: commandLineChose);
    }

    private bool _keepSize;

    /// <summary>While the game is in a window it chose itself, its size is kept for the next start (saved with the rest).</summary>
    public void KeepWindowedSize()
    {
        if (!_keepSize || IsExclusive || IsBorderless || Raylib.IsWindowMinimized()) return;
        Lumivane.Gameplay.GameSettings.WindowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Applies a resolution the game asked for and clears the request.</summary>
    public void ApplyRequest(Lumivane.Engine.Screen screen, bool ignore)
    {
        if (screen.requestedResolution is not { } r) return;
        screen.requestedResolution = null;
        if (ignore) return;
        switch (r.mode)
        {
            case FullScreenMode.FullScreenWindow or FullScreenMode.MaximizedWindow: EnterBorderless(); break;
            case FullScreenMode.ExclusiveFullScreen: EnterExclusiveFullScreen(r.width, r.height); break;
            default: EnterWindowed(r.width, r.height); break;
        }
    }

    /// <summary>Writes the real window and display into the world's screen description.</summary>
    public void Describe(Lumivane.Engine.Screen screen)
    {
        int m = Raylib.GetCurrentMonitor();
        screen.currentResolution = new Resolution
        {
            width = Raylib.GetMonitorWidth(m),
            height = Raylib.GetMonitorHeight(m),
            refreshRate = Raylib.GetMonitorRefreshRate(m),
        };
        screen.width = Math.Max(0, RenderWidth);
        screen.height = Math.Max(0, RenderHeight);
        var dpi = Raylib.GetWindowScaleDPI();
        screen.dpi = 96f * (float.IsFinite(dpi.X) && dpi.X > 0 ? dpi.X : 1f);
        var mode = IsExclusive ? FullScreenMode.ExclusiveFullScreen : IsBorderless ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed;
        if (screen.fullScreenMode != mode) screen.fullScreenMode = mode;
    }

    /// <summary>
    /// Paces frames as the game asks: with vertical sync on, the display sets the pace; with it off, the
    /// target frame rate does (none: as fast as possible).
    /// </summary>
    public void ApplyPacing(Lumivane.Engine.Time time, Lumivane.Engine.Application app)
    {
        int vsync = Unpaced ? 0 : Math.Max(0, app.vSyncCount);
        int fps = Unpaced || vsync > 0 ? 0 : Math.Max(0, time.TargetFrameRate);
        if (vsync == _appliedVSync && fps == _appliedFps) return;
        if (vsync != _appliedVSync)
        {
            if (vsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (fps != _appliedFps) Raylib.SetTargetFPS(fps);
        _appliedVSync = vsync;
        _appliedFps = fps;
        _log.Info(vsync > 0 ? "Pacing to the display (vertical sync)." : fps > 0 ? $"Pacing to {fps} frames per second." : "Frames unpaced.");
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }
}
