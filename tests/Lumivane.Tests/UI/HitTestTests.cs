/*
 * Checks what the pointer meets on the interface and what a click then does, from the event
 * system's hit test up to whole clicks on buttons. HitAt returns the topmost object that takes the
 * pointer and, separately, the Selectable that would handle it; either can be null. It works on a
 * laid-out picture of the interface, so after changing a group or panel directly the tests call
 * MarkLayoutDirty before asking again.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;

namespace Lumivane.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void The_pointer_test_sees_active_targets_through_visible_and_faded_groups_but_not_past_blocking_off()
    {
        var d = HudDriver.OnTitle();
        var es = EventSystem.current!;
        var start = d.CentreOf("TitleScreenPanel/StartRunButton");
        var empty = new Vector2(40f, 40f);

        Assert.True(es.IsPointerOverGameObject(Input.MousePointerId) == false); // mouse at the corner: nothing there
        Assert.Same(d.Find("TitleScreenPanel/StartRunButton").GetComponent<Button>(), Handler(es, start));
        // The title's background is not a target, the in-run display is hidden: the empty part of the title is clear.
        Assert.Null(es.HitAt(empty, out _));

        // A fully faded group still takes the pointer while it blocks; one that does not block lets it through.
        var group = d.Hud.Title.titleCanvasGroup!;
        // Alpha and blocking are independent: at alpha 0 the button is still found, and only
        // blocksRaycasts set to false lets the pointer through.
        group.alpha = 0f;
        Assert.NotNull(Handler(es, start));
        group.blocksRaycasts = false;
        es.MarkLayoutDirty();
        Assert.Null(es.HitAt(start, out _));
        group.blocksRaycasts = true;

        // Inactive panels take nothing; an active full-screen panel catches everything under it.
        es.MarkLayoutDirty();
        Assert.Null(es.HitAt(empty, out _));
        d.Hud.PauseMenu.Pause();
        es.MarkLayoutDirty();
        Assert.Equal("PausePanel", es.HitAt(empty, out var h)!.name);
        // The panel itself is hit but has no Selectable, so it swallows the click without acting
        // on it.
        Assert.Null(h);
    }

    /// <summary>
    /// Gives only the handler, so null can mean that nothing was hit or that the object hit handles
    /// no clicks.
    /// </summary>
    private static Selectable? Handler(EventSystem es, Vector2 at)
    {
        es.MarkLayoutDirty();
        es.HitAt(at, out var h);
        return h;
    }

    [Fact]
    public void Labels_over_the_play_area_leave_the_pointer_to_the_game()
    {
        var d = new HudDriver(GameFixture.Running(1));
        var banner = d.CentreOf("InGameHUD/AttemptBanner");
        d.World.Input.SetMousePosition(banner);
        d.Game.Step();
        Assert.False(d.Game.Player.IsPointerOverUI());
        d.World.Input.SetMousePosition(d.CentreOf("InGameHUD/PauseButton"));
        d.Game.Step();
        Assert.True(d.Game.Player.IsPointerOverUI());
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_over_the_same_button()
    {
        var d = new HudDriver(GameFixture.Running(1));
        var input = d.World.Input;
        input.SetMousePosition(d.CentreOf("InGameHUD/PauseButton"));
        input.SetMouseButton(MouseButton.Left, true);
        d.Game.Step();
        // The move and the release are both set before the same step, so the release is seen away
        // from the button and no click follows.
        input.SetMousePosition(new Vector2(960f, 300f)); // dragged off before letting go
        input.SetMouseButton(MouseButton.Left, false);
        d.Game.Step();
        Assert.False(d.Hud.PauseMenu.IsPaused);

        d.Click("InGameHUD/PauseButton");
        Assert.True(d.Hud.PauseMenu.IsPaused);
        Assert.Equal(0f, d.World.Time.TimeScale);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_the_click_and_does_nothing()
    {
        var d = HudDriver.OnTitle();
        d.Hud.ShowLevelSelect();
        d.Game.Step();
        // The opening tier has none before it, which is why the button is disabled here.
        Assert.False(d.Find("LevelSelectPanel/PrevTierButton").GetComponent<Button>()!.interactable);
        int tier = d.Hud.LevelSelect.currentViewTier;
        d.Click("LevelSelectPanel/PrevTierButton");
        Assert.Equal(tier, d.Hud.LevelSelect.currentViewTier);
    }

    [Fact]
    public void Building_the_interface_adds_one_event_system_and_keeps_one_that_exists()
    {
        var d = HudDriver.OnTitle();
        Assert.Single(EngineObject.FindObjectsOfType<EventSystem>());
        // CreateRuntimeHUD takes no world, so this one is made current first for the second HUD to
        // be built into it.
        d.World.Activate();
        GameHUD.CreateRuntimeHUD();
        Assert.Single(EngineObject.FindObjectsOfType<EventSystem>());
    }
}
