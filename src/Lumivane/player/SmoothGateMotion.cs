using System.Numerics;
using Lumivane.Audio;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// Makes a gate-like structure float gently up and down and breathe in scale, on the attempt's clock: the finish
/// volume rides on its gate, so the finish meets the cube alike on every attempt and after a restore.
/// </summary>
public class SmoothGateMotion : Component
{
    public float floatSpeed = 2f;
    public float floatAmplitude = 0.25f;
    public float breatheSpeed = 2.4f;
    public float breatheAmplitude = 0.02f;
    public Vector3 basePosition;
    public Vector3 baseScale;
    public float phaseOffset;
    public bool isInitialized;

    // Neighbouring gates sit at different depths, so their depth spreads their phases.
    private static float PhaseFor(float z) => (z * 0.05f) % (2f * MathF.PI);

    public void Init()
    {
        if (isInitialized) return;
        basePosition = transform.localPosition;
        baseScale = transform.localScale;
        // At depth 200 this gives 10 % 2π ≈ 3.72 radians.
        phaseOffset = PhaseFor(basePosition.Z);
        isInitialized = true;
    }

    public void SetBasePosition(Vector3 pos)
    {
        // Init must run first to capture baseScale; otherwise the flag set below would block that
        // capture and the gate would be scaled from zero.
        if (!isInitialized) Init();
        basePosition = pos;
        transform.localPosition = pos;
        phaseOffset = PhaseFor(pos.Z);
        isInitialized = true;
    }

    public override void Start() => Init();

    public override void LateUpdate()
    {
        Init();
        float time = AttemptClock.Now(world);
        transform.localPosition = new Vector3(basePosition.X,
            basePosition.Y + floatAmplitude * MathF.Sin(time * floatSpeed + phaseOffset), basePosition.Z);
        if (breatheAmplitude > 0f)
        {
            float s = 1f + breatheAmplitude * MathF.Sin(time * breatheSpeed + phaseOffset);
            transform.localScale = baseScale * s;
        }
    }
}
