using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Runs;

/// <summary>
/// Records the attempt under way from the world: at the end of every frame it tells the recorder the steps of
/// 1/60 s that the frame's game time covered, with the run's actions held in the frame. At 60 frames per second in
/// fixed steps (as the game's replays play) a frame is one step and the recording replays exactly; a frame of
/// another length covers more or fewer steps and the checksums then show where a replay parts from it.
/// </summary>
public sealed class RunRecording : Component
{
    public RunRecorder Recorder { get; } = new();
    public PlayerCubeController? player;

    private double _time;
    private int _beganFrame = -1;

    /// <summary>
    /// Starts recording: the first step is the next frame's (a frame already under way when this is called is not
    /// part of the attempt).
    /// </summary>
    public void Begin(RunHeader header)
    {
        Recorder.Begin(header);
        _time = 0;
        _beganFrame = world.Time.FrameCount;
    }

    public override void LateUpdate()
    {
        if (!Recorder.IsRecording || player is null || world.Time.FrameCount == _beganFrame) return;
        // Steps are counted from the attempt's game time, so a paused frame (no time) is no step.
        _time += world.Time.DeltaTime;
        int due = (int)Math.Round(_time * 60.0);
        var input = world.Input;
        bool jump = input.GetAction(InputAction.Jump);
        bool left = input.GetAction(InputAction.TurnLeft), right = input.GetAction(InputAction.TurnRight);
        for (int k = Recorder.Steps; k < due; k++) Recorder.Step(jump, left, right, player);
    }
}
