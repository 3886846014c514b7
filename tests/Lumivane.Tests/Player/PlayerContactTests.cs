/*
 * Checks what touching an object does to the player: spikes, the finish volume, orbs, pads and
 * portals, and what state a death and respawn leave behind. Most tests start with RunningFor,
 * which gives a game already under way, then put objects at offsets from the player's current
 * position and step frames until contact. The order matters, because an offset read too early
 * would miss the runner, and contact shows only after a step. Results are read from the player,
 * the manager and counters hooked to the player's events.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Player;

namespace Lumivane.Tests.Player;

public class PlayerContactTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The counter is a captured local, so the returned function reads the live count whenever it
    /// is called. The handler is attached before the frames run, so a death during the run-up
    /// counts too.
    /// </summary>
    private static GameFixture RunningFor(int frames, out Func<int> deaths)
    {
        var g = GameFixture.RunningOnBareRoad();
        int count = 0;
        g.Player.OnDeath += () => count++;
        deaths = () => count;
        g.RunFrames(frames);
        return g;
    }

    /// <summary>
    /// The box is centred on the given point and one unit deep, so it begins half a unit before
    /// that point along Z.
    /// </summary>
    private static GameObject FinishVolume(Vector3 at)
    {
        var go = new GameObject("FinishVolume");
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(5f, 4f, 1f);
        box.isTrigger = true;
        go.AddComponent<FinishTrigger>();
        return go;
    }

    [Fact]
    public void The_contact_body_is_a_kinematic_trigger_box_of_point_nine()
    {
        var g = new GameFixture();
        var box = g.Player.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        Assert.Equal(new Vector3(0.9f), box.size);
        var body = g.Player.GetComponent<Rigidbody>()!;
        Assert.True(body.isKinematic);
        Assert.False(body.useGravity);
    }

    [Fact]
    public void A_spike_kills_once_though_both_sides_report_the_touch_and_one_respawn_follows()
    {
        var g = RunningFor(10, out var deaths);
        var p = g.Player;
        // Right on the cube: next frame's contact pass tells the player and the spike's own handler together.
        g.Builder.CreateSpike(p.transform.position + new Vector3(0f, 0f, 0.2f), null);
        // At 12 units a second one frame covers 0.2, the same as the spike's offset, so this
        // single step brings the cube onto it.
        g.Step();
        Assert.False(p.IsAlive);
        Assert.Equal(1, deaths());
        Assert.False(p.cubeVisual!.activeSelf);

        // The respawn delay of half a second is 30 frames, so a limit of 40 leaves a little slack.
        g.RunUntil(() => p.IsAlive, 40);
        Assert.Equal(1, deaths());
        // A second death report that started its own respawn would push the attempt to 3.
        Assert.Equal(2, g.Manager.CurrentAttempt);
    }

    [Fact]
    public void Respawn_comes_half_a_second_after_death_at_the_start_with_the_attempt_raised()
    {
        var g = RunningFor(20, out _);
        var p = g.Player;
        p.Die();
        var deathSpot = p.transform.position;
        double diedAt = g.World.Time.GameTimeExact;

        g.RunUntil(() => p.IsAlive, 60);
        double waited = g.World.Time.GameTimeExact - diedAt;
        // The respawn can only be noticed at the end of a frame, hence up to two frames over; the
        // tiny margin below allows for rounding.
        Assert.InRange(waited, 0.5 - 1e-6, 0.5 + 2 * Dt);
        Assert.Equal(2, g.Manager.CurrentAttempt);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), p.transform.position);
        // Shows that the player had left the start before dying, so the position check above
        // proves a real move back.
        Assert.NotEqual(deathSpot, p.transform.position);
    }

    [Fact]
    public void Reset_after_a_death_returns_an_upright_cube_running_forward_at_twelve()
    {
        var g = RunningFor(10, out _);
        var p = g.Player;
        var ship = new GameObject("ShipVisual");
        ship.transform.SetParent(p.transform, false);
        ship.SetActive(false);
        p.shipVisual = ship;

        // Leave it in as odd a state as the game can: fast, turned, airborne, flying, then dead.
        p.forwardSpeed = 20f;
        p.targetYawAngle = 90f;
        // The rig keeps its own yaw target, so it has to be turned as well for the later check of
        // zero to mean anything.
        g.Rig.SetTargetYaw(90f);
        g.Tap(Key.Space);
        // Eight frames are about 0.13 s, well short of the jump's apex at about 0.35 s, so the
        // mode changes in mid-air.
        g.RunFrames(8);
        p.SetGameMode(GameMode.Ship);
        g.RunFrames(5);
        p.currentMoveDirection = new Vector3(1f, 0f, 0f);
        // An earlier death would have skipped part of this state, and the reset would be tested
        // from the wrong place.
        Assert.True(p.IsAlive);
        p.Die();
        Assert.False(ship.activeSelf); // the flying model is the one that goes

        g.RunUntil(() => p.IsAlive, 60);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), p.transform.position);
        Assert.Equal(Quaternion.Identity, p.transform.rotation);
        Assert.Equal(GameMode.Cube, p.CurrentMode);
        Assert.Equal(12f, p.ForwardSpeed);
        Assert.Equal(new Vector3(0f, 0f, 1f), p.CurrentMoveDirection);
        Assert.Equal(0f, p.TargetYawAngle);
        Assert.Equal(0f, p.TotalDistanceTravelled);
        Assert.True(p.IsGrounded);
        Assert.False(p.IsLevelCompleted);
        Assert.True(p.cubeVisual!.activeSelf);
        Assert.Equal(Quaternion.Identity, p.cubeVisual.transform.localRotation);
        Assert.False(ship.activeSelf);
        Assert.Equal(Quaternion.Identity, ship.transform.localRotation);
        Assert.Equal(0f, g.Rig.targetYaw);

        // And it runs on from there like a fresh start.
        g.RunFrames(30);
        // 30 frames at 12 units a second are half a second, so 6 units from Z 0.
        Assert.Equal(6f, p.transform.position.Z, 0.01f);
        Assert.Equal(0f, p.transform.position.X);
    }

    [Fact]
    public void A_spike_in_the_path_while_coasting_after_the_finish_does_nothing()
    {
        var g = RunningFor(30, out var deaths);
        var p = g.Player;
        g.Manager.HandleLevelCompleted();
        g.Builder.CreateSpike(new Vector3(0f, 0.5f, p.transform.position.Z + 2f), null);
        // The coast covers about 9 units in 1.5 s, so two seconds surely carry the cube through a
        // spike 2 units ahead.
        g.RunFrames(120);
        Assert.True(p.IsAlive);
        Assert.Equal(0, deaths());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_finish_volume_completes_the_level_only_for_a_live_player(bool alive)
    {
        var g = RunningFor(30, out _);
        var p = g.Player;
        if (!alive) p.Die();
        // Ahead of a runner; right on a body that lies dead.
        FinishVolume(p.transform.position + new Vector3(0f, 0f, alive ? 2f : 0f));
        // 20 frames carry a live runner 4 units, past the near face 1.5 ahead. They are also fewer
        // than the 30 of the respawn delay, so a dead player stays dead throughout.
        g.RunFrames(20);
        Assert.Equal(alive, g.Manager.IsCompleted);
        Assert.Equal(alive, p.IsLevelCompleted);
    }

    [Fact]
    public void An_obstacle_that_does_not_kill_on_touch_still_kills_when_the_player_meets_it()
    {
        // The player's own rule looks for an obstacle and does not ask whether it kills on touch.
        var g = RunningFor(10, out var deaths);
        var spike = g.Builder.CreateSpike(g.Player.transform.position + new Vector3(0f, 0f, 0.2f), null);
        spike.GetComponent<Obstacle>()!.killOnTouch = false;
        g.Step();
        Assert.Equal(1, deaths());
    }

    /// <summary>
    /// The take-off speed that rises to the given height under constant baseGravity, from v² = 2gh;
    /// a height of 6.2 gives v² = 12.4g.
    /// </summary>
    private static float LaunchSpeed(PlayerCubeController p, float height) => MathF.Sqrt(2f * p.baseGravity * height);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_with_an_orb_in_reach_fires_the_orb_instead_of_jumping(bool inTheAir)
    {
        var g = RunningFor(10, out _);
        var p = g.Player;
        float z = p.transform.position.Z;
        g.Builder.CreateJumpOrb(new Vector3(0f, inTheAir ? 4f : 2.8f, z + 8f), null, 6.2f);
        var orb = g.Builder.GetComponentInChildren<JumpOrb>()!;
        // Counting starts before the first tap, so the airborne case includes its ordinary jump
        // and ends at 2, the grounded case at 1.
        int jumps = 0;
        p.OnJump += () => jumps++;
        if (inTheAir)
        {
            g.Tap(Key.Space);
            g.Step();
        }
        g.RunUntil(() => ReferenceEquals(p.currentOrb, orb), 60);
        // Confirms the setup: the low orb is reached while still on the road, the high one before
        // the jump has landed.
        Assert.Equal(!inTheAir, p.IsGrounded);

        g.Tap(Key.Space);
        g.Step();
        Assert.False(orb.CanActivate);
        Assert.Null(p.currentOrb);
        // The orb's launch, not a jump: one more take-off, at the orb's speed less a frame of gravity.
        Assert.Equal(inTheAir ? 2 : 1, jumps);
        Assert.Equal(LaunchSpeed(p, 6.2f) - p.baseGravity / 60f, p.verticalVelocity, 0.01f);

        // A used orb waits for the next attempt.
        p.Die();
        g.RunUntil(() => p.IsAlive, 60);
        Assert.True(orb.CanActivate);
    }

    [Fact]
    public void A_ship_press_leaves_an_orb_in_reach_alone()
    {
        var g = RunningFor(10, out _);
        var p = g.Player;
        g.Builder.CreateJumpOrb(new Vector3(0f, 1.5f, p.transform.position.Z + 4f), null, 6.2f);
        var orb = g.Builder.GetComponentInChildren<JumpOrb>()!;
        p.SetGameMode(GameMode.Ship);
        // Without this wait the press could come before the orb is in reach, and the check below
        // would pass without testing anything.
        g.RunUntil(() => p.currentOrb is not null, 30);
        g.Tap(Key.Space);
        g.Step();
        Assert.True(orb.CanActivate);
    }

    [Fact]
    public void Running_over_a_pad_launches_and_portals_switch_the_mode_as_they_are_passed()
    {
        var g = RunningFor(10, out var deaths);
        var p = g.Player;
        float z = p.transform.position.Z;
        g.Builder.CreateJumpPad(new Vector3(0f, 0.05f, z + 4f), null, 5.5f);
        float apex = 0f;
        // The condition also samples the height after each frame. Requiring an apex above 1 keeps
        // the wait from ending while the cube is still on the road before the pad.
        g.RunUntil(() =>
        {
            apex = MathF.Max(apex, p.transform.position.Y);
            return apex > 1f && p.IsGrounded;
        }, 120);
        // The cube's centre rides 0.5 above the road, so that is taken off to get the rise; the
        // tolerance covers an apex that falls between frames.
        Assert.Equal(5.5f, apex - 0.5f, 0.3f);

        // The flight has carried the player on, so the portals are placed from where it landed.
        z = p.transform.position.Z;
        g.Builder.CreatePortal(new Vector3(0f, 2.2f, z + 5f), GameMode.Ship, null);
        g.Builder.CreatePortal(new Vector3(0f, 2.2f, z + 15f), GameMode.Cube, null);
        g.RunUntil(() => p.CurrentMode == GameMode.Ship, 60);
        // The switch comes on first contact, up to two units before the portal's centre and no
        // later than the centre itself.
        Assert.InRange(p.transform.position.Z, z + 3f, z + 5f);
        g.RunUntil(() => p.CurrentMode == GameMode.Cube, 90);
        Assert.InRange(p.transform.position.Z, z + 13f, z + 15f);
        Assert.Equal(0, deaths());
    }
}
