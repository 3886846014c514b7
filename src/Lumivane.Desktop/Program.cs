using System.Diagnostics;
using Lumivane.Core;
using Lumivane.Desktop.Platform;
using Lumivane.Desktop.Rendering;
using Lumivane.Desktop.Rendering.Effects;
using Lumivane.Desktop.Rendering.Ui;
using Lumivane.Desktop.Text;
using Lumivane.Engine;
using Raylib_cs;

namespace Lumivane.Desktop;

public static class Program
{
    private const int DefaultScreenshotFrames = 120;
    private const int RenderCheckWidth = 320;
    private const int RenderCheckHeight = 240;

    // Ctrl+C asks the loop to finish its frame and shut down cleanly (the audio device is closed properly).
    private static volatile bool s_interrupted;

    public static int Main(string[] args)
    {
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

        using var log = new HostLog();
        try
        {
            return cmd.RenderCheck ? RunRenderCheck(log) : RunGame(cmd, log);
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
        return SceneRenderer.RunRenderCheck(Console.Out);
    }

    private static int RunGame(CommandLine cmd, HostLog log)
    {
        bool screenshot = cmd.ScreenshotPath is not null;
        int? frameLimit = cmd.Frames ?? (screenshot ? DefaultScreenshotFrames : null);

        log.OpenFile(Preferences.DefaultFolder());
        log.CaptureRaylib();

        using var window = DesktopWindow.Open(WindowRequest.From(cmd), log.Logger, out string? error);
        if (window is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        // A screenshot is a picture of game time, not of how fast this machine draws: fixed steps, no pacing,
        // and the silent clock so the beat lands on the same frame every run.
        var audio = screenshot ? null : OpenAudio(log);
        if (screenshot) log.Logger.Info($"Screenshot run: {frameLimit} frames of 1/60 s on the silent audio clock.");

        var preset = Lumivane.Gameplay.ScreenPreset.For(cmd.Screen);
        var world = new World(preset?.CreatePreferences() ?? OpenPreferences(log.Logger), log.Logger);
        if (audio is not null) world.Audio.UseBackend(audio);
        window.Describe(world.Screen);

        try
        {
            return Play(cmd, log, window, world, audio, frameLimit, preset);
        }
        finally
        {
            audio?.Dispose();
        }
    }

    private static int Play(CommandLine cmd, HostLog log, DesktopWindow window, World world, RaylibAudioBackend? audio, int? frameLimit,
        Lumivane.Gameplay.ScreenPreset? preset)
    {
        bool screenshot = cmd.ScreenshotPath is not null;
        JumpSchedule? schedule = null;
        if (cmd.AutoplayPath is { } schedulePath)
        {
            try { schedule = JumpSchedule.Parse(File.ReadAllText(schedulePath)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ScheduleFormatException)
            {
                Console.Error.WriteLine($"Lumivane.Desktop: cannot use the schedule '{schedulePath}': {e.Message}.");
                return 2;
            }
        }
        using var renderer = new SceneRenderer(new RenderOptions());
        using var fonts = FontService.Create(log.Logger);
        using var effects = new EffectsLayer(fonts);
        renderer.SceneLayers.Add(effects);
        var ui = new UiLayer(renderer, fonts);
        renderer.Overlays.Add(ui);
        var scene = GameBootstrap.Start(world);
        // The game opens on its title screen; --level goes straight into that level's run.
        if (cmd.Level is int level) scene.Manager.LoadLevel(level);
        preset?.AfterStartup(scene);
        // The command line's window choice wins over the game's start-up request for the display's resolution.
        window.ApplyRequest(world.Screen, ignore: cmd.WindowChosen);
        window.Unpaced = screenshot;
        window.ApplyPacing(world.Time, world.Application);

        Console.CancelKeyPress += (_, e) => { e.Cancel = true; s_interrupted = true; };

        var input = new RaylibInput();
        var stats = cmd.Stats ? new FrameStats(Console.Out) : null;
        var uiStats = cmd.Stats ? new UiFrameStats(Console.Out) : null;
        const float fixedStep = 1f / 60f;
        long last = Stopwatch.GetTimestamp();
        int frames = 0;
        int exitCode = 0;

        while (!window.CloseRequested && !world.Application.quitRequested && !s_interrupted)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) window.ToggleFullScreen();
            if (audio is not null && audio.CheckStalled())
            {
                log.Logger.Warning("The sound device stopped responding: the game carries on silently on its virtual audio clock.");
                world.Audio.UseBackend(new VirtualAudioBackend());
                audio.Abandon();
                audio = null;
            }
            window.ApplyRequest(world.Screen, ignore: false);
            window.Describe(world.Screen);
            int w = world.Screen.width, h = world.Screen.height;

            input.Poll(world.Input, w, h);
            // A recorded schedule presses jump as a player would; frame 0 is the first after the level load.
            if (schedule is not null) world.Input.SetKey(Key.Space, schedule.IsDown(frames));
            preset?.BeforeFrame(frames);
            long now = Stopwatch.GetTimestamp();
            double realMs = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            world.Step(screenshot ? fixedStep : (float)(realMs / 1000.0));
            window.ApplyPacing(world.Time, world.Application);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (w > 0 && h > 0) renderer.Render(world, w, h);
            frames++;
            bool finished = frameLimit is int limit && frames >= limit;
            if (finished && cmd.ScreenshotPath is { } path)
            {
                if (Screenshot.Save(path, out string? why)) log.Logger.Info($"Saved the picture of frame {frames} to {Path.GetFullPath(path)}.");
                else
                {
                    Console.Error.WriteLine($"Lumivane could not save the screenshot: {why}.");
                    exitCode = 1;
                }
            }
            Raylib.EndDrawing(); // presents, waits out the frame's pace, polls the devices

            stats?.Record(realMs, renderer.Stats);
            uiStats?.Record(ui.Stats);
            if (finished) break;
        }

        stats?.PrintSummary();
        uiStats?.PrintSummary();
        world.Preferences.Save();
        return exitCode;
    }

    private static RaylibAudioBackend? OpenAudio(HostLog log)
    {
        using (log.QuietRaylib()) return RaylibAudioBackend.TryOpen(log.Logger);
    }

    /// <summary>The player's saved settings and progress, kept in the user's config folder.</summary>
    private static Preferences OpenPreferences(Logger log) => Preferences.OpenDefault(log);
}
