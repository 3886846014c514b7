using System.Numerics;
using Lumivane.Audio;
using Lumivane.CameraControl;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay.Obstacles;
using Lumivane.Player;

namespace Lumivane.Gameplay;

/// <summary>
/// The checkpoints of a practice run: laid by themselves every <see cref="AutoInterval"/> seconds of running on
/// safe ground, or by hand (C), taken back with X. A death brings the cube back at the latest one in the state it
/// had there — the player, the corners taken, the orbs used, and the music, whose clock moves every sawblade and
/// switches every beat hazard, so the level meets the cube again exactly as it did. Each checkpoint shows as a
/// small glowing diamond beside the road. Lives on the game manager's object, which switches it on and off.
/// </summary>
public sealed class PracticeRun : Component
{
    /// <summary>Seconds of running between two checkpoints laid by themselves.</summary>
    public const float AutoInterval = 2f;
    /// <summary>No checkpoint is laid by itself while a hazard stands this close ahead (units, about 0.75 s).</summary>
    public const float HazardLookahead = 9f;
    /// <summary>The most checkpoints kept; past it the oldest gives way.</summary>
    public const int Capacity = 256;
    /// <summary>Diamonds shown: the latest this many checkpoints.</summary>
    public const int DiamondCount = 32;

    private const float DiamondSide = 3.1f; // just past the 2.5 curb of a normal road
    private const float DiamondHeight = 0.7f;
    private const float DiamondSpin = 90f;
    private static readonly Vector3 s_diamondScale = new(0.32f, 0.32f, 0.32f);
    private static readonly Color s_diamondColor = new(0.2f, 1f, 0.55f, 1f);
    private static readonly Color s_diamondGlow = new(0.5f, 3.2f, 1.4f, 1f);
    private static readonly Quaternion s_onCorner = Mathx.Euler(45f, 0f, 45f);
    private static readonly Vector3 s_lookHalfExtents = new(1.4f, 1.2f, HazardLookahead * 0.5f);

    private readonly PlayerState[] _states = new PlayerState[Capacity];
    private readonly float[] _music = new float[Capacity];
    private readonly float[] _runTimes = new float[Capacity];
    private bool[] _flags = Array.Empty<bool>(); // per checkpoint: the corners taken, then the orbs used
    private int _turnCount, _orbCount, _count;
    private float _sinceLast;
    private bool _placeAtFrameEnd;
    private readonly Collider[] _overlaps = new Collider[32];
    private GameObject? _diamondRoot;
    private readonly Transform?[] _diamonds = new Transform?[DiamondCount];

    /// <summary>Checkpoints held now.</summary>
    public int Count => _count;

    /// <summary>Whether checkpoints are being laid (a practice run is on).</summary>
    public bool Active { get; private set; }

    /// <summary>Starts a practice run of the level as built now: no checkpoints yet.</summary>
    public void Begin()
    {
        Active = true;
        _count = 0;
        _sinceLast = 0f;
        _turnCount = TrackTurn.ActiveTurns.Count;
        _orbCount = world.Track<JumpOrb>().Count;
        int need = Capacity * (_turnCount + _orbCount);
        if (_flags.Length < need) _flags = new bool[need];
        EnsureDiamonds();
        ShowDiamonds();
    }

    /// <summary>Leaves practice: every checkpoint goes.</summary>
    public void End()
    {
        Active = false;
        _count = 0;
        ShowDiamonds();
    }

    public override void Update()
    {
        if (!Active) return;
        SpinDiamonds();
        var gm = GameManager.Instance;
        var player = gm?.player;
        if (gm is null || player is null || !gm.IsGameStarted || gm.IsCompleted || !player.IsAlive) return;
        var input = world.Input;
        if (world.Time.TimeScale > 0f && !input.uiNavigating)
        {
            if (LoopKeys.RemoveCheckpoint(input)) RemoveLast();
            else if (LoopKeys.PlaceCheckpoint(input)) _placeAtFrameEnd = true;
        }
        _sinceLast += world.Time.DeltaTime;
    }

    // Laid after every other update of the frame, so the player, the music and the hazards are all of one moment.
    public override void LateUpdate()
    {
        if (!Active) return;
        var gm = GameManager.Instance;
        var player = gm?.player;
        bool hand = _placeAtFrameEnd;
        _placeAtFrameEnd = false;
        if (gm is null || player is null || !gm.IsGameStarted || gm.IsCompleted || !player.IsAlive) return;
        if (hand || (_sinceLast >= AutoInterval && IsSafeGround(player))) Place(player, gm.RunTime);
    }

    /// <summary>On the road or a deck, as a cube, with no hazard or corner still to take just ahead.</summary>
    public bool IsSafeGround(PlayerCubeController player)
    {
        if (!player.IsGrounded || player.CurrentMode != GameMode.Cube || player.IsNearActiveTurn()) return false;
        var dir = player.CurrentMoveDirection;
        var at = player.transform.position + dir * (HazardLookahead * 0.5f);
        var facing = Mathx.Euler(0f, player.currentYawAngle, 0f);
        int n = world.Physics.OverlapBox(at, s_lookHalfExtents, _overlaps, facing, Physics.AllLayers, QueryTriggerInteraction.Collide);
        bool safe = true;
        for (int i = 0; i < n; i++)
        {
            if (IHazard.Owns(_overlaps[i])) safe = false;
            _overlaps[i] = null!;
        }
        return safe;
    }

