using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// What each first-play hint says, from the player's own bindings: the first key bound to the action with the
/// mouse and touch beside it, or, with a pad in use, the action's first pad control.
/// </summary>
public static class HintText
{
    /// <summary>The hint's line, e.g. "SPACE / CLICK / TAP — JUMP"; a hold adds its verb line ("HOLD TO FLY").</summary>
    public static string Line(FirstPlayHint hint, InputBindings bindings, bool pad, TurnDirection turn) => hint switch
    {
        FirstPlayHint.Jump => Controls(bindings, InputAction.Jump, pad, "CLICK / TAP") + " — JUMP",
        FirstPlayHint.Turn => turn == TurnDirection.Left
            ? Controls(bindings, InputAction.TurnLeft, pad, "SWIPE") + " — TURN LEFT"
            : Controls(bindings, InputAction.TurnRight, pad, "SWIPE") + " — TURN RIGHT",
        _ => Controls(bindings, InputAction.Jump, pad, "CLICK / TAP"),
    };

    /// <summary>The big line above the controls, for a hint that has one: holding flies the ship.</summary>
    public static string? Headline(FirstPlayHint hint) => hint == FirstPlayHint.Fly ? "HOLD TO FLY" : null;

    /// <summary>The action's first pad control, when the line names one (the pad glyph lights it).</summary>
    public static GamepadButton? PadControl(FirstPlayHint hint, InputBindings bindings, TurnDirection turn) =>
        FirstPad(bindings, ActionOf(hint, turn));

    public static InputAction ActionOf(FirstPlayHint hint, TurnDirection turn) => hint switch
    {
        FirstPlayHint.Turn => turn == TurnDirection.Left ? InputAction.TurnLeft : InputAction.TurnRight,
        _ => InputAction.Jump,
    };

    // With a pad: its first control for the action (the mouse and touch do not apply). With keys: the first key,
    // then the pointer's way; an action with no key left says only the pointer's.
    private static string Controls(InputBindings bindings, InputAction action, bool pad, string pointer)
    {
        if (pad && FirstPad(bindings, action) is { } p) return BindingNames.PadName(p);
        var key = FirstKey(bindings, action);
        return key == Key.None ? pointer : KeyName(key) + " / " + pointer;
    }

    // The arrow keys read as arrows; the rest as the bindings screen writes them.
    private static string KeyName(Key key) => key switch
    {
        Key.Left => "←",
        Key.Right => "→",
        _ => BindingNames.KeyName(key),
    };

    private static Key FirstKey(InputBindings bindings, InputAction action)
    {
        for (int s = 0; s < InputBindings.KeySlots; s++)
            if (bindings.GetKey(action, s) is var k && k != Key.None) return k;
        return Key.None;
    }

    private static GamepadButton? FirstPad(InputBindings bindings, InputAction action)
    {
        for (int s = 0; s < InputBindings.PadSlots; s++)
            if (bindings.GetPad(action, s) is { } p) return p;
        return null;
    }
}
