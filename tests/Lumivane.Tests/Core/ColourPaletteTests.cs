/*
 * Checks that the colour-blind palettes keep the important pieces distinguishable and that a built
 * level really wears the chosen palette. Smallest reduces a tier's row to one number, the closest
 * pair among four colours as a given viewer sees them, and the theory compares that number between
 * the standard row and the palette's row. The final test goes through preferences, the level
 * builder and a placed orb, to show that the choice is picked up when a level is built.
 */
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tools;

namespace Lumivane.Tests.Core;

public class ColourPaletteTests
{
    /// <summary>
    /// Drops alpha, since the colour difference is worked out from red, green and blue alone.
    /// </summary>
    private static (float, float, float) Rgb(Color c) => (c.r, c.g, c.b);

    // Danger, pad, orb and road as the row paints them; the smallest CIEDE2000 between them as a viewer with the
    // deficiency sees them (Machado 2009).
    private static double Smallest(TierTheme row, Deficiency d)
    {
        var p = row.Palette;
        (float, float, float)[] colours = [Rgb(p.Spike.Base), Rgb(p.Pad.Base), Rgb(p.Orb.Base), Rgb(p.Road.Base)];
        // Starts above any real distance so that the first pair replaces it. The inner loop begins
        // at i + 1, giving six pairs from four colours; comparing a colour with itself would give
        // 0 and hide the result.
        double least = double.MaxValue;
        for (int i = 0; i < colours.Length; i++)
            for (int j = i + 1; j < colours.Length; j++)
                least = Math.Min(least, DeltaE2000.Between(ColourVision.Simulate(d, colours[i]), ColourVision.Simulate(d, colours[j])));
        return least;
    }

    public static TheoryData<int, ColourPalette, Deficiency> Rows()
    {
        var data = new TheoryData<int, ColourPalette, Deficiency>();
        // Pairs each palette with the one deficiency it is meant for, three rows to a tier; a
        // palette is not tested against the other two deficiencies.
        for (int tier = 1; tier <= LevelDatabase.TierCount; tier++)
        {
            data.Add(tier, ColourPalette.Protan, Deficiency.Protanopia);
            data.Add(tier, ColourPalette.Deutan, Deficiency.Deuteranopia);
            data.Add(tier, ColourPalette.Tritan, Deficiency.Tritanopia);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_palette_keeps_danger_pad_orb_and_road_apart_for_its_viewer_and_every_danger_in_one_colour(int tier, ColourPalette palette, Deficiency d)
    {
        var standard = TierThemes.For(tier);
        var row = TierThemes.For(tier, palette);
        double before = Smallest(standard, d), after = Smallest(row, d);
        // Two conditions: a floor of 25, and a strict gain over the standard row for the same
        // viewer. A palette that only equals the standard one fails even when both are above 25.
        Assert.True(after >= 25 && after > before, $"tier {tier} {palette}: smallest ΔE2000 {after:F1}, standard {before:F1}");
        Assert.True(Smallest(row, Deficiency.None) >= 25, $"tier {tier} {palette} is no worse a palette for normal sight");

        // Spikes and hazards must match exactly, so that danger is learnt as one colour.
        Assert.Equal(row.Palette.Spike.Base, row.Hazard.Base);
        // Each piece glows as strongly as before, in its new colour; a tier that does not glow still does not.
        Assert.Equal(standard.Palette.Pad.Glow.maxColorComponent, row.Palette.Pad.Glow.maxColorComponent, 4);
        Assert.Equal(standard.Hazard.Glow.maxColorComponent, row.Hazard.Glow.maxColorComponent, 4);
        // The strength check above allows a difference in the fourth decimal; this one demands
        // exact black where the standard pad has no glow.
        if (standard.Palette.Pad.Glow == Color.black) Assert.Equal(Color.black, row.Palette.Pad.Glow);
        // An orb glows in the palette's colour in every tier, not in the yellow an orb gives itself.
        Assert.Equal(row.Palette.Orb.Base.b / row.Palette.Orb.Base.maxColorComponent, row.Palette.Orb.Glow.b / row.Palette.Orb.Glow.maxColorComponent, 3);
        // The road is one of the four colours measured above, yet it must stay as it was, so a
        // palette can gain distance only by changing danger, pad or orb.
        Assert.Equal((standard.Palette.Road, standard.Palette.ShipPortal, standard.World), (row.Palette.Road, row.Palette.ShipPortal, row.World));
    }

    [Fact]
    public void The_standard_palette_is_the_tier_row_itself()
    {
        // Assert.Same asks for the very same object, so building an equal copy for the standard
        // palette would fail.
        for (int tier = 1; tier <= LevelDatabase.TierCount; tier++)
            Assert.Same(TierThemes.For(tier), TierThemes.For(tier, ColourPalette.Standard));
    }

    [Fact]
    public void A_level_built_with_a_palette_wears_it_and_the_next_build_follows_a_change()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt(GameSettings.ColourPaletteKey, (int)ColourPalette.Deutan);
        var g = new GameFixture(prefs);
        // Level 21 is the first of tier 3, (21 - 1) / 10 + 1, which is why the expected colours
        // come from row 3.
        g.Manager.LoadLevel(21);
        var want = TierThemes.For(3, ColourPalette.Deutan);
        var m = g.Builder.Materials;
        Assert.Equal((want.Palette.Spike.Base, want.Palette.Pad.Base, want.Palette.Orb.Base, want.Hazard.Base),
            (m.spike.color, m.pad.color, m.orb.color, m.laser.color));
        // Reads the glow from an orb placed in the level, since the builder's shared material
        // would not show what the orb itself ends up with. The level must contain an orb, or First
        // throws.
        var orb = g.World.FindObjectsOfType<JumpOrb>().First();
        Assert.Equal(want.Palette.Orb.Glow, orb.orbMaterial!.GetColor(MaterialProperty.EmissionColor));

        // Only the setting changes here; loading the same level again is what rebuilds the
        // materials.
        GameSettings.ColourPalette = ColourPalette.Standard;
        g.Manager.LoadLevel(21);
        Assert.Equal(TierThemes.For(3).Palette.Pad.Base, g.Builder.Materials.pad.color);
    }
}
