namespace Lumivane.Engine;

/// <summary>
/// What a key or pad button means. The run's actions come first and are the ones a player may rebind; the menu's
/// and the window's keys are fixed. The numbers are kept in saved bindings: new actions go at the end of their group.
/// </summary>
public enum InputAction
{
    Jump, TurnLeft, TurnRight, Pause, Retry, PlaceCheckpoint, RemoveCheckpoint,
    MenuUp, MenuDown, MenuLeft, MenuRight, MenuNext, Submit, Back, FullScreen,
}

public sealed partial class Input
{
    /// <summary>The one table of what each key and pad button does; the settings edit it.</summary>
    public InputBindings bindings { get; } = new();

    /// <summary>Nothing is seen going down for the rest of this frame (a binding just took the key).</summary>
    public void ConsumeFrame() => _consumed = true;

    private bool _consumed;

    /// <summary>One of the action's keys or pad buttons went down this frame.</summary>
    public bool GetActionDown(InputAction action) => ActionState(action, down: true);

    /// <summary>One of the action's keys or pad buttons is held.</summary>
    public bool GetAction(InputAction action) => ActionState(action, down: false);

    private bool ActionState(InputAction action, bool down)
    {
        var b = bindings;
        for (int s = 0; s < InputBindings.KeySlots; s++)
            if (b.GetKey(action, s) is var k && k != Key.None && (down ? GetKeyDown(k) : GetKey(k))) return true;
        if (b.LockedKey(action) is var locked && locked != Key.None && (down ? GetKeyDown(locked) : GetKey(locked))) return true;
        for (int s = 0; s < InputBindings.PadSlots; s++)
            if (b.GetPad(action, s) is { } p && (down ? GetGamepadButtonDown(p) : GetGamepadButton(p))) return true;
        return false;
    }

    /// <summary>
    /// Holds or lets go of an action as a player would: by the first key bound to it, or by its first pad control
    /// when it has no key. False when nothing is bound to it, so nothing can press it. Recorded runs play through
    /// here, so they play under whatever bindings the player chose.
    /// </summary>
    public bool SetAction(InputAction action, bool down)
    {
        var b = bindings;
        for (int s = 0; s < InputBindings.KeySlots; s++)
            if (b.GetKey(action, s) is var k && k != Key.None) { SetKey(k, down); return true; }
        for (int s = 0; s < InputBindings.PadSlots; s++)
            if (b.GetPad(action, s) is { } p) { SetPadControl(p, down); return true; }
        return false;
    }

    // The stick's four directions are read from the stick itself: it leans that way, or comes back from it.
    private void SetPadControl(GamepadButton p, bool down)
    {
        var (x, y) = (_rawStick.X, _rawStick.Y);
        switch (p)
        {
            case GamepadButton.StickLeft: x = down ? -1f : x < 0f ? 0f : x; break;
            case GamepadButton.StickRight: x = down ? 1f : x > 0f ? 0f : x; break;
            case GamepadButton.StickDown: y = down ? -1f : y < 0f ? 0f : y; break;
            case GamepadButton.StickUp: y = down ? 1f : y > 0f ? 0f : y; break;
            default: SetGamepadButton(p, down); return;
        }
        SetGamepadStick(new(x, y));
    }

    /// <summary>The first key that went down this frame, or <see cref="Key.None"/> (a binding being chosen).</summary>
    public Key FirstKeyDown()
    {
        for (int i = 1; i < KeyCount; i++)
            if (GetKeyDown((Key)i)) return (Key)i;
        return Key.None;
    }

    /// <summary>The first pad control that went down this frame, or null.</summary>
    public GamepadButton? FirstPadDown()
    {
        for (int i = 0; i < PadCount; i++)
            if (GetGamepadButtonDown((GamepadButton)i)) return (GamepadButton)i;
        return null;
    }
}

/// <summary>Why a binding was refused.</summary>
public enum BindingRefusal { None, Reserved, TakenByOther, NotRebindable }

/// <summary>
/// Which keys and pad buttons each action answers to: a few key slots and pad slots per action. The run's actions
/// may be rebound; no key or pad button serves two of them, and Escape (pause and back) and F11 (full screen) stay
/// where they are. The menu's keys never change.
/// </summary>
public sealed class InputBindings
{
    public const int KeySlots = 3;
    public const int PadSlots = 2;

    /// <summary>Actions a player may rebind: the run's, Jump to RemoveCheckpoint.</summary>
    public const int RebindableCount = (int)InputAction.RemoveCheckpoint + 1;

