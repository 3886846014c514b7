using System.Globalization;
using System.Numerics;
using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Gameplay.Obstacles;

/// <summary>
/// A floor vent with a flame about one cube high. Touching the burning flame kills; a pulsing jet burns for the
/// first half of every cycle of beats and is out for the second half.
/// </summary>
public class FireObstacle : Component
{
    public const int TOTAL_SPRITE_FRAMES = 6;
    public const float ANIM_FPS = 14f;

    private static readonly Vector3 s_flameCenter = new(0f, 0.575f, 0f);
    private static readonly Vector3 s_flameQuadScale = new(1.15f, 1.15f, 1f);

    public bool isPulsing;
    public float flameHeight = 1.15f;
    public float pulseIntervalBeats = 4f;
    public GameObject? flameVisual;
    public BoxCollider? flameCollider;
    public bool isFlameActive = true;
    public Vector3 initialFlameScale;
    public float flickerTimer;

    /// <summary>The shared flame strip: one material and one frame counter for every jet of a world.</summary>
    private sealed class SharedFlame
    {
        public Material? material;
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

    /// <summary>Builds a whole fire jet at <paramref name="position"/> (world) under <paramref name="parent"/>.</summary>
    public static FireObstacle Create(Vector3 position, Transform? parent, Material? flameMat, bool pulsing)
    {
        var root = new GameObject(string.Format(CultureInfo.InvariantCulture, "FireJet_Z{0:F0}", position.Z));
        root.transform.SetParent(parent, false);
        root.transform.position = position;

        var nozzle = MakePart(PrimitiveType.Cube, "Nozzle", root.transform, new Vector3(0f, 0.05f, 0f), Vector3.Zero, new Vector3(1.2f, 0.1f, 1.2f));
        var nozzleShader = MaterialRecipes.FirstAvailable(Shader.LitName, Shader.StandardName);
        nozzle.GetComponent<MeshRenderer>()!.sharedMaterial = nozzleShader is null ? null
            : new Material(nozzleShader) { name = "Mat_FireNozzle", color = new Color(0.14f, 0.14f, 0.18f, 1f) };

        var vent = MakePart(PrimitiveType.Quad, "Vent_Glow", root.transform, new Vector3(0f, 0.105f, 0f), new Vector3(90f, 0f, 0f), new Vector3(0.9f, 0.9f, 1f));
        var ventShader = MaterialRecipes.FirstAvailable(Shader.UnlitName, Shader.SpriteName);
        Material? ventMat = null;
        if (ventShader is not null)
        {
            ventMat = new Material(ventShader) { name = "Mat_FireVent" };
            MaterialRecipes.SetBaseAndMainColor(ventMat, new Color(1f, 0.35f, 0.05f, 1f));
            MaterialRecipes.SetEmission(ventMat, new Color(3f, 1.2f, 0.3f, 3f));
        }
        vent.GetComponent<MeshRenderer>()!.sharedMaterial = ventMat;

        var flameRoot = new GameObject("Flame_Sprite_Root");
        flameRoot.transform.SetParent(root.transform, false);

        var shared = GetOrCreateFireSpriteMaterial();
        var flameMaterial = flameMat is not null && shared.mainTexture is null ? flameMat : shared;
        foreach (var (name, yaw) in new[] { ("Flame_Quad_Front", 0f), ("Flame_Quad_Cross", 90f) })
        {
            var quad = MakePart(PrimitiveType.Quad, name, flameRoot.transform, s_flameCenter, new Vector3(0f, yaw, 0f), s_flameQuadScale);
            quad.GetComponent<MeshRenderer>()!.sharedMaterial = flameMaterial;
        }

        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = s_flameCenter;
        trigger.size = new Vector3(0.85f, 1.15f, 0.85f);

        var jet = root.AddComponent<FireObstacle>();
        jet._createdByBuilder = true;
        jet.isPulsing = pulsing;
        jet.flameHeight = 1.15f;
        jet.flameVisual = flameRoot;
        jet.flameCollider = trigger;
        jet.initialFlameScale = flameRoot.transform.localScale;
        return jet;
    }

    private static GameObject MakePart(PrimitiveType type, string name, Transform parent, Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var go = Primitive.Create(type, name);
        ObjectUtil.SafeDestroyCollider(go);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localEulerAngles = euler;
        go.transform.localScale = scale;
        return go;
    }

    public override void Awake()
    {
        if (!_createdByBuilder && flameVisual is not null) initialFlameScale = flameVisual.transform.localScale;
    }

    // Without an audio manager at start a pulsing jet never hears a beat and so burns all the time.
    private BeatSubscription _beat;

    public override void Start()
    {
        if (isPulsing) _beat.Subscribe(HandleBeat);
    }

    public override void OnDestroy() => _beat.Unsubscribe();

    public void HandleBeat(int beatIndex, bool isBarStart)
    {
        if (!isPulsing) return;
        float r = beatIndex % pulseIntervalBeats;
        SetFlameActive(r < pulseIntervalBeats * 0.5f);
    }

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
        var m = shared.material;
        if (m is null) return;
        float offset = shared.currentFrame / (float)TOTAL_SPRITE_FRAMES;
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
        if (!isFlameActive) return;
        var player = other.GetComponent<PlayerCubeController>() ?? other.GetComponentInParent<PlayerCubeController>();
        if (player is not null && player.IsAlive) player.Die();
    }
}
