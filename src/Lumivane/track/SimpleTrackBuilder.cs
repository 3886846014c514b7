using System.Globalization;
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Environment;

namespace Lumivane.Gameplay;

/// <summary>
/// Turns a level number into a playable track under its own object (the track root): the level's material set,
/// the main road with its curbs and stripes, then the level body. Every build starts from an empty root.
/// </summary>
public partial class SimpleTrackBuilder : Component
{
    // Set by the scene.
    public float trackWidth = DefaultTrackWidth;

    public const float DefaultTrackWidth = 5f;
    public Material? roadMaterial;
    public Material? obstacleMaterial;
    public Material? padMaterial;
    public Material? orbMaterial;
    public Material? shipPortalMaterial;
    public Material? cubePortalMaterial;
    public Material? finishMaterial;

    /// <summary>Copy of the catalogue entry of the level last built (for a level of the player's own, one made for it).</summary>
    public LevelInfo currentLevelInfo;

    private Material? _carbonMat;

    /// <summary>The road runs this far past the finish line.</summary>
    public const float RunOut = 60f;

    public const string PadTextureName = "Tex_JumpPad_Neon";
    public const string SpikeTextureName = "Tex_HazardSpike_Neon";

    // The renderer reads an emission map under this name where the shader offers one.
    private const string EmissionMapProperty = "_EmissionMap";

    private const float StripeFirstZ = 6f;
    private const float StripeSpacing = 12f;
    private const float StripeEndMargin = 10f;

    /// <summary>The material set of the last build, as it was handed to the level's builders.</summary>
    internal TrackMaterials Materials { get; private set; }

    public override void Awake() => BuildTrack();

    /// <summary>Rebuilds the game manager's current level (level 1 without a manager).</summary>
    public void BuildTrack()
    {
        var manager = GameManager.Instance;
        BuildLevel(manager is not null ? manager.currentLevel : 1);
    }

    /// <summary>Stores the seven override materials; they apply from the next build on.</summary>
    public void SetMaterials(Material? road, Material? obstacle, Material? pad, Material? orb, Material? shipPortal,
        Material? cubePortal, Material? finish)
    {
        roadMaterial = road;
        obstacleMaterial = obstacle;
        padMaterial = pad;
        orbMaterial = orb;
        shipPortalMaterial = shipPortal;
        cubePortalMaterial = cubePortal;
        finishMaterial = finish;
    }

    /// <summary>Builds catalogue level <paramref name="levelNumber"/>, or the level of the player's own while one is set.</summary>
    public void BuildLevel(int levelNumber)
    {
        if (OwnLevel is { } own)
        {
            Build(InfoFor(own), own);
            return;
        }
        var info = LevelDatabase.GetLevel(levelNumber);
        Build(info, CatalogueLayout(info.Number, trackWidth));
    }

