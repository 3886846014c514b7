using Lumivane.Core;
using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tests.Audio;

/// <summary>The synthesised sounds: lengths, formulas, soft edges, levels, fixed noise, and parallel = sequential.</summary>
public class SynthesisTests
{
    private const int Rate = 44100;
    private static ProceduralSounds Sounds => ProceduralSounds.Shared;

    /// <summary>
    /// Counts are a duration times 44100, rounded up: 5292 samples are 0.12 s. For the turn, 0.18 ×
    /// 44100 is exactly 7938, but in single precision the product lands just above it and rounds up
    /// to 7939, so these counts pin the arithmetic as well as the duration.
    /// </summary>
    public static TheoryData<string, int> EffectLengths => new()
    {
        { "JumpSFX", 5292 },
        { "PadSFX", 9702 },
        { "OrbSFX", 15435 },
        { "PortalSFX", 16758 },
        { "DeathSFX", 24255 },   // the product in double would round up to one more
        { "VictorySFX", 59535 }, // likewise
        { "TurnSFX", 7939 },     // the single-precision product is just above 7938
    };

    [Theory]
    [MemberData(nameof(EffectLengths))]
    public void Effects_have_their_sample_counts(string name, int samples)
    {
        var sound = Sounds.All.Single(s => s.Name == name);
        Assert.Equal(samples, sound.Samples.Length);
    }

    /// <summary>
    /// 32 beats last 32 × 60 / tempo seconds, and the sample count is rounded up. At tempo 124 that
    /// is 1920 × 44100 / 124 = 682838.7, hence 682839; at 140 it is exactly 604800.
    /// </summary>
    [Theory]
    [InlineData(1, 124f, 682839)]
    [InlineData(2, 132f, 641455)]
    [InlineData(3, 136f, 622589)]
    [InlineData(4, 140f, 604800)]
    [InlineData(5, 144f, 588000)]
    public void Each_tier_loop_is_32_beats_of_its_tempo(int tier, float tempo, int samples)
    {
        Assert.Equal(tempo, TierThemes.For(tier).Tempo);
        // Tiers count from 1 while the music array counts from 0.
        var loop = Sounds.Music[tier - 1];
        Assert.Equal("SynthwaveBGM_Tier_" + tier, loop.Name);
        Assert.Equal(samples, loop.Samples.Length);
        Assert.Equal(samples, SoundSynthesis.MusicSampleCount(Rate, tempo));
    }

    [Fact]
    public void Samples_past_the_soft_edge_follow_their_formulas()
    {
        // The first sample the edge leaves alone: 4 ms in.
        int k = (int)(SoundSynthesis.EdgeSeconds * Rate);
        float t = k / (float)Rate;

        float u = t / SoundSynthesis.JumpDuration;
        float f = 180f + 280f * MathF.Pow(u, 0.7f);
        float s = MathF.Sin(2f * MathF.PI * f * t);
        Assert.Equal(MathF.Exp(-5f * u) * (0.7f * s + 0.3f * (s >= 0f ? 1f : -1f)) * 0.7f, Sounds.Jump.Samples[k], 1e-5f);

        float p = 523.25f * t - MathF.Floor(523.25f * t);
        Assert.Equal((0.7f * MathF.Sin(2f * MathF.PI * 523.25f * t) + 0.3f * (2f * p - 1f)) * MathF.Exp(-3.5f * t) * 0.6f,
            Sounds.Victory.Samples[k], 1e-5f);

        var rng = new SeededRandom(42);
        double r = 0;
        for (int i = 0; i <= k; i++) r = rng.NextRaw() / 2147483647.0;
        double fd = 35 + 140 * Math.Exp(-18 * t);
        double x = 0.8 * Math.Exp(-7 * t) * Math.Sin(2 * Math.PI * fd * t) + 0.6 * Math.Exp(-9 * t) * (2 * r - 1);
        Assert.Equal(Math.Tanh(1.2 * x), Sounds.Death.Samples[k], 1e-4);

        // Tier 1 at sample 0: the hat's first noise value and the bass's −0.2025; kick, snare and arpeggio are 0.
        double nh = 2 * (new SeededRandom(101 + 1337).NextRaw() / 2147483647.0) - 1;
        Assert.Equal(Math.Tanh(0.85 * (0.18 * nh - 0.2025)), Sounds.Music[0].Samples[0], 1e-6);
    }

