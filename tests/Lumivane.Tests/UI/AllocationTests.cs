using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tests.UI;

public class AllocationTests
{
    [Fact]
    public void The_run_with_its_display_counter_and_pointer_tests_allocates_nothing_per_frame()
    {
        var d = new HudDriver(GameFixture.Running(1));
        GameManager.ShowFPS = true;
        // The mouse over a button: hover tints, the pointer test and the counter all run every frame.
        d.World.Input.SetMousePosition(d.CentreOf("InGameHUD/PauseButton"));
        d.Game.RunFrames(120);
        long allocated = SteadyAllocation.Bytes(() => d.Game.RunFrames(60));
        Assert.True(d.Game.Player.IsAlive);
        Assert.Equal(0, allocated);
    }
}
