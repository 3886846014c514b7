using Lumivane.Audio;
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Player;

/// <summary>
/// The player: a unit cube that runs forward by itself, jumps on a fixed arc, sticks to the ground through a short
/// downward sweep, tumbles in the air and lands square; or, between portals, a ship that climbs while the input is
/// held. Also owns the player's contact volume, death, completion and reset. Steering at corners and the player's
/// look (trail, ship model, face, sparks) live in the other parts of this class.
/// </summary>
public partial class PlayerCubeController : Component, IHazardTarget
{
    // Tunables the scene may set.
    public float forwardSpeed = RunSpeed.UnitsPerSecond;
    public float jumpHeight = 3.2f;
    public float timeToJumpApex = 0.35f;
    public float downwardGravityMultiplier = 1.4f;
    public float jumpBufferTime = 0.15f;
    public float shipThrust = 38f;
    public float shipGravity = 30f;
    public float maxShipVerticalSpeed = 9.5f;
    public float shipPitchSpeed = 9f;
    public float maxShipPitchAngle = 30f;
    public float halfHeight = 0.5f;
    public int groundLayer = Physics.AllLayers;
    public GameObject? cubeVisual;
    public GameObject? shipVisual;
    public float airRotationSpeed = 450f;
    public TrailRenderer? trailRenderer;

    public event Action? OnJump;
    public event Action? OnLanded;
    public event Action? OnDeath;
    public event Action<GameMode>? OnModeChanged;

    public GameMode CurrentMode { get; private set; } = GameMode.Cube;
    public bool IsAlive { get; private set; } = true;
    public bool IsLevelCompleted { get; private set; }
    public bool IsGrounded { get; private set; }
    public float TotalDistanceTravelled { get; private set; }

    public Vector3 currentMoveDirection = new(0f, 0f, 1f);
    public float targetYawAngle;
    public float currentYawAngle;
    public float yawSmoothVelocity;
    /// <summary>Screen pixels a touch must travel sideways to count as a swipe.</summary>
    public float minSwipeDistance = 35f;
    internal Vector2 touchStartPos;
    internal bool isSwiping;
    internal bool swipeHandledThisTouch;

    // Run-time state.
    internal float initialJumpVelocity;
    internal float baseGravity;
    internal float verticalVelocity;
    internal float jumpBufferCounter;
    internal float currentShipPitch;
    internal Vector3 startPosition;
    internal Quaternion startRotation = Quaternion.Identity;

    /// <summary>The jump orb in reach: a press fires it instead of jumping, in the air as on the ground.</summary>
    internal JumpOrb? currentOrb;


    /// <summary>Speed every reset returns to, whatever the scene configured.</summary>
    public const float ResetForwardSpeed = RunSpeed.UnitsPerSecond;

    private const float YawSmoothTime = 0.08f;
    private const float ProbeRiseLimit = 0.05f;
    private static readonly Vector3 s_wallHalfExtents = new(0.4f, 0.4f, 0.05f);
    private const float WallProbeDistance = 0.25f;
    private const float WallFacingLimit = -0.7f;
    private static readonly Vector3 s_groundHalfExtents = new(0.42f, 0.05f, 0.42f);
    private const float FallDeathHeight = -10f;
    /// <summary>Ship floor: a sinking ship is caught once its centre comes this close to the floor.</summary>
    private const float ShipFloorCatch = 0.4f;
    /// <summary>A ship resting on the floor follows it down a drop this small instead of sinking.</summary>
    private const float ShipRestStick = 0.05f;
    /// <summary>
    /// Longest stretch of time the player moves in one go. A longer frame is cut into equal sub-steps no longer
    /// than this, with the contacts told between them, so what a 60 Hz step meets a slow or stalled frame meets too.
    /// </summary>
    public const float MaxSubStep = 1f / 60f;
    /// <summary>A frame this close above the sub-step length is still one step (float noise of 1/60).</summary>
    private const float SubStepSlack = 1.001f;

    /// <summary>True in the sub-steps after a frame's first: this frame's presses have already been read.</summary>
    private bool _inLaterSubStep;
    /// <summary>The ship's last step ended resting on the floor.</summary>
    private bool _shipResting;

    public float ForwardSpeed => forwardSpeed;
    public Vector3 CurrentMoveDirection => currentMoveDirection;
    public float TargetYawAngle => targetYawAngle;