    [Fact]
    public void Every_effect_rises_from_silence_and_falls_back_to_it_without_a_click()
    {
        int halfMs = Rate / 2000, edge = (int)(SoundSynthesis.EdgeSeconds * Rate);
        foreach (var sound in Sounds.All.Take(7))
        {
            var v = sound.Samples;
            Assert.True(v[0] == 0f && v[^1] == 0f, $"{sound.Name} starts at {v[0]} and ends at {v[^1]}");
            // A click is a step from silence: in its first and last half millisecond an effect stays near silence
            // (the jump's first sample was 0.21 of full scale, the victory's −0.18).
            float onset = v.AsSpan(0, halfMs).ToArray().Max(MathF.Abs);
            float tail = v.AsSpan(v.Length - halfMs).ToArray().Max(MathF.Abs);
            Assert.True(onset < 0.04f && tail < 0.04f, $"{sound.Name}: onset {onset}, tail {tail}");
            // ...and the edge only eases it in: past it, the sound is there at its level.
            if (sound.Name != ProceduralSounds.PortalName) // the portal's own envelope swells from nothing
                Assert.True(v.AsSpan(edge, edge).ToArray().Max(MathF.Abs) > 0.15f, sound.Name);
        }
    }

    [Fact]
    public void No_sound_reaches_full_scale_whatever_the_turn_whoosh_draws()
    {
        foreach (var sound in Sounds.All)
            Assert.True(sound.Samples.Max(MathF.Abs) < 0.95f, $"{sound.Name} peaks at {sound.Samples.Max(MathF.Abs)}");
        // The turn's noise differs every run; its peak must stay clear of full scale for any draw (it clipped 9
        // samples at its former level).
        for (int seed = 0; seed < 20; seed++)
            Assert.True(SoundSynthesis.Turn(Rate, new Random(seed)).Max(MathF.Abs) < 0.92f, $"seed {seed}");
    }

    [Fact]
    public void The_last_note_of_the_victory_starts_at_0_54_s_and_rings_to_the_end()
    {
        var v = Sounds.Victory.Samples;
        // The start is searched for with float divisions, not computed as 0.54 × 44100 = 23814,
        // because rounding at the boundary can move the step by a sample. Notes are 0.18 s apart,
        // so index 3 is the fourth.
        int start = Enumerable.Range(0, v.Length).First(i => MathF.Floor(i / (float)Rate / 0.18f) >= 3f);
        Assert.Equal(0.54, start / (double)Rate, 4);
        // The note restarts: its saw edge is back near −1 and its envelope at full.
        Assert.InRange(v[start], -0.181f, -0.1f);
        // Over the remaining 0.81 s it decays at 2.5 per second (at 3.5 the tail would be under half as loud).
        float peak = 0.6f * 0.556f; // largest |0.7 sin + 0.3 saw| of one cycle, times the level
        // The last 2000 samples span about 0.045 s and so begin about 0.765 s into the note. The
        // upper bound therefore decays for 0.76 s and the lower one for the full 0.81 s, with 5%
        // slack, which gives roughly 0.042 to 0.050.
        float tail = v.Skip(v.Length - 2000).Max(MathF.Abs);
        Assert.InRange(tail, peak * MathF.Exp(-2.5f * 0.81f) * 0.95f, peak * MathF.Exp(-2.5f * 0.76f));
    }

