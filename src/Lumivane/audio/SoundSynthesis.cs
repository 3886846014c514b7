using Lumivane.Gameplay;

namespace Lumivane.Audio;

/// <summary>
/// The game's sounds, computed sample by sample. Arithmetic is single precision (the transcendental functions
/// are evaluated in double and rounded once), except where a sound's noise draw or its soft clip is noted as
/// double. Every generator is pure apart from the turn whoosh's noise, which comes from the caller's source, so a
/// clip comes out the same whichever thread computes it.
/// </summary>
internal static class SoundSynthesis
{
    public const int SampleRate = 44100;

    private const float TwoPi = 2f * MathF.PI;

    public const float JumpDuration = 0.12f;
    public const float PadDuration = 0.22f;
    public const float OrbDuration = 0.35f;
    public const float PortalDuration = 0.38f;
    public const float DeathDuration = 0.55f;
    public const float VictoryDuration = 1.35f;
    public const float TurnDuration = 0.18f;

    public const int DeathNoiseSeed = 42;

    /// <summary>
    /// Every effect rises from silence over its first few milliseconds and falls back to it over its last, so none
    /// starts or stops with a click (the jump began at 21 % of full scale in its first sample).
    /// </summary>
    public const float EdgeSeconds = 0.004f;

    /// <summary>Beats in one music loop: eight bars of four.</summary>
    public const int LoopBeats = 32;

    private static float Sin(float x) => (float)Math.Sin(x);
    private static float Exp(float x) => (float)Math.Exp(x);
    private static float Pow(float x, float y) => (float)Math.Pow(x, y);
    private static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;
    private static float Clamp(float x, float lo, float hi) => x < lo ? lo : x > hi ? hi : x;
    private static float Frac(float x) => Clamp01(x - MathF.Floor(x));

    // The generator's draw as a unit value in double, scaled to −1..1, then kept as a float.
    private static float SignedNoise(SeededRandom rng) => (float)(2.0 * (rng.NextRaw() / (double)SeededRandom.Modulus) - 1.0);