    public override void Awake()
    {
        if (cubeVisual is null || cubeVisual.IsDestroyed)
            cubeVisual = transform.Find("CubeVisual")?.gameObject;
        EnsurePhysicsComponents();
        EnsureTrailRenderer();
        EnsureShipVisual();
        EnsureMirelVisuals();
        startPosition = transform.position;
        startRotation = transform.rotation;
        RecalculatePhysics();
    }

    /// <summary>A 0.9 trigger box on a kinematic body: physics only reports contacts, the code moves the player.</summary>
    private void EnsurePhysicsComponents()
    {
        var box = GetComponent<BoxCollider>() ?? AddComponent<BoxCollider>();
        box.size = new Vector3(0.9f, 0.9f, 0.9f);
        box.center = Vector3.Zero;
        box.isTrigger = true;
        var body = GetComponent<Rigidbody>() ?? AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
    }

    /// <summary>Take-off speed and rising gravity from the apex height and the time to reach it.</summary>
    public void RecalculatePhysics()
    {
        initialJumpVelocity = 2f * jumpHeight / timeToJumpApex;
        baseGravity = 2f * jumpHeight / (timeToJumpApex * timeToJumpApex);
    }

    public override void Update()
    {
        if (_replay is not null) _replayFrame++;
        if (!IsAlive) return;
        var manager = GameManager.Instance;
        if (manager is not null && !manager.IsGameStarted) return;
        NoteFrame();

        float dt = world.Time.DeltaTime;
        if (IsLevelCompleted)
        {
            Coast(dt);
            return;
        }

        int steps = SubStepCount(dt);
        float h = steps == 1 ? dt : dt / steps;
        for (int i = 0; i < steps; i++)
        {
            if (i > 0)
            {
                // What the last sub-step ran into (pads, orbs, portals, hazards, the finish) is told before the next moves.
                world.Physics.RunContactPass();
                if (!IsAlive) break;
                if (IsLevelCompleted)
                {
                    Coast(h * (steps - i));
                    break;
                }
            }
            _inLaterSubStep = i > 0;
            StepOnce(h);
            if (!IsAlive) break;
        }
        _inLaterSubStep = false;
    }

    /// <summary>How many sub-steps a frame of dt is cut into: one at 60 frames per second and faster.</summary>
    public static int SubStepCount(float dt) =>
        dt <= MaxSubStep * SubStepSlack ? 1 : (int)MathF.Ceiling(dt / MaxSubStep - 0.001f);

    /// <summary>One step of the running player; these run in order even when one of them has just killed it.</summary>
    private void StepOnce(float dt)
    {
        HandleInput(dt);
        // Turn input is this frame's keys and touches: read once, in the frame's first sub-step.
        if (!_inLaterSubStep) HandleTurnInput();
        CheckMissedTurns();
        ApplyMovement(dt);
        HandleAirRotation(dt);

        if (transform.position.Y < FallDeathHeight) Die();
    }

    /// <summary>After the finish: roll to a stop on the ground.</summary>
    private void Coast(float dt)
    {
        verticalVelocity = 0f;
        forwardSpeed = Mathx.MoveTowards(forwardSpeed, 0f, 8f * dt);
        var p = transform.position + currentMoveDirection * (forwardSpeed * dt);
        p.Y = Mathx.MoveTowards(p.Y, halfHeight, 4f * dt);
        transform.position = p;
    }

    /// <summary>Jump presses and their buffer. The ship ignores them: it reads the held input instead.</summary>
    private void HandleInput(float dt)
    {
        if (CurrentMode != GameMode.Cube) return;
        if (!_inLaterSubStep && NotePress(IsJumpTriggered()))
        {
            if (currentOrb is not null && currentOrb.CanActivate)
            {
                currentOrb.Activate(this);
                jumpBufferCounter = 0f;
                return;
            }
            jumpBufferCounter = jumpBufferTime;
        }
        else jumpBufferCounter -= dt;
        if (jumpBufferCounter > 0f && IsGrounded) ExecuteJump();
    }

    /// <summary>
    /// Keys that move through a menu on top (pause, victory, the level select) are not the run's, even with the
    /// pointer off the window; and nothing is kept while game time stands still, or the jump buffer would still be
    /// full when the run resumes.
    /// </summary>
    private bool IsInputForMenus() => world.Input.uiNavigating || world.Time.TimeScale <= 0f;

