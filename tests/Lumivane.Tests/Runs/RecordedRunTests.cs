using System.Globalization;
using Lumivane.Core;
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
    public static int FrameLimit(int level) => (int)(LevelDatabase.GetLevel(level).Length / 12f * 60f * 1.2f) + 600;

    public static void CompletesOnTheFirstAttempt(int level)
    {
        var schedule = Load(level);
        var g = GameFixture.Running(level);
        var p = g.Player;
        var modes = new List<GameMode>();
        p.OnModeChanged += modes.Add;
        int limit = FrameLimit(level), frame = 0;
        for (; frame < limit; frame++)
        {
            schedule.Apply(g.World.Input, frame);
            g.Step();
            if (g.Manager.IsCompleted || !p.IsAlive) break;
        }

        var at = p.transform.position;
        Assert.True(p.IsAlive, $"level {level}: died at x {at.X:F1} y {at.Y:F2} z {at.Z:F1}, frame {frame}");
        Assert.True(g.Manager.IsCompleted, $"level {level}: not completed by frame {frame}, z {at.Z:F1}");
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
    public void The_recorded_run_completes_the_level_on_the_first_attempt(int level) => RecordedRun.CompletesOnTheFirstAttempt(level);
}

public class RecordedRunsTier2
{
    [Theory]
    [InlineData(11)] [InlineData(12)] [InlineData(13)] [InlineData(14)] [InlineData(15)]
    [InlineData(16)] [InlineData(17)] [InlineData(18)] [InlineData(19)] [InlineData(20)]
    public void The_recorded_run_completes_the_level_on_the_first_attempt(int level) => RecordedRun.CompletesOnTheFirstAttempt(level);
}

public class RecordedRunsTier3
{
    [Theory]
    [InlineData(21)] [InlineData(22)] [InlineData(23)] [InlineData(24)] [InlineData(25)]
    [InlineData(26)] [InlineData(27)] [InlineData(28)] [InlineData(29)] [InlineData(30)]
    public void The_recorded_run_completes_the_level_on_the_first_attempt(int level) => RecordedRun.CompletesOnTheFirstAttempt(level);
}

public class RecordedRunsTier4
{
    [Theory]
    [InlineData(31)] [InlineData(32)] [InlineData(33)] [InlineData(34)] [InlineData(35)]
    [InlineData(36)] [InlineData(37)] [InlineData(38)] [InlineData(39)] [InlineData(40)]
    public void The_recorded_run_completes_the_level_on_the_first_attempt(int level) => RecordedRun.CompletesOnTheFirstAttempt(level);
}

public class RecordedRunsTier5
{
    [Theory]
    [InlineData(41)] [InlineData(42)] [InlineData(43)] [InlineData(44)] [InlineData(45)]
    [InlineData(46)] [InlineData(47)] [InlineData(48)] [InlineData(49)] [InlineData(50)]
    public void The_recorded_run_completes_the_level_on_the_first_attempt(int level) => RecordedRun.CompletesOnTheFirstAttempt(level);
}
