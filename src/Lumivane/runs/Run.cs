using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Runs;

/// <summary>How a recorded attempt ended.</summary>
public enum RunEnd
{
    /// <summary>The finish was crossed.</summary>
    Completed,
    /// <summary>The player died.</summary>
    Died,
    /// <summary>The attempt was left before either (a retry, another level, the menu).</summary>
    Left,
}

/// <summary>
/// What a run was played on. <see cref="Level"/> is a built-in level's number, or null for a level from a file, which
/// <see cref="LevelHash"/> (its content hash) names instead. <see cref="Layout"/> is the built level's
/// <see cref="LevelFingerprint"/>, so a level that changed since is told apart from the one the run was played on.
/// </summary>
public sealed record RunHeader(string GameVersion, int? Level, string? LevelHash, ulong Layout, int AudioOffsetMs)
{
    /// <summary>The format this game writes and reads; any other is another game version's.</summary>
    public const int FormatVersion = 1;

    /// <summary>The header of a run of built-in level <paramref name="level"/>, built under <paramref name="trackRoot"/>.</summary>
    public static RunHeader ForLevel(int level, Transform trackRoot, float audioOffsetSeconds) =>
        new(Lumivane.Core.GameVersion.Number, level, null, LevelFingerprint.Of(trackRoot), (int)MathF.Round(audioOffsetSeconds * 1000f));

    /// <summary>How a level is named in messages: "level 12" or "the level file 3fa2c81b…".</summary>
    public string LevelName => Level is { } n ? $"level {n}" : $"the level file {LevelHash![..Math.Min(12, LevelHash!.Length)]}…";
}

/// <summary>An input action going down (held from this step) or up (released from this step).</summary>
public readonly record struct RunEdge(int Step, InputAction Action, bool Down);

/// <summary>The <see cref="StateChecksum"/> of the player after <see cref="Step"/> steps.</summary>
public readonly record struct RunCheck(int Step, uint Sum);

/// <summary>
/// One attempt as played: the input actions of the run by frame (step 0 is the first frame after the attempt
/// began), each frame's length in game seconds, and a checksum of the player's state every
/// <see cref="CheckEvery"/> frames and after the last, so a replay can tell where it parts from what was played.
/// Play is stepped by the frame's real length, so a replay steps by the lengths kept; at fixed 1/60 s every frame
/// is a step of the recorded runs' windows. <see cref="Steps"/> counts the frames played, the last one being the
/// death's or the finish's. Paused frames (no game time) are not part of it.
/// </summary>
public sealed class Run
{
    public const int CheckEvery = 60;
    /// <summary>The longest run kept: half an hour of steps.</summary>
    public const int MaxSteps = 60 * 60 * 30;
    /// <summary>The longest frame a run holds, in seconds: the game's own cap on a frame.</summary>
    public const float MaxFrameTime = 1f / 3f;
    /// <summary>The most input edges kept in one run: a press every other step for a third of the longest.</summary>
    public const int MaxEdges = 20_000;
    /// <summary>The only actions a run holds: the ones the player reads.</summary>
    public static readonly InputAction[] Actions = [InputAction.Jump, InputAction.TurnLeft, InputAction.TurnRight];

    public RunHeader Header { get; }
    public RunEnd End { get; }
    public int Steps { get; }
    /// <summary>How far the run got, in hundredths of a percent of the level.</summary>
    public int ProgressHundredths { get; }
    /// <summary>In step order; each action alternates down and up, starting down.</summary>
    public IReadOnlyList<RunEdge> Edges { get; }
    /// <summary>At every multiple of <see cref="CheckEvery"/> up to <see cref="Steps"/>, and at <see cref="Steps"/>.</summary>
    public IReadOnlyList<RunCheck> Checks { get; }
    /// <summary>Each frame's game time in seconds, one a step.</summary>
    public IReadOnlyList<float> FrameTimes => _frameTimes;

    private readonly float[] _frameTimes;
    private double[]? _startTimes;

    public Run(RunHeader header, RunEnd end, int steps, int progressHundredths, RunEdge[] edges, RunCheck[] checks, float[]? frameTimes = null)
    {
        if (steps < 0 || steps > MaxSteps) throw new ArgumentOutOfRangeException(nameof(steps));
        if (frameTimes is not null && frameTimes.Length != steps) throw new ArgumentException("one frame time a step", nameof(frameTimes));
        _frameTimes = frameTimes ?? Enumerable.Repeat(RecordedRuns.Step, steps).ToArray();
        Header = header;
        End = end;
        Steps = steps;
        ProgressHundredths = Math.Clamp(progressHundredths, 0, 10_000);
        Edges = edges;
        Checks = checks;
    }

    /// <summary>
    /// Where frame <paramref name="frame"/> began, counted in fixed 1/60 s steps from the attempt's start (rounded):
    /// the frame itself at fixed steps. The proven windows are counted in these.
    /// </summary>
    public int StepAt(int frame)
    {
        var starts = _startTimes ??= StartTimes(_frameTimes);
        return (int)Math.Round(starts[Math.Clamp(frame, 0, starts.Length - 1)] * 60.0);
    }

    /// <summary>The edges with their frames counted as fixed 1/60 s steps (<see cref="StepAt"/>).</summary>
    public RunEdge[] EdgesOnSteps() => Edges.Select(e => e with { Step = StepAt(e.Step) }).ToArray();

    /// <summary>[i] is the game time before frame i; the last entry is the whole run's.</summary>
    internal static double[] StartTimes(ReadOnlySpan<float> frameTimes)
    {
        var starts = new double[frameTimes.Length + 1];
        for (int i = 0; i < frameTimes.Length; i++) starts[i + 1] = starts[i] + frameTimes[i];
        return starts;
    }

    /// <summary>The steps a run of <paramref name="steps"/> steps is checked after.</summary>
    public static int CheckCount(int steps) => steps / CheckEvery + (steps % CheckEvery == 0 ? 0 : 1);

    /// <summary>Which of this run's actions is held in <paramref name="step"/> (edges walked from the start).</summary>
    public bool IsHeld(InputAction action, int step)
    {
        bool held = false;
        foreach (var e in Edges)
        {
            if (e.Step > step) break;
            if (e.Action == action) held = e.Down;
        }
        return held;
    }
}
