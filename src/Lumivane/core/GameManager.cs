using Lumivane.Audio;
using System.Collections;
using Lumivane.Core;
using System.Globalization;
using System.Numerics;
using Lumivane.CameraControl;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Gameplay;

/// <summary>
/// Owns the flow of play: the loaded level, attempts, progress, completion and unlocking. The only place that
/// writes progress; the player's settings are <see cref="GameSettings"/>'s. It tells what happens through its
/// events and calls no screen: the interface (and anything else) listens.
/// </summary>
public partial class GameManager : Component
{
    public const string UnlockedLevelKey = "Lumivane_UnlockedLevel";
    public const string LevelCompletedKeyFormat = "Lumivane_Level_{0}_Completed";

    public const string PreviewNotice = "[GameManager] UnlockAllLevelsMode is ON: progress is intentionally NOT saved!";

    private static readonly Vector3 s_levelStart = new(0f, 0.5f, 0f);
    private static readonly WorldLocal<GameManager?> s_instance = new();

    /// <summary>The live manager of the current world; a destroyed one counts as absent.</summary>
    public static GameManager? Instance
    {
        get
        {
            var m = s_instance.ValueOrDefault;
            return m is null || m.IsDestroyed ? null : m;
        }
        private set => s_instance.Value = value;
    }

    // Fields the scene may set.
    public PlayerCubeController? player;
    public CameraFollow? cameraFollow;
    public float respawnDelay = 0.5f;
    public int currentLevel = 1;
    public int unlockedLevel = 1;
    public int currentAttempt = 1;

    private float _levelProgressPercentage;
    private bool _isCompleted;
    private bool _isGameStarted;
    public float endZ;
    private PlayerCubeController? _subscribedPlayer;
    // A death's wait before the respawn; a fresh run cancels it, or it would come due in that run.
    private Coroutine? _respawn;

    private RunKind _kind = RunKind.Normal;
    private PracticeRun? _practice;
    // The attempt now running: open from its start until it is recorded (death, finish, retry, leaving).
    private bool _attemptOpen;
    private float _runTime;
    private int _bestHundredths;
    private bool _lastDeathWasNewBest;
    // A demo asked for during a frame starts at the frame's end, so its recorded run's frame 0 is a whole step.
    private (int level, RunKind kind, FileLevel? file)? _pendingDemo;
    private JumpSchedule? _pendingWatchRun;
    private int _levelBeforeDemo = 1;
    private FileLevel? _fileBeforeDemo;
    private float _demoFinishedFor;
    private int _titleDemosPlayed;
    private AttemptStart _attemptStart = AttemptStart.NewRun;

    // ---- what happens, for the interface and anything else that listens ----

    /// <summary>The current level changed or was built again: its number and name.</summary>
    public event Action<int, string>? LevelLoaded;

    /// <summary>An attempt began; the flag is true when the attempt before it died past a best the level had.</summary>
    public event Action<AttemptInfo, bool>? AttemptBegan;

    /// <summary>An open attempt ended, once: how, and the progress (percent) it reached.</summary>
    public event Action<AttemptInfo, AttemptEnd, float>? AttemptEnded;

    /// <summary>The player died: where, and how far into the level.</summary>
    public event Action<PlayerDeath>? PlayerDied;

    /// <summary>The finish was crossed (any kind of run: see the attempt's kind).</summary>
    public event Action<LevelCompletion>? LevelCompleted;

    /// <summary>A recorded run began playing by itself (the title's demo or WATCH).</summary>
    public event Action<RunKind>? DemoStarted;

    /// <summary>A demo gave way; the title (and after WATCH the level select) comes back.</summary>
    public event Action<RunKind>? DemoEnded;

    /// <summary>The title comes up, the level resting behind it.</summary>
    public event Action? TitleShown;

    /// <summary>The game began straight in a run (a level loaded before the first frame): no title.</summary>
    public event Action? RunShown;

