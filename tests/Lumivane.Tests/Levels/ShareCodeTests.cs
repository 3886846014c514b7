/*
 * Checks that a level turned into a share code comes back with the same layout, hash and run, and
 * that a bad code is refused with a reason. The codes start as documents from the catalogue or the
 * seed generator, pass through ShareCode.Encode, and are then decoded as they are or after damage.
 * The tests share no state and run in any order.
 */
using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Tests.Levels;

public class ShareCodeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    public void A_code_gives_back_the_same_level_and_its_run(int number)
    {
        var level = new LevelDocument(SimpleTrackBuilder.CatalogueLayout(number), RecordedRuns.For(number));
        string code = ShareCode.Encode(level);
        Assert.Matches("^[A-Za-z0-9_-]+$", code);
        // The out reason doubles as the failure message, so a refused code shows in the test
        // report why it was refused.
        Assert.True(ShareCode.TryDecode(code, out var back, out string why), why);
        Assert.Equal(level.Layout, back.Layout);
        Assert.Equal(level.Hash, back.Hash);
        Assert.Equal(level.Run!.ToText(), back.Run!.ToText());
    }

    [Fact]
    public void A_thousand_mutated_or_truncated_codes_are_all_refused()
    {
        string code = ShareCode.Encode(SeedLevels.Make(21, 2));
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var accepted = new List<string>();
        for (int i = 0; i < 1000; i++)
        {
            // Seeding with the loop index makes each damaged code repeatable. The remainder by 4
            // picks the kind of damage, 250 codes each: i = 0 swaps a character, 1 removes one, 2
            // cuts the tail, 3 inserts one.
            var r = new Random(i);
            var c = code.ToCharArray().ToList();
            switch (i % 4)
            {
                case 0:
                    int at = r.Next(c.Count);
                    char was = c[at];
                    // Drawing again until the character differs keeps a swap from leaving the code
                    // intact.
                    do c[at] = alphabet[r.Next(alphabet.Length)]; while (c[at] == was);
                    break;
                case 1: c.RemoveRange(r.Next(1, c.Count), 1); break;
                case 2: c = c.Take(r.Next(1, c.Count)).ToList(); break;
                default: c.Insert(r.Next(c.Count), alphabet[r.Next(alphabet.Length)]); break;
            }
            string damaged = new(c.ToArray());
            if (damaged != code && ShareCode.TryDecode(damaged, out _, out _)) accepted.Add(damaged);
        }
        Assert.Empty(accepted);
    }

    /// <summary>
    /// The last two codes differ in their second character alone, yet one must be blamed on its
    /// checksum and the other on a newer game.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("abc def", "character")]
    [InlineData("A", "cut short")]
    [InlineData("AQAAAAAAAAAAAAAA", "checksum")]
    [InlineData("AgAAAAAAAAAAAAAA", "newer game")]
    public void A_bad_code_says_why(string code, string says)
    {
        Assert.False(ShareCode.TryDecode(code, out _, out string why));
        Assert.Contains(says, why);
    }
}
