using Lumivane.Core;
using Lumivane.Editor;

namespace Lumivane.Tests.Editor;

public class BeatGridTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void Beat_lines_fall_where_the_runner_is_on_each_beat_of_the_tiers_music_with_every_fourth_a_bar(int tier)
    {
        var grid = BeatGrid.ForTier(tier);
        float beat = 12f * 60f / TierThemes.For(tier).Tempo;
        Assert.Equal(beat, grid.BeatLength, 4);
        var lines = new List<BeatLine>();
        grid.Lines(beat * 3.5f, beat * 12.2f, lines);
        Assert.Equal(Enumerable.Range(4, 9), lines.Select(l => l.Beat));
        Assert.All(lines, l => Assert.Equal(l.Beat * beat, l.Z, 2));
        Assert.Equal([4, 8, 12], lines.Where(l => l.IsBar).Select(l => l.Beat));
    }

    [Theory]
    [InlineData(1, 10.2, 10)]
    [InlineData(2, 10.2, 20)]
    [InlineData(3, 10.2, 31)]
    [InlineData(4, 10.2, 41)]
    [InlineData(4, -3.0, 0)]
    public void Snapping_takes_the_nearest_whole_half_third_or_quarter_beat(int division, double beats, int steps)
    {
        var grid = new BeatGrid(120f); // six units a beat
        Assert.Equal(steps * 6f / division, grid.Snap((float)beats * 6f, division), 3);
    }

    [Fact]
    public void Test_play_starts_two_beats_before_the_cursor_and_never_before_the_start()
    {
        var e = new LevelEditor(LevelDraft.New("GRID", 1));
        e.Cursor = 324f;
        Assert.Equal(324f - 2f * e.Grid.BeatLength, e.PlayStartZ, 2);
        e.Cursor = 5f;
        Assert.Equal(0f, e.PlayStartZ);
        e.Cursor = 99999f;
        Assert.Equal(e.Draft.Header.Length, e.Cursor);
    }
}