    /// <summary>
    /// The effect with its first and last <see cref="EdgeSeconds"/> eased in and out (a half cosine), its first
    /// sample exactly silent.
    /// </summary>
    private static float[] WithSoftEdges(float[] data, int sampleRate)
    {
        int edge = Math.Min((int)(EdgeSeconds * sampleRate), data.Length / 2);
        for (int i = 0; i < edge; i++)
        {
            float gain = (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / edge));
            data[i] *= gain;
            data[data.Length - 1 - i] *= gain;
        }
        return data;
    }

    /// <summary>Samples of a clip of the given length: the product rounded to single precision, then rounded up.</summary>
    public static int SampleCount(int sampleRate, float duration)
    {
        float product = sampleRate * duration;
        return (int)MathF.Ceiling(product);
    }

    /// <summary>Seconds of one count of the count-in after a pause.</summary>
    public const float CountDuration = 0.09f;

    /// <summary>A short bright click for a count; the last count sounds an octave up.</summary>
    public static float[] CountTick(int sampleRate, bool last)
    {
        float f = last ? 1760f : 880f;
        var data = new float[SampleCount(sampleRate, CountDuration)];
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)sampleRate;
            data[i] = Exp(-t / 0.025f) * (Sin(TwoPi * f * t) + 0.3f * Sin(TwoPi * 2f * f * t)) * 0.5f;
        }
        return WithSoftEdges(data, sampleRate);
    }

    /// <summary>A rising chirp with a hard edge.</summary>
    public static float[] Jump(int sampleRate)
    {
        const float d = JumpDuration;
        var data = new float[SampleCount(sampleRate, d)];
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)sampleRate;
            float u = t / d;
            float f = 180f + 280f * Clamp01(Pow(u, 0.7f));
            float s = Sin(TwoPi * f * t);
            float g = s >= 0f ? 1f : -1f;
            data[i] = Exp(-5f * u) * (0.7f * s + 0.3f * g) * 0.7f;
        }
        return WithSoftEdges(data, sampleRate);
    }

    /// <summary>A fast upward sweep with its octave.</summary>
    public static float[] Pad(int sampleRate)
    {
        const float d = PadDuration;
        var data = new float[SampleCount(sampleRate, d)];
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)sampleRate;
            float u = t / d;
            float f = 220f + 500f * Clamp01(MathF.Sqrt(u));
            float phi = TwoPi * f * t;
            data[i] = Clamp(Exp(-4.5f * u) * (Sin(phi) + 0.35f * Sin(2f * phi)) * 0.75f, -1f, 1f);
        }
        return WithSoftEdges(data, sampleRate);
    }

    /// <summary>A bell of three harmonics.</summary>
    public static float[] Orb(int sampleRate)
    {
        const float d = OrbDuration;
        var data = new float[SampleCount(sampleRate, d)];
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)sampleRate;
            float bell = Sin(TwoPi * 980f * t) + 0.5f * Sin(TwoPi * 1960f * t) + 0.25f * Sin(TwoPi * 2940f * t);
            data[i] = Exp(-6f * t / 0.35f) * bell * 0.55f;
        }
        return WithSoftEdges(data, sampleRate);
    }

    /// <summary>A pitch that rises and falls under a half-sine envelope.</summary>
    public static float[] Portal(int sampleRate)
    {
        const float d = PortalDuration;
        var data = new float[SampleCount(sampleRate, d)];
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)sampleRate;
            float e = Sin(MathF.PI * t / 0.38f);
            float f = 250f + 850f * e;
            float p = Frac(t * f);
            data[i] = e * (0.8f * Sin(TwoPi * f * t) + 0.2f * (2f * p - 1f)) * 0.65f;
        }
        return WithSoftEdges(data, sampleRate);
    }

    /// <summary>A falling thud with a noise burst, soft-clipped; the noise has a fixed seed.</summary>
    public static float[] Death(int sampleRate)
    {
        const float d = DeathDuration;
        var data = new float[SampleCount(sampleRate, d)];
        var rng = new SeededRandom(DeathNoiseSeed);
        for (int i = 0; i < data.Length; i++)
        {
            float n = SignedNoise(rng);
            float t = i / (float)sampleRate;
            float f = 35f + 140f * Exp(-18f * t);
            float x = 0.8f * Exp(-7f * t) * Sin(TwoPi * f * t) + 0.6f * Exp(-9f * t) * n;
            data[i] = (float)Math.Tanh(1.2 * x);
        }
        return WithSoftEdges(data, sampleRate);
    }

    private static readonly float[] s_victoryNotes = { 523.25f, 659.25f, 783.99f, 1046.5f };

    /// <summary>A rising C-major arpeggio whose last note rings on.</summary>
    public static float[] Victory(int sampleRate)
    {
        const float d = VictoryDuration;
        const float note = 0.18f;
        var data = new float[SampleCount(sampleRate, d)];
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)sampleRate;
            int n = Math.Clamp((int)MathF.Floor(t / note), 0, 3);
            float tau, k;
            if (n < 3)
            {
                tau = Clamp(t - note * n, 0f, note);
                k = 3.5f;
            }
            else
            {
                tau = t - 0.54f;
                k = 2.5f;
            }
            float f = s_victoryNotes[n];
            float p = Frac(f * tau);
            data[i] = (0.7f * Sin(TwoPi * f * tau) + 0.3f * (2f * p - 1f)) * Exp(-k * tau) * 0.6f;
        }
        return WithSoftEdges(data, sampleRate);
    }

    /// <summary>A whoosh; its noise comes from an unseeded source, so it differs from run to run.</summary>
    public static float[] Turn(int sampleRate, Random noise)
    {
        const float d = TurnDuration;
        var data = new float[SampleCount(sampleRate, d)];
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)sampleRate;
            float u = t / d;
            float f = 450f + 470f * Clamp01(Pow(u, 0.4f));
            float r = noise.NextSingle();
            // At most 1.4 × the level: 0.65 keeps the loudest sample under 0.91 (at 0.85 nine samples clipped).
            data[i] = Exp(-4.2f * u) * (Sin(TwoPi * f * t) + 0.4f * (2f * r - 1f)) * 0.65f;
        }
        return WithSoftEdges(data, sampleRate);
    }

    /// <summary>Samples in one tier loop: 32 beats at the tempo, rounded up.</summary>
    public static int MusicSampleCount(int sampleRate, float tempo)
    {
        float beat = 60f / tempo;
        float product = beat * LoopBeats * sampleRate;
        return (int)MathF.Ceiling(product);
    }

    /// <summary>
    /// One tier's eight-bar loop: kick on every beat, snare on 2 and 4, sixteenth hats, a re-struck sixteenth bass
    /// and a sixteenth arpeggio over the tier's four chords, soft-clipped. Exactly 32 beats long.
    /// </summary>
    public static float[] TierMusic(int sampleRate, float tempo, int tier)
    {
        var music = new TierMusicVoices(sampleRate, tempo, tier);
        var data = new float[music.Length];
        music.Render(data);
        return data;
    }
}

/// <summary>
/// The voices of one tier loop. The drum noise is drawn in sample order, so a loop is computed either in one
/// pass or, for spreading over threads, by drawing the noise first and then rendering any ranges of samples
/// in any order: both give the same samples.
/// </summary>
internal sealed class TierMusicVoices
{
    private const float TwoPi = 2f * MathF.PI;

