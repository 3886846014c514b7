/*
 * Runs the backdrop's life cycle and its switch between the two worlds. AutoEnsureEnvironment
 * creates the object; Awake claims the per-world instance, sets up camera and fog and builds both
 * worlds with the anime one hidden; Start subscribes to the beat. From then on ApplyTierTheme only
 * toggles, tints and stores currentTier, which HandleBeat and LateUpdate read through
 * CurrentTheme. HandleBeat sets currentSunScale, and LateUpdate eases it back and writes it to the
 * sun.
 */
using System.Numerics;
using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Environment;

/// <summary>
/// The backdrop behind every track: owns the cyber and the anime world under one object, shows the tier's world,
/// tints it and the fog with the level's theme, sets the camera's clear colour, follows the camera's forward
/// position, pulses the sun on the beat and lets the petals drift. One per world.
/// </summary>
public partial class CyberEnvironment : Component
{
    private static readonly WorldLocal<CyberEnvironment?> s_instance = new();

    /// <summary>
    /// A destroyed director reads as null, so a new one can take its place in Awake.
    /// </summary>
    public static CyberEnvironment? Instance
    {
        get
        {
            var e = s_instance.ValueOrDefault;
            return e is null || e.IsDestroyed ? null : e;
        }
        private set => s_instance.Value = value;
    }

    public const string ObjectName = "Cyber_Environment";
    /// <summary>
    /// The two root names and the floor's name are also lookup keys: ApplyTierTheme finds the
    /// objects by them.
    /// </summary>
    public const string CyberRootName = "Cyber_World_Root";
    public const string AnimeRootName = "Anime_World_Root";
    public const string GridFloorName = "Cyber_Floor_Grid";

    public Camera? targetCamera;
    /// <summary>
    /// Read while the worlds are being built; changing it later does not move pieces that already
    /// stand.
    /// </summary>
    public float horizonDistance = 160f;
    public Transform? sunTransform;
    public Vector3 baseSunScale = new(65f, 65f, 1f);
    public Vector3 currentSunScale;
    /// <summary>
    /// This and gridMaterial are set by the cyber builders and kept so that ApplyTierTheme can
    /// retint them in place.
    /// </summary>
    public Material? rimMaterial;
    public Material? gridMaterial;
    public GameObject? cyberWorldRoot;
    public GameObject? animeWorldRoot;
    public Transform[]? sakuraPetals;
    public int currentTier = 1;

    public const float RimGlow = 2.2f;
    public const float BarPulse = 1.07f;
    public const float BeatPulse = 1.035f;
    /// <summary>
    /// Share of the remaining gap closed per second: about 0.117 of it in a frame of 1/60 s, and
    /// all of it once a frame lasts 1/7 s or more.
    /// </summary>
    public const float SunEaseRate = 7f;

    private BeatSubscription _beat;

    /// <summary>Makes the director when the scene has none.</summary>
    public static void AutoEnsureEnvironment()
    {
        if (FindObjectOfType<CyberEnvironment>() is null) new GameObject(ObjectName).AddComponent<CyberEnvironment>();
    }

    public override void Awake()
    {
        // A second director removes itself before it touches camera or fog or builds anything.
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            ObjectUtil.SafeDestroy(gameObject);
            return;
        }
        Instance = this;
        currentSunScale = baseSunScale;

        // May still be null here; Start and LateUpdate look again, and ApplyTierTheme falls back
        // to the main camera by itself.
        targetCamera = Camera.main;
        if (targetCamera != null)
        {
            targetCamera.clearFlags = CameraClearFlags.SolidColor;
            targetCamera.backgroundColor = TierThemes.NightClear;
        }
        var fog = world.RenderSettings;
        fog.fog = true;
        fog.fogMode = FogMode.ExponentialSquared;
        fog.fogDensity = TierThemes.CyberFogDensity;
        fog.fogColor = TierThemes.InitialFog;

