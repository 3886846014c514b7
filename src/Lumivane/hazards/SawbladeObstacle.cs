using System.Numerics;
using Lumivane.Audio;
using Lumivane.Engine;

namespace Lumivane.Gameplay.Obstacles;

/// <summary>
/// A spinning toothed disc standing across the road, always deadly; a moving one slides from side to side on a
/// sine of the attempt's music clock, so every moving blade of a level swings in step and stands in the same place
/// whenever the cube reaches it, however long the player sat on the title or paused first.
/// </summary>
/// <remarks>
/// It kills through a thin box inside the drawn disc, not a sphere of the blade's radius: the sphere stood 1.3 deep
/// along the road around a disc 0.16 thick and reached 0.4 under the top of a jump, so a jump had 5–6 frames to clear
/// it. The box is as thick as the disc, 0.69 r to either side and 0.7 r up and down, so its corners fall inside the
/// core or a tooth; for the road's blades (r = 1.3 centred at 1.4) its top is at 2.31 and a jump has 15 frames.
/// </remarks>
public class SawbladeObstacle : Component, IHazard
{
    private const int Teeth = 8;

    /// <summary>Half the kill box's width, as a share of the radius.</summary>
    public const float KillHalfWidthFactor = 0.69f;
    /// <summary>Half the kill box's height, as a share of the radius.</summary>
    public const float KillHalfHeightFactor = 0.7f;
    /// <summary>The disc's thickness (the core cylinder is 2 tall, scaled 0.08), and so the kill box's.</summary>
    public const float DiscThickness = 0.16f;

    public float spinSpeed = 540f;
    public bool moveHorizontally;
    public float moveDistance = 1.8f;
    public float moveSpeed = 3f;
    public GameObject? bladeVisual;
    public Vector3 startLocalPos;

    /// <summary>Builds a whole blade centred at <paramref name="position"/> (world) under <paramref name="parent"/>.</summary>
    public static SawbladeObstacle Create(Vector3 position, Transform? parent, Material? coreMat, Material? teethMat, float radius, bool moving)
    {
        var root = HazardParts.Root("Sawblade_Z", position, parent);
        var visual = new GameObject("Visual");
        visual.transform.SetParent(root.transform, false);
        var v = visual.transform;
        HazardParts.Visual(PrimitiveType.Cylinder, "BladeCore", v, Vector3.Zero, new Vector3(90f, 0f, 0f),
            new Vector3(1.5f * radius, DiscThickness / 2f, 1.5f * radius), coreMat);
        // A glowing hub in the tier's danger colour, a little proud of the disc, so the blade reads on a dark road.
        HazardParts.Visual(PrimitiveType.Cylinder, "BladeHub", v, Vector3.Zero, new Vector3(90f, 0f, 0f),
            new Vector3(0.6f * radius, 0.12f, 0.6f * radius), teethMat);
        var toothScale = new Vector3(0.5f, 0.5f, 0.06f);
        for (int i = 0; i < Teeth; i++)
        {
            float deg = 45f * i;
            float rad = deg * MathF.PI / 180f;
            var at = new Vector3(0.95f * radius * MathF.Cos(rad), 0.95f * radius * MathF.Sin(rad), 0f);
            HazardParts.Visual(PrimitiveType.Cube, "Tooth_" + i, v, at, new Vector3(0f, 0f, deg + 45f), toothScale, teethMat);
        }

        HazardParts.BoxTrigger(root, Vector3.Zero,
            new Vector3(2f * KillHalfWidthFactor * radius, 2f * KillHalfHeightFactor * radius, DiscThickness));

        var blade = root.AddComponent<SawbladeObstacle>();
        blade.bladeVisual = visual;
        blade.moveHorizontally = moving;
        return blade;
    }

    public override void Start() => startLocalPos = transform.localPosition;

    public override void Update()
    {
        if (bladeVisual is not null && !bladeVisual.IsDestroyed)
            bladeVisual.transform.Rotate(new Vector3(0f, 0f, spinSpeed * GameSettings.MotionScale * world.Time.DeltaTime));
    }

    // After every update, so a clock set back during the frame (a practice restore) places the blade too.
    public override void LateUpdate() => Slide();

    /// <summary>Stands a moving blade where the attempt's clock puts it.</summary>
    public void Slide()
    {
        if (!moveHorizontally) return;
        float x = startLocalPos.X + moveDistance * MathF.Sin(AttemptClock.Now(world) * moveSpeed);
        transform.localPosition = new Vector3(x, startLocalPos.Y, startLocalPos.Z);
    }

    public override void OnTriggerEnter(Collider other) => HazardParts.KillPlayer(other);
}