    private readonly int _rate;
    private readonly int _tier;
    private readonly float _beat, _sixteenth;
    private readonly float _kickTop, _snareTone, _bassDecay;
    private readonly float[] _bassRoots, _chords;

    public int Length { get; }

    public TierMusicVoices(int sampleRate, float tempo, int tier)
    {
        _rate = sampleRate;
        _tier = tier;
        (_bassRoots, _chords) = MusicTables.For(tier);
        _beat = 60f / tempo;
        _sixteenth = _beat * 0.25f;
        _kickTop = 135f + 6f * tier;
        _snareTone = 180f + 10f * tier;
        _bassDecay = 7f + 0.8f * tier;
        Length = SoundSynthesis.MusicSampleCount(sampleRate, tempo);
    }

    public int NoiseSeed => 101 * _tier + 1337;

    /// <summary>Where sample i falls: time in its beat, beat in the bar, bar, time in its sixteenth, sixteenth in the beat.</summary>
    private struct Position
    {
        public float tb, ts;
        public int beatInBar, bar, k;
    }

    private static float Sin(float x) => (float)Math.Sin(x);
    private static float Exp(float x) => (float)Math.Exp(x);

    private Position Locate(int i)
    {
        float t = i / (float)_rate;
        float beats = MathF.Floor(t / _beat);
        int b = (int)beats;
        float q = t / _sixteenth;
        float ts = t - _sixteenth * MathF.Floor(q);
        int k = (int)MathF.Floor(q - 4f * MathF.Floor(q / 4f));
        return new Position
        {
            tb = t - _beat * beats,
            beatInBar = b % 4,
            bar = Math.Clamp(b / 4, 0, 7),
            ts = ts < 0f ? 0f : ts > _sixteenth ? _sixteenth : ts,
            k = Math.Clamp(k, 0, 3),
        };
    }

    private static bool SnareSounds(in Position p) => (p.beatInBar == 1 || p.beatInBar == 3) && p.tb < 0.28f;
    private static bool HatSounds(in Position p) => p.ts < 0.05f;

    private static float Noise(SeededRandom rng) => (float)(2.0 * (rng.NextRaw() / (double)SeededRandom.Modulus) - 1.0);

    private float Sample(in Position p, float ns, float nh)
    {
        float tb = p.tb, ts = p.ts;
        float mix = 0f;
        if (tb < 0.25f)
        {
            float f = _kickTop * Exp(-32f * tb) + 40f;
            mix += 0.95f * Exp(-14f * tb) * Sin(TwoPi * f * tb);
        }
        if (SnareSounds(p))
            mix += 0.65f * (0.4f * Sin(TwoPi * _snareTone * tb) * Exp(-22f * tb) + 0.7f * ns * Exp(-16f * tb));
        if (HatSounds(p))
            mix += 0.18f * nh * Exp(-90f * ts);
        {
            float f = _bassRoots[p.bar];
            float x = f * ts;
            float frac = x - MathF.Floor(x);
            float saw = frac < 0f ? 0f : frac > 1f ? 1f : frac;
            mix += 0.45f * Exp(-_bassDecay * ts) * (0.55f * Sin(TwoPi * f * ts) + 0.45f * (2f * saw - 1f));
        }
        {
            float f = _chords[p.bar * 4 + p.k];
            float phi = TwoPi * f * ts;
            mix += 0.25f * Exp(-12f * ts) * (0.7f * Sin(phi) + 0.3f * Sin(2f * phi));
        }
        return (float)Math.Tanh(0.85 * mix);
    }

    /// <summary>The whole loop in one pass, drawing the noise as it goes (snare before hat within a sample).</summary>
    public void Render(Span<float> data)
    {
        var rng = new SeededRandom(NoiseSeed);
        for (int i = 0; i < Length; i++)
        {
            var p = Locate(i);
            float ns = SnareSounds(p) ? Noise(rng) : 0f;
            float nh = HatSounds(p) ? Noise(rng) : 0f;
            data[i] = Sample(p, ns, nh);
        }
    }

    /// <summary>The drum noise of every sample that draws one, in draw order; 0 elsewhere.</summary>
    public (float[] snare, float[] hat) DrawNoise()
    {
        var snare = new float[Length];
        var hat = new float[Length];
        var rng = new SeededRandom(NoiseSeed);
        for (int i = 0; i < Length; i++)
        {
            var p = Locate(i);
            if (SnareSounds(p)) snare[i] = Noise(rng);
            if (HatSounds(p)) hat[i] = Noise(rng);
        }
        return (snare, hat);
    }

    /// <summary>Samples [from, to) from noise drawn beforehand by <see cref="DrawNoise"/>.</summary>
    public void RenderRange(float[] data, int from, int to, float[] snare, float[] hat)
    {
        for (int i = from; i < to; i++) data[i] = Sample(Locate(i), snare[i], hat[i]);
    }
}
