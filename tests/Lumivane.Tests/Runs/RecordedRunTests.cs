using System.Globalization;
using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Player;

namespace Lumivane.Tests.Runs;

/// <summary>
/// Every level played through from the start-up scene with its recorded input (RecordedRuns, src/Lumivane/data/runs/levelN.schedule, found with
/// 'autoplay N --search'): it must complete on the first attempt. A change to physics, pieces, beat timing or
/// generation that makes any level unwinnable fails here. One class per tier, so the tiers replay in parallel.
/// </summary>
internal static class RecordedRun
{
    public static JumpSchedule Load(int level) =>
        RecordedRuns.For(level) ?? throw new InvalidOperationException($"no recorded run of level {level} is built in");

    /// <summary>Room for the side roads of the chicanes and a slow run, as the autoplayer allows.</summary>
    public static int FrameLimit(int level) => Lumivane.Levels.AutoplayRun.FrameLimit(level);

    public static void CompletesOnTheFirstAttempt(int level) => Completes(level, "60");

    /// <summary>
    /// The ways a recorded run is replayed: at 60 frames per second; at 30 and 144; at 60 with one frame stalled
    /// mid-level for a third of a second (the longest frame the world takes), 0.6, 1 and 2.5 s; at 60 under audio
    /// offsets of ±75 and ±150 ms; and at 60 after time on the title and in another level of the tier first.
    /// </summary>
    public static readonly string[] Ways =
    [
        "60", "30", "144", "stall", "stall 0.6", "stall 1", "stall 2.5",
        "offset -150", "offset -75", "offset +75", "offset +150", "after another level",
    ];

    /// <summary>Every way at once, each on its own world and thread.</summary>
    public static void CompletesEveryWay(int level) =>
        Parallel.ForEach(Ways, new ParallelOptions { MaxDegreeOfParallelism = 4 }, way => Completes(level, way));

    private static float StallSeconds(string way) => way switch
    {
        "stall" => 1f / 3f,
        _ when way.StartsWith("stall ", StringComparison.Ordinal) => float.Parse(way[6..], CultureInfo.InvariantCulture),
        _ => 0f,
    };

    private static float OffsetSeconds(string way) =>
        way.StartsWith("offset ", StringComparison.Ordinal) ? float.Parse(way[7..], CultureInfo.InvariantCulture) / 1000f : 0f;

    /// <summary>
    /// Sets the keys of a frame that covers game time [t, t + dt): a key is down when the recorded run has it down
    /// in any 60 Hz frame the frame covers, so a slow frame sees every press and a fast one sees a press in each of
    /// the frames within its 60 Hz frame (and acts on the first).
    /// </summary>
    public static void ApplyAt(JumpSchedule schedule, Input input, double t, float dt)
    {
        int from = (int)Math.Floor(t * 60.0 + 1e-6), to = (int)Math.Floor((t + dt) * 60.0 + 1e-6);
        bool down = false;
        TurnDirection? turn = null;
        for (int k = from; k < Math.Max(from + 1, to); k++)
        {
            down |= schedule.IsDown(k);
            turn ??= schedule.TurnAt(k);
        }
        JumpSchedule.Press(input, down, turn);
    }

    /// <summary>
    /// The frame of the stall: the first from the middle of the run with no input from two frames before it to a
    /// stall's length after it, so no press falls inside the third of a second of game time it moves on.
    /// </summary>
    public static int StallFrame(JumpSchedule schedule, int runFrames)
    {
        for (int s = runFrames / 2; s < runFrames; s++)
        {
            bool clear = true;
            for (int k = s - 2; k <= s + 22 && clear; k++) clear = !schedule.IsDown(k) && schedule.TurnAt(k) is null;
            if (clear) return s;
        }
        throw new InvalidOperationException("no quiet frame for the stall");
    }

