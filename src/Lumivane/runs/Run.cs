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
/// One attempt as played: the input actions of the run by fixed 1/60 s step (step 0 is the first after the attempt
/// began) and a checksum of the player's state every <see cref="CheckEvery"/> steps and after the last, so a replay
/// can tell where it parts from what was played. <see cref="Steps"/> counts the steps played, the last one being
/// the death's or the finish's.
/// </summary>
public sealed class Run
{
    public const int CheckEvery = 60;
    /// <summary>The longest run kept: half an hour of steps.</summary>
    public const int MaxSteps = 60 * 60 * 30;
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

    public Run(RunHeader header, RunEnd end, int steps, int progressHundredths, RunEdge[] edges, RunCheck[] checks)
    {
        if (steps < 0 || steps > MaxSteps) throw new ArgumentOutOfRangeException(nameof(steps));
        Header = header;
        End = end;
        Steps = steps;
        ProgressHundredths = Math.Clamp(progressHundredths, 0, 10_000);
        Edges = edges;
        Checks = checks;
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
