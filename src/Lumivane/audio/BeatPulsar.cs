using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Audio;

/// <summary>
/// Makes an object throb to the music: on a beat (or only on a bar start) its size jumps to a multiple of its
/// rest size, then glides back. Idle between beats once back at rest.
/// </summary>
public class BeatPulsar : Component
{
    private const float RestTolerance = 1e-10f;

    public float punchScale = 1.06f;
    public bool onlyBarStart;
    public float returnSpeed = 12f;

    /// <summary>With reduced flashing a beat swells half as much and glides back half as fast.</summary>
    public const float SoftPunchShare = 0.5f;
    public Vector3 initialScale;
    public Vector3 currentScale;

    private BeatSubscription _beat;

    public override void Start()
    {
        initialScale = currentScale = transform.localScale;
        _beat.Subscribe(HandleBeat);
    }

    public override void OnDestroy() => _beat.Unsubscribe();

    /// <summary>Always from the rest size, so beats in quick succession never compound.</summary>
    public void HandleBeat(int beatIndex, bool isBarStart)
    {
        if (onlyBarStart && !isBarStart) return;
        float swell = (punchScale - 1f) * Lumivane.Gameplay.GameSettings.MotionScale;
        if (Lumivane.Gameplay.GameSettings.ReduceFlashing) swell *= SoftPunchShare;
        currentScale = initialScale * (1f + swell);
    }

    public override void Update()
    {
        var t = transform;
        if (Vector3.DistanceSquared(t.localScale, initialScale) < RestTolerance
            && Vector3.DistanceSquared(currentScale, initialScale) < RestTolerance)
            return;
        float speed = Lumivane.Gameplay.GameSettings.ReduceFlashing ? returnSpeed * SoftPunchShare : returnSpeed;
        float k = Math.Clamp(speed * world.Time.DeltaTime, 0f, 1f);
        currentScale += (initialScale - currentScale) * k;
        t.localScale = currentScale;
    }
}
