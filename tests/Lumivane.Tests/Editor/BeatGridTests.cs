/*
 * Checks how beats map to road distance and what the editor builds on that mapping: snapping, the
 * start of a test play and cursor steps. Most expected values are worked out by hand from a runner
 * that covers 12 units a second. One test instead replays a recorded run and compares the runner's
 * place with the grid as each beat sounds, so the grid, the walk through chicanes and the music
 * clock must all agree.
 */
using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Levels;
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
        var grid = BeatGrid.For(tier, []);
        // A beat lasts 60 / Tempo seconds at 12 units a second, so a tempo of 120 would give 12 *
        // 60 / 120 = 6 units.
        float beat = 12f * 60f / TierThemes.For(tier).Tempo;
        Assert.Equal(beat, grid.BeatLength, 4);
        var lines = new List<BeatLine>();
        grid.Lines(beat * 3.5f, beat * 12.2f, lines);
        // Whole beats between 3.5 and 12.2 run from 4 to 12; the second argument of Range is a
        // count, hence 9.
        Assert.Equal(Enumerable.Range(4, 9), lines.Select(l => l.Beat));
        Assert.All(lines, l => Assert.Equal(l.Beat * beat, l.Z, 2));
        Assert.Equal([4, 8, 12], lines.Where(l => l.IsBar).Select(l => l.Beat));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(13)]
    [InlineData(27)]
    public void The_grid_follows_the_walk_so_a_recorded_run_is_on_each_beat_line_as_its_beat_sounds(int level)
    {
        var layout = SimpleTrackBuilder.CatalogueLayout(level);
        // A chicane makes the walk longer than the road, which is the case a plain
        // distance-over-speed grid would get wrong.
        Assert.Contains(layout.Pieces, p => p.Kind == PieceKind.Chicane);
        var grid = BeatGrid.For(layout.Tier, layout.Pieces);
        var lines = new List<BeatLine>();
        grid.Lines(0f, layout.Length, lines);
        var atLine = lines.ToDictionary(l => l.Beat, l => l.Z);
        float worst = 0f;
        int met = 0;
        var scene = PlayableLevel.Catalogue(level).Stage();
        int lastBeat = -1;
        var worstAt = "";
        // Called before each frame: f frames of the attempt, f/60 s of its music, have gone.
        var outcome = AutoplayRun.Play(scene, RecordedRuns.For(level)!, PlayableLevel.Catalogue(level).FrameLimit, (f, player) =>
        {
            // At a tempo of 120 a beat lasts 0.5 s, so frame 30 opens beat 1. Only the first frame
            // of each beat is measured; it can come up to a frame late, which is 12 / 60 = 0.2
            // units.
            int beat = (int)MathF.Floor(f / 60f / (60f / grid.Tempo));
            if (beat == lastBeat) return;
            lastBeat = beat;
            // A beat with no line on the road is skipped, so the count of met beats below is what
            // stops an empty comparison from passing.
            if (!atLine.TryGetValue(beat, out float z)) return;
            float off = MathF.Abs(player.transform.position.Z - z);
            if (off > worst) (worst, worstAt) = (off, $"beat {beat} line {z} runner {player.transform.position}");
            met++;
        });
        Assert.True(outcome.Completed);
        Assert.True(met > lines.Count * 9 / 10, $"{met} of {lines.Count} lines met");
        Assert.True(worst < 0.6f, $"the runner was {worst:F2} from a beat's line as it sounded: {worstAt}");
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
        // In thirds, 10.2 beats are 30.6 steps, which round to 31, or 31 * 6 / 3 = 62 units. The
        // negative row shows that snapping stops at the start.
        Assert.Equal(steps * 6f / division, grid.Snap((float)beats * 6f, division), 3);
    }

    [Fact]
    public void Test_play_starts_two_beats_before_the_cursor_never_before_the_start_nor_inside_a_chicane_or_corridor()
    {
        var e = new LevelEditor(LevelDraft.Open("lumivane-level 1\nlevel name=\"GRID\" tier=1 length=540\nchicane z=100 turn=left\ncorridor z=300 end=400\n"));
        float beat = e.Grid.BeatLength;
        e.Cursor = 80f;
        Assert.Equal(80f - 2f * beat, e.PlayStartZ, 2);
        Assert.Equal((80f - 2f * beat) / 12f, e.PlayStartSeconds, 3);
        e.Cursor = 260f;
        Assert.Equal(260f - 2f * beat, e.PlayStartZ, 2);
        // The chicane at z 100 now lies behind the start and adds 40 units of walking that z does
        // not show, so the music starts later than z / 12.
        Assert.Equal((260f - 2f * beat + 40f) / 12f, e.PlayStartSeconds, 3);
        // With the cursor inside the chicane, or the corridor below, the start moves to one beat
        // before that piece begins.
        e.Cursor = 120f;
        Assert.Equal(100f - beat, e.PlayStartZ, 2);
        e.Cursor = 330f;
        Assert.Equal(300f - beat, e.PlayStartZ, 2);
        e.Cursor = 5f;
        Assert.Equal(0f, e.PlayStartZ);

        // Stepping the cursor goes over a chicane's side roads both ways, never sticking at its corners.
        e.Cursor = 0f;
        var seen = new List<float>();
        // The limit of 200 steps ends the loop if the cursor sticks; the check for 540 then fails.
        for (int i = 0; i < 200 && e.Cursor < 540f; i++)
        {
            e.MoveCursor(4);
            seen.Add(e.Cursor);
        }
        Assert.Equal(540f, e.Cursor);
        // Sorted and free of duplicates together mean that each step moved strictly forward.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(seen.Count, seen.Distinct().Count());
        for (int i = 0; i < 200 && e.Cursor > 0f; i++) e.MoveCursor(-4);
        Assert.Equal(0f, e.Cursor);
        e.Cursor = 99999f;
        Assert.Equal(e.Draft.Header.Length, e.Cursor);
    }
}
