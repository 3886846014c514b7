using System.Collections;
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Gameplay;

/// <summary>A glowing ring across the road that switches the player between cube and ship as it passes.</summary>
public class Portal : Component
{
    private const float GrowTime = 0.1f;
    private const float ShrinkTime = 0.15f;

    public GameMode targetMode = GameMode.Ship;
    public GameObject? portalFrame;
    public GameObject? portalSwirl;
    public Vector3 initialScale;
    public bool isAnimating;

    public GameMode TargetMode => targetMode;

    public void Init(GameMode mode, GameObject? frame, GameObject? swirl)
    {
        targetMode = mode;
        portalFrame = frame;
        portalSwirl = swirl;
    }

    public override void Awake()
    {
        initialScale = transform.localScale;
        var c = GetComponent<Collider>();
        if (c is not null) c.isTrigger = true;
    }

    public override void Update()
    {
        if (portalSwirl is null) return;
        var s = portalSwirl.transform;
        s.localRotation = s.localRotation * Mathx.AngleAxis(180f * world.Time.DeltaTime, Vector3.UnitZ);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var player = other.GetComponent<PlayerCubeController>() ?? other.GetComponentInParent<PlayerCubeController>();
        if (player is null || !player.IsAlive) return;
        if (player.CurrentMode == targetMode) return;
        player.SetGameMode(targetMode);
        if (!isAnimating) StartCoroutine(Pulse());
    }

    private IEnumerator Pulse()
    {
        isAnimating = true;
        yield return ScaleTween.ThereAndBack(world, transform, initialScale, initialScale * 1.35f, GrowTime, ShrinkTime);
        isAnimating = false;
    }
}
