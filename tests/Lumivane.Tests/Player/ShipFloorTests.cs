using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Tests.Player;

public class ShipFloorTests
{
    /// <summary>A ship on level 1's bare road, dropped from the cube's running height and left to settle.</summary>
    private static GameFixture RestingShip(float frameTime)
    {
        var g = GameFixture.RunningOnBareRoad();
        g.FrameTime = frameTime;
        g.RunUntil(() => g.Player.transform.position.Z >= 8f, 10_000);
        g.Player.SetGameMode(GameMode.Ship);
        g.RunFrames((int)(1f / frameTime));
        return g;
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(30)]
    public void A_ship_resting_on_the_floor_keeps_its_height(int fps)
    {
        var g = RestingShip(1f / fps);
        var p = g.Player;
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 2 * fps; i++)
        {
            g.Step();
            float y = p.transform.position.Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        // The bare road has stripes 0.03 high; over plain road and stripe alike the ship sits half a unit up.
        Assert.True(high - low <= 0.03f + 1e-5f, $"height wandered from {low} to {high}");
        Assert.InRange(low, p.halfHeight - 1e-5f, p.halfHeight + 0.03f + 1e-5f);
        Assert.Equal(0f, p.verticalVelocity);
        Assert.True(p.IsAlive);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void Lift_off_from_rest_climbs_by_the_thrust_from_the_first_frame(int fps)
    {
        float dt = 1f / fps;
        var g = RestingShip(dt);
        var p = g.Player;
        g.Press(Key.Space);
        float v = 0f;
        float y = p.transform.position.Y;
        for (int i = 0; i < 10; i++)
        {
            g.Step();
            v = MathF.Min(v + p.shipThrust * dt, p.maxShipVerticalSpeed);
            y += v * dt;
            Assert.Equal(y, p.transform.position.Y, 1e-4f);
        }
    }
}
