using System.Numerics;
using System.Text;
using Lumivane.Core;
using Lumivane.Desktop.Platform;
using Lumivane.Desktop.Text;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;
using Rect = Lumivane.Engine.UI.Rect;

namespace Lumivane.Tests.UI;

/// <summary>
/// The interface at every size a player can choose, on a 720-row window and a 4K screen: every screen stays on the
/// screen with no two boxes over each other and every text inside its box, and at the designed size or larger no
/// text is under 14 pixels at 720 rows.
/// </summary>
public class InterfaceScaleTests
{
    private static readonly (int w, int h)[] s_screens = { (1280, 720), (3840, 2160) };
    private static readonly int[] s_scales = GameSettings.InterfaceScaleSteps;
    private const float SmallestTextAt720 = 14f;

    // The real font when the machine has one (it does here and in CI), else a wide estimate of bold capitals.
    private static readonly Lazy<GlyphCache?> s_glyphs = new(() =>
    {
        var chain = FontService.FindFaces(new Logger(), FontDiscoveryHost.ForThisMachine());
        return chain.Count > 0 ? new GlyphCache(chain, rasterizer: null) : null;
    });

    private static float TextWidth(Text t, float px)
    {
        bool bold = t.fontStyle == FontStyle.Bold;
        if (s_glyphs.Value is { } cache)
            lock (cache) return Lumivane.Desktop.Text.TextLayout.Measure(cache, t.text, px, bold).X;
        return t.text.EnumerateRunes().Count() * px * 0.72f;
    }

    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var name in ScreenPreset.Names) data.Add(name);
        data.Add("reset");
        data.Add("run");
        data.Add("fly hint");   // the hint with its headline, in the run
        data.Add("pad hint");   // the hint with the pad's glyph
        data.Add("unlocked settings");
        return data;
    }

    /// <summary>Brings a world to the screen, on preferences of its own, with the frame counter on.</summary>
    private static World Open(string screen)
    {
        string presetName = screen switch { "reset" or "unlocked settings" => "settings", "run" or "fly hint" or "pad hint" => "title", _ => screen };
        var preset = ScreenPreset.For(presetName)!;
        var prefs = preset.CreatePreferences();
        prefs.SetInt(GameSettings.ShowFpsKey, 1);
        if (screen == "unlocked settings") prefs.SetInt(GameSettings.UnlockAllLevelsModeKey, 1);
        var world = new World(prefs) { RethrowExceptions = true };
        world.Screen.width = 1280;
        world.Screen.height = 720;
        var scene = GameBootstrap.Start(world);
        preset.AfterStartup(scene);
        if (screen == "fly hint") return PlayToTheFlyHint(world, scene);
        if (screen is "run" or "pad hint") scene.Manager.LoadLevel(1);
        int frames = screen == "practice" ? ScreenPreset.PracticeInputFrames + 100 : ScreenPreset.RunFrames + 40;
        for (int f = 0; f < frames; f++)
        {
            preset.BeforeFrame(f);
            if (screen == "reset" && f == 5) EngineObject.FindObjectOfType<GameHUD>()!.ResetProgress.Show();
            if (screen == "pad hint" && f is 5 or 6) world.Input.SetGamepadButton(GamepadButton.West, f == 5); // does nothing outside practice
            world.Step(1f / 60f);
        }
        return world;
    }

    // Level 1 played by its recorded run up to its ship portal, with the jump already learnt, until HOLD TO FLY is fully up.
    private static World PlayToTheFlyHint(World world, GameScene scene)
    {
        GameSettings.MarkHintSeen(FirstPlayHint.Jump);
        var hud = EngineObject.FindObjectOfType<GameHUD>()!;
        hud.HideTitleScreen();
        scene.Manager.LoadLevel(1);
        var run = RecordedRuns.For(1)!;
        for (int frame = 0; frame < 4000 && !(hud.Hints.Showing == FirstPlayHint.Fly && hud.Hints.alpha >= 1f); frame++)
        {
            run.Apply(world.Input, frame);
            world.Step(1f / 60f);
        }
        Assert.Equal(FirstPlayHint.Fly, hud.Hints.Showing);
        Assert.Equal(1f, hud.Hints.alpha);
        return world;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_fits_without_overlaps_and_stays_legible_at_every_interface_size(string screen)
    {
        var world = Open(screen);
        var canvas = EngineObject.FindObjectOfType<GameHUD>()!.GetComponent<Canvas>()!;
        var faults = new StringBuilder();
        foreach (var (w, h) in s_screens)
        foreach (int percent in s_scales)
        {
            world.Screen.width = w;
            world.Screen.height = h;
            GameSettings.ApplyInterfaceScale(world, percent);
            var layout = new CanvasLayout();
            layout.Build(canvas);
            Check(layout.Nodes, w, h, percent, $"{screen} {w}x{h} at {(percent == 0 ? "auto" : percent + "%")}", faults);
        }
        Assert.True(faults.Length == 0, faults.ToString());
    }

    private static void Check(ReadOnlySpan<UiNode> nodes, int w, int h, int percent, string where, StringBuilder faults)
    {
        var screen = new Rect(0, 0, w, h);
        // Only what is drawn over the last full-screen backdrop can be seen.
        int from = 0;
        for (int i = 0; i < nodes.Length; i++)
            if (nodes[i].graphic is Image or RawImage && Covers(nodes[i].screen, screen) && nodes[i].alpha * nodes[i].graphic!.drawColor.a >= 0.9f) from = i;

        var boxes = new List<UiNode>();
        float smallest = float.MaxValue;
        string smallestName = "";
        for (int i = from; i < nodes.Length; i++)
        {
            var n = nodes[i];
            if (n.graphic is null || n.alpha <= 0.001f || n.graphic.drawColor.a <= 0.001f || Covers(n.screen, screen)) continue;
            if (n.graphic is Text t)
            {
                if (string.IsNullOrWhiteSpace(t.text)) continue;
                float px = t.fontSize * n.scale;
                if (px < smallest) { smallest = px; smallestName = Path(n.rect); }
                float width = TextWidth(t, px);
                if (width > n.screen.width + 1f)
                    faults.AppendLine($"{where}: '{t.text}' is {width:F0} px wide in a {n.screen.width:F0} px box ({Path(n.rect)})");
                if (px > n.screen.height + 1f)
                    faults.AppendLine($"{where}: '{t.text}' at {px:F0} px is taller than its {n.screen.height:F0} px box ({Path(n.rect)})");
            }
            else if (n.graphic is Image && UnderSelectable(n.rect) && n.selectable is null) continue; // a button's own parts
            if (!Inside(n.screen, screen)) faults.AppendLine($"{where}: {Path(n.rect)} leaves the screen ({Describe(n.screen)})");
            boxes.Add(n);
        }
        for (int i = 0; i < boxes.Count; i++)
        for (int j = i + 1; j < boxes.Count; j++)
        {
            var a = boxes[i];
            var b = boxes[j];
            if (IsAncestor(a.rect.transform, b.rect.transform) || IsAncestor(b.rect.transform, a.rect.transform)) continue;
            if (Overlap(a.screen, b.screen))
                faults.AppendLine($"{where}: {Path(a.rect)} ({Describe(a.screen)}) overlaps {Path(b.rect)} ({Describe(b.screen)})");
        }
        float floor = SmallestTextAt720 * h / 720f;
        if (percent is GameSettings.AutoInterfaceScale or >= GameSettings.DefaultInterfaceScale && smallest < floor - 0.01f)
            faults.AppendLine($"{where}: the smallest text, {smallestName}, is {smallest:F1} px (at least {floor:F0} wanted)");
    }

    private static bool Covers(in Rect r, in Rect screen) => r.x <= screen.x + 0.5f && r.y <= screen.y + 0.5f && r.xMax >= screen.xMax - 0.5f && r.yMax >= screen.yMax - 0.5f;

    private static bool Inside(in Rect r, in Rect screen) => r.x >= -0.5f && r.y >= -0.5f && r.xMax <= screen.xMax + 0.5f && r.yMax <= screen.yMax + 0.5f;

    // Touching edges are not an overlap.
    private static bool Overlap(in Rect a, in Rect b) =>
        MathF.Min(a.xMax, b.xMax) - MathF.Max(a.x, b.x) > 0.5f && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.y, b.y) > 0.5f;

    private static bool UnderSelectable(RectTransform rt)
    {
        for (var t = rt.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Selectable>() is not null) return true;
        return false;
    }

    private static bool IsAncestor(Transform a, Transform b)
    {
        for (var t = b.parent; t is not null; t = t.parent)
            if (ReferenceEquals(t, a)) return true;
        return false;
    }

    private static string Path(RectTransform rt)
    {
        var parts = new List<string>();
        for (var t = rt.transform; t is not null && t.gameObject.GetComponent<Canvas>() is null; t = t.parent) parts.Insert(0, t.gameObject.name);
        return string.Join("/", parts);
    }

    private static string Describe(in Rect r) => $"{r.x:F0},{r.y:F0} {r.width:F0}x{r.height:F0}";

    [Theory]
    // chosen (0: auto), window rows -> scale in force
    [InlineData(0f, 720f, 1.2247f)]     // a short window gets the square root of its shrink back
    [InlineData(0f, 1080f, 1f)]
    [InlineData(0f, 2160f, 1f)]         // a 4K screen: the fit already doubles it
    [InlineData(0f, 300f, 1.8974f)]
    [InlineData(1.5f, 720f, 1.5f)]
    [InlineData(5f, 720f, 2f)]          // held to the range
    [InlineData(0.3f, 720f, 0.75f)]
    public void The_interface_scale_in_force(float chosen, float rows, float expected) =>
        Assert.Equal(expected, Canvas.EffectiveInterfaceScale(chosen, rows), 3);

    [Fact]
    public void A_fit_holds_its_part_back_while_the_rest_grows_and_clicks_follow_the_picture()
    {
        var d = HudDriver.OnTitle();
        d.World.Screen.width = 1280;
        d.World.Screen.height = 720;
        var start = d.Find("TitleScreenPanel/StartRunButton").GetComponent<RectTransform>()!;
        var levels = d.Find("InGameHUD/LevelsButton").GetComponent<RectTransform>()!;
        float startAt1 = start.GetScreenRect().width, levelsAt1 = levels.GetScreenRect().width;

        GameSettings.InterfaceScale = 200;
        // The title's layout needs 840 units of height: on 720 rows it grows only to 720 / 840 of a pixel a unit.
        Assert.Equal(450f * 720f / 840f, start.GetScreenRect().width, 2);
        Assert.True(start.GetScreenRect().width > startAt1);
        // The run's display needs less, so it grows further.
        Assert.Equal(170f * 1280f / InRunDisplay.Fits.X, levels.GetScreenRect().width, 2);
        Assert.True(levels.GetScreenRect().width / levelsAt1 > start.GetScreenRect().width / startAt1);

        // The pointer meets the buttons where they are now drawn.
        d.Click("TitleScreenPanel/TitleSettingsButton");
        Assert.True(d.Shown("SettingsPanel"));
    }

    [Theory]
    [InlineData("auto", 0)]
    [InlineData("0.75", 75)]
    [InlineData("1", 100)]
    [InlineData("1.5", 150)]
    [InlineData("2.0", 200)]
    [InlineData("1.3", null)]
    [InlineData("0", null)]
    [InlineData("3", null)]
    [InlineData("-1", null)]
    [InlineData("1e2", null)]
    [InlineData("99999999999999999999", null)]
    public void The_command_line_takes_a_settings_step_or_auto(string text, int? percent)
    {
        var c = CommandLine.Parse(new[] { "--interface-scale", text }, out string? error);
        if (percent is int p)
        {
            Assert.Null(error);
            Assert.Equal(p, c!.InterfaceScale);
        }
        else
        {
            Assert.Null(c);
            Assert.Contains("--interface-scale", error);
        }
    }
}
