using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tests.Engine.Services;

namespace Lumivane.Tests.UI;

/// <summary>Key bindings chosen on their screen: they drive the player and the menus, and outlive the program.</summary>
public class KeyBindingTests
{
    private static HudDriver OnKeyBindings(Preferences prefs)
    {
        var d = HudDriver.OnSettings(prefs);
        d.Click("SettingsPanel/KeyBindingsButton");
        Assert.True(d.Shown("KeyBindingsPanel"));
        return d;
    }

    private static string Slot(InputAction a, int slot, bool pad = false) => "KeyBindingsPanel/" + KeyBindingsScreen.SlotName(a, pad, slot);

    [Fact]
    public void A_rebound_jump_and_pause_drive_the_run_after_a_restart_and_the_old_keys_do_nothing()
    {
        using var folder = new TempFolder();
        var d = OnKeyBindings(Preferences.Open(folder.Path));
        d.Click(Slot(InputAction.Jump, 0));
        d.Key(Key.K);
        Assert.Equal("K", d.Label(Slot(InputAction.Jump, 0)));
        d.Click(Slot(InputAction.Pause, 0));
        d.Key(Key.Q);
        d.Click(Slot(InputAction.Jump, 0, pad: true));
        d.World.Input.SetGamepadButton(GamepadButton.RightShoulder, true);
        d.Game.Step();
        d.World.Input.SetGamepadButton(GamepadButton.RightShoulder, false);
        d.Game.Step();
        Assert.Equal("R BUMPER", d.Label(Slot(InputAction.Jump, 0, pad: true)));

        // The program again, on the same folder, straight into a run.
        var game = new GameFixture(Preferences.Open(folder.Path));
        game.Manager.LoadLevel(1);
        game.StripToRoad();
        var again = new HudDriver(game);
        var player = again.Game.Player;
        again.Game.RunFrames(10);
        foreach (var (press, jumps) in new (Action press, bool jumps)[]
        {
            (() => again.Game.Tap(Key.Space), false),
            (() => again.Game.Tap(Key.K), true),
            (() => again.Game.Tap(Key.W), true), // the other jump keys stay
            (() => { again.World.Input.SetGamepadButton(GamepadButton.RightShoulder, true); }, true),
        })
        {
            press();
            again.Game.Step();
            again.World.Input.SetGamepadButton(GamepadButton.RightShoulder, false);
            Assert.Equal(jumps, !player.IsGrounded);
            again.Game.RunUntil(() => player.IsGrounded, 120);
            again.Game.RunFrames(2);
        }

        again.Key(Key.P); // no longer pause
        Assert.False(again.Hud.PauseMenu.IsPaused);
        again.Key(Key.Q);
        Assert.True(again.Hud.PauseMenu.IsPaused);
        again.Key(Key.Q); // and back out of the pause screen
        Assert.False(again.Hud.PauseMenu.IsPaused);
        again.Key(Key.Escape); // Escape always pauses
        Assert.True(again.Hud.PauseMenu.IsPaused);
    }

    [Theory]
    [InlineData(Key.A, "A IS ALREADY TURN LEFT")]
    [InlineData(Key.F11, "F11 CANNOT BE BOUND")]
    [InlineData(Key.R, "R IS ALREADY RETRY")]
    public void A_key_another_action_has_or_that_is_reserved_is_refused_with_a_message(Key key, string message)
    {
        var d = OnKeyBindings(Preferences.InMemory());
        d.Click(Slot(InputAction.Jump, 2));
        d.Key(key);
        Assert.StartsWith(message, d.Hud.KeyBindings.keyBindingsMessageText!.text);
        Assert.Equal("UP", d.Label(Slot(InputAction.Jump, 2)));
        // Still waiting for a key: a free one is taken.
        d.Key(Key.J);
        Assert.Equal("J", d.Label(Slot(InputAction.Jump, 2)));
        Assert.Null(d.Hud.KeyBindings.bindingCapture);
    }