        BuildEnvironmentWorlds();
    }

    public override void Start()
    {
        if (targetCamera == null) targetCamera = Camera.main;
        _beat.Subscribe(HandleBeat);
    }

    public override void OnDestroy()
    {
        _beat.Unsubscribe();
        // A duplicate destroyed in Awake also comes through here, and the check keeps it from
        // clearing the real director's entry.
        if (ReferenceEquals(s_instance.ValueOrDefault, this)) Instance = null;
    }

    private void BuildEnvironmentWorlds()
    {
        var t = transform;
        // Removes every child first so a rebuild cannot leave a second copy; counting down keeps
        // the remaining indices valid as children go.
        for (int i = t.childCount - 1; i >= 0; i--) ObjectUtil.SafeDestroy(t.GetChild(i).gameObject);

        cyberWorldRoot = SceneryParts.Group(CyberRootName, t, Vector3.Zero);
        var cyber = cyberWorldRoot.transform;
        BuildSkyBackdrop(cyber);
        BuildSynthwaveSun(cyber);
        BuildMountainRidge(cyber);
        BuildCyberCitySkyline(cyber);
        BuildSkyLaserBeams(cyber);
        BuildCyberGridFloor(cyber);

        animeWorldRoot = SceneryParts.Group(AnimeRootName, t, Vector3.Zero);
        BuildAnimeWorld(animeWorldRoot.transform);
        animeWorldRoot.SetActive(false);
    }

    /// <summary>The theme row of the tier applied last.</summary>
    public TierTheme CurrentTheme => TierThemes.For(currentTier);

    /// <summary>Shows the tier's world and sets camera, fog and the theme tints from its row. Nothing is rebuilt.</summary>
    public void ApplyTierTheme(int tier, Color theme)
    {
        currentTier = tier;
        if (cyberWorldRoot == null || animeWorldRoot == null)
        {
            // Lost references are first looked up by name. If either root is still missing, both
            // worlds are rebuilt, since the build starts by clearing all children.
            if (cyberWorldRoot == null) cyberWorldRoot = transform.Find(CyberRootName)?.gameObject;
            if (animeWorldRoot == null) animeWorldRoot = transform.Find(AnimeRootName)?.gameObject;
            if (cyberWorldRoot == null || animeWorldRoot == null) BuildEnvironmentWorlds();
        }
        var row = TierThemes.For(tier);
        bool anime = row.IsAnime;
        cyberWorldRoot!.SetActive(!anime);
        animeWorldRoot!.SetActive(anime);
        cyberWorldRoot.transform.Find(GridFloorName)?.gameObject.SetActive(row.GridFloor);

        var cam = targetCamera != null ? targetCamera : Camera.main;
        var fog = world.RenderSettings;
        fog.fog = true;
        SetClear(cam, row.ClearColor);
        fog.fogMode = row.FogMode;
        fog.fogColor = row.FogColorFor(theme);
        fog.fogDensity = row.FogDensity;
        // The anime world keeps its own colours; the cyber world's neon takes the level's theme.
        if (anime) return;
        // Scales alpha along with the colour: a theme of (1, 0.15, 0.6, 1) gives (2.2, 0.33, 1.32,
        // 2.2), the very colour the rim is built with.
        if (rimMaterial != null) MaterialRecipes.SetBaseAndMainColor(rimMaterial, theme * RimGlow);
        if (gridMaterial != null) MaterialRecipes.SetBaseAndMainColor(gridMaterial, theme);
    }

    /// <summary>Applies a theme colour with the tier shown now.</summary>
    public void SetThemeColor(Color theme) => ApplyTierTheme(currentTier, theme);

    private static void SetClear(Camera? cam, Color c)
    {
        // Without a camera only the clear colour is skipped; worlds and fog still change.
        if (cam is null) return;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = c;
    }

    private void HandleBeat(int beatIndex, bool isBarStart)
    {
        if (sunTransform == null || CurrentTheme.IsAnime) return;
        float swell = (isBarStart ? BarPulse : BeatPulse) - 1f;
        // Starts from the base scale each time, so quick beats never add up. At a motion scale of
        // 1 the width of 65 swells to 69.55 on a bar start and 67.275 on other beats; at 0 it
        // stays put. LateUpdate applies the result.
        currentSunScale = baseSunScale * (1f + swell * GameSettings.MotionScale);
    }

    public override void LateUpdate()
    {
        if (targetCamera == null) targetCamera = Camera.main;
        if (targetCamera == null) return;
        var t = transform;
        var p = t.position;
        float camZ = targetCamera.transform.position.Z;
        // Follows in Z alone, keeping X and Y, and must come before AnimatePetals, which compares
        // the petals' world positions with camZ.
        t.position = new Vector3(p.X, p.Y, camZ);

        float dt = world.Time.DeltaTime;
        // Skips the work once the scale is within 0.00001 of rest. The clamp below keeps a long
        // frame from overshooting the base scale.
        if (sunTransform != null && Vector3.DistanceSquared(currentSunScale, baseSunScale) >= 1e-10f)
        {
            currentSunScale = Vector3.Lerp(currentSunScale, baseSunScale, Math.Clamp(SunEaseRate * dt, 0f, 1f));
            sunTransform.localScale = currentSunScale;
        }

        // The petals exist in cyber tiers too, under the hidden root, so the theme has to be
        // checked as well as the array.
        if (CurrentTheme.IsAnime && sakuraPetals is not null) AnimatePetals(camZ, dt, world.Time.GameTime);
    }

    // The director's own material recipes.
    private static Material CreateUnlitMaterial(string name, Color baseColor, Texture2D? texture) =>
        MaterialRecipes.Unlit(name, baseColor, texture);

    private static Material CreateTransparentUnlitMaterial(string name, Color baseColor, Texture2D? texture) =>
        MaterialRecipes.TransparentUnlit(name, baseColor, texture);

    private static Material CreateLitVertexColorMaterial(string name) => MaterialRecipes.LitVertexColor(name);

    private static Material CreateUrpMaterial(string name, Color baseColor, Color emissionColor) =>
        MaterialRecipes.ColorAndEmission(name, baseColor, emissionColor);
}