    public static readonly int ActionCount = Enum.GetValues<InputAction>().Length;

    private readonly Key[] _keys = new Key[ActionCount * KeySlots];
    private readonly GamepadButton?[] _pad = new GamepadButton?[ActionCount * PadSlots];

    /// <summary>Bumped on every change, so a screen showing the table knows to redraw.</summary>
    public int Version { get; private set; }

    public InputBindings() => ResetToDefaults();

    public static bool IsRebindable(InputAction a) => (int)a < RebindableCount;

    /// <summary>Keys no binding may take: Escape pauses and backs out, F11 switches full screen.</summary>
    public static bool IsReserved(Key k) => k is Key.Escape or Key.F11;

    /// <summary>A key the action always has besides its slots: Escape for pause and for back.</summary>
    public Key LockedKey(InputAction a) => a is InputAction.Pause or InputAction.Back ? Key.Escape : Key.None;

    public Key GetKey(InputAction a, int slot) => _keys[(int)a * KeySlots + slot];
    public GamepadButton? GetPad(InputAction a, int slot) => _pad[(int)a * PadSlots + slot];

    public void ResetToDefaults()
    {
        Array.Clear(_keys);
        Array.Clear(_pad);
        Set(InputAction.Jump, [Key.Space, Key.W, Key.Up], [GamepadButton.South]);
        Set(InputAction.TurnLeft, [Key.Left, Key.A], [GamepadButton.DPadLeft, GamepadButton.StickLeft]);
        Set(InputAction.TurnRight, [Key.Right, Key.D], [GamepadButton.DPadRight, GamepadButton.StickRight]);
        Set(InputAction.Pause, [Key.P], [GamepadButton.Start]);
        Set(InputAction.Retry, [Key.R], [GamepadButton.North]);
        Set(InputAction.PlaceCheckpoint, [Key.C], [GamepadButton.West]);
        Set(InputAction.RemoveCheckpoint, [Key.X], [GamepadButton.East]);
        Set(InputAction.MenuUp, [Key.Up], [GamepadButton.DPadUp, GamepadButton.StickUp]);
        Set(InputAction.MenuDown, [Key.Down], [GamepadButton.DPadDown, GamepadButton.StickDown]);
        Set(InputAction.MenuLeft, [Key.Left], [GamepadButton.DPadLeft, GamepadButton.StickLeft]);
        Set(InputAction.MenuRight, [Key.Right], [GamepadButton.DPadRight, GamepadButton.StickRight]);
        Set(InputAction.MenuNext, [Key.Tab], []);
        Set(InputAction.Submit, [Key.Enter], [GamepadButton.South]);
        // On a menu the pad's east button backs out, as on most pads; Start does too.
        Set(InputAction.Back, [], [GamepadButton.East, GamepadButton.Start]);
        Set(InputAction.FullScreen, [Key.F11], []);
        Version++;
    }

    private void Set(InputAction a, Key[] keys, GamepadButton[] pads)
    {
        for (int i = 0; i < keys.Length; i++) _keys[(int)a * KeySlots + i] = keys[i];
        for (int i = 0; i < pads.Length; i++) _pad[(int)a * PadSlots + i] = pads[i];
    }

    /// <summary>The rebindable action other than <paramref name="except"/> that has this key, if any.</summary>
    public InputAction? ActionWithKey(Key k, InputAction? except = null)
    {
        for (int a = 0; a < RebindableCount; a++)
        {
            if ((InputAction)a == except) continue;
            for (int s = 0; s < KeySlots; s++) if (_keys[a * KeySlots + s] == k) return (InputAction)a;
        }
        return null;
    }

    /// <summary>The rebindable action other than <paramref name="except"/> that has this pad control, if any.</summary>
    public InputAction? ActionWithPad(GamepadButton p, InputAction? except = null)
    {
        for (int a = 0; a < RebindableCount; a++)
        {
            if ((InputAction)a == except) continue;
            for (int s = 0; s < PadSlots; s++) if (_pad[a * PadSlots + s] == p) return (InputAction)a;
        }
        return null;
    }

