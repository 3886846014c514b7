namespace Lumivane.Engine;

public sealed partial class Input
{
    /// <summary>The pointer id that stands for the mouse in <see cref="PointerOverUi"/>.</summary>
    public const int MousePointerId = -1;

    /// <summary>
    /// The interface's hit test: whether the touch with this finger id (or the mouse, <see cref="MousePointerId"/>)
    /// is over an interface element. The interface's event system sets it; null means the world has no interface,
    /// so nothing is ever over one. Kept across frames and by <see cref="ReleaseAll"/>.
    /// </summary>
    public Func<int, bool>? PointerOverUi { get; set; }

    /// <summary>Asks the hit test about one pointer; false when there is none.</summary>
    public bool IsPointerOverUi(int pointerId) => PointerOverUi is { } test && test(pointerId);
}
