/*
 * Tests the level plan and the soak run against the game itself. The map tests load the same level
 * into a fresh World, take the positions of its pieces from the transforms, and turn them into
 * pixels with the plan's own ToPixel, so a piece drawn in the wrong place or colour shows up as a
 * wrong pixel. The soak tests play many frames through the command or Soak.Play and judge the
 * counters in the report, including cases that are rigged to fail.
 */
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tests.Engine.Services;
using Lumivane.Tools;
using StbImageSharp;

namespace Lumivane.Tests.Tools;

public class MapAndSoakTests
{
    [Fact]
    public void The_level_1_plan_has_its_pieces_where_the_track_puts_them()
    {
        using var dir = new TempFolder();
        var file = dir.File("level1.png");
        var o = new StringWriter();
        Assert.Equal(0, Program.Run(["map", "1", "--out", file], o, new StringWriter()));

        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        // A second drawing of the same level supplies the ToPixel mapping, which the PNG does not
        // carry. The size check below has to hold before that mapping can be used on the decoded
        // image.
        var plan = Map.Draw(1);
        Assert.Equal((plan.Width, plan.Height), (image.Width, image.Height));
        Assert.Contains($"size\t{plan.Width}x{plan.Height}", o.ToString());
        Assert.InRange(plan.Height, 540 * plan.PixelsPerUnit, Map.Plan.MaxHeight); // the whole 540-unit run fits

        // Pieces level 1 is known to hold, read off a fresh build of the same level.
        var world = new World();
        var scene = GameBootstrap.Start(world);
        scene.Manager.LoadLevel(1);
        var root = scene.TrackBuilder.transform;
        (Map.Kind kind, string path)[] known =
        [
            (Map.Kind.Spike, "Spike_Z24"),
            (Map.Kind.Spike, "Spike_Z215"),
            (Map.Kind.Pad, "JumpPad_Z100"),
            (Map.Kind.PortalShip, "Portal_Ship"),
            (Map.Kind.PortalCube, "Portal_Cube"),
            (Map.Kind.Road, "Main_Road"),
        ];
        foreach (var (kind, path) in known)
        {
            var piece = root.Find(path);
            Assert.NotNull(piece);
            var p = piece!.position;
            // The plan is seen from above: X and Z pick the pixel, and the height of the piece
            // plays no part.
            var (x, y) = plan.ToPixel(p.X, p.Z);
            // The image was decoded to four bytes a pixel, hence the step of 4, and the alpha byte
            // is left out. In an image 100 wide, pixel 3,2 starts at (2 × 100 + 3) × 4 = 812.
            var c = image.Data.AsSpan((y * image.Width + x) * 4, 3).ToArray();
            var want = Map.ColorOf(kind);
            Assert.True(c.SequenceEqual(new[] { want.r, want.g, want.b }), $"{path} at pixel {x},{y}: {string.Join(",", c)}");
        }

        // The finish band is chequered across the road at the finish line's Z.
        var finish = root.Find("FinishGate_Z540/Finish_Line")!.position;
        var (fx, fy) = plan.ToPixel(finish.X, finish.Z);
        // Looks at 16 pixels, from fx - 8 to fx + 7, because a single pixel could land on either
        // colour of the chequers and would prove only one of them.
        var row = Enumerable.Range(fx - 8, 16).Select(x => plan.Get(x, fy)).ToHashSet();
        Assert.Contains(Map.ColorOf(Map.Kind.Finish), row);
        Assert.Contains(((byte)20, (byte)20, (byte)20), row);

        // Off the track is background, and the ruler is drawn in the left margin.
        Assert.Equal(((byte)10, (byte)8, (byte)20), plan.Get(plan.Width - 2, plan.Height / 2));
        // Looks down one column, 4 pixels inside the edge of the ruler, for any pixel that is not
        // background.
        Assert.Contains(Enumerable.Range(0, plan.Height), y => plan.Get(Map.Plan.RulerWidth - 4, y) != ((byte)10, (byte)8, (byte)20));
    }

