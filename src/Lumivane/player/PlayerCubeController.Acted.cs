using Lumivane.Gameplay;

namespace Lumivane.Player;

/// <summary>
/// The inputs the player acted on in one frame, as it read them: a jump press (the cube reads it in the frame's
/// first step), the held jump (the ship reads it each step; null when it was not read) and a turn asked for. A
/// recording keeps these rather than the devices' keys, so it holds what the run was played with.
/// </summary>
public readonly record struct ActedInput(int Frame, bool JumpPressed, bool? JumpHeld, TurnDirection? Turn);

public partial class PlayerCubeController
{
    private ActedInput _acted;

    /// <summary>What the player acted on in the latest frame it ran alive (<see cref="ActedInput.Frame"/> says which).</summary>
    public ActedInput Acted => _acted;

    // Read-only notes: each returns what it was given, so play is the same with or without a recording.
    private void NoteFrame() => _acted = new ActedInput(world.Time.FrameCount, false, null, null);

    private bool NotePress(bool pressed)
    {
        if (pressed) _acted = _acted with { JumpPressed = true };
        return pressed;
    }

    private bool NoteHeld(bool held)
    {
        _acted = _acted with { JumpHeld = held || _acted.JumpHeld == true };
        return held;
    }

    private void NoteTurn(TurnDirection direction)
    {
        if (_acted.Turn is null) _acted = _acted with { Turn = direction };
    }
}
