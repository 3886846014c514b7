using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Core;

/// <summary>Which of the two backdrop worlds a tier stands in.</summary>
public enum BackdropWorld { Cyber, Anime }

/// <summary>The roadside scenery laid around a tier's tracks.</summary>
public enum SceneryBiome { VolcanicCanyon, AnimeValley, CyberCorridor }

/// <summary>How a cyber corridor tier dresses its towers: a city of spires, a foundry, or shards floating in the void.</summary>
public enum CorridorStyle { None, Spires, Foundry, Void }

/// <summary>A surface colour and its glow (black: none).</summary>
public readonly record struct Paint(Color Base, Color Glow);

/// <summary>
/// The track's colours in a tier. <see cref="Curb"/> and <see cref="Stripe"/> left empty come from the level's own
/// theme colour; <see cref="TakesSceneMaterials"/> says whether materials set on the track builder by the scene
/// replace these.
/// </summary>
public sealed record TrackPalette(
    Paint Road, Paint Spike, Paint Pad, Paint Orb, Paint ShipPortal, Paint CubePortal, Paint Finish, Paint Electric,
    Paint? Curb, Paint? Stripe, bool TakesSceneMaterials);

/// <summary>
/// Everything that makes a tier look and sound like itself, in one row: the world behind the track, its sky and fog,
/// the scenery, the track's palette, the colour its own hazard wears (one the palette uses for nothing safe), the
/// finish board and the overhead signs, and the music's tempo. Every builder reads its tier's row from
/// <see cref="TierThemes.For"/>.
/// </summary>
public sealed record TierTheme(
    int Tier,
    BackdropWorld World,
    bool GridFloor,
    Color ClearColor,
    FogMode FogMode,
    float FogDensity,
    Color? FixedFogColor,
    SceneryBiome Biome,
    CorridorStyle Corridor,
    Color SceneryFloor,
    TrackPalette Palette,
    Paint Hazard,
    string FinishText,
    Color FinishTextColor,
    string[] Signs,
    Color SignTextColor,
    float Tempo)
{
    public bool IsAnime => World == BackdropWorld.Anime;

    /// <summary>The fog colour for a level of this tier: fixed, or the night sky pulled 40 % towards a dimmed theme.</summary>
    public Color FogColorFor(Color theme) => FixedFogColor ?? TierThemes.NightClear + (theme * 0.4f - TierThemes.NightClear) * 0.4f;
}

public static class TierThemes
{
    // The night sky every cyber tier clears to, and the fog's starting point before any theme.
    public static readonly Color NightClear = new(0.04f, 0.02f, 0.08f, 1f);
    public static readonly Color InitialFog = new(0.09f, 0.03f, 0.15f, 1f);
    public static readonly Color AnimeClear = new(0.35f, 0.65f, 0.98f, 1f);
    public static readonly Color AnimeFog = new(0.82f, 0.9f, 0.98f, 1f);
    public const float CyberFogDensity = 0.0055f;
    public const float AnimeFogDensity = 0.0032f;

    public const string FinishText = "🏁  FINISH  🏁";
    public const string SakuraFinishText = "⛩  SAKURA GOAL  ⛩";
    private static readonly Color s_finishTextColor = new(1f, 0.95f, 0.2f, 1f);
    private static readonly Color s_sakuraFinishTextColor = new(1f, 0.92f, 0.95f, 1f);
    private static readonly Color s_signTextColor = new(1f, 0.92f, 0.15f, 1f);

    private static readonly string[] s_cyberSigns =
        ["CYBER-KORRO ZONE 7", "NEON DISTRICT FUEL", "DATASTREAM ACCESS", "UPGRADE MODULES", "SCORE HIGH", "HYPER SPEED ACTIVE"];

    private static readonly string[] s_animeSigns =
        ["SAKURA PASS 桜", "SHINJUKU EXP 80", "MT. FUJI VIEW 富士", "ANIME DRIFT", "SPEED LIMIT ∞", "TORII SKYWAY ⛩"];

    private static readonly Color s_noGlow = Color.black;

