using Lumivane.Audio;
using System.Collections;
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

    public int CurrentLevel => currentLevel;
    public int CurrentAttempt => currentAttempt;
    public float LevelProgressPercentage => _levelProgressPercentage;
    public bool IsCompleted => _isCompleted;
    public bool IsGameStarted => _isGameStarted;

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
        if (!HasPlayer || !player!.IsAlive) return;
        float z = player.transform.position.Z;
        if (endZ > 0.1f) _levelProgressPercentage = Math.Clamp(z / endZ, 0f, 1f) * 100f;
        if (z >= endZ) HandleLevelCompleted();
    }

    public void StartGameFromTitle()
    {
        LoadLevel(Math.Clamp(UnlockedLevel, 1, LevelDatabase.TotalLevels));
        _isGameStarted = true;
    }

    public void LoadLevel(int levelNumber)
    {
        CancelRespawn();
        currentAttempt = 1;
        currentLevel = Math.Clamp(levelNumber, 1, LevelDatabase.TotalLevels);
        _isCompleted = false;
        _isGameStarted = true;
        var entry = LevelDatabase.GetLevel(currentLevel);
        endZ = entry.Length;

        var builder = FindObjectOfType<SimpleTrackBuilder>();
        if (builder is not null) builder.BuildLevel(currentLevel);
        if (HasPlayer) player!.ResetPlayer(s_levelStart);
        TrackTurn.ResetAllTurns();
        AudioManager.Instance?.PlayTierTrack((currentLevel - 1) / 10 + 1, false);
        if (HasCamera) cameraFollow!.SnapToTarget();
        if (Hud is { } hud)
        {
            hud.HideVictoryScreen();
            hud.HideLevelSelect();
            hud.UpdateLevelHeader(currentLevel, entry.Name);
            hud.ShowAttempt(currentAttempt);
        }
    }

    public void LoadNextLevel()
    {
        if (currentLevel < LevelDatabase.TotalLevels) LoadLevel(currentLevel + 1);
        else RestartGame();
    }

    public void RestartGame()
    {
        CancelRespawn();
        _isCompleted = false;
        currentAttempt = 1;
        player!.ResetPlayer();
        TrackTurn.ResetAllTurns();
        AudioManager.Instance?.RestartMusic();
        if (Hud is { } hud)
        {
            hud.HideVictoryScreen();
            hud.ShowAttempt(currentAttempt);
        }
        if (HasCamera) cameraFollow!.SnapToTarget();
    }

    public void ReturnToMainMenu()
    {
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

        var prefs = world.Preferences;
        if (UnlockAllLevelsMode)
        {
            world.Log.Info(PreviewNotice);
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
        Hud?.ShowVictoryScreen(currentAttempt, currentLevel, currentLevel < LevelDatabase.TotalLevels);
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
        var prefs = world.Preferences;
        prefs.DeleteKey(UnlockedLevelKey);
        for (int level = 1; level <= LevelDatabase.TotalLevels; level++) prefs.DeleteKey(CompletedKey(level));
        unlockedLevel = 1;
        prefs.Save();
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
        if (!_isCompleted) _respawn = StartCoroutine(RespawnRoutine());
    }

    private IEnumerator RespawnRoutine()
    {
        yield return new WaitForSeconds(respawnDelay);
        _respawn = null;
        _isCompleted = false;
        currentAttempt += 1;
        if (HasPlayer) player!.ResetPlayer();
        Hud?.ShowAttempt(currentAttempt);
        if (HasCamera) cameraFollow!.SnapToTarget();
    }
}
