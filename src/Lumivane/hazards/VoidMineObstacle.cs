using System.Numerics;
using Lumivane.Audio;
using Lumivane.Engine;

namespace Lumivane.Gameplay.Obstacles;

/// <summary>
/// A dark floating sphere with two tilted rings spinning opposite ways; always deadly. On every beat the whole mine
/// jumps to a larger size (more on a bar start) and eases back over about a tenth of a second.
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
    private const float ReturnRate = 10f;
    private const float SettledTolerance = 1e-10f;

    public GameObject? coreVisual;
    public GameObject? ringA;
    public GameObject? ringB;
    public Vector3 initialScale;

    private BeatSubscription _beat;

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

    public override void Start()
    {
        initialScale = transform.localScale;
        _beat.Subscribe(HandleBeat);
    }

    public override void OnDestroy()
    {
        _beat.Unsubscribe();
    }

    public void HandleBeat(int beatIndex, bool isBarStart) =>
        transform.localScale = initialScale * (isBarStart ? BarStartScale : BeatScale);

    public override void Update()
    {
        float dt = world.Time.DeltaTime;
        var t = transform;
        var scale = t.localScale;
        if (Vector3.DistanceSquared(scale, initialScale) >= SettledTolerance)
        {
            float k = Math.Clamp(dt * ReturnRate, 0f, 1f);
            t.localScale = scale + (initialScale - scale) * k;
        }
        if (ringA is not null && !ringA.IsDestroyed) ringA.transform.Rotate(new Vector3(0f, 180f * dt, 0f));
        if (ringB is not null && !ringB.IsDestroyed) ringB.transform.Rotate(new Vector3(0f, -220f * dt, 0f));
    }

    public override void OnTriggerEnter(Collider other) => HazardParts.KillPlayer(other);
}
