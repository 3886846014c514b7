using Lumivane.Audio;
using System.Collections;
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Gameplay;

/// <summary>
/// A floating glowing ball: while the cube is within reach, the next jump press launches it instead of jumping.
/// Used once per attempt; each attempt's start makes it ready again.
/// </summary>
public class JumpOrb : Component
{
    private const float FlashTime = 0.28f;

    public float launchHeight = 6.8f;
    public float activationRadius = 3.5f;
    public GameObject? orbVisual;
    public GameObject? outerRing;
    private bool _canActivate = true;
    public Vector3 initialOrbScale;
    public Vector3 initialRingScale;
    public Material? orbMaterial;
    public Material? ringMaterial;
    public Color baseEmissionColor = new(2.5f, 2.125f, 0.25f, 2.5f);
    public Color flashEmissionColor = new(12f, 12f, 4.8f, 12f);
    public bool isAnimating;
    public PlayerCubeController? cachedPlayer;

    public bool CanActivate => _canActivate;

    public void Init(float height, GameObject? visual, GameObject? ring)
    {
        launchHeight = height;
        orbVisual = visual;
        outerRing = ring;
        Setup();
    }

    public override void Awake() => Setup();

    // Builders set the model after the component wakes, through Init; both paths end here.
    private void Setup()
    {
        orbVisual ??= gameObject;
        initialOrbScale = orbVisual.transform.localScale;
        if (outerRing is not null)
        {
            initialRingScale = outerRing.transform.localScale;
            var ringRenderer = outerRing.GetComponent<Renderer>();
            if (ringRenderer is not null) ringMaterial = ringRenderer.material;
        }
        var orbRenderer = orbVisual.GetComponent<Renderer>();
        if (orbRenderer is not null)
        {
            orbMaterial = orbRenderer.material;
            if (orbMaterial is not null)
            {
                orbMaterial.EnableKeyword(Material.EmissionKeyword);
                orbMaterial.SetColor(MaterialProperty.EmissionColor, baseEmissionColor);
            }
        }
        var sphere = GetComponent<SphereCollider>();
        if (sphere is not null)
        {
            sphere.isTrigger = true;
            sphere.radius = activationRadius;
        }
    }

    public override void Start() => cachedPlayer = FindObjectOfType<PlayerCubeController>();

    public override void Update()
    {
        float dt = world.Time.DeltaTime;
        if (outerRing is not null && !isAnimating)
        {
            var ring = outerRing.transform;
            ring.localRotation = ring.localRotation * Mathx.AngleAxis(160f * GameSettings.MotionScale * dt, Vector3.UnitZ);
        }
        var player = cachedPlayer;
        if (player is null || !player.IsAlive || !_canActivate) return;
        if (Vector3.Distance(transform.position, player.transform.position) <= activationRadius) player.RegisterOrb(this);
        else player.UnregisterOrb(this);
    }

    public void Activate(PlayerCubeController player)
    {
        if (!_canActivate) return;
        _canActivate = false;
        player.UnregisterOrb(this);
        player.Launch(launchHeight);
        AudioManager.Instance?.PlayOrbChime();
        StopAllCoroutines();
        StartCoroutine(Flash());
    }

    public void ResetOrb()
    {
        _canActivate = true;
        StopAllCoroutines();
        if (orbVisual is not null) orbVisual.transform.localScale = initialOrbScale;
        EndFlash();
    }

    /// <summary>Used or ready, without the flash: a practice checkpoint putting the orb back as it was.</summary>
    public void SetUsed(bool used)
    {
        ResetOrb();
        _canActivate = !used;
    }

    private void SetEmission(Color c)
    {
        orbMaterial?.SetColor(MaterialProperty.EmissionColor, c);
        ringMaterial?.SetColor(MaterialProperty.EmissionColor, c);
    }

    // A used orb is spent in a flash: the ball itself goes out at once (it carries the reach volume, which keeps its
    // size) and its ring flares and closes in on the empty spot. Nothing grows, so the flash never stands between
    // the camera and the cube rising through the orb's place.
    private const float ClosedRingShare = 0.25f;
    /// <summary>With reduced flashing the ring flares to half again its glow instead of a white flash.</summary>
    public const float SoftFlashGain = 1.5f;

    private IEnumerator Flash()
    {
        isAnimating = true;
        var peak = GameSettings.ReduceFlashing ? baseEmissionColor * SoftFlashGain : flashEmissionColor;
        SetEmission(peak);
        var ball = orbVisual?.GetComponent<Renderer>();
        if (ball is not null) ball.enabled = false;
        var closed = initialRingScale * ClosedRingShare;
        float elapsed = 0f;
        while (elapsed < FlashTime)
        {
            float t = Mathx.Clamp01(elapsed / FlashTime);
            if (outerRing is not null) outerRing.transform.localScale = Vector3.Lerp(initialRingScale, closed, MathF.Sqrt(t));
            SetEmission(Color.LerpUnclamped(peak, baseEmissionColor, t));
            elapsed += world.Time.DeltaTime;
            yield return null;
        }
        EndFlash();
    }

    private void EndFlash()
    {
        var ball = orbVisual?.GetComponent<Renderer>();
        if (ball is not null) ball.enabled = true;
        if (outerRing is not null) outerRing.transform.localScale = initialRingScale;
        SetEmission(baseEmissionColor);
        isAnimating = false;
    }
}
