/*
 * Launches a live player touching the pad's volume, then plays a sound and a squash. Both trigger
 * callbacks end in CheckAndActivate, which can run again while the cube is still inside, so
 * lastTriggerTime spaces the launches. Squash runs as a coroutine, and isAnimating keeps a second
 * one from starting over it.
 */
using Lumivane.Audio;
using System.Collections;
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Gameplay;

/// <summary>A plate on the road that launches the cube to a set height as it runs (or flies) over it.</summary>
public class JumpPad : Component
{
    private const float Cooldown = 0.2f;
    private const float SquashTime = 0.07f;
    private const float RecoverTime = 0.12f;

    public float launchHeight = 5.5f;
    public Transform? visualTransform;
    public Vector3 initialScale;
    public bool isAnimating;
    public float lastTriggerTime;

    public void Init(float height) => launchHeight = height;

    public override void Awake()
    {
        visualTransform ??= transform;
        initialScale = visualTransform.localScale;
        var box = GetComponent<BoxCollider>();
        if (box is not null)
        {
            // A tall column over the plate, so a cube passing over it in the air is launched too.
            box.isTrigger = true;
            // With the centre below at 4.5, the box spans −0.5 to 9.5 in local height.
            box.size = new Vector3(1.1f, 10f, 1.1f);
            box.center = new Vector3(0f, 4.5f, 0f);
        }
    }

    public void CheckAndActivate(GameObject? go)
    {
        if (go is null) return;
        float now = world.Time.GameTime;
        if (now - lastTriggerTime < Cooldown) return;
        var player = go.GetComponent<PlayerCubeController>() ?? go.GetComponentInParent<PlayerCubeController>();
        if (player is null || !player.IsAlive) return;
        // Written only once a live player is found, so other objects touching the pad do not start
        // the cooldown.
        lastTriggerTime = now;
        player.Launch(launchHeight);
        AudioManager.Instance?.PlayPadLaunch();
        if (!isAnimating) StartCoroutine(Squash());
    }

    public override void OnTriggerEnter(Collider other) => CheckAndActivate(other.gameObject);
    public override void OnTriggerStay(Collider other) => CheckAndActivate(other.gameObject);

    private IEnumerator Squash()
    {
        isAnimating = true;
        // Taken from the resting scale, not the current one: a plate of (1, 0.2, 1) flattens to
        // (1.3, 0.06, 1.3).
        var squashed = new Vector3(initialScale.X * 1.3f, initialScale.Y * 0.3f, initialScale.Z * 1.3f);
        yield return ScaleTween.ThereAndBack(world, visualTransform!, initialScale, squashed, SquashTime, RecoverTime);
        isAnimating = false;
    }
}
