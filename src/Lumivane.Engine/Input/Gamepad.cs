namespace Lumivane.Engine;

public sealed partial class Input
{
    /// <summary>How far the stick must lean to count as a direction press.</summary>
    public const float StickPress = 0.5f;

    private bool _uiNavigating;

    /// <summary>
    /// True while a menu screen has the keyboard and pad focus (the interface's event system sets it each frame):
    /// the pad's south button then presses buttons instead of jumping. A screen closed since then no longer holds
    /// the keys (<see cref="NavigationStillHeld"/>), or the first press after a resume would be lost to it.
    /// </summary>
    public bool uiNavigating
    {
        get => _uiNavigating && (NavigationStillHeld is not { } held || held());
        set => _uiNavigating = value;
    }

    /// <summary>Installed by the interface: whether the screen that took the keys is still up at this moment.</summary>
    public Func<bool>? NavigationStillHeld { get; set; }

    // The stick's four directions are pad buttons of their own, so a binding can name them.
    private void StickToButtons()
    {
        _padNow[(int)GamepadButton.StickLeft] = gamepadStick.X <= -StickPress;
        _padNow[(int)GamepadButton.StickRight] = gamepadStick.X >= StickPress;
        _padNow[(int)GamepadButton.StickUp] = gamepadStick.Y >= StickPress;
        _padNow[(int)GamepadButton.StickDown] = gamepadStick.Y <= -StickPress;
    }
}
