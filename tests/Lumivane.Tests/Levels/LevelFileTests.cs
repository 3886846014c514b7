/*
 * Tests the text level format from writing through parsing to use, calling the level code directly
 * or running the command line in process through `Program.Run`. One group checks that nothing is
 * lost: exported levels build the same track, and written levels read back equal. Another checks
 * refusals: bad text must raise `LevelFormatException` with a line and a reason, whether the
 * damage is hand-written or random. The rest covers size limits, disk access and the content hash.
 * Tests share no mutable state, and those that need files create their own temporary directory and
 * delete it in a `finally`.
 */
using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Levels;
using Lumivane.Tools;

namespace Lumivane.Tests.Levels;

public class LevelFileTests
{
    /// <summary>
    /// Runs the command in process with both output streams captured. Exit code 0 and an empty
    /// error stream are required before the text is returned, so two failed runs can't compare as
    /// equal tables.
    /// </summary>
    private static string TrackTable(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, Program.Run(args, o, e));
        Assert.Equal("", e.ToString());
        return o.ToString();
    }

    [Fact]
    public void Every_catalogue_level_exported_to_a_file_builds_the_same_track_as_its_number()
    {
        var dir = Directory.CreateTempSubdirectory("lumivane-levels-");
        try
        {
            var different = new List<int>();
            // The upper bound is exclusive, so the `+ 1` brings in the last level. Each pass
            // writes a file named after its own number, which keeps parallel passes from
            // overwriting each other.
            Parallel.For(1, LevelDatabase.TotalLevels + 1, n =>
            {
                string path = Path.Combine(dir.FullName, $"level{n}.level");
                Assert.Equal(0, Program.Run(["level", "export", n.ToString(), "--out", path], TextWriter.Null, TextWriter.Null));
                // Mismatches are collected instead of asserted here, so a failure lists each level
                // number that differs. `List<int>` is not safe for parallel writes, hence the
                // lock.
                if (TrackTable("track", "--file", path) != TrackTable("track", n.ToString())) lock (different) different.Add(n);
            });
            Assert.Empty(different);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    public static TheoryData<string> Levels => new()
    {
        "catalogue 1", "catalogue 2", "catalogue 27", "catalogue 44", "seed 7 tier 4 density 4", "seed 99 tier 2 density 3",
    };

    /// <summary>
    /// Turns a case name into a level by word position. "seed 7 tier 4 density 4" splits so that
    /// `w[1]` is 7, `w[3]` is 4 and `w[5]` is 4; a new case must keep that word order.
    /// </summary>
    private static LevelDocument Make(string which)
    {
        var w = which.Split(' ');
        return w[0] == "catalogue"
            ? new LevelDocument(SimpleTrackBuilder.CatalogueLayout(int.Parse(w[1])), RecordedRuns.For(int.Parse(w[1])))
            : SeedLevels.Make(uint.Parse(w[1]), int.Parse(w[3]), int.Parse(w[5]));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_written_level_reads_back_as_the_same_level_with_the_same_run_and_the_same_text(string which)
    {
        var level = Make(which);
        string text = LevelFile.Write(level, ["a comment"]);
        var back = LevelFile.Parse(text);
        Assert.Equal(level.Layout, back.Layout);
        // Runs are compared through their text, and the null-conditional calls let a level without
        // a run pass only if the parsed one has none either.
        Assert.Equal(level.Run?.ToText(), back.Run?.ToText());
        // Writing the parsed level must reproduce the first text exactly, which also catches
        // changes in number formatting or order that the comparisons above could miss.
        Assert.Equal(text, LevelFile.Write(back, ["a comment"]));
    }

    [Theory]
    [InlineData("", 0, "empty")]
    [InlineData("lumivane-level 2\n", 1, "newer game")]
    [InlineData("hello\n", 1, "starts with 'lumivane-level 1'")]
    [InlineData("lumivane-level 1\nspike z=3\n", 2, "must come before")]
    [InlineData("lumivane-level 1\nlevel tier=1 length=500\n", 2, "needs name=")]
    [InlineData("lumivane-level 1\nlevel name=\"a\" tier=6 length=500\n", 2, "tier 6 is outside 1 to 5")]
    [InlineData("lumivane-level 1\nlevel name=\"a\" tier=1 length=5e9\n", 2, "not a number")]
    [InlineData("lumivane-level 1\nlevel name=\"a\" tier=1 length=500\n\nspike z=NaN\n", 4, "not a number")]
    [InlineData("lumivane-level 1\nlevel name=\"a\" tier=1 length=500\nspike z=600\n", 3, "past the finish")]
    [InlineData("lumivane-level 1\nlevel name=\"a\" tier=1 length=500\nspike z=60 x=99\n", 3, "x 99 is outside")]
    [InlineData("lumivane-level 1\nlevel name=\"a\" tier=1 length=500\nrocket z=60\n", 3, "not a kind of piece")]
    [InlineData("lumivane-level 1\nlevel name=\"a\" tier=1 length=500\nspike z=60 colour=red\n", 3, "no field 'colour'")]
    [InlineData("lumivane-level 1\nlevel name=\"a\" tier=1 length=500\nspike z=60 z=61\n", 3, "given twice")]
    [InlineData("lumivane-level 1\nlevel name=\"a\" tier=1 length=500\nsign z=60 text=\"open\n", 3, "no closing quote")]
    [InlineData("lumivane-level 1\nlevel name=\"a\u001b[2J\" tier=1 length=500\n", 2, "control or formatting")]
    [InlineData("lumivane-level 1\nlevel name=\"a\" tier=1 length=500\nchicane z=480 turn=left\n", 3, "past the finish")]
    [InlineData("lumivane-level 1\nlevel name=\"a\" tier=1 length=500\ncorridor z=100 end=105\n", 3, "corridor ends")]
    [InlineData("lumivane-level 1\nlevel name=\"a\" tier=1 length=500\nplatform z=60 width=2 height=1 length=3 name=../x\n", 3, "letters, digits and underscores")]
    [InlineData("lumivane-level 1\nlevel name=\"a\" tier=1 length=500\nrun press 10\nrun press 11\n", 4, "run: overlaps or touches the event on line 3")]
    public void A_bad_file_is_refused_with_its_line_and_what_is_wrong(string text, int line, string says)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.Contains(says, e.Message);
        if (line > 0) Assert.StartsWith($"line {line}: ", e.Message);
    }

    [Fact]
    public void Limits_hold_for_pieces_and_size()
    {
        // One piece over the limit. The spikes share a position, so the count alone is what the
        // expected message must report.
        var many = "lumivane-level 1\nlevel name=\"a\" tier=1 length=500\n" + string.Concat(Enumerable.Repeat("spike z=60\n", LevelLimits.MaxPieces + 1));
        Assert.Contains($"more than {LevelLimits.MaxPieces} pieces", Assert.Throws<LevelFormatException>(() => LevelFile.Parse(many)).Message);
        // Only three pieces, far from a count problem, but each spans the full 3600 units, so
        // together they cover 10800, three times the track length.
        var corridors = "lumivane-level 1\nlevel name=\"a\" tier=1 length=3600\n" + string.Concat(Enumerable.Repeat("corridor z=0 end=3600\n", 3));
        Assert.Contains("chicanes and corridors cover", Assert.Throws<LevelFormatException>(() => LevelFile.Parse(corridors)).Message);
        // '#' takes one byte in UTF-8, so this text is exactly one byte over the limit.
        Assert.Throws<LevelFormatException>(() => LevelFile.Parse(new string('#', LevelLimits.MaxFileBytes + 1)));
    }

    /// <summary>Damage of every kind a disk, a mail program or a person does: bytes changed, lines cut, dropped, doubled or swapped.</summary>
    private const string Noise = "=\"# \\\n-0.5e9";

    /// <summary>
    /// Applies one to five random edits, all drawn from `r`, so the same seed gives the same
    /// damage. A cut at position 0 empties the list, and the loop then stops because no character
    /// is left to index.
    /// </summary>
    private static string Damage(string text, Random r)
    {
        var chars = text.ToCharArray().ToList();
        int edits = r.Next(1, 6);
        for (int k = 0; k < edits && chars.Count > 0; k++)
        {
            int at = r.Next(chars.Count);
            switch (r.Next(6))
            {
                // The range ends below the surrogates but includes control characters, among them
                // the escape character that the damage test looks for in messages.
                case 0: chars[at] = (char)r.Next(0, 0x3000); break;
                case 1: chars.RemoveAt(at); break;
                case 2: chars.Insert(at, Noise[r.Next(Noise.Length)]); break;
                case 3: chars.RemoveRange(at, chars.Count - at); break;
                // Doubles up to 40 characters in place, or fewer near the end: with 100 characters
                // and `at` 90, only 10 are copied.
                case 4: chars.InsertRange(at, chars.GetRange(at, Math.Min(40, chars.Count - at))); break;
                // The 12 must match the length of the literal.
                default: chars[at] = "0123456789.-"[r.Next(12)]; break;
            }
        }
        return new string(chars.ToArray());
    }

    [Fact]
    public void Ten_thousand_damaged_files_are_refused_cleanly_or_read_as_a_level_that_builds()
    {
        var source = LevelFile.Write(new LevelDocument(SimpleTrackBuilder.CatalogueLayout(33), RecordedRuns.For(33)));
        int refused = 0;
        var readable = new List<LevelDocument>();
        for (int i = 0; i < 10_000; i++)
        {
            // Seeding with the loop index makes each damaged text repeatable, so a failing `i` can
            // be rerun alone.
            var r = new Random(i);
            string damaged = Damage(source, r);
            try
            {
                var level = LevelFile.Parse(damaged);
                // Only the first twelve readable levels are kept, since each one is later built as
                // a full scene.
                if (readable.Count < 12) readable.Add(level);
            }
            catch (LevelFormatException e)
            {
                // Only `LevelFormatException` counts as a refusal; another exception type escapes
                // and fails the test. The message may quote damaged input, so it must not pass on
                // an escape character, which a terminal would obey.
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                Assert.DoesNotContain('\u001b', e.Message);
                refused++;
            }
        }
        // Guards the test itself: if the damage were too mild or the parser too lenient, most
        // texts would read and the refusal checks would prove little.
        Assert.True(refused > 5_000, $"only {refused} of 10000 refused");
        // What still reads is a level within the limits: it builds.
        foreach (var level in readable)
        {
            var scene = PlayableLevel.Own(level.Layout).Stage();
            Assert.True(scene.TrackBuilder.transform.childCount > 0);
        }
    }

    [Fact]
    public void A_file_from_disk_is_read_with_limits_and_saved_whole()
    {
        var dir = Directory.CreateTempSubdirectory("lumivane-levels-");
        try
        {
            string path = Path.Combine(dir.FullName, "a.level");
            var level = SeedLevels.Make(5, 1);
            Assert.True(LevelFile.TrySave(path, level, out _));
            Assert.True(LevelFile.TryLoad(path, out var back, out _));
            Assert.Equal(level.Layout, back.Layout);
            // Exactly one file may remain after the save, so a leftover temporary file would fail
            // here.
            Assert.Single(Directory.GetFiles(dir.FullName));

            // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte, so
            // decoding must fail. Load failures come back as false with a reason, not as
            // exceptions.
            File.WriteAllBytes(path, [0xC3, 0x28]);
            Assert.False(LevelFile.TryLoad(path, out _, out string why));
            Assert.Contains("not UTF-8", why);
            Assert.False(LevelFile.TryLoad(dir.FullName, out _, out why));
            Assert.Contains("folder", why);
            // Zero bytes are valid UTF-8, so size is what must be reported, at one byte over the
            // limit.
            File.WriteAllBytes(path, new byte[LevelLimits.MaxFileBytes + 1]);
            Assert.False(LevelFile.TryLoad(path, out _, out why));
            Assert.Contains("too big", why);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_content_hash_follows_what_is_played_only()
    {
        var layout = SimpleTrackBuilder.CatalogueLayout(12);
        string hash = LevelHash.Of(layout);
        Assert.Equal(32, hash.Length);
        // Name, author and scenery may change without changing the hash, while a piece's position
        // and the tier, checked below, must change it.
        Assert.Equal(hash, LevelHash.Of(layout with { Name = "Renamed", Author = "Someone", Scenery = 4 }));
        // The pieces are copied to a new array first, so moving one leaves `layout` and its hash
        // as they were.
        var moved = layout.Pieces.ToArray();
        moved[3] = moved[3] with { Position = moved[3].Position with { Z = moved[3].Z + 1f } };
        Assert.NotEqual(hash, LevelHash.Of(layout with { Pieces = moved }));
        // This holds only while catalogue level 12 has a tier other than 3; otherwise nothing
        // would change and the hashes would match.
        Assert.NotEqual(hash, LevelHash.Of(layout with { Tier = 3 }));
    }
}
