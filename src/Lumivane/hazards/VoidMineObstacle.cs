using System.Numerics;
using Lumivane.Audio;
using Lumivane.Engine;

namespace Lumivane.Gameplay.Obstacles;

/// <summary>
/// A dark floating sphere with two tilted rings spinning opposite ways; always deadly. On every beat of the attempt's
/// clock the whole mine jumps to a larger size (more on a bar start) and eases back over about a tenth of a second.
/// </summary>
/// <remarks>
/// The kill sphere is the visible core (0.8 × radius), not the rings' reach: a kill sphere any larger would reach
/// above the top of the highest jump a player can make from the road.
/// </remarks>
public class VoidMineObstacle : Component, IHazard
{
    /// <summary>Kill radius as a share of the mine's radius: the core sphere's own radius.</summary>
    public const float KillRadiusFactor = 0.8f;

    /// <summary>
    /// Height of a road mine's centre. A jump from the road peaks with the cube's underside at 3.10; a core of
    /// 1.08 centred at 1.8 topped out at 2.88 (3.04 swollen on a bar start) and left a jump 2–4 frames to clear it.
    /// Centred at 1.3 its top is at 2.38 (2.54 swollen), which leaves 10 frames at rest and 8 at the fullest swell,
    /// while its underside (0.22) still stops a cube running beneath it.
    /// </summary>
    public const float FloatHeight = 1.3f;
    public const float BarStartScale = 1.15f;
    public const float BeatScale = 1.06f;
    /// <summary>The share of the swell a 1/60 s step takes back (a tenth of a second to settle).</summary>
    private const float ReturnPerStep = 10f / 60f;
    private const float Step = 1f / 60f;

    public GameObject? coreVisual;
    public GameObject? ringA;
    public GameObject? ringB;
    public Vector3 initialScale;

    /// <summary>Builds a whole mine centred at <paramref name="position"/> (world) under <paramref name="parent"/>.</summary>
    public static VoidMineObstacle Create(Vector3 position, Transform? parent, Material? coreMat, Material? ringMat, float radius)
    {
        var root = HazardParts.Root("VoidMine_Z", position, parent);
        var t = root.transform;
        var core = HazardParts.Visual(PrimitiveType.Sphere, "SingularityCore", t, Vector3.Zero, Vector3.Zero,
            new Vector3(1.6f * radius), coreMat);
        var a = HazardParts.Visual(PrimitiveType.Cylinder, "AccretionRingA", t, Vector3.Zero, new Vector3(60f, 30f, 0f),
            new Vector3(2.4f * radius, 0.05f, 2.4f * radius), ringMat);
        var b = HazardParts.Visual(PrimitiveType.Cylinder, "AccretionRingB", t, Vector3.Zero, new Vector3(-60f, -30f, 0f),
            new Vector3(2.2f * radius, 0.05f, 2.2f * radius), ringMat);

        // On the root, so it grows and shrinks with the throb.
        var sphere = root.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = KillRadiusFactor * radius;

        var mine = root.AddComponent<VoidMineObstacle>();
        mine.coreVisual = core;
        mine.ringA = a;
        mine.ringB = b;
        return mine;
    }

    public override void Start() => initialScale = transform.localScale;

    public override void Update()
    {
        float dt = world.Time.DeltaTime;
        float spin = dt * GameSettings.MotionScale; // the rings are drawn only; reduced motion slows them
        if (ringA is not null && !ringA.IsDestroyed) ringA.transform.Rotate(new Vector3(0f, 180f * spin, 0f));
        if (ringB is not null && !ringB.IsDestroyed) ringB.transform.Rotate(new Vector3(0f, -220f * spin, 0f));
    }

    // The swell is where the attempt's clock puts it, after every update, so a restored clock restores it too
    // instead of replaying the beat. Without music nothing throbs.
    public override void LateUpdate()
    {
        if (AudioManager.Instance is not { } audio) return;
        int beat = audio.BeatAt(audio.AttemptTime, out float sinceBeat, out _);
        transform.localScale = initialScale * SwellAt(beat % 4 == 0, sinceBeat);
    }

    /// <summary>
    /// The mine's size (a multiple of its rest size) <paramref name="sinceBeat"/> seconds after a beat: the beat's
    /// size less a sixth of what is left for every 1/60 s step begun since, the beat's own included, so at 60 frames a
    /// second every frame shows the size the beat's jump and its easing gave before.
    /// </summary>
    public static float SwellAt(bool barStart, float sinceBeat)
    {
        float steps = MathF.Floor(MathF.Max(0f, sinceBeat) / Step) + 1f;
        float peak = barStart ? BarStartScale : BeatScale;
        return 1f + (peak - 1f) * MathF.Pow(1f - ReturnPerStep, steps);
    }

    public override void OnTriggerEnter(Collider other) => HazardParts.KillPlayer(other);
}
