using System.Globalization;
using System.Text;
using Lumivane.Core;
using Lumivane.Gameplay;

namespace Lumivane.Levels;

/// <summary>A seeded level that was proven, with the seed it was made from and how many seeds were tried to find it.</summary>
public sealed record SeedLevel(LevelDocument Level, uint Seed, int Tried, ProofResult Proof);

/// <summary>
/// Levels from the generator the catalogue's own levels come from, seeded by a number. A seed is a whole number, or
/// text that is turned into one (the same text always gives the same number); the tier comes from the seed unless
/// one is asked for, and the density from 1 (the tier's own) to 4 (about three times as many inputs a second).
/// Only proven seeds are offered: when one is not fair the next number is tried, and the level's name shows the
/// seed that was played.
/// </summary>
public static class SeedLevels
{
    public const int MaxSeedText = 64;
    /// <summary>How many seeds after the first are tried before giving up.</summary>
    public const int MaxTries = 50;
    public const string Author = "seed";
    private const string DailyPrefix = "daily ";

    /// <summary>The number a seed stands for: a whole number is itself, any other text its FNV-1a hash of UTF-8.</summary>
    public static bool TrySeed(string text, out uint seed, out string why)
    {
        seed = 0;
        why = "";
        text = text.Trim();
        if (text.Length == 0) { why = "the seed is empty"; return false; }
        if (text.Length > MaxSeedText) { why = $"the seed is longer than {MaxSeedText} characters"; return false; }
        if (JumpSchedule.Shown(text, MaxSeedText) != text) { why = "the seed holds a control or formatting character"; return false; }
        if (uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out seed)) return true;
        uint h = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(text)) h = (h ^ b) * 16777619;
        seed = h;
        return true;
    }

    /// <summary>The seed text of a UTC day's level.</summary>
    public static string DailyText(DateOnly day) => DailyPrefix + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The tier a seed plays in when none is asked for.</summary>
    public static int TierOf(uint seed) => (int)(seed / 7 % LevelDatabase.TierCount) + 1;

    /// <summary>The level of one seed, unproven: as long as the tier's generated levels, with their pieces.</summary>
    public static LevelDocument Make(uint seed, int? tier = null, int density = SimpleTrackBuilder.MinDensity)
    {
        int t = tier ?? TierOf(seed);
        var model = LevelDatabase.GetLevel(LevelDatabase.FirstOfTier(t));
        var palette = LevelDatabase.GetTierLevels(t);
        var colour = palette[(int)(seed % (uint)palette.Length)].ThemeColor;
        var pieces = SimpleTrackBuilder.GeneratedPieces(t, model.Length, unchecked((int)seed), density);
        string name = string.Create(CultureInfo.InvariantCulture, $"SEED {seed}{(density > 1 ? $" D{density}" : "")}");
        return new LevelDocument(new TrackLayout(name, Author, t, model.Length, colour, (int)(seed % LevelLimits.MaxScenery), pieces));
    }

    /// <summary>
    /// The first proven level from <paramref name="seed"/> on: the seed itself, else the next number, and so on up to
    /// <see cref="MaxTries"/> more; null when none of them is fair.
    /// </summary>
    public static SeedLevel? MakeProven(uint seed, int? tier = null, int density = SimpleTrackBuilder.MinDensity,
        Action<ProofStep>? progress = null, CancellationToken cancel = default, TaskScheduler? threads = null)
    {
        for (int k = 0; k <= MaxTries; k++)
        {
            uint s = unchecked(seed + (uint)k);
            var level = Make(s, tier, density);
            var proof = LevelProof.Verify(level, progress, cancel, threads);
            if (proof.Fair) return new SeedLevel(level.WithRun(proof.Run), s, k + 1, proof);
        }
        return null;
    }
}