    public static void Completes(int level, string way)
    {
        var schedule = Load(level);
        GameFixture g;
        if (way == "after another level")
        {
            // The title with its music, then a neighbour of the same tier, then this level: its first attempt must
            // play as any other.
            g = new GameFixture();
            g.RunFrames(200);
            g.World.FindObjectOfType<GameHUD>()!.HideTitleScreen(); // as the level select's card does
            g.Manager.LoadLevel(level % 10 == 0 ? level - 1 : level + 1);
            g.RunFrames(150);
            g.Manager.LoadLevel(level);
        }
        else
        {
            g = new GameFixture();
            // The offset is the player's setting, there before the level is chosen.
            AudioManager.Instance!.audioOffset = OffsetSeconds(way);
            g.Manager.LoadLevel(level);
        }
        var p = g.Player;
        var modes = new List<GameMode>();
        p.OnModeChanged += modes.Add;
        int limit = FrameLimit(level), frame = 0;
        float stall = StallSeconds(way);
        int stallAt = stall > 0f ? StallFrame(schedule, (int)(LevelDatabase.GetLevel(level).Length / 12f * 60f)) : -1;
        float step = way switch { "30" => 1f / 30f, "144" => 1f / 144f, _ => 1f / 60f };
        double t = 0;
        for (; t * 60.0 < limit; frame++)
        {
            float dt = frame == stallAt ? stall : step;
            // The schedule follows game time, which a stall moves on by a third of a second at most.
            float gameDt = MathF.Min(dt, g.World.Time.MaximumDeltaTime);
            ApplyAt(schedule, g.World.Input, t, gameDt);
            g.FrameTime = dt;
            g.Step();
            t += gameDt;
            if (g.Manager.IsCompleted || !p.IsAlive) break;
        }

        var at = p.transform.position;
        Assert.True(p.IsAlive, $"level {level} ({way}): died at x {at.X:F1} y {at.Y:F2} z {at.Z:F1}, 60 Hz frame {t * 60.0:F0}");
        Assert.True(g.Manager.IsCompleted, $"level {level} ({way}): not completed by 60 Hz frame {t * 60.0:F0}, z {at.Z:F1}");
        Assert.Equal(1, g.Manager.CurrentAttempt);
        // Every corridor is flown: in as a ship, out as a cube, and the finish is crossed as a cube.
        Assert.NotEmpty(modes);
        Assert.Equal(GameMode.Cube, modes[^1]);
        Assert.Equal(modes.Count / 2, modes.Count(m => m == GameMode.Ship));
    }
}

public class RecordedRunsTier1
{
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)]
    public void The_recorded_run_completes_the_level_on_the_first_attempt(int level)
    {
        RecordedRun.CompletesEveryWay(level);
    }
}

public class RecordedRunsTier2
{
    [Theory]
    [InlineData(11)] [InlineData(12)] [InlineData(13)] [InlineData(14)] [InlineData(15)]
    [InlineData(16)] [InlineData(17)] [InlineData(18)] [InlineData(19)] [InlineData(20)]
    public void The_recorded_run_completes_the_level_on_the_first_attempt(int level)
    {
        RecordedRun.CompletesEveryWay(level);
    }
}

public class RecordedRunsTier3
{
    [Theory]
    [InlineData(21)] [InlineData(22)] [InlineData(23)] [InlineData(24)] [InlineData(25)]
    [InlineData(26)] [InlineData(27)] [InlineData(28)] [InlineData(29)] [InlineData(30)]
    public void The_recorded_run_completes_the_level_on_the_first_attempt(int level)
    {
        RecordedRun.CompletesEveryWay(level);
    }
}

public class RecordedRunsTier4
{
    [Theory]
    [InlineData(31)] [InlineData(32)] [InlineData(33)] [InlineData(34)] [InlineData(35)]
    [InlineData(36)] [InlineData(37)] [InlineData(38)] [InlineData(39)] [InlineData(40)]
    public void The_recorded_run_completes_the_level_on_the_first_attempt(int level)
    {
        RecordedRun.CompletesEveryWay(level);
    }
}

public class RecordedRunsTier5
{
    [Theory]
    [InlineData(41)] [InlineData(42)] [InlineData(43)] [InlineData(44)] [InlineData(45)]
    [InlineData(46)] [InlineData(47)] [InlineData(48)] [InlineData(49)] [InlineData(50)]
    public void The_recorded_run_completes_the_level_on_the_first_attempt(int level)
    {
        RecordedRun.CompletesEveryWay(level);
    }
}
