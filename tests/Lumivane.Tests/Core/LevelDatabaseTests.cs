/*
 * Checks the level table: looking up one level, the rules its 50 entries follow, the ten levels of
 * a tier, and the tier titles. Level and tier lookups pull a number outside the range to the
 * nearest valid one, whereas titles do not. The loop tests how entries relate to each other and to
 * their number, and fixed samples pin actual names, lengths and colours.
 */
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tests.Core;

public class LevelDatabaseTests
{
    /// <summary>
    /// Anything below 1 gives level 1 and anything above 50 gives level 50, and the entry carries
    /// the corrected number, not the one asked for.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Flame Genesis", 1, 45f, 540f)]
    [InlineData(0, 1, "Flame Genesis", 1, 45f, 540f)]
    [InlineData(-5, 1, "Flame Genesis", 1, 45f, 540f)]
    [InlineData(15, 15, "Torii Skyway", 2, 60f, 720f)]
    [InlineData(51, 50, "Eternal Demon", 5, 150f, 1800f)]
    [InlineData(1000, 50, "Eternal Demon", 5, 150f, 1800f)]
    public void Get_level_clamps_and_fills_the_entry(int asked, int number, string name, int tier, float duration, float length)
    {
        var l = LevelDatabase.GetLevel(asked);
        Assert.Equal(number, l.Number);
        Assert.Equal(name, l.Name);
        Assert.Equal(tier, l.Tier);
        Assert.Equal(tier, l.Difficulty);
        Assert.Equal(duration, l.Duration);
        Assert.Equal(length, l.Length);
    }

    [Fact]
    public void Every_entry_keeps_the_table_rules()
    {
        for (int n = 1; n <= LevelDatabase.TotalLevels; n++)
        {
            var l = LevelDatabase.GetLevel(n);
            Assert.Equal(n, l.Number);
            // Whole-number division puts ten levels in a tier: level 10 gives 9 / 10 + 1 = 1, and
            // level 11 gives 10 / 10 + 1 = 2.
            Assert.Equal((n - 1) / 10 + 1, l.Tier);
            Assert.Equal(l.Tier, LevelDatabase.TierOf(n)); // the interface, the music and the tools ask this
            Assert.Equal(l.Tier, l.Difficulty);
            // A level's length follows from its duration at 12 units a second, so 45 seconds make
            // 540. Changing one without the other fails here.
            Assert.Equal(12f * l.Duration, l.Length);
            Assert.Equal(1f, l.ThemeColor.a);
            // Positions k and k+5 of a tier share their colour.
            if ((n - 1) % 10 < 5) Assert.True(l.ThemeColor == LevelDatabase.GetLevel(n + 5).ThemeColor);
        }
        // The loop compares colours only with one another and would accept any matching pair, so
        // two real values are pinned here.
        Assert.True(LevelDatabase.GetLevel(1).ThemeColor == new Color(1.0f, 0.65f, 0.08f, 1f));
        Assert.True(LevelDatabase.GetLevel(15).ThemeColor == new Color(1.0f, 0.72f, 0.15f, 1f));
        Assert.Equal("Черные дыры (Void Mines)", LevelDatabase.GetLevel(44).NewMechanic);
    }

    /// <summary>
    /// Tier 3 starts at level 21; tier 0 is read as tier 1, and tier 9 as tier 5, which starts at
    /// 41.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 21)]
    [InlineData(9, 41)]
    public void Tier_levels_clamp_and_hand_out_copies(int tier, int first)
    {
        var levels = LevelDatabase.GetTierLevels(tier);
        Assert.Equal(10, levels.Length);
        for (int i = 0; i < 10; i++) Assert.Equal(first + i, levels[i].Number);
        // Writes to the returned entries, then looks the level up again: a caller may change what
        // it was given without altering the table.
        levels[0].Name = "changed";
        levels[0].Length = -1f;
        Assert.NotEqual("changed", LevelDatabase.GetLevel(first).Name);
        Assert.NotEqual(-1f, LevelDatabase.GetLevel(first).Length);
    }

    /// <summary>
    /// A tier outside 1 to 5 is not moved into range here; it keeps its own number and gets the
    /// bare "TIER n" without name, seconds or mechanic.
    /// </summary>
    [Theory]
    [InlineData(3, "TIER 3: LASER MATRIX (90s | Лазеры)")]
    [InlineData(5, "TIER 5: QUANTUM VOID (150s | Черные дыры)")]
    [InlineData(0, "TIER 0")]
    [InlineData(6, "TIER 6")]
    [InlineData(-2, "TIER -2")]
    public void Tier_titles(int tier, string title) => Assert.Equal(title, LevelDatabase.GetTierTitle(tier));
}