    [Theory]
    [InlineData(GamepadButton.North, "PAD NORTH IS ALREADY RETRY")]
    [InlineData(GamepadButton.StickRight, "STICK RIGHT IS ALREADY TURN RIGHT")]
    [InlineData(GamepadButton.East, "PAD EAST IS ALREADY REMOVE CHECKPOINT")] // and backs out of a menu: not here
    [InlineData(GamepadButton.Start, "START IS ALREADY PAUSE")]
    public void A_pad_control_another_action_has_is_refused_with_a_message(GamepadButton taken, string message)
    {
        var d = OnKeyBindings(Preferences.InMemory());
        d.Click(Slot(InputAction.Jump, 1, pad: true));
        Press(d, taken);
        Assert.StartsWith(message, d.Hud.KeyBindings.keyBindingsMessageText!.text);
        Assert.True(d.Shown("KeyBindingsPanel"));
        Assert.Equal("—", d.Label(Slot(InputAction.Jump, 1, pad: true)));
        Assert.Equal(GamepadButton.North, d.World.Input.bindings.GetPad(InputAction.Retry, 0));
        // Still waiting for a pad control: a free one is taken.
        Press(d, GamepadButton.LeftShoulder);
        Assert.Equal("L BUMPER", d.Label(Slot(InputAction.Jump, 1, pad: true)));
        Assert.Null(d.Hud.KeyBindings.bindingCapture);
    }

    // Down for a frame and up again; a stick direction is the stick leaning that way, as a pad reports it.
    private static void Press(HudDriver d, GamepadButton p)
    {
        var input = d.World.Input;
        bool stick = p == GamepadButton.StickRight;
        if (stick) input.SetGamepadStick(new(1f, 0f)); else input.SetGamepadButton(p, true);
        d.Game.Step();
        if (stick) input.SetGamepadStick(default); else input.SetGamepadButton(p, false);
        d.Game.Step();
    }

    [Fact]
    public void Escape_cancels_a_choice_and_Backspace_empties_a_slot_but_never_the_locked_Escape()
    {
        var d = OnKeyBindings(Preferences.InMemory());
        d.Click(Slot(InputAction.Pause, 0));
        d.Key(Key.Escape);
        Assert.True(d.Shown("KeyBindingsPanel")); // the Escape went to the choice, not to the screen
        Assert.Equal("P", d.Label(Slot(InputAction.Pause, 0)));
        d.Click(Slot(InputAction.Pause, 0));
        d.Key(Key.Backspace);
        Assert.Equal("—", d.Label(Slot(InputAction.Pause, 0)));
        Assert.Equal(InputBindings.KeySlots, Enumerable.Range(0, InputBindings.KeySlots).Count(s => d.World.Input.bindings.GetKey(InputAction.Pause, s) == Key.None));

        d.Key(Key.Escape); // backs out, as on every menu
        Assert.True(d.Shown("SettingsPanel"));
    }

    [Fact]
    public void The_bindings_screen_is_worked_with_the_keys_alone()
    {
        var d = OnKeyBindings(Preferences.InMemory());
        d.Key(Key.Tab); // shows the focus on the first slot
        Assert.Equal("Jump_Key0", d.Focused);
        d.Key(Key.Down);
        Assert.Equal("TurnLeft_Key0", d.Focused);
        d.Key(Key.Enter); // chooses the slot; this Enter is not the new key
        Assert.NotNull(d.Hud.KeyBindings.bindingCapture);
        d.Key(Key.Down); // nor do the arrows move the focus while it waits
        Assert.Equal("DOWN", d.Label(Slot(InputAction.TurnLeft, 0)));
        Assert.Equal("TurnLeft_Key0", d.Focused);
        d.Key(Key.Right); // the focus moves again
        Assert.Equal("TurnLeft_Key1", d.Focused);
    }

    [Theory]
    [InlineData(GameSettings.BindingKeyPrefix + "Jump_Key0", 9999)]  // no such key
    [InlineData(GameSettings.BindingKeyPrefix + "Jump_Key0", 10)]    // Escape
    [InlineData(GameSettings.BindingKeyPrefix + "Retry_Key0", 1)]    // Space, which jump has too
    [InlineData(GameSettings.BindingKeyPrefix + "Retry_Pad0", 0)]    // the south button, which jump has too
    public void A_damaged_table_in_the_file_gives_the_default_keys(string key, int value)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt(key, value);
        var d = HudDriver.OnTitle(prefs);
        var defaults = new InputBindings();
        for (int a = 0; a < InputBindings.RebindableCount; a++)
            for (int s = 0; s < InputBindings.KeySlots; s++)
                Assert.Equal(defaults.GetKey((InputAction)a, s), d.World.Input.bindings.GetKey((InputAction)a, s));
        Assert.Equal(GamepadButton.North, d.World.Input.bindings.GetPad(InputAction.Retry, 0));
    }
}
