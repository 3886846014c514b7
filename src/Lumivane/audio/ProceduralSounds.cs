using Lumivane.Core;
using Lumivane.Gameplay;
namespace Lumivane.Audio;

/// <summary>One synthesised sound: its clip name and its mono samples at <see cref="SoundSynthesis.SampleRate"/>.</summary>
internal sealed record SynthesizedSound(string Name, float[] Samples);

/// <summary>
/// All the game's sounds at 44100 Hz: the seven effects and the five tier loops. They are the same in every
/// world of a process, so they are made once and shared; every world's clips play these arrays without copying
/// them (they are never written once made). The turn whoosh's noise is unseeded, so it differs between
/// processes, as it differs between runs of the game.
/// </summary>
internal sealed class ProceduralSounds
{
    public const string JumpName = "JumpSFX";
    public const string PadName = "PadSFX";
    public const string OrbName = "OrbSFX";
    public const string PortalName = "PortalSFX";
    public const string DeathName = "DeathSFX";
    public const string VictoryName = "VictorySFX";
    public const string TurnName = "TurnSFX";


    public static string MusicName(int tier) => "SynthwaveBGM_Tier_" + tier.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly Lazy<ProceduralSounds> s_shared =
        new(() => Build(parallel: true, new Random()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The process's one set, made on first use.</summary>
    public static ProceduralSounds Shared => s_shared.Value;

    public SynthesizedSound Jump { get; }
    public SynthesizedSound Pad { get; }
    public SynthesizedSound Orb { get; }
    public SynthesizedSound Portal { get; }
    public SynthesizedSound Death { get; }
    public SynthesizedSound Victory { get; }
    public SynthesizedSound Turn { get; }

    /// <summary>Tier loops, entry tier − 1.</summary>
    public IReadOnlyList<SynthesizedSound> Music { get; }

    /// <summary>Effects in their fixed order, then the loops of tiers 1 to 5.</summary>
    public IReadOnlyList<SynthesizedSound> All { get; }

    /// <summary>Samples in all the sounds together.</summary>
    public long TotalSamples { get; }

    private ProceduralSounds(SynthesizedSound[] all)
    {
        All = all;
        (Jump, Pad, Orb, Portal, Death, Victory, Turn) = (all[0], all[1], all[2], all[3], all[4], all[5], all[6]);
        Music = all[7..];
        foreach (var s in all) TotalSamples += s.Samples.Length;
    }

    /// <summary>
    /// Makes every sound. Sequentially, each clip is computed in one pass. In parallel, the loops' drum noise is
    /// drawn first (one job per loop, in draw order), then the effects and slices of the loops are computed on
    /// worker threads in any order; each sample depends only on its own position and its noise, so the result is
    /// the same as the sequential one, sample for sample. <paramref name="turnNoise"/> is used by the turn whoosh
    /// alone.
    /// </summary>
    public static ProceduralSounds Build(bool parallel, Random turnNoise)
    {
        const int rate = SoundSynthesis.SampleRate;
        var effects = new (string name, Func<float[]> make)[]
        {
            (JumpName, () => SoundSynthesis.Jump(rate)),
            (PadName, () => SoundSynthesis.Pad(rate)),
            (OrbName, () => SoundSynthesis.Orb(rate)),
            (PortalName, () => SoundSynthesis.Portal(rate)),
            (DeathName, () => SoundSynthesis.Death(rate)),
            (VictoryName, () => SoundSynthesis.Victory(rate)),
            (TurnName, () => SoundSynthesis.Turn(rate, turnNoise)),
        };
        var voices = new TierMusicVoices[LevelDatabase.TierCount];
        for (int i = 0; i < LevelDatabase.TierCount; i++) voices[i] = new TierMusicVoices(rate, TierThemes.For(i + 1).Tempo, i + 1);

        var made = new SynthesizedSound[effects.Length + LevelDatabase.TierCount];
        if (!parallel)
        {
            for (int j = 0; j < effects.Length; j++) made[j] = new SynthesizedSound(effects[j].name, effects[j].make());
            for (int i = 0; i < LevelDatabase.TierCount; i++)
            {
                var data = new float[voices[i].Length];
                voices[i].Render(data);
                made[effects.Length + i] = new SynthesizedSound(MusicName(i + 1), data);
            }
            return new ProceduralSounds(made);
        }

        var noise = new (float[] snare, float[] hat)[LevelDatabase.TierCount];
        var music = new float[LevelDatabase.TierCount][];
        Parallel.For(0, LevelDatabase.TierCount, i =>
        {
            noise[i] = voices[i].DrawNoise();
            music[i] = new float[voices[i].Length];
        });

        // Work items: every effect whole (the longest first), then slices of every loop.
        const int slice = 16384;
        var work = new List<(int tier, int from, int to)>();
        for (int j = effects.Length - 1; j >= 0; j--) work.Add((-1 - j, 0, 0));
        for (int i = 0; i < LevelDatabase.TierCount; i++)
            for (int from = 0; from < music[i].Length; from += slice)
                work.Add((i, from, Math.Min(from + slice, music[i].Length)));
        Parallel.For(0, work.Count, w =>
        {
            var (tier, from, to) = work[w];
            if (tier < 0)
            {
                int j = -1 - tier;
                made[j] = new SynthesizedSound(effects[j].name, effects[j].make());
            }
            else voices[tier].RenderRange(music[tier], from, to, noise[tier].snare, noise[tier].hat);
        });
        for (int i = 0; i < LevelDatabase.TierCount; i++) made[effects.Length + i] = new SynthesizedSound(MusicName(i + 1), music[i]);
        return new ProceduralSounds(made);
    }
}