    /// <summary>Each hazard kind in its own colour, where the track puts the first one of the level.</summary>
    [Theory]
    [InlineData("Electric", 20, typeof(Lumivane.Gameplay.Obstacles.ElectricObstacle))]
    [InlineData("Laser", 30, typeof(Lumivane.Gameplay.Obstacles.LaserObstacle))]
    [InlineData("Saw", 33, typeof(Lumivane.Gameplay.Obstacles.SawbladeObstacle))]
    [InlineData("VoidMine", 45, typeof(Lumivane.Gameplay.Obstacles.VoidMineObstacle))]
    [InlineData("Fire", 1, typeof(Lumivane.Gameplay.Obstacles.FireObstacle))]
    public void A_hazard_is_drawn_in_the_colour_of_its_kind(string kindName, int level, Type hazard)
    {
        var kind = Enum.Parse<Map.Kind>(kindName);
        var plan = Map.Draw(level);

        var world = new World();
        var scene = GameBootstrap.Start(world);
        scene.Manager.LoadLevel(level);
        // The piece found is the first in the order of the hierarchy, which need not be the
        // nearest to the start.
        var p = First(scene.TrackBuilder.transform, hazard)!.position;
        var (x, y) = plan.ToPixel(p.X, p.Z);
        var want = Map.ColorOf(kind);
        // The exact pixel at the hazard's position is compared, so a hazard covered there by
        // another piece would fail too.
        Assert.Equal((want.r, want.g, want.b), plan.Get(x, y));
    }

    /// <summary>
    /// Searches depth first: the transform itself, then each child with all that hangs below it, in
    /// child order. Returns null when no component matches.
    /// </summary>
    private static Transform? First(Transform t, Type component)
    {
        // Compares the exact type, so a class derived from the hazard does not count.
        if (t.gameObject.GetAllComponents().Any(c => c.GetType() == component)) return t;
        for (int i = 0; i < t.childCount; i++)
            if (First(t.GetChild(i), component) is { } found) return found;
        return null;
    }

    [Fact]
    public void A_flight_corridor_shows_over_the_road_it_flies_above()
    {
        var plan = Map.Draw(1); // the corridor runs from z 330 to 440, over the main road
        var corridor = Map.ColorOf(Map.Kind.Corridor);
        var road = Map.ColorOf(Map.Kind.Road);
        // Samples 12 pixels across the middle of the track at each of 40 steps, z 380 to 419, well
        // within the corridor. A hatch covers only some of the pixels, so a single one could show
        // either colour.
        var inside = Enumerable.Range(0, 40).SelectMany(dz => Enumerable.Range(-6, 12).Select(dx => plan.Get(plan.ToPixel(0, 380 + dz).x + dx, plan.ToPixel(0, 380 + dz).y))).ToList();
        Assert.Contains((corridor.r, corridor.g, corridor.b), inside);
        Assert.Contains((road.r, road.g, road.b), inside); // hatched: the road shows through
        // The same number of steps from z 60 to 99, before the corridor begins.
        var outside = Enumerable.Range(0, 40).Select(dz => plan.Get(plan.ToPixel(0, 60 + dz).x, plan.ToPixel(0, 60 + dz).y));
        Assert.DoesNotContain((corridor.r, corridor.g, corridor.b), outside);
    }

    [Fact]
    public void A_short_soak_reports_every_figure_and_passes_with_no_faults()
    {
        var o = new StringWriter();
        var e = new StringWriter();

        int code = Program.Run(["soak", "--frames", "6000", "--seed", "7"], o, e);

        // Each report line is a key and a value parted by a tab. A line without a tab, or a key
        // printed twice, throws here and fails the test.
        var report = o.ToString().TrimEnd('\n').Split('\n').Select(l => l.Split('\t')).ToDictionary(p => p[0], p => p[1]);
        // Managed memory is the whole process's, and other tests run beside this one, so only the CI soak (a
        // process of its own) holds the memory figure to 5 %; here the faults decide.
        Assert.True(code == 0 || report["result"] == "fail" && double.Parse(report["managed_growth_percent"], System.Globalization.CultureInfo.InvariantCulture) > 5, o + e.ToString());
        Assert.Equal("6000", report["frames"]);
        Assert.Equal("0", report["exceptions"]);
        Assert.Equal("0", report["log_errors"]);
        Assert.True(int.Parse(report["deaths"]) > 0, "random input should die now and then");
        foreach (var key in new[] { "completions", "levels_played", "managed_bytes_start", "managed_bytes_end", "managed_growth_percent", "result" })
            Assert.True(report.ContainsKey(key), key);
    }

