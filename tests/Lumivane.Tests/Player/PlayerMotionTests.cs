using System.Numerics;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Tests.Player;

public class PlayerMotionTests
{
    private const float Dt = 1f / 60f;

    // The ground probe runs at the new position and reaches 0.42 ahead, so it meets a face before the wall box
    // does. It must look past a block or side wall it starts inside, or the cube walks up the face.

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>Runs level 1 until the cube is on plain road (no stripe under it), ready to take off.</summary>
    private static GameFixture OnPlainRoad(float frameTime = Dt)
    {
        var g = GameFixture.RunningOnBareRoad();
        g.FrameTime = frameTime;
        g.RunUntil(() => g.Player.transform.position.Z >= 8f, 10_000);
        Assert.True(g.Player.IsGrounded);
        return g;
    }

    // Frames integrate the arc step by step, so the sampled apex sits a little under the exact one; a finer frame
    // time must close in on the figures.
    [Theory]
    [InlineData("jump", 60, 0.25f, 0.3f)]
    [InlineData("jump", 600, 0.03f, 0.05f)]
    [InlineData("launch", 60, 0.25f, 0f)]
    [InlineData("launch", 600, 0.03f, 0f)]
    public void Take_off_follows_the_fixed_arc(string how, int fps, float heightTolerance, float distanceTolerance)
    {
        float dt = 1f / fps;
        var g = OnPlainRoad(dt);
        var p = g.Player;
        float y0 = p.transform.position.Y, z0 = p.transform.position.Z;
        double t0 = g.World.Time.GameTimeExact;
        float expectedApex, expectedTime;
        if (how == "jump")
        {
            g.Tap(Key.Space);
            (expectedApex, expectedTime) = (3.2f, 0.35f);
        }
        else
        {
            p.Launch(5.5f);
            // Launching flips the cube model over at once.
            Assert.True(MathF.Abs(Quaternion.Dot(p.cubeVisual!.transform.rotation, Mathx.AngleAxis(180f, Vector3.UnitX))) > 0.9999f);
            (expectedApex, expectedTime) = (5.5f, 0.459f);
        }

        float apex = float.MinValue;
        double apexTime = 0;
        int frames = 0;
        do
        {
            g.Step();
            frames++;
            float y = p.transform.position.Y;
            if (y > apex) { apex = y; apexTime = g.World.Time.GameTimeExact - t0; }
        } while (!p.IsGrounded && frames < 10 * fps);

        Assert.True(p.IsAlive);
        Assert.Equal(expectedApex, apex - y0, heightTolerance);
        Assert.InRange(apexTime, expectedTime - 2 * dt, expectedTime + 2 * dt);
        if (how == "jump")
        {
            Assert.Equal(7.75f, p.transform.position.Z - z0, distanceTolerance);
            Assert.Equal(y0, p.transform.position.Y, 1e-4f);
        }
        // Whatever the tumble did, the model lands square: a whole number of quarter turns about X, nothing else.
        var q = p.cubeVisual!.transform.localRotation;
        var right = Vector3.Transform(Vector3.UnitX, q);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(Vector3.UnitX, right) < 1e-4f, $"right turned to {right}");
        foreach (var c in new[] { forward.X, forward.Y, forward.Z })
            Assert.Equal(MathF.Round(c), c, 1e-4f);
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.2f, false)]
    public void A_press_shortly_before_landing_is_kept_for_the_landing(float lead, bool jumpsOnLanding)
    {
        var g = OnPlainRoad();
        var p = g.Player;
        g.Tap(Key.Space);
        int landing = g.RunUntil(() => p.IsGrounded, 120);
        g.RunFrames(3);

        // The same jump again, pressed `lead` seconds before it lands.
        int pressFrame = landing - (int)MathF.Round(lead / Dt);
        g.Tap(Key.Space);
        for (int frame = 1; frame <= landing; frame++)
        {
            if (frame == pressFrame) g.Tap(Key.Space);
            g.Step();
            if (frame < landing) Assert.False(p.IsGrounded, $"frame {frame}");
        }
        Assert.True(p.IsGrounded);

        g.Step();
        Assert.Equal(jumpsOnLanding, !p.IsGrounded && p.verticalVelocity > 0f);
        if (!jumpsOnLanding)
        {
            g.RunFrames(30);
            Assert.True(p.IsGrounded);
        }
    }

    [Fact]
    public void Holding_the_key_through_a_landing_does_not_jump_again()
    {
        var g = OnPlainRoad();
        int jumps = 0;
        g.Player.OnJump += () => jumps++;
        g.Press(Key.Space);
        g.Step();
        g.RunUntil(() => g.Player.IsGrounded, 120);
        g.RunFrames(40);
        Assert.Equal(1, jumps);
        Assert.True(g.Player.IsGrounded);
    }

    [Fact]
    public void A_ship_held_up_stops_at_the_ceiling_and_released_rests_on_the_floor()
    {
        var rig = new BarePlayer(new Vector3(0f, 0.5f, 0f));
        rig.Ground(0f, -1f, 1000f);
        var p = rig.Player;
        rig.Step();
        p.SetGameMode(GameMode.Ship);

        rig.World.Input.SetKey(Key.Space, true);
        rig.RunFrames(90);
        Assert.Equal(Lumivane.Gameplay.FlightCeiling.Ship, p.transform.position.Y);
        Assert.Equal(0f, p.verticalVelocity);
        rig.RunFrames(20);
        Assert.Equal(6.4f, p.transform.position.Y);

        rig.World.Input.SetKey(Key.Space, false);
        bool rested = false;
        for (int i = 0; i < 150; i++)
        {
            rig.Step();
            float y = p.transform.position.Y;
            // It never sinks below 0.4 over the floor: from there the floor ray puts it back at half a unit up.
            Assert.True(y > 0.4f - 1e-4f, $"y = {y} on frame {i}");
            if (MathF.Abs(y - 0.5f) < 1e-4f && p.verticalVelocity == 0f && i > 30) rested = true;
        }
        Assert.True(rested);
        Assert.Equal(0, rig.Deaths);
    }

    [Fact]
    public void A_ship_press_neither_jumps_nor_buffers()
    {
        var rig = new BarePlayer(new Vector3(0f, 0.5f, 0f));
        rig.Ground(0f, -1f, 1000f);
        var p = rig.Player;
        rig.Step();
        int jumps = 0;
        p.OnJump += () => jumps++;
        p.SetGameMode(GameMode.Ship);
        rig.World.Input.SetKey(Key.Space, true);
        rig.World.Input.SetKey(Key.Space, false);
        rig.Step();
        Assert.Equal(0, jumps);
        Assert.True(p.jumpBufferCounter <= 0f);
    }

    [Fact]
    public void Ship_pitch_follows_the_climb_and_the_sink_within_thirty_degrees()
    {
        // Nothing to hit: the ship climbs from low down, then sinks freely.
        var rig = new BarePlayer(new Vector3(0f, -9f, 0f));
        var p = rig.Player;
        var ship = new GameObject("ShipVisual");
        ship.transform.SetParent(p.transform, false);
        ship.SetActive(false);
        p.shipVisual = ship;

        p.SetGameMode(GameMode.Ship);
        Assert.True(ship.activeSelf);
        Assert.False(p.cubeVisual!.activeSelf);

        float Pitch() => Signed(Mathx.ToEuler(ship.transform.localRotation).X);
        rig.World.Input.SetKey(Key.Space, true);
        for (int i = 0; i < 90; i++)
        {
            rig.Step();
            Assert.InRange(Pitch(), -30.001f, 0.001f);
        }
        Assert.Equal(-30f, Pitch(), 0.05f); // nose up at full climb

        rig.World.Input.SetKey(Key.Space, false);
        for (int i = 0; i < 90; i++)
        {
            rig.Step();
            Assert.InRange(Pitch(), -30.001f, 30.001f);
        }
        Assert.Equal(30f, Pitch(), 0.05f); // nose down at full sink
        Assert.True(p.IsAlive);
    }

    [Fact]
    public void Running_off_an_edge_falls_with_the_heavier_gravity_and_dies_below_minus_ten()
    {
        var rig = new BarePlayer(new Vector3(0f, 0.5f, 0f));
        rig.Ground(0f, -1f, 10f);
        var p = rig.Player;
        var g = p.baseGravity;

        // The probe box reaches 0.42 past the centre, so the cube keeps its footing until that leaves the edge.
        while (p.transform.position.Z < 10.3f)
        {
            rig.Step();
            Assert.True(p.IsGrounded);
            Assert.Equal(0.5f, p.transform.position.Y, 1e-4f);
        }
        rig.RunUntil(() => !p.IsGrounded, 3);
        Assert.InRange(p.transform.position.Z, 10.42f, 10.62f);

        rig.Step();
        float previous = p.verticalVelocity;
        for (int i = 0; i < 5; i++)
        {
            rig.Step();
            Assert.Equal(-1.4f * g, (p.verticalVelocity - previous) / Dt, 0.01f);
            previous = p.verticalVelocity;
        }

        float lastY = p.transform.position.Y;
        while (rig.Deaths == 0)
        {
            Assert.True(lastY >= -10f);
            lastY = p.transform.position.Y;
            rig.Step();
        }
        Assert.False(p.IsAlive);
        var deathSpot = p.transform.position;
        Assert.True(deathSpot.Y < -10f);
        rig.RunFrames(30);
        Assert.Equal(1, rig.Deaths);
        Assert.Equal(deathSpot, p.transform.position); // the body stays where it died
    }

    // The probe at the new position reaches further ahead than the wall box at the old one, so a low step is
    // stepped onto before it can count as a wall; a face as high as the cube is met by the wall box first.
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.7f, false)]
    [InlineData(1f, false)]
    public void Low_steps_are_climbed_and_a_face_as_high_as_the_cube_kills(float height, bool climbs)
    {
        var rig = new BarePlayer(new Vector3(0f, 0.5f, 0f));
        rig.Ground(0f, -1f, 10f);
        rig.Ground(height, 10f, 40f);
        var p = rig.Player;
        rig.RunFrames(120);
        Assert.Equal(climbs, p.IsAlive);
        if (climbs)
        {
            Assert.True(p.IsGrounded);
            Assert.Equal(0.5f + height, p.transform.position.Y, 1e-4f);
        }
        else
        {
            Assert.Equal(1, rig.Deaths);
            Assert.InRange(p.transform.position.Z, 9.5f, 10f); // stopped at the face
        }
    }

    [Fact]
    public void Driving_into_a_wall_face_kills_without_passing_it()
    {
        var rig = new BarePlayer(new Vector3(0f, 0.5f, 0f));
        rig.Ground(0f, -1f, 100f);
        var wall = Primitive.Create(PrimitiveType.Cube, "Wall");
        wall.transform.position = new Vector3(0f, 1f, 20.5f);
        wall.transform.localScale = new Vector3(5f, 2f, 1f);
        var p = rig.Player;
        rig.RunFrames(150);
        Assert.Equal(1, rig.Deaths);
        Assert.InRange(p.transform.position.Z, 19.5f, 20f);
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(0.45f)] // grazing the cube's own side
    public void Brushing_a_side_wall_along_the_run_is_harmless(float faceOffset)
    {
        var rig = new BarePlayer(new Vector3(0f, 0.5f, 0f));
        rig.Ground(0f, -1f, 100f);
        var wall = Primitive.Create(PrimitiveType.Cube, "SideWall");
        wall.transform.position = new Vector3(faceOffset + 0.5f, 1f, 50f);
        wall.transform.localScale = new Vector3(1f, 2f, 100f);
        rig.RunFrames(120);
        Assert.Equal(0, rig.Deaths);
        Assert.True(rig.Player.IsGrounded);
        Assert.Equal(0.5f, rig.Player.transform.position.Y, 1e-4f); // on the road, not up the wall
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_finish_the_cube_coasts_nine_units_in_a_second_and_a_half(bool inTheAir)
    {
        var g = OnPlainRoad();
        var p = g.Player;
        if (inTheAir)
        {
            g.Tap(Key.Space);
            g.RunFrames(15);
            Assert.True(p.transform.position.Y > 2f);
        }
        g.Manager.HandleLevelCompleted();
        Assert.True(p.IsLevelCompleted);
        float z0 = p.transform.position.Z;

        int frames = g.RunUntil(() => p.ForwardSpeed == 0f, 200);
        Assert.InRange(frames, 89, 91);
        Assert.Equal(9f, p.transform.position.Z - z0, 0.1f);
        Assert.Equal(0.5f, p.transform.position.Y, 1e-4f);
        g.RunFrames(30);
        Assert.Equal(9f, p.transform.position.Z - z0, 0.1f);
    }
}