    private static readonly TrackPalette s_neon = new(
        Road: new(new Color(0.09f, 0.09f, 0.12f, 1f), s_noGlow),
        Spike: new(new Color(1f, 0.15f, 0.25f, 1f), new Color(1.5f, 0.15f, 0.3f, 1.5f)),
        Pad: new(new Color(1f, 0.85f, 0f, 1f), new Color(2f, 1.6f, 0f, 2f)),
        Orb: new(new Color(1f, 0.9f, 0.1f, 1f), new Color(2.5f, 2.125f, 0.25f, 2.5f)),
        ShipPortal: new(new Color(1f, 0.15f, 0.8f, 1f), new Color(4f, 0.4f, 3.4f, 4f)),
        CubePortal: new(new Color(0.1f, 1f, 0.45f, 1f), new Color(0.4f, 4f, 1.8f, 4f)),
        Finish: new(new Color(0.1f, 1f, 0.5f, 1f), new Color(0.25f, 2.5f, 1.25f, 2.5f)),
        Electric: new(new Color(0f, 0.85f, 1f, 1f), new Color(0f, 3.15f, 3.5f, 3.5f)),
        Curb: null, Stripe: null, TakesSceneMaterials: true);

    private static readonly TrackPalette s_anime = new(
        Road: new(new Color(0.2f, 0.22f, 0.26f, 1f), s_noGlow),
        Spike: new(new Color(0.65f, 0.42f, 0.22f, 1f), s_noGlow),
        Pad: new(new Color(1f, 0.82f, 0.2f, 1f), s_noGlow),
        Orb: new(new Color(1f, 0.65f, 0.75f, 1f), s_noGlow),
        ShipPortal: new(new Color(0.88f, 0.18f, 0.12f, 1f), s_noGlow),
        CubePortal: new(new Color(0.92f, 0.88f, 0.82f, 1f), s_noGlow),
        Finish: new(new Color(0.88f, 0.18f, 0.12f, 1f), s_noGlow),
        Electric: new(new Color(1f, 0.75f, 0.25f, 1f), s_noGlow),
        Curb: new(new Color(0.95f, 0.95f, 0.95f, 1f), s_noGlow),
        Stripe: new(new Color(0.98f, 0.82f, 0.15f, 1f), s_noGlow),
        TakesSceneMaterials: false);

    // Danger wears red: orange-red among tier 3's pinks, a hot red among tier 4's yellows, scarlet among tier 5's
    // violets. Tiers 1 and 2 have no hazard of this kind; their rows keep the red of the spikes.
    private static readonly Paint s_spikeRed = new(new Color(1f, 0.15f, 0.25f, 1f), new Color(1.5f, 0.15f, 0.3f, 1.5f));
    private static readonly Paint s_orangeRed = new(new Color(1f, 0.32f, 0.04f, 1f), new Color(4f, 1.1f, 0.12f, 4f));
    private static readonly Paint s_hotRed = new(new Color(1f, 0.12f, 0.08f, 1f), new Color(3.5f, 0.36f, 0.22f, 3.5f));
    private static readonly Paint s_scarlet = new(new Color(1f, 0.2f, 0.1f, 1f), new Color(3.5f, 0.6f, 0.3f, 3.5f));

    private static TierTheme Cyber(int tier, bool grid, SceneryBiome biome, CorridorStyle corridor, Color floor, Paint hazard,
        float tempo) => new(
        tier, BackdropWorld.Cyber, grid, NightClear, FogMode.ExponentialSquared, CyberFogDensity, null, biome, corridor,
        floor, s_neon, hazard, FinishText, s_finishTextColor, s_cyberSigns, s_signTextColor, tempo);

    private static readonly Color s_gridBase = new(0.04f, 0.04f, 0.08f, 1f);

    private static readonly TierTheme[] s_rows =
    [
        Cyber(1, grid: false, SceneryBiome.VolcanicCanyon, CorridorStyle.None, s_gridBase, s_spikeRed, 124f),
        new(2, BackdropWorld.Anime, false, AnimeClear, FogMode.Exponential, AnimeFogDensity, AnimeFog,
            SceneryBiome.AnimeValley, CorridorStyle.None, s_gridBase, s_anime, s_spikeRed, SakuraFinishText,
            s_sakuraFinishTextColor, s_animeSigns, s_signTextColor, 132f),
        // Tier 3: a city of lit spires on a plum floor; tier 4: a foundry on soot-brown ground; tier 5: towers
        // crowned by floating shards over a deep violet void.
        Cyber(3, grid: true, SceneryBiome.CyberCorridor, CorridorStyle.Spires, new Color(0.07f, 0.02f, 0.06f, 1f), s_orangeRed, 136f),
        Cyber(4, grid: true, SceneryBiome.CyberCorridor, CorridorStyle.Foundry, new Color(0.07f, 0.05f, 0.03f, 1f), s_hotRed, 140f),
        Cyber(5, grid: true, SceneryBiome.CyberCorridor, CorridorStyle.Void, new Color(0.04f, 0.02f, 0.1f, 1f), s_scarlet, 144f),
    ];


