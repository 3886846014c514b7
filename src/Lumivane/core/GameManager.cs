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
/// Owns the flow of play: the loaded level, attempts, progress, completion and unlocking, and the persisted
/// settings. The only place that writes progress.
/// </summary>
public class GameManager : Component
{
    public const string UnlockedLevelKey = "Lumivane_UnlockedLevel";
    public const string LevelCompletedKeyFormat = "Lumivane_Level_{0}_Completed";
    public const string UnlockAllLevelsModeKey = "Lumivane_UnlockAllLevelsMode";
    public const string ShowFpsKey = "Lumivane_ShowFPS";
    public const string SoundMutedKey = "Lumivane_SoundMuted";
    public const string GraphicsQualityKey = "Lumivane_GraphicsQuality";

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
    private GameHUD? _hud;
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
    private (int level, RunKind kind)? _pendingDemo;
    private int _levelBeforeDemo = 1;
    private float _demoFinishedFor;
    private int _titleDemosPlayed;

    /// <summary>Seconds a finished demo coasts before the menu comes back.</summary>
    public const float DemoOutroSeconds = 1.5f;
    /// <summary>The step the recorded runs were made at; a demo asks the host for exactly this.</summary>
    public const float ReplayStep = 1f / 60f;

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
    private bool RecordsProgress => _kind == RunKind.Normal && !UnlockAllLevelsMode;

    /// <summary>Seconds of running in this attempt (a practice checkpoint brings back its own).</summary>
    public float RunTime => _runTime;

    /// <summary>The best progress (percent) a normal attempt of the current level ever reached.</summary>
    public float BestProgress => _bestHundredths / 100f;

    /// <summary>The checkpoints of practice runs.</summary>
    public PracticeRun Practice => _practice ??= GetComponent<PracticeRun>() ?? AddComponent<PracticeRun>();

    private static Preferences Prefs => (World.Current ?? throw new InvalidOperationException("No world is active.")).Preferences;

    /// <summary>Highest unlocked level: 50 in preview mode, else the stored value clamped to 1..50.</summary>
    public int UnlockedLevel
    {
        get
        {
            if (UnlockAllLevelsMode) return LevelDatabase.TotalLevels;
            int stored = world.Preferences.GetInt(UnlockedLevelKey, Math.Max(1, unlockedLevel));
            unlockedLevel = stored;
            return Math.Clamp(stored, 1, LevelDatabase.TotalLevels);
        }
    }

    /// <summary>Preview mode: every level open, nothing saved.</summary>
    public static bool UnlockAllLevelsMode
    {
        get => Prefs.GetInt(UnlockAllLevelsModeKey, 0) == 1;
        set => WriteSetting(UnlockAllLevelsModeKey, value);
    }

    public static bool ShowFPS
    {
        get => Prefs.GetInt(ShowFpsKey, 0) == 1;
        set => WriteSetting(ShowFpsKey, value);
    }

    /// <summary>All sound off; writing it also sets the listener volume at once.</summary>
    public static bool IsSoundMuted
    {
        get => Prefs.GetInt(SoundMutedKey, 0) == 1;
        set
        {
            WriteSetting(SoundMutedKey, value);
            World.Current!.Audio.listenerVolume = value ? 0f : 1f;
        }
    }

    /// <summary>High, Low or Auto (see <see cref="GraphicsQuality"/>); the desktop's renderer reads it every frame.</summary>
    public static GraphicsQuality GraphicsQuality
    {
        get => GraphicsQualityChoice.FromStored(Prefs.GetInt(GraphicsQualityKey, (int)GraphicsQuality.High));
        set
        {
            var prefs = Prefs;
            prefs.SetInt(GraphicsQualityKey, (int)value);
            prefs.Save();
        }
    }

