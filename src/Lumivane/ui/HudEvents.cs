namespace Lumivane.Gameplay;

/// <summary>
/// Hooks the interface to the game manager's events: the manager says what happened, this says what each screen
/// does about it. Made by the start-up with the one HUD; nothing in the game calls a screen.
/// </summary>
public sealed class HudEvents
{
    private readonly GameManager _manager;
    private readonly GameHUD _hud;

    private HudEvents(GameManager manager, GameHUD hud)
    {
        _manager = manager;
        _hud = hud;
    }

    /// <summary>Subscribes the HUD's screens to the manager's events; <see cref="Disconnect"/> takes them off.</summary>
    public static HudEvents Connect(GameManager manager, GameHUD hud)
    {
        var e = new HudEvents(manager, hud);
        manager.LevelLoaded += e.OnLevelLoaded;
        manager.AttemptBegan += e.OnAttemptBegan;
        manager.LevelCompleted += e.OnLevelCompleted;
        manager.DemoStarted += e.OnDemoStarted;
        manager.DemoEnded += e.OnDemoEnded;
        manager.TitleShown += e.OnTitleShown;
        manager.RunShown += e.OnRunShown;
        return e;
    }

    public void Disconnect()
    {
        _manager.LevelLoaded -= OnLevelLoaded;
        _manager.AttemptBegan -= OnAttemptBegan;
        _manager.LevelCompleted -= OnLevelCompleted;
        _manager.DemoStarted -= OnDemoStarted;
        _manager.DemoEnded -= OnDemoEnded;
        _manager.TitleShown -= OnTitleShown;
        _manager.RunShown -= OnRunShown;
        if (_runs is not null) _runs.DeathRead -= OnDeathRead;
    }

    private GameHUD? Hud => _hud.IsDestroyed ? null : _hud;

    // ---- the player's runs ----

    private Lumivane.Runs.RunKeeper? _runs;
    private string? _deathLine;

    /// <summary>The death line waits for the respawn's banner, which it is shown under.</summary>
    public void ConnectRuns(Lumivane.Runs.RunKeeper keeper)
    {
        _runs = keeper;
        keeper.DeathRead += OnDeathRead;
    }

    private void OnDeathRead(string? line) => _deathLine = line;

    private void ShowDeathLine(AttemptInfo attempt)
    {
        Hud?.Display.ShowDeathLine(attempt.Start == AttemptStart.Respawn ? _deathLine : null);
        _deathLine = null;
    }

    private void OnLevelLoaded(int level, string name) => Hud?.UpdateLevelHeader(level, name);

    private void OnAttemptBegan(AttemptInfo attempt, bool afterNewBest)
    {
        if (Hud is not { } hud) return;
        if (attempt.Start is AttemptStart.NewRun or AttemptStart.Restart) hud.HideVictoryScreen();
        if (attempt.Start == AttemptStart.NewRun) hud.HideLevelSelect();
        hud.ShowAttempt(attempt.Number, afterNewBest);
        ShowDeathLine(attempt);
    }

    private void OnLevelCompleted(LevelCompletion done)
    {
        // A recorded run playing by itself finishes without a word.
        if (Hud is not { } hud || done.Attempt.Kind is RunKind.TitleDemo or RunKind.Watch) return;
        hud.ShowVictoryScreen(done.Attempt.Number, done.Attempt.Level, done.HasNextLevel);
        hud.ShowRunStats(done.RunTime, done.Jumps, done.Attempt.Kind == RunKind.Practice);
    }

    private void OnDemoStarted(RunKind kind) => Hud?.ShowDemo(kind);

    private void OnDemoEnded(RunKind kind)
    {
        if (Hud is not { } hud) return;
        hud.HideDemo();
        if (kind != RunKind.Watch) return;
        hud.ShowLevelSelect();
        // A WATCH of a level of the player's own goes back to YOUR LEVELS, over the level select.
        hud.YourLevels.AfterWatch();
    }

    private void OnTitleShown() => Hud?.ShowTitleScreen();

    private void OnRunShown() => Hud?.HideTitleScreen();
}