    /// <summary>The row of <paramref name="tier"/>, clamped to 1..5.</summary>
    public static TierTheme For(int tier) => s_rows[Math.Clamp(tier, 1, LevelDatabase.TierCount) - 1];

    /// <summary>
    /// The row of <paramref name="tier"/> with its danger, pad and orb colours for a colour-vision palette: the
    /// three told apart by lightness and by the colour axis that viewer still sees, every danger (spikes and the
    /// tier's own hazard) in one colour. Each piece keeps its glow's strength; a tier that does not glow still does not.
    /// </summary>
    public static TierTheme For(int tier, ColourPalette palette)
    {
        var row = For(tier);
        if (SafeColoursFor(palette) is not { } safe) return row;
        var p = row.Palette;
        return row with
        {
            Palette = p with { Spike = Recolour(p.Spike, safe.Danger), Pad = Recolour(p.Pad, safe.Pad), Orb = RecolourOrb(p.Orb, safe.Orb) },
            Hazard = Recolour(row.Hazard, safe.Danger),
        };
    }

    /// <summary>
    /// The row for a palette, and with reduced flashing its large pieces (portals, the finish gate, the signs'
    /// frames, which the camera passes under) held from saturated red (<see cref="FlashSafety"/>). Danger keeps its red.
    /// </summary>
    public static TierTheme For(int tier, ColourPalette palette, bool reduceFlashing)
    {
        var row = For(tier, palette);
        if (!reduceFlashing) return row;
        var p = row.Palette;
        return row with
        {
            Palette = p with { ShipPortal = Soft(p.ShipPortal), CubePortal = Soft(p.CubePortal), Finish = Soft(p.Finish), Electric = Soft(p.Electric) },
        };

        static Paint Soft(Paint paint) => new(FlashSafety.LimitRed(paint.Base), FlashSafety.LimitRed(paint.Glow));
    }

    /// <summary>Danger, pad and orb for one palette, chosen by their CIEDE2000 distances under that deficiency's simulation.</summary>
    private readonly record struct SafeColours(Color Danger, Color Pad, Color Orb);

    // Protanopia keeps blue-yellow and loses red's light: a scarlet danger, a lime pad, a lilac orb. Deuteranopia:
    // scarlet, a white pad and a blue orb. Tritanopia keeps red-green: a red danger, a blue pad, a pale yellow orb.
    private static SafeColours? SafeColoursFor(ColourPalette palette) => palette switch
    {
        ColourPalette.Protan => new(new Color(1f, 0.2f, 0.1f, 1f), new Color(0.7f, 1f, 0.1f, 1f), new Color(0.75f, 0.55f, 1f, 1f)),
        ColourPalette.Deutan => new(new Color(1f, 0.2f, 0.1f, 1f), new Color(0.95f, 0.95f, 0.95f, 1f), new Color(0.15f, 0.35f, 1f, 1f)),
        ColourPalette.Tritan => new(new Color(1f, 0.15f, 0.25f, 1f), new Color(0.15f, 0.35f, 1f, 1f), new Color(1f, 0.95f, 0.55f, 1f)),
        _ => null,
    };

    // An orb always glows (with no glow of its own the orb gives itself a yellow one this strong), so a palette's
    // orb glows in the palette's colour in every tier.
    private const float OrbGlowStrength = 2.5f;

    private static Paint RecolourOrb(Paint old, Color colour) =>
        Recolour(old.Glow == s_noGlow ? new Paint(old.Base, new Color(OrbGlowStrength, OrbGlowStrength, OrbGlowStrength, OrbGlowStrength)) : old, colour);

    // A new colour at the old paint's glow strength, the glow's brightest channel (none stays none).
    private static Paint Recolour(Paint old, Color colour)
    {
        if (old.Glow == s_noGlow) return new(colour, s_noGlow);
        float strength = old.Glow.maxColorComponent, k = strength / colour.maxColorComponent;
        return new(colour, new Color(colour.r * k, colour.g * k, colour.b * k, strength));
    }
}
