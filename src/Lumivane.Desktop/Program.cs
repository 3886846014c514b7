using System.Diagnostics;
using Lumivane.Core;
using Lumivane.Desktop.Platform;
using Lumivane.Desktop.Rendering;
using Lumivane.Desktop.Rendering.Diagnostics;
using Lumivane.Desktop.Rendering.Effects;
using Lumivane.Desktop.Rendering.Ui;
using Lumivane.Desktop.Text;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Raylib_cs;

namespace Lumivane.Desktop;

public static class Program
{
    private const int DefaultScreenshotFrames = 120;
    private const int RenderCheckWidth = 320;
    private const int RenderCheckHeight = 240;

    // Set for a start-up probe run: report the first presented frame on stdout.
    private static bool s_reportFirstFrame;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == StartupBench.Option) return StartupBench.Run(args);
        if (args.Length > 1 && args[0] == StartupBench.ProbeOption)
        {
            if (args[1] == "bare") return StartupBench.RunBareProbe();
            s_reportFirstFrame = StartupBench.Probing = true;
            Mark("main");
            args = args[2..];
        }
        var cmd = CommandLine.Parse(args, out string? error);
        if (cmd is null)
        {
            Console.Error.WriteLine($"Lumivane.Desktop: {error}.");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cmd.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cmd.Version)
        {
            Console.Out.WriteLine(GameVersion.Text("Lumivane.Desktop"));
            return 0;
        }
        bool game = !cmd.RenderCheck && cmd.BenchScene is null;
        // First, so that a stop asked for during the start-up is the game's own shutdown too.
        using var signals = game ? ShutdownSignals.Listen() : null;
        // Asking the display for OpenGL takes about a third of a bare window's time, and the game's sounds are the
        // longest part of its world's making: both start now, while the log opens.
        DisplayProbe.Begin();
        if (game) _ = Task.Run(() => Lumivane.Audio.ProceduralSounds.Shared);

        using var log = new HostLog();
        try
        {
            if (cmd.BenchScene is { } bench) return RunBenchScene(cmd, bench, log);
            return signals is null ? RunRenderCheck(log) : RunGame(cmd, log, signals);
        }
        catch (Exception e)
        {
            // One sentence for the player; the whole story for whoever reads the log.
            string where = log.FilePath is null ? "" : $" (details in {log.FilePath})";
            Console.Error.WriteLine($"Lumivane stopped after an internal error: {e.Message}{where}");
            log.Detail(e.ToString());
            return 1;
        }
    }

    private static int RunRenderCheck(HostLog log)
    {
        // Standard output carries the check lines only.
        log.EchoInfo = false;
        log.CaptureRaylib();
        using var window = DesktopWindow.Open(WindowRequest.Offscreen(RenderCheckWidth, RenderCheckHeight), log.Logger, out string? error);
        if (window is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        return RenderCheck.Run(Console.Out);
    }

    private static int RunBenchScene(CommandLine cmd, string kind, HostLog log)
    {
        log.EchoInfo = false;
        log.CaptureRaylib();
        int w = cmd.Width ?? CommandLine.DefaultWindowedWidth, h = cmd.Height ?? CommandLine.DefaultWindowedHeight;
        using var window = DesktopWindow.Open(new WindowRequest(WindowMode.Windowed, true, w, h, Hidden: false), log.Logger, out string? error);
        if (window is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        return SceneBench.Run(kind, cmd.BenchArgument, window.RenderWidth, window.RenderHeight, Console.Out);
    }

    private static int RunGame(CommandLine cmd, HostLog log, ShutdownSignals signals)
    {
        bool screenshot = cmd.ScreenshotPath is not null;
        bool picture = screenshot || cmd.CaptureFolder is not null;
        int? frameLimit = cmd.Frames ?? (screenshot ? DefaultScreenshotFrames : null);

        log.OpenFile(Preferences.DefaultFolder());
        log.CaptureRaylib();
        Mark("log open");
        if (!AutoplayArgument.TryRead(cmd, out var schedule, out int? level, out string? why))
        {
            Console.Error.WriteLine($"Lumivane.Desktop: {why}.");
            return 2;
        }
        if (cmd.EditPath is { } edit && Lumivane.Editor.LevelEditor.Open(edit, null, out var editWhy) is null)
        {
            Console.Error.WriteLine($"Lumivane.Desktop: {editWhy}.");
            return 2;
        }
        if (cmd.ScreenshotPath is { } shot && !Screenshot.CheckFolder(shot, out why))
        {
            Console.Error.WriteLine($"Lumivane.Desktop: {why}.");
            return 2;
        }
        // A level file that does not read is said before any window; one that reads goes to YOUR LEVELS to be proven.
        if (cmd.LevelFilePath is { } levelFile && !Lumivane.Levels.LevelFile.TryLoad(levelFile, out _, out why))
        {
            Console.Error.WriteLine($"Lumivane.Desktop: --level-file '{JumpSchedule.Shown(levelFile, 100)}': {why}.");
            return 2;
        }

        if (signals.Requested is { } early)
        {
            // Nothing is open or read yet: nothing to end or save.
            log.Logger.Info($"Asked by {ShutdownSignals.Name(early)} to stop before the window opened.");
            return 0;
        }

        // Neither the world with its scene nor the font files need the window, and opening the window is most of a
        // bare start-up's time: so they are made on workers meanwhile.
        var preset = Lumivane.Gameplay.ScreenPreset.For(cmd.Screen);
        var glyphs = Task.Run(() => FontService.StartGlyphs(log.Logger, FontDiscoveryHost.ForThisMachine()));
        var built = Task.Run(() => BuildScene(level, schedule is not null, log.Logger, preset, cmd));
        using var window = DesktopWindow.Open(WindowRequest.From(cmd), log.Logger, out string? error);
        if (window is null)
        {
            Console.Error.WriteLine(error);
            try { Task.WaitAll(glyphs, built); } catch (AggregateException) { } // the window's message is the one that matters
            return 1;
        }
        Mark("window open");

        // A screenshot or a capture is a picture of game time, not of how fast this machine draws: fixed steps, no
        // pacing, and the silent clock so the beat lands on the same frame every run.
        var audio = picture ? null : OpenAudio(log);
        if (picture) log.Logger.Info($"Picture run: {(frameLimit is int n ? n.ToString() : "up to " + FrameCapture.MaxFrames)} frames of 1/60 s on the silent audio clock.");
        Mark("audio");

        try
        {
            return Play(cmd, log, window, glyphs, built, audio, schedule, frameLimit, preset, signals);
        }
        finally
        {
            audio?.Dispose();
        }
    }

    /// <summary>The world and its start-up scene, with the level the command line asks for (made on a worker).</summary>
    private static GameScene BuildScene(int? level, bool replay, Logger log, Lumivane.Gameplay.ScreenPreset? preset, CommandLine cmd)
    {
        string? editPath = cmd.EditPath;
        // A picture of a screen and a recorded run play on progress of their own: the player's is never touched.
        var prefs = preset?.CreatePreferences() ?? (replay ? Preferences.InMemory() : OpenPreferences(log));
        var world = new World(prefs, log);
        // Before the first build: the track and the scenery read them as they are made.
        if (cmd.ReduceFlashing is bool on) GameSettings.SetReduceFlashingForThisRun(world, on);
        if (cmd.Palette is { } palette) GameSettings.SetColourPaletteForThisRun(world, palette);
        // A player's own start (not a picture, a capture or a replay) asks about flashing the first time.
        if (preset is null && !replay && cmd.ScreenshotPath is null && cmd.CaptureFolder is null) ComfortQuestionScreen.AskAtStart(world);
        // Optional pictures: LUMIVANE_ASSETS or assets/ beside the program; the game asks only for names it knows.
        world.Resources = Resources.FromDefaultFolder(log);
        if (world.Resources.Folder is { } assets) log.Info($"Optional images are read from {assets}.");
        var scene = GameBootstrap.Start(world);
        // The game opens on its title screen; --level goes straight into that level's run.
        if (level is int n) scene.Manager.LoadLevel(n);
        preset?.AfterStartup(scene);
        // --edit opens the editor over the title; its autosave goes beside the preferences.
        if (editPath is not null && EngineObject.FindObjectOfType<GameHUD>() is { } hud && !hud.Editor.OpenFile(editPath, Preferences.DefaultFolder(), out var why))
            log.Error($"--edit: {why}");
        return scene;
    }

    private static int Play(CommandLine cmd, HostLog log, DesktopWindow window, Task<GlyphCache?> glyphs, Task<GameScene> built,
        RaylibAudioBackend? audio, JumpSchedule? schedule, int? frameLimit, Lumivane.Gameplay.ScreenPreset? preset, ShutdownSignals signals)
    {
        bool picture = cmd.ScreenshotPath is not null || cmd.CaptureFolder is not null;
        using var renderer = new SceneRenderer(new RenderOptions { profileGpu = cmd.GpuStats });
        Mark("renderer");
        using var fonts = glyphs.GetAwaiter().GetResult() is { } started
            ? FontService.Create(log.Logger, started)
            : FontService.Create(log.Logger, new List<FontSlot>()); // no font files: raylib's own, now the window is open
        Mark("fonts");
        if (picture) fonts.FinishBackground(); // the same atlas every run, so pictures repeat exactly
        using var effects = new EffectsLayer(fonts);
        renderer.SceneLayers.Add(effects);
        var ui = new UiLayer(renderer, fonts);
        renderer.Overlays.Add(ui);

        // The first frame's letters go to the GPU in one upload before it; while the scene is still in the making,
        // this thread has time to put up whatever else the worker has drawn.
        fonts.TakeFirstFrameGlyphs(maxWaitMilliseconds: 300);
        var waiting = ((IAsyncResult)built).AsyncWaitHandle;
        while (!waiting.WaitOne(5)) fonts.TakeReady();
        var scene = built.GetAwaiter().GetResult();
        var world = scene.World.Activate(); // built on a worker: this thread's current world from now on
        if (audio is not null) world.Audio.UseBackend(audio);
        RaylibTextAndFiles.ConnectClipboard(world.Application.clipboard);
        // --level-file comes in as a file dropped on the window does.
        if (cmd.LevelFilePath is { } levelPath) world.Application.DropFile(levelPath);
        window.Describe(world.Screen);
        // The start-up settings ask for the display's own mode, which is known only now that the window is open.
        MobileInitializer.InitMobileSettings();
        Mark("scene built");
        // From here GPU buffers come and go as a level streams past; raylib's notice for each would be formatted
        // (allocated) and filed every time, so only its warnings and errors are kept.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The command line's window choice wins over the game's kept window setting.
        window.ApplyStartupMode(world, commandLineChose: cmd.WindowChosen);
        var stepper = new FrameStepper(schedule, picture: picture, unpaced: cmd.Unpaced);
        window.Unpaced = !stepper.Paced;
        window.ApplyPacing(world.Time, world.Application);
        var quality = new RenderQuality();

        var input = new RaylibInput();
        var stats = cmd.Stats ? new FrameStats(Console.Out) : null;
        var uiStats = cmd.Stats ? new UiFrameStats(Console.Out) : null;
        FrameCapture? capture = null;
        if (cmd.CaptureFolder is { } folder && (capture = FrameCapture.Open(folder, cmd.CaptureEvery, out string? captureError)) is null)
        {
            Console.Error.WriteLine($"Lumivane.Desktop: {captureError}.");
            return 2;
        }
        using var captureOwner = capture;
        long last = Stopwatch.GetTimestamp();
        int frames = 0;
        int exitCode = 0;

        string? exit = null;
        while ((exit = WayOut(window, world, signals)) is null)
        {
            if (audio is not null && audio.CheckStalled())
            {
                log.Logger.Warning("The sound device stopped responding: the game carries on silently on its virtual audio clock.");
                world.Audio.UseBackend(new VirtualAudioBackend());
                audio.Abandon();
                audio = null;
            }
            window.ApplyRequest(world.Screen, ignore: false);
            window.KeepWindowedSize();
            window.Describe(world.Screen);
            int w = world.Screen.width, h = world.Screen.height;

            RaylibTextAndFiles.PollDrops(world.Application, log.Logger);
            input.Poll(world.Input, w, h);
            world.Application.isFocused = Raylib.IsWindowFocused();
            preset?.BeforeFrame(frames);
            // The command line's interface scale (for pictures) wins over the saved one and is not saved.
            if (cmd.InterfaceScale is int percent) GameSettings.ApplyInterfaceScale(world, percent);
            long now = Stopwatch.GetTimestamp();
            double realMs = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            stepper.Advance(world, realMs);
            if (frames == 0) Mark("first step");
            window.ApplyPacing(world.Time, world.Application);

            fonts.Tick();
            // The command line's quality (for measuring) wins over the saved one and is not saved. Auto judges real
            // frame times only: a picture run draws the same High picture on any machine.
            var setting = cmd.Quality ?? GameSettings.GraphicsQuality;
            double budgetMs = RenderQuality.FrameBudgetMs(world.Time.TargetFrameRate);
            renderer.Options.Apply(quality.Choose(setting, stepper.FollowsRealTime ? realMs : 0, budgetMs));
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // Behind the opaque title the world is not drawn at all (the interface says so): menus stay light.
            if (w > 0 && h > 0) renderer.Render(world, w, h);
            if (frames == 0) Mark("first render");
            // The title is up and still: make the world's programs now, so the run's first frame does not stall.
            if (frames == 1 && world.RenderSettings.worldCovered) renderer.Prewarm(world, w, h);
            frames++;
            capture?.AfterDraw(frames);
            bool finished = capture?.Done(frames, frameLimit, scene.Manager.IsCompleted) ?? (frameLimit is int limit && frames >= limit);
            if (finished && cmd.ScreenshotPath is { } path)
            {
                if (Screenshot.Save(path, out string? why)) log.Logger.Info($"Saved the picture of frame {frames} to {Path.GetFullPath(path)}.");
                else
                {
                    Console.Error.WriteLine($"Lumivane could not save the screenshot: {why}.");
                    exitCode = 1;
                }
            }
            long presentStart = Stopwatch.GetTimestamp();
            Raylib.EndDrawing(); // presents, waits out the frame's pace, polls the devices
            if (cmd.GpuStats) Gl.Finish();
            if (frames == 1 && s_reportFirstFrame) StartupBench.ReportFirstFrame();
            if (s_reportFirstFrame) Mark("frame " + frames);

            stats?.Record(realMs, renderer.Stats, cmd.GpuStats ? Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds : 0);
            uiStats?.Record(ui.Stats);
            if (finished)
            {
                exit = $"{frames} frames drawn, as --frames asked";
                break;
            }
        }

        if (capture is not null)
        {
            capture.Dispose(); // every frame taken is on disk before the report
            if (capture.Failure is { } failure)
            {
                Console.Error.WriteLine($"Lumivane could not save the capture: {failure}.");
                exitCode = 1;
            }
            else log.Logger.Info($"Captured {capture.Written} frames into {capture.Folder}.");
        }
        stats?.PrintSummary();
        uiStats?.PrintSummary();
        if (schedule is not null)
        {
            var player = scene.Player.transform.position;
            log.Logger.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Recorded run: {stepper.ReplaySteps} steps of 1/60 s over {frames} drawn frames; the player is at z {player.Z:F1}, attempt {scene.Manager.CurrentAttempt}, {(scene.Manager.IsCompleted ? "completed" : scene.Player.IsAlive ? "running" : "dead")}."));
        }
        EndSession(world, log, exit, signals);
        return exitCode;
    }

    /// <summary>Why the loop ends before another frame, or null while it goes on.</summary>
    private static string? WayOut(DesktopWindow window, World world, ShutdownSignals signals)
    {
        if (signals.Requested is { } signal) return $"asked by {ShutdownSignals.Name(signal)}";
        if (window.CloseRequested) return "the window was closed";
        if (world.Application.quitRequested) return "the game's own exit";
        return null;
    }

    /// <summary>
    /// Every way out ends here: the open attempt is ended first, so its progress and jumps count as a death's
    /// would, and then progress is saved.
    /// </summary>
    private static void EndSession(World world, HostLog log, string why, ShutdownSignals signals)
    {
        log.Logger.Info($"Shutting down ({why}): the open attempt is ended and progress saved.");
        GameManager.Instance?.EndAttemptOnExit();
        world.Preferences.Save();
        if (signals.HeldOff > 0)
            log.Logger.Info($"{signals.HeldOff} more stop signal{(signals.HeldOff == 1 ? "" : "s")} came during the shutdown; it went on to the end.");
    }

    /// <summary>A start-up phase's end, printed only by a start-up probe run.</summary>
    private static void Mark(string phase)
    {
        if (s_reportFirstFrame) StartupBench.ReportPhase(phase);
    }

    private static RaylibAudioBackend? OpenAudio(HostLog log)
    {
        using (log.QuietRaylib()) return RaylibAudioBackend.TryOpen(log.Logger);
    }

    /// <summary>The player's saved settings and progress, kept in the user's config folder.</summary>
    private static Preferences OpenPreferences(Logger log) => Preferences.OpenDefault(log);
}
