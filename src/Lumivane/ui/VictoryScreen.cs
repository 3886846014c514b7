using System.Globalization;
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>The level's finish: its title, the attempts, the run's time and jumps, and where to go next.</summary>
public sealed class VictoryScreen : HudScreen
{
    /// <summary>Heights of the victory screen's button slots, top to bottom.</summary>
    internal static readonly float[] VictorySlots = { -10f, -85f, -160f };

    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    public Text victoryTitleText { get; }
    public Text victoryStatsText { get; }
    public Text victoryRunText { get; }
    private readonly GameObject _nextLevelButton;
    // Without a next level (the last one) these move up a slot, so no empty slot is left.
    private readonly RectTransform[] _buttonsBelowNext;

    public VictoryScreen(GameHUD hud, RectTransform canvas, Font? font) : base(hud, CreatePanel(canvas, "VictoryPanel", 0.95f), new(840f, 400f))
    {
        victoryTitleText = MakeText(rect, "Title", "LEVEL COMPLETE!", 56, true, TextAnchor.MiddleCenter, HudPalette.Gold, font);
        Place(victoryTitleText.rectTransform, Centre, Centre, new(0f, 140f), new(800f, 80f));
        victoryStatsText = MakeText(rect, "Stats", "COMPLETED IN 1 ATTEMPT!", 24, false, TextAnchor.MiddleCenter, Color.white, font);
        Place(victoryStatsText.rectTransform, Centre, Centre, new(0f, 72f), new(600f, 40f));
        victoryRunText = MakeText(rect, "RunStats", "", 22, true, TextAnchor.MiddleCenter, new Color(0.75f, 0.9f, 1f, 1f), font);
        Place(victoryRunText.rectTransform, Centre, Centre, new(0f, 36f), new(700f, 24f));
        var size = new Vector2(380f, 64f);
        _nextLevelButton = CreateNeonButton(rect, "NextLevelButton", "NEXT LEVEL ▶", new(0f, VictorySlots[0]), size, 24f, () => GameManager.Instance?.LoadNextLevel(), font, HudPalette.Go);
        var again = CreateNeonButton(rect, "PlayAgainButton", "↻ PLAY AGAIN", new(0f, VictorySlots[1]), size, 24f, () => GameManager.Instance?.RestartGame(), font);
        var select = CreateNeonButton(rect, "SelectLevelButton", "🗺 SELECT LEVEL", new(0f, VictorySlots[2]), size, 24f, hud.ShowLevelSelect, font);
        _buttonsBelowNext = new[] { again.GetComponent<RectTransform>()!, select.GetComponent<RectTransform>()! };
        panel.SetActive(false);
    }

    /// <summary>True while it is up: behind its 95 % panel the world would only show as ghosts.</summary>
    public bool CoversWorld => IsUp;

    public void Show(int attempts, int levelNum, bool hasNextLevel)
    {
        leftFrom = null;
        HudWidgets.Show(panel, true);
        var gm = GameManager.Instance;
        bool own = levelNum == GameManager.FileLevelNumber && gm is not null;
        SetText(victoryTitleText, own ? Core.JumpSchedule.Shown(gm!.LevelTitle, 28) + " COMPLETED!" : string.Format(s_inv, "LEVEL {0} COMPLETED!", levelNum));
        SetText(victoryStatsText, string.Format(s_inv, "FINISHED IN {0}! ({1:F0}s RUN)", Plural.Of(attempts, "ATTEMPT"),
            own ? gm!.LevelSeconds : LevelDatabase.GetLevel(levelNum).Duration));        HudWidgets.Show(_nextLevelButton, hasNextLevel);
        int first = hasNextLevel ? 1 : 0;
        for (int i = 0; i < _buttonsBelowNext.Length; i++)
        {
            var rt = _buttonsBelowNext[i];
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, VictorySlots[first + i]);
        }
    }

    public void Hide() => HidePanel();

    /// <summary>The line of the run itself: its time and its jumps; a practice run says it was practised.</summary>
    public void ShowRunStats(float seconds, int jumps, bool practice)
    {
        SetText(victoryRunText, string.Format(s_inv, "TIME {0:F2}s   |   {1}", seconds, Plural.Of(jumps, "JUMP")));
        if (practice && GameManager.Instance is { } gm)
            SetText(victoryTitleText, Core.JumpSchedule.Shown(gm.LevelTitle, 28) + " PRACTICED!");
    }
}
