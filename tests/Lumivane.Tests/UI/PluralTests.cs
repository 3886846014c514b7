/*
 * Checks that counts are worded with the right singular or plural, alone and in the victory line.
 */
using Lumivane.Gameplay;

namespace Lumivane.Tests.UI;

public class PluralTests
{
    /// <summary>
    /// Zero and -1 take the plural too. With no plural given, an S is added in the word's own case.
    /// </summary>
    [Theory]
    [InlineData(1, "ATTEMPT", null, "1 ATTEMPT")]
    [InlineData(2, "ATTEMPT", null, "2 ATTEMPTS")]
    [InlineData(0, "JUMP", null, "0 JUMPS")]
    [InlineData(50, "level", null, "50 levels")]
    [InlineData(1, "level", null, "1 level")]
    [InlineData(-1, "TAP", null, "-1 TAPS")]
    [InlineData(3, "BOX", "BOXES", "3 BOXES")]
    public void A_count_takes_the_singular_for_one_only(int count, string one, string? many, string expected) =>
        Assert.Equal(expected, Plural.Of(count, one, many));

    /// <summary>
    /// Seconds are rounded to two decimals, so 31.456 reads 31.46.
    /// </summary>
    [Theory]
    [InlineData(1, 10.2f, "TIME 10.20s   |   1 JUMP")]
    [InlineData(7, 31.456f, "TIME 31.46s   |   7 JUMPS")]
    public void The_victory_line_counts_the_jumps(int jumps, float seconds, string expected)
    {
        var d = new HudDriver(GameFixture.Running(1));
        d.Hud.ShowRunStats(seconds, jumps, practice: false);
        Assert.Equal(expected, d.Hud.Victory.victoryRunText.text);
    }
}