    [Fact]
    public void A_soak_with_the_recorded_runs_goes_through_every_screen_and_finishes_levels()
    {
        var runs = RecordedRuns.All();
        // Each level needs a recorded run, or the soak below would have levels it has no run for.
        Assert.Equal(LevelDatabase.TotalLevels, runs.Count);

        // Long enough for the menus' visits (the settings screen has two columns of rows to walk) and a recorded run.
        var r = Soak.Play(2, null, null, 30000, runs: runs);

        Assert.Equal(0, r.Exceptions);
        Assert.Equal(0, r.LogErrors);
        Assert.False(r.QuitRequested, "the soak never presses an exit button");
        // Both counters are needed: one tells that a level was finished, the other that the
        // victory screen came up after it.
        Assert.True(r.Completions > 0 && r.VictoriesShown > 0, $"completions {r.Completions}, victory screens {r.VictoriesShown}");
        Assert.True(r.Pauses > 0 && r.SettingsShown > 0 && r.LevelSelectsShown > 0 && r.TitlesShown > 0,
            $"pause {r.Pauses}, settings {r.SettingsShown}, level select {r.LevelSelectsShown}, title {r.TitlesShown}");
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("bad run")]
    public void A_soak_refuses_a_folder_without_good_recorded_runs(string what)
    {
        using var dir = new TempFolder();
        // "missing" is a path that is never created, while "empty" is a folder that exists but
        // holds no schedule.
        string path = what == "missing" ? dir.File("none") : dir.Path;
        if (what == "bad run") File.WriteAllText(dir.File("level3.schedule"), "12 jump\n\u0007 what\n");
        var o = new StringWriter();
        var e = new StringWriter();

        int code = Program.Run(["soak", "--frames", "10", "--runs", path], o, e);

        Assert.Equal(2, code);
        // An empty stdout shows that the folder was refused before any figure was reported.
        Assert.Equal("", o.ToString());
        var lines = e.ToString().TrimEnd('\n').Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("soak: ", lines[0]);
        // The bell character in the bad run must not reach the terminal through the message.
        Assert.DoesNotContain('\u0007', e.ToString());
    }

    [Fact]
    public void A_soak_counts_an_exception_in_a_hook_and_fails()
    {
        // The callback puts a component that throws from Update into the world. Play has to count
        // the exception and still return a report, because one that escaped would end the test
        // before the checks.
        var report = Soak.Play(1, 1, null, 300, world => new GameObject("Broken").AddComponent<Throws>());
        Assert.True(report.Exceptions > 0);
        Assert.False(report.Passed);
    }

    [Fact]
    public void A_soak_that_loses_a_recorded_run_fails()
    {
        // Level 1 with one early jump and nothing after: the run dies at the first spike it does not clear.
        var runs = new Dictionary<int, JumpSchedule> { [1] = JumpSchedule.Parse("press 5\n") };

        var report = Soak.Play(3, 1, null, 20000, runs: runs);
        // Has to come before Passed and Write are used, so that they judge a report without memory
        // growth.
        report.MemoryEnd = report.MemoryStart; // memory is the whole test process's: only the lost run is judged here

        Assert.True(report.RunsLost > 0, $"replayed {report.RunsReplayed}, lost {report.RunsLost}");
        // With no exceptions counted, the failure below cannot be put down to a crash during the
        // replay.
        Assert.Equal(0, report.Exceptions);
        Assert.False(report.Passed);
        var o = new StringWriter();
        report.Write(o);
        Assert.Contains("result\tfail", o.ToString());
    }

    private sealed class Throws : Component
    {
        /// <summary>
        /// Throws on each call, so the fault does not hang on the random input of the soak.
        /// </summary>
        public override void Update() => throw new InvalidOperationException("broken on purpose");
    }
}
