using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;

namespace Lumivane.Gameplay;

/// <summary>
/// The interface's front: it builds the screens (one class each) under one canvas, runs their per-frame work in a
/// fixed order, routes the keys to the screen on top, and takes the game manager's calls. What a screen shows and
/// does lives in that screen's class; which screen is on top, and back, in <see cref="ScreenStack"/>.
/// </summary>
public sealed class GameHUD : Component
{
    public InRunDisplay Display { get; private set; } = null!;
    public FpsCounter Fps { get; private set; } = null!;
    public FirstPlayHints Hints { get; private set; } = null!;
    public PauseScreen PauseMenu { get; private set; } = null!;
    public VictoryScreen Victory { get; private set; } = null!;
    public LevelSelectScreen LevelSelect { get; private set; } = null!;
    public YourLevelsScreen YourLevels { get; private set; } = null!;
    public DemoLabel Demo { get; private set; } = null!;
    public TitleScreen Title { get; private set; } = null!;
    public SettingsScreen Settings { get; private set; } = null!;
    public ResetProgressScreen ResetProgress { get; private set; } = null!;
    public KeyBindingsScreen KeyBindings { get; private set; } = null!;
    public TapAlongScreen TapAlong { get; private set; } = null!;
    public ComfortScreen Comfort { get; private set; } = null!;
    public ComfortQuestionScreen ComfortQuestion { get; private set; } = null!;
    public EditorScreen Editor { get; private set; } = null!;

    /// <summary>The menu screens; the one drawn on top takes the keys and back.</summary>
    public ScreenStack Screens { get; } = new();

    /// <summary>Builds the whole interface under a new "HUD_Canvas" and returns its component.</summary>
    public static GameHUD CreateRuntimeHUD()
    {
        var font = HudWidgets.ChooseFont();
        if (EngineObject.FindObjectOfType<EventSystem>() is null)
            new GameObject("EventSystem").AddComponent<EventSystem>();

        var rootGo = new GameObject("HUD_Canvas");
        var canvas = rootGo.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1920f, 1080f);
        canvas.matchWidthOrHeight = 0.5f;
        var hud = rootGo.AddComponent<GameHUD>();
        var root = rootGo.GetComponent<RectTransform>()!;
        GameSettings.ApplyInterfaceScale(rootGo.world);

        // Built in drawing order, back to front: a screen added later is drawn over the ones before it.
        hud.Display = InRunDisplay.Build(hud, root, font);
        hud.Fps = FpsCounter.Build(root, font);
        hud.Hints = FirstPlayHints.Build(hud, root, font);
        hud.PauseMenu = hud.Add(new PauseScreen(hud, root, font));
        hud.Victory = hud.Add(new VictoryScreen(hud, root, font));
        hud.LevelSelect = hud.Add(new LevelSelectScreen(hud, root, font));
        hud.YourLevels = hud.Add(new YourLevelsScreen(hud, root, font));
        hud.Demo = DemoLabel.Build(root, font);
        hud.Title = hud.Add(new TitleScreen(hud, root, font));
        hud.Settings = hud.Add(new SettingsScreen(hud, root, font));
        hud.ResetProgress = hud.Add(new ResetProgressScreen(hud, root, font));
        hud.KeyBindings = hud.Add(new KeyBindingsScreen(hud, root, font));
        hud.TapAlong = hud.Add(new TapAlongScreen(hud, root, font));
        hud.Comfort = hud.Add(new ComfortScreen(hud, root, font));
        hud.ComfortQuestion = hud.Add(new ComfortQuestionScreen(hud, root, font));
        hud.Editor = hud.Add(new EditorScreen(hud, root, font));

