using System.Numerics;
using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Gameplay.Obstacles;

/// <summary>
/// A floor vent with a flame about one cube high. Touching the burning flame kills; a pulsing jet burns for the
/// first half of every cycle of beats and is out for the second half.
/// </summary>
/// <remarks>
/// The flame is drawn as two crossed layers: an outer orange-red tongue and a smaller white-yellow core that adds
/// its light, both from the animated flame strip. The drawn flame is wider and taller than the kill box, so what
/// kills is never more than what shows.
/// </remarks>
public class FireObstacle : BeatSwitchedHazard
{
    public const int TOTAL_SPRITE_FRAMES = MaterialRecipes.FireFrames;
    public const float ANIM_FPS = 14f;

    private static readonly Vector3 s_killCenter = new(0f, 0.575f, 0f);
    private static readonly Vector3 s_killSize = new(0.85f, 1.15f, 0.85f);
    // The outer tongue: 1.5 wide and 1.6 tall from the vent; the core: a little over half of it, lower down.
    private static readonly Vector3 s_flameCenter = new(0f, 0.8f, 0f);
    private static readonly Vector3 s_flameQuadScale = new(1.5f, 1.6f, 1f);
    private static readonly Vector3 s_coreCenter = new(0f, 0.5f, 0f);
    private static readonly Vector3 s_coreQuadScale = new(0.85f, 1f, 1f);

    public float flameHeight = 1.15f;
    public GameObject? flameVisual;
    public BoxCollider? flameCollider;
    public bool isFlameActive = true;
    public Vector3 initialFlameScale;
    public float flickerTimer;

    public FireObstacle() : base(pulsing: false) { }

    /// <summary>The shared flame strip: one pair of materials and one frame counter for every jet of a world.</summary>
    private sealed class SharedFlame
    {
        public Material? material;
        public Material? core;
        public int currentFrame;
        public float frameTimer;
        public int lastAdvancedFrame = -1;
    }

    private static readonly WorldLocal<SharedFlame> s_shared = new(() => new SharedFlame());

    public static Material? s_FireSpriteMaterial => s_shared.Value.material;
    public static int s_CurrentFrame => s_shared.Value.currentFrame;

    private bool _createdByBuilder;

    /// <summary>The shared flame sprite material, made once per world.</summary>
    public static Material GetOrCreateFireSpriteMaterial()
    {
        var shared = s_shared.Value;
        return shared.material ??= MaterialRecipes.FireSprite(World.Current!.Resources);
    }

    private static Material GetOrCreateCoreMaterial()
    {
        var shared = s_shared.Value;
        return shared.core ??= MaterialRecipes.FireCore(GetOrCreateFireSpriteMaterial());
    }

