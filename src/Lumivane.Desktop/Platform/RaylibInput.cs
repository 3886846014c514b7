using System.Numerics;
using Lumivane.Engine;
using Raylib_cs;
using EngineButton = Lumivane.Engine.GamepadButton;
using EngineMouse = Lumivane.Engine.MouseButton;
using RlButton = Raylib_cs.GamepadButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Lumivane.Desktop.Platform;

/// <summary>
/// Reads keyboard, mouse, touch and gamepad from raylib once per frame into the world's input state.
/// Screen positions are in render pixels with the origin at the bottom-left and y up, the convention the
/// interface layout uses.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey device, Key key)[] s_keys =
    {
        (KeyboardKey.Space, Key.Space), (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S),
        (KeyboardKey.D, Key.D), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H), (KeyboardKey.I, Key.I),
        (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L), (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.Q, Key.Q),
        (KeyboardKey.T, Key.T), (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X), (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3), (KeyboardKey.Four, Key.Digit4),
        (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7), (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Comma, Key.Comma),
        (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon),
        (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal),
        (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4), (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6),
        (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8), (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F12, Key.F12),
    };

    private static readonly (RlButton device, EngineButton button)[] s_pad =
    {
        (RlButton.RightFaceDown, EngineButton.South), (RlButton.RightFaceRight, EngineButton.East),
        (RlButton.RightFaceLeft, EngineButton.West), (RlButton.RightFaceUp, EngineButton.North),
        (RlButton.LeftFaceLeft, EngineButton.DPadLeft), (RlButton.LeftFaceRight, EngineButton.DPadRight),
        (RlButton.LeftFaceUp, EngineButton.DPadUp), (RlButton.LeftFaceDown, EngineButton.DPadDown),
        (RlButton.MiddleRight, EngineButton.Start), (RlButton.MiddleLeft, EngineButton.Select),
        (RlButton.LeftTrigger1, EngineButton.LeftShoulder), (RlButton.RightTrigger1, EngineButton.RightShoulder),
    };

    private const int MaxGamepads = 4;
    private const float StickDeadZone = 0.2f;

    private readonly TouchTracker _touches = new();
    private bool _hadFocus = true;

    /// <summary>Fills <paramref name="input"/> for the coming frame. Call after raylib polled its events.</summary>
    public void Poll(Input input, int renderWidth, int renderHeight)
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            if (_hadFocus)
            {
                // Whatever was held when the window lost focus is let go now, not whenever focus returns.
                input.ReleaseAll();
                _touches.Reset();
            }
            _hadFocus = false;
            return;
        }
        _hadFocus = true;
        RaylibTextAndFiles.PollTyped(input);

        // A key pressed and let go between two frames is only in raylib's queue of presses; the engine
        // counts such a tap once.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = Map((KeyboardKey)k);
            if (key != Key.None) input.SetKey(key, true);
        }
        // Two device keys (Enter and keypad Enter) share one game key: it is down while either is.
        Span<bool> down = stackalloc bool[Input.KeyCount];
        foreach (var (device, key) in s_keys)
            if (Raylib.IsKeyDown(device)) down[(int)key] = true;
        foreach (var (_, key) in s_keys) input.SetKey(key, down[(int)key]);

        input.SetMouseButton(EngineMouse.Left, Raylib.IsMouseButtonDown(RlMouse.Left));
        input.SetMouseButton(EngineMouse.Right, Raylib.IsMouseButtonDown(RlMouse.Right));
        input.SetMouseButton(EngineMouse.Middle, Raylib.IsMouseButtonDown(RlMouse.Middle));

        var scale = PixelScale(renderWidth, renderHeight);
        input.SetMousePosition(ToEngine(Raylib.GetMousePosition(), scale, renderHeight));
        input.AddMouseScroll(Raylib.GetMouseWheelMove());

        int count = Math.Min(Raylib.GetTouchPointCount(), TouchTracker.MaxTouches);
        Span<(int id, Vector2 position)> raw = stackalloc (int, Vector2)[TouchTracker.MaxTouches];
        for (int i = 0; i < count; i++)
            raw[i] = (Raylib.GetTouchPointId(i), ToEngine(Raylib.GetTouchPosition(i), scale, renderHeight));
        input.SetTouches(_touches.Update(raw[..count]));

        PollGamepad(input);
    }

    private static Key Map(KeyboardKey device)
    {
        foreach (var (d, key) in s_keys) if (d == device) return key;
        return Key.None;
    }

    private static void PollGamepad(Input input)
    {
        int pad = -1;
        for (int i = 0; i < MaxGamepads; i++)
            if (Raylib.IsGamepadAvailable(i)) { pad = i; break; }
        if (pad < 0)
        {
            foreach (var (_, button) in s_pad) input.SetGamepadButton(button, false);
            input.SetGamepadStick(Vector2.Zero);
            return;
        }
        foreach (var (device, button) in s_pad) input.SetGamepadButton(button, Raylib.IsGamepadButtonDown(pad, device));
        // Device y grows downwards; the engine's stick has y up. A worn stick's drift stays inside the dead zone.
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y) || stick.Length() < StickDeadZone) stick = Vector2.Zero;
        input.SetGamepadStick(Vector2.Clamp(stick, -Vector2.One, Vector2.One));
    }

    // Window coordinates to render pixels (they differ on scaled displays), then flipped so y points up.
    private static Vector2 PixelScale(int renderWidth, int renderHeight)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        return new Vector2(sw > 0 ? (float)renderWidth / sw : 1f, sh > 0 ? (float)renderHeight / sh : 1f);
    }

    private static Vector2 ToEngine(Vector2 window, Vector2 scale, int renderHeight) =>
        new(window.X * scale.X, renderHeight - window.Y * scale.Y);
}

/// <summary>
/// Turns the device's list of current touch points into touches with phases, matched by finger id
/// across frames: new ids begin, known ids move or stay, ids that disappeared end (reported once).
/// </summary>
public sealed class TouchTracker
{
    public const int MaxTouches = 10;

    private readonly (int id, Vector2 position)[] _previous = new (int, Vector2)[MaxTouches];
    private int _previousCount;
    private readonly Touch[] _out = new Touch[MaxTouches * 2];

    public ReadOnlySpan<Touch> Update(ReadOnlySpan<(int id, Vector2 position)> current)
    {
        int n = 0;
        for (int i = 0; i < current.Length; i++)
        {
            var (id, pos) = current[i];
            int before = IndexOf(_previous.AsSpan(0, _previousCount), id);
            if (before < 0)
            {
                _out[n++] = new Touch { fingerId = id, position = pos, deltaPosition = Vector2.Zero, phase = TouchPhase.Began };
            }
            else
            {
                var delta = pos - _previous[before].position;
                _out[n++] = new Touch
                {
                    fingerId = id, position = pos, deltaPosition = delta,
                    phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                };
            }
        }
        for (int i = 0; i < _previousCount; i++)
        {
            var (id, pos) = _previous[i];
            if (IndexOf(current, id) < 0)
                _out[n++] = new Touch { fingerId = id, position = pos, deltaPosition = Vector2.Zero, phase = TouchPhase.Ended };
        }
        _previousCount = Math.Min(current.Length, MaxTouches);
        current[.._previousCount].CopyTo(_previous);
        return _out.AsSpan(0, n);
    }

    public void Reset() => _previousCount = 0;

    private static int IndexOf(ReadOnlySpan<(int id, Vector2 position)> list, int id)
    {
        for (int i = 0; i < list.Length; i++) if (list[i].id == id) return i;
        return -1;
    }
}