    private static void WriteSetting(string key, bool value)
    {
        var prefs = Prefs;
        prefs.SetInt(key, value ? 1 : 0);
        prefs.Save();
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

        world.Time.TargetFrameRate = 60;
        world.Screen.sleepTimeout = Screen.NeverSleep;
        world.Application.vSyncCount = 0;

        unlockedLevel = Math.Clamp(world.Preferences.GetInt(UnlockedLevelKey, 1), 1, LevelDatabase.TotalLevels);
        world.Audio.listenerVolume = IsSoundMuted ? 0f : 1f;
        // The player's own settings over the defaults above: frame cap, volumes, audio offset, keys.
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
        var entry = LevelDatabase.GetLevel(currentLevel);
        endZ = entry.Length;
        _bestHundredths = LevelRecords.BestHundredths(world.Preferences, currentLevel);

        var hud = FindObjectOfType<GameHUD>() ?? GameHUD.CreateRuntimeHUD();
        _hud = hud;
        hud.UpdateLevelHeader(currentLevel, entry.Name);
        hud.ShowAttempt(currentAttempt);
        // A level loaded before the first frame (the host's --level, the recorded runs) goes straight into its run.
        if (_isGameStarted) hud.HideTitleScreen();
        else hud.ShowTitleScreen();
    }

    /// <summary>The scene's interface, when there is one.</summary>
    private GameHUD? Hud
    {
        get
        {
            if (_hud is null || _hud.IsDestroyed) _hud = FindObjectOfType<GameHUD>();
            return _hud;
        }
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
        BeginDemo(demo.level, demo.kind);
    }

    public void StartGameFromTitle()
    {
        LoadLevel(Math.Clamp(UnlockedLevel, 1, LevelDatabase.TotalLevels));
        _isGameStarted = true;
    }

    public void LoadLevel(int levelNumber) => StartRun(levelNumber, RunKind.Normal);

    /// <summary>The level from its start as a practice run: checkpoints, and nothing completed or unlocked.</summary>
    public void LoadPractice(int levelNumber) => StartRun(levelNumber, RunKind.Practice);

    private void StartRun(int levelNumber, RunKind kind)
    {
        EndAttempt();
        EndReplay();
        _kind = kind;
        currentAttempt = 1;
        BuildLevel(levelNumber);
        _isGameStarted = true;
        if (HasPlayer) player!.ResetPlayer(s_levelStart);
        TrackTurn.ResetAllTurns();
        AudioManager.Instance?.PlayTierTrack((currentLevel - 1) / 10 + 1, false);
        if (HasCamera) cameraFollow!.SnapToTarget();
        SetPractice(kind == RunKind.Practice);
        BeginAttempt();
        if (Hud is { } hud)
        {
            hud.HideVictoryScreen();
            hud.HideLevelSelect();
            hud.UpdateLevelHeader(currentLevel, LevelDatabase.GetLevel(currentLevel).Name);
            hud.ShowAttempt(currentAttempt);
        }
    }

    /// <summary>Builds a level and makes it the current one; the run itself is the caller's.</summary>
    private void BuildLevel(int levelNumber)
    {
        CancelRespawn();
        currentLevel = Math.Clamp(levelNumber, 1, LevelDatabase.TotalLevels);
        _isCompleted = false;
        _levelProgressPercentage = 0f;
        var entry = LevelDatabase.GetLevel(currentLevel);
        endZ = entry.Length;
        _bestHundredths = LevelRecords.BestHundredths(world.Preferences, currentLevel);
        var builder = FindObjectOfType<SimpleTrackBuilder>();
        if (builder is not null) builder.BuildLevel(currentLevel);
    }

    public void LoadNextLevel()
    {
        if (currentLevel < LevelDatabase.TotalLevels) LoadLevel(currentLevel + 1);
        else RestartGame();
    }

    public void RestartGame()
    {
        EndAttempt();
        currentAttempt = 1;
        Restart();
    }

    /// <summary>
    /// R, or the pad's north button: the level again at once, one attempt more, with no respawn wait. In practice
    /// it goes back to the latest checkpoint (the start when there is none).
    /// </summary>
    public void Retry()
    {
        if (!_isGameStarted || IsDemo) return;
        EndAttempt();
        currentAttempt += 1;
        if (IsPractice && !_isCompleted && HasPlayer && RestoreCheckpoint())
        {
            CancelRespawn();
            Hud?.ShowAttempt(currentAttempt);
            return;
        }
        Restart();
    }

