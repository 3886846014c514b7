/*
 * Turns input values into the capitals the key-binding screen prints, by three lookups that keep
 * no state. Values without an arm of their own fall back to their enum name in capitals, so a
 * newly added member still gets a label, though with its words run together.
 */
using System.Globalization;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>How the key-binding screen writes an action, a key and a pad button.</summary>
public static class BindingNames
{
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
    /// The digit arm subtracts Digit0, so Digit7 gives "7" where the fallback would give "DIGIT7";
    /// this needs Digit0 to Digit9 to stay consecutive and ascending in Key.
    /// </summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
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
    /// Null gives the same dash as Key.None. Its arm also keeps null away from the last one, where
    /// p.Value would throw.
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
}
