/*
 * Drives particle systems through a world advanced in fixed steps and checks how many particles
 * live, where they are and when the system or its object ends. Each test calls NewWorld first,
 * because the objects that follow are created without naming a world, then builds an emitter with
 * Quiet, Sparks or Debris. Nothing is emitted by rate or burst until the world is stepped, so Run
 * or Step comes before Snapshot, which reads the live particles. Expected counts come from simple
 * arithmetic on rates, lifetimes and the step length, so a change to the step or to a helper's
 * numbers shifts many assertions at once.
 */
using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Effects;

public class ParticleSystemTests
{
    /// <summary>
    /// Sixty steps make one second, so a test's frame counts read as sixtieths of a second.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Exceptions are rethrown so that a failure inside a component fails the test instead of only
    /// being recorded by the world.
    /// </summary>
    private static World NewWorld() => new World { RethrowExceptions = true }.Activate();

    private static void Run(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    /// <summary>
    /// The buffer has exactly particleCount slots, so callers can use Single, All or the length
    /// without skipping an unused tail.
    /// </summary>
    private static ParticleSystem.Particle[] Snapshot(ParticleSystem ps)
    {
        var buffer = new ParticleSystem.Particle[ps.particleCount];
        ps.GetParticles(buffer);
        return buffer;
    }

    // A still emitter that only emits what the test asks for: no rate, long lives, no speed, no shape.
    private static ParticleSystem Quiet(string name = "Emitter")
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        // The longest run on this helper is two seconds, so unless a test shortens the lifetime
        // nothing dies and particleCount equals the number emitted.
        ps.main.startLifetime = 100f;
        ps.main.startSpeed = 0f;
        ps.emission.rateOverTime = 0f;
        ps.shape.enabled = false;
        return ps;
    }

    // The player's sparks: streaming backwards out of a thin box, kept where they were emitted.
    private static ParticleSystem Sparks(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        // At 30 per second and a mean life of 0.35 s about ten sparks are alive at once, well
        // under the cap of 80, so the cap does not shape these tests.
        main.startLifetime = new MinMaxCurve(0.25f, 0.45f);
        main.startSpeed = new MinMaxCurve(4f, 9f);
        main.startSize = new MinMaxCurve(0.08f, 0.16f);
        main.maxParticles = 80;
        // Alpha runs from 1 to 0 and green from 0.95 to 0.45, so halfway through they are 0.5 and
        // 0.7, the values the gradient test looks for.
        main.startColor = Gradient.Between(new Color(1f, 0.95f, 0.35f, 1f), new Color(1f, 0.45f, 0.05f, 0f));
        ps.emission.rateOverTime = 30f;
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.scale = new Vector3(0.5f, 0.5f, 0.1f);
        return ps;
    }