    /// <summary>Seconds a finished demo coasts before the menu comes back.</summary>
    public const float DemoOutroSeconds = 1.5f;

    public int CurrentLevel => currentLevel;
    public int CurrentAttempt => currentAttempt;
    public float LevelProgressPercentage => _levelProgressPercentage;
    public bool IsCompleted => _isCompleted;
    public bool IsGameStarted => _isGameStarted;

    /// <summary>What kind of run is going on: a normal one, practice, or a recorded run playing by itself.</summary>
    public RunKind Kind => _kind;
    public bool IsPractice => _kind == RunKind.Practice;
    public bool IsDemo => _kind is RunKind.TitleDemo or RunKind.Watch;

    /// <summary>Only a normal run outside the preview mode writes anything about the level.</summary>
    private bool RecordsProgress => _kind == RunKind.Normal && !GameSettings.UnlockAllLevelsMode;

    /// <summary>Seconds of running in this attempt (a practice checkpoint brings back its own).</summary>
    public float RunTime => _runTime;

    /// <summary>The best progress (percent) a normal attempt of the current level ever reached.</summary>
    public float BestProgress => _bestHundredths / 100f;

    /// <summary>The attempt now running (or the last one).</summary>
    public AttemptInfo Attempt => new(currentLevel, currentAttempt, _kind, _attemptStart);

    /// <summary>The tier of the level being played: its world and its music.</summary>
    public int CurrentTier => _file?.Layout.Tier ?? LevelDatabase.TierOf(currentLevel);

    private int Tier => CurrentTier;

    /// <summary>The checkpoints of practice runs.</summary>
    public PracticeRun Practice => _practice ??= GetComponent<PracticeRun>() ?? AddComponent<PracticeRun>();

    /// <summary>Highest unlocked level: 50 in preview mode, else the stored value clamped to 1..50.</summary>
    public int UnlockedLevel
    {
        get
        {
            if (GameSettings.UnlockAllLevelsMode) return LevelDatabase.TotalLevels;
            int stored = world.Preferences.GetInt(UnlockedLevelKey, Math.Max(1, unlockedLevel));
            unlockedLevel = stored;
            return Math.Clamp(stored, 1, LevelDatabase.TotalLevels);
        }
    }

