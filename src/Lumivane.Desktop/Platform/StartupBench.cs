using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Lumivane.Desktop.Platform;

/// <summary>
/// <c>--bench-startup [ROUNDS]</c>: how long the game takes from process start to its first presented frame, side
/// by side with a bare raylib window of the same size and flags, each started fresh as its own process and taken in
/// turns so all see the same machine load: the game as a player starts it (its title screen) and straight into
/// level 1 (<c>--level 1</c>). Prints the medians and their ratios to the bare window.
/// </summary>
internal static class StartupBench
{
    public const string Option = "--bench-startup";
    public const string ProbeOption = "--startup-probe";
    private const string ProbeLine = "first_frame_ms";

    /// <summary>Milliseconds since this process started.</summary>
    public static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>The line a probe run prints once its first frame is on screen.</summary>
    public static void ReportFirstFrame() =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ProbeLine}\t{SinceProcessStart():F1}"));

    /// <summary>Set for a start-up probe run: only then are the phases printed.</summary>
    public static bool Probing { get; set; }

    /// <summary>Where a probe run's start-up time goes (read with <c>--startup-probe game</c> by hand).</summary>
    public static void ReportPhase(string phase)
    {
        if (Probing) Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"phase_ms\t{SinceProcessStart():F1}\t{phase}"));
    }

    /// <summary>A bare window: open, present one cleared frame, close.</summary>
    public static int RunBareProbe()
    {
        Probing = true;
        ReportPhase("main");
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow); // the game's own window flags
        Raylib.InitWindow(CommandLine.DefaultWindowedWidth, CommandLine.DefaultWindowedHeight, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        ReportPhase("init window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        ReportFirstFrame();
        Raylib.CloseWindow();
        return 0;
    }

    public static int Run(string[] args)
    {
        int rounds = 5;
        if (args.Length > 1 && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out rounds) || rounds < 1 || rounds > 50))
        {
            Console.Error.WriteLine("Lumivane.Desktop: --bench-startup takes a number of rounds from 1 to 50.");
            return 2;
        }
        var bare = new List<double>();
        var title = new List<double>();
        var level = new List<double>();
        // One of each first, unmeasured: it fills the disk cache for all.
        Probe("bare");
        Probe("game");
        for (int i = 0; i < rounds; i++)
        {
            if (Probe("bare") is double b) bare.Add(b);
            if (Probe("game") is double t) title.Add(t);
            if (Probe("game", "--level", "1") is double g) level.Add(g);
        }
        if (bare.Count == 0 || title.Count == 0 || level.Count == 0)
        {
            Console.Error.WriteLine("Lumivane.Desktop: the start-up probes did not report a first frame (is there a display?).");
            return 1;
        }
        double mb = Median(bare), mt = Median(title), ml = Median(level);
        var c = CultureInfo.InvariantCulture;
        string Runs(List<double> v) => string.Join(' ', v.Select(x => x.ToString("F0", c)));
        Console.Out.WriteLine("figure\tmedian_ms\truns");
        Console.Out.WriteLine(string.Create(c, $"bare_raylib_window\t{mb:F0}\t{Runs(bare)}"));
        Console.Out.WriteLine(string.Create(c, $"game_first_frame_title\t{mt:F0}\t{Runs(title)}"));
        Console.Out.WriteLine(string.Create(c, $"game_first_frame_level1\t{ml:F0}\t{Runs(level)}"));
        Console.Out.WriteLine(string.Create(c, $"ratio_title\t{mt / mb:F2}\t-"));
        Console.Out.WriteLine(string.Create(c, $"ratio_level1\t{ml / mb:F2}\t-"));
        return 0;
    }

    private static double? Probe(string what, params string[] extra)
    {
        var start = new ProcessStartInfo(System.Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Under "dotnet Lumivane.Desktop.dll" the program is the host; hand it the same entry assembly.
        var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        if (!string.IsNullOrEmpty(entry) && !Path.GetFileNameWithoutExtension(System.Environment.ProcessPath!).Equals(Path.GetFileNameWithoutExtension(entry), StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(entry);
        start.ArgumentList.Add(ProbeOption);
        start.ArgumentList.Add(what);
        if (what == "game")
            foreach (var a in (string[])["--windowed", "--frames", "1", .. extra]) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errTask = p.StandardError.ReadToEndAsync();
        double? result = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith(ProbeLine + "\t", StringComparison.Ordinal)
                && double.TryParse(line.AsSpan(ProbeLine.Length + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                result = ms;
        }
        p.WaitForExit();
        _ = errTask.Result;
        return result;
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
