using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Player;
using Lumivane.Tools;

namespace Lumivane.Tests.Runs;

/// <summary>
/// The opening levels played through as a player meets them: the start-up scene, the level load, then a recorded
/// jump schedule (the built-in recorded run, found with 'autoplay N --search') replayed frame by frame.
/// </summary>
public class OpeningLevelRunTests
{
    private const int FrameLimit = 3300; // 45 s of running plus room

    /// <summary>Plays the schedule until the level completes or the player dies; frame 0 is the first after the load.</summary>
    private static int Replay(GameFixture g, JumpSchedule schedule)
    {
        for (int f = 0; f < FrameLimit; f++)
        {
            g.World.Input.SetKey(Key.Space, schedule.IsDown(f));
            g.Step();
            if (g.Manager.IsCompleted || !g.Player.IsAlive) return f;
        }
        return FrameLimit;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_recorded_schedule_completes_the_level_on_the_first_attempt(int level)
    {
        var g = GameFixture.Running(level);
        var p = g.Player;
        var modes = new List<GameMode>();
        p.OnModeChanged += modes.Add;

        int frame = Replay(g, RecordedRun.Load(level));

        Assert.True(p.IsAlive, $"died at z {p.transform.position.Z:F1}, frame {frame}");
        Assert.True(g.Manager.IsCompleted, $"not completed by frame {frame}, z {p.transform.position.Z:F1}");
        Assert.Equal(1, g.Manager.CurrentAttempt);
        // Both levels fly one corridor: in through the ship portal, out through the cube portal.
        Assert.Equal(new[] { GameMode.Ship, GameMode.Cube }, modes);

        // Past the finish the cube coasts to a stop beyond the line, still alive.
        g.Release(Key.Space);
        g.RunFrames(120);
        Assert.True(p.IsAlive);
        Assert.True(p.transform.position.Z >= 540f, $"stopped at z {p.transform.position.Z:F1}");
        Assert.Equal(1, g.Manager.CurrentAttempt);
    }

    [Theory]
    [InlineData(1, 24f)]
    [InlineData(2, 22f)]
    public void Without_input_the_run_ends_at_the_first_spike(int level, float spikeZ)
    {
        var g = GameFixture.Running(level);

        Replay(g, JumpSchedule.Empty);

        Assert.False(g.Player.IsAlive);
        Assert.False(g.Manager.IsCompleted);
        Assert.InRange(g.Player.transform.position.Z, spikeZ - 2f, spikeZ);
    }
}
