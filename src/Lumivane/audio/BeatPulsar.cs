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
        currentScale = initialScale * punchScale;
    }

    public override void Update()
    {
        var t = transform;
        if (Vector3.DistanceSquared(t.localScale, initialScale) < RestTolerance
            && Vector3.DistanceSquared(currentScale, initialScale) < RestTolerance)
            return;
        float k = Math.Clamp(returnSpeed * world.Time.DeltaTime, 0f, 1f);
        currentScale += (initialScale - currentScale) * k;
        t.localScale = currentScale;
    }
}