    /// <summary>A key or pad control bound to jump, or the left mouse button, went down this frame, or the first touch began.</summary>
    public bool IsJumpTriggered()
    {
        if (_replay is not null) return !IsInputForMenus() && _replay.IsDown(_replayFrame) && !_replay.IsDown(_replayFrame - 1);
        if (IsPointerOverUI() || IsInputForMenus()) return false;
        var input = world.Input;
        if (input.GetActionDown(InputAction.Jump) || input.GetMouseButtonDown(0)) return true;
        return input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began;
    }

    /// <summary>The jump input is being held; a touch counts from the frame after it began.</summary>
    public bool IsJumpHeld()
    {
        if (_replay is not null) return !IsInputForMenus() && _replay.IsDown(_replayFrame);
        if (IsPointerOverUI() || IsInputForMenus()) return false;
        var input = world.Input;
        if (input.GetAction(InputAction.Jump) || input.GetMouseButton(0)) return true;
        if (input.touchCount == 0) return false;
        var phase = input.GetTouch(0).phase;
        return phase is TouchPhase.Stationary or TouchPhase.Moved;
    }

    public void ExecuteJump()
    {
        JumpCount++;
        jumpBufferCounter = 0f;
        verticalVelocity = initialJumpVelocity;
        IsGrounded = false;
        AudioManager.Instance?.PlayJump();
        OnJump?.Invoke();
    }

    /// <summary>Throws the player up so that, rising under the base gravity, it peaks exactly that much higher.</summary>
    public void Launch(float targetHeight)
    {
        jumpBufferCounter = 0f;
        IsGrounded = false;
        verticalVelocity = MathF.Sqrt(2f * baseGravity * targetHeight);
        if (CurrentMode == GameMode.Cube && cubeVisual is not null)
        {
            var t = cubeVisual.transform;
            t.rotation = Mathx.AngleAxis(180f, Vector3.UnitX) * t.rotation;
        }
        OnJump?.Invoke();
    }

    public void SetGameMode(GameMode mode)
    {
        if (mode == CurrentMode) return;
        CurrentMode = mode;
        verticalVelocity = 0f;
        _shipResting = false;
        if (mode == GameMode.Ship)
        {
            cubeVisual?.SetActive(false);
            shipVisual?.SetActive(true);
        }
        else
        {
            shipVisual?.SetActive(false);
            cubeVisual?.SetActive(true);
            SnapRotationToGrid();
        }
        OnModeChanged?.Invoke(CurrentMode);
    }

    private void ApplyMovement(float dt)
    {
        var p = transform.position;
        var r = transform.rotation;
        var dir = currentMoveDirection;
        var physics = world.Physics;

        // Head-on wall: a thin box just ahead of the body. A side wall brushed at right angles does not count; a
        // killing volume met at any angle does.
        if (physics.BoxCast(p + new Vector3(0f, 0.1f, 0f), s_wallHalfExtents, dir, out var wall, r, WallProbeDistance,
                groundLayer, QueryTriggerInteraction.Ignore)
            && (Vector3.Dot(wall.normal, dir) < WallFacingLimit || Kills(wall.collider)))
        {
            Die();
            return;
        }

        float step = forwardSpeed * dt;
        TotalDistanceTravelled += step;

        currentYawAngle = Mathx.SmoothDampAngle(currentYawAngle, targetYawAngle, ref yawSmoothVelocity, YawSmoothTime, dt);
        transform.rotation = Mathx.Euler(0f, currentYawAngle, 0f);

        float x = p.X + dir.X * step;
        float yMoved = p.Y + dir.Y * step;
        float z = p.Z + dir.Z * step;
        float y = CurrentMode == GameMode.Ship ? ShipStep(x, yMoved, z, dt) : CubeStep(x, yMoved, z, dt);
        transform.position = new Vector3(x, y, z);
    }

