using System.Collections;
using System.Numerics;
using Lumivane.Audio;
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

    // The player's own contact handler hears the entry first and switches the mode itself; the portal notes the
    // frame of a switch into its mode so it still knows the switch was its entry's, and sounds and pulses.
    private PlayerCubeController? _watched;
    private int _switchedFrame = -1;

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
        Watch(FindObjectOfType<PlayerCubeController>());
    }

    public override void Start()
    {
        if (_watched is null) Watch(FindObjectOfType<PlayerCubeController>());
    }

    public override void OnDestroy() => Watch(null);

    private void Watch(PlayerCubeController? player)
    {
        if (ReferenceEquals(player, _watched)) return;
        if (_watched is not null) _watched.OnModeChanged -= NoteModeChange;
        _watched = player;
        if (player is not null) player.OnModeChanged += NoteModeChange;
    }

    private void NoteModeChange(GameMode mode)
    {
        if (mode == targetMode) _switchedFrame = world.Time.FrameCount;
    }

    public override void Update()
    {
        if (portalSwirl is null) return;
        var s = portalSwirl.transform;
        s.localRotation = s.localRotation * Mathx.AngleAxis(180f * Lumivane.Gameplay.GameSettings.MotionScale * world.Time.DeltaTime, Vector3.UnitZ);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var player = other.GetComponent<PlayerCubeController>() ?? other.GetComponentInParent<PlayerCubeController>();
        if (player is null || !player.IsAlive) return;
        Watch(player);
        if (player.CurrentMode != targetMode) player.SetGameMode(targetMode);
        // Already in this mode before this frame's contacts: passing through changes nothing.
        else if (_switchedFrame != world.Time.FrameCount) return;
        AudioManager.Instance?.PlayPortalWarp();
        if (!isAnimating) StartCoroutine(Pulse());
    }

    private IEnumerator Pulse()
    {
        isAnimating = true;
        yield return ScaleTween.ThereAndBack(world, transform, initialScale, initialScale * 1.35f, GrowTime, ShrinkTime);
        isAnimating = false;
    }
}