    private void Build(in LevelInfo entry, TrackLayout layout)
    {
        currentLevelInfo = entry;
        var info = currentLevelInfo;
        ClearTrack();
        var environment = FindObjectOfType<CyberEnvironment>()
            ?? new GameObject(CyberEnvironment.ObjectName).AddComponent<CyberEnvironment>();
        environment.ApplyTierTheme(info.Tier, info.ThemeColor);

        var mats = CreateMaterialSet(info);

        float fullLength = info.Length + RunOut;
        float midZ = fullLength * 0.5f;
        CreatePlatform(new Vector3(0f, -0.5f, midZ), new Vector3(trackWidth, 1f, fullLength), mats.road, "Main_Road");

        var palette = TierThemes.For(info.Tier, GameSettings.ColourPalette, GameSettings.ReduceFlashing).Palette;
        mats.neonCurb = palette.Curb is { } curb
            ? CreateFallbackUrpMaterial("Mat_AnimeCurb_Runtime", curb.Base, curb.Glow)
            : CreateFallbackUrpMaterial("Mat_NeonCurb_Runtime", info.ThemeColor, info.ThemeColor * 2.2f);
        var curbScale = new Vector3(0.18f, 0.15f, fullLength);
        CreatePlatform(new Vector3(-trackWidth * 0.5f, 0.05f, midZ), curbScale, mats.neonCurb, "Road_Curb_Left");
        CreatePlatform(new Vector3(trackWidth * 0.5f, 0.05f, midZ), curbScale, mats.neonCurb, "Road_Curb_Right");

        mats.stripe = palette.Stripe is { } stripe
            ? CreateFallbackUrpMaterial("Mat_AnimeStripe_Runtime", stripe.Base, stripe.Glow)
            : CreateFallbackUrpMaterial("Mat_RoadStripe_Runtime", info.ThemeColor * 0.4f, info.ThemeColor * 1.2f);
        Materials = mats;
        var stripeScale = new Vector3(trackWidth * 0.88f, 0.02f, 0.35f);
        for (int i = 0; ; i++)
        {
            float z = StripeFirstZ + StripeSpacing * i;
            if (z >= fullLength - StripeEndMargin) break;
            CreatePlatform(new Vector3(0f, 0.02f, z), stripeScale, mats.stripe, NameWithZ("Road_Stripe_Z", z));
        }

        LayPieces(layout.Pieces, mats);
        CreateFinishLine(info.Length, mats.finish);
        // Last: the scenery reads every road piece made above. The drawn-only dressing goes in with it.
        var sceneryInfo = info;
        sceneryInfo.Number = layout.Scenery;
        var scenery = LowPolyEnvironmentBuilder.BuildEnvironment(transform, sceneryInfo, fullLength, trackWidth).transform;
        AddDeckEdges(scenery, mats.neonCurb);
        CreateStartApron(scenery, mats.road, mats.neonCurb);

        var gm = GameManager.Instance ?? FindObjectOfType<GameManager>();
        gm?.SetLevelParameters(info.Number, info.Length, fromFile: OwnLevel is not null);
    }

    /// <summary>
    /// Empties the track root. Each child is detached before it is destroyed: destruction waits for the end of the
    /// frame, and a child still attached would keep this loop going and be seen by the rest of the build.
    /// </summary>
    private void ClearTrack()
    {
        var root = transform;
        while (root.childCount > 0)
        {
            var child = root.GetChild(0);
            child.SetParent(null);
            ObjectUtil.SafeDestroy(child.gameObject);
        }
    }

    private TrackMaterials CreateMaterialSet(in LevelInfo info)
    {
        var theme = TierThemes.For(info.Tier, GameSettings.ColourPalette, GameSettings.ReduceFlashing);
        var p = theme.Palette;
        var m = new TrackMaterials();
        if (!p.TakesSceneMaterials)
        {
            m.road = Make("Mat_AnimeRoad_Runtime", p.Road);
            m.spike = Make("Mat_AnimeSpike_Runtime", p.Spike);
            m.pad = Make("Mat_AnimePad_Runtime", p.Pad);
            m.orb = Make("Mat_AnimeOrb_Runtime", p.Orb);
            m.shipPortal = Make("Mat_ToriiPortal_Runtime", p.ShipPortal);
            m.cubePortal = Make("Mat_ToriiCubePortal_Runtime", p.CubePortal);
            m.finish = Make("Mat_AnimeFinish_Runtime", p.Finish);
            m.fire = CreateFire();
            m.elec = Make("Mat_AnimeWindSeal_Runtime", p.Electric);
        }
        else
        {
            m.road = roadMaterial ?? Make("Mat_Road_Runtime", p.Road);
            m.spike = obstacleMaterial ?? Make("Mat_Spike_Runtime", p.Spike);
            m.pad = padMaterial ?? Make("Mat_Pad_Runtime", p.Pad);
            ApplyNeonTexture(m.pad, PadTextureName, null, new Color(1.8f, 1.53f, 0.36f, 1.8f));
            ApplyNeonTexture(m.spike, SpikeTextureName, Vector2.One, new Color(1.6f, 0.4f, 0.24f, 1.6f));
            m.orb = orbMaterial ?? Make("Mat_Orb_Runtime", p.Orb);
            m.shipPortal = shipPortalMaterial ?? Make("Mat_PortalShip_Runtime", p.ShipPortal);
            m.cubePortal = cubePortalMaterial ?? Make("Mat_PortalCube_Runtime", p.CubePortal);
            m.finish = finishMaterial ?? Make("Mat_Finish_Runtime", p.Finish);
            m.fire = CreateFire();
            m.elec = Make("Mat_Electric_Runtime", p.Electric);
        }
        // Made for every tier, used or not, so the set is the same shape everywhere; each wears the tier's danger
        // colour, which nothing safe in the tier uses.
        m.laser = Make("Mat_Laser_Runtime", theme.Hazard);
        m.saw = Make("Mat_Sawblade_Runtime", theme.Hazard);
        m.voidMine = Make("Mat_VoidMine_Runtime", theme.Hazard);
        return m;
    }