    /// <summary>Thrust while held, sink when released; capped at the ceiling, resting on the floor.</summary>
    private float ShipStep(float x, float yMoved, float z, float dt)
    {
        if (NoteHeld(IsJumpHeld())) verticalVelocity += shipThrust * dt;
        else verticalVelocity -= shipGravity * dt;
        verticalVelocity = Math.Clamp(verticalVelocity, -maxShipVerticalSpeed, maxShipVerticalSpeed);

        // A negative pitch lifts the nose, so a climbing ship points up.
        float targetPitch = Math.Clamp(verticalVelocity * -3.2f, -maxShipPitchAngle, maxShipPitchAngle);
        currentShipPitch += (targetPitch - currentShipPitch) * Math.Clamp(shipPitchSpeed * dt, 0f, 1f);
        if (shipVisual is not null) shipVisual.transform.localRotation = Mathx.Euler(currentShipPitch, 0f, 0f);

        float y = yMoved + verticalVelocity * dt;
        if (y > FlightCeiling.Ship)
        {
            y = FlightCeiling.Ship;
            verticalVelocity = MathF.Min(verticalVelocity, 0f);
        }
        // A sinking ship is caught once its centre comes within 0.4 of the floor and set down at rest height. One
        // already resting there stays put while it is not climbing: its ray reaches past the rest height (and down a
        // small step, as the cube's probe does), so gravity cannot pull it under the catch line and snap it back
        // every few frames.
        bool resting = _shipResting && verticalVelocity <= 0f;
        float reach = 0.5f + (resting ? MathF.Max(halfHeight, ShipFloorCatch) + ShipRestStick : ShipFloorCatch);
        _shipResting = false;
        if (world.Physics.Raycast(new Vector3(x, y + 0.5f, z), -Vector3.UnitY, out var floor, reach, groundLayer,
                QueryTriggerInteraction.Ignore))
        {
            y = floor.point.Y + halfHeight;
            verticalVelocity = MathF.Max(verticalVelocity, 0f);
            _shipResting = true;
        }
        return y;
    }

    /// <summary>Gravity (stronger on the way down) and the ground probe that keeps a running cube on the surface.</summary>
    private float CubeStep(float x, float yMoved, float z, float dt)
    {
        if (!IsGrounded)
        {
            float g = baseGravity;
            if (verticalVelocity < 0f) g *= downwardGravityMultiplier;
            verticalVelocity -= g * dt;
        }
        float d = verticalVelocity * dt;

        if (verticalVelocity > ProbeRiseLimit)
        {
            IsGrounded = false;
            return yMoved + d;
        }

        // The probe starts just above the centre and reaches half a unit below it (plus this frame's fall), so a
        // ledge up to 0.2 high is climbed at once and a drop of more than 0.05 leaves the cube airborne.
        float reach = MathF.Max(0f, -d) + halfHeight + 0.1f;
        if (world.Physics.BoxCast(new Vector3(x, yMoved + 0.1f, z), s_groundHalfExtents, -Vector3.UnitY, out var ground,
                Quaternion.Identity, reach, groundLayer, QueryTriggerInteraction.Ignore))
        {
            verticalVelocity = 0f;
            // Never stand on a killing volume: the probe is a little narrower than the contact box, and would
            // otherwise lift the cube up a spike's slope and over its top without the contact box ever touching it.
            if (Kills(ground.collider))
            {
                Die();
                return ground.point.Y + halfHeight;
            }
            if (!IsGrounded)
            {
                IsGrounded = true;
                SnapRotationToGrid();
                OnLanded?.Invoke();
            }
            return ground.point.Y + halfHeight;
        }
        IsGrounded = false;
        return yMoved + d;
    }

    /// <summary>A piece that kills on contact: what the probes hit on it kills as well.</summary>
    private static bool Kills(Collider? c) => c is not null && c.gameObject.GetComponent<Obstacle>() is not null;

    /// <summary>A forward tumble in the air: the leading face turns downward.</summary>
    private void HandleAirRotation(float dt)
    {
        if (CurrentMode != GameMode.Cube || cubeVisual is null || IsGrounded) return;
        var t = cubeVisual.transform;
        t.localRotation = t.localRotation * Mathx.AngleAxis(airRotationSpeed * dt, Vector3.UnitX);
    }

    /// <summary>Lands the model square: only its pitch survives, rounded to the nearest quarter turn.</summary>
    public void SnapRotationToGrid()
    {
        if (cubeVisual is null) return;
        var t = cubeVisual.transform;
        float pitch = Mathx.ToEuler(t.localRotation).X;
        t.localRotation = Mathx.Euler(Mathx.RoundToMultiple(pitch, 90f), 0f, 0f);
    }

