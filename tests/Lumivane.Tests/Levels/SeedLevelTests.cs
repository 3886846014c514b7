/*
 * Tests that levels made from seeds are repeatable, distinct and playable. Seed text becomes a
 * number through `TrySeed`, `Make` turns that into a level, and `MakeProven` also attaches a run
 * that `LevelProof` can check.
 */
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Tests.Levels;

public class SeedLevelTests
{
    [Theory]
    [InlineData("hello", false)]
    [InlineData("12345", true)]
    [InlineData("daily 2025-03-01", false)]
    public void The_same_seed_text_gives_the_same_bytes(string text, bool isNumber)
    {
        Assert.True(SeedLevels.TrySeed(text, out uint a, out _));
        // Surrounding spaces must not change the seed, and digits, checked below, stand for their
        // own value.
        Assert.True(SeedLevels.TrySeed(" " + text + " ", out uint b, out _));
        Assert.Equal(a, b);
        if (isNumber) Assert.Equal(uint.Parse(text), a);
        Assert.Equal(LevelFile.Write(SeedLevels.Make(a)), LevelFile.Write(SeedLevels.Make(b)));
    }

    [Fact]
    public void Different_seeds_and_days_give_different_levels()
    {
        Assert.NotEqual(SeedLevels.DailyText(new DateOnly(2025, 3, 1)), SeedLevels.DailyText(new DateOnly(2025, 3, 2)));
        Assert.NotEqual(SeedLevels.Make(1, 1).Hash, SeedLevels.Make(2, 1).Hash);
        // One character over the length limit is refused, and so is a control character.
        Assert.False(SeedLevels.TrySeed(new string('x', SeedLevels.MaxSeedText + 1), out _, out _));
        Assert.False(SeedLevels.TrySeed("a\u0007", out _, out _));
    }

    [Fact]
    public void A_denser_level_has_more_pieces_to_jump_and_density_one_is_the_catalogue_generator()
    {
        for (int tier = 1; tier <= 5; tier++)
        {
            // Densities 1 to 4 land at indexes 0 to 3. Each count must be strictly greater than
            // the one before, so a tie fails too.
            int[] spikes = Enumerable.Range(1, 4).Select(d => SeedLevels.Make(77, tier, d).Layout.Pieces.Count(p => p.Kind == PieceKind.Spike)).ToArray();
            for (int d = 1; d < 4; d++) Assert.True(spikes[d] > spikes[d - 1], $"tier {tier}: {string.Join(", ", spikes)}");
        }
        var info = Lumivane.Gameplay.LevelDatabase.GetLevel(14);
        // Feeding level 14's own tier, length and seed to the generator at density 1 must
        // reproduce its catalogue pieces.
        Assert.Equal(SimpleTrackBuilder.CatalogueLayout(14).Pieces,
            SimpleTrackBuilder.GeneratedPieces(info.Tier, info.Length, SimpleTrackBuilder.GeneratorSeed(info), 1));
    }

    [Fact]
    public void A_proven_seed_level_carries_its_run_and_verifies_from_it()
    {
        var made = SeedLevels.MakeProven(1, 1, 4);
        Assert.NotNull(made);
        Assert.True(made.Proof.Fair, made.Proof.Verdict);
        Assert.NotNull(made.Level.Run);
        Assert.StartsWith("SEED " + made.Seed, made.Level.Layout.Name);
        // Goes through the written text, so the proof rests on the run as stored in the file and
        // needs no search.
        var again = LevelProof.Verify(LevelFile.Parse(LevelFile.Write(made.Level)));
        Assert.True(again.Fair, again.Verdict);
        Assert.False(again.Searched);
    }
}
