using Lumivane.Core;
using Lumivane.Desktop.Platform;
using Lumivane.Engine;

namespace Lumivane.Tests.Desktop.Platform;

public class FrameStepperTests
{
    // Drawn frames of these real lengths; then the world's steps, the replay's steps, and the game time in ms.
    public static TheoryData<string, bool, bool, double[], int, int, double> Cases => new()
    {
        // A picture: one 1/60 s step a frame whatever the machine does.
        { "picture", true, false, new[] { 5.0, 200.0, 40.0 }, 3, 0, 50.0 },
        { "picture of a recorded run", true, true, new[] { 5.0, 200.0, 40.0 }, 3, 3, 50.0 },
        // A recorded run owes 1/60 s steps to real time: none for a fast frame, two for a 35 ms one.
        { "recorded run", false, true, new[] { 10.0, 10.0, 35.0 }, 3, 3, 50.0 },
        // A stall is caught up to a third of a second (20 steps) at most.
        { "recorded run through a stall", false, true, new[] { 2000.0 }, 20, 20, 20 * 1000.0 * (1f / 60f) },
        // Play: one step of the frame's own length (the world caps a step at a third of a second).
        { "play", false, false, new[] { 10.0, 25.0 }, 2, 0, 35.0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_way_of_running_moves_the_game_on_as_it_should(string why, bool picture, bool replay, double[] frames, int worldSteps, int replaySteps, double gameMs)
    {
        var world = new World();
        var schedule = replay ? JumpSchedule.Parse("press 1\n") : null;
        var stepper = new FrameStepper(schedule, picture, unpaced: false);
        foreach (double ms in frames) stepper.Advance(world, ms);
        Assert.True(worldSteps == world.Time.FrameCount, $"{why}: {world.Time.FrameCount} steps");
        Assert.Equal(replaySteps, stepper.ReplaySteps);
        Assert.InRange(world.Time.GameTimeExact * 1000.0, gameMs - 0.01, gameMs + 0.01);
        Assert.Equal(!picture, stepper.Paced);
    }
}
