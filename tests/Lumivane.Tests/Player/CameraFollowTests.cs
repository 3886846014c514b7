/*
 * Checks how the camera rig places, turns and zooms the camera around the player. Most cases build
 * a GameFixture, drive it frame by frame through keys or direct rig calls, then compare the
 * camera's transform or field of view with figures worked out from the player's position. The
 * framing is an offset from the player: 4 up and 8.5 back for the cube, 1.4 up and 6.2 back for
 * the ship, with camera height capped at 5.8. Field of view cases pause the music so that only
 * beats passed to HandleBeat cause a dip.
 */
using System.Numerics;
using Lumivane.Audio;
using Lumivane.CameraControl;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Player;

namespace Lumivane.Tests.Player;

public class CameraFollowTests
{
    /// <summary>
    /// Maps angles above 180 to their negative equivalent, so rounding noise such as 359.9999
    /// compares as -0.0001 against an expected 0 instead of failing by a full turn.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Theory]
    [InlineData(GameMode.Cube, 0.5f, 4.5f, -8.5f, 18f)]
    [InlineData(GameMode.Ship, 5f, 5.8f, -6.2f, 8f)]  // 5 + 1.4 would be above the cap
    [InlineData(GameMode.Ship, 2f, 3.4f, -6.2f, 8f)]
    public void A_snap_frames_the_player_from_behind_and_above(GameMode mode, float playerY, float camY, float camZ, float pitch)
    {
        var g = new GameFixture();
        g.Step();
        g.Player.SetGameMode(mode);
        g.Player.transform.position = new Vector3(0f, playerY, 0f);
        // Mode and position must be set first, since the snap frames them as they are now. No step
        // follows, so the tight tolerances leave no room for a blend still under way.
        g.Rig.SnapToTarget();

        var t = g.Camera.transform;
        Assert.Equal(0f, t.position.X, 1e-5f);
        Assert.Equal(camY, t.position.Y, 1e-5f);
        Assert.Equal(camZ, t.position.Z, 1e-5f);
        var e = Mathx.ToEuler(t.rotation);
        Assert.Equal(pitch, e.X, 1e-3f);
        Assert.Equal(0f, Signed(e.Y), 1e-3f);
        Assert.Equal(0f, Signed(e.Z), 1e-3f);
        Assert.True(t.forward.Z > 0f && t.forward.Y < 0f); // looking ahead and down
    }

    [Fact]
    public void In_flight_the_view_blends_to_the_ship_framing_and_stays_under_the_cap()
    {
        var g = GameFixture.RunningOnBareRoad();
        g.RunFrames(10);
        g.Player.SetGameMode(GameMode.Ship);
        // The key is held, not tapped, so the ship keeps climbing through all the frames below.
        g.Press(Key.Space);
        g.RunFrames(30);
        // Half a second at rate 5: most of the way to the ship framing.
        Assert.Equal(-6.2f, g.Rig.currentOffset.Z, 0.25f);
        // An exponential blend at rate 5 has e^-2.5, about 8%, left after half a second: roughly
        // 0.19 of the 2.3 units in Z and 0.8 of the 10 degrees of pitch, just inside the two
        // tolerances.
        Assert.Equal(8f, g.Rig.currentPitch, 1f);

        for (int i = 0; i < 150; i++)
        {
            g.Step();
            var cam = g.Camera.transform.position;
            var player = g.Player.transform.position;
            Assert.True(cam.Y <= 5.8f, $"camera at {cam.Y}");
            Assert.Equal(player.Z + g.Rig.currentOffset.Z, cam.Z, 1e-3f); // the ground plane follows exactly
        }
        Assert.Equal(Lumivane.Gameplay.FlightCeiling.Ship, g.Player.transform.position.Y);
        // With the ship at its 6.4 ceiling, an uncapped camera would sit at 6.4 + 1.4 = 7.8.
        Assert.Equal(5.8f, g.Camera.transform.position.Y, 1e-4f);
    }

    [Fact]
    public void A_jump_lifts_the_view_smoothly_and_it_settles_back()
    {
        var g = GameFixture.RunningOnBareRoad();
        g.RunUntil(() => g.Player.transform.position.Z >= 8f, 100);
        g.Tap(Key.Space);
        float lag = 0f;
        g.RunUntil(() =>
        {
            // The shortfall from a camera fixed 4 above the player; a rigid follow would keep it
            // at 0.
            lag = MathF.Max(lag, g.Player.transform.position.Y + 4f - g.Camera.transform.position.Y);
            return g.Player.IsGrounded;
        }, 120);
        Assert.True(lag > 0.3f, $"the camera followed the jump too rigidly (lag {lag})");
        g.RunFrames(60);
        Assert.Equal(4.5f, g.Camera.transform.position.Y, 0.01f);
    }

