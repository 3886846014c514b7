using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>The keys and pad buttons of retrying and of practice checkpoints, read in this one place.</summary>
internal static class LoopKeys
{
    /// <summary>R or the pad's north button: start the level again at once.</summary>
    public static bool Retry(Input input) => input.GetKeyDown(Key.R) || input.GetGamepadButtonDown(GamepadButton.North);

    /// <summary>C or the pad's west button: a practice checkpoint here.</summary>
    public static bool PlaceCheckpoint(Input input) => input.GetKeyDown(Key.C) || input.GetGamepadButtonDown(GamepadButton.West);

    /// <summary>X: take the last practice checkpoint away.</summary>
    public static bool RemoveCheckpoint(Input input) => input.GetKeyDown(Key.X);
}
