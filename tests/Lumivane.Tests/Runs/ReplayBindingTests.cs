/*
 * Checks that a recorded run does not depend on which controls the actions are bound to. The test
 * starts a level, replaces every key and pad slot of the played actions, then feeds the schedule
 * to the input one frame per game step until the level completes, the player dies or the frame
 * limit is reached. The bindings must be in place before the first frame is applied.
 */
using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Tests.Runs;

/// <summary>A recorded run presses the jump and turn actions as a player does, so it wins under any bindings.</summary>
public class ReplayBindingTests
{
    /// <summary>
    /// The order matters: index a here picks the entry of the same index in a row's key and pad
    /// arrays.
    /// </summary>
    private static readonly InputAction[] s_played = [InputAction.Jump, InputAction.TurnLeft, InputAction.TurnRight];

    /// <summary>Each row: a level with corners, and the keys (none: pad only) and pad controls jump, left and right move to.</summary>
    public static TheoryData<int, Key[], GamepadButton[]> Bindings => new()
    {
        { 10, [Key.J, Key.Q, Key.E], [GamepadButton.South, GamepadButton.DPadLeft, GamepadButton.DPadRight] },
        { 32, [Key.J, Key.Q, Key.E], [GamepadButton.South, GamepadButton.DPadLeft, GamepadButton.DPadRight] },
        { 10, [Key.None, Key.None, Key.None], [GamepadButton.RightShoulder, GamepadButton.LeftShoulder, GamepadButton.Select] },
        { 10, [Key.None, Key.None, Key.None], [GamepadButton.South, GamepadButton.StickLeft, GamepadButton.StickRight] },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void A_recorded_run_wins_with_the_jump_and_turns_bound_elsewhere(int level, Key[] keys, GamepadButton[] pads)
    {
        var schedule = RecordedRun.Load(level);
        var g = GameFixture.Running(level);
        var input = g.World.Input;
        for (int a = 0; a < s_played.Length; a++)
        {
            // Slot 0 takes the new key and the other slots are emptied, so no earlier key stays
            // bound; a refused binding fails here, before the replay.
            for (int s = 0; s < InputBindings.KeySlots; s++)
                Assert.Equal(BindingRefusal.None, input.bindings.TrySetKey(s_played[a], s, s == 0 ? keys[a] : Key.None, out _));
            for (int s = 0; s < InputBindings.PadSlots; s++)
                Assert.Equal(BindingRefusal.None, input.bindings.TrySetPad(s_played[a], s, s == 0 ? pads[a] : null, out _));
        }

        int limit = RecordedRun.FrameLimit(level), defaultKeyFrames = 0;
        for (int f = 0; f < limit && !g.Manager.IsCompleted && g.Player.IsAlive; f++)
        {
            schedule.Apply(input, f);
            g.Step();
            // No row binds Space, Left or Right, so a frame with one of them down means the replay
            // bypassed the bindings.
            if (input.GetKey(Key.Space) || input.GetKey(Key.Left) || input.GetKey(Key.Right)) defaultKeyFrames++;
        }
        Assert.True(g.Player.IsAlive, $"level {level}: died at z {g.Player.transform.position.Z:F1}");
        Assert.True(g.Manager.IsCompleted);
        Assert.Equal(1, g.Manager.CurrentAttempt);
        Assert.Equal(0, defaultKeyFrames);
    }
}