    // The death debris: one burst of 32 tumbling cubes that fall and shrink, then the object goes.
    private static ParticleSystem Debris(Vector3 at, Action<ParticleSystem>? setUp = null)
    {
        var go = new GameObject("DeathExplosion");
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>();
        var r = go.GetComponent<ParticleSystemRenderer>()!;
        r.renderMode = ParticleSystemRenderMode.Mesh;
        r.mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var main = ps.main;
        // Lifetimes reach 0.85 s, a little past this duration, so the last cube can outlive the
        // cycle and the object must wait for it.
        main.duration = 0.8f;
        main.loop = false;
        main.startLifetime = new MinMaxCurve(0.5f, 0.85f);
        main.startSpeed = new MinMaxCurve(7f, 15f);
        main.startSize = new MinMaxCurve(0.18f, 0.32f);
        main.gravityModifier = 0.8f;
        main.stopAction = ParticleSystemStopAction.Destroy;
        ps.rotationOverLifetime.enabled = true;
        // The three axes share one curve, yet the debris test expects spin about Z alone, so
        // setting x and y here does not by itself make the cubes tumble on those axes.
        ps.rotationOverLifetime.x = ps.rotationOverLifetime.y = ps.rotationOverLifetime.z = new MinMaxCurve(180f, 540f);
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.25f;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 32) });
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new MinMaxCurve(1f, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.6f, 0.9f), new Keyframe(1f, 0f)));
        // The caller's changes go in before Play, so a seed set there already holds when the first
        // particle is made.
        setUp?.Invoke(ps);
        ps.Play();
        return ps;
    }

    /// <summary>
    /// The burst is due at time zero, so the first step already shows one firing, and 29 more steps
    /// complete the half second. Five particles over three cycles 0.1 s apart fire at 0, 0.1 and
    /// 0.2, giving 15. A cycle count of zero means no limit, not no firing.
    /// </summary>
    [Theory]
    [InlineData(32, 1, 0.01f, 32)]
    [InlineData(5, 3, 0.1f, 15)]  // three firings, 0.1 s apart
    [InlineData(4, 0, 0.2f, 12)]  // repeats until half a second: at 0, 0.2 and 0.4
    public void Bursts_emit_their_count_each_time_they_fire(int count, int cycles, float interval, int afterHalfSecond)
    {
        var world = NewWorld();
        var ps = Quiet();
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, count, cycles, interval) });

        world.Step(Dt);
        Assert.Equal(count, ps.particleCount);
        Run(world, 29);
        Assert.Equal(afterHalfSecond, ps.particleCount);
    }

    /// <summary>
    /// The 7.5 case shows that fractions carry over between frames. Each step earns only 0.125 of a
    /// particle, so dropping the remainder would emit nothing. One second gives 7 whole particles,
    /// and the half left over makes 15 after two seconds rather than 14.
    /// </summary>
    [Theory]
    [InlineData(30f, 30)]
    [InlineData(10f, 10)]
    [InlineData(7.5f, 7)]
    public void Rate_over_time_emits_that_many_per_second(float rate, int afterOneSecond)
    {
        var world = NewWorld();
        var ps = Quiet();
        ps.emission.rateOverTime = rate;
        Run(world, 60);
        Assert.Equal(afterOneSecond, ps.particleCount);
        Run(world, 60);
        Assert.Equal((int)(rate * 2), ps.particleCount);
    }

    /// <summary>
    /// A delay of 0.25 s is 15 steps. The test looks after 14 and after 16, leaving out the step on
    /// the boundary itself, where float rounding could decide the result.
    /// </summary>
    [Fact]
    public void Start_delay_holds_the_first_cycle_back()
    {
        var world = NewWorld();
        var ps = Quiet();
        ps.main.startDelay = 0.25f;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 6) });
        Run(world, 14);
        Assert.Equal(0, ps.particleCount);
        Run(world, 2);
        Assert.Equal(6, ps.particleCount);
    }

    [Fact]
    public void Rate_over_distance_emits_per_unit_the_emitter_travels()
    {
        var world = NewWorld();
        var ps = Quiet();
        ps.emission.rateOverDistance = 2f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // This step starts the system while the emitter is still at the origin, so the whole ten
        // units of travel are counted.
        world.Step(Dt);
        for (int i = 1; i <= 2; i++)
        {
            ps.transform.position = new Vector3(0f, 0f, 5f * i); // ten units in two long strides
            world.Step(Dt);
        }
        Assert.Equal(20, ps.particleCount);
        // Laid along the way the emitter went, not bunched where each frame ended.
        var zs = Snapshot(ps).Select(p => p.position.Z).OrderBy(z => z).ToArray();
        // Two per unit means one every 0.5 units, so the first particle lies within the first half
        // unit and the last within the final one. The gaps checked below allow 0.1 either way.
        Assert.InRange(zs[0], 0f, 0.5f);
        Assert.InRange(zs[^1], 9.5f, 10f);
        for (int i = 1; i < zs.Length; i++) Assert.InRange(zs[i] - zs[i - 1], 0.4f, 0.6f);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        var world = NewWorld();
        var ps = Quiet();
        ps.main.startLifetime = 0.5f;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 10) });

        // The lifetime is 30 steps. All ten must live after 28 steps and none after 32, which
        // leaves room for rounding around the exact end.
        Run(world, 28);
        Assert.Equal(10, ps.particleCount);
        // The upper bound is 0.5 - 27/60 = 0.05 s. It counts one step fewer than were run, so it
        // holds whether or not the step that emits a particle also ages it.
        Assert.All(Snapshot(ps), p => Assert.InRange(p.remainingLifetime, 0f, 0.5f - 27 * Dt));
        Run(world, 4);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying); // a looping system goes on
    }

    /// <summary>
    /// A second at this rate would emit 1000, and the 100 s lifetime frees no slot, so the count
    /// must rest at 80. An explicit Emit obeys the same cap and its surplus is dropped.
    /// </summary>
    [Fact]
    public void Maximum_particle_count_caps_emission()
    {
        var world = NewWorld();
        var ps = Quiet();
        ps.main.maxParticles = 80;
        ps.emission.rateOverTime = 1000f;
        Run(world, 60);
        Assert.Equal(80, ps.particleCount);
        ps.Emit(10);
        Assert.Equal(80, ps.particleCount);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World, 0f)]  // stays where it was emitted
    [InlineData(ParticleSystemSimulationSpace.Local, 5f)]  // rides along with the emitter
    public void Simulation_space_decides_whether_particles_follow_a_moving_emitter(ParticleSystemSimulationSpace space, float expectedX)
    {
        var world = NewWorld();
        var ps = Quiet();
        ps.main.simulationSpace = space;
        // The particle is emitted after the system has started and before the emitter moves, so it
        // begins at x = 0 in both cases.
        world.Step(Dt);
        ps.Emit(1);

        for (int i = 1; i <= 30; i++)
        {
            ps.transform.position = new Vector3(5f * i / 30f, 0f, 0f);
            world.Step(Dt);
        }

        var p = Snapshot(ps).Single();
        // The snapshot gives world positions, so a local-space particle shows the emitter's final
        // x of 5 although it has no speed of its own.
        Assert.Equal(expectedX, p.position.X, 4);
    }

    [Fact]
    public void World_space_particles_fly_along_the_turned_emitters_forward_axis_from_its_box()
    {
        var world = NewWorld();
        var cube = new GameObject("CubeVisual");
        cube.transform.position = new Vector3(0f, 0.5f, 20f);
        var emitter = new GameObject("MirelSparks");
        // Passing false keeps the local values, and the next two lines set them relative to the
        // cube. The emitter ends at z = 20 - 0.45 = 19.55, and the half turn about Y points its
        // forward axis along -Z.
        emitter.transform.SetParent(cube.transform, false);
        emitter.transform.localPosition = new Vector3(0f, 0f, -0.45f);
        emitter.transform.localRotation = Mathx.Euler(0f, 180f, 0f);
        var ps = Sparks(emitter);

        // Half a second is longer than the longest spark life of 0.45 s, so by now the number
        // alive has settled and the first sparks are already gone.
        Run(world, 30);

        var all = Snapshot(ps);
        Assert.InRange(all.Length, 5, 15); // 30 per second, each living a quarter to under half a second
        foreach (var p in all)
        {
            Assert.InRange(-p.velocity.Z, 4f - 1e-3f, 9f + 1e-3f);
            Assert.Equal(0f, p.velocity.X, 4);
            // The box is 0.5 wide and high and 0.1 deep, so particles start within 0.25 of the
            // emitter across X and Y, around y = 0.5, and within 0.05 along Z.
            Assert.InRange(p.position.X, -0.25f - 1e-4f, 0.25f + 1e-4f);
            Assert.InRange(p.position.Y, 0.25f - 1e-4f, 0.75f + 1e-4f);
            Assert.True(p.position.Z < 19.55f + 0.05f + 1e-4f); // behind the cube's back face
            Assert.InRange(p.startSize, 0.08f, 0.16f);
            Assert.InRange(p.startLifetime, 0.25f, 0.45f);
        }
    }

    [Fact]
    public void Start_colour_gradient_is_read_along_the_emitters_cycle()
    {
        var world = NewWorld();
        var ps = Sparks(new GameObject("MirelSparks"));
        ps.main.startSpeed = 0f;

        Run(world, 6);
        // Six steps are 0.1 s, or 2% of the cycle, so alpha has fallen no lower than about 0.98.
        Assert.All(Snapshot(ps), p => Assert.True(p.startColor.a > 0.97f));

        Run(world, 144); // two and a half seconds into the five-second cycle
        // Lifetimes are random, so the remaining time alone would favour long-lived sparks. The
        // fraction of life left is a better sign of which was emitted last, and so of which colour
        // the gradient gives now.
        var newest = Snapshot(ps).MaxBy(p => p.remainingLifetime / p.startLifetime);
        Assert.Equal(0.5f, newest.startColor.a, 1);
        Assert.Equal(0.7f, newest.startColor.g, 1);
    }

    /// <summary>
    /// Adding the component does not start it. The first step does, so everything set between
    /// creation and that step applies to the very first particles. The renderer is there without
    /// being added by the test and points back to its system.
    /// </summary>
    [Fact]
    public void Playing_on_awake_waits_for_the_first_frame_so_the_maker_can_set_it_up()
    {
        var world = NewWorld();
        var ps = Sparks(new GameObject("MirelSparks"));
        Assert.False(ps.isPlaying);
        world.Step(Dt);
        Assert.True(ps.isPlaying);
        Assert.True(ps.isEmitting);
        Assert.Same(ps, ps.GetComponent<ParticleSystemRenderer>()!.system);
    }

    /// <summary>
    /// Stopping has two stages: isEmitting drops at once, while isPlaying stays true until the last
    /// particle is gone. Sixteen steps after the stop, about 0.27 s, exceed the 0.2 s lifetime, so
    /// the system must then report itself stopped. With StopEmittingAndClear both happen inside the
    /// call, with no step needed.
    /// </summary>
    [Fact]
    public void Stopping_lets_particles_play_out_unless_told_to_clear()
    {
        var world = NewWorld();
        var ps = Quiet();
        ps.main.startLifetime = 0.2f;
        ps.emission.rateOverTime = 60f;
        Run(world, 10);
        int alive = ps.particleCount;
        Assert.True(alive > 0);

        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        world.Step(Dt);
        Assert.InRange(ps.particleCount, 1, alive);
        Run(world, 15);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);

        ps.Play();
        Run(world, 10);
        Assert.True(ps.particleCount > 0);
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Debris_falls_spins_and_shrinks_and_its_object_goes_when_the_last_particle_dies()
    {
        var world = NewWorld();
        var ps = Debris(new Vector3(0f, 1f, 30f));
        var go = ps.gameObject;

        world.Step(Dt);
        Assert.Equal(32, ps.particleCount);
        var first = Snapshot(ps);
        foreach (var p in first)
        {
            // One step after the burst a cube can be at most the sphere's radius plus 15 / 60 =
            // 0.25 away from the centre.
            Assert.True(Vector3.Distance(p.position, new Vector3(0f, 1f, 30f)) < 0.25f + 15f * Dt + 1e-3f);
            Assert.InRange(p.angularVelocity.Z, 180f, 540f);
            Assert.Equal(0f, p.angularVelocity.X); // one spin axis only
        }

        Run(world, 20);
        var later = Snapshot(ps);
        // The slowest spin is 180 degrees per second, and 21 steps have passed counting the one
        // that emitted the cubes, so each has turned at least 63 degrees.
        Assert.All(later, p => Assert.True(p.rotation.Z >= 180f * 21 * Dt - 1e-2f));
        Assert.All(later, p => Assert.True(p.size <= p.startSize * 1.05f));

        int frames = 21;
        // The local is never reassigned, so this loop depends on the engine's comparison treating
        // a destroyed object as null. The limit of 200 frames ends the loop if the object is never
        // destroyed.
        while (go != null && frames < 200) { world.Step(Dt); frames++; }
        Assert.True(go == null);
        // The object may not go before the 0.8 s cycle is over, and must go within about a frame
        // of the longest life, 0.85 s.
        Assert.InRange(frames * Dt, 0.8f, 0.87f);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles_and_another_seed_does_not()
    {
        // Each run gets a fresh world, so nothing carries over from the run before. Twelve steps
        // are 0.2 s, less than the shortest life, so all 32 cubes are still there to compare.
        ParticleSystem.Particle[] RunWith(uint seed, bool auto)
        {
            var world = NewWorld();
            var ps = Debris(Vector3.Zero, p => { p.useAutoRandomSeed = auto; p.randomSeed = seed; });
            Run(world, 12);
            return Snapshot(ps);
        }

        var a = RunWith(7, false);
        var b = RunWith(7, false);
        var c = RunWith(8, false);
        // The arrays are compared element by element, so order matters as well as content.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(RunWith(0, true), RunWith(0, true)); // each world's own random source starts alike
    }

    /// <summary>
    /// Deactivating empties the system at once, before any step. Reactivating starts it again
    /// without a call to Play, and ten steps at 30 per second are enough for new sparks to appear.
    /// </summary>
    [Fact]
    public void Deactivating_clears_the_system_and_reactivating_plays_it_again()
    {
        var world = NewWorld();
        var go = new GameObject("MirelSparks");
        var ps = Sparks(go);
        Run(world, 20);
        Assert.True(ps.particleCount > 0);

        go.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Run(world, 5);

        go.SetActive(true);
        Run(world, 10);
        Assert.True(ps.isEmitting);
        Assert.True(ps.particleCount > 0);
    }

    [Fact]
    public void Local_simulation_reports_world_positions()
    {
        var world = NewWorld();
        var ps = Quiet();
        ps.transform.position = new Vector3(3f, 0f, 0f);
        ps.transform.rotation = Mathx.Euler(0f, 90f, 0f);
        // Quiet turns the shape off, so it has to be enabled again for the shape's position to
        // count. The None type adds no spread, which leaves a single exact point to check.
        ps.shape.enabled = true;
        ps.shape.shapeType = ParticleSystemShapeType.None;
        ps.shape.position = new Vector3(0f, 0f, 2f);
        world.Step(Dt);
        ps.Emit(1);
        var p = Snapshot(ps).Single();
        // The shape's offset of 2 along local +Z becomes 2 along world +X, and the emitter's x of
        // 3 brings it to 5.
        Assert.True(Vector3.Distance(p.position, new Vector3(5f, 0f, 0f)) < 1e-4f); // +Z turned 90° about Y is +X
        Assert.True(ps.GetComponent<ParticleSystemRenderer>()!.bounds.Contains(new Vector3(5f, 0f, 0f)));
    }
}
