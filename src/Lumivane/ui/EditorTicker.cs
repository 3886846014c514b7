using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// Gives the editor screen its frame. It sits beside the screens, always active, because the editor's panel is
/// hidden during a test-play and a hidden object gets no update, yet the test-play still has to be watched.
/// </summary>
public sealed class EditorTicker : Component
{
    public EditorScreen? screen;

    public override void Update() => screen?.Frame();
}
