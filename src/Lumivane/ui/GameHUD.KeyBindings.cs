/*
 * Lays out the key-binding screen and runs the capture of a new binding. BuildKeyBindings makes
 * the slot buttons once, and each calls BeginBindingCapture, which sets bindingCapture. While that
 * is set, HandleMenuKeys passes control to HandleBindingCapture, which offers the pressed key to
 * the world's InputBindings and then keeps waiting or ends the capture, saves and redraws. Labels
 * are found in _slotTexts through SlotIndex. Code that leaves the screen or resets the keys must
 * call EndBindingCapture, since menu navigation is suspended during a capture.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;

namespace Lumivane.Gameplay;

// The key-binding screen: a row per rebindable action with its key slots and pad slots. Choosing a slot waits for
// the next key (or pad button); Escape cancels, Backspace empties the slot, and a key another action has is
// refused with a message naming that action.
public partial class GameHUD
{
    /// <summary>
    /// The full time is granted again after a refused key, so the limit applies to each try.
    /// </summary>
    public const float BindingWaitSeconds = 6f;

    private const float BindingTopRowY = 270f;
    private const float BindingRowStep = 80f;
    private const float BindingLabelX = -640f;
    /// <summary>
    /// One x per slot, so each array needs at least as many entries as InputBindings has slots of
    /// that kind. Centres are 220 apart and slots 200 wide, leaving 20 between them.
    /// </summary>
    private static readonly float[] s_keySlotX = { -330f, -110f, 110f };
    private static readonly float[] s_padSlotX = { 360f, 580f };
    private static readonly Vector2 s_slotSize = new(200f, 62f);
    private const float SlotFontSize = 20f;

    public GameObject? keyBindingsPanel;
    public Text? keyBindingsMessageText;
    /// <summary>
    /// Length and SlotIndex use the same constants and must change together.
    /// </summary>
    private readonly Text?[] _slotTexts = new Text?[InputBindings.RebindableCount * (InputBindings.KeySlots + InputBindings.PadSlots)];
    /// <summary>
    /// Version of the bindings last drawn; -1 stands for nothing drawn yet.
    /// </summary>
    private int _shownBindingsVersion = -1;

    /// <summary>The slot waiting for a key or pad button, if any.</summary>
    public (InputAction action, bool pad, int slot)? bindingCapture { get; private set; }
    /// <summary>
    /// Has a meaning only while bindingCapture is set.
    /// </summary>
    private float _captureTimeLeft;

    /// <summary>
    /// Used for the row labels and inside messages alike, so a longer name has to fit both.
    /// </summary>
    public static string ActionName(InputAction a) => a switch
    {
        InputAction.Jump => "JUMP",
        InputAction.TurnLeft => "TURN LEFT",
        InputAction.TurnRight => "TURN RIGHT",
        InputAction.Pause => "PAUSE  (ESC)",
        InputAction.Retry => "RETRY",
        InputAction.PlaceCheckpoint => "CHECKPOINT",
        InputAction.RemoveCheckpoint => "REMOVE CHECKPOINT",
        _ => a.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// Digits are turned into their number by distance from Digit0, so Digit7 gives "7" and not
    /// "DIGIT7". This needs the ten digit keys to be consecutive in the enum. Keys without an arm
    /// of their own show their enum name in capitals.
    /// </summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(s_inv),
        Key.LeftShift => "L SHIFT",
        Key.RightShift => "R SHIFT",
        Key.LeftControl => "L CTRL",
        Key.RightControl => "R CTRL",
        Key.LeftAlt => "L ALT",
        Key.RightAlt => "R ALT",
        Key.PageUp => "PAGE UP",
        Key.PageDown => "PAGE DOWN",
        Key.Backspace => "BACKSPACE",
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// Null is an empty slot and shows the same dash as Key.None.
    /// </summary>
    public static string PadName(GamepadButton? p) => p switch
    {
        null => "—",
        GamepadButton.South => "PAD SOUTH",
        GamepadButton.East => "PAD EAST",
        GamepadButton.West => "PAD WEST",
        GamepadButton.North => "PAD NORTH",
        GamepadButton.DPadLeft => "D-PAD LEFT",
        GamepadButton.DPadRight => "D-PAD RIGHT",
        GamepadButton.DPadUp => "D-PAD UP",
        GamepadButton.DPadDown => "D-PAD DOWN",
        GamepadButton.LeftShoulder => "L BUMPER",
        GamepadButton.RightShoulder => "R BUMPER",
        GamepadButton.StickLeft => "STICK LEFT",
        GamepadButton.StickRight => "STICK RIGHT",
        GamepadButton.StickUp => "STICK UP",
        GamepadButton.StickDown => "STICK DOWN",
        _ => p.Value.ToString().ToUpperInvariant(),
    };

    /// <summary>The slot button's name under the key-binding screen: "Jump_Key0", "TurnLeft_Pad1".</summary>
    public static string SlotName(InputAction a, bool pad, int slot) => $"{a}_{(pad ? "Pad" : "Key")}{slot}";

    /// <summary>
    /// Each action owns one block, keys first and then pads. With three key and two pad slots, the
    /// action of value 2 has its keys at 10 to 12 and its pads at 13 and 14.
    /// </summary>
    private static int SlotIndex(InputAction a, bool pad, int slot) =>
        (int)a * (InputBindings.KeySlots + InputBindings.PadSlots) + (pad ? InputBindings.KeySlots + slot : slot);

    private static void BuildKeyBindings(GameHUD hud, RectTransform root, Font? font)
    {
        var panel = CreatePanel(root, "KeyBindingsPanel", 0.97f);
        var title = CentredText(panel, "Title", "KEY BINDINGS", 46, s_cyan, new(0f, 430f), new(900f, 60f), font);
        Heading("ActionHeading", "ACTION", new(BindingLabelX, 350f));
        Heading("KeysHeading", "KEYS", new(s_keySlotX[1], 350f));
        // Centred between the two pad columns: (360 + 580) / 2 = 470.
        Heading("PadHeading", "GAMEPAD", new((s_padSlotX[0] + s_padSlotX[1]) / 2f, 350f));

        // The counter is cast to InputAction, so the rebindable actions must hold the values from
        // 0 up to the count without gaps.
        for (int a = 0; a < InputBindings.RebindableCount; a++)
        {
            var action = (InputAction)a;
            // The first row is at 270, the second at 190, the third at 110.
            float y = BindingTopRowY - a * BindingRowStep;
            var label = MakeText(panel, action + "_Label", ActionName(action), 24, true, TextAnchor.MiddleLeft, Color.white, font);
            Place(label.rectTransform, s_centre, s_centre, new(BindingLabelX, y), new(360f, 62f));
            for (int s = 0; s < InputBindings.KeySlots; s++) Slot(action, pad: false, s, new(s_keySlotX[s], y));
            for (int s = 0; s < InputBindings.PadSlots; s++) Slot(action, pad: true, s, new(s_padSlotX[s], y));
        }

        var message = CentredText(panel, "Message", "", 22, s_dimText, new(0f, -300f), new(1600f, 34f), font);
        CreateNeonButton(panel, "ResetKeysButton", "↻  DEFAULT KEYS", new(-250f, -390f), new(440f, 68f), 24f, hud.ResetKeyBindings, font);
        CreateNeonButton(panel, "BackButton", "✕  BACK", new(250f, -390f), new(440f, 68f), 24f, hud.HideKeyBindings, font, s_exitColor);
        hud.keyBindingsMessageText = message;
        hud.keyBindingsPanel = panel.gameObject;
        panel.gameObject.SetActive(false);

        void Heading(string name, string text, Vector2 at)
        {
            var t = MakeText(panel, name, text, 20, true, TextAnchor.MiddleCenter, s_dimText, font);
            Place(t.rectTransform, s_centre, s_centre, at, new(420f, 30f));
        }

        void Slot(InputAction action, bool pad, int slot, Vector2 at)
        {
            // The handler captures this function's parameters, which are new for each call.
            // Written inside the for loop it would share the loop variable, and the buttons would
            // all use its final value. The label starts empty and is filled by
            // UpdateKeyBindingsDisplay.
            var button = CreateNeonButton(panel, SlotName(action, pad, slot), "", at, s_slotSize, SlotFontSize, () => hud.BeginBindingCapture(action, pad, slot), font);
            hud._slotTexts[SlotIndex(action, pad, slot)] = LabelOf(button);
        }
    }

    public void ShowKeyBindings()
    {
        Show(settingsPanel, false);
        ShowOnTop(keyBindingsPanel);
        ShowBindingsMessage("CHOOSE A SLOT, THEN PRESS THE KEY OR PAD BUTTON FOR IT");
        // Forced, so the labels are written even when the version matches the one last drawn.
        UpdateKeyBindingsDisplay(force: true);
    }

    public void HideKeyBindings()
    {
        // Ends any waiting slot first, otherwise navigation would stay suspended on the settings
        // screen.
        EndBindingCapture();
        Show(keyBindingsPanel, false);
        ShowOnTop(settingsPanel);
        UpdateSettingsDisplay();
    }

    public void ResetKeyBindings()
    {
        // A slot still waiting would take the next key and change the defaults just restored.
        EndBindingCapture();
        world.Input.bindings.ResetToDefaults();
        GameSettings.SaveBindings();
        ShowBindingsMessage("DEFAULT KEYS RESTORED");
        UpdateKeyBindingsDisplay(force: false);
    }

    private void ShowBindingsMessage(string text)
    {
        if (keyBindingsMessageText is not null) SetText(keyBindingsMessageText, text);
    }

    /// <summary>The slot now waits for the next key (or pad button); the keys stop moving the focus meanwhile.</summary>
    public void BeginBindingCapture(InputAction action, bool pad, int slot)
    {
        // Choosing another slot simply replaces the one that was waiting.
        bindingCapture = (action, pad, slot);
        _captureTimeLeft = BindingWaitSeconds;
        if (EventSystem.current is { } es) es.suspendNavigation = true;
        // The key or click that chose the slot is not its new binding.
        world.Input.ConsumeFrame();
        ShowBindingsMessage(pad
            ? $"PRESS A PAD BUTTON FOR {ActionName(action)}   (ESC CANCELS, BACKSPACE EMPTIES THE SLOT)"
            : $"PRESS A KEY FOR {ActionName(action)}   (ESC CANCELS, BACKSPACE EMPTIES THE SLOT)");
    }

    private void EndBindingCapture()
    {
        bindingCapture = null;
        if (EventSystem.current is { } es) es.suspendNavigation = false;
    }

    /// <summary>While a slot waits: the next key or pad button goes into it, or is refused with the reason.</summary>
    private void HandleBindingCapture()
    {
        if (bindingCapture is not { } c) return;
        var input = world.Input;
        // Unscaled time keeps the countdown running even if game time is stopped.
        _captureTimeLeft -= Clock.UnscaledDeltaTime;
        // Tested before anything else, so Escape cancels for pad slots too and never reaches
        // TrySetKey. The frame is then consumed so the same press does not also count as a menu
        // command.
        if (input.GetKeyDown(Key.Escape) || _captureTimeLeft <= 0f)
        {
            EndBindingCapture();
            input.ConsumeFrame();
            ShowBindingsMessage("NOTHING CHANGED");
            return;
        }
        var bindings = input.bindings;
        BindingRefusal refusal;
        InputAction? holder;
        string chosen;
        // Handled ahead of the pad and key branches, so the keyboard can empty either kind of
        // slot. The empty chosen text selects the "SLOT EMPTIED" message below.
        if (input.GetKeyDown(Key.Backspace))
        {
            refusal = c.pad ? bindings.TrySetPad(c.action, c.slot, null, out holder) : bindings.TrySetKey(c.action, c.slot, Key.None, out holder);
            chosen = "";
        }
        else if (c.pad)
        {
            // No pad button went down in this frame, so the wait goes on with nothing consumed.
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
        input.ConsumeFrame();
        // If J already belongs to Jump, the message reads "J IS ALREADY JUMP: PRESS ANOTHER, OR
        // ESC".
        if (refusal == BindingRefusal.TakenByOther && holder is { } other)
        {
            // Still waiting: the player may press another.
            ShowBindingsMessage($"{chosen} IS ALREADY {ActionName(other)}: PRESS ANOTHER, OR ESC");
            _captureTimeLeft = BindingWaitSeconds;
            return;
        }
        if (refusal == BindingRefusal.Reserved)
        {
            ShowBindingsMessage($"{chosen} CANNOT BE BOUND: PRESS ANOTHER, OR ESC");
            _captureTimeLeft = BindingWaitSeconds;
            return;
        }
        // Reached for results other than the two refusals above. The local c is a copy, so the
        // action can still be named after bindingCapture is cleared.
        EndBindingCapture();
        GameSettings.SaveBindings();
        ShowBindingsMessage(chosen.Length == 0 ? $"{ActionName(c.action)}: SLOT EMPTIED" : $"{ActionName(c.action)}: {chosen}");
        UpdateKeyBindingsDisplay(force: false);
    }

    private void UpdateKeyBindingsDisplay(bool force)
    {
        var bindings = world.Input.bindings;
        // Skips the redraw while the bindings are unchanged since the last one, unless the caller
        // forces it.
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
