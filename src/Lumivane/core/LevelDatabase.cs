using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>The fixed table of the game's 50 levels, made in code on first use.</summary>
public static class LevelDatabase
{
    /// <summary>How many tiers the game has; every table by tier has this many rows.</summary>
    public const int TierCount = 5;
    /// <summary>How many levels each tier holds, in order: tier 1 is levels 1 to 10.</summary>
    public const int LevelsPerTier = 10;
    public const int TotalLevels = TierCount * LevelsPerTier;

    /// <summary>The tier level <paramref name="level"/> belongs to (numbers outside 1..50 are clamped).</summary>
    public static int TierOf(int level) => (Math.Clamp(level, 1, TotalLevels) - 1) / LevelsPerTier + 1;

    /// <summary>The first level of <paramref name="tier"/> (clamped to 1..5): the one a level of the player's own takes its tier's look from.</summary>
    public static int FirstOfTier(int tier) => (Math.Clamp(tier, 1, TierCount) - 1) * LevelsPerTier + 1;

    // Never changed after it is made, so one table serves every world.
    private static LevelInfo[]? allLevels;
    private static readonly object s_gate = new();

    /// <summary>
    /// In seconds, one per tier. At 12 units per second they give lengths from 540 to 1800 units.
    /// The tier titles repeat these numbers as text, so change both together.
    /// </summary>
    private static readonly float[] s_durations = { 45f, 60f, 90f, 120f, 150f };

    private static readonly string[] s_mechanics =
    {
        "Огонь (Fire Jets)",
        "Аниме (Sakura & Shrines)",
        "Лазерные лучи (Laser Beams)",
        "Циркулярные пилы (Buzzsaws)",
        "Черные дыры (Void Mines)",
    };

    private static readonly string[][] s_names =
    {
        new[] { "Flame Genesis", "Spark Leap", "Firefall", "Ignition", "Thermal Cruise", "Blaze Trail", "Ember Valley", "Solar Flare", "Magma Canyon", "Firestorm" },
        new[] { "Sakura Valley", "Anime Highway", "Cel Breeze", "Bamboo Path", "Torii Skyway", "Petal Drift", "Sunlit Ridge", "Lantern Horizon", "Cloud Shrine", "Anime Climax" },
        new[] { "Laser Matrix", "Beam Dodger", "Photon Alley", "Neon Crossfire", "Lightstream", "Laser Lattice", "Quantum Ray", "Prism Gauntlet", "Hyper Beam", "Spectrum Demon" },
        new[] { "Sawblade Alley", "Grindcore", "Razor Ridge", "Spin Hazard", "Buzzsaw Flight", "Steel Vortex", "Blade Slalom", "Cyber Guillotine", "Ripping Gear", "Overdrive" },
        new[] { "Quantum Void", "Singularity", "Abyssal Hop", "Dark Nebula", "Event Horizon", "Plasma Minefield", "Gravity Collapse", "Void Gauntlet", "Omega Core", "Eternal Demon" },
    };

    /// <summary>
    /// Five colours per tier for ten levels, so the second half of a tier repeats the first: levels
    /// 1 and 6 share a colour.
    /// </summary>
    private static readonly Color[][] s_palettes =
    {
        new[] { new Color(1.0f, 0.65f, 0.08f), new Color(1.0f, 0.12f, 0.48f), new Color(1.0f, 0.32f, 0.08f), new Color(1.0f, 0.5f, 0.12f), new Color(1.0f, 0.22f, 0.3f) },
        new[] { new Color(1.0f, 0.56f, 0.64f), new Color(0.34f, 0.75f, 0.95f), new Color(0.45f, 0.88f, 0.72f), new Color(0.32f, 0.72f, 0.53f), new Color(1.0f, 0.72f, 0.15f) },
        new[] { new Color(1.0f, 0.1f, 0.4f), new Color(1.0f, 0.15f, 0.8f), new Color(1.0f, 0.2f, 0.5f), new Color(0.9f, 0.1f, 0.9f), new Color(1.0f, 0.05f, 0.35f) },
        new[] { new Color(1.0f, 0.85f, 0.0f), new Color(1.0f, 0.7f, 0.1f), new Color(0.9f, 0.9f, 0.1f), new Color(1.0f, 0.6f, 0.0f), new Color(1.0f, 0.8f, 0.2f) },
        new[] { new Color(0.65f, 0.15f, 1.0f), new Color(0.8f, 0.1f, 1.0f), new Color(0.5f, 0.1f, 0.95f), new Color(0.9f, 0.2f, 0.9f), new Color(0.7f, 0.05f, 0.85f) },
    };

    private static readonly string[] s_tierTitles =
    {
        "TIER 1: INITIATION (45s | Огонь)",
        "TIER 2: SAKURA VALLEY (60s | Аниме)",
        "TIER 3: LASER MATRIX (90s | Лазеры)",
        "TIER 4: CYBER GRIND (120s | Пилы)",
        "TIER 5: QUANTUM VOID (150s | Черные дыры)",
    };

    /// <summary>(Re)builds the table from the tier tables.</summary>
    public static void GenerateDatabase()
    {
        var table = new LevelInfo[TotalLevels];
        for (int i = 0; i < TotalLevels; i++)
        {
            int h = i / LevelsPerTier, k = i % LevelsPerTier;
            float duration = s_durations[h];
            table[i] = new LevelInfo
            {
                Number = i + 1,
                Name = s_names[h][k],
                Tier = h + 1,
                Difficulty = h + 1,
                Duration = duration,
                Length = duration * RunSpeed.UnitsPerSecond,
                ThemeColor = s_palettes[h][k % 5],
                NewMechanic = s_mechanics[h],
            };
        }
        lock (s_gate) allLevels = table;
    }

    private static LevelInfo[] Table()
    {
        var t = allLevels;
        if (t is null || t.Length == 0)
        {
            GenerateDatabase();
            // Not null here, because the build sets the field before it returns.
            t = allLevels!;
        }
        return t;
    }

    /// <summary>A copy of the entry; numbers outside 1..50 are clamped.</summary>
    public static LevelInfo GetLevel(int levelNumber) => Table()[Math.Clamp(levelNumber - 1, 0, TotalLevels - 1)];

    /// <summary>A new array of the tier's entries; the tier is clamped to 1..5.</summary>
    public static LevelInfo[] GetTierLevels(int tier)
    {
        var t = Table();
        tier = Math.Clamp(tier, 1, TierCount);
        var result = new LevelInfo[LevelsPerTier];
        Array.Copy(t, (tier - 1) * LevelsPerTier, result, 0, LevelsPerTier);
        return result;
    }

    public static string GetTierTitle(int tier) =>
        tier is >= 1 and <= TierCount ? s_tierTitles[tier - 1] : string.Format(System.Globalization.CultureInfo.InvariantCulture, "TIER {0}", tier);
}
