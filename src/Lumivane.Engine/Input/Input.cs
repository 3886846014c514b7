using System.Numerics;

namespace Lumivane.Engine;

/// <summary>
/// Keyboard keys the game knows. The numbers are kept in saved key bindings: new keys go at the end, and no
/// key's number ever changes.
/// </summary>
public enum Key
{
    None = 0,
    Space = 1, W = 2, A = 3, S = 4, D = 5, Up = 6, Down = 7, Left = 8, Right = 9, Escape = 10, Enter = 11, P = 12,
    R = 13, F11 = 14, F1 = 15, Tab = 16, Backspace = 17,
    B = 18, C = 19, E = 20, F = 21, G = 22, H = 23, I = 24, J = 25, K = 26, L = 27, M = 28, N = 29, O = 30, Q = 31,
    T = 32, U = 33, V = 34, X = 35, Y = 36, Z = 37,
    Digit0 = 38, Digit1 = 39, Digit2 = 40, Digit3 = 41, Digit4 = 42, Digit5 = 43, Digit6 = 44, Digit7 = 45,
    Digit8 = 46, Digit9 = 47,
    LeftShift = 48, RightShift = 49, LeftControl = 50, RightControl = 51, LeftAlt = 52, RightAlt = 53,
    Delete = 54, Insert = 55, Home = 56, End = 57, PageUp = 58, PageDown = 59,
    Comma = 60, Period = 61, Slash = 62, Semicolon = 63, Minus = 64, Equal = 65,
    F2 = 66, F3 = 67, F4 = 68, F5 = 69, F6 = 70, F7 = 71, F8 = 72, F9 = 73, F10 = 74, F12 = 75,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// Pad controls. The four stick directions count as buttons, down while the stick leans past
/// <see cref="Input.StickPress"/>. The numbers are kept in saved bindings: new ones go at the end.
/// </summary>
public enum GamepadButton
{
    South = 0, East = 1, West = 2, North = 3, DPadLeft = 4, DPadRight = 5, DPadUp = 6, DPadDown = 7, Start = 8,
    Select = 9, LeftShoulder = 10, RightShoulder = 11, StickLeft = 12, StickRight = 13, StickUp = 14, StickDown = 15,
}

/// <summary>
/// Input state of one world. A backend (the desktop's devices, or a test script) writes the raw state;
/// the frame's snapshot works out what went down and up since the last frame.
/// </summary>
public sealed partial class Input
{
    /// <summary>One more than the highest key number: the size of a table indexed by key.</summary>
    public const int KeyCount = (int)Key.F12 + 1;
    /// <summary>One more than the highest pad control number.</summary>
    public const int PadCount = (int)GamepadButton.StickDown + 1;
    private readonly bool[] _raw = new bool[KeyCount];
    private readonly bool[] _now = new bool[KeyCount];
    private readonly bool[] _prev = new bool[KeyCount];
    private readonly bool[] _rawMouse = new bool[3];
    private readonly bool[] _mouseNow = new bool[3];
    private readonly bool[] _mousePrev = new bool[3];
    private readonly bool[] _rawPad = new bool[PadCount];
    private readonly bool[] _padNow = new bool[PadCount];
    private readonly bool[] _padPrev = new bool[PadCount];
    // Presses that came and went between two frames still count once.
    private readonly bool[] _tapped = new bool[KeyCount];
    private readonly bool[] _mouseTapped = new bool[3];
    private readonly bool[] _padTapped = new bool[PadCount];
    private readonly Touch[] _touches = new Touch[10];
    private int _touchCount;
    private readonly Touch[] _pendingTouches = new Touch[10];
    private int _pendingTouchCount;

    public Vector2 mousePosition { get; private set; }
    private Vector2 _rawMousePosition;

    /// <summary>How far the mouse wheel turned this frame, in notches (up is positive).</summary>
    public float mouseScrollDelta { get; private set; }
    private float _rawScroll;

    /// <summary>Left stick in −1..1 (x right, y up).</summary>
    public Vector2 gamepadStick { get; private set; }
    private Vector2 _rawStick;