        hud.UpdateSettingsDisplay();
        return hud;
    }

    private T Add<T>(T screen) where T : HudScreen
    {
        Screens.Add(screen);
        return screen;
    }

    /// <summary>The menu screen drawn on top, whose buttons take the keys; null during the run.</summary>
    public HudScreen? TopScreen() => Screens.Top;

    /// <summary>
    /// True while a screen hides the whole picture: the title shown, not fading, on its opaque plain backdrop, the
    /// victory screen, or YOUR LEVELS. The world behind need not be drawn at all.
    /// </summary>
    public bool CoversWorld() => Victory.CoversWorld || Title.CoversWorld || YourLevels.CoversWorld;

    // After every Update (fades, clicks), so the renderer sees this frame's screens.
    public override void LateUpdate() => world.RenderSettings.worldCovered = CoversWorld();

    public override void OnDisable() => world.RenderSettings.worldCovered = false;

    public override void Start()
    {
        UpdateSettingsDisplay();
        Fps.FollowSetting();
        // A first start asks about flashing once, over the title.
        if (Title.IsShown && ComfortQuestionScreen.IsDue(world)) ComfortQuestion.Show();
        if (GameManager.Instance is { } gm)
        {
            UpdateLevelHeader(gm.CurrentLevel, gm.LevelName);
            ShowAttempt(gm.CurrentAttempt);
        }
    }

    /// <summary>One frame of the interface, in this order.</summary>
    public override void Update()
    {
        // 1. The counter, on real time.
        Fps.Tick(world.Time.UnscaledDeltaTime);
        var gm = GameManager.Instance;
        // 2. The run's progress.
        if (gm is not null) Display.ShowProgress(gm.LevelProgressPercentage);
        // 3. The keys: F11, a key binding waiting, a tap-along tap, then pause and back for the screen on top.
        HandleMenuKeys();
        if (gm is null) return;
        // 4. The loop, against the screen now on top: the practice label and best mark, the first-play hints, the
        //    title's idle demo, the count after a pause, a pause on focus loss, the retry key.
        var top = Screens.Top;
        Display.ShowLoop(gm);
        Hints.Tick(gm, top);
        PauseMenu.TickCountIn();
        Title.CountIdle(gm, top);
        YourLevels.Tick(gm, top);
        PauseMenu.PauseOnFocusLoss(gm, top);
        HandleRetry(gm, top);
    }

    private void HandleMenuKeys()
    {
        var input = world.Input;
        // F11, anywhere: full screen and back, kept as the window setting.
        if (input.GetActionDown(InputAction.FullScreen))
        {
            GameSettings.ToggleDisplayMode();
            UpdateSettingsDisplay();
        }
        // A slot waiting for its key takes every key, Escape included.
        if (KeyBindings.bindingCapture is not null)
        {
            KeyBindings.HandleBindingCapture();
            return;
        }
        // So does the seed field while it is being typed in: P, R or Escape are letters and a way out there.
        if (YourLevels.TakesTyping)
        {
            YourLevels.HandleTyping();
            return;
        }
        TapAlong.TakeTap();
        var top = Screens.AimNavigation();

        // On a menu, back (Escape, the pad's east button or Start) leaves it; in the run, pause pauses.
        bool pause = input.GetActionDown(InputAction.Pause);
        bool back = top is not null && input.GetActionDown(InputAction.Back);
        if (!back && !pause) return;
        // During the run (or respawning): pause. A finished run has the victory screen on top instead.
        if (!Screens.Back() && GameManager.Instance is { IsGameStarted: true }) PauseMenu.Pause();
        Screens.AimNavigation();
    }

    /// <summary>Retry (R, the pad's north button) in a run, also from the pause and victory screens; no other screen takes it.</summary>
    private void HandleRetry(GameManager gm, HudScreen? top)
    {
        if (!gm.IsGameStarted || gm.IsDemo || !LoopKeys.Retry(world.Input)) return;
        if (top is not null and not PauseScreen and not VictoryScreen) return;
        if (top is PauseScreen || PauseMenu.IsCountingIn) PauseMenu.ResumeNow();
        gm.Retry();
    }

    // ---- what the game manager calls ----

    public void UpdateLevelHeader(int levelNum, string levelName) => Display.UpdateLevelHeader(levelNum, levelName);

    public void ShowAttempt(int attemptNumber) => ShowAttempt(attemptNumber, newBest: false);

    /// <summary>The attempt banner; <paramref name="newBest"/> adds "NEW BEST!" above it for this fade.</summary>
    public void ShowAttempt(int attemptNumber, bool newBest) => Display.ShowAttempt(attemptNumber, newBest);

    public void ShowTitleScreen()
    {
        Settings.Hide();
        Title.Show();
    }

    public void HideTitleScreen() => Title.Hide();

    public void ShowVictoryScreen(int attempts, int levelNum, bool hasNextLevel) => Victory.Show(attempts, levelNum, hasNextLevel);

    public void HideVictoryScreen() => Victory.Hide();

    /// <summary>The victory screen's line of the run itself: its time and its jumps.</summary>
    public void ShowRunStats(float seconds, int jumps, bool practice) => Victory.ShowRunStats(seconds, jumps, practice);

    public void ShowLevelSelect() => LevelSelect.Show();

    public void HideLevelSelect() => LevelSelect.Hide();

    /// <summary>A recorded run plays by itself: the menus go; the title's demo hides the in-run display too.</summary>
    public void ShowDemo(RunKind kind)
    {
        PauseMenu.Dismiss();
        Victory.Hide();
        LevelSelect.Forget();
        YourLevels.Hide();
        Settings.Hide();
        Title.HidePanel();
        Display.SetShown(kind == RunKind.Watch);
        Demo.Show(kind);
    }

    public void HideDemo()
    {
        Demo.Hide();
        Title.ResetIdle();
    }

    // ---- what several screens share ----

    /// <summary>MAIN MENU: every screen goes, the title comes back fully, and the game leaves its run.</summary>
    public void ReturnToMainMenu()
    {
        world.Time.TimeScale = 1f;
        foreach (var screen in Screens.All)
            if (screen != Title) screen.HidePanel();
        PauseMenu.Dismiss();
        LevelSelect.Forget();
        Title.Show();
        GameManager.Instance?.ReturnToMainMenu();
    }

    public void QuitGame() => world.Application.Quit();

    /// <summary>Every setting's label, on the settings screen and the title's sound button.</summary>
    public void UpdateSettingsDisplay()
    {
        Settings.UpdateDisplay();
        Title.WriteSound(SettingsScreen.SoundText(GameSettings.IsSoundMuted));
    }
}
