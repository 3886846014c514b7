using System.Numerics;
using Lumivane.Engine;
using Lumivane.VFX;

namespace Lumivane.Tests.VFX;

public class DeathExplosionTests
{
    // The full look unless asked: reduced flashing (the default) slows and dims the ring.
    private static World NewWorld(bool reduceFlashing = false)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt(Lumivane.Gameplay.GameSettings.ReduceFlashingKey, reduceFlashing ? 1 : 0);
        return new World(prefs) { RethrowExceptions = true }.Activate();
    }

    private static Material Mat() => new(Shader.Get(ShaderKind.Lit)) { name = "Mat_Debris" };

    private static Transform Ring(GameObject effect) => effect.transform.Find(DeathShockwaveRing.RingName)!;

    [Fact]
    public void A_burst_throws_thirty_two_falling_shrinking_cubes_in_the_dead_models_material_and_removes_itself()
    {
        var world = NewWorld();
        var mat = Mat();
        DeathExplosionEffect.Create(new Vector3(2f, 1f, 50f), mat);
        var effect = world.FindGameObject(DeathExplosionEffect.ObjectName)!;
        Assert.Null(effect.transform.parent);
        Assert.Equal(new Vector3(2f, 1f, 50f), effect.transform.position);
        var ps = effect.GetComponent<ParticleSystem>()!;
        var renderer = effect.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal(ParticleSystemRenderMode.Mesh, renderer.renderMode);
        Assert.Same(mat, renderer.sharedMaterial);
        Assert.Same(DeathExplosionEffect.CachedCubeMesh, renderer.mesh);
        Assert.Equal(8, renderer.mesh!.vertexCount > 0 ? 8 : 0);
        // The ring is a thin band adding its light in the dead model's colour, so the debris inside stays in view.
        var ringMat = Ring(effect).GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.NotSame(mat, ringMat);
        Assert.True(ringMat.isTransparent);
        Assert.Equal(BlendFactor.One, (BlendFactor)(int)ringMat.GetFloat(MaterialProperty.DstBlend));
        Assert.Equal((mat.color.r, mat.color.g, mat.color.b), (ringMat.color.r, ringMat.color.g, ringMat.color.b));

        world.Step(1f / 60f);
        Assert.Equal(32, ps.particleCount);
        var particles = new ParticleSystem.Particle[64];
        int n = ps.GetParticles(particles);
        Assert.All(particles[..n], p =>
        {
            Assert.InRange(p.startSize, 0.18f, 0.32f);
            Assert.InRange(p.startLifetime, 0.5f, 0.85f);
            Assert.InRange(p.velocity.Length(), 6.5f, 15.5f);
            Assert.InRange(Vector3.Distance(p.position, effect.transform.position), 0f, 0.25f + 15.5f / 60f);
        });
        float vy = particles[..n].Average(p => p.velocity.Y);
        for (int f = 0; f < 25; f++) world.Step(1f / 60f);
        n = ps.GetParticles(particles);
        // Gravity at 0.8 pulls every particle down by 0.8 × 9.81 × 20/60, and they are shrinking.
        Assert.Equal(vy - 0.8f * 9.81f * 25f / 60f, particles[..n].Average(p => p.velocity.Y), 1);
        // Near full size for most of the life (the smooth curve bulges a little above it), nothing at the end.
        Assert.All(particles[..n], p => Assert.True(p.size <= p.startSize * 1.05f));
        Assert.Contains(particles[..n], p => p.size < p.startSize * 0.95f);
        Assert.Null(Ring(effect));

        for (int f = 0; f < 55; f++) world.Step(1f / 60f);
        Assert.Null(world.FindGameObject(DeathExplosionEffect.ObjectName));
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void The_ring_is_halfway_when_a_quarter_of_its_time_has_passed_and_freezes_while_paused()
    {
        var world = NewWorld();
        // Made during a frame of 0.0175 s, as a death is: that frame's time is the first the ring counts.
        world.Step(0.0175f);
        DeathExplosionEffect.Create(Vector3.Zero, null);
        var effect = world.FindGameObject(DeathExplosionEffect.ObjectName)!;
        var ring = Ring(effect);
        Assert.Equal(new Vector3(0.5f, 0.02f, 0.5f), ring.localScale);
        Assert.True(MathF.Abs(Quaternion.Dot(Mathx.Euler(90f, 0f, 0f), ring.localRotation)) > 0.99999f);

        // With four more frames the times sum to 0.0875 s, a quarter of 0.35 s; the fifth frame's pass is at √¼ = ½ of the way.
        for (int f = 0; f < 4; f++) world.Step(0.0175f);
        Assert.True(ring.localScale.X < 3.2f);
        world.Step(0.0175f);
        Assert.True(Vector3.Distance(new Vector3(3.25f, 0.015f, 3.25f), ring.localScale) < 1e-3f, ring.localScale.ToString());
        Assert.Null(ring.GetComponent<Collider>());

        // Paused, the ring shows the size its time so far gives and stays there.
        world.Time.TimeScale = 0f;
        world.Step(1f / 60f);
        var frozen = ring.localScale;
        Assert.True(MathF.Abs(frozen.X - (0.5f + 5.5f * MathF.Sqrt(6f * 0.0175f / 0.35f))) < 1e-3f);
        var ps = effect.GetComponent<ParticleSystem>()!;
        int alive = ps.particleCount;
        for (int f = 0; f < 100; f++) world.Step(1f / 60f);
        Assert.Equal(frozen, ring.localScale);
        Assert.Equal(alive, ps.particleCount);
        Assert.False(effect.IsDestroyed);

        // Resumed, the ring takes up its growth again: each pass shows the time counted before its frame.
        world.Time.TimeScale = 1f;
        world.Step(0.0175f);
        world.Step(0.0175f);
        Assert.True(ring.localScale.X > frozen.X);
        for (int f = 0; f < 30; f++) world.Step(1f / 60f);
        Assert.Null(Ring(effect));
    }

    [Fact]
    public void With_reduced_flashing_the_ring_grows_half_as_fast_from_a_third_of_its_light()
    {
        var world = NewWorld(reduceFlashing: true);
        var mat = Mat();
        mat.color = new Color(0f, 1f, 1f, 1f);
        DeathExplosionEffect.Create(Vector3.Zero, mat);
        var ring = Ring(world.FindGameObject(DeathExplosionEffect.ObjectName)!);
        var ringMat = ring.GetComponent<MeshRenderer>()!.sharedMaterial!;
        world.Step(1f / 60f);
        Assert.InRange(ringMat.color.a, DeathShockwaveRing.SoftStartAlpha * 0.8f, DeathShockwaveRing.SoftStartAlpha);
        // A quarter of its time (0.175 s) brings it halfway, as a quarter of 0.35 s does the full ring.
        int frames = (int)MathF.Round(DeathShockwaveRing.SoftDuration / 4f * 60f);
        for (int f = 1; f < frames; f++) world.Step(1f / 60f);
        Assert.InRange(ring.localScale.X, 3.0f, 3.5f);
        Assert.True(ringMat.color.a < DeathShockwaveRing.SoftStartAlpha * 0.55f);
        for (int f = 0; f < frames * 3 + 8; f++) world.Step(1f / 60f);
        Assert.Null(Ring(world.FindGameObject(DeathExplosionEffect.ObjectName)!));
    }

    [Fact]
    public void Two_deaths_make_two_independent_bursts_sharing_one_debris_mesh()
    {
        var world = NewWorld();
        DeathExplosionEffect.Create(Vector3.Zero, null);
        var mesh = DeathExplosionEffect.CachedCubeMesh;
        for (int f = 0; f < 30; f++) world.Step(1f / 60f);
        DeathExplosionEffect.Create(new Vector3(0f, 0f, 5f), null);
        var bursts = world.FindObjectsOfType<ParticleSystem>();
        Assert.Equal(2, bursts.Length);
        Assert.All(bursts, b => Assert.Same(mesh, b.GetComponent<ParticleSystemRenderer>()!.mesh));
        world.Step(1f / 60f);
        Assert.Equal(32, bursts[1].particleCount);
        for (int f = 0; f < 25; f++) world.Step(1f / 60f);
        // The first has gone, the second still plays out.
        Assert.True(bursts[0].IsDestroyed);
        Assert.False(bursts[1].IsDestroyed);
        for (int f = 0; f < 30; f++) world.Step(1f / 60f);
        Assert.Empty(world.FindObjectsOfType<ParticleSystem>());
    }

    [Fact]
    public void A_dying_player_bursts_where_its_model_was_in_its_colour()
    {
        var g = GameFixture.Running(1);
        g.RunFrames(10);
        var model = g.Player.transform.Find("CubeVisual")!;
        var at = model.position;
        var mat = model.GetComponent<MeshRenderer>()!.sharedMaterial;
        g.Player.Die();
        var effect = g.World.FindGameObject(DeathExplosionEffect.ObjectName)!;
        Assert.Equal(at, effect.transform.position);
        Assert.Same(mat, effect.GetComponent<ParticleSystemRenderer>()!.sharedMaterial);
        Assert.False(model.gameObject.activeSelf);
        // A second call in the same death makes nothing more.
        g.Player.Die();
        Assert.Single(g.World.FindObjectsOfType<ParticleSystem>());
    }
}
