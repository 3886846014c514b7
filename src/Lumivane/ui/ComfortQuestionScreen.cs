using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// The one question of a first start, over the title: flashing stays softened (the first button, and what back
/// does) or goes full. Either answer is kept, so it is never asked again; both can be changed in the settings.
/// Only the host's play runs ask (<see cref="AskAtStart"/>): pictures, replays and tests open on the screen they
/// want.
/// </summary>
public sealed class ComfortQuestionScreen : HudScreen
{
    private static readonly WorldLocal<bool> s_askAtStart = new();

    /// <summary>Set by the host before the first frame of a start a player sees.</summary>
    public static void AskAtStart(World world) => s_askAtStart.Set(world, true);

    public ComfortQuestionScreen(GameHUD hud, RectTransform canvas, Font? font) : base(hud, CreatePanel(canvas, "ComfortQuestionPanel", 0.98f), new(1540f, 580f))
    {
        CentredText(rect, "Title", "BEFORE YOU PLAY", 52, HudPalette.Cyan, new(0f, 250f), new(900f, 70f), font);
        CentredText(rect, "Body", "Lumivane pulses with neon light on the beat. Flashing is softened for you.", 26, Color.white, new(0f, 150f), new(1500f, 40f), font);
        CentredText(rect, "Body2", "Choose full flashing only if bright, fast flashes never trouble you.", 26, Color.white, new(0f, 105f), new(1500f, 40f), font);
        CreateNeonButton(rect, "KeepSoftButton", "KEEP FLASHING SOFT", new(-290f, -40f), new(520f, 80f), 28f, () => Answer(reduce: true), font);
        CreateNeonButton(rect, "FullFlashingButton", "FULL FLASHING", new(290f, -40f), new(520f, 80f), 28f, () => Answer(reduce: false), font, HudPalette.Exit);
        CentredText(rect, "Later", "Flashing, motion and colours: SETTINGS, then ACCESSIBILITY", 22, HudPalette.DimText, new(0f, -150f), new(1400f, 34f), font);
        panel.SetActive(false);
    }

    /// <summary>True when this start asks and nothing has been answered yet.</summary>
    public static bool IsDue(World world) => s_askAtStart.Get(world) && !GameSettings.ComfortAsked;

    public override void Back() => Answer(reduce: true);

    public void Show() => ShowOnTop();

    public void Answer(bool reduce)
    {
        GameSettings.ReduceFlashing = reduce;
        GameSettings.ComfortAsked = true;
        HidePanel();
    }
}
