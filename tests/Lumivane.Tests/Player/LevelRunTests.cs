/*
 * Runs level one from start to finish with no key pressed, once on the bare road, where the cube
 * must complete it, and once with its obstacles, where the first spike must end the attempt and a
 * second one begin.
 */
using Lumivane.Gameplay;

namespace Lumivane.Tests.Player;

public class LevelRunTests
{
    [Fact]
    public void With_no_input_the_cube_runs_level_one_road_to_the_end_and_completes()
    {
        var g = GameFixture.RunningOnBareRoad();
        var p = g.Player;
        int deaths = 0;
        p.OnDeath += () => deaths++;
        float lowest = float.MaxValue, highest = float.MinValue;

        g.RunUntil(() => p.transform.position.Z >= 270f, 2000);
        // The level is 540 long, so Z 270 is half of it.
        Assert.Equal(50f, g.Manager.LevelProgressPercentage, 0.1f);

        // The condition also records the lowest and highest cube centre, so the height check
        // covers only the second half of the road. Resting height is 0.5, and the stripes may lift
        // it by up to 0.03.
        g.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, p.transform.position.Y);
            highest = MathF.Max(highest, p.transform.position.Y);
            return g.Manager.IsCompleted;
        }, 2000);
        Assert.True(p.transform.position.Z >= 540f);
        Assert.Equal(100f, g.Manager.LevelProgressPercentage);
        Assert.True(p.IsLevelCompleted);
        Assert.Equal(0, deaths);
        // Never airborne: it only rides over the painted stripes.
        Assert.InRange(lowest, 0.5f - 1e-4f, 0.5f + 1e-4f);
        Assert.InRange(highest, 0.5f, 0.53f + 1e-4f);

        g.RunFrames(120);
        Assert.True(p.IsAlive);
        Assert.Equal(549f, p.transform.position.Z, 0.3f);
    }

    [Fact]
    public void With_no_input_level_one_ends_at_its_first_spike_and_the_next_attempt_starts_over()
    {
        var g = GameFixture.Running(1);
        var p = g.Player;
        g.RunUntil(() => !p.IsAlive, 300);
        // The first spike stands at Z 24: the cube meets it just short of there.
        Assert.InRange(p.transform.position.Z, 22f, 24f);
        Assert.NotNull(g.Builder.transform.Find("Spike_Z24")!.GetComponent<Obstacle>());
        Assert.False(g.Manager.IsCompleted);

        g.RunUntil(() => p.IsAlive, 60);
        Assert.Equal(2, g.Manager.CurrentAttempt);
        // Exactly 0: the cube is seen in the frame it comes back to life, before it has moved.
        Assert.Equal(0f, p.transform.position.Z);
    }
}
