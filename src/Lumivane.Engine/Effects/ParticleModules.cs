using System.Numerics;

namespace Lumivane.Engine;

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles live in the emitter's space and move with it.</summary>
    Local,
    /// <summary>Particles stay where they were emitted in the world.</summary>
    World,
}

public enum ParticleSystemStopAction { None, Disable, Destroy }

public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and remove every particle at once.</summary>
    StopEmittingAndClear,
    /// <summary>Stop emitting; living particles play out.</summary>
    StopEmitting,
}

public enum ParticleSystemShapeType { None, Sphere, Hemisphere, Cone, Box, Circle }

public sealed partial class ParticleSystem
{
    /// <summary>A number of particles emitted at a time of the cycle, optionally repeated.</summary>
    public struct Burst
    {
        public float time;
        public MinMaxCurve count;
        /// <summary>How many times the burst fires per cycle; 0 repeats it until the cycle ends.</summary>
        public int cycleCount;
        public float repeatInterval;
        /// <summary>Chance in 0..1 that each firing happens.</summary>
        public float probability;

        public Burst(float time, int count) : this(time, new MinMaxCurve(count)) { }

        public Burst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0.01f)
        {
            this.time = time;
            this.count = count;
            this.cycleCount = cycleCount;
            this.repeatInterval = repeatInterval;
            probability = 1f;
        }
    }

    /// <summary>Start values and the system's cycle. Angles are degrees throughout the particle system.</summary>
    public sealed class MainModule
    {
        private readonly ParticleSystem _owner;
        private float _duration = 5f;

        internal MainModule(ParticleSystem owner) { _owner = owner; }

        /// <summary>Length of one cycle in seconds.</summary>
        public float duration { get => _duration; set => _duration = MathF.Max(0.05f, value); }
        public bool loop { get; set; } = true;
        /// <summary>Wait before the first cycle, read when the system starts playing.</summary>
        public MinMaxCurve startDelay { get; set; } = 0f;
        public MinMaxCurve startLifetime { get; set; } = 5f;
        public MinMaxCurve startSpeed { get; set; } = 5f;
        public MinMaxCurve startSize { get; set; } = 1f;
        /// <summary>Start rotation about the particle's Z axis (the view axis for billboards), degrees.</summary>
        public MinMaxCurve startRotation { get; set; } = 0f;
        /// <summary>Start colour; a gradient is read along the cycle (the emission time over the duration).</summary>
        public MinMaxGradient startColor { get; set; } = Color.white;
        /// <summary>Share of <see cref="ParticleSystem.Gravity"/> applied to the particles.</summary>
        public float gravityModifier { get; set; }
        public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed { get; set; } = 1f;
        public bool playOnAwake { get; set; } = true;
        public ParticleSystemStopAction stopAction { get; set; } = ParticleSystemStopAction.None;

        /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
        public int maxParticles
        {
            get => _owner.MaxParticles;
            set => _owner.MaxParticles = Math.Max(0, value);
        }
    }

    public sealed class EmissionModule
    {
        private Burst[] _bursts = Array.Empty<Burst>();

        public bool enabled { get; set; } = true;
        /// <summary>Particles per second, read along the cycle.</summary>
        public MinMaxCurve rateOverTime { get; set; } = 10f;
        /// <summary>Particles per unit the emitter moves in the world.</summary>
        public MinMaxCurve rateOverDistance { get; set; } = 0f;

        public int burstCount => _bursts.Length;

        public void SetBursts(Burst[]? bursts) => _bursts = bursts is null ? Array.Empty<Burst>() : (Burst[])bursts.Clone();

        public void SetBursts(Burst[] bursts, int size) => _bursts = bursts.AsSpan(0, size).ToArray();

        public Burst GetBurst(int index) => _bursts[index];

        public void SetBurst(int index, Burst burst) => _bursts[index] = burst;

        internal ReadOnlySpan<Burst> Bursts => _bursts;
    }

    /// <summary>
    /// Where particles start and which way they fly, in the shape's space (placed by <see cref="position"/>,
    /// <see cref="rotation"/> and <see cref="scale"/> inside the emitter). Sphere and hemisphere throw outwards
    /// (the hemisphere towards +Z); the cone starts on its base disc and opens by <see cref="angle"/> around +Z;
    /// the box fills a unit box scaled by <see cref="scale"/> and throws along +Z; the circle lies in the XY plane
    /// and throws outwards in it; none starts at the origin and throws along +Z.
    /// </summary>
    public sealed class ShapeModule
    {
        public bool enabled { get; set; } = true;
        public ParticleSystemShapeType shapeType { get; set; } = ParticleSystemShapeType.Cone;
        public float radius { get; set; } = 1f;
        /// <summary>0 emits from the surface (or rim), 1 from the whole volume (or disc).</summary>
        public float radiusThickness { get; set; } = 1f;
        /// <summary>Half-angle of the cone, degrees.</summary>
        public float angle { get; set; } = 25f;
        public Vector3 position { get; set; }
        /// <summary>Euler angles, degrees.</summary>
        public Vector3 rotation { get; set; }
        public Vector3 scale { get; set; } = Vector3.One;
    }

    /// <summary>A velocity added to each particle's own, read over its life.</summary>
    public sealed class VelocityOverLifetimeModule
    {
        public bool enabled { get; set; }
        public MinMaxCurve x { get; set; } = 0f;
        public MinMaxCurve y { get; set; } = 0f;
        public MinMaxCurve z { get; set; } = 0f;
        public ParticleSystemSimulationSpace space { get; set; } = ParticleSystemSimulationSpace.Local;
    }

    /// <summary>Multiplies the start colour over each particle's life.</summary>
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled { get; set; }
        public MinMaxGradient color { get; set; } = Color.white;
    }

    /// <summary>Multiplies the start size over each particle's life.</summary>
    public sealed class SizeOverLifetimeModule
    {
        private MinMaxCurve _size = new(1f, AnimationCurve.Linear(0f, 1f, 1f, 1f));

        public bool enabled { get; set; }
        public MinMaxCurve size { get => _size; set => _size = value; }

        /// <summary>The curve modes' multiplier (or the constant).</summary>
        public float sizeMultiplier
        {
            get => _size.mode is MinMaxCurveMode.Curve or MinMaxCurveMode.TwoCurves ? _size.curveMultiplier : _size.constant;
            set
            {
                if (_size.mode is MinMaxCurveMode.Curve or MinMaxCurveMode.TwoCurves) _size.curveMultiplier = value;
                else _size.constant = value;
            }
        }
    }

    /// <summary>
    /// Spin in degrees per second over each particle's life. Without <see cref="separateAxes"/> only
    /// <see cref="z"/> applies (a spin about the particle's Z axis).
    /// </summary>
    public sealed class RotationOverLifetimeModule
    {
        public bool enabled { get; set; }
        public bool separateAxes { get; set; }
        public MinMaxCurve x { get; set; } = 0f;
        public MinMaxCurve y { get; set; } = 0f;
        public MinMaxCurve z { get; set; } = 45f;
    }

    /// <summary>One particle. <see cref="GetParticles"/> reports positions and velocities in world space.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        /// <summary>Euler angles in degrees (Z only for billboards).</summary>
        public Vector3 rotation;
        /// <summary>Current spin, degrees per second.</summary>
        public Vector3 angularVelocity;
        public float startSize;
        /// <summary>Current size (start size times the size over lifetime).</summary>
        public float size;
        public Color startColor;
        /// <summary>Current colour (start colour times the colour over lifetime).</summary>
        public Color color;
        public float startLifetime;
        public float remainingLifetime;
        public uint randomSeed;

        public readonly float age => startLifetime - remainingLifetime;
        public readonly float normalizedAge => startLifetime > 0f ? Math.Clamp(1f - remainingLifetime / startLifetime, 0f, 1f) : 1f;
    }
}