    /// <summary>
    /// Puts a key in one of a rebindable action's slots (<see cref="Key.None"/> empties it). Refused when the key is
    /// reserved or another action has it; the key leaves the action's other slots, so it is never listed twice.
    /// </summary>
    public BindingRefusal TrySetKey(InputAction a, int slot, Key k, out InputAction? holder)
    {
        holder = null;
        if (!IsRebindable(a) || (uint)slot >= KeySlots) return BindingRefusal.NotRebindable;
        if (k != Key.None)
        {
            if (IsReserved(k) || !Enum.IsDefined(k)) return BindingRefusal.Reserved;
            holder = ActionWithKey(k, except: a);
            if (holder is not null) return BindingRefusal.TakenByOther;
            for (int s = 0; s < KeySlots; s++) if (_keys[(int)a * KeySlots + s] == k) _keys[(int)a * KeySlots + s] = Key.None;
        }
        _keys[(int)a * KeySlots + slot] = k;
        Version++;
        return BindingRefusal.None;
    }

    /// <summary>As <see cref="TrySetKey"/>, for a pad control (null empties the slot).</summary>
    public BindingRefusal TrySetPad(InputAction a, int slot, GamepadButton? p, out InputAction? holder)
    {
        holder = null;
        if (!IsRebindable(a) || (uint)slot >= PadSlots) return BindingRefusal.NotRebindable;
        if (p is { } pad)
        {
            if (!Enum.IsDefined(pad)) return BindingRefusal.Reserved;
            holder = ActionWithPad(pad, except: a);
            if (holder is not null) return BindingRefusal.TakenByOther;
            for (int s = 0; s < PadSlots; s++) if (_pad[(int)a * PadSlots + s] == pad) _pad[(int)a * PadSlots + s] = null;
        }
        _pad[(int)a * PadSlots + slot] = p;
        Version++;
        return BindingRefusal.None;
    }

    // ---- kept in the preferences ----

    private const int Empty = -1;

    /// <summary>Writes the rebindable actions' slots as integers under <paramref name="prefix"/> (no save).</summary>
    public void Write(Preferences prefs, string prefix)
    {
        for (int a = 0; a < RebindableCount; a++)
        {
            var name = ((InputAction)a).ToString();
            for (int s = 0; s < KeySlots; s++)
            {
                var k = _keys[a * KeySlots + s];
                prefs.SetInt($"{prefix}{name}_Key{s}", k == Key.None ? Empty : (int)k);
            }
            for (int s = 0; s < PadSlots; s++)
                prefs.SetInt($"{prefix}{name}_Pad{s}", _pad[a * PadSlots + s] is { } p ? (int)p : Empty);
        }
    }

    /// <summary>
    /// Reads what <see cref="Write"/> wrote. Slots never written keep their defaults; a table that breaks the rules
    /// (an unknown or reserved key, one key on two actions) is not used: false, and the defaults stay.
    /// </summary>
    public bool Read(Preferences prefs, string prefix)
    {
        var keys = (Key[])_keys.Clone();
        var pads = (GamepadButton?[])_pad.Clone();
        for (int a = 0; a < RebindableCount; a++)
        {
            var name = ((InputAction)a).ToString();
            for (int s = 0; s < KeySlots; s++)
            {
                string key = $"{prefix}{name}_Key{s}";
                if (!prefs.HasKey(key)) continue;
                int v = prefs.GetInt(key);
                if (v == Empty) keys[a * KeySlots + s] = Key.None;
                else if (v > 0 && Enum.IsDefined((Key)v) && !IsReserved((Key)v)) keys[a * KeySlots + s] = (Key)v;
                else return false;
            }
            for (int s = 0; s < PadSlots; s++)
            {
                string key = $"{prefix}{name}_Pad{s}";
                if (!prefs.HasKey(key)) continue;
                int v = prefs.GetInt(key);
                if (v == Empty) pads[a * PadSlots + s] = null;
                else if (v >= 0 && Enum.IsDefined((GamepadButton)v)) pads[a * PadSlots + s] = (GamepadButton)v;
                else return false;
            }
        }
        if (HasSharedControl(keys, pads)) return false;
        keys.CopyTo(_keys, 0);
        pads.CopyTo(_pad, 0);
        Version++;
        return true;
    }

    // One key or pad control on two rebindable actions (or twice on one).
    private static bool HasSharedControl(Key[] keys, GamepadButton?[] pads)
    {
        var seenKeys = new HashSet<Key>();
        for (int i = 0; i < RebindableCount * KeySlots; i++)
            if (keys[i] != Key.None && !seenKeys.Add(keys[i])) return true;
        var seenPads = new HashSet<GamepadButton>();
        for (int i = 0; i < RebindableCount * PadSlots; i++)
            if (pads[i] is { } p && !seenPads.Add(p)) return true;
        return false;
    }
}
