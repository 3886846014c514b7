using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tests.Player;

public class ChicaneRunTests
{
    private const float ZStart = 60f;
    private const float Z3 = ZStart + 32f;

    /// <summary>Level 1's bare road with one chicane laid on it.</summary>
    private static GameFixture WithChicane(bool toRight, out TrackTurn[] corners)
    {
        var g = GameFixture.RunningOnBareRoad();
        var m = g.Builder.Materials;
        g.Builder.CreateChicaneSegment(ZStart, toRight, m.road, m.neonCurb, m.road, m.spike, m.pad, m.orb);
        var root = g.Builder.transform;
        string d = toRight ? "Right" : "Left", o = toRight ? "Left" : "Right";
        corners = new[] { $"Turn1_{d}_Z60", $"Turn2_{o}_Z60", $"Turn3_{o}_Z92", $"Turn4_{d}_Z92" }
            .Select(n => root.Find(n)!.GetComponent<TrackTurn>()!).ToArray();
        return g;
    }

    /// <summary>
    /// Steers through with keys, each given about a unit before its corner, and jumps the spike on the leg;
    /// returns once the cube is back on the main road well past the chicane, or has died.
    /// </summary>
    private static void Drive(GameFixture g, bool toRight)
    {
        float s = toRight ? 1f : -1f;
        Key d = toRight ? Key.Right : Key.Left, o = toRight ? Key.Left : Key.Right;
        var p = g.Player;
        int stage = 0;
        for (int frame = 0; frame < 2000 && p.IsAlive; frame++)
        {
            var at = p.transform.position;
            switch (stage)
            {
                case 0 when at.Z >= ZStart - 1f: g.Tap(d); stage++; break;
                case 1 when s * at.X >= 19f: g.Tap(o); stage++; break;
                case 2 when at.Z >= ZStart + 11.5f: g.Tap(Key.Space); stage++; break;
                case 3 when at.Z >= Z3 - 1f: g.Tap(o); stage++; break;
                case 4 when s * at.X <= 1f: g.Tap(d); stage++; break;
                case 5 when at.Z >= Z3 + 20f: return;
            }
            g.Step();
            if (stage == 1) Assert.Equal(90f * s, g.Rig.targetYaw);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Steering_at_the_marked_moments_comes_out_on_the_main_road_attempt_after_attempt(bool toRight)
    {
        var g = WithChicane(toRight, out var corners);
        var p = g.Player;
        int deaths = 0;
        p.OnDeath += () => deaths++;

        // Left alone, the cube runs on into the wall that closes the straight road.
        g.RunUntil(() => !p.IsAlive, 1000);
        Assert.InRange(p.transform.position.Z, ZStart + 2.4f, ZStart + 3.1f);
        Assert.All(corners, c => Assert.False(c.IsTurnExecuted));

        for (int attempt = 2; attempt <= 3; attempt++)
        {
            g.RunUntil(() => p.IsAlive, 60);
            Assert.Equal(attempt, g.Manager.CurrentAttempt);
            Assert.All(corners, c => Assert.False(c.IsTurnExecuted));

            Drive(g, toRight);
            Assert.True(p.IsAlive, $"attempt {attempt} died at {p.transform.position}");
            Assert.All(corners, c => Assert.True(c.IsTurnExecuted));
            var at = p.transform.position;
            Assert.Equal(0f, at.X, 1e-4f);
            Assert.True(at.Z > Z3 + 19f);
            Assert.Equal(System.Numerics.Vector3.UnitZ, p.CurrentMoveDirection);
            Assert.Equal(0f, p.TargetYawAngle);
            Assert.Equal(0f, g.Rig.targetYaw);

            // End the attempt: the next one must be able to take every corner again.
            p.Die();
        }
        Assert.Equal(3, deaths);
    }
}
