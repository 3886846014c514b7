using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Player;

namespace Lumivane.Runs;

/// <summary>
/// Records the attempt under way from the world: at the end of every frame of game time it tells the recorder what
/// the player acted on in the frame and how long the frame was. Play is stepped by each frame's real length, so the
/// lengths are kept and a replay steps by them: the recording replays exactly at any frame rate. A paused frame (no
/// game time) moves nothing and is left out.
/// </summary>
public sealed class RunRecording : Component
{
    public RunRecorder Recorder { get; } = new();
    public PlayerCubeController? player;

    private int _lastFrame = -1;

    /// <summary>
    /// Starts recording: the first step is the next frame's (a frame already under way when this is called is not
    /// part of the attempt).
    /// </summary>
    public void Begin(RunHeader header)
    {
        Recorder.Begin(header);
        _lastFrame = world.Time.FrameCount;
    }

    public override void LateUpdate() => RecordFrame();

    /// <summary>
    /// Records the frame under way, once: at its end, or sooner when the attempt ends in it (a death or the finish
    /// is part of the run).
    /// </summary>
    public void RecordFrame()
    {
        int frame = world.Time.FrameCount;
        if (!Recorder.IsRecording || player is null || frame == _lastFrame) return;
        float seconds = world.Time.DeltaTime;
        if (seconds <= 0f) return;
        _lastFrame = frame;
        var input = world.Input;
        var acted = player.Acted;
        // The player did not run in this frame (it died in the frame's contacts): nothing read the devices, so a
        // press they had in it is kept as pressed — too late to change anything, and what the death line reads.
        if (acted.Frame != frame) acted = Unread(input, frame);
        Recorder.Step(acted, player.IsJumpHeld(), input.GetAction(InputAction.TurnLeft), input.GetAction(InputAction.TurnRight),
            seconds, player);
    }

    private static ActedInput Unread(Input input, int frame)
    {
        bool jump = input.GetActionDown(InputAction.Jump) || input.GetMouseButtonDown(0);
        TurnDirection? turn = input.GetActionDown(InputAction.TurnLeft) ? TurnDirection.Left
            : input.GetActionDown(InputAction.TurnRight) ? TurnDirection.Right : null;
        return new ActedInput(frame, jump, null, turn);
    }
}
