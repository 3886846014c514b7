/*
 * Checks CyberEnvironment, the component that owns the two backdrop worlds, the fog, the camera's
 * clear colour, the sun and the petals. BareScene gives a world with just a camera and the
 * director, for tests that set tiers and positions by hand. GameFixture starts the real scene, for
 * tests that need levels, music or saved settings. Either way a test changes some input, steps the
 * world so the frame hooks run, and then reads the director's fields or the world's
 * RenderSettings. Preferences have to be filled in before the fixture is built from them.
 */
using System.Numerics;
using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Environment;
using Lumivane.Gameplay;

namespace Lumivane.Tests.Environment;

public class EnvironmentDirectorTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Compares channel by channel, alpha included. Alpha matters here because multiplying a theme
    /// colour scales it too: white-opaque times 2.2 has an alpha of 2.2.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float eps = Eps)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) < eps && MathF.Abs(expected.g - actual.g) < eps
            && MathF.Abs(expected.b - actual.b) < eps && MathF.Abs(expected.a - actual.a) < eps,
            $"expected {expected.r},{expected.g},{expected.b},{expected.a} but was {actual.r},{actual.g},{actual.b},{actual.a}");
    }

    /// <summary>
    /// Measures the straight-line distance, so the errors on the three axes share one tolerance.
    /// </summary>
    private static void AssertVector(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected} but was {actual}");

    /// <summary>
    /// Activates the world before creating any object, then adds the tagged camera ahead of the
    /// director, because the director is expected to find its camera without being handed it.
    /// </summary>
    private static (World world, Camera camera, CyberEnvironment director) BareScene(Vector3? directorAt = null)
    {
        var world = new World { RethrowExceptions = true }.Activate();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = camGo.AddComponent<Camera>();
        var go = new GameObject(CyberEnvironment.ObjectName);
        // Placed before the component is added, so the director starts out at this position; the
        // follow test expects its X and Y to be kept.
        if (directorAt is { } p) go.transform.position = p;
        var director = go.AddComponent<CyberEnvironment>();
        return (world, camera, director);
    }

    public static TheoryData<int> TierLevels => new() { 1, 11, 21, 31, 41 };

    [Theory]
    [MemberData(nameof(TierLevels))]
    public void Each_tier_shows_its_world_with_its_clear_colour_fog_and_tints(int level)
    {
        var g = new GameFixture();
        g.Manager.LoadLevel(level);
        var info = Lumivane.Gameplay.LevelDatabase.GetLevel(level);
        var d = CyberEnvironment.Instance!;
        var fog = g.World.RenderSettings;
        bool anime = info.Tier == 2;

        Assert.Equal(!anime, d.cyberWorldRoot!.activeSelf);
        Assert.Equal(anime, d.animeWorldRoot!.activeSelf);
        // activeSelf reads the floor's own switch, not its parent's, so the check also has meaning
        // on tier 2, where the whole cyber world is off. The floor is off on tiers 1 and 2 and on
        // above that.
        Assert.Equal(info.Tier > 2, d.cyberWorldRoot.transform.Find(CyberEnvironment.GridFloorName)!.gameObject.activeSelf);
        Assert.Equal(CameraClearFlags.SolidColor, g.Camera.clearFlags);
        Assert.True(fog.fog);
        if (anime)
        {
            AssertColor(new Color(0.35f, 0.65f, 0.98f, 1f), g.Camera.backgroundColor);
            Assert.Equal(FogMode.Exponential, fog.fogMode);
            AssertColor(new Color(0.82f, 0.9f, 0.98f, 1f), fog.fogColor);
            Assert.Equal(0.0032f, fog.fogDensity);
            // The tint checks below belong to the cyber world; tier 2 leaves the rim and grid
            // materials as they were.
            return;
        }
        AssertColor(new Color(0.04f, 0.02f, 0.08f, 1f), g.Camera.backgroundColor);
        Assert.Equal(FogMode.ExponentialSquared, fog.fogMode);
        Assert.Equal(0.0055f, fog.fogDensity);
        var b = new Color(0.04f, 0.02f, 0.08f, 1f);
        // The fog lies 40% of the way from the night-sky colour to the theme colour dimmed to 0.4.
        AssertColor(b + (info.ThemeColor * 0.4f - b) * 0.4f, fog.fogColor);
        AssertColor(info.ThemeColor * 2.2f, d.rimMaterial!.GetColor(MaterialProperty.BaseColor));
        AssertColor(info.ThemeColor, d.gridMaterial!.color);
    }

    [Fact]
    public void A_red_theme_on_tier_one_gives_the_fog_and_rim_of_the_worked_example_and_tier_two_keeps_the_tints()
    {
        var (world, _, d) = BareScene();
        d.ApplyTierTheme(1, new Color(1f, 0f, 0f, 1f));
        // Red channel: 0.04 + (0.4 − 0.04) × 0.4 = 0.184. Green and blue keep 0.6 of 0.02 and
        // 0.08. Alpha is blended as well: 1 + (0.4 − 1) × 0.4 = 0.76.
        AssertColor(new Color(0.184f, 0.012f, 0.048f, 0.76f), world.RenderSettings.fogColor);
        AssertColor(new Color(2.2f, 0f, 0f, 2.2f), d.rimMaterial!.color);
        AssertColor(new Color(1f, 0f, 0f, 1f), d.gridMaterial!.color);

        // Green must not reach the materials on tier 2, so the rim still shows the red given on
        // tier 1, and the fog takes its fixed daylight colour.
        d.ApplyTierTheme(2, new Color(0f, 1f, 0f, 1f));
        AssertColor(new Color(2.2f, 0f, 0f, 2.2f), d.rimMaterial.color);
        AssertColor(new Color(0.82f, 0.9f, 0.98f, 1f), world.RenderSettings.fogColor);

        // Setting a colour alone reapplies the theme on the current tier; that is still 2, so blue
        // leaves the rim unchanged as well.
        d.SetThemeColor(new Color(0f, 0f, 1f, 1f));
        Assert.Equal(2, d.currentTier);
        AssertColor(new Color(2.2f, 0f, 0f, 2.2f), d.rimMaterial.color);
    }

    [Fact]
    public void Before_any_theme_the_night_sky_and_violet_fog_are_set_and_a_second_director_removes_itself()
    {
        var (world, camera, d) = BareScene();
        AssertColor(new Color(0.04f, 0.02f, 0.08f, 1f), camera.backgroundColor);
        var fog = world.RenderSettings;
        Assert.True(fog.fog);
        Assert.Equal(FogMode.ExponentialSquared, fog.fogMode);
        Assert.Equal(0.0055f, fog.fogDensity);
        AssertColor(new Color(0.09f, 0.03f, 0.15f, 1f), fog.fogColor);
        Assert.Same(camera, d.targetCamera);

        var second = new GameObject("Second").AddComponent<CyberEnvironment>();
        // The duplicate is checked after a frame has run, not straight after it was added.
        world.Step(1f / 60f);
        Assert.True(second.IsDestroyed);
        Assert.Same(d, CyberEnvironment.Instance);
        // With a director already present this call must add nothing, which the count below
        // confirms.
        CyberEnvironment.AutoEnsureEnvironment();
        Assert.Single(world.FindObjectsOfType<CyberEnvironment>());
    }

    [Fact]
    public void The_backdrop_follows_only_the_cameras_forward_position()
    {
        var (world, camera, d) = BareScene(new Vector3(3f, 2f, 0f));
        world.Step(1f / 60f);
        // Sideways, upward and turning movement with Z left at 0: none of it may carry over to the
        // backdrop.
        camera.transform.position = new Vector3(30f, 9f, 0f);
        camera.transform.rotation = Mathx.Euler(0f, 90f, 0f);
        world.Step(1f / 60f);
        AssertVector(new Vector3(3f, 2f, 0f), d.transform.position);
        camera.transform.position = new Vector3(-4f, 1f, 250f);
        world.Step(1f / 60f);
        AssertVector(new Vector3(3f, 2f, 250f), d.transform.position);
        Assert.Equal(Quaternion.Identity, d.transform.rotation);
        // The sun keeps its offset of (0, 18, 160) from the director, so with the director at (3,
        // 2, 250) it stands at (3, 20, 410).
        AssertVector(new Vector3(3f, 20f, 410f), d.sunTransform!.position);
    }

    [Fact]
    public void The_music_clock_pulses_the_sun_on_bar_starts_and_other_beats_and_each_frame_eases_it_back()
    {
        var g = new GameFixture();
        g.Manager.LoadLevel(21);
        var d = CyberEnvironment.Instance!;
        var am = AudioManager.Instance!;
        g.Step();
        // Listening after the director, so each entry is the scale its handler has just set.
        var pulses = new List<(int beat, bool bar, Vector3 scale)>();
        am.OnBeat += (i, bar) => pulses.Add((i, bar, d.currentSunScale));
        am.RestartMusic();

        var rest = new Vector3(65f, 65f, 1f);
        // The share of the remaining distance to rest that one 1/60 s frame closes, about 0.117.
        float k = 7f / 60f;
        // A bar start swells the sun by 7% (65 × 1.07 = 69.55) and another beat by half that (65 ×
        // 1.035 = 67.275).
        foreach (var (beat, pulse) in new[] { (0, new Vector3(69.55f, 69.55f, 1.07f)), (1, new Vector3(67.275f, 67.275f, 1.035f)) })
        {
            // Counted before running, so the wait ends on a new beat and not on one already
            // recorded.
            int before = pulses.Count;
            g.RunUntil(() => pulses.Count > before, 60);
            Assert.Equal((beat, beat == 0), (pulses[^1].beat, pulses[^1].bar));
            AssertVector(pulse, pulses[^1].scale);
            // The beat's own frame already eases once; the next frames close the same share of what is left.
            var expected = pulse + (rest - pulse) * k;
            AssertVector(expected, d.sunTransform!.localScale, 1e-3f);
            for (int f = 0; f < 3; f++)
            {
                // These three frames must end before the next beat, which would set a new pulse
                // and break the expected curve.
                g.Step();
                expected += (rest - expected) * k;
                AssertVector(expected, d.sunTransform.localScale, 1e-3f);
            }
        }
    }

    [Fact]
    public void With_reduced_motion_the_sun_swells_a_quarter_as_much()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt(GameSettings.ReduceMotionKey, 1);
        var g = new GameFixture(prefs);
        g.Manager.LoadLevel(21);
        var d = CyberEnvironment.Instance!;
        var am = AudioManager.Instance!;
        g.Step();
        var bars = new List<Vector3>();
        // Keeps bar starts alone, since the expected value uses their 7% swell and not the smaller
        // one.
        am.OnBeat += (_, bar) => { if (bar) bars.Add(d.currentSunScale); };
        am.RestartMusic();
        g.RunUntil(() => bars.Count > 0, 60);
        AssertVector(new Vector3(65f, 65f, 1f) * (1f + 0.07f * GameSettings.ReducedMotionScale), bars[0]);
    }

    [Fact]
    public void With_reduced_flashing_the_towers_windows_stay_within_a_tenth_of_luminance_of_their_walls()
    {
        // Relative luminance from linearised channels. The weights add up to 1, so black gives 0
        // and white gives 1.
        static float Luminance(Color32 c) => 0.2126f * Lumivane.Tools.ColourVision.ToLinear(c.r / 255f)
            + 0.7152f * Lumivane.Tools.ColourVision.ToLinear(c.g / 255f) + 0.0722f * Lumivane.Tools.ColourVision.ToLinear(c.b / 255f);
        // A plain difference between the brightest and darkest pixel, not a ratio.
        static float Contrast(Texture2D t)
        {
            var px = t.GetPixels32();
            return px.Max(Luminance) - px.Min(Luminance);
        }
        // The second case guards the first: without the setting the windows must stand out by at
        // least 0.25, so a blank texture cannot pass both.
        foreach (var (reduce, low, high) in new[] { (true, 0f, 0.1f), (false, 0.25f, 1f) })
        {
            var prefs = Preferences.InMemory();
            prefs.SetInt(GameSettings.ReduceFlashingKey, reduce ? 1 : 0);
            var g = new GameFixture(prefs);
            g.Manager.LoadLevel(21);
            var facade = g.World.FindObjectsOfType<MeshRenderer>().First(r => r.gameObject.name == "CyberTower_L").sharedMaterial!;
            Assert.InRange(Contrast(facade.mainTexture!), low, high);
        }
    }

    [Fact]
    public void On_the_anime_tier_the_beats_do_not_pulse_the_sun()
    {
        var g = new GameFixture();
        g.Manager.LoadLevel(11);
        var d = CyberEnvironment.Instance!;
        int beats = 0;
        AudioManager.Instance!.OnBeat += (_, _) => beats++;
        AudioManager.Instance.RestartMusic();
        g.RunFrames(120);
        // Shows that beats really arrived in the two seconds, without which the unchanged sun
        // would prove nothing.
        Assert.True(beats >= 4);
        Assert.Equal(new Vector3(65f, 65f, 1f), d.currentSunScale);
        Assert.Equal(new Vector3(65f, 65f, 1f), d.sunTransform!.localScale);
    }

    [Fact]
    public void A_fallen_petal_reappears_ahead_of_the_camera_and_petals_rest_off_the_anime_tier()
    {
        var (world, camera, d) = BareScene();
        camera.transform.position = new Vector3(0f, 4f, 100f);
        d.ApplyTierTheme(1, Color.white);
        // This step carries the backdrop to the camera's Z of 100. The positions are recorded
        // after it, so the camera's jump is not mistaken for drifting.
        world.Step(1f / 60f);
        var petals = d.sakuraPetals!;
        Assert.Equal(24, petals.Length);
        var before = petals.Select(p => p.position).ToArray();
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        // The whole backdrop moved with the camera, but no petal moved on its own.
        for (int i = 0; i < petals.Length; i++) AssertVector(before[i], petals[i].position);

        d.ApplyTierTheme(2, Color.white);
        // Two separate reasons to reappear: this petal is nearly on the ground though well ahead,
        // and the next is at a good height but 10 behind the camera.
        petals[3].position = new Vector3(0f, 0.1f, 130f);
        petals[4].position = new Vector3(0f, 5f, 90f);
        var other = petals[5].position;
        world.Step(1f / 60f);
        foreach (var p in new[] { petals[3].position, petals[4].position })
        {
            Assert.InRange(p.Y, 3.5f, 8.5f);
            Assert.InRange(p.X, -12f, 12f);
            // Measured from the camera's Z of 100, so a petal returns between 120 and 175.
            Assert.InRange(p.Z - 100f, 20f, 75f);
        }
        // An ordinary petal falls 1.6 and drifts back 0.6 per second.
        Assert.Equal(other.Y - 1.6f / 60f, petals[5].position.Y, 3);
        Assert.Equal(other.Z - 0.6f / 60f, petals[5].position.Z, 3);
    }

    [Fact]
    public void The_worlds_are_purely_visual_and_built_once_for_every_level()
    {
        var g = new GameFixture();
        var d = CyberEnvironment.Instance!;
        var cyber = d.cyberWorldRoot;
        // Goes from the cyber world to the anime world and back, so a rebuild on either switch
        // would show up as a different root object.
        foreach (int level in new[] { 1, 11, 31 }) g.Manager.LoadLevel(level);
        g.Step();
        Assert.Same(cyber, d.cyberWorldRoot);
        // Inactive children are included because one of the two worlds is switched off on any
        // tier.
        Assert.Empty(d.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Single(g.World.FindObjectsOfType<CyberEnvironment>());
    }

    [Theory]
    [InlineData(11)]
    [InlineData(21)]
    public void A_running_frame_with_the_backdrop_following_and_petals_drifting_allocates_nothing(int level)
    {
        var g = GameFixture.Running(level);
        var schedule = Lumivane.Tests.Runs.RecordedRun.Load(level);
        // Lives outside the local function so that successive calls carry on through the recorded
        // keys instead of replaying the first 30 frames.
        int frame = 0;
        void Frames()
        {
            for (int f = 0; f < 30; f++) { schedule.Apply(g.World.Input, frame++); g.Step(); }
        }
        // Two unmeasured rounds, 60 frames, let one-time allocations happen before counting
        // starts.
        Frames();
        Frames();
        Assert.Equal(0, SteadyAllocation.Bytes(Frames));
        // A cube that died would have made the measured frames something other than normal
        // running.
        Assert.True(g.Player.IsAlive);
        Assert.Equal(g.Camera.transform.position.Z, CyberEnvironment.Instance!.transform.position.Z);
    }
}