    // Back to the level's start without a rebuild, as a new attempt of the same kind.
    private void Restart()
    {
        CancelRespawn();
        _isCompleted = false;
        player!.ResetPlayer();
        TrackTurn.ResetAllTurns();
        AudioManager.Instance?.RestartMusic();
        if (IsPractice) Practice.Begin();
        BeginAttempt();
        if (Hud is { } hud)
        {
            hud.HideVictoryScreen();
            hud.ShowAttempt(currentAttempt);
        }
        if (HasCamera) cameraFollow!.SnapToTarget();
    }

    /// <summary>
    /// Practice on or off for the run going on. Switching it on keeps the run going and lays checkpoints from
    /// here; switching it off starts the level again from its start, as a normal attempt.
    /// </summary>
    public void SetPracticeMode(bool on)
    {
        if (!_isGameStarted || IsDemo || on == IsPractice) return;
        if (on)
        {
            EndAttempt();
            _kind = RunKind.Practice;
            SetPractice(true);
            return;
        }
        _kind = RunKind.Normal;
        SetPractice(false);
        currentAttempt = 1;
        Restart();
    }

    private void SetPractice(bool on)
    {
        if (on) Practice.Begin();
        else Practice.End();
    }

    private bool RestoreCheckpoint()
    {
        if (!Practice.RestoreLatest(player!, HasCamera ? cameraFollow : null, out float runTime)) return false;
        _runTime = runTime;
        _isCompleted = false;
        return true;
    }

    // ---- attempts and what they leave in the preferences ----

    private void BeginAttempt()
    {
        _attemptOpen = true;
        _runTime = 0f;
        _levelProgressPercentage = 0f;
        if (!RecordsProgress) return;
        LevelRecords.AddAttempt(world.Preferences, currentLevel);
        world.Preferences.Save();
    }

    /// <summary>
    /// Records the attempt that just ended, once: its progress against the best, its jumps. True when the
    /// progress beat a best the level already had.
    /// </summary>
    private bool EndAttempt()
    {
        if (!_attemptOpen) return false;
        _attemptOpen = false;
        if (!RecordsProgress || !_isGameStarted) return false;
        var prefs = world.Preferences;
        bool hadBest = _bestHundredths > 0;
        bool beat = LevelRecords.OfferBest(prefs, currentLevel, _levelProgressPercentage);
        if (beat) _bestHundredths = LevelRecords.BestHundredths(prefs, currentLevel);
        if (HasPlayer) LevelRecords.AddJumps(prefs, currentLevel, player!.JumpCount);
        prefs.Save();
        return beat && hadBest;
    }

    // ---- the title's demo and WATCH ----

    /// <summary>The title plays a recorded run of an unlocked level by itself, the in-run display hidden.</summary>
    public void StartTitleDemo()
    {
        int unlocked = UnlockedLevel;
        int level = unlocked - _titleDemosPlayed++ % unlocked;
        for (int i = 0; i < unlocked && RecordedRuns.For(level) is null; i++) level = level % unlocked + 1;
        _pendingDemo = (level, RunKind.TitleDemo);
    }

    /// <summary>A level card's WATCH: the level's recorded run, labelled DEMO; nothing is saved.</summary>
    public void StartWatch(int level) =>
        _pendingDemo = (Math.Clamp(level, 1, LevelDatabase.TotalLevels), RunKind.Watch);

    private void BeginDemo(int level, RunKind kind)
    {
        var run = RecordedRuns.For(level);
        if (run is null || !HasPlayer) return;
        if (!IsDemo) _levelBeforeDemo = currentLevel;
        StartRun(level, kind);
        world.Time.TimeScale = 1f; // a level select opened over the title leaves game time stopped
        _demoFinishedFor = 0f;
        player!.BeginReplay(run);
        world.Time.FixedStepRequest = ReplayStep;
        Hud?.ShowDemo(kind);
    }

