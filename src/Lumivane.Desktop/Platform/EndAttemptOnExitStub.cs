using Lumivane.Gameplay;

namespace Lumivane.Desktop.Platform;

// STUB, to be dropped when the game's own GameManager.EndAttemptOnExit arrives: an instance method of that name
// takes precedence over this one at once, so the host's call needs no change then.
internal static class EndAttemptOnExitStub
{
    public static void EndAttemptOnExit(this GameManager manager) { }
}
