using System.Globalization;
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Levels;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// One level's row on YOUR LEVELS: where it came from, its name, tier, length and its line of the loop (best,
/// attempts), then PLAY, PRACTICE, WATCH, CODE and DELETE once it is proven; while it is checked, how far its proof
/// is; when it is unfair, where it fails instead of PLAY. DELETE asks first, in the row itself.
/// </summary>
internal sealed class YourLevelRow
{
    public static readonly Vector2 RowSize = new(1780f, 92f);
    private static readonly Color s_back = new(0.05f, 0.07f, 0.13f, 0.95f);
    private static readonly Color s_badge = new(0.55f, 0.8f, 1f, 1f);
    private static readonly Color s_today = new(1f, 0.85f, 0.2f, 1f);
    private const int TextSize = 21;
    /// <summary>Characters of a verdict shown in the row; the rest is cut with an ellipsis.</summary>
    private const int VerdictChars = 62;
    /// <summary>Characters of a name shown in the row.</summary>
    private const int NameChars = 28;

    private readonly YourLevelsScreen _screen;
    private readonly ShelfEntry _entry;
    private Text? _progress;
    private ProofStep? _shownStep;

    public YourLevelRow(YourLevelsScreen screen, ShelfEntry entry)
    {
        _screen = screen;
        _entry = entry;
    }

    public ShelfEntry Entry => _entry;

    public GameObject Build(RectTransform list, int index, Vector2 at, bool confirmingDelete, Preferences prefs, DateOnly today, Font? font)
    {
        var e = _entry;
        var row = NewImage(list, string.Format(CultureInfo.InvariantCulture, "Row_{0}", index), s_back);
        row.type = ImageType.Sliced;
        row.sprite = HudSprites.GetNeonBoxSprite();
        row.color = e.Status switch
        {
            ShelfStatus.Proven => HudPalette.Cyan,
            ShelfStatus.Unfair => HudPalette.WarnText,
            _ => HudPalette.Off,
        };
        row.raycastTarget = false;
        var rt = row.rectTransform;
        rt.anchoredPosition = at;
        rt.sizeDelta = RowSize;

        var badge = MakeText(rt, "Origin", OriginText(e, today), TextSize, true, TextAnchor.MiddleCenter, e.Origin == ShelfOrigin.Daily ? s_today : s_badge, font);
        Place(badge.rectTransform, Centre, Centre, new(-790f, 0f), new(170f, 30f));
        var name = MakeText(rt, "Name", Cut(e.Title, NameChars), 26, true, TextAnchor.MiddleLeft, Color.white, font);
        Place(name.rectTransform, Centre, Centre, new(-400f, 18f), new(600f, 34f));
        var facts = MakeText(rt, "Facts", FactsText(e, prefs), TextSize, true, TextAnchor.MiddleLeft, HudPalette.DimText, font);
        Place(facts.rectTransform, Centre, Centre, new(-400f, -20f), new(600f, 28f));

        if (confirmingDelete) AddConfirm(rt, font);
        else if (e.Status == ShelfStatus.Proven) AddPlayButtons(rt, font);
        else AddStatus(rt, font);
        return row.gameObject;
    }

    /// <summary>Per frame while the row is shown: a proof's progress, written only when it moved.</summary>
    public void ShowProgress()
    {
        if (_progress is null) return;
        var step = _entry.Progress;
        if (step == _shownStep) return;
        _shownStep = step;
        SetText(_progress, ProgressText(step));
    }

    private void AddPlayButtons(RectTransform row, Font? font)
    {
        var screen = _screen;
        var e = _entry;
        Button(row, "PlayButton", "▶ PLAY", new(20f, 0f), 170f, () => screen.Play(e), HudPalette.Go, font);
        Button(row, "PracticeButton", "◆ PRACTICE", new(215f, 0f), 200f, () => screen.Practice(e), HudPalette.Practice, font);
        var watch = Button(row, "WatchButton", "WATCH", new(410f, 0f), 170f, () => screen.Watch(e), HudPalette.Demo, font);
        watch.GetComponent<Button>()!.interactable = e.Playable?.Run is not null;
        Button(row, "CodeButton", "COPY CODE", new(600f, 0f), 190f, () => screen.CopyCode(e), HudPalette.Cyan, font);
        Button(row, "DeleteButton", "DELETE", new(785f, 0f), 160f, () => screen.AskDelete(e), HudPalette.Exit, font);
    }

    private void AddStatus(RectTransform row, Font? font)
    {
        var e = _entry;
        if (e.Status == ShelfStatus.Checking)
        {
            _progress = MakeText(row, "Progress", ProgressText(e.Progress), TextSize, true, TextAnchor.MiddleLeft, HudPalette.Gold, font);
            Place(_progress.rectTransform, Centre, Centre, new(300f, 0f), new(760f, 30f));
            _shownStep = e.Progress;
        }
        else
        {
            var where = MakeText(row, "FailsAt", FailText(e), TextSize, true, TextAnchor.MiddleLeft, HudPalette.WarnText, font);
            Place(where.rectTransform, Centre, Centre, new(300f, 18f), new(760f, 28f));
            var why = MakeText(row, "Verdict", Cut(WhyText(e), VerdictChars), TextSize, true, TextAnchor.MiddleLeft, HudPalette.DimText, font);
            Place(why.rectTransform, Centre, Centre, new(300f, -18f), new(760f, 28f));
        }
        var screen = _screen;
        Button(row, "DeleteButton", "DELETE", new(785f, 0f), 160f, () => screen.AskDelete(e), HudPalette.Exit, font);
    }

