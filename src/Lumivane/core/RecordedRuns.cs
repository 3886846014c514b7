using System.Collections.Concurrent;
using System.Globalization;
using Lumivane.Gameplay;

namespace Lumivane.Core;

/// <summary>
/// The recorded run of every level (the input that wins it on the first attempt), shipped inside the game's
/// assembly from <c>data/runs/levelN.schedule</c>. The game's title demo and WATCH, the tools and the tests all read
/// this one copy. The runs are built in, so nothing from outside ever reaches them.
/// </summary>
public static class RecordedRuns
{
    /// <summary>Where the files live in the source tree; the autoplayer's <c>--out</c> writes there.</summary>
    public const string SourceFolder = "src/Lumivane/data/runs";

    private const string ResourcePrefix = "Lumivane.Runs.";

    /// <summary>The step every recorded run was made at, one frame of it a line's frame: 1/60 s.</summary>
    public const float Step = 1f / 60f;

    // Parsed once per process: a schedule is immutable, so worlds running in parallel may share it.
    private static readonly ConcurrentDictionary<int, JumpSchedule?> s_parsed = new();

    public static string FileName(int level) => string.Create(CultureInfo.InvariantCulture, $"level{level}.schedule");

    /// <summary>The text of level <paramref name="level"/>'s run, or null when none is built in.</summary>
    public static string? Text(int level)
    {
        using var stream = typeof(RecordedRuns).Assembly.GetManifestResourceStream(ResourcePrefix + FileName(level));
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Level <paramref name="level"/>'s run, or null when none is built in or it does not read.</summary>
    public static JumpSchedule? For(int level) => s_parsed.GetOrAdd(level, static l =>
    {
        string? text = Text(l);
        if (text is null) return null;
        try { return JumpSchedule.Parse(text); }
        catch (ScheduleFormatException) { return null; }
    });

    /// <summary>Every built-in run that reads, by level.</summary>
    public static Dictionary<int, JumpSchedule> All()
    {
        var runs = new Dictionary<int, JumpSchedule>();
        for (int level = 1; level <= LevelDatabase.TotalLevels; level++)
            if (For(level) is { } run) runs[level] = run;
        return runs;
    }
}
