/*
 * Lets the player switch softened flashing, damped motion and the colour palette, with
 * GameSettings as the sole store of the three choices. Each button's handler writes its setting
 * and then calls UpdateDisplay, which rewrites the labels from GameSettings. Show and Hide trade
 * places with the settings screen, so the two are not left open together.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// Flashing, motion and colours, opened from the settings: three switches and back. They change how the game looks,
/// never how it plays.
/// </summary>
public sealed class ComfortScreen : HudScreen
{
    private static readonly Vector2 s_rowSize = new(900f, 72f);
    private const float RowFontSize = 26f;

    /// <summary>
    /// Kept from the constructor so that UpdateDisplay can rewrite them; each may be null, hence
    /// the tests before a colour is set.
    /// </summary>
    private readonly Text? _flashingText, _motionText, _paletteText;

    public ComfortScreen(GameHUD hud, RectTransform canvas, Font? font) : base(hud, CreatePanel(canvas, "ComfortPanel", 0.97f), new(1440f, 760f))
    {
        CentredText(rect, "Title", "FLASHING, MOTION & COLOURS", 52, HudPalette.Cyan, new(0f, 330f), new(1200f, 70f), font);
        // The three switches are made with empty labels, because their wording depends on settings
        // that are read only when Show calls UpdateDisplay.
        _flashingText = LabelOf(CreateNeonButton(rect, "FlashingButton", "", new(0f, 180f), s_rowSize, RowFontSize, ToggleFlashing, font));
        CentredText(rect, "FlashingNote", "Beat pulses, orb flashes, the death ring and lit windows softened and slowed", 21, HudPalette.DimText, new(0f, 128f), new(1400f, 30f), font);
        _motionText = LabelOf(CreateNeonButton(rect, "MotionButton", "", new(0f, 40f), s_rowSize, RowFontSize, ToggleMotion, font));
        CentredText(rect, "MotionNote", "The camera's bob and shake, the sun's pulse and spinning scenery damped", 21, HudPalette.DimText, new(0f, -12f), new(1400f, 30f), font);
        _paletteText = LabelOf(CreateNeonButton(rect, "PaletteButton", "", new(0f, -100f), s_rowSize, RowFontSize, NextPalette, font));
        CentredText(rect, "PaletteNote", "Danger, pads and orbs told apart for colour-blind sight; from the next level start", 21, HudPalette.DimText, new(0f, -152f), new(1400f, 30f), font);
        CreateNeonButton(rect, "BackButton", "✕  BACK", new(0f, -300f), new(450f, 72f), 28f, Hide, font, HudPalette.Exit);
        panel.SetActive(false);
    }

    public override void Back() => Hide();

    /// <summary>
    /// Refreshes on each opening, since a setting may have changed elsewhere meanwhile:
    /// ComfortQuestionScreen.Answer also writes ReduceFlashing.
    /// </summary>
    public void Show()
    {
        hud.Settings.Hide();
        ShowOnTop();
        UpdateDisplay();
    }

    /// <summary>Back to the settings.</summary>
    public void Hide()
    {
        HidePanel();
        hud.Settings.Return();
    }

    public void ToggleFlashing()
    {
        GameSettings.ReduceFlashing = !GameSettings.ReduceFlashing;
        UpdateDisplay();
    }

    public void ToggleMotion()
    {
        GameSettings.ReduceMotion = !GameSettings.ReduceMotion;
        UpdateDisplay();
    }

    /// <summary>
    /// The track builder reads the palette while it makes its materials, so the label changes at
    /// once but the road's colours wait for the next build.
    /// </summary>
    public void NextPalette()
    {
        GameSettings.ColourPalette = GameSettings.NextColourPalette(GameSettings.ColourPalette);
        UpdateDisplay();
    }

    public static string FlashingText(bool reduced) => reduced ? "REDUCE FLASHING: ON" : "REDUCE FLASHING: OFF";
    public static string MotionText(bool reduced) => reduced ? "REDUCE MOTION: ON" : "REDUCE MOTION: OFF";

    /// <summary>
    /// The last arm takes the standard palette and any value not named above.
    /// </summary>
    public static string PaletteText(ColourPalette p) => p switch
    {
        ColourPalette.Protan => "COLOURS: RED-BLIND (PROTAN)",
        ColourPalette.Deutan => "COLOURS: GREEN-BLIND (DEUTAN)",
        ColourPalette.Tritan => "COLOURS: BLUE-BLIND (TRITAN)",
        _ => "COLOURS: STANDARD",
    };

    public void UpdateDisplay()
    {
        bool flashing = GameSettings.ReduceFlashing, motion = GameSettings.ReduceMotion;
        SetText(_flashingText, FlashingText(flashing));
        // On and off differ in colour as well as in wording; the palette label has no such state,
        // so its colour is left alone.
        if (_flashingText is not null) _flashingText.color = flashing ? HudPalette.On : HudPalette.Off;
        SetText(_motionText, MotionText(motion));
        if (_motionText is not null) _motionText.color = motion ? HudPalette.On : HudPalette.Off;
        SetText(_paletteText, PaletteText(GameSettings.ColourPalette));
    }
}
