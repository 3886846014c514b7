using System.Numerics;

namespace Lumivane.Engine;

/// <summary>
/// CPU particles, simulated in <see cref="Update"/> with game time (they freeze while the game is paused).
/// Deterministic: every random draw comes from the system's own seeded source, seeded from <see cref="randomSeed"/>,
/// or from the world's random source at each fresh start when <see cref="useAutoRandomSeed"/> is on.
/// The particle array grows towards <see cref="MainModule.maxParticles"/> only when more particles are alive than
/// ever before, so a running system allocates nothing. Adding a particle system also adds its <see cref="ParticleSystemRenderer"/>.
/// With play on awake the system starts before its first update, so the code that made it can set it up first.
/// Deactivating the object stops and clears it; reactivating plays it again when it plays on awake.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    /// <summary>The pull that <see cref="MainModule.gravityModifier"/> scales, in world space.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private Particle[] _particles = new Particle[32];
    private int _count;
    private int _maxParticles = 1000;
    private EffectRandom _rng;
    private bool _seeded;

    private bool _playing, _emitting, _paused;
    private bool _autoPlayPending = true, _started;
    private float _time;          // time in the current cycle
    private float _delayLeft;
    private double _rateCarry, _distanceCarry;
    private Vector3 _lastEmitterPosition;
    private bool _hasLastEmitterPosition;

    public MainModule main { get; }
    public EmissionModule emission { get; } = new();
    public ShapeModule shape { get; } = new();
    public VelocityOverLifetimeModule velocityOverLifetime { get; } = new();
    public ColorOverLifetimeModule colorOverLifetime { get; } = new();
    public SizeOverLifetimeModule sizeOverLifetime { get; } = new();
    public RotationOverLifetimeModule rotationOverLifetime { get; } = new();

    public ParticleSystem()
    {
        main = new MainModule(this);
    }

    public uint randomSeed { get; set; }
    public bool useAutoRandomSeed { get; set; } = true;

    /// <summary>True from Play until the system has stopped and its last particle has died.</summary>
    public bool isPlaying => _playing && !_paused;
    public bool isEmitting => _playing && _emitting;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && !_paused;
    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    internal int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = value;
            if (_count > value) _count = value;
            if (_particles.Length > value) Array.Resize(ref _particles, value);
        }
    }

    // The array grows (doubling, up to the maximum) only when more particles live at once than ever before,
    // so a small burst does not carry a thousand-slot array and a steady system allocates nothing.
    private bool MakeRoom()
    {
        if (_count < _particles.Length) return true;
        if (_count >= _maxParticles) return false;
        Array.Resize(ref _particles, Math.Min(_maxParticles, Math.Max(8, _particles.Length * 2)));
        return true;
    }

    public override void Awake()
    {
        if (GetComponent<ParticleSystemRenderer>() is null) AddComponent<ParticleSystemRenderer>();
    }

    public override void Start()
    {
        _started = true;
        if (_autoPlayPending && main.playOnAwake) Play();
        _autoPlayPending = false;
    }

    public override void OnEnable()
    {
        if (_started && main.playOnAwake) Play();
    }

    public override void OnDisable()
    {
        _playing = _emitting = _paused = false;
        _count = 0;
    }

    public void Play()
    {
        _autoPlayPending = false;
        if (_paused) { _paused = false; _playing = true; return; }
        if (_playing && _emitting) return;
        if (!_playing)
        {
            Reseed();
            _delayLeft = MathF.Max(0f, main.startDelay.Evaluate(0f, _rng.Next01()));
        }
        _time = 0f;
        _rateCarry = _distanceCarry = 0.0;
        _playing = true;
        _emitting = true;
        _lastEmitterPosition = transform.position;
        _hasLastEmitterPosition = true;
    }

    public void Pause()
    {
        _autoPlayPending = false;
        if (_playing) _paused = true;
    }

    /// <summary>Stops emitting; living particles play out unless told to clear.</summary>
    public void Stop(ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _autoPlayPending = false;
        _emitting = false;
        _paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (_playing && _count == 0) Finish();
    }

    /// <summary>Removes every particle; the system goes on emitting if it was.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, with the start settings. A stopped system plays them out.</summary>
    public void Emit(int count)
    {
        if (!_seeded) Reseed();
        var frame = new Frame(this, 0f);
        for (int i = 0; i < count; i++) EmitOne(in frame, _time, 0f);
        if (!_playing && _count > 0)
        {
            _playing = true;
            _emitting = false;
            _autoPlayPending = false;
        }
    }

    /// <summary>Copies the living particles, positions and velocities in world space; returns how many.</summary>
    public int GetParticles(Span<Particle> particles)
    {
        int n = Math.Min(_count, particles.Length);
        _particles.AsSpan(0, n).CopyTo(particles);
        if (main.simulationSpace == ParticleSystemSimulationSpace.Local && n > 0)
        {
            var m = transform.localToWorldMatrix;
            for (int i = 0; i < n; i++)
            {
                particles[i].position = Vector3.Transform(particles[i].position, m);
                particles[i].velocity = Vector3.TransformNormal(particles[i].velocity, m);
            }
        }
        return n;
    }

    /// <summary>World box around the living particles (sizes included).</summary>
    public Bounds GetWorldBounds()
    {
        if (_count == 0) return new Bounds(transform.position, Vector3.Zero);
        bool local = main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var m = transform.localToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var pos = local ? Vector3.Transform(p.position, m) : p.position;
            var half = new Vector3(p.size * 0.5f);
            min = Vector3.Min(min, pos - half);
            max = Vector3.Max(max, pos + half);
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }

    public override void Update()
    {
        if (!_playing || _paused) return;
        float dt = world.Time.DeltaTime * main.simulationSpeed;
        if (dt > 0f) Simulate(dt);
    }

    private void Reseed()
    {
        uint seed = useAutoRandomSeed ? (uint)world.Random.Next() : randomSeed;
        _rng = new EffectRandom(seed);
        _seeded = true;
    }

    // What an emission in this frame needs to know about the emitter.
    private readonly struct Frame
    {
        public readonly bool world;
        public readonly Matrix4x4 matrix;
        public readonly Quaternion rotation;
        public readonly Vector3 moved;   // emitter travel over the frame, world space
        public readonly float dt;
        public readonly Vector3 gravity; // in simulation space

        public Frame(ParticleSystem ps, float dt)
        {
            var t = ps.transform;
            world = ps.main.simulationSpace == ParticleSystemSimulationSpace.World;
            matrix = t.localToWorldMatrix;
            rotation = t.rotation;
            moved = ps._hasLastEmitterPosition ? matrix.Translation - ps._lastEmitterPosition : Vector3.Zero;
            this.dt = dt;
            var g = Gravity * ps.main.gravityModifier;
            gravity = world ? g : Vector3.Transform(g, Quaternion.Inverse(rotation));
        }
    }

    private void Simulate(float dt)
    {
        var frame = new Frame(this, dt);
        StepParticles(in frame);

        float run = dt;
        if (_delayLeft > 0f)
        {
            if (run <= _delayLeft) { _delayLeft -= run; run = 0f; }
            else { run -= _delayLeft; _delayLeft = 0f; }
        }

        if (_emitting && run > 0f)
        {
            if (emission.enabled) EmitByDistance(in frame);
            float left = run;
            float duration = main.duration;
            while (left > 0f && !CycleEnded(duration))
            {
                float step = MathF.Min(left, duration - _time);
                left -= step;
                if (emission.enabled) EmitWindow(in frame, _time, step, left);
                _time += step;
            }
            CycleEnded(duration);
        }

        _lastEmitterPosition = frame.matrix.Translation;
        _hasLastEmitterPosition = true;
        if (!_emitting && _count == 0) Finish();
    }

    // At the end of a cycle: a looping system starts the next, another stops emitting. True when it stopped.
    private bool CycleEnded(float duration)
    {
        if (_time < duration - 1e-6f) return false;
        if (main.loop) { _time = 0f; return false; }
        _time = duration;
        _emitting = false;
        return true;
    }

    private void StepParticles(in Frame f)
    {
        bool vol = velocityOverLifetime.enabled;
        bool volToSim = vol && velocityOverLifetime.space != main.simulationSpace;
        var toSim = f.world ? f.rotation : Quaternion.Inverse(f.rotation);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= f.dt;
            if (p.remainingLifetime <= 0f)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity += f.gravity * f.dt;
            var v = p.velocity;
            if (vol)
            {
                var extra = VelocityOverLifetime(in p);
                v += volToSim ? Vector3.Transform(extra, toSim) : extra;
            }
            p.position += v * f.dt;
            p.angularVelocity = AngularVelocity(in p);
            p.rotation += p.angularVelocity * f.dt;
            UpdateLook(ref p);
        }
    }

    // Emits for the part of the cycle from `from` lasting `span`, which ends `after` seconds before the frame does.
    private void EmitWindow(in Frame f, float from, float span, float after)
    {
        float duration = main.duration;
        float to = from + span;

        var bursts = emission.Bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            ref readonly var burst = ref bursts[b];
            int cycles = burst.cycleCount;
            float interval = MathF.Max(1e-4f, burst.repeatInterval);
            // Skip straight to the first firing that can fall in this window.
            int first = from > burst.time ? Math.Max(0, (int)((from - burst.time) / interval) - 1) : 0;
            for (int c = first; cycles <= 0 || c < cycles; c++)
            {
                float at = burst.time + c * interval;
                if (at >= to || at >= duration) break;
                if (at < from) continue;
                if (burst.probability < 1f && _rng.Next01() >= burst.probability) continue;
                int n = (int)MathF.Round(burst.count.Evaluate(at / duration, _rng.Next01()));
                float age = to - at + after;
                for (int k = 0; k < n; k++) EmitOne(in f, at, age);
            }
        }

        float rate = emission.rateOverTime.Evaluate(from / duration, _rng.Next01());
        if (rate <= 0f || span <= 0f) return;
        _rateCarry += (double)rate * span;
        int count = (int)_rateCarry;
        _rateCarry -= count;
        for (int k = 0; k < count; k++)
        {
            // Spread over the window, so a slow frame does not release a clump.
            float at = from + span * (k + 0.5f) / count;
            EmitOne(in f, at, to - at + after);
        }
    }

    private void EmitByDistance(in Frame f)
    {
        float rate = emission.rateOverDistance.Evaluate(_time / main.duration, _rng.Next01());
        if (rate <= 0f || !_hasLastEmitterPosition) return;
        _distanceCarry += (double)rate * f.moved.Length();
        int count = (int)_distanceCarry;
        _distanceCarry -= count;
        for (int k = 0; k < count; k++)
        {
            float fraction = (k + 0.5f) / count; // along the frame's travel
            EmitOne(in f, _time, f.dt * (1f - fraction));
        }
    }

    // Emits one particle that was born `age` seconds before the end of this frame, at cycle time `cycleTime`.
    private void EmitOne(in Frame f, float cycleTime, float age)
    {
        float tn = Math.Clamp(cycleTime / main.duration, 0f, 1f);
        SampleShape(out var pos, out var dir);
        float lifetime = main.startLifetime.Evaluate(tn, _rng.Next01());
        float speed = main.startSpeed.Evaluate(tn, _rng.Next01());
        float size = main.startSize.Evaluate(tn, _rng.Next01());
        float spin = main.startRotation.Evaluate(tn, _rng.Next01());
        var colour = main.startColor.Evaluate(tn, _rng.Next01());
        uint seed = _rng.NextUInt();
        if (lifetime <= 0f || age >= lifetime || !MakeRoom()) return;

        var velocity = dir * speed;
        if (f.world)
        {
            pos = Vector3.Transform(pos, f.matrix);
            if (f.dt > 0f) pos -= f.moved * Math.Clamp(age / f.dt, 0f, 1f); // where the emitter was then
            velocity = Vector3.Transform(velocity, f.rotation);
        }

        ref var p = ref _particles[_count++];
        p.randomSeed = seed;
        p.startLifetime = lifetime;
        p.remainingLifetime = lifetime - age;
        p.startSize = size;
        p.startColor = colour;
        p.rotation = new Vector3(0f, 0f, spin);
        p.velocity = velocity + f.gravity * age;
        p.position = pos + velocity * age + f.gravity * (0.5f * age * age);
        p.angularVelocity = AngularVelocity(in p);
        p.rotation += p.angularVelocity * age;
        UpdateLook(ref p);
    }

    private void SampleShape(out Vector3 pos, out Vector3 dir)
    {
        var s = shape;
        if (!s.enabled) { pos = Vector3.Zero; dir = Vector3.UnitZ; return; }
        float thickness = Math.Clamp(s.radiusThickness, 0f, 1f);
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                dir = _rng.OnUnitSphere();
                if (s.shapeType == ParticleSystemShapeType.Hemisphere) dir.Z = MathF.Abs(dir.Z);
                // Uniform in the shell between the inner radius and the radius.
                float inner = 1f - thickness;
                float r = MathF.Cbrt(inner * inner * inner + (1f - inner * inner * inner) * _rng.Next01()) * s.radius;
                pos = dir * r;
                break;
            }
            case ParticleSystemShapeType.Cone:
            {
                float along = Disc(thickness, out var radial);
                pos = new Vector3(radial * (along * s.radius), 0f);
                float spread = s.angle * Mathx.Deg2Rad * (s.radius > 0f ? along : MathF.Sqrt(_rng.Next01()));
                dir = new Vector3(radial * MathF.Sin(spread), MathF.Cos(spread));
                break;
            }
            case ParticleSystemShapeType.Box:
                pos = new Vector3(_rng.Next01() - 0.5f, _rng.Next01() - 0.5f, _rng.Next01() - 0.5f);
                dir = Vector3.UnitZ;
                break;
            case ParticleSystemShapeType.Circle:
            {
                float along = Disc(thickness, out var radial);
                pos = new Vector3(radial * (along * s.radius), 0f);
                dir = new Vector3(radial, 0f);
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                break;
        }
        pos *= s.scale;
        if (s.rotation != Vector3.Zero)
        {
            var q = Mathx.Euler(s.rotation);
            pos = Vector3.Transform(pos, q);
            dir = Vector3.Transform(dir, q);
        }
        pos += s.position;
    }

    // A point of the unit disc (area-uniform, within the rim band for thickness below 1): its distance from the
    // centre and the unit direction to it.
    private float Disc(float thickness, out Vector2 radial)
    {
        float a = _rng.Next01() * MathF.Tau;
        radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float inner = 1f - thickness;
        return MathF.Sqrt(inner * inner + (1f - inner * inner) * _rng.Next01());
    }

    private Vector3 VelocityOverLifetime(in Particle p)
    {
        var m = velocityOverLifetime;
        float t = p.normalizedAge;
        return new Vector3(
            m.x.Evaluate(t, EffectRandom.Hash01(p.randomSeed, 11)),
            m.y.Evaluate(t, EffectRandom.Hash01(p.randomSeed, 12)),
            m.z.Evaluate(t, EffectRandom.Hash01(p.randomSeed, 13)));
    }

    private Vector3 AngularVelocity(in Particle p)
    {
        var m = rotationOverLifetime;
        if (!m.enabled) return Vector3.Zero;
        float t = p.normalizedAge;
        float z = m.z.Evaluate(t, EffectRandom.Hash01(p.randomSeed, 23));
        if (!m.separateAxes) return new Vector3(0f, 0f, z);
        return new Vector3(
            m.x.Evaluate(t, EffectRandom.Hash01(p.randomSeed, 21)),
            m.y.Evaluate(t, EffectRandom.Hash01(p.randomSeed, 22)),
            z);
    }

    private void UpdateLook(ref Particle p)
    {
        float t = p.normalizedAge;
        p.size = sizeOverLifetime.enabled
            ? p.startSize * sizeOverLifetime.size.Evaluate(t, EffectRandom.Hash01(p.randomSeed, 31))
            : p.startSize;
        p.color = colorOverLifetime.enabled
            ? p.startColor * colorOverLifetime.color.Evaluate(t, EffectRandom.Hash01(p.randomSeed, 32))
            : p.startColor;
    }

    private void Finish()
    {
        _playing = _emitting = _paused = false;
        switch (main.stopAction)
        {
            case ParticleSystemStopAction.Destroy:
                Destroy(gameObject);
                break;
            case ParticleSystemStopAction.Disable:
                gameObject.SetActive(false);
                break;
        }
    }
}