    [Fact]
    public void Noise_is_fixed_per_sound_and_differs_between_tiers_but_the_turn_whoosh_is_unseeded()
    {
        Assert.Equal(Sounds.Death.Samples, SoundSynthesis.Death(Rate));

        // Same tempo, different tiers: the drum noise differs (and so does everything tuned by tier).
        var (snare2, hat2) = new TierMusicVoices(Rate, 124f, 2).DrawNoise();
        var (snare3, hat3) = new TierMusicVoices(Rate, 124f, 3).DrawNoise();
        Assert.NotEqual(hat2, hat3);
        Assert.NotEqual(snare2, snare3);
        Assert.Equal(hat2, new TierMusicVoices(Rate, 124f, 2).DrawNoise().hat);

        var a = SoundSynthesis.Turn(Rate, new Random());
        var b = SoundSynthesis.Turn(Rate, new Random());
        Assert.Equal(a.Length, b.Length);
        Assert.NotEqual(a, b);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_snare_draws_noise_on_beats_2_and_4_only_and_the_hat_on_every_sixteenth(int tier)
    {
        float tempo = TierThemes.For(tier).Tempo;
        var voices = new TierMusicVoices(Rate, tempo, tier);
        var (snare, hat) = voices.DrawNoise();
        float beat = 60f / tempo;
        var snareBeats = new HashSet<int>();
        var hatSixteenths = new HashSet<int>();
        // Silence is exactly 0, so a non-zero sample marks its beat or sixteenth as sounding. The
        // sets reduce thousands of samples to the distinct indices.
        for (int i = 0; i < snare.Length; i++)
        {
            float t = i / (float)Rate;
            if (snare[i] != 0f) snareBeats.Add((int)MathF.Floor(t / beat));
            if (hat[i] != 0f) hatSixteenths.Add((int)MathF.Floor(t / (beat * 0.25f)));
        }
        // Beats are numbered from 0 here, so the odd ones are beats 2 and 4 of each bar. 32 beats
        // of four sixteenths make 128.
        Assert.Equal(Enumerable.Range(0, 32).Where(b => b % 2 == 1), snareBeats.Order());
        Assert.Equal(128, hatSixteenths.Count);
    }

    [Fact]
    public void Parallel_synthesis_gives_every_sample_of_a_sequential_one()
    {
        // The shared set was made in parallel; the sequential single-pass renders run side by side here only to
        // keep the test quick, each one on its own.
        var sequential = new float[LevelDatabase.TierCount][];
        Parallel.For(0, LevelDatabase.TierCount, i =>
            sequential[i] = SoundSynthesis.TierMusic(Rate, TierThemes.For(i + 1).Tempo, i + 1));
        for (int i = 0; i < LevelDatabase.TierCount; i++)
            Assert.True(sequential[i].AsSpan().SequenceEqual(Sounds.Music[i].Samples), $"tier {i + 1} differs");

        var effects = new[]
        {
            SoundSynthesis.Jump(Rate), SoundSynthesis.Pad(Rate), SoundSynthesis.Orb(Rate), SoundSynthesis.Portal(Rate),
            SoundSynthesis.Death(Rate), SoundSynthesis.Victory(Rate),
        };
        for (int j = 0; j < effects.Length; j++)
            Assert.True(effects[j].AsSpan().SequenceEqual(Sounds.All[j].Samples), Sounds.All[j].Name);
    }

    [Fact]
    public void A_slice_render_in_any_order_matches_the_single_pass()
    {
        // A short loop at a low rate, so both paths run quickly: slices rendered back to front.
        var voices = new TierMusicVoices(8000, 144f, 5);
        var whole = new float[voices.Length];
        voices.Render(whole);
        var (snare, hat) = voices.DrawNoise();
        var sliced = new float[voices.Length];
        // Integer division finds the start of the last slice: for 2000 samples, 1999 / 997 × 997 =
        // 1994, then 997, then 0. Using Length − 1 avoids an empty slice when the length is a
        // multiple of 997, and Math.Min cuts the last slice short.
        for (int from = (voices.Length - 1) / 997 * 997; from >= 0; from -= 997)
            voices.RenderRange(sliced, from, Math.Min(from + 997, voices.Length), snare, hat);
        Assert.Equal(whole, sliced);
    }

    [Fact]
    public void Every_world_plays_the_same_arrays_through_its_own_clips()
    {
        // Each world must be active when AutoInitialize runs, as the call takes no world argument;
        // that is how the two managers come to differ.
        var w1 = new World();
        w1.Activate();
        var a = AudioManager.AutoInitialize();
        var w2 = new World();
        w2.Activate();
        var b = AudioManager.AutoInitialize();
        Assert.NotSame(a, b);
        Assert.NotSame(a.tierBgmClips[0], b.tierBgmClips[0]);
        var clips = new[] { a.jumpClip, a.padClip, a.orbClip, a.portalClip, a.deathClip, a.victoryClip, a.turnClip }
            .Concat(a.tierBgmClips).ToArray();
        Assert.Equal(Sounds.All.Select(s => s.Name), clips.Select(c => c!.name));
        foreach (var c in clips)
        {
            Assert.True(c!.SharesData);
            Assert.Equal((1, Rate), (c.channels, c.frequency));
        }
        Assert.Same(a.tierBgmClips[0], a.bgmClip);
        // Reading through the second world's clip shows that it plays the shared samples, although
        // the clip object is its own.
        var first = new float[16];
        b.tierBgmClips[2]!.GetData(first, 0);
        Assert.Equal(Sounds.Music[2].Samples[..16], first);
    }

    [Fact]
    public void Fresh_clips_can_be_made_at_another_rate()
    {
        // Lengths scale with the rate: 0.12 s × 22050 = 2646, and 1920 × 8000 / 140 = 109714.3,
        // rounded up to 109715.
        var jump = AudioManager.SynthesizeJumpClip(22050);
        Assert.Equal(("JumpSFX", 2646, 22050), (jump.name, jump.samples, jump.frequency));
        var loop = AudioManager.SynthesizeTierSynthwaveBGM(8000, 140f, 4);
        Assert.Equal(("SynthwaveBGM_Tier_4", 109715), (loop.name, loop.samples));
    }
}
