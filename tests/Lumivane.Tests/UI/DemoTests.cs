/*
 * Runs the title's idle demo and the level select's WATCH, and checks what they show, how they end
 * and that they leave no progress behind. A demo is started by waiting, by a direct call or by a
 * click, then frames are stepped and the manager's state is compared with the screen on top. Tests
 * about saving open a temporary folder and look at the preferences file itself.
 */
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tests.Engine.Services;
using Lumivane.Tests.Runs;

namespace Lumivane.Tests.UI;

/// <summary>The title's demo and WATCH: recorded runs that play by themselves, save nothing and give way to any input.</summary>
public class DemoTests
{
    /// <summary>
    /// Null stands for no file at all, which keeps that case apart from a file that exists but is
    /// empty.
    /// </summary>
    private static string? FileText(TempFolder folder) =>
        File.Exists(folder.File(Preferences.FileName)) ? File.ReadAllText(folder.File(Preferences.FileName)) : null;

    [Fact]
    public void Eight_idle_seconds_on_the_title_start_the_demo_behind_it_with_the_in_run_display_hidden()
    {
        var d = HudDriver.OnTitle();
        // At 60 frames a second, eight seconds are 480 frames: this stops at 450, and the 32 below
        // reach 482, just past the limit.
        d.Game.RunFrames((int)(TitleScreen.TitleDemoIdleSeconds * 60f) - 30);
        Assert.False(d.Game.Manager.IsDemo);
        d.Game.RunFrames(32);

        Assert.Equal(RunKind.TitleDemo, d.Game.Manager.Kind);
        Assert.False(d.Shown("TitleScreenPanel"));
        Assert.False(d.Shown("InGameHUD"));
        Assert.True(d.Shown("DemoLabel"));
        Assert.Equal(RecordedRuns.Step, d.World.Time.FixedStepRequest);
        d.Game.RunFrames(60);
        Assert.True(d.Game.Player.transform.position.Z > 5f);
    }

    public static TheoryData<string, string> EndingInputs => new()
    {
        { "title", "key" }, { "title", "click" }, { "title", "pad" }, { "title", "touch" },
        { "watch", "key" }, { "watch", "click" }, { "watch", "pad" },
    };

    [Theory]
    [MemberData(nameof(EndingInputs))]
    public void Any_input_ends_a_demo_at_once_and_nothing_is_saved(string kind, string input)
    {
        using var folder = new TempFolder();
        var d = HudDriver.OnTitle(Preferences.Open(folder.Path));
        string? before = FileText(folder);
        if (kind == "title") d.Game.Manager.StartTitleDemo();
        else
        {
            d.Hud.ShowLevelSelect();
            d.Game.Step();
            d.Click("LevelSelectPanel/LevelGrid/Card_Level_1/WatchButton");
            Assert.Equal(RunKind.Watch, d.Game.Manager.Kind);
            Assert.Equal("DEMO", d.Label("DemoLabel"));
            Assert.True(d.Shown("InGameHUD"));
        }
        // Four seconds in, the demo is still running with the player alive, so its end below comes
        // from the input and not from a death.
        d.Game.RunFrames(240);
        Assert.True(d.Game.Manager.IsDemo);
        Assert.True(d.Game.Player.IsAlive);

        var i = d.World.Input;
        switch (input)
        {
            case "key": d.Game.Tap(Key.Space); break;
            // Press and release both arrive before the next step, so the demo has to notice the
            // press itself; a check of the held state would miss it.
            case "click": i.SetMouseButton(MouseButton.Left, true); i.SetMouseButton(MouseButton.Left, false); break;
            case "pad": i.SetGamepadButton(GamepadButton.South, true); i.SetGamepadButton(GamepadButton.South, false); break;
            case "touch": i.SetTouches(new[] { new Touch { fingerId = 0, phase = TouchPhase.Began } }); break;
        }
        d.Game.Step();
        // The touch is taken away after its one frame, so that it does not stay on the input as a
        // finger that has just begun.
        i.SetTouches(ReadOnlySpan<Touch>.Empty);

        var gm = d.Game.Manager;
        Assert.False(gm.IsDemo);
        Assert.False(gm.IsGameStarted);
        Assert.False(d.Shown("DemoLabel"));
        // Zero withdraws the request for the recording's step, which would otherwise go on setting
        // the pace of normal play.
        Assert.Equal(0f, d.World.Time.FixedStepRequest);
        Assert.Equal(kind == "title" ? "TitleScreenPanel" : "LevelSelectPanel", d.Hud.TopScreen()?.panel.name);
        Assert.Equal(1, gm.CurrentLevel);
        Assert.Equal(0f, d.Game.Player.transform.position.Z, 3);
        Assert.Equal(before, FileText(folder));
        Assert.Equal(0, LevelRecords.Attempts(d.World.Preferences, 1));
    }

    [Fact]
    public void The_title_demo_plays_its_level_to_the_finish_and_brings_the_title_back_by_itself_saving_nothing()
    {
        using var folder = new TempFolder();
        var d = HudDriver.OnTitle(Preferences.Open(folder.Path));
        d.Game.Manager.StartTitleDemo();
        d.Game.Step();
        bool finished = false;
        // The frame limit ends the loop if the demo never does, and the checks after it then fail
        // instead of the test hanging.
        for (int f = 0; f < RecordedRun.FrameLimit(1) && d.Game.Manager.IsDemo; f++)
        {
            d.Game.Step();
            Assert.True(d.Game.Player.IsAlive, $"the demo died at frame {f}");
            // Gathered over the frames, because completion belongs to the demo's run and may be
            // gone once the title is back.
            finished |= d.Game.Manager.IsCompleted;
        }

        Assert.True(finished);
        Assert.False(d.Game.Manager.IsDemo);
        Assert.Equal("TitleScreenPanel", d.Hud.TopScreen()?.panel.name);
        Assert.False(d.Game.Manager.IsLevelCompleted(1));
        Assert.Equal(1, d.Game.Manager.UnlockedLevel);
        // The folder began empty, so null means the finished demo did not even create a
        // preferences file.
        Assert.Null(FileText(folder));
    }
}