    public override void Awake()
    {
        var existing = Instance;
        if (existing is not null && !ReferenceEquals(existing, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;

        world.Screen.sleepTimeout = Screen.NeverSleep;

        unlockedLevel = Math.Clamp(world.Preferences.GetInt(UnlockedLevelKey, 1), 1, LevelDatabase.TotalLevels);
        // The player's settings, each with its default kept in one place: frame cap, mute, volumes, offset, keys.
        GameSettings.Apply(world);
        GameSettings.LoadBindings(world);
        _practice = Practice;
        EnsureReferences();
    }

    public override void Start()
    {
        EnsureReferences();
        if (player is not null && !player.IsDestroyed && !ReferenceEquals(_subscribedPlayer, player))
        {
            player.OnDeath += HandlePlayerDeath;
            _subscribedPlayer = player;
        }
        endZ = _file?.Layout.Length ?? LevelDatabase.GetLevel(currentLevel).Length;
        _bestHundredths = LevelRecords.BestHundredths(world.Preferences, Records);
        LevelLoaded?.Invoke(currentLevel, LevelName);
        // A level loaded before the first frame (the host's --level, the recorded runs) goes straight into its run.
        if (_isGameStarted) RunShown?.Invoke();
        else TitleShown?.Invoke();
    }

    public override void OnDestroy()
    {
        if (_subscribedPlayer is not null) _subscribedPlayer.OnDeath -= HandlePlayerDeath;
        _subscribedPlayer = null;
        if (ReferenceEquals(s_instance.Get(world), this)) s_instance.Set(world, null);
    }

    private void EnsureReferences()
    {
        if (player is null || player.IsDestroyed) player = FindObjectOfType<PlayerCubeController>();
        if (cameraFollow is null || cameraFollow.IsDestroyed)
        {
            var cam = Camera.main;
            if (cam is not null)
                cameraFollow = cam.GetComponent<CameraFollow>() ?? cam.gameObject.AddComponent<CameraFollow>();
        }
    }

    private bool HasPlayer => player is not null && !player.IsDestroyed;
    private bool HasCamera => cameraFollow is not null && !cameraFollow.IsDestroyed;

    public override void Update()
    {
        if (IsDemo && DemoShouldEnd())
        {
            EndDemo();
            return;
        }
        if (!HasPlayer || !player!.IsAlive) return;
        if (_isGameStarted && !_isCompleted) _runTime += world.Time.DeltaTime;
        float z = player.transform.position.Z;
        if (endZ > 0.1f) _levelProgressPercentage = Math.Clamp(z / endZ, 0f, 1f) * 100f;
        if (z >= endZ) HandleLevelCompleted();
    }

    // A demo gives way to any press at once, and ends by itself a moment after its finish (or at a death).
    private bool DemoShouldEnd()
    {
        if (world.Input.AnyPressThisFrame()) return true;
        if (!_isCompleted && (!HasPlayer || player!.IsAlive)) return false;
        _demoFinishedFor += world.Time.DeltaTime;
        return _demoFinishedFor >= DemoOutroSeconds;
    }

    public override void LateUpdate()
    {
        if (_pendingDemo is not { } demo) return;
        _pendingDemo = null;
        BeginDemo(demo.level, demo.kind, demo.file);
    }

    public void StartGameFromTitle()
    {
        LoadLevel(Math.Clamp(UnlockedLevel, 1, LevelDatabase.TotalLevels));
        _isGameStarted = true;
    }

    public void LoadLevel(int levelNumber) => StartRun(levelNumber, RunKind.Normal);

    /// <summary>The level from its start as a practice run: checkpoints, and nothing completed or unlocked.</summary>
    public void LoadPractice(int levelNumber) => StartRun(levelNumber, RunKind.Practice);

    private void StartRun(int levelNumber, RunKind kind, FileLevel? file = null)
    {
        EndAttempt(AttemptEnd.Left);
        EndReplay();
        _kind = kind;
        ApplyPlayScale();
        currentAttempt = 1;
        if (file is null) BuildLevel(levelNumber);
        else BuildFileLevel(file);
        _isGameStarted = true;
        BeginAttempt(AttemptStart.NewRun);
    }

    /// <summary>Builds a level and makes it the current one; the run itself is the caller's.</summary>
    private void BuildLevel(int levelNumber)
    {
        CancelRespawn();
        var builder = FindObjectOfType<SimpleTrackBuilder>();
        ForgetFileLevel(builder);
        currentLevel = Math.Clamp(levelNumber, 1, LevelDatabase.TotalLevels);
        _isCompleted = false;
        _levelProgressPercentage = 0f;
        var entry = LevelDatabase.GetLevel(currentLevel);
        endZ = entry.Length;
        _bestHundredths = LevelRecords.BestHundredths(world.Preferences, Records);
        // The builder reports the level it built (SetLevelParameters); without one, say it here.
        if (builder is not null) builder.BuildLevel(currentLevel);
        else LevelLoaded?.Invoke(currentLevel, entry.Name);
    }

    public void LoadNextLevel()
    {
        if (HasNextLevel) LoadLevel(currentLevel + 1);
        else RestartGame();
    }

    /// <summary>The level again from its start as attempt 1 (PLAY AGAIN, the pause screen's restart).</summary>
    public void RestartGame()
    {
        EndAttempt(AttemptEnd.Retry);
        currentAttempt = 1;
        BeginAttempt(AttemptStart.Restart);
    }

    /// <summary>
    /// R, or the pad's north button: the level again at once, one attempt more, with no respawn wait. In practice
    /// it goes back to the latest checkpoint (the start when there is none).
    /// </summary>
    public void Retry()
    {
        if (!_isGameStarted || IsDemo) return;
        EndAttempt(AttemptEnd.Retry);
        currentAttempt += 1;
        BeginAttempt(AttemptStart.Restart, fromCheckpoint: IsPractice && !_isCompleted);
    }

    /// <summary>
    /// Practice on or off for the run going on. Switching it on ends the attempt (it is recorded) and keeps the
    /// run going, laying checkpoints from here; switching it off starts the level again from its start, as a
    /// normal attempt.
    /// </summary>
    public void SetPracticeMode(bool on)
    {
        if (!_isGameStarted || IsDemo || on == IsPractice) return;
        EndAttempt(on ? AttemptEnd.Left : AttemptEnd.Retry);
        if (on)
        {
            _kind = RunKind.Practice;
            SetPractice(true);
            ApplyPlayScale();
            return;
        }
        _kind = RunKind.Normal;
        ApplyPlayScale();
        currentAttempt = 1;
        BeginAttempt(AttemptStart.Restart);
    }

    /// <summary>
    /// How fast game time runs in this run: a practice run at its chosen speed, everything else at full speed.
    /// Everything in play runs on game time and the attempt's clock, so the whole world slows alike; the music is
    /// made again at the tempo, its pitch unchanged. A practice run keeps no best, so neither does a slowed one.
    /// </summary>
    public float PlayScale => IsPractice ? GameSettings.PracticeSpeed / 100f : 1f;

    /// <summary>Game time (unless stopped by a menu) and the music at the run's speed.</summary>
    public void ApplyPlayScale()
    {
        if (world.Time.TimeScale > 0f) world.Time.TimeScale = PlayScale;
        AudioManager.Instance?.SetTempo(PlayScale);
    }

    private void SetPractice(bool on)
    {
        if (on) Practice.Begin();
        else Practice.End();
    }

    // ---- one way to begin an attempt ----

    /// <summary>
    /// Begins an attempt, and owns everything one resets: the player, the level's corners and orbs, the camera,
    /// the run time and progress (all in <see cref="PutAtLevelStart"/>), the attempt's clock and its music, the
    /// practice checkpoints, the record of attempts, and the word to listeners. <paramref name="fromCheckpoint"/>
    /// puts the latest practice checkpoint back instead, when there is one.
    /// </summary>
    private void BeginAttempt(AttemptStart start, bool afterNewBest = false, bool fromCheckpoint = false)
    {
        CancelRespawn();
        if (fromCheckpoint && RestoreCheckpoint()) start = AttemptStart.Checkpoint;
        else
        {
            PutAtLevelStart();
            AudioManager.Instance?.BeginAttempt(Tier);
            SetPractice(IsPractice);
        }
        _attemptStart = start;
        _attemptOpen = true;
        if (RecordsProgress && _isGameStarted)
        {
            LevelRecords.AddAttempt(world.Preferences, Records);
            world.Preferences.Save();
        }
        AttemptBegan?.Invoke(Attempt, afterNewBest);
    }

    /// <summary>
    /// The level as it stands at its start, with the player on it: what every attempt from the start and every
    /// return to the menus resets. The music and the attempt's clock are the caller's.
    /// </summary>
    private void PutAtLevelStart()
    {
        _isCompleted = false;
        _runTime = 0f;
        _levelProgressPercentage = 0f;
        if (HasPlayer) player!.ResetPlayer(s_levelStart);
        TrackTurn.ResetAllTurns();
        foreach (var orb in world.Track<JumpOrb>())
            if (orb.gameObject.activeInHierarchy) orb.ResetOrb();
        if (HasCamera) cameraFollow!.SnapToTarget();
    }

    // The level resting behind a menu: at its start, no attempt running, the music playing on by itself.
    private void RestAtLevelStart()
    {
        CancelRespawn();
        PutAtLevelStart();
        AudioManager.Instance?.FollowMusic();
    }

    private bool RestoreCheckpoint()
    {
        if (!IsPractice || !HasPlayer) return false;
        if (!Practice.RestoreLatest(player!, HasCamera ? cameraFollow : null, out float runTime)) return false;
        _runTime = runTime;
        _isCompleted = false;
        return true;
    }

    // ---- attempts and what they leave in the preferences ----

    /// <summary>
    /// Ends the open attempt, once: records it (its progress against the best, its jumps) and tells listeners how
    /// it ended. True when the progress beat a best the level already had.
    /// </summary>
    private bool EndAttempt(AttemptEnd how)
    {
        if (!_attemptOpen) return false;
        _attemptOpen = false;
        bool beat = false, hadBest = _bestHundredths > 0;
        if (RecordsProgress && _isGameStarted)
        {
            var prefs = world.Preferences;
            beat = LevelRecords.OfferBest(prefs, Records, _levelProgressPercentage);
            if (beat) _bestHundredths = LevelRecords.BestHundredths(prefs, Records);
            if (HasPlayer) LevelRecords.AddJumps(prefs, Records, player!.JumpCount);
            prefs.Save();
        }
        AttemptEnded?.Invoke(Attempt, how, _levelProgressPercentage);
        return beat && hadBest;
    }

    /// <summary>
    /// The program is ending (window closed, a signal, a frame limit): the open attempt is recorded as left — its
    /// progress against the best and its jumps — and saved. Safe to call more than once, and with no attempt open.
    /// </summary>
    public void EndAttemptOnExit() => EndAttempt(AttemptEnd.Left);

    // ---- the title's demo and WATCH ----

    /// <summary>The title plays a recorded run of an unlocked level by itself, the in-run display hidden.</summary>
    public void StartTitleDemo()
    {
        int unlocked = UnlockedLevel;
        int level = unlocked - _titleDemosPlayed++ % unlocked;
        for (int i = 0; i < unlocked && RecordedRuns.For(level) is null; i++) level = level % unlocked + 1;
        _pendingDemo = (level, RunKind.TitleDemo, null);
    }

    /// <summary>A level card's WATCH: the level's recorded run, labelled DEMO; nothing is saved.</summary>
    public void StartWatch(int level) => StartWatch(level, null);

    /// <summary>WATCH with <paramref name="run"/> instead of the level's recorded run (WATCH BEST: the player's best).</summary>
    public void StartWatch(int level, JumpSchedule? run)
    {
        _pendingDemo = (Math.Clamp(level, 1, LevelDatabase.TotalLevels), RunKind.Watch, null);
        _pendingWatchRun = run;
    }

    private void BeginDemo(int level, RunKind kind, FileLevel? file)
    {
        var run = kind == RunKind.Watch && _pendingWatchRun is { } own ? own : file is null ? RecordedRuns.For(level) : file.Run;
        _pendingWatchRun = null;
        if (run is null || !HasPlayer) return;
        if (!IsDemo) (_levelBeforeDemo, _fileBeforeDemo) = (currentLevel, _file);
        StartRun(level, kind, file);
        world.Time.TimeScale = 1f; // a level select opened over the title leaves game time stopped
        _demoFinishedFor = 0f;
        player!.BeginReplay(run);
        world.Time.FixedStepRequest = RecordedRuns.Step; // the step the recorded runs were made at
        DemoStarted?.Invoke(kind);
    }

    /// <summary>Back to the menu the demo came from, with the level that was current before it.</summary>
    public void EndDemo()
    {
        if (!IsDemo) return;
        var kind = _kind;
        EndAttempt(AttemptEnd.Left);
        EndReplay();
        _kind = RunKind.Normal;
        world.Time.TimeScale = 1f;
        if (_fileBeforeDemo is { } before) BuildFileLevel(before);
        else BuildLevel(_levelBeforeDemo);
        _isGameStarted = false;
        currentAttempt = 1;
        RestAtLevelStart();
        TitleShown?.Invoke();
        DemoEnded?.Invoke(kind);
    }

    private void EndReplay()
    {
        _pendingDemo = null;
        if (HasPlayer) player!.EndReplay();
        world.Time.FixedStepRequest = 0f;
    }

    public void ReturnToMainMenu()
    {
        EndAttempt(AttemptEnd.Left);
        EndReplay();
        _kind = RunKind.Normal;
        SetPractice(false);
        _isGameStarted = false;
        world.Time.TimeScale = 1f;
        AudioManager.Instance?.ResumeMusic();
        RestAtLevelStart();
        TitleShown?.Invoke();
    }

    public void HandleLevelCompleted()
    {
        if (_isCompleted) return;
        _isCompleted = true;
        if (HasPlayer) player!.CompleteLevel();
        _levelProgressPercentage = 100f;
        EndAttempt(AttemptEnd.Finish);

        var prefs = world.Preferences;
        if (IsDemo)
        {
            // A recorded run playing by itself finishes without a word: the menu comes back after its coast.
        }
        else if (GameSettings.UnlockAllLevelsMode)
        {
            world.Log.Info(PreviewNotice);
        }
        else if (IsPractice)
        {
            // A practice finish completes and unlocks nothing; the level's card shows that it was practised.
            LevelRecords.MarkPracticed(prefs, Records);
            prefs.Save();
        }
        else if (_file is not null)
        {
            // A level of the player's own keeps its best (at the attempt's end) and unlocks nothing in the fifty.
        }
        else
        {
            prefs.SetInt(CompletedKey(currentLevel), 1);
            if (currentLevel < LevelDatabase.TotalLevels && currentLevel >= unlockedLevel)
            {
                unlockedLevel = currentLevel + 1;
                prefs.SetInt(UnlockedLevelKey, unlockedLevel);
            }
            prefs.Save();
        }
        LevelCompleted?.Invoke(new LevelCompletion(Attempt, HasNextLevel, _runTime,
            HasPlayer ? player!.JumpCount : 0));
    }

    /// <summary>The track builder's word on the level it built.</summary>
    /// <param name="fromFile">The builder laid a level from a file (in the world of <paramref name="level"/>'s tier).</param>
    public void SetLevelParameters(int level, float length, bool fromFile = false)
    {
        endZ = length;
        // A level from a file keeps its own place and name; a catalogue build, whoever asked for it, ends it.
        if (!fromFile)
        {
            _file = null;
            currentLevel = level;
        }
        LevelLoaded?.Invoke(currentLevel, LevelName);
    }

    /// <summary>
    /// Forgets all progress a card shows — unlocks, completions, bests, attempts, jumps, practice marks — and saves
    /// (the settings' RESET PROGRESS, once confirmed); the settings stay.
    /// </summary>
    public void ResetProgress()
    {
        SavedProgress.Reset(world.Preferences);
        unlockedLevel = 1;
        _bestHundredths = 0;
    }

    public bool IsLevelCompleted(int level) => world.Preferences.GetInt(CompletedKey(level), 0) == 1;

    public static string CompletedKey(int level) =>
        string.Format(CultureInfo.InvariantCulture, LevelCompletedKeyFormat, level);

    private void CancelRespawn()
    {
        if (_respawn is null) return;
        StopCoroutine(_respawn);
        _respawn = null;
    }

    private void HandlePlayerDeath()
    {
        if (HasPlayer) PlayerDied?.Invoke(new PlayerDeath(Attempt, player!.transform.position, _levelProgressPercentage));
        // A demo that dies gives the menu back (its end is watched in Update); it never respawns.
        if (_isCompleted || IsDemo) return;
        _lastDeathWasNewBest = EndAttempt(AttemptEnd.Death);
        _respawn = StartCoroutine(RespawnRoutine());
    }

    private IEnumerator RespawnRoutine()
    {
        yield return new WaitForSeconds(respawnDelay);
        _respawn = null;
        currentAttempt += 1;
        bool afterNewBest = _lastDeathWasNewBest;
        _lastDeathWasNewBest = false;
        BeginAttempt(AttemptStart.Respawn, afterNewBest, fromCheckpoint: IsPractice);
    }
}
