/*
 * Builds the game's interface in code as one tree under a canvas, and can also wire a tree that
 * already exists. CreateRuntimeHUD makes the canvas and its GameHUD first, then the screens one
 * after another, and stores the elements that change later in the component's fields.
 * BindAllButtons goes the other way: it looks buttons up by path and gives each its action, so the
 * object names used in building and the paths used in binding must stay the same. NewGo makes and
 * parents the elements below the canvas, while Place and Pin set where they stand.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;

namespace Lumivane.Gameplay;

public partial class GameHUD
{
    /// <summary>
    /// Used for a button's box when the caller names no colour. It has the same value as s_cyan,
    /// which colours the titles, so a new shade of cyan has to be set in both.
    /// </summary>
    public static readonly Color DefaultButtonColor = new(0f, 0.95f, 1f, 1f);
    public static readonly Color DefaultButtonTextColor = new(0.92f, 0.98f, 1f, 1f);
    private static readonly Color s_exitColor = new(1f, 0.35f, 0.45f, 1f);
    private static readonly Color s_cyan = new(0f, 0.95f, 1f, 1f);
    /// <summary>
    /// Only the red, green and blue count: CreatePanel puts each panel's own alpha in place of this
    /// one.
    /// </summary>
    private static readonly Color s_panelColor = new(0.02f, 0.03f, 0.06f, 1f);
    /// <summary>
    /// Given as both anchor and pivot, it makes an offset run from the parent's middle to the
    /// element's middle, with y going up.
    /// </summary>
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);

    /// <summary>Picks the built-in font the texts use: the legacy runtime font, else Arial, else none.</summary>
    internal static Font? ChooseFont() => Font.GetBuiltin(Font.LegacyRuntime) ?? Font.GetBuiltin(Font.Arial);

    /// <summary>Builds the whole interface tree under a new "HUD_Canvas" and returns its component.</summary>
    public static GameHUD CreateRuntimeHUD()
    {
        // May be null; the makers below then leave a text's font as it was created.
        var font = ChooseFont();
        // Added only when none is found, so building the interface a second time does not add a
        // second one.
        if (EngineObject.FindObjectOfType<EventSystem>() is null)
            new GameObject("EventSystem").AddComponent<EventSystem>();

        var rootGo = new GameObject("HUD_Canvas");
        var canvas = rootGo.AddComponent<Canvas>();
        // The sizes and offsets below are in units of a 1920 by 1080 screen; the 0.5 weighs width
        // and height equally when the real screen has another shape.
        canvas.referenceResolution = new Vector2(1920f, 1080f);
        canvas.matchWidthOrHeight = 0.5f;
        // The component has to exist before the screens, because the buttons take its methods as
        // their actions. Its fields are filled only further down, so no action may run while the
        // tree is being built.
        var hud = rootGo.AddComponent<GameHUD>();
        var root = rootGo.GetComponent<RectTransform>()!;

        // In-run display.
        var inGame = NewRect(root, "InGameHUD");
        // Fills the canvas, so anchors at this object's corners and edges are those of the screen.
        inGame.Stretch();
        var header = MakeText(inGame, "LevelHeader", "LVL 1: FLAME GENESIS (45s)", 17, true, TextAnchor.MiddleCenter, s_cyan, font);
        // The top centre stacks downwards without overlap: the header takes 8 to 30 units below
        // the screen's edge, the bar 32 to 46 and the practice label 52 to 78. Making one taller
        // means moving those under it.
        Place(header.rectTransform, new(0.5f, 1f), new(0.5f, 1f), new(0f, -8f), new(600f, 22f));

        var barRt = NewRect(inGame, "ProgressBar");
        Place(barRt, new(0.5f, 1f), new(0.5f, 1f), new(0f, -32f), new(600f, 14f));
        var bg = NewImage(barRt, "Background", new Color(0.12f, 0.12f, 0.18f, 0.85f));
        bg.rectTransform.Stretch();
        var fillArea = NewRect(barRt, "Fill Area");
        fillArea.Stretch();
        var fill = NewImage(fillArea, "Fill", new Color(0f, 1f, 0.75f, 1f));
        fill.rectTransform.Stretch();
        var slider = barRt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.targetGraphic = fill;
        // With a range of 0 to 1 the bar takes progress as a fraction, so half the level is 0.5
        // and not 50.
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0f;
        var percent = MakeText(barRt, "PercentText", "0%", 18, true, TextAnchor.MiddleLeft, Color.white, font);
        // Anchored to the bar's right end with its own left edge as pivot, so it starts 15 units
        // past the bar and longer text grows away from it.
        Place(percent.rectTransform, new(1f, 0.5f), new(0f, 0.5f), new(15f, 0f), new(100f, 30f));
        // The best progress ever reached, as a thin mark across the bar (placed when there is one).
        var bestTick = NewImage(barRt, "BestTick", BestTickColor);
        bestTick.raycastTarget = false;
        bestTick.gameObject.SetActive(false);
        var practiceLabel = MakeText(inGame, "PracticeLabel", "PRACTICE", 20, true, TextAnchor.MiddleCenter, PracticeColor, font);
        Place(practiceLabel.rectTransform, new(0.5f, 1f), new(0.5f, 1f), new(0f, -52f), new(300f, 26f));
        practiceLabel.gameObject.SetActive(false);

        // The zero position is only a filler: the button is made centre-anchored, and Pin then
        // sets anchor, pivot and offset. Pin therefore has to come after the making.
        var levelsBtn = CreateNeonButton(inGame, "LevelsButton", "🗺  LEVELS", Vector2.Zero, new(170f, 58f), 22f, hud.ShowLevelSelect, font);
        Pin(levelsBtn, new(0f, 1f), new(30f, -20f));
        var pauseBtn = CreateNeonButton(inGame, "PauseButton", "❚❚", Vector2.Zero, new(192f, 192f), 72f, hud.TogglePause, font);
        // With its size of 192 the button covers 25 to 217 units from the right edge and 20 to 212
        // from the top.
        Pin(pauseBtn, new(1f, 1f), new(-25f, -20f));

        var fps = MakeText(root, "FPS_Counter", "60 FPS", 20, true, TextAnchor.MiddleRight, new Color(0.2f, 1f, 0.4f, 1f), font);
        // The right edge lies 235 units in, which leaves 18 between the counter and the pause
        // button's left edge at 217. A wider pause button needs a larger offset here.
        Place(fps.rectTransform, new(1f, 1f), new(1f, 1f), new(-235f, -34f), new(140f, 30f));
        // The counter hangs on the root and not on the in-run display, so hiding that display does
        // not hide it; the setting decides how it starts.
        fps.gameObject.SetActive(GameSettings.ShowFPS);

        var banner = MakeText(inGame, "AttemptBanner", "ATTEMPT 1", 44, true, TextAnchor.MiddleCenter, Color.white, font);
        Place(banner.rectTransform, s_centre, s_centre, new(0f, 90f), new(600f, 80f));
        // The group also covers NewBest, a child of the banner, so one alpha fades both together.
        var bannerGroup = banner.gameObject.AddComponent<CanvasGroup>();
        var newBest = MakeText(banner.rectTransform, "NewBest", "NEW BEST!", 30, true, TextAnchor.MiddleCenter, NewBestColor, font);
        Place(newBest.rectTransform, s_centre, s_centre, new(0f, 56f), new(600f, 40f));
        newBest.gameObject.SetActive(false);

        // Pause screen.
        var pause = CreatePanel(root, "PausePanel", 0.94f);
        var pauseTitle = MakeText(pause, "Title", "PAUSED", 58, true, TextAnchor.MiddleCenter, s_cyan, font);
        Place(pauseTitle.rectTransform, s_centre, s_centre, new(0f, 305f), new(650f, 75f));
        var pauseSize = new Vector2(400f, 60f);
        // The column steps down by 88 units, from 205 to -323, which leaves 28 between buttons 60
        // high. An added button should keep the step or the whole column has to move.
        CreateNeonButton(pause, "ResumeButton", "▶   RESUME", new(0f, 205f), pauseSize, 24f, hud.ResumeGame, font);
        CreateNeonButton(pause, "RestartButton", "↻   RESTART", new(0f, 117f), pauseSize, 24f, hud.RestartFromPause, font);
        CreateNeonButton(pause, "LevelsButton", "🗺   SELECT LEVEL", new(0f, 29f), pauseSize, 24f, hud.ShowLevelSelect, font);
        // The argument tells where the settings were opened from: false here, true on the title
        // screen.
        CreateNeonButton(pause, "SettingsButton", "⚙   SETTINGS", new(0f, -59f), pauseSize, 24f, () => hud.ShowSettings(false), font);
        CreateNeonButton(pause, "MainMenuButton", "🏠   MAIN MENU", new(0f, -147f), pauseSize, 24f, hud.ReturnToMainMenu, font);
        CreateNeonButton(pause, "ExitButton", "✕   EXIT GAME", new(0f, -235f), pauseSize, 24f, hud.QuitGame, font, s_exitColor);
        // Starts with the wording for practice being off; its label is kept in practiceToggleText
        // so that it can be rewritten.
        var practiceBtn = CreateNeonButton(pause, "PracticeButton", PracticeToggleText(false), new(0f, -323f), pauseSize, 24f, hud.TogglePracticeFromPause, font, PracticeColor);
        // Switched off only after its children are made; they stay in the tree and the fields can
        // still point to them.
        pause.gameObject.SetActive(false);

        // Victory screen.
        var victory = CreatePanel(root, "VictoryPanel", 0.95f);
        var vTitle = MakeText(victory, "Title", "LEVEL COMPLETE!", 56, true, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.1f, 1f), font);
        Place(vTitle.rectTransform, s_centre, s_centre, new(0f, 130f), new(800f, 80f));
        var vStats = MakeText(victory, "Stats", "COMPLETED IN 1 ATTEMPTS!", 24, false, TextAnchor.MiddleCenter, Color.white, font);
        Place(vStats.rectTransform, s_centre, s_centre, new(0f, 65f), new(600f, 40f));
        var vRun = MakeText(victory, "RunStats", "", 22, true, TextAnchor.MiddleCenter, new Color(0.75f, 0.9f, 1f, 1f), font);
        Place(vRun.rectTransform, s_centre, s_centre, new(0f, 38f), new(700f, 24f));
        var vSize = new Vector2(380f, 64f);
        // VictorySlots holds the buttons' heights measured from the panel's centre. Indices 0 to 2
        // are read here, so with fewer entries the build fails.
        var next = CreateNeonButton(victory, "NextLevelButton", "NEXT LEVEL ▶", new(0f, VictorySlots[0]), vSize, 24f, NextLevelAction, font, new Color(0f, 1f, 0.65f, 1f));
        CreateNeonButton(victory, "PlayAgainButton", "↻ PLAY AGAIN", new(0f, VictorySlots[1]), vSize, 24f, PlayAgainAction, font);
        CreateNeonButton(victory, "SelectLevelButton", "🗺 SELECT LEVEL", new(0f, VictorySlots[2]), vSize, 24f, hud.ShowLevelSelect, font);
        victory.gameObject.SetActive(false);

        // Level select.
        var select = CreatePanel(root, "LevelSelectPanel", 0.97f);
        var top = new Vector2(0.5f, 1f);
        var sTitle = MakeText(select, "Title", "SELECT LEVEL", 46, true, TextAnchor.MiddleCenter, s_cyan, font);
        Place(sTitle.rectTransform, top, top, new(0f, -38f), new(900f, 54f));
        var prev = CreateNeonButton(select, "PrevTierButton", "◀ PREV TIER", Vector2.Zero, new(230f, 50f), 20f, hud.PrevTier, font);
        // The pivot is the button's top centre, so this one reaches from -655 to -425 across. The
        // tier title, 700 wide, begins at -350, which leaves 75 units free; the next button
        // mirrors it on the right.
        Pin(prev, top, new(-540f, -96f));
        var tierTitle = MakeText(select, "TierTitle", "TIER 1: INITIATION (45s | Огонь)", 25, true, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.1f, 1f), font);
        Place(tierTitle.rectTransform, top, top, new(0f, -96f), new(700f, 34f));
        var nextTier = CreateNeonButton(select, "NextTierButton", "NEXT TIER ▶", Vector2.Zero, new(230f, 50f), 20f, hud.NextTier, font);
        Pin(nextTier, top, new(540f, -96f));
        var progress = MakeText(select, "ProgressText", "COMPLETED: 0 / 50   |   UNLOCKED: 1 / 50", 19, true, TextAnchor.MiddleCenter, new Color(0.75f, 0.85f, 0.95f, 1f), font);
        Place(progress.rectTransform, top, top, new(0f, -145f), new(800f, 26f));
        var grid = NewRect(select, "LevelGrid");
        // Only an empty area is made here, 1640 by 480 with its centre 70 below the screen's;
        // levelGridContainer passes it on.
        Place(grid, s_centre, s_centre, new(0f, -70f), new(1640f, 480f));
        var close = CreateNeonButton(select, "CloseCrossButton", "✕", Vector2.Zero, new(100f, 100f), 44f, hud.HideLevelSelect, font);
        Pin(close, new(1f, 1f), new(-25f, -20f));
        var menu = CreateNeonButton(select, "MainMenuButton", "🏠 MENU", Vector2.Zero, new(170f, 58f), 22f, hud.ReturnToMainMenu, font);
        Pin(menu, new(0f, 1f), new(30f, -20f));
        select.gameObject.SetActive(false);

        // The recorded run playing by itself says so, over the in-run display or alone.
        var demo = MakeText(root, "DemoLabel", "DEMO", 30, true, TextAnchor.MiddleCenter, DemoColor, font);
        Place(demo.rectTransform, new(0.5f, 0f), new(0.5f, 0f), new(0f, 40f), new(900f, 40f));
        demo.gameObject.SetActive(false);

        // From here the finished elements go into the component's fields. A new element that has
        // to change during the game needs its own line here, besides being built.
        hud.progressBar = slider;
        hud.bestTick = bestTick.rectTransform;
        hud.practiceLabel = practiceLabel;
        hud.newBestText = newBest;
        hud.practiceToggleText = practiceBtn.transform.Find("Text")?.GetComponent<Text>();
        hud.victoryRunText = vRun;
        hud.demoLabel = demo;
        hud.progressPercentageText = percent;
        hud.levelHeaderText = header;
        hud.attemptText = banner;
        hud.attemptCanvasGroup = bannerGroup;
        hud.victoryPanel = victory.gameObject;
        hud.victoryTitleText = vTitle;
        hud.victoryStatsText = vStats;
        hud.nextLevelButtonObj = next;
        hud.pausePanel = pause.gameObject;
        hud.pauseButton = pauseBtn.GetComponent<Button>();
        hud.inGameHudRoot = inGame.gameObject;
        hud.levelSelectPanel = select.gameObject;
        hud.tierTitleText = tierTitle;
        hud.levelSelectProgressText = progress;
        hud.levelGridContainer = grid;
        hud.prevTierButton = prev.GetComponent<Button>();
        hud.nextTierButton = nextTier.GetComponent<Button>();
        hud.fpsCounterText = fps;

        // Title screen.
        var title = NewRect(root, "TitleScreenPanel");
        title.Stretch();
        // One group over the whole title screen, so its alpha acts on the background and the
        // buttons alike.
        var titleGroup = title.gameObject.AddComponent<CanvasGroup>();
        // Gives null when the picture is not there, and the screen then falls back to a plain
        // colour with the name as text.
        var art = rootGo.world.Resources.Load("TitleScreen_Art");
        Graphic background;
        if (art is not null)
        {
            var raw = NewGo(title, "Background").AddComponent<RawImage>();
            raw.texture = art;
            background = raw;
        }
        else
        {
            background = NewImage(title, "Background", new Color(0.04f, 0.04f, 0.08f, 1f));
            // Without the picture the screen would carry no name at all.
            var logo = MakeText(title, "Logo", "LUMIVANE", 110, true, TextAnchor.MiddleCenter, s_cyan, font);
            Place(logo.rectTransform, s_centre, s_centre, new(0f, 330f), new(1200f, 150f));
        }
        // White shows the picture in its own colours; the plain background keeps the dark colour
        // it was made with.
        background.color = art is not null ? Color.white : background.color;
        background.raycastTarget = false;
        background.rectTransform.Stretch();
        var tSize = new Vector2(450f, 82f);
        // Four places, 112 units apart from 138 down to -198, leave 30 between buttons 82 high.
        CreateNeonButton(title, "StartRunButton", "▶  START RUN", new(0f, 138f), tSize, 28f, hud.StartGameFromTitle, font, DefaultButtonColor);
        CreateNeonButton(title, "TitleLevelsButton", "🗺  LEVELS", new(0f, 26f), tSize, 28f, hud.ShowLevelSelect, font);
        CreateNeonButton(title, "TitleSettingsButton", "⚙  SETTINGS", new(0f, -86f), tSize, 28f, () => hud.ShowSettings(true), font);
        var sound = CreateNeonButton(title, "TitleSoundButton", "🔊  SOUND: ON", new(0f, -86f), tSize, 28f, hud.ToggleSoundFromTitle, font);
        // It shares the height of -86 with the settings button, so it must stay hidden while that
        // one shows. It is still built, so titleSoundText and its path in BindAllButtons have
        // something to find.
        sound.SetActive(false);
        CreateNeonButton(title, "ExitButton", "✕  EXIT", new(0f, -198f), tSize, 28f, hud.QuitGame, font, s_exitColor);
        hud.titleCanvasGroup = titleGroup;
        // Set only when the plain colour stands in for the picture; with the picture it is null,
        // so users of the field must allow for that.
        hud.titleBackdrop = art is null ? background : null;
        hud.titleSoundText = sound.transform.Find("Text")?.GetComponent<Text>();
        // Unlike the pause, victory and level panels, this one is not switched off here.
        hud.titleScreenPanel = title.gameObject;

        // Settings and the screens it opens.
        BuildSettingsScreens(hud, root, font);

        // Comes last, once the settings screens are built and the fields above are set.
        hud.UpdateSettingsDisplay();
        return hud;
    }

    /// <summary>
    /// Makes one text button: a nine-sliced neon box in the button colour with a stretched, bold, centred label
    /// "Text" that is not a pointer target. The button keeps the centre anchor and pivot.
    /// </summary>
    public static GameObject CreateNeonButton(RectTransform parent, string name, string text, Vector2 pos, Vector2 size,
        float fontSize, Action? onClick, Font? font, Color? buttonColor = null, Color? textColor = null)
    {
        var go = NewGo(parent, name);
        var image = go.AddComponent<Image>();
        image.sprite = GetNeonBoxSprite();
        image.type = ImageType.Sliced;
        image.color = buttonColor ?? DefaultButtonColor;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        var colors = button.colors;
        // Normal and selected are the same white, so a button that stays selected after a click
        // looks no different from one at rest.
        colors.normalColor = new Color(1f, 1f, 1f, 1f);
        colors.highlightedColor = new Color(0.8f, 1f, 1f, 1f);
        colors.pressedColor = new Color(0f, 0.85f, 1f, 0.55f);
        colors.selectedColor = new Color(1f, 1f, 1f, 1f);
        // The changed colours are assigned back as a whole; a new state colour has to be set
        // before this line.
        button.colors = colors;
        var rt = go.GetComponent<RectTransform>()!;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;

        // The name matters: the builder finds the practice and sound labels again by looking for a
        // child called "Text", and after a rename those fields would silently be null.
        var label = NewGo(rt, "Text").AddComponent<Text>();
        label.raycastTarget = false;
        if (font is not null) label.font = font;
        label.text = text;
        // A size of 22.5 becomes 22 and 23.5 becomes 24.
        label.fontSize = RoundFontSize(fontSize);
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = textColor ?? DefaultButtonTextColor;
        label.rectTransform.Stretch();
        // Without an action the button is still drawn and reacts to the pointer, but a click does
        // nothing.
        if (onClick is not null) button.onClick.AddListener(onClick);
        return go;
    }

    /// <summary>Font sizes are whole pixels, a half going to the even neighbour.</summary>
    public static int RoundFontSize(float size) => (int)MathF.Round(size, MidpointRounding.ToEven);

    /// <summary>
    /// The manager is looked up at the click and not when the button is made, so the button may be
    /// built before it exists; a click with no manager does nothing.
    /// </summary>
    private static void NextLevelAction() => GameManager.Instance?.LoadNextLevel();
    private static void PlayAgainAction() => GameManager.Instance?.RestartGame();

    /// <summary>Wires buttons laid out under this object by their paths; each ends up with exactly one action.</summary>
    public void BindAllButtons()
    {
        // Paths start at this object's children. A path that leads to no button is skipped without
        // an error, so a misspelt or renamed one shows only as a button left without its action
        // from here.
        Bind("InGameHUD/LevelsButton", ShowLevelSelect);
        // The field changes only when the button was found; otherwise it keeps the reference it
        // had.
        if (Bind("InGameHUD/PauseButton", TogglePause) is { } pb) pauseButton = pb;
        Bind("PausePanel/ResumeButton", ResumeGame);
        Bind("PausePanel/RestartButton", RestartFromPause);
        Bind("PausePanel/LevelsButton", ShowLevelSelect);
        Bind("PausePanel/SettingsButton", () => ShowSettings(false));
        Bind("PausePanel/MainMenuButton", ReturnToMainMenu);
        Bind("PausePanel/ExitButton", QuitGame);
        // The label is fetched again along with the button, so later changes of wording reach the
        // text in this tree.
        if (Bind("PausePanel/PracticeButton", TogglePracticeFromPause) is { } pr) practiceToggleText = LabelOf(pr);
        if (Bind("VictoryPanel/NextLevelButton", NextLevelAction) is { } nb) nextLevelButtonObj = nb.gameObject;
        Bind("VictoryPanel/PlayAgainButton", PlayAgainAction);
        Bind("VictoryPanel/SelectLevelButton", ShowLevelSelect);
        if (Bind("LevelSelectPanel/PrevTierButton", PrevTier) is { } prev) prevTierButton = prev;
        if (Bind("LevelSelectPanel/NextTierButton", NextTier) is { } next) nextTierButton = next;
        Bind("LevelSelectPanel/CloseCrossButton", HideLevelSelect);
        Bind("LevelSelectPanel/MainMenuButton", ReturnToMainMenu);
        Bind("TitleScreenPanel/StartRunButton", StartGameFromTitle);
        Bind("TitleScreenPanel/TitleLevelsButton", ShowLevelSelect);
        Bind("TitleScreenPanel/TitleSettingsButton", () => ShowSettings(true));
        Bind("TitleScreenPanel/TitleSoundButton", ToggleSoundFromTitle);
        Bind("TitleScreenPanel/ExitButton", QuitGame);
        if (Bind("SettingsPanel/SoundButton", ToggleSoundFromSettings) is { } sb) settingsSoundText = LabelOf(sb);
        if (Bind("SettingsPanel/FpsButton", ToggleFpsFromSettings) is { } fb) settingsFpsText = LabelOf(fb);
        if (Bind("SettingsPanel/UnlockAllButton", ToggleUnlockAllFromSettings) is { } ub) settingsUnlockAllText = LabelOf(ub);
        if (Bind("SettingsPanel/GraphicsButton", ToggleGraphicsFromSettings) is { } gb) settingsGraphicsText = LabelOf(gb);
        Bind("SettingsPanel/BackButton", HideSettings);

        // These three are not buttons, so they are looked up directly, with the same rule: what is
        // not found leaves its field as it was.
        if (transform.Find("SettingsPanel/UnlockSubtitle")?.GetComponent<Text>() is { } sub) settingsUnlockAllSubtitle = sub;
        if (transform.Find("SettingsPanel") is { } sp) settingsPanel = sp.gameObject;
        if (transform.Find("FPS_Counter")?.GetComponent<Text>() is { } fc) fpsCounterText = fc;
    }

    private Button? Bind(string path, Action action)
    {
        var button = transform.Find(path)?.GetComponent<Button>();
        if (button is null) return null;
        // Clearing first lets binding run again, or run on a tree the builder has already wired.
        // With TogglePause attached twice, one click would pause and resume at once.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
        return button;
    }

    /// <summary>
    /// Includes inactive objects because the pause and victory panels, among others, are hidden
    /// when built; a label inside them would otherwise be missed.
    /// </summary>
    private static Text? LabelOf(Button b) => b.GetComponentInChildren<Text>(includeInactive: true);

    // ---- element makers ----

    private static GameObject NewGo(RectTransform parent, string name)
    {
        var go = new GameObject(name, parent.world);
        // Added to each element, which is why the callers may take its RectTransform without a
        // null check.
        go.AddComponent<RectTransform>();
        // False keeps the local values instead of the place in the world, so the canvas's scale
        // does not creep into a new element's size and offset.
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private static RectTransform NewRect(RectTransform parent, string name) => NewGo(parent, name).GetComponent<RectTransform>()!;

    /// <summary>
    /// Leaves raycastTarget as the image comes; callers switch it off for marks and backgrounds
    /// that should not catch the pointer.
    /// </summary>
    private static Image NewImage(RectTransform parent, string name, Color color)
    {
        var image = NewGo(parent, name).AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>
    /// Takes a whole font size, unlike CreateNeonButton, which rounds a fractional one.
    /// </summary>
    private static Text MakeText(RectTransform parent, string name, string text, int size, bool bold, TextAnchor align, Color color, Font? font)
    {
        var t = NewGo(parent, name).AddComponent<Text>();
        if (font is not null) t.font = font;
        t.text = text;
        t.fontSize = size;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.alignment = align;
        t.color = color;
        return t;
    }

    /// <summary>A full-screen panel whose dark background also catches the pointer, so nothing below is clickable.</summary>
    private static RectTransform CreatePanel(RectTransform parent, string name, float alpha)
    {
        var go = NewGo(parent, name);
        var rt = go.GetComponent<RectTransform>()!;
        rt.Stretch();
        var image = go.AddComponent<Image>();
        // The panels pass 0.94 to 0.97, so a trace of what lies behind still shows through.
        image.color = new Color(s_panelColor.r, s_panelColor.g, s_panelColor.b, alpha);
        image.raycastTarget = true;
        return rt;
    }

    /// <summary>
    /// Puts the element's pivot at the parent's anchor point, moved by pos. The size is the real
    /// width and height only because the anchor is a single point; on a stretched element the same
    /// numbers would be added to the parent's size.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        rt.SetAnchor(anchor);
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
    }

    /// <summary>Pins a factory button to a corner: anchor and pivot at that corner, then the offset.</summary>
    private static void Pin(GameObject button, Vector2 corner, Vector2 pos)
    {
        // Leaves the size as it is. With corner (1, 1) and offset (-25, -20) the button's right
        // edge stands 25 units in and its top edge 20 down, whatever its size; a point on an edge,
        // such as the top centre, works the same way.
        var rt = button.GetComponent<RectTransform>()!;
        rt.SetAnchor(corner);
        rt.pivot = corner;
        rt.anchoredPosition = pos;
    }
}
