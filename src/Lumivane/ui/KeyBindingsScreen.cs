/*
 * Builds a panel of slot buttons and runs the wait that puts a pressed key or pad button into one
 * of them. The constructor lays out the rows once and keeps the slot labels in a flat array;
 * UpdateDisplay later rewrites those labels from the input's bindings. A slot button calls
 * BeginBindingCapture, after which HandleBindingCapture has to be called once a frame until the
 * slot is filled, emptied or given up. Both ways of changing bindings, a capture and the reset,
 * save them through GameSettings before the labels are refreshed.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.BindingNames;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// The key-binding screen, opened from the settings: a row per rebindable action with its key slots and pad slots.
/// Choosing a slot waits for the next key (or pad button); Escape cancels, Backspace empties the slot, and a key
/// another action has is refused with a message naming that action.
/// </summary>
public sealed class KeyBindingsScreen : HudScreen
{
    /// <summary>
    /// Seconds a slot waits before giving up; a refused key starts the count again.
    /// </summary>
    public const float BindingWaitSeconds = 6f;

    /// <summary>
    /// Row a stands at 270 - 80a, so row 6 is at -210 with its lower edge at -241. A row 7 at -290
    /// would run into the message line at -300.
    /// </summary>
    private const float BindingTopRowY = 270f;
    private const float BindingRowStep = 80f;
    private const float BindingLabelX = -640f;
    /// <summary>
    /// Indexed by slot number, so this needs at least InputBindings.KeySlots entries, and the pad
    /// array below at least PadSlots, or the constructor throws.
    /// </summary>
    private static readonly float[] s_keySlotX = { -330f, -110f, 110f };
    private static readonly float[] s_padSlotX = { 360f, 580f };
    private static readonly Vector2 s_slotSize = new(200f, 62f);
    private const float SlotFontSize = 21f;

    public Text keyBindingsMessageText { get; }
    /// <summary>
    /// One entry per slot of the rebindable actions, in the order SlotIndex gives; UpdateDisplay
    /// skips null entries.
    /// </summary>
    private readonly Text?[] _slotTexts = new Text?[InputBindings.RebindableCount * (InputBindings.KeySlots + InputBindings.PadSlots)];
    private int _shownBindingsVersion = -1;
    /// <summary>
    /// Counted down in HandleBindingCapture and meaningful only while bindingCapture is set.
    /// </summary>
    private float _captureTimeLeft;

    /// <summary>The slot waiting for a key or pad button, if any.</summary>
    public (InputAction action, bool pad, int slot)? bindingCapture { get; private set; }

    /// <summary>The slot button's name under the key-binding screen: "Jump_Key0", "TurnLeft_Pad1".</summary>
    public static string SlotName(InputAction a, bool pad, int slot) => $"{a}_{(pad ? "Pad" : "Key")}{slot}";

    /// <summary>
    /// Key slots come first within an action, then pad slots. With three key and two pad slots, pad
    /// slot 1 of action 2 is 2 * 5 + 3 + 1 = 14.
    /// </summary>
    private static int SlotIndex(InputAction a, bool pad, int slot) =>
        (int)a * (InputBindings.KeySlots + InputBindings.PadSlots) + (pad ? InputBindings.KeySlots + slot : slot);

    public KeyBindingsScreen(GameHUD hud, RectTransform canvas, Font? font) : base(hud, CreatePanel(canvas, "KeyBindingsPanel", 0.97f), new(1700f, 940f))
    {
        CentredText(rect, "Title", "KEY BINDINGS", 46, HudPalette.Cyan, new(0f, 430f), new(900f, 60f), font);
        Heading("ActionHeading", "ACTION", new(BindingLabelX, 350f));
        Heading("KeysHeading", "KEYS", new(s_keySlotX[1], 350f));
        Heading("PadHeading", "GAMEPAD", new((s_padSlotX[0] + s_padSlotX[1]) / 2f, 350f));

        for (int a = 0; a < InputBindings.RebindableCount; a++)
        {
            // The cast relies on the rebindable actions having the values 0 to RebindableCount -
            // 1; SlotIndex relies on the same.
            var action = (InputAction)a;
            float y = BindingTopRowY - a * BindingRowStep;
            var label = MakeText(rect, action + "_Label", ActionName(action), 24, true, TextAnchor.MiddleLeft, Color.white, font);
            Place(label.rectTransform, Centre, Centre, new(BindingLabelX, y), new(360f, 62f));
            for (int s = 0; s < InputBindings.KeySlots; s++) Slot(action, pad: false, s, new(s_keySlotX[s], y));
            for (int s = 0; s < InputBindings.PadSlots; s++) Slot(action, pad: true, s, new(s_padSlotX[s], y));
        }

        keyBindingsMessageText = CentredText(rect, "Message", "", 22, HudPalette.DimText, new(0f, -300f), new(1600f, 34f), font);
        CreateNeonButton(rect, "ResetKeysButton", "↻  DEFAULT KEYS", new(-250f, -390f), new(440f, 68f), 24f, ResetKeyBindings, font);
        CreateNeonButton(rect, "BackButton", "✕  BACK", new(250f, -390f), new(440f, 68f), 24f, Hide, font, HudPalette.Exit);
        panel.SetActive(false);

        void Heading(string name, string text, Vector2 at)
        {
            var t = MakeText(rect, name, text, 21, true, TextAnchor.MiddleCenter, HudPalette.DimText, font);
            Place(t.rectTransform, Centre, Centre, at, new(420f, 30f));
        }

        void Slot(InputAction action, bool pad, int slot, Vector2 at)
        {
            // The lambda captures this local function's own parameters, so a button keeps the
            // action and slot it was made for, whatever the loops do afterwards. The label starts
            // empty and is filled by the first UpdateDisplay.
            var button = CreateNeonButton(rect, SlotName(action, pad, slot), "", at, s_slotSize, SlotFontSize, () => BeginBindingCapture(action, pad, slot), font);
            _slotTexts[SlotIndex(action, pad, slot)] = LabelOf(button);
        }
    }

    public override void Back() => Hide();

    public void Show()
    {
        hud.Settings.Hide();
        ShowOnTop();
        ShowMessage("CHOOSE A SLOT, THEN PRESS THE KEY OR PAD BUTTON FOR IT");
        // Forced, so the labels are written even if the bindings' version equals the one last
        // shown.
        UpdateDisplay(force: true);
    }

    /// <summary>Back to the settings; a slot still waiting gives up.</summary>
    public void Hide()
    {
        // Comes first so that focus navigation is not left suspended and no slot is still waiting
        // once the panel is gone.
        EndBindingCapture();
        HidePanel();
        hud.Settings.Return();
    }

    public void ResetKeyBindings()
    {
        // A slot left waiting would take the next key and change the defaults just restored.
        EndBindingCapture();
        world.Input.bindings.ResetToDefaults();
        GameSettings.SaveBindings();
        ShowMessage("DEFAULT KEYS RESTORED");
        UpdateDisplay(force: false);
    }

    private void ShowMessage(string text) => SetText(keyBindingsMessageText, text);

    /// <summary>The slot now waits for the next key (or pad button); the keys stop moving the focus meanwhile.</summary>
    public void BeginBindingCapture(InputAction action, bool pad, int slot)
    {
        // Choosing a slot while another waits simply replaces it, with a full wait.
        bindingCapture = (action, pad, slot);
        _captureTimeLeft = BindingWaitSeconds;
        if (EventSystem.current is { } es) es.suspendNavigation = true;
        // The key or click that chose the slot is not its new binding.
        world.Input.ConsumeFrame();
        ShowMessage(pad
            ? $"PRESS A PAD BUTTON FOR {ActionName(action)}   (ESC CANCELS, BACKSPACE EMPTIES THE SLOT)"
            : $"PRESS A KEY FOR {ActionName(action)}   (ESC CANCELS, BACKSPACE EMPTIES THE SLOT)");
    }

    private void EndBindingCapture()
    {
        bindingCapture = null;
        if (EventSystem.current is { } es) es.suspendNavigation = false;
    }

    /// <summary>While a slot waits: the next key or pad button goes into it, or is refused with the reason.</summary>
    public void HandleBindingCapture()
    {
        if (bindingCapture is not { } c) return;
        var input = world.Input;
        // Unscaled time, so the wait runs out even while Clock.TimeScale is 0.
        _captureTimeLeft -= Clock.UnscaledDeltaTime;
        // Tested before the slot is touched: Escape cannot be bound here, and when time runs out
        // in the same frame as a key press, the press is dropped.
        if (input.GetKeyDown(Key.Escape) || _captureTimeLeft <= 0f)
        {
            EndBindingCapture();
            input.ConsumeFrame();
            ShowMessage("NOTHING CHANGED");
            return;
        }
        var bindings = input.bindings;
        BindingRefusal refusal;
        InputAction? holder;
        string chosen;
        // Tested before FirstKeyDown, so Backspace empties a slot instead of being bound to it. It
        // does so for pad slots too, where null stands for empty as Key.None does for keys.
        if (input.GetKeyDown(Key.Backspace))
        {
            refusal = c.pad ? bindings.TrySetPad(c.action, c.slot, null, out holder) : bindings.TrySetKey(c.action, c.slot, Key.None, out holder);
            chosen = "";
        }
        else if (c.pad)
        {
            // With no pad button down the wait goes on; other keyboard keys are ignored for a pad
            // slot.
            if (input.FirstPadDown() is not { } p) return;
            refusal = bindings.TrySetPad(c.action, c.slot, p, out holder);
            chosen = PadName(p);
        }
        else
        {
            var k = input.FirstKeyDown();
            if (k == Key.None) return;
            refusal = bindings.TrySetKey(c.action, c.slot, k, out holder);
            chosen = KeyName(k);
        }
        // The press is used up whether it was accepted or refused, so nothing reading input later
        // in the frame acts on it as well.
        input.ConsumeFrame();
        if (refusal == BindingRefusal.TakenByOther && holder is { } other)
        {
            // Still waiting: the player may press another.
            ShowMessage($"{chosen} IS ALREADY {ActionName(other)}: PRESS ANOTHER, OR ESC");
            // bindingCapture stays set, so the next frame reads another press, with the full six
            // seconds again.
            _captureTimeLeft = BindingWaitSeconds;
            return;
        }
        if (refusal == BindingRefusal.Reserved)
        {
            ShowMessage($"{chosen} CANNOT BE BOUND: PRESS ANOTHER, OR ESC");
            _captureTimeLeft = BindingWaitSeconds;
            return;
        }
        EndBindingCapture();
        GameSettings.SaveBindings();
        // An empty chosen comes from the Backspace branch.
        ShowMessage(chosen.Length == 0 ? $"{ActionName(c.action)}: SLOT EMPTIED" : $"{ActionName(c.action)}: {chosen}");
        UpdateDisplay(force: false);
    }

    private void UpdateDisplay(bool force)
    {
        var bindings = world.Input.bindings;
        // Rewrites the labels only when the bindings have changed since they were last shown,
        // unless forced.
        if (!force && bindings.Version == _shownBindingsVersion) return;
        _shownBindingsVersion = bindings.Version;
        for (int a = 0; a < InputBindings.RebindableCount; a++)
        {
            var action = (InputAction)a;
            for (int s = 0; s < InputBindings.KeySlots; s++)
                if (_slotTexts[SlotIndex(action, false, s)] is { } t) SetText(t, KeyName(bindings.GetKey(action, s)));
            for (int s = 0; s < InputBindings.PadSlots; s++)
                if (_slotTexts[SlotIndex(action, true, s)] is { } t) SetText(t, PadName(bindings.GetPad(action, s)));
        }
    }
}