    /// <summary>Builds a whole fire jet at <paramref name="position"/> (world) under <paramref name="parent"/>.</summary>
    public static FireObstacle Create(Vector3 position, Transform? parent, Material? flameMat, bool pulsing)
    {
        var root = HazardParts.Root("FireJet_Z", position, parent);
        var t = root.transform;

        var nozzleShader = MaterialRecipes.FirstAvailable(Shader.LitName, Shader.StandardName);
        var nozzleMat = nozzleShader is null ? null
            : new Material(nozzleShader) { name = "Mat_FireNozzle", color = new Color(0.14f, 0.14f, 0.18f, 1f) };
        HazardParts.Visual(PrimitiveType.Cube, "Nozzle", t, new Vector3(0f, 0.05f, 0f), Vector3.Zero, new Vector3(1.2f, 0.1f, 1.2f), nozzleMat);

        var ventShader = MaterialRecipes.FirstAvailable(Shader.UnlitName, Shader.SpriteName);
        Material? ventMat = null;
        if (ventShader is not null)
        {
            ventMat = new Material(ventShader) { name = "Mat_FireVent" };
            MaterialRecipes.SetBaseAndMainColor(ventMat, new Color(1f, 0.35f, 0.05f, 1f));
            MaterialRecipes.SetEmission(ventMat, new Color(3f, 1.2f, 0.3f, 3f));
        }
        HazardParts.Visual(PrimitiveType.Quad, "Vent_Glow", t, new Vector3(0f, 0.105f, 0f), new Vector3(90f, 0f, 0f), new Vector3(0.9f, 0.9f, 1f), ventMat);

        var flameRoot = new GameObject("Flame_Sprite_Root");
        flameRoot.transform.SetParent(t, false);

        var shared = GetOrCreateFireSpriteMaterial();
        var flameMaterial = flameMat is not null && shared.mainTexture is null ? flameMat : shared;
        var coreMaterial = shared.mainTexture is null ? null : GetOrCreateCoreMaterial();
        var ft = flameRoot.transform;
        HazardParts.Visual(PrimitiveType.Quad, "Flame_Quad_Front", ft, s_flameCenter, Vector3.Zero, s_flameQuadScale, flameMaterial);
        HazardParts.Visual(PrimitiveType.Quad, "Flame_Quad_Cross", ft, s_flameCenter, new Vector3(0f, 90f, 0f), s_flameQuadScale, flameMaterial);
        if (coreMaterial is not null)
        {
            HazardParts.Visual(PrimitiveType.Quad, "Flame_Core_Front", ft, s_coreCenter, Vector3.Zero, s_coreQuadScale, coreMaterial);
            HazardParts.Visual(PrimitiveType.Quad, "Flame_Core_Cross", ft, s_coreCenter, new Vector3(0f, 90f, 0f), s_coreQuadScale, coreMaterial);
        }

        var trigger = HazardParts.BoxTrigger(root, s_killCenter, s_killSize);

        var jet = root.AddComponent<FireObstacle>();
        jet._createdByBuilder = true;
        jet.isPulsing = pulsing;
        jet.flameHeight = s_killSize.Y;
        jet.flameVisual = flameRoot;
        jet.flameCollider = trigger;
        jet.initialFlameScale = flameRoot.transform.localScale;
        return jet;
    }

    public override void Awake()
    {
        if (!_createdByBuilder && flameVisual is not null) initialFlameScale = flameVisual.transform.localScale;
    }

    // Without an audio manager at start a pulsing jet never hears a beat and so burns all the time.
    protected override void SwitchLive(bool live) => SetFlameActive(live);

    private void SetFlameActive(bool active)
    {
        isFlameActive = active;
        if (flameCollider is not null) flameCollider.enabled = active;
        if (flameVisual is not null) flameVisual.SetActive(active);
    }

    public override void Update()
    {
        var shared = s_shared.Value;
        int frame = world.Time.FrameCount;
        if (shared.lastAdvancedFrame == frame) return;
        shared.lastAdvancedFrame = frame;
        shared.frameTimer += world.Time.DeltaTime;
        if (shared.frameTimer < 1f / ANIM_FPS) return;
        shared.currentFrame = (shared.currentFrame + 1) % TOTAL_SPRITE_FRAMES;
        shared.frameTimer = 0f;
        float offset = shared.currentFrame / (float)TOTAL_SPRITE_FRAMES;
        ShowFrame(shared.material, offset);
        ShowFrame(shared.core, offset);
    }

    private static void ShowFrame(Material? m, float offset)
    {
        if (m is null) return;
        m.mainTextureOffset = new Vector2(offset, 0f);
        if (m.HasProperty(MaterialProperty.BaseMapST))
            m.SetVector(MaterialProperty.BaseMapST, new Vector4(1f / TOTAL_SPRITE_FRAMES, 1f, offset, 0f));
    }

    public override void LateUpdate()
    {
        if (!isFlameActive || flameVisual is null || flameVisual.IsDestroyed) return;
        var flame = flameVisual.transform;
        var cam = Camera.main;
        if (cam is not null)
        {
            var c = cam.transform.position;
            var p = flame.position;
            float dx = c.X - p.X, dz = c.Z - p.Z;
            if (dx * dx + dz * dz > 0.001f) flame.rotation = Mathx.LookRotation(new Vector3(-dx, 0f, -dz), Vector3.UnitY);
        }
        flickerTimer += world.Time.DeltaTime * 22f;
        flame.localScale = new Vector3(
            initialFlameScale.X + 0.05f * MathF.Sin(flickerTimer),
            initialFlameScale.Y + 0.08f * MathF.Cos(1.4f * flickerTimer),
            initialFlameScale.Z + 0.05f * MathF.Sin(flickerTimer));
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (isFlameActive) HazardParts.KillPlayer(other);
    }
}
