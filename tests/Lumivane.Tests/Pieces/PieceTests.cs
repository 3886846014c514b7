/*
 * Tests the interactive track pieces one at a time in a small world stepped at 60 frames a second.
 * Helpers build a piece and a player that does not run, and the tests then call the piece directly
 * or step the world and read speeds, scales and glow. The player's vertical speed is the main
 * signal: it is set to zero between calls, so any launch shows. xUnit makes a new instance of the
 * class for each test, which gives each one its own world.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Player;

namespace Lumivane.Tests.Pieces;

/// <summary>Pads, orbs, portals and gate motion on their own, with a player that stands still.</summary>
public class PieceTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Activated because game objects are created below without naming a world. Rethrowing lets an
    /// exception inside a component fail the test.
    /// </summary>
    private readonly World _world = new World { RethrowExceptions = true }.Activate();

    private PlayerCubeController NewPlayer(Vector3 at)
    {
        // A manager whose run has not started keeps the player standing where it is put.
        new GameObject("GameManager").AddComponent<GameManager>();
        var go = new GameObject("Player");
        go.transform.position = at;
        // The visual child is attached before the controller is added, so the controller finds it
        // in place from the start.
        var visual = new GameObject("CubeVisual");
        visual.transform.SetParent(go.transform, false);
        return go.AddComponent<PlayerCubeController>();
    }

    /// <summary>
    /// The speed that just reaches a height is the square root of 2 × gravity × height. Gravity
    /// here is 6.4 / 0.1225, about 52.24, so a height of 5.5 gives about 23.97 and a height of 4
    /// about 20.44.
    /// </summary>
    private static float LaunchSpeed(float height) => MathF.Sqrt(2f * (2f * 3.2f / (0.35f * 0.35f)) * height);

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) _world.Step(Dt);
    }

    private JumpPad NewPad(float z, float height)
    {
        var go = Primitive.Create(PrimitiveType.Cube, "Pad");
        go.transform.position = new Vector3(0f, 0.05f, z);
        var pad = go.AddComponent<JumpPad>();
        pad.Init(height);
        return pad;
    }

    [Fact]
    public void A_pad_makes_its_box_a_tall_trigger_column()
    {
        var pad = NewPad(10f, 5.5f);
        var box = pad.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        Assert.Equal(new Vector3(1.1f, 10f, 1.1f), box.size);
        // With a height of 10 centred at 4.5, the column runs from 0.5 below the pad's origin to
        // 9.5 above it, so a player passing high over the pad is still inside.
        Assert.Equal(new Vector3(0f, 4.5f, 0f), box.center);
    }

    [Fact]
    public void A_pad_launches_once_per_cooldown_and_each_pad_keeps_its_own_time()
    {
        // Clear of the pads' columns, so only the calls below launch it.
        var player = NewPlayer(new Vector3(0f, 0.5f, 0f));
        var a = NewPad(10f, 5.5f);
        var b = NewPad(11f, 4f);
        Run(30); // past the first cooldown window

        a.CheckAndActivate(player.gameObject);
        Assert.Equal(LaunchSpeed(5.5f), player.verticalVelocity, 3);

        player.verticalVelocity = 0f;
        Run(6); // 0.1 s later: the same pad is still cooling down
        a.CheckAndActivate(player.gameObject);
        Assert.Equal(0f, player.verticalVelocity);

        b.CheckAndActivate(player.gameObject); // a different pad launches at once
        Assert.Equal(LaunchSpeed(4f), player.verticalVelocity, 3);

        player.verticalVelocity = 0f;
        // Thirteen frames, about 0.22 s, have now passed since this pad's launch, against 0.1 s at
        // the refused call; the cooldown ends somewhere between.
        Run(7);
        a.CheckAndActivate(player.gameObject);
        Assert.Equal(LaunchSpeed(5.5f), player.verticalVelocity, 3);
    }

    [Fact]
    public void A_pad_squashes_and_recovers_its_visual()
    {
        var player = NewPlayer(new Vector3(0f, 0.5f, 0f));
        var pad = NewPad(10f, 5.5f);
        pad.transform.localScale = new Vector3(2f, 0.1f, 2f);
        var pad2 = pad.gameObject.GetComponent<JumpPad>()!;
        // The scale was changed after the pad was set up, so the size it recovers to has to be set
        // again.
        pad2.initialScale = pad.transform.localScale;
        Run(20);
        pad.CheckAndActivate(player.gameObject);
        Assert.True(pad.isAnimating);
        // Four frames, about 0.07 s, land inside the squash. The 20 after them run past its end,
        // where the scale must be back exactly and not just nearly.
        Run(4);
        Assert.True(pad.transform.localScale.Y < 0.1f);
        Run(20);
        Assert.False(pad.isAnimating);
        Assert.Equal(new Vector3(2f, 0.1f, 2f), pad.transform.localScale);
    }

    [Fact]
    public void A_dead_player_never_triggers_a_pad_nor_touches_an_orb()
    {
        // Placed inside the pad's column and 2.3 below the orb, within its reach of 3.5, so being
        // dead is the one thing that prevents both.
        var player = NewPlayer(new Vector3(0f, 0.5f, 10f));
        var pad = NewPad(10f, 5.5f);
        var orb = NewOrb(new Vector3(0f, 2.8f, 10f), 6.2f);
        player.Die();
        Run(20);
        pad.CheckAndActivate(player.gameObject);
        Run(2);
        Assert.Equal(0f, player.verticalVelocity);
        Assert.Null(player.currentOrb);
        Assert.True(orb.CanActivate);
    }

    private JumpOrb NewOrb(Vector3 at, float height)
    {
        var go = new GameObject("Orb");
        go.transform.position = at;
        go.AddComponent<SphereCollider>();
        var ball = Primitive.Create(PrimitiveType.Sphere, "Ball");
        ball.transform.SetParent(go.transform, false);
        // The ball and the ring get separate materials, so changing the glow of one does not touch
        // the other. Both need theirs before Init, which is handed the finished parts.
        ball.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Get(ShaderKind.Lit));
        var ring = Primitive.Create(PrimitiveType.Cylinder, "Ring");
        ring.transform.SetParent(go.transform, false);
        ring.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Get(ShaderKind.Lit));
        var orb = go.AddComponent<JumpOrb>();
        orb.Init(height, ball, ring);
        return orb;
    }

    [Fact]
    public void With_reduced_flashing_a_used_orbs_ring_flares_to_half_again_its_glow_and_launches_the_same()
    {
        var player = NewPlayer(new Vector3(0f, 0.5f, 0f));
        var orb = NewOrb(new Vector3(0f, 2.8f, 2f), 6.2f);
        Run(1);
        orb.Activate(player);
        Assert.Equal(LaunchSpeed(6.2f), player.verticalVelocity, 3);
        // The soft flash scales the orb's own base glow instead of switching to the flash colour,
        // and after 20 frames, about 0.33 s, the base is back.
        Assert.True(orb.orbMaterial!.GetColor(MaterialProperty.EmissionColor) == orb.baseEmissionColor * JumpOrb.SoftFlashGain);
        Run(20);
        Assert.True(orb.orbMaterial!.GetColor(MaterialProperty.EmissionColor) == orb.baseEmissionColor);
    }

    [Fact]
    public void An_orb_in_reach_registers_launches_once_flashes_and_resets()
    {
        GameSettings.ReduceFlashing = false; // the full flash; the soft one is below
        var player = NewPlayer(new Vector3(0f, 0.5f, 0f));
        // The orb is 2.3 above the player and 2 ahead, a distance of about 3.05, which is within
        // its reach of 3.5.
        var orb = NewOrb(new Vector3(0f, 2.8f, 2f), 6.2f);
        Assert.True(orb.GetComponent<SphereCollider>()!.isTrigger);
        Assert.Equal(3.5f, orb.GetComponent<SphereCollider>()!.radius);
        Run(1);
        Assert.Same(orb, player.currentOrb);

        orb.Activate(player);
        Assert.False(orb.CanActivate);
        Assert.Null(player.currentOrb);
        Assert.Equal(LaunchSpeed(6.2f), player.verticalVelocity, 3);
        Assert.True(orb.orbMaterial!.GetColor(MaterialProperty.EmissionColor) == orb.flashEmissionColor);
        var restScale = orb.orbVisual!.transform.localScale;

        player.verticalVelocity = 0f;
        orb.Activate(player); // used: nothing
        Assert.Equal(0f, player.verticalVelocity);
        Run(2);
        Assert.Null(player.currentOrb); // a used orb no longer registers
        // The flash never stands between the camera and the rising cube: the ball goes out (its reach volume keeps
        // its size) and its ring closes in.
        Assert.Equal(restScale, orb.orbVisual.transform.localScale);
        Assert.False(orb.orbVisual.GetComponent<Renderer>()!.enabled);
        Assert.True(orb.outerRing!.transform.localScale.X < 1f);

        Run(20); // the flash is over after 0.28 s
        Assert.False(orb.isAnimating);
        Assert.True(orb.orbVisual.GetComponent<Renderer>()!.enabled);
        Assert.Equal(Vector3.One, orb.outerRing!.transform.localScale);

        orb.ResetOrb();
        Assert.True(orb.CanActivate);
        Assert.True(orb.ringMaterial!.GetColor(MaterialProperty.EmissionColor) == orb.baseEmissionColor);
        // The player has not moved out of reach, so one step is enough for the orb that was reset
        // to register again.
        Run(1);
        Assert.Same(orb, player.currentOrb);
    }

    [Fact]
    public void Leaving_an_orbs_reach_clears_it_but_never_another_orb()
    {
        var player = NewPlayer(new Vector3(0f, 0.5f, 0f));
        var near = NewOrb(new Vector3(0f, 0.5f, 3f), 6f);
        // An orb out of reach may clear the player's current orb only if that orb is itself.
        // Otherwise this one, 50 away, could wipe out the near one's registration in the same
        // step.
        var far = NewOrb(new Vector3(0f, 0.5f, 50f), 6f);
        Run(1);
        Assert.Same(near, player.currentOrb); // the far orb's "out of reach" left it alone
        // Now 7 from the near orb and 40 from the far one, so neither is within 3.5.
        player.transform.position = new Vector3(0f, 0.5f, 10f);
        Run(1);
        Assert.Null(player.currentOrb);
        Assert.True(far.CanActivate);
    }

    private Portal NewPortal(GameMode mode)
    {
        var go = Primitive.Create(PrimitiveType.Cube, "Portal");
        // The uneven scale shows whether the pulse returns each axis to its own size.
        go.transform.localScale = new Vector3(2f, 2f, 0.5f);
        var portal = go.AddComponent<Portal>();
        portal.Init(mode, null, null);
        return portal;
    }

    [Fact]
    public void A_portal_switches_once_and_pulses_its_root()
    {
        var player = NewPlayer(new Vector3(0f, 0.5f, 0f));
        var portal = NewPortal(GameMode.Ship);
        Assert.True(portal.GetComponent<Collider>()!.isTrigger);
        var body = player.gameObject.AddComponent<BoxCollider>();

        // The trigger is called by hand, so the test does not depend on collision detection.
        portal.OnTriggerEnter(body);
        Assert.Equal(GameMode.Ship, player.CurrentMode);
        Assert.True(portal.isAnimating);
        Run(6); // about 0.1 s: close to fully grown
        // From a width of 2, the pulse should be between 1.25 and 1.35 times its size by now; the
        // extra 0.0001 absorbs float error at the peak.
        Assert.InRange(portal.transform.localScale.X, 2.5f, 2.7001f);
        Run(10);
        Assert.False(portal.isAnimating);
        Assert.Equal(new Vector3(2f, 2f, 0.5f), portal.transform.localScale);

        var second = NewPortal(GameMode.Ship);
        second.OnTriggerEnter(body);
        Assert.False(second.isAnimating); // already a ship: no pulse

        player.Die();
        var back = NewPortal(GameMode.Cube);
        back.OnTriggerEnter(body);
        Assert.Equal(GameMode.Ship, player.CurrentMode); // dead players are left alone
    }

    [Fact]
    public void Gates_float_by_their_depth_and_breathe_only_when_asked()
    {
        var a = new GameObject("GateA").AddComponent<SmoothGateMotion>();
        var b = new GameObject("GateB").AddComponent<SmoothGateMotion>();
        // The phase is the depth times 0.05, so 62.83 gives about 3.1415, half a turn away from
        // the gate at depth 0. It is taken at the first step, so setting the position after adding
        // the component still counts.
        b.transform.localPosition = new Vector3(0f, 1f, 62.83f);
        b.breatheAmplitude = 0f;
        b.transform.localScale = new Vector3(3f, 3f, 3f);
        Run(1);
        Assert.Equal(0f, a.phaseOffset);
        Assert.Equal(3.1415f, b.phaseOffset, 2);
        Run(20);
        // Opposite phases: one is above its base while the other is below.
        Assert.True(a.transform.localPosition.Y * (b.transform.localPosition.Y - 1f) < 0f);
        Assert.Equal(new Vector3(3f, 3f, 3f), b.transform.localScale);
        Assert.NotEqual(Vector3.One, a.transform.localScale);

        var neg = new GameObject("GateC").AddComponent<SmoothGateMotion>();
        neg.transform.localScale = new Vector3(2f, 2f, 2f);
        // Sets the phase at once, without a step, and takes the current scale as the base, so the
        // scale has to be set first. Here -40 × 0.05 gives -2.
        neg.SetBasePosition(new Vector3(0f, 0f, -40f));
        Assert.Equal(-2f, neg.phaseOffset, 4); // the remainder keeps the sign
        Assert.Equal(new Vector3(2f, 2f, 2f), neg.baseScale);
    }
}