    private Material Make(string name, Paint paint) => CreateFallbackUrpMaterial(name, paint.Base, paint.Glow);

    private Material CreateFire() =>
        CreateFallbackUrpMaterial("Mat_Fire_Runtime", new Color(1f, 0.35f, 0.05f, 1f), new Color(3f, 1.2f, 0.3f, 3f));

    /// <summary>When the optional image exists it becomes the surface and the glow map, on a white base.</summary>
    private void ApplyNeonTexture(Material mat, string imageName, Vector2? textureScale, Color emission)
    {
        var image = world.Resources.Load(imageName);
        if (image is null) return;
        mat.mainTexture = image;
        if (textureScale is { } scale) mat.mainTextureScale = scale;
        MaterialRecipes.SetBaseAndMainColor(mat, Color.white);
        MaterialRecipes.SetEmission(mat, emission);
        mat.SetTexture(EmissionMapProperty, image);
    }

    private Material CreateFallbackUrpMaterial(string name, Color baseColor, Color emissionColor) =>
        MaterialRecipes.ColorAndEmission(name, baseColor, emissionColor);

    /// <summary>The dark sign-board surface, made once per builder and kept across rebuilds.</summary>
    internal Material GetCarbonBoardMaterial() => _carbonMat ??= MaterialRecipes.CarbonBoard();

    /// <summary>A named solid box under the track root: roads, curbs, stripes, decks.</summary>
    public GameObject CreatePlatform(Vector3 position, Vector3 scale, Material? mat, string name)
    {
        var go = Primitive.Create(PrimitiveType.Cube, name);
        var t = go.transform;
        t.SetParent(transform, false);
        t.position = position;
        t.localScale = scale;
        if (mat is not null) go.GetComponent<MeshRenderer>()!.sharedMaterial = mat;
        return go;
    }

    /// <summary>A deadly diamond: a 1.2 cube stood on its edge. Ground spikes sit at Y = 0.5.</summary>
    public GameObject CreateSpike(Vector3 position, Material? mat) => CreateSpikeObject(position, mat, "Spike_Z", 45f);

    /// <summary>The same diamond hanging from a ceiling.</summary>
    public GameObject CreateInvertedSpike(Vector3 position, Material? mat) => CreateSpikeObject(position, mat, "CeilingSpike_Z", -45f);

    private GameObject CreateSpikeObject(Vector3 position, Material? mat, string prefix, float pitch)
    {
        var go = Primitive.Create(PrimitiveType.Cube, NameWithZ(prefix, position.Z));
        var t = go.transform;
        t.SetParent(transform, false);
        t.position = position;
        t.localScale = new Vector3(1.2f, 1.2f, 1.2f);
        t.rotation = Mathx.Euler(pitch, 0f, 0f);
        if (mat is not null) go.GetComponent<MeshRenderer>()!.sharedMaterial = mat;
        go.AddComponent<Obstacle>();
        return go;
    }

    /// <summary>Names carry their Z without decimals, in invariant culture ("Spike_Z25" for 24.6).</summary>
    internal static string NameWithZ(string prefix, float z) => prefix + z.ToString("F0", CultureInfo.InvariantCulture);
}
