using System.Numerics;
using Lumivane.Audio;
using Lumivane.Engine;

namespace Lumivane.Gameplay.Obstacles;

/// <summary>
/// Two thin posts across the road with a crackling arc between their tops. While live, the whole space between the
/// posts up to the arc kills; a pulsing zapper is live for the first half of every cycle of beats.
/// </summary>
public class ElectricObstacle : BeatSwitchedHazard
{
    private const float PostSpan = 3.6f;
    private const float PostHeight = 1.15f;
    private const float ArcWidth = 0.22f;
    private const float JitterInterval = 0.04f;

    public float width = 3.6f;
    public float height = 2.2f;
    public LineRenderer? arcLine;
    public BoxCollider? electricCollider;
    public bool isActive = true;
    public Vector3[] arcPoints = Array.Empty<Vector3>();
    public int segments = 8;
    public float nextJitterTime;

    public ElectricObstacle() : base(pulsing: false) { }

    /// <summary>Builds a whole zapper at <paramref name="position"/> (world) under <paramref name="parent"/>.</summary>
    public static ElectricObstacle Create(Vector3 position, Transform? parent, Material? poleMat, Material? sparkMat, bool pulsing)
    {
        var root = HazardParts.Root("ElectricZapper_Z", position, parent);
        var t = root.transform;
        var postScale = new Vector3(0.25f, PostHeight * 0.5f, 0.25f);
        HazardParts.Visual(PrimitiveType.Cylinder, "Pole_Left", t, new Vector3(-PostSpan * 0.5f, PostHeight * 0.5f, 0f), Vector3.Zero, postScale, poleMat);
        HazardParts.Visual(PrimitiveType.Cylinder, "Pole_Right", t, new Vector3(PostSpan * 0.5f, PostHeight * 0.5f, 0f), Vector3.Zero, postScale, poleMat);

        var zapper = root.AddComponent<ElectricObstacle>();
        var line = HazardParts.Line("Lightning_Arc", t, new Vector3(0f, PostHeight, 0f), ArcWidth, sparkMat, zapper.segments + 1);
        var trigger = HazardParts.BoxTrigger(root, new Vector3(0f, PostHeight * 0.5f, 0f), new Vector3(PostSpan, PostHeight, 0.6f));

        zapper.isPulsing = pulsing;
        zapper.width = PostSpan;
        zapper.height = PostHeight;
        zapper.arcLine = line;
        zapper.electricCollider = trigger;
        zapper.Redraw(0f, 0f);
        return zapper;
    }

    public override void Awake()
    {
        arcPoints = new Vector3[segments + 1];
        if (arcLine is not null) arcLine.positionCount = arcPoints.Length;
    }

    protected override void SwitchLive(bool live) => SetActive(live);

    public void SetActive(bool active)
    {
        isActive = active;
        if (electricCollider is not null) electricCollider.enabled = active;
        if (arcLine is not null) arcLine.gameObject.SetActive(active);
    }

    public override void Update()
    {
        if (!isActive || arcLine is null) return;
        float now = world.Time.GameTime;
        if (now < nextJitterTime) return;
        nextJitterTime = now + JitterInterval;
        var rng = world.Random;
        // Two draws per point, in this order, so the arc only wanders in its middle.
        for (int i = 0; i < arcPoints.Length; i++) Point(i, (float)rng.NextDouble(), (float)rng.NextDouble());
        arcLine.SetPositions(arcPoints);
    }

    /// <summary>Every point at the same place within the envelope; (0.5, 0.5) is the straight arc.</summary>
    private void Redraw(float r1, float r2)
    {
        for (int i = 0; i < arcPoints.Length; i++) Point(i, r1 + 0.5f, r2 + 0.5f);
        arcLine?.SetPositions(arcPoints);
    }

    private void Point(int i, float r1, float r2)
    {
        float half = width * 0.5f;
        // The ends sit exactly on the post tops; the sine is not quite zero at pi in floats.
        if (i == 0 || i == segments)
        {
            arcPoints[i] = new Vector3(i == 0 ? -half : half, 0f, 0f);
            return;
        }
        float t = i / (float)segments;
        float e = MathF.Sin(MathF.PI * t);
        arcPoints[i] = new Vector3(-half + width * t, (r1 - 0.5f) * 0.8f * e, (r2 - 0.5f) * 0.5f * e);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!isActive) return;
        HazardParts.KillPlayer(other);
    }
}
