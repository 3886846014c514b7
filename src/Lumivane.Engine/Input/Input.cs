using System.Numerics;

namespace Lumivane.Engine;

public enum Key
{
    None = 0,
    Space, W, A, S, D, Up, Down, Left, Right, Escape, Enter, P, R, F11, F1, Tab, Backspace, C, X,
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

public enum GamepadButton { South, East, West, North, DPadLeft, DPadRight, DPadUp, DPadDown, Start }

/// <summary>
/// Input state of one world. A backend (the desktop's devices, or a test script) writes the raw state;
/// the frame's snapshot works out what went down and up since the last frame.
/// </summary>
public sealed partial class Input
{
    private const int KeyCount = 32;
    private readonly bool[] _raw = new bool[KeyCount];
    private readonly bool[] _now = new bool[KeyCount];
    private readonly bool[] _prev = new bool[KeyCount];
    private readonly bool[] _rawMouse = new bool[3];
    private readonly bool[] _mouseNow = new bool[3];
    private readonly bool[] _mousePrev = new bool[3];
    private readonly bool[] _rawPad = new bool[16];
    private readonly bool[] _padNow = new bool[16];
    private readonly bool[] _padPrev = new bool[16];
    // Presses that came and went between two frames still count once.
    private readonly bool[] _tapped = new bool[KeyCount];
    private readonly bool[] _mouseTapped = new bool[3];
    private readonly bool[] _padTapped = new bool[16];
    private readonly Touch[] _touches = new Touch[10];
    private int _touchCount;
    private readonly Touch[] _pendingTouches = new Touch[10];
    private int _pendingTouchCount;

    public Vector2 mousePosition { get; private set; }
    private Vector2 _rawMousePosition;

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
    }

    internal void BeginFrame()
    {
        Array.Copy(_now, _prev, KeyCount);
        Array.Copy(_mouseNow, _mousePrev, 3);
        Array.Copy(_padNow, _padPrev, 16);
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
        for (int i = 0; i < 16; i++)
        {
            _padNow[i] = _rawPad[i] || (_padTapped[i] && !_padPrev[i]);
            _padTapped[i] = false;
        }
        mousePosition = _rawMousePosition;
        _stickPrev = gamepadStick;
        gamepadStick = _rawStick;
        _touchCount = _pendingTouchCount;
        Array.Copy(_pendingTouches, _touches, _touchCount);
    }

    // ---- Game side ----

    public bool GetKey(Key key) => _now[(int)key];
    public bool GetKeyDown(Key key) => _now[(int)key] && !_prev[(int)key];
    public bool GetKeyUp(Key key) => !_now[(int)key] && _prev[(int)key];

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _mouseNow[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _mouseNow[button] && !_mousePrev[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !_mouseNow[button] && _mousePrev[button];

    public bool GetGamepadButton(GamepadButton b) => _padNow[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _padNow[(int)b] && !_padPrev[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => !_padNow[(int)b] && _padPrev[(int)b];

    /// <summary>
    /// Any key, mouse button or pad button went down this frame, a touch began, or the stick was pushed: the
    /// player asked for something (a demo playing by itself gives way to it).
    /// </summary>
    public bool AnyPressThisFrame()
    {
        for (int i = 1; i < KeyCount; i++) if (_now[i] && !_prev[i]) return true;
        for (int i = 0; i < 3; i++) if (_mouseNow[i] && !_mousePrev[i]) return true;
        for (int i = 0; i < 16; i++) if (_padNow[i] && !_padPrev[i]) return true;
        for (int i = 0; i < _touchCount; i++) if (_touches[i].phase == TouchPhase.Began) return true;
        return gamepadStick.LengthSquared() >= StickPress * StickPress && _stickPrev.LengthSquared() < StickPress * StickPress;
    }
}