    // ---- Contacts, death, completion and reset ----

    /// <summary>The first rule that matches the other volume's own object applies.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        // A body lying dead takes no part: it launches, switches and reaches for nothing until it respawns.
        if (other is null || !IsAlive) return;
        var go = other.gameObject;
        var portal = go.GetComponent<Portal>();
        if (portal is not null)
        {
            SetGameMode(portal.TargetMode);
            return;
        }
        var pad = go.GetComponent<JumpPad>();
        if (pad is not null)
        {
            pad.CheckAndActivate(gameObject);
            return;
        }
        var orb = go.GetComponent<JumpOrb>();
        if (orb is not null && orb.CanActivate)
        {
            currentOrb = orb;
            return;
        }
        if (go.GetComponent<Obstacle>() is not null) Die();
    }

    /// <summary>Riding through a pad's column keeps asking it; its own cooldown allows one launch per 0.2 s.</summary>
    public override void OnTriggerStay(Collider other)
    {
        if (other is null || !IsAlive) return;
        other.gameObject.GetComponent<JumpPad>()?.CheckAndActivate(gameObject);
    }

    public void RegisterOrb(JumpOrb orb) => currentOrb = orb;

    /// <summary>Clears the orb in reach only when it is this one.</summary>
    public void UnregisterOrb(JumpOrb orb)
    {
        if (ReferenceEquals(currentOrb, orb)) currentOrb = null;
    }

    /// <summary>Kills the player once, however many causes arrive in the same frame.</summary>
    public void Die()
    {
        if (!IsAlive || IsLevelCompleted) return;
        currentOrb = null;
        IsAlive = false;
        if (trailRenderer is not null) trailRenderer.emitting = false;
        var model = CurrentMode == GameMode.Ship && shipVisual is not null ? shipVisual : cubeVisual;
        if (model is not null) Lumivane.VFX.DeathExplosionEffect.Create(model.transform.position, model.GetComponentInChildren<MeshRenderer>()?.sharedMaterial);
        model?.SetActive(false);
        AudioManager.Instance?.PlayDeath();
        OnDeath?.Invoke();
    }

    /// <summary>From the finish on the player coasts to a stop and can no longer die.</summary>
    public void CompleteLevel()
    {
        if (IsLevelCompleted) return;
        IsLevelCompleted = true;
        AudioManager.Instance?.PlayVictory();
    }

    /// <summary>
    /// Back to the start (or the given position), alive, upright, facing +Z in cube mode. Only the player itself:
    /// the level's pieces, the camera and the music are the game manager's attempt to reset.
    /// </summary>
    public void ResetPlayer(Vector3? respawnPosition = null)
    {
        transform.SetPositionAndRotation(respawnPosition ?? startPosition, startRotation);

        currentOrb = null;
        IsGrounded = true;
        IsAlive = true;
        IsLevelCompleted = false;
        targetYawAngle = 0f;
        currentYawAngle = 0f;
        verticalVelocity = 0f;
        jumpBufferCounter = 0f;
        yawSmoothVelocity = 0f;
        TotalDistanceTravelled = 0f;
        JumpCount = 0;
        isSwiping = false;
        swipeHandledThisTouch = false;
        currentMoveDirection = new Vector3(0f, 0f, 1f);
        forwardSpeed = ResetForwardSpeed;
        currentShipPitch = 0f;

        SetGameMode(GameMode.Cube);
        ShowModel(ship: false, Quaternion.Identity, Quaternion.Identity);
    }

    /// <summary>The model of the mode shown, both turned as given, and the trail starting afresh from here.</summary>
    private void ShowModel(bool ship, Quaternion cubeRotation, Quaternion shipRotation)
    {
        if (cubeVisual is not null)
        {
            cubeVisual.SetActive(!ship);
            cubeVisual.transform.localRotation = cubeRotation;
        }
        if (shipVisual is not null)
        {
            shipVisual.SetActive(ship);
            shipVisual.transform.localRotation = shipRotation;
        }
        if (trailRenderer is not null)
        {
            trailRenderer.Clear();
            trailRenderer.emitting = true;
        }
    }
}
