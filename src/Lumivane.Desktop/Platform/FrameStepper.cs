using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Desktop.Platform;

/// <summary>
/// How one drawn frame moves the game on, for each way the desktop runs:
/// <list type="bullet">
/// <item>a picture (--screenshot): one fixed 1/60 s step a frame, so the same frame shows the same moment on any machine;</item>
/// <item>a recorded run (--autoplay, or the game's own demo asking through <c>Time.FixedStepRequest</c>): fixed
/// 1/60 s steps, as many as real time owes, each with its own press;</item>
/// <item>play: one step of the frame's real length, paced to the game's frame rate, or unpaced (--unpaced) for measuring.</item>
/// </list>
/// </summary>
internal sealed class FrameStepper
{
    public const float FixedStep = RecordedRuns.Step;
    /// <summary>
    /// Most steps one drawn frame of a recorded run catches up: a third of a second, the game's own frame cap. Counted
    /// in steps, since 1/3 s in double falls just short of twenty single-precision 1/60 s steps.
    /// </summary>
    public const int MaxCatchUpSteps = 20;

    private readonly JumpSchedule? _schedule;
    private readonly bool _fixedPerFrame;
    private double _owed;

    public FrameStepper(JumpSchedule? schedule, bool picture, bool unpaced)
    {
        _schedule = schedule;
        _fixedPerFrame = picture;
        Paced = !picture && !unpaced;
    }

    /// <summary>False for pictures and --unpaced: no frame cap and no vertical sync.</summary>
    public bool Paced { get; }

    /// <summary>True when the frame's real length is what moves the game (or owes it steps): not for pictures.</summary>
    public bool FollowsRealTime => !_fixedPerFrame;

    /// <summary>Steps of the recorded run taken so far (frame 0 is the first step after the level load).</summary>
    public int ReplaySteps { get; private set; }

    /// <summary>Moves the world on for a drawn frame that came <paramref name="realMs"/> after the previous one.</summary>
    public void Advance(World world, double realMs)
    {
        float request = world.Time.FixedStepRequest;
        if (_schedule is null && request <= 0f)
        {
            world.Step(_fixedPerFrame ? FixedStep : (float)(realMs / 1000.0));
            return;
        }
        // A recorded run is a list of 1/60 s steps: as many as the real time owes (none when the display runs
        // faster), each with its own press, so the replay is the same run at any display rate. A long stall is
        // not caught up past a third of a second; the run just goes on later. The game's own replays (the title's
        // demo, WATCH) ask for the same stepping through the world's clock.
        float step = _schedule is not null ? FixedStep : request;
        _owed = _fixedPerFrame ? step : Math.Min(_owed + realMs / 1000.0, MaxCatchUpSteps * (double)step);
        while (_owed >= step)
        {
            _owed -= step;
            _schedule?.Apply(world.Input, ReplaySteps++); // jump and the turn keys, as a player would press them
            world.Step(step);
            if (_schedule is null && world.Time.FixedStepRequest != request) break; // the game's replay ended
        }
    }
}