    private void AddConfirm(RectTransform row, Font? font)
    {
        var screen = _screen;
        var e = _entry;
        var ask = MakeText(row, "Confirm", e.FileName is null ? "TAKE IT OFF THE LIST?" : "DELETE ITS FILE TOO?", TextSize, true,
            TextAnchor.MiddleRight, HudPalette.Exit, font);
        Place(ask.rectTransform, Centre, Centre, new(220f, 0f), new(460f, 30f));
        // The first button the keys reach is the harmless one.
        Button(row, "KeepButton", "✕ KEEP", new(560f, 0f), 170f, screen.CancelDelete, HudPalette.Cyan, font);
        Button(row, "ConfirmDeleteButton", "YES, DELETE", new(760f, 0f), 200f, () => screen.Delete(e), HudPalette.Exit, font);
    }

    private static GameObject Button(RectTransform row, string name, string label, Vector2 at, float width, Action click, Color colour, Font? font) =>
        CreateNeonButton(row, name, label, at, new(width, 58f), TextSize, click, font, colour);

    // ---- the words ----

    /// <summary>Text as a label may show it: control characters made visible, cut to <paramref name="max"/> with "...".</summary>
    public static string Cut(string text, int max)
    {
        string shown = Core.JumpSchedule.Shown(text, max);
        return shown.EndsWith('…') ? shown[..^1] + "..." : shown;
    }

    public static string OriginText(ShelfEntry e, DateOnly today) => e.Origin switch
    {
        ShelfOrigin.Daily when e.Day == today => "TODAY",
        ShelfOrigin.Daily when e.Day is { } day => day.ToString("MMM d", CultureInfo.InvariantCulture).ToUpperInvariant(),
        ShelfOrigin.Seeded => "SEED",
        _ => "IMPORTED",
    };

    /// <summary>"TIER 3 • 90s • BEST 63% • 12 ATTEMPTS" (tier and length once the level is known).</summary>
    public static string FactsText(ShelfEntry e, Preferences prefs)
    {
        if (e.Level is not { } level) return "LOOKING FOR ITS LEVEL";
        var inv = CultureInfo.InvariantCulture;
        string text = string.Format(inv, "TIER {0} • {1:F0}s", level.Layout.Tier, level.Layout.Length / RunSpeed.UnitsPerSecond);
        if (e.Hash is not { } hash || !LevelRecords.IsHash(hash)) return text;
        var keys = LevelRecords.ForHash(hash);
        int attempts = LevelRecords.Attempts(prefs, keys);
        float best = LevelRecords.BestPercent(prefs, keys);
        if (best >= 100f) text += " • DONE";
        else if (best > 0f) text += " • " + LevelCard.BestText(best);
        if (attempts > 0) text += string.Format(inv, " • {0} ATTEMPT{1}", attempts, attempts == 1 ? "" : "S");
        return text;
    }

    public static string ProgressText(ProofStep? step)
    {
        var inv = CultureInfo.InvariantCulture;
        return step switch
        {
            null => "WAITING FOR ITS FAIRNESS CHECK",
            { Stage: ProofStage.Searching } s => string.Format(inv, "PROVING: SEARCHING FOR A RUN, Z {0:F0} / {1}", s.Z, s.Total),
            { Stage: ProofStage.Centring } => "PROVING: CENTRING THE RUN",
            { Stage: ProofStage.Measuring } s => string.Format(inv, "PROVING: MEASURING INPUT {0} / {1}", s.Done, s.Total),
            _ => "PROVING",
        };
    }

    /// <summary>
    /// The second line of an unfair row: for no winning run at all, that; otherwise the proof's own reason, less the
    /// place the first line already gives.
    /// </summary>
    public static string WhyText(ShelfEntry e)
    {
        if (e.NoWinningRun) return "no winning run found: not even perfect timing gets past it";
        int colon = e.Message.IndexOf(": ", StringComparison.Ordinal);
        return colon > 0 && e.Message.StartsWith("too tight", StringComparison.Ordinal) ? e.Message[(colon + 2)..] : e.Message;
    }

    public static string FailText(ShelfEntry e) =>
        e.FailZ > 0f
            ? string.Format(CultureInfo.InvariantCulture, "NOT FAIR: FAILS AT Z {0:F1}{1}", e.FailZ,
                e.FailPiece.Length > 0 ? " (" + Cut(e.FailPiece, 24).ToUpperInvariant() + ")" : "")
            : "NOT FAIR";
}