    public int touchCount => _touchCount;
    public Touch GetTouch(int i) => _touches[i];

    // ---- Backend side ----

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (down && !_raw[i]) _tapped[i] = true;
        _raw[i] = down;
    }

    public void SetMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (down && !_rawMouse[i]) _mouseTapped[i] = true;
        _rawMouse[i] = down;
    }

    public void SetMousePosition(Vector2 p) => _rawMousePosition = p;

    /// <summary>Wheel notches turned since the last frame; they add up until the frame takes them.</summary>
    public void AddMouseScroll(float notches)
    {
        if (float.IsFinite(notches)) _rawScroll += notches;
    }

    public void SetGamepadButton(GamepadButton b, bool down)
    {
        int i = (int)b;
        if (down && !_rawPad[i]) _padTapped[i] = true;
        _rawPad[i] = down;
    }

    public void SetGamepadStick(Vector2 v) => _rawStick = v;

    /// <summary>Touches for the coming frame; the backend gives them with their phases.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _pendingTouchCount = Math.Min(touches.Length, _pendingTouches.Length);
        touches[.._pendingTouchCount].CopyTo(_pendingTouches);
    }

    /// <summary>Lets go of everything (window lost focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_raw);
        Array.Clear(_rawMouse);
        Array.Clear(_rawPad);
        _rawStick = Vector2.Zero;
        _pendingTouchCount = 0;
        ReleaseTyped();
    }

    internal void BeginFrame()
    {
        Array.Copy(_now, _prev, KeyCount);
        Array.Copy(_mouseNow, _mousePrev, 3);
        Array.Copy(_padNow, _padPrev, PadCount);
        for (int i = 0; i < KeyCount; i++)
        {
            // A tap shorter than a frame is seen as down this frame, up the next.
            _now[i] = _raw[i] || (_tapped[i] && !_prev[i]);
            _tapped[i] = false;
        }
        for (int i = 0; i < 3; i++)
        {
            _mouseNow[i] = _rawMouse[i] || (_mouseTapped[i] && !_mousePrev[i]);
            _mouseTapped[i] = false;
        }
        for (int i = 0; i < PadCount; i++)
        {
            _padNow[i] = _rawPad[i] || (_padTapped[i] && !_padPrev[i]);
            _padTapped[i] = false;
        }
        mousePosition = _rawMousePosition;
        mouseScrollDelta = _rawScroll;
        _rawScroll = 0f;
        gamepadStick = _rawStick;
        StickToButtons();
        _consumed = false;
        _touchCount = _pendingTouchCount;
        Array.Copy(_pendingTouches, _touches, _touchCount);
        BeginTypedFrame();
    }

    // ---- Game side ----

    public bool GetKey(Key key) => _now[(int)key];
    public bool GetKeyDown(Key key) => !_consumed && _now[(int)key] && !_prev[(int)key];
    public bool GetKeyUp(Key key) => !_now[(int)key] && _prev[(int)key];

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _mouseNow[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _mouseNow[button] && !_mousePrev[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !_mouseNow[button] && _mousePrev[button];

    public bool GetGamepadButton(GamepadButton b) => _padNow[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => !_consumed && _padNow[(int)b] && !_padPrev[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => !_padNow[(int)b] && _padPrev[(int)b];

    /// <summary>
    /// Any key, mouse button or pad button went down this frame, a touch began, or the stick was pushed: the
    /// player asked for something (a demo playing by itself gives way to it).
    /// </summary>
    public bool AnyPressThisFrame()
    {
        for (int i = 1; i < KeyCount; i++) if (_now[i] && !_prev[i]) return true;
        for (int i = 0; i < 3; i++) if (_mouseNow[i] && !_mousePrev[i]) return true;
        // The pad's controls include the stick's four directions.
        for (int i = 0; i < PadCount; i++) if (_padNow[i] && !_padPrev[i]) return true;
        for (int i = 0; i < _touchCount; i++) if (_touches[i].phase == TouchPhase.Began) return true;
        return false;
    }
}
