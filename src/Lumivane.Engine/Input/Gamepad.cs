using System.Numerics;
using Lumivane.Engine.UI;

namespace Lumivane.Engine;

public sealed partial class Input
{
    /// <summary>How far the stick must lean to count as a direction press.</summary>
    public const float StickPress = 0.5f;

    private Vector2 _stickPrev;

    /// <summary>
    /// True while a menu screen has the keyboard and pad focus (the interface's event system sets it each frame):
    /// the pad's south button then presses buttons instead of jumping.
    /// </summary>
    public bool uiNavigating { get; set; }

    /// <summary>A d-pad press or the stick leaning past <see cref="StickPress"/> this frame, towards <paramref name="dir"/>.</summary>
    public bool GetPadDirectionDown(NavDirection dir) => dir switch
    {
        NavDirection.Left => GetGamepadButtonDown(GamepadButton.DPadLeft) || (gamepadStick.X <= -StickPress && _stickPrev.X > -StickPress),
        NavDirection.Right => GetGamepadButtonDown(GamepadButton.DPadRight) || (gamepadStick.X >= StickPress && _stickPrev.X < StickPress),
        NavDirection.Up => GetGamepadButtonDown(GamepadButton.DPadUp) || (gamepadStick.Y >= StickPress && _stickPrev.Y < StickPress),
        _ => GetGamepadButtonDown(GamepadButton.DPadDown) || (gamepadStick.Y <= -StickPress && _stickPrev.Y > -StickPress),
    };

    /// <summary>The pad's jump went down this frame (never while a menu has the pad).</summary>
    public bool GamepadJumpDown => !uiNavigating && GetGamepadButtonDown(GamepadButton.South);

    /// <summary>The pad's jump is held (never while a menu has the pad).</summary>
    public bool GamepadJumpHeld => !uiNavigating && GetGamepadButton(GamepadButton.South);

    /// <summary>A turn asked with the d-pad or the stick this frame.</summary>
    public bool GamepadTurnDown(bool left) => !uiNavigating && GetPadDirectionDown(left ? NavDirection.Left : NavDirection.Right);
}
