/*
 * Runs SeededRandom beside the runtime's own seeded generator, draw for draw, for raw values,
 * ranges and unit fractions. It also pins one level's pattern sequence as literal numbers and
 * shows that an empty range leaves the generator's state alone.
 */
using Lumivane.Gameplay;
using Xunit;

namespace Lumivane.Tests.Core;

public class SeededRandomTests
{
    // .NET's seeded System.Random is the same subtractive generator, so it is an independent check of the table
    // set-up, the wrap of both indices and the range formula.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3003)]
    [InlineData(-77)]
    [InlineData(int.MaxValue)]
    public void Draws_match_the_standard_subtractive_generator(int seed)
    {
        var ours = new SeededRandom(seed);
        var reference = new Random(seed);
        for (int i = 0; i < 500; i++) Assert.Equal(reference.Next(), ours.NextRaw());

        // Both generators start over from the seed, so a failure here is in the range formula, not
        // in earlier draws. The upper end grows with i, so the widths run from 10 to 509.
        ours = new SeededRandom(seed);
        reference = new Random(seed);
        for (int i = 0; i < 500; i++) Assert.Equal(reference.Next(-3, 7 + i), ours.Range(-3, 7 + i));

        ours = new SeededRandom(seed);
        reference = new Random(seed);
        for (int i = 0; i < 100; i++) Assert.Equal(reference.NextDouble(), ours.NextUnit());
    }

    [Fact]
    public void Level_threes_seed_gives_its_first_seven_patterns()
    {
        var rng = new SeededRandom(3 * 7919 + 1 * 1337);
        Assert.Equal(new[] { 3, 6, 1, 4, 5, 1, 3 }, Enumerable.Range(0, 7).Select(_ => rng.Range(0, 7)));
    }

    [Fact]
    public void An_empty_range_gives_its_lower_end_without_drawing()
    {
        var a = new SeededRandom(5);
        Assert.Equal(4, a.Range(4, 4));
        // A fresh generator's first value matches only if Range(4, 4) used up no draw.
        Assert.Equal(new SeededRandom(5).NextRaw(), a.NextRaw());
    }
}
