using System.Numerics;
using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.CameraControl;

/// <summary>
/// Keeps the main camera behind and above the player: the ground-plane position follows exactly, the height is
/// smoothed so the view does not bob with every jump, corners swing the view round, and ship flight gets a lower,
/// closer framing capped below the flight ceiling.
/// </summary>
public class CameraFollow : Component
{
    // Tunables the scene may set.
    public GameObject? target;
    public Vector3 offset = new(0f, 4f, -8.5f);
    public float pitchAngle = 18f;
    public Vector3 shipOffset = new(0f, 1.4f, -6.2f);
    public float shipPitchAngle = 8f;
    public float maxShipCameraHeight = Lumivane.Gameplay.FlightCeiling.Camera;
    public float verticalSmoothTime = 0.12f;
    public float modeTransitionSpeed = 5f;

    public PlayerCubeController? playerController;
    public Camera? targetCamera;
    public float baseFov = 65f;
    public float currentFov = 65f;

    internal Vector3 currentOffset;
    internal float currentPitch;
    internal float currentVelocityY;
    internal float currentY;
    internal float targetYaw;
    internal float currentYaw;
    internal float yawVelocity;

    /// <summary>The narrowest resting field of view; a scene may ask for a wider one.</summary>
    public const float MinimumBaseFov = 65f;

    private const float YawSmoothTime = 0.12f;
    /// <summary>With reduced motion the height follows a jump more slowly, so the view hardly bobs.</summary>
    private const float ReducedMotionVerticalSmoothTime = 0.45f;
    private const float BeatFovDip = 1.2f;
    /// <summary>
    /// In degrees per second, so a full dip of 1.2 is regained in about 0.17 s.
    /// </summary>
    private const float FovRecoveryPerSecond = 7f;

    public override void Awake()
    {
        if (target is null)
        {
            var player = FindObjectOfType<PlayerCubeController>();
            if (player is not null)
            {
                target = player.gameObject;
                playerController = player;
            }
        }
        currentOffset = offset;
        currentPitch = pitchAngle;
    }

    private BeatSubscription _beat;

    public override void OnDestroy() => _beat.Unsubscribe();

    public override void Start()
    {
        targetCamera = GetComponent<Camera>();
        if (targetCamera is not null)
        {
            baseFov = MathF.Max(targetCamera.fieldOfView, MinimumBaseFov);
            targetCamera.fieldOfView = baseFov;
            currentFov = baseFov;
        }
        _beat.Subscribe(HandleBeat);
        if (target is not null)
        {
            FindController();
            SnapToTarget();
        }
    }

    private void FindController()
    {
        // Looks only while the controller is missing, so LateUpdate can call this each frame;
        // without one, ShipFraming is false and the cube framing applies.
        if (playerController is null && target is not null) playerController = target.GetComponent<PlayerCubeController>();
    }

    private bool ShipFraming => playerController is not null && playerController.CurrentMode == GameMode.Ship;

    public void SetTargetYaw(float yaw) => targetYaw = yaw;

    public void ResetYaw()
    {
        // The damping carries yawVelocity from frame to frame, so leaving it would keep the view
        // turning after both angles are zeroed.
        targetYaw = 0f;
        currentYaw = 0f;
        yawVelocity = 0f;
    }

    /// <summary>
    /// Straight to the resting framing of the current mode, yaw zeroed (or, for a practice checkpoint, turned
    /// to the way the player faced there).
    /// </summary>
    public void SnapToTarget(float yaw = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        FindController();
        bool ship = ShipFraming;
        currentOffset = ship ? shipOffset : offset;
        currentPitch = ship ? shipPitchAngle : pitchAngle;

        var t = target.transform.position;
        currentY = t.Y + currentOffset.Y;
        // With the default ship offset of 1.4, a ship at height 5 asks for 6.4 and gets 5.8; the
        // cap holds from height 4.4 upwards.
        if (ship) currentY = MathF.Min(currentY, maxShipCameraHeight);
        targetYaw = yaw;
        currentYaw = yaw;
        yawVelocity = 0f;
        currentVelocityY = 0f;

        var rotatedOffset = Vector3.Transform(currentOffset, Mathx.Euler(0f, yaw, 0f));
        transform.SetPositionAndRotation(new Vector3(t.X + rotatedOffset.X, currentY, t.Z + rotatedOffset.Z),
            Mathx.Euler(currentPitch, yaw, 0f));
    }

    public void SetTarget(GameObject? newTarget)
    {
        target = newTarget;
        // A null target leaves the old controller in place, and the snap below returns early, so
        // the camera stays where it is.
        if (newTarget is not null) playerController = newTarget.GetComponent<PlayerCubeController>();
        SnapToTarget();
    }

    public void SetOffsetAndPitch(Vector3 newOffset, float newPitch)
    {
        offset = newOffset;
        pitchAngle = newPitch;
        SnapToTarget();
    }

    public override void LateUpdate()
    {
        if (target is null || target.IsDestroyed) return;
        FindController();
        float dt = world.Time.DeltaTime;

        bool ship = ShipFraming;
        var wantedOffset = ship ? shipOffset : offset;
        float wantedPitch = ship ? shipPitchAngle : pitchAngle;
        float blend = Math.Clamp(modeTransitionSpeed * dt, 0f, 1f);
        currentOffset += (wantedOffset - currentOffset) * blend;
        currentPitch += (wantedPitch - currentPitch) * blend;

        currentYaw = Mathx.SmoothDampAngle(currentYaw, targetYaw, ref yawVelocity, YawSmoothTime, dt);
        var rotatedOffset = Vector3.Transform(currentOffset, Mathx.Euler(0f, currentYaw, 0f));

        var t = target.transform.position;
        float wantedY = t.Y + currentOffset.Y;
        if (ship) wantedY = MathF.Min(wantedY, maxShipCameraHeight);
        float smooth = Lumivane.Gameplay.GameSettings.ReduceMotion ? MathF.Max(verticalSmoothTime, ReducedMotionVerticalSmoothTime) : verticalSmoothTime;
        currentY = Mathx.SmoothDamp(currentY, wantedY, ref currentVelocityY, smooth, dt);
        if (ship && currentY > maxShipCameraHeight)
        {
            currentVelocityY = MathF.Min(currentVelocityY, 0f);
            currentY = maxShipCameraHeight;
        }

        transform.SetPositionAndRotation(new Vector3(t.X + rotatedOffset.X, currentY, t.Z + rotatedOffset.Z),
            Mathx.Euler(currentPitch, currentYaw, 0f));

        if (targetCamera is not null && MathF.Abs(currentFov - baseFov) > 0.01f)
        {
            currentFov = Mathx.MoveTowards(currentFov, baseFov, FovRecoveryPerSecond * dt);
            targetCamera.fieldOfView = currentFov;
        }
    }

    /// <summary>Each bar start dips the field of view a little; the late step brings it back.</summary>
    public void HandleBeat(int beatIndex, bool isBarStart)
    {
        if (isBarStart) currentFov = baseFov - BeatFovDip * Lumivane.Gameplay.GameSettings.MotionScale;
    }
}