    /// <summary>A checkpoint of this very moment.</summary>
    public void Place(PlayerCubeController player, float runTime)
    {
        if (_count == Capacity) DropOldest();
        int i = _count++;
        _states[i] = player.CaptureState();
        _music[i] = AudioManager.Instance?.AttemptTime ?? 0f;
        _runTimes[i] = runTime;
        int stride = _turnCount + _orbCount, at = i * stride;
        var turns = TrackTurn.ActiveTurns;
        for (int t = 0; t < _turnCount; t++) _flags[at + t] = t < turns.Count && turns[t].IsTurnExecuted;
        var orbs = world.Track<JumpOrb>();
        for (int o = 0; o < _orbCount; o++) _flags[at + _turnCount + o] = o < orbs.Count && !orbs[o].CanActivate;
        _sinceLast = 0f;
        ShowDiamonds();
    }

    public void RemoveLast()
    {
        if (_count == 0) return;
        _count--;
        ShowDiamonds();
    }

    /// <summary>
    /// Puts the latest checkpoint back: the player, the corners, the orbs, the music (and with it the moving
    /// blades and the beat hazards), the camera. False when there is none.
    /// </summary>
    public bool RestoreLatest(PlayerCubeController player, CameraFollow? camera, out float runTime)
    {
        runTime = 0f;
        if (!Active || _count == 0) return false;
        int i = _count - 1;
        ref readonly var s = ref _states[i];
        player.RestoreState(s);
        int stride = _turnCount + _orbCount, at = i * stride;
        var turns = TrackTurn.ActiveTurns;
        for (int t = 0; t < _turnCount && t < turns.Count; t++) turns[t].SetTaken(_flags[at + t]);
        var orbs = world.Track<JumpOrb>();
        for (int o = 0; o < _orbCount && o < orbs.Count; o++) orbs[o].SetUsed(_flags[at + _turnCount + o]);
        // The attempt's clock, and with it the music, the beat hazards, the blades, the mines and the gates.
        AudioManager.Instance?.SeekAttempt(_music[i]);
        if (camera is not null && !camera.IsDestroyed) camera.SnapToTarget(s.CurrentYaw);
        _sinceLast = 0f;
        runTime = _runTimes[i];
        return true;
    }

    /// <summary>The music's attempt clock of checkpoint <paramref name="index"/> (0 = the oldest held).</summary>
    public float MusicTimeOf(int index) => _music[index];

    public PlayerState StateOf(int index) => _states[index];

    private void DropOldest()
    {
        int stride = _turnCount + _orbCount;
        Array.Copy(_states, 1, _states, 0, Capacity - 1);
        Array.Copy(_music, 1, _music, 0, Capacity - 1);
        Array.Copy(_runTimes, 1, _runTimes, 0, Capacity - 1);
        if (stride > 0) Array.Copy(_flags, stride, _flags, 0, (Capacity - 1) * stride);
        _count--;
    }

    // ---- the diamonds ----

    private void EnsureDiamonds()
    {
        if (_diamondRoot is not null && !_diamondRoot.IsDestroyed) return;
        _diamondRoot = new GameObject("PracticeCheckpoints");
        var mat = MaterialRecipes.ColorAndEmission("Mat_Checkpoint_Runtime", s_diamondColor, s_diamondGlow);
        for (int i = 0; i < DiamondCount; i++)
        {
            var d = Primitive.Create(PrimitiveType.Cube, "Checkpoint_" + i);
            ObjectUtil.SafeDestroyCollider(d);
            d.GetComponent<MeshRenderer>()!.sharedMaterial = mat;
            d.transform.SetParent(_diamondRoot.transform, false);
            d.transform.localScale = s_diamondScale;
            d.SetActive(false);
            _diamonds[i] = d.transform;
        }
    }

    /// <summary>The latest checkpoints' diamonds, beside the road on the right of the way the cube ran.</summary>
    private void ShowDiamonds()
    {
        for (int k = 0; k < DiamondCount; k++)
        {
            var d = _diamonds[k];
            if (d is null || d.IsDestroyed) continue;
            int i = _count - 1 - k;
            bool shown = Active && i >= 0;
            if (shown)
            {
                ref readonly var s = ref _states[i];
                var right = new Vector3(s.MoveDirection.Z, 0f, -s.MoveDirection.X);
                d.position = s.Position + right * DiamondSide + new Vector3(0f, DiamondHeight, 0f);
            }
            if (d.gameObject.activeSelf != shown) d.gameObject.SetActive(shown);
        }
    }

    /// <summary>The diamonds turn slowly, each standing on a corner.</summary>
    private void SpinDiamonds()
    {
        var turn = Mathx.AngleAxis(DiamondSpin * world.Time.GameTime, Vector3.UnitY) * s_onCorner;
        for (int k = 0; k < DiamondCount && k < _count; k++)
        {
            var d = _diamonds[k];
            if (d is not null && !d.IsDestroyed) d.rotation = turn;
        }
    }
}