    [Fact]
    public void A_right_turn_swings_the_view_round_the_player_at_the_same_distance()
    {
        var g = GameFixture.RunningOnBareRoad();
        g.RunFrames(5);
        g.Rig.SetTargetYaw(90f);
        for (int i = 0; i < 15; i++)
        {
            g.Step();
            var d = g.Camera.transform.position - g.Player.transform.position;
            // The length must hold on every frame: a straight blend between the two end positions
            // would cut the corner, down to about 6 halfway.
            Assert.Equal(8.5f, new Vector2(d.X, d.Z).Length(), 1e-3f);
        }
        // A quarter of a second: most of the way round, with the camera now off to the player's left.
        Assert.InRange(g.Rig.currentYaw, 80f, 90f);
        // Even at yaw 80 the sideways offset is 8.5 × sin 80°, about 8.4, so 7 leaves a margin.
        Assert.True(g.Camera.transform.position.X < g.Player.transform.position.X - 7f);
        Assert.Equal(g.Rig.currentYaw, Mathx.ToEuler(g.Camera.transform.rotation).Y, 1e-2f);
    }

    [Theory]
    [InlineData(50f, 65f)]
    [InlineData(65f, 65f)]
    [InlineData(80f, 80f)]
    public void The_resting_field_of_view_is_at_least_65(float sceneFov, float expected)
    {
        var g = new GameFixture();
        AudioManager.Instance!.PauseMusic(); // no bar-start dip in the frame looked at
        g.Camera.fieldOfView = sceneFov;
        g.Step();
        Assert.Equal(expected, g.Camera.fieldOfView);
        Assert.Equal(expected, g.Rig.baseFov);
    }

    [Fact]
    public void A_bar_start_dips_the_field_of_view_which_recovers_within_a_fifth_of_a_second()
    {
        var g = GameFixture.RunningOnBareRoad();
        AudioManager.Instance!.PauseMusic(); // only the beats given here
        g.Step();
        g.Rig.HandleBeat(1, false);
        g.Step();
        Assert.Equal(65f, g.Camera.fieldOfView);

        g.Rig.HandleBeat(4, true);
        g.Step();
        // The dip lands at once and the step then recovers one frame's worth, 7/60, giving about
        // 63.92.
        Assert.Equal(65f - 1.2f + 7f / 60f, g.Camera.fieldOfView, 1e-4f);
        // Exact equality is reached only if recovery stops at the base value. About 1.083 remains
        // at 0.117 a frame, so 10 frames.
        int frames = g.RunUntil(() => g.Camera.fieldOfView == 65f, 30);
        Assert.InRange(frames, 9, 11); // 1.2° at 7°/s is about 0.17 s
    }

    [Fact]
    public void With_reduced_motion_the_bar_dip_is_a_quarter_and_a_jump_lifts_the_view_less()
    {
        // The camera's rise over one jump, with and without reduced motion.
        static float Rise(bool reduce)
        {
            var g = GameFixture.RunningOnBareRoad();
            // The setting is static, so each run writes its own value instead of inheriting the
            // last one.
            GameSettings.ReduceMotion = reduce;
            g.RunUntil(() => g.Player.transform.position.Z >= 8f, 100);
            float rest = g.Camera.transform.position.Y, top = rest;
            g.Tap(Key.Space);
            g.RunUntil(() =>
            {
                top = MathF.Max(top, g.Camera.transform.position.Y);
                // The distance check keeps a grounded frame around take-off from ending the
                // measurement before the jump has risen.
                return g.Player.IsGrounded && g.Player.transform.position.Z > 12f;
            }, 120);
            return top - rest;
        }
        float full = Rise(false), reduced = Rise(true);
        Assert.True(reduced < full * 0.75f, $"rise {reduced:F2} with reduced motion against {full:F2}");

        var g = GameFixture.RunningOnBareRoad();
        GameSettings.ReduceMotion = true;
        AudioManager.Instance!.PauseMusic();
        g.Step();
        g.Rig.HandleBeat(4, true);
        g.Step();
        // Only the dip is scaled; the frame of recovery is still the full 7/60.
        Assert.Equal(65f - 1.2f * GameSettings.ReducedMotionScale + 7f / 60f, g.Camera.fieldOfView, 1e-4f);
    }

    [Fact]
    public void Without_a_player_the_rig_leaves_the_camera_alone()
    {
        var world = new World { RethrowExceptions = true };
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        // A position away from the origin, so that any write by the rig would show.
        go.transform.position = new Vector3(1f, 2f, 3f);
        go.AddComponent<Camera>();
        var rig = go.AddComponent<CameraFollow>();
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);
        Assert.Null(rig.target);
        Assert.Equal(new Vector3(1f, 2f, 3f), go.transform.position);
        // Snapping is a separate call from the per-frame follow, so it has to cope with a null
        // target as well.
        rig.SnapToTarget();
        Assert.Equal(new Vector3(1f, 2f, 3f), go.transform.position);
    }
}
