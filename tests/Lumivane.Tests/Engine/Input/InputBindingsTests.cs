/*
 * Checks the table that ties each action to its keys and pad controls, and how simulated input
 * uses it. The rule throughout is that a control belongs to one action: taking another action's
 * control is refused, moving one's own to another slot empties the old slot, and a saved table
 * that breaks the rule is rejected as a whole. The last test presses actions in a live world,
 * where a press shows up after the next step.
 */
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Input;

public class InputBindingsTests
{
    /// <summary>Each row: an action, a control another action already has (a key, or a pad control), and that action.</summary>
    public static TheoryData<InputAction, Key, GamepadButton?, InputAction> Taken => new()
    {
        { InputAction.Jump, Key.A, null, InputAction.TurnLeft },
        { InputAction.PlaceCheckpoint, Key.R, null, InputAction.Retry },
        { InputAction.Jump, Key.None, GamepadButton.North, InputAction.Retry },
        { InputAction.Jump, Key.None, GamepadButton.StickLeft, InputAction.TurnLeft },
        { InputAction.TurnRight, Key.None, GamepadButton.East, InputAction.RemoveCheckpoint },
        { InputAction.Pause, Key.None, GamepadButton.South, InputAction.Jump },
    };

    [Theory]
    [MemberData(nameof(Taken))]
    public void A_key_or_pad_control_another_action_has_is_refused_naming_that_action(InputAction action, Key key, GamepadButton? pad, InputAction holder)
    {
        var b = new InputBindings();
        int version = b.Version;
        // A row with a pad control tests the pad slots, any other row the key slots. Both calls
        // fill the same variable with the action that holds the control.
        var refusal = pad is { } p ? b.TrySetPad(action, 1, p, out var by) : b.TrySetKey(action, 1, key, out by);
        Assert.Equal(BindingRefusal.TakenByOther, refusal);
        Assert.Equal(holder, by);
        // Nothing moved: the slot keeps what it had, and the holder keeps the control.
        Assert.Equal(version, b.Version);
        // The table started at its defaults, so after a refusal each slot must equal a fresh
        // table's; the version alone would not show a slot changed without being counted.
        var defaults = new InputBindings();
        for (int a = 0; a < InputBindings.ActionCount; a++)
        {
            for (int s = 0; s < InputBindings.KeySlots; s++) Assert.Equal(defaults.GetKey((InputAction)a, s), b.GetKey((InputAction)a, s));
            for (int s = 0; s < InputBindings.PadSlots; s++) Assert.Equal(defaults.GetPad((InputAction)a, s), b.GetPad((InputAction)a, s));
        }
    }

    [Fact]
    public void A_control_the_action_already_has_moves_to_the_chosen_slot_and_is_never_listed_twice()
    {
        var b = new InputBindings();
        Assert.Equal(BindingRefusal.None, b.TrySetPad(InputAction.TurnLeft, 1, GamepadButton.DPadLeft, out _));
        // DPadLeft was in slot 0, which is now empty. An empty pad slot is null, while an empty
        // key slot is Key.None, as the Space example below shows.
        Assert.Equal((null, GamepadButton.DPadLeft), (b.GetPad(InputAction.TurnLeft, 0), b.GetPad(InputAction.TurnLeft, 1)));
        Assert.Equal(BindingRefusal.None, b.TrySetKey(InputAction.Jump, 2, Key.Space, out _));
        Assert.Equal((Key.None, Key.Space), (b.GetKey(InputAction.Jump, 0), b.GetKey(InputAction.Jump, 2)));
    }

    [Fact]
    public void A_saved_table_with_one_pad_control_on_two_actions_is_not_used()
    {
        var prefs = Preferences.InMemory();
        var saved = new InputBindings();
        Assert.Equal(BindingRefusal.None, saved.TrySetPad(InputAction.Retry, 0, GamepadButton.LeftShoulder, out _));
        saved.Write(prefs, "B_");
        // Written straight to the preferences, because TrySetPad would refuse to give Pause a
        // control that Retry holds.
        prefs.SetInt("B_Pause_Pad1", (int)GamepadButton.LeftShoulder); // what no screen lets a player make
        var read = new InputBindings();
        Assert.False(read.Read(prefs, "B_"));
        // Retry's own saved entry was valid, yet it keeps its default: one clash discards the
        // whole table, not just the clashing entry.
        Assert.Equal(GamepadButton.North, read.GetPad(InputAction.Retry, 0));

        // With the clash gone, the same saved data is accepted, so the refusal came from that
        // entry alone.
        prefs.DeleteKey("B_Pause_Pad1");
        Assert.True(read.Read(prefs, "B_"));
        Assert.Equal(GamepadButton.LeftShoulder, read.GetPad(InputAction.Retry, 0));
    }

    [Fact]
    public void An_action_is_pressed_by_its_first_key_else_its_first_pad_control_and_not_at_all_with_neither()
    {
        var world = new World().Activate();
        var input = world.Input;
        var b = input.bindings;
        Assert.True(input.SetAction(InputAction.Jump, true));
        // The press is read after a step, which is when GetActionDown reports it as new.
        world.Step(1f / 60f);
        Assert.True(input.GetKey(Key.Space) && input.GetActionDown(InputAction.Jump));

        // Clearing each key slot leaves only pad controls, so SetAction has to fall back to the
        // first of them.
        for (int s = 0; s < InputBindings.KeySlots; s++) b.TrySetKey(InputAction.TurnLeft, s, Key.None, out _);
        Assert.True(input.SetAction(InputAction.TurnLeft, true));
        world.Step(1f / 60f);
        Assert.True(input.GetGamepadButton(GamepadButton.DPadLeft) && input.GetAction(InputAction.TurnLeft));

        for (int s = 0; s < InputBindings.PadSlots; s++) b.TrySetPad(InputAction.TurnLeft, s, null, out _);
        // Nothing is bound any more, and SetAction says so by returning false.
        Assert.False(input.SetAction(InputAction.TurnLeft, true));
    }
}
