using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>Retrying and practice checkpoints, read from the input actions in this one place (the key bindings set their keys).</summary>
internal static class LoopKeys
{
    /// <summary>R or the pad's north button unless rebound: start the level again at once.</summary>
    public static bool Retry(Input input) => input.GetActionDown(InputAction.Retry);

    /// <summary>C or the pad's west button unless rebound: a practice checkpoint here.</summary>
    public static bool PlaceCheckpoint(Input input) => input.GetActionDown(InputAction.PlaceCheckpoint);

    /// <summary>X or the pad's east button unless rebound: take the last practice checkpoint away.</summary>
    public static bool RemoveCheckpoint(Input input) => input.GetActionDown(InputAction.RemoveCheckpoint);
}
