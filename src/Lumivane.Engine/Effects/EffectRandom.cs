using System.Numerics;

namespace Lumivane.Engine;

/// <summary>
/// Small seeded random source for effects (SplitMix64). Same seed, same numbers, on every machine and runtime;
/// a value type, so drawing allocates nothing.
/// </summary>
internal struct EffectRandom
{
    private ulong _state;

    public EffectRandom(ulong seed) { _state = seed; }

    public uint NextUInt() => (uint)(Mix(_state += 0x9E3779B97F4A7C15UL) >> 32);

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next01();

    /// <summary>Uniform on the unit sphere.</summary>
    public Vector3 OnUnitSphere()
    {
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>A fixed fraction in [0, 1) for one seed and one purpose (per-particle values that must not change).</summary>
    public static float Hash01(uint seed, uint salt) =>
        ((uint)(Mix(((ulong)seed << 32 | salt) + 0x9E3779B97F4A7C15UL) >> 32) >> 8) * (1f / 16777216f);

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
