using System.Numerics;

namespace Lumivane.Engine.UI;

public enum NavDirection { Left, Right, Up, Down }

/// <summary>
/// The interface's input dispatcher: the pointer test for the mouse and each finger, hover and press tints,
/// clicks (a press let go over the same element), slider drags, and moving the focus with the keyboard or a gamepad
/// among the buttons under <see cref="navigationRoot"/>. Creating one installs its pointer test into the world's
/// <see cref="Input"/>, which is what the player asks before it jumps or turns.
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly WorldLocal<EventSystem?> s_current = new();

    public static EventSystem? current
    {
        get
        {
            var e = s_current.ValueOrDefault;
            return e is null || e.IsDestroyed ? null : e;
        }
    }

    /// <summary>The element with the keyboard focus (null for none).</summary>
    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>Whether the focus was moved with keys or a pad since the mouse last moved: then it is drawn.</summary>
    public bool showFocus { get; private set; }

    /// <summary>Buttons under this transform take the keyboard and the pad; null: none (the run itself).</summary>
    public Transform? navigationRoot;

    /// <summary>The screen keeps the keys, but they do not move the focus or press (a key binding is being chosen).</summary>
    public bool suspendNavigation;

    /// <summary>
    /// Where the focus starts on <see cref="navigationRoot"/>: a button under it that can be pressed; otherwise (or
    /// null) the root's first button.
    /// </summary>
    public GameObject? firstSelected;

    private readonly CanvasLayout _layout = new();
    private int _layoutFrame = -1;
    private Canvas? _layoutCanvas;
    private Selectable? _hovered, _mousePressed;
    private readonly (int finger, Selectable? target)[] _fingers = new (int, Selectable?)[10];
    private int _fingerCount;
    private Vector2 _lastMouse = new(float.NaN);
    private Transform? _lastRoot;
    private Func<int, bool>? _hook;
    private Func<bool>? _navigationHeld;

    public override void Awake()
    {
        if (current is null) s_current.Set(world, this);
        _hook = IsPointerOverGameObject;
        world.Input.PointerOverUi = _hook;
        _navigationHeld = () => LiveRoot is not null;
        world.Input.NavigationStillHeld = _navigationHeld;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(s_current.Get(world), this)) s_current.Set(world, null);
        if (ReferenceEquals(world.Input.PointerOverUi, _hook)) world.Input.PointerOverUi = null;
        if (ReferenceEquals(world.Input.NavigationStillHeld, _navigationHeld)) world.Input.NavigationStillHeld = null;
    }

    public void SetSelectedGameObject(GameObject? go) => currentSelectedGameObject = go;

    /// <summary>Whether the mouse (<see cref="Input.MousePointerId"/>) or the touch with this finger id is over an element.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        var input = world.Input;
        Vector2 at;
        if (pointerId == Input.MousePointerId) at = input.mousePosition;
        else
        {
            int i = 0;
            for (; i < input.touchCount; i++) if (input.GetTouch(i).fingerId == pointerId) break;
            if (i == input.touchCount) return false;
            at = input.GetTouch(i).position;
        }
        return HitAt(at, out _) is not null;
    }

    /// <summary>The topmost pointer target at a screen point (y up) across the world's canvases, and its handler.</summary>
    public Graphic? HitAt(Vector2 screen, out Selectable? handler)
    {
        handler = null;
        var canvases = Canvas.All(world);
        Graphic? best = null;
        int bestOrder = int.MinValue;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.IsDestroyed || !canvas.isActiveAndEnabled || canvas.sortingOrder < bestOrder) continue;
            var layout = LayoutOf(canvas);
            int i = layout.Raycast(screen);
            if (i < 0) continue;
            best = layout.Nodes[i].graphic;
            bestOrder = canvas.sortingOrder;
        }
        if (best is not null) handler = CanvasLayout.HandlerOf(best);
        return best;
    }

    // One layout per frame for the canvas asked most (the game has one); others are laid out when asked.
    private CanvasLayout LayoutOf(Canvas canvas)
    {
        int frame = world.Time.FrameCount;
        if (_layoutFrame != frame || !ReferenceEquals(_layoutCanvas, canvas) || _dirty)
        {
            _layout.Build(canvas);
            _layoutFrame = frame;
            _layoutCanvas = canvas;
            _dirty = false;
        }
        return _layout;
    }

    private bool _dirty;

    /// <summary>Screens changed within the frame: lay out again at the next question.</summary>
    public void MarkLayoutDirty() => _dirty = true;

    public override void Update()
    {
        _dirty = true; // the game's updates may have changed screens since the last frame's layout
        var input = world.Input;
        ProcessMouse(input);
        ProcessTouches(input);
        ProcessNavigation(input);
    }

    private void ProcessMouse(Input input)
    {
        var pos = input.mousePosition;
        if (pos != _lastMouse)
        {
            if (!float.IsNaN(_lastMouse.X)) showFocus = false;
            _lastMouse = pos;
        }
        HitAt(pos, out var handler);
        if (!ReferenceEquals(handler, _hovered))
        {
            if (_hovered is not null) _hovered.hovered = false;
            _hovered = handler;
            if (handler is not null) handler.hovered = true;
        }
        if (input.GetMouseButtonDown(0))
        {
            showFocus = false;
            _mousePressed = handler;
            if (handler is not null)
            {
                handler.pressed = true;
                if (handler.IsInteractable()) currentSelectedGameObject = handler.gameObject;
                handler.OnPointerDown(pos);
            }
        }
        else if (input.GetMouseButton(0) && _mousePressed is not null)
        {
            _mousePressed.OnPointerDrag(pos);
        }
        if (input.GetMouseButtonUp(0) && _mousePressed is not null)
        {
            var pressed = _mousePressed;
            _mousePressed = null;
            pressed.pressed = false;
            if (ReferenceEquals(pressed, handler)) pressed.OnClick();
        }
    }

    private void ProcessTouches(Input input)
    {
        for (int t = 0; t < input.touchCount; t++)
        {
            var touch = input.GetTouch(t);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                {
                    HitAt(touch.position, out var handler);
                    SetFinger(touch.fingerId, handler);
                    if (handler is not null)
                    {
                        handler.pressed = true;
                        handler.OnPointerDown(touch.position);
                    }
                    break;
                }
                case TouchPhase.Moved or TouchPhase.Stationary:
                    FingerTarget(touch.fingerId)?.OnPointerDrag(touch.position);
                    break;
                default:
                {
                    var pressed = FingerTarget(touch.fingerId);
                    SetFinger(touch.fingerId, null);
                    if (pressed is null) break;
                    pressed.pressed = false;
                    HitAt(touch.position, out var handler);
                    if (touch.phase == TouchPhase.Ended && ReferenceEquals(pressed, handler)) pressed.OnClick();
                    break;
                }
            }
        }
    }

    private Selectable? FingerTarget(int finger)
    {
        for (int i = 0; i < _fingerCount; i++) if (_fingers[i].finger == finger) return _fingers[i].target;
        return null;
    }

    private void SetFinger(int finger, Selectable? target)
    {
        for (int i = 0; i < _fingerCount; i++)
        {
            if (_fingers[i].finger != finger) continue;
            if (target is null) _fingers[i] = _fingers[--_fingerCount];
            else _fingers[i].target = target;
            return;
        }
        if (target is not null && _fingerCount < _fingers.Length) _fingers[_fingerCount++] = (finger, target);
    }

    // ---- keyboard and gamepad ----

    // The navigation root while it is there and drawn.
    private Transform? LiveRoot =>
        navigationRoot is not null && !navigationRoot.IsDestroyed && navigationRoot.gameObject.activeInHierarchy ? navigationRoot : null;

    private void ProcessNavigation(Input input)
    {
        var root = LiveRoot;
        input.uiNavigating = root is not null;
        if (!ReferenceEquals(root, _lastRoot))
        {
            _lastRoot = root;
            // A new screen: the focus moves to where it starts if the keys were in use, else nowhere yet.
            currentSelectedGameObject = null;
            if (root is not null && showFocus) currentSelectedGameObject = StartUnder(root)?.gameObject;
        }
        if (root is null || suspendNavigation) return;
        if (currentSelectedGameObject is { } sel && (sel.IsDestroyed || !sel.activeInHierarchy || !sel.transform.IsChildOf(root)))
            currentSelectedGameObject = null;

        bool submit = input.GetActionDown(InputAction.Submit);
        int step = 0;
        NavDirection? dir = null;
        if (input.GetActionDown(InputAction.MenuNext)) step = 1;
        else if (input.GetActionDown(InputAction.MenuUp)) dir = NavDirection.Up;
        else if (input.GetActionDown(InputAction.MenuDown)) dir = NavDirection.Down;
        else if (input.GetActionDown(InputAction.MenuLeft)) dir = NavDirection.Left;
        else if (input.GetActionDown(InputAction.MenuRight)) dir = NavDirection.Right;
        if (!submit && step == 0 && dir is null) return;

        showFocus = true;
        var selected = currentSelectedGameObject?.GetComponent<Selectable>();
        if (selected is null)
        {
            // The first key only shows where the focus is.
            currentSelectedGameObject = StartUnder(root)?.gameObject;
            return;
        }
        if (submit)
        {
            selected.OnSubmit();
            return;
        }
        // On a value row, Left and Right change the value; the focus stays.
        if (dir is NavDirection.Left or NavDirection.Right && selected.onStep is { } stepValue && selected.IsInteractable())
        {
            stepValue(dir == NavDirection.Left ? -1 : 1);
            return;
        }
        var next = step != 0 ? NextInOrder(root, selected) : Neighbour(root, selected, dir!.Value);
        if (next is not null) currentSelectedGameObject = next.gameObject;
    }

    /// <summary>The navigable elements under a root, in drawing (tree) order.</summary>
    public int CollectNavigable(Transform root, Span<int> indices)
    {
        var canvas = root.GetComponentInParent<Canvas>();
        if (canvas is null) return 0;
        var layout = LayoutOf(canvas);
        var nodes = layout.Nodes;
        int n = 0;
        for (int i = 0; i < nodes.Length && n < indices.Length; i++)
        {
            var s = nodes[i].selectable;
            if (s is null || !nodes[i].blocksRaycasts || !s.IsInteractable() || !s.transform.IsChildOf(root)) continue;
            indices[n++] = i;
        }
        return n;
    }

    /// <summary>Where the focus starts under a root: <see cref="firstSelected"/> when it can take it, else the first button.</summary>
    public Selectable? StartUnder(Transform root)
    {
        if (firstSelected is { IsDestroyed: false } go && go.activeInHierarchy && go.transform.IsChildOf(root)
            && go.GetComponent<Selectable>() is { } s && s.IsInteractable())
            return s;
        return FirstUnder(root);
    }

    public Selectable? FirstUnder(Transform root)
    {
        Span<int> idx = stackalloc int[64];
        int n = CollectNavigable(root, idx);
        return n == 0 ? null : _layout.Nodes[idx[0]].selectable;
    }

    private Selectable? NextInOrder(Transform root, Selectable from)
    {
        Span<int> idx = stackalloc int[64];
        int n = CollectNavigable(root, idx);
        if (n == 0) return null;
        var nodes = _layout.Nodes;
        for (int i = 0; i < n; i++)
            if (ReferenceEquals(nodes[idx[i]].selectable, from)) return nodes[idx[(i + 1) % n]].selectable;
        return nodes[idx[0]].selectable;
    }

    /// <summary>The nearest element whose centre lies in the direction pressed; sideways distance counts double.</summary>
    private Selectable? Neighbour(Transform root, Selectable from, NavDirection dir)
    {
        Span<int> idx = stackalloc int[64];
        int n = CollectNavigable(root, idx);
        var nodes = _layout.Nodes;
        Vector2 origin = default;
        bool found = false;
        for (int i = 0; i < n; i++)
            if (ReferenceEquals(nodes[idx[i]].selectable, from)) { origin = nodes[idx[i]].screen.center; found = true; break; }
        if (!found) return FirstUnder(root);
        var axis = dir switch
        {
            NavDirection.Left => new Vector2(-1, 0),
            NavDirection.Right => new Vector2(1, 0),
            NavDirection.Up => new Vector2(0, 1),
            _ => new Vector2(0, -1),
        };
        // First within 45 degrees of the direction pressed; failing that, anything on that side.
        for (int pass = 0; pass < 2; pass++)
        {
            Selectable? best = null;
            float bestScore = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                ref readonly var node = ref nodes[idx[i]];
                if (ReferenceEquals(node.selectable, from)) continue;
                var d = node.screen.center - origin;
                float along = Vector2.Dot(d, axis);
                if (along <= 1f) continue;
                float across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
                if (pass == 0 && across > along) continue;
                float score = along + 2f * across;
                if (score < bestScore) { bestScore = score; best = node.selectable; }
            }
            if (best is not null) return best;
        }
        return null;
    }
}