    /// <summary>Back to the menu the demo came from, with the level that was current before it.</summary>
    public void EndDemo()
    {
        if (!IsDemo) return;
        var kind = _kind;
        EndReplay();
        _kind = RunKind.Normal;
        _attemptOpen = false;
        world.Time.TimeScale = 1f;
        BuildLevel(_levelBeforeDemo);
        _isGameStarted = false;
        currentAttempt = 1;
        if (HasPlayer) player!.ResetPlayer(s_levelStart);
        if (HasCamera) cameraFollow!.SnapToTarget();
        if (Hud is { } hud)
        {
            hud.HideDemo();
            hud.UpdateLevelHeader(currentLevel, LevelDatabase.GetLevel(currentLevel).Name);
            hud.ShowAttempt(currentAttempt);
            hud.ShowTitleScreen();
            if (kind == RunKind.Watch) hud.ShowLevelSelect();
        }
    }

    private void EndReplay()
    {
        _pendingDemo = null;
        if (HasPlayer) player!.EndReplay();
        world.Time.FixedStepRequest = 0f;
    }

    public void ReturnToMainMenu()
    {
        EndAttempt();
        EndReplay();
        _kind = RunKind.Normal;
        SetPractice(false);
        CancelRespawn();
        _isGameStarted = false;
        world.Time.TimeScale = 1f;
        AudioManager.Instance?.ResumeMusic();
        if (HasPlayer) player!.ResetPlayer(s_levelStart);
        if (HasCamera) cameraFollow!.SnapToTarget();
        Hud?.ShowTitleScreen();
    }

    public void HandleLevelCompleted()
    {
        if (_isCompleted) return;
        _isCompleted = true;
        if (HasPlayer) player!.CompleteLevel();
        _levelProgressPercentage = 100f;

        var prefs = world.Preferences;
        if (IsDemo)
        {
            // A recorded run playing by itself finishes without a word: the menu comes back after its coast.
            return;
        }
        if (UnlockAllLevelsMode)
        {
            world.Log.Info(PreviewNotice);
        }
        else if (IsPractice)
        {
            // A practice finish completes and unlocks nothing; the level's card shows that it was practised.
            LevelRecords.MarkPracticed(prefs, currentLevel);
            prefs.Save();
        }
        else
        {
            EndAttempt();
            prefs.SetInt(CompletedKey(currentLevel), 1);
            if (currentLevel < LevelDatabase.TotalLevels && currentLevel >= unlockedLevel)
            {
                unlockedLevel = currentLevel + 1;
                prefs.SetInt(UnlockedLevelKey, unlockedLevel);
            }
            prefs.Save();
        }
        if (Hud is { } hud)
        {
            hud.ShowVictoryScreen(currentAttempt, currentLevel, currentLevel < LevelDatabase.TotalLevels);
            hud.ShowRunStats(_runTime, HasPlayer ? player!.JumpCount : 0, IsPractice);
        }
    }

    public void SetLevelParameters(int level, float length)
    {
        currentLevel = level;
        endZ = length;
        Hud?.UpdateLevelHeader(level, LevelDatabase.GetLevel(level).Name);
    }

    /// <summary>Forgets every completed and unlocked level (the settings' RESET PROGRESS, once confirmed) and saves.</summary>
    public void ResetProgress()
    {
        SavedProgress.Reset(world.Preferences);
        unlockedLevel = 1;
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
        // A demo that dies gives the menu back (its end is watched in Update); it never respawns.
        if (_isCompleted || IsDemo) return;
        _lastDeathWasNewBest = EndAttempt();
        _respawn = StartCoroutine(RespawnRoutine());
    }

    private IEnumerator RespawnRoutine()
    {
        yield return new WaitForSeconds(respawnDelay);
        _respawn = null;
        _isCompleted = false;
        currentAttempt += 1;
        if (IsPractice && HasPlayer && RestoreCheckpoint())
        {
            Hud?.ShowAttempt(currentAttempt);
            yield break;
        }
        if (HasPlayer) player!.ResetPlayer();
        if (IsPractice) Practice.Begin();
        BeginAttempt();
        Hud?.ShowAttempt(currentAttempt, _lastDeathWasNewBest);
        _lastDeathWasNewBest = false;
        if (HasCamera) cameraFollow!.SnapToTarget();
    }
}
