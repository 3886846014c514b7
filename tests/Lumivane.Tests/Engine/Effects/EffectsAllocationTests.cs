/*
 * Guards the promise that running effects allocate no memory per frame. One scene combines a
 * moving trail, two particle systems, a wobbling line and a text label, and a local Frame function
 * steps the world and then builds or copies out what a renderer would need. The frames first run
 * unmeasured until the effects have settled, and then a batch is measured and must allocate
 * nothing. Buffers are created once and reused, so anything counted comes from the frame work
 * itself.
 */
using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Effects;

public class EffectsAllocationTests
{
    private sealed class Mover : Component
    {
        /// <summary>
        /// At 12 units per second the cube moves 0.2 units a frame, which keeps the trail supplied
        /// with new points.
        /// </summary>
        public override void Update() => transform.position += new Vector3(0f, 0f, 12f * world.Time.DeltaTime);
    }

    /// <summary>
    /// Plain arithmetic stands behind the metrics, so no font is needed and the measured layout
    /// adds no allocations from glyph lookup.
    /// </summary>
    private sealed class FixedMetrics : IFontMetrics
    {
        public float Advance(int codepoint, int fontSize, bool bold) => fontSize * 0.6f;
        public float LineHeight(int fontSize) => fontSize * 1.2f;
    }

    [Fact]
    public void A_running_set_of_effects_and_their_ribbon_and_text_builds_allocate_nothing_per_frame()
    {
        var world = new World { RethrowExceptions = true }.Activate();

        // A moving cube with its trail and its sparks.
        var cube = new GameObject("CubeVisual");
        cube.AddComponent<Mover>();
        var trail = cube.AddComponent<TrailRenderer>();
        trail.time = 0.32f;
        trail.widthCurve = new AnimationCurve(new Keyframe(0f, 0.42f), new Keyframe(0.7f, 0.35f), new Keyframe(1f, 0.2f));
        trail.colorGradient = Gradient.Between(new Color(1f, 0.95f, 0.3f, 0.9f), new Color(1f, 0.55f, 0.05f, 0f));
        var sparksObject = new GameObject("MirelSparks");
        sparksObject.transform.SetParent(cube.transform, false);
        var sparks = sparksObject.AddComponent<ParticleSystem>();
        sparks.main.simulationSpace = ParticleSystemSimulationSpace.World;
        sparks.main.startLifetime = new MinMaxCurve(0.25f, 0.45f);
        sparks.main.startSpeed = new MinMaxCurve(4f, 9f);
        sparks.main.maxParticles = 80;
        sparks.main.startColor = Gradient.Between(Color.yellow, Color.clear);
        sparks.emission.rateOverTime = 30f;
        sparks.shape.shapeType = ParticleSystemShapeType.Box;

        // Looping debris bursts with every over-lifetime module on.
        var debris = new GameObject("Debris").AddComponent<ParticleSystem>();
        debris.main.duration = 0.5f;
        debris.main.gravityModifier = 0.8f;
        debris.main.startLifetime = new MinMaxCurve(0.3f, 0.45f);
        debris.emission.rateOverTime = 0f;
        // With the rate at zero, the burst is the sole source of debris. Its particles live at
        // most 0.45 s of the 0.5 s cycle, so they die before the next burst.
        debris.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 32) });
        debris.shape.shapeType = ParticleSystemShapeType.Sphere;
        debris.rotationOverLifetime.enabled = true;
        debris.rotationOverLifetime.z = new MinMaxCurve(180f, 540f);
        debris.sizeOverLifetime.enabled = true;
        debris.sizeOverLifetime.size = new MinMaxCurve(1f, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0f)));
        debris.colorOverLifetime.enabled = true;
        debris.colorOverLifetime.color = Gradient.Between(Color.white, Color.clear);
        debris.velocityOverLifetime.enabled = true;
        debris.velocityOverLifetime.y = 1f;

        // A laser beam whose width wobbles every frame, and a label.
        var beam = new GameObject("Laser_Beam").AddComponent<LineRenderer>();
        beam.useWorldSpace = false;
        var label = new GameObject("Sign_Text").AddComponent<TextMesh>();
        label.text = "▲ JUMP ▲\n🏁 FINISH 🏁";
        label.anchor = TextAnchor.MiddleCenter;
        var metrics = new FixedMetrics();
        // The array is sized once from the text, so label.text must not change later without
        // sizing it again.
        var glyphs = new TextGlyph[TextLayout.MaxGlyphs(label.text)];
        var ribbon = new RibbonBuffer();
        // This has room for the 80 sparks allowed above and for a debris burst of 32.
        var particles = new ParticleSystem.Particle[100];
        var camera = new Vector3(0f, 4f, -8f);

        void Frame()
        {
            // The width is set before Step, so it uses the previous frame's game time. The ribbons
            // are built after Step, when the trail has taken in the cube's new position.
            beam.startWidth = beam.endWidth = 0.18f + 0.02f * MathF.Sin(40f * world.Time.GameTime);
            world.Step(1f / 60f);
            ribbon.Build(trail, camera + cube.transform.position);
            ribbon.Build(beam, camera);
            label.Layout(metrics, glyphs);
            sparks.GetParticles(particles);
            debris.GetParticles(particles);
        }

        // 200 frames are 3.3 s, far longer than the 0.32 s trail and the longest particle life of
        // 0.45 s. Buffers that grow on first use do so here, outside the measurement.
        for (int i = 0; i < 200; i++) Frame();
        // Without this check the test could pass with effects that had nothing to draw.
        Assert.True(sparks.particleCount > 0 && debris.particleCount > 0 && trail.positionCount > 5);

        // 100 frames are 1.67 s, more than three debris cycles, so restarts and bursts fall inside
        // the measured stretch too.
        long allocated = SteadyAllocation.Bytes(() => { for (int i = 0; i < 100; i++) Frame(); });

        Assert.Equal(0, allocated);
    }
}
