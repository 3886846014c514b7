/*
 * Starts a game at a given level, looks up the theme row for that level's tier and compares the
 * live scene, materials, finish gate, scenery and music with it. The table is then checked on its
 * own: how a tier number outside it is clamped, which tier is the anime world, and whether the
 * danger colour stands apart by hue. The hue check rests on the two helpers at the end, which work
 * in degrees on the colour circle.
 */
using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Environment;
using Lumivane.Gameplay;

namespace Lumivane.Tests.Core;

/// <summary>Each tier's theme row is what the director, the track, the set pieces, the scenery and the music show.</summary>
public class TierThemeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    [InlineData(21)]
    [InlineData(31)]
    [InlineData(41)]
    public void A_level_is_built_and_played_from_its_tiers_row(int level)
    {
        var g = GameFixture.Running(level);
        var info = LevelDatabase.GetLevel(level);
        var row = TierThemes.For(info.Tier);
        var env = CyberEnvironment.Instance!;
        var fog = g.World.RenderSettings;

        // The world behind the track, its sky and fog.
        Assert.Equal(row.IsAnime, env.animeWorldRoot!.activeSelf);
        Assert.Equal(!row.IsAnime, env.cyberWorldRoot!.activeSelf);
        Assert.Equal(row.GridFloor, env.cyberWorldRoot.transform.Find(CyberEnvironment.GridFloorName)!.gameObject.activeSelf);
        Assert.True(g.Camera.backgroundColor == row.ClearColor);
        Assert.Equal((row.FogMode, row.FogDensity), (fog.fogMode, fog.fogDensity));
        Assert.True(fog.fogColor == row.FogColorFor(info.ThemeColor));

        // The track's palette, the danger colour and the finish board.
        var mats = g.Builder.Materials;
        Assert.True(mats.road!.color == row.Palette.Road.Base);
        Assert.True(mats.pad!.color == row.Palette.Pad.Base);
        // A palette may leave its curb out; the curb then takes the level's theme colour, so it
        // can differ between levels of one tier.
        Assert.True(mats.neonCurb!.color == (row.Palette.Curb?.Base ?? info.ThemeColor));
        Assert.True(mats.saw!.color == row.Hazard.Base);
        Assert.True(mats.voidMine!.emissionColor == row.Hazard.Glow);
        // The gate is found by a name that holds the level's length in whole units, so a length of
        // 412.6 is looked up as FinishGate_Z413. Invariant formatting keeps the name the same
        // under any system language.
        var finish = g.Builder.transform.Find(FormattableString.Invariant($"FinishGate_Z{info.Length:F0}/Text"))!.GetComponent<TextMesh>()!;
        Assert.Equal(row.FinishText, finish.text);
        Assert.True(finish.color == row.FinishTextColor);

        // The scenery of its biome, and the music at its tempo.
        string floor = row.Biome switch
        {
            SceneryBiome.VolcanicCanyon => "Lava_River_Chasm",
            SceneryBiome.AnimeValley => "Valley_Base_Floor",
            _ => "Cyber_Base_Floor",
        };
        // The floor object's name differs by biome, so finding it shows which scenery was built.
        Assert.NotNull(g.Builder.transform.Find(LowPolyEnvironmentBuilder.RootName + "/" + floor));
        Assert.Equal(row.Tempo, AudioManager.Instance!.bpm);
    }

    [Fact]
    public void Tiers_outside_the_table_take_the_nearest_row_and_only_tier_two_is_the_anime_world()
    {
        // Same, not Equal: a tier outside the table must return the very row of the nearest end, 0
        // giving row 1 and 9 giving row 5.
        Assert.Same(TierThemes.For(1), TierThemes.For(0));
        Assert.Same(TierThemes.For(5), TierThemes.For(9));
        Assert.Equal(new[] { 2 }, Enumerable.Range(1, LevelDatabase.TierCount).Where(t => TierThemes.For(t).IsAnime));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_tiers_danger_colour_is_a_hue_none_of_its_safe_things_wear(int tier)
    {
        var row = TierThemes.For(tier);
        var p = row.Palette;
        // The theme colour of every level in the tier counts as safe, so a new level's colour can
        // fail this test too.
        var safe = LevelDatabase.GetTierLevels(tier).Select(l => l.ThemeColor)
            .Concat(new[] { p.Pad.Base, p.Orb.Base, p.ShipPortal.Base, p.CubePortal.Base, p.Finish.Base });
        float danger = Hue(row.Hazard.Base);
        Assert.All(safe, c => Assert.True(HueDistance(danger, Hue(c)) > 20f, $"hue {Hue(c):F0} is within 20 degrees of the danger colour's {danger:F0}"));
    }

    /// <summary>
    /// Hue in degrees, from 0 up to but not including 360. (1, 0.5, 0) gives 0.5 * 60 = 30; (1, 0,
    /// 0.5) gives -30, which the added 360 turns into 330. A grey has no hue and returns 0, the
    /// same as pure red.
    /// </summary>
    private static float Hue(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b)), d = max - min;
        if (d <= 0f) return 0f;
        float h = max == c.r ? (c.g - c.b) / d : max == c.g ? 2f + (c.b - c.r) / d : 4f + (c.r - c.g) / d;
        return (h * 60f + 360f) % 360f;
    }

    /// <summary>
    /// The shorter way round the circle: 350 and 10 differ by 340, so the result is 20.
    /// </summary>
    private static float HueDistance(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }
}
