using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Runs;

/// <summary>
/// How a replay went: how it ended and after how many steps, how far it got, and how many of the run's checksums
/// it did not meet (one it never reached, having ended sooner, counts as not met). <see cref="FirstMismatch"/> is
/// the step of the first one, or −1.
/// </summary>
public readonly record struct ReplayResult(RunEnd End, int Steps, float ProgressPercent, int Checks, int Mismatches, int FirstMismatch)
{
    public bool Matches => Mismatches == 0;
}

/// <summary>
/// Plays a run on a world frame by frame, each as long as it was played (fixed 1/60 s past the run's end), its
/// actions through the keys the world's binding table gives them
/// (so a run replays under any bindings), at the audio offset it was played with, checking the player against the
/// run's checksums as it goes.
/// </summary>
public static class RunReplayer
{
    public const float StepTime = 1f / 60f;

    /// <summary>A fresh world with the start-up scene and <paramref name="level"/> built, as a run starts.</summary>
    public static GameScene Scene(int level)
    {
        var scene = GameBootstrap.Start(new World());
        scene.Manager.LoadLevel(level);
        return scene;
    }

    /// <summary>How long a replay may go on past the recorded end to show how it ends: a level's run and a margin.</summary>
    public static int StepLimit(Run run, int level) =>
        run.End == RunEnd.Left ? run.Steps : Math.Max(run.Steps, (int)(LevelDatabase.GetLevel(level).Length / 12f * 60f * 1.2f) + 600);

    /// <summary>
    /// Plays <paramref name="run"/> on a scene whose attempt has just begun, until the finish, a death, or
    /// <paramref name="stepLimit"/> steps. <paramref name="afterStep"/> sees the player after every step.
    /// </summary>
    public static ReplayResult Play(GameScene scene, Run run, int stepLimit, Action<int, PlayerCubeController>? afterStep = null)
    {
        var world = scene.World;
        world.Activate();
        var player = scene.Player;
        var manager = scene.Manager;
        if (AudioManager.Instance is { } audio) audio.audioOffset = run.Header.AudioOffsetMs / 1000f;
        var controls = new Control[Run.Actions.Length];
        for (int a = 0; a < controls.Length; a++) controls[a] = ControlFor(world.Input.bindings, Run.Actions[a]);

        var held = new bool[Run.Actions.Length];
        int edge = 0, check = 0, mismatches = 0, first = -1, steps = 0;
        var end = RunEnd.Left;
        while (steps < stepLimit)
        {
            for (; edge < run.Edges.Count && run.Edges[edge].Step == steps; edge++)
                held[Array.IndexOf(Run.Actions, run.Edges[edge].Action)] = run.Edges[edge].Down;
            for (int a = 0; a < controls.Length; a++) controls[a].Set(world.Input, held[a]);
            world.Step(steps < run.Steps ? run.FrameTimes[steps] : StepTime);
            steps++;
            afterStep?.Invoke(steps, player);
            if (check < run.Checks.Count && run.Checks[check].Step == steps)
            {
                if (run.Checks[check].Sum != StateChecksum.Of(player) && mismatches++ == 0) first = steps;
                check++;
            }
            if (manager.IsCompleted) { end = RunEnd.Completed; break; }
            if (!player.IsAlive) { end = RunEnd.Died; break; }
        }
        for (int a = 0; a < controls.Length; a++) controls[a].Set(world.Input, false);
        // Checksums the replay never reached were not met either.
        if (check < run.Checks.Count)
        {
            if (mismatches == 0) first = run.Checks[check].Step;
            mismatches += run.Checks.Count - check;
        }
        float progress = end == RunEnd.Completed ? 100f : manager.LevelProgressPercentage;
        return new ReplayResult(end, steps, progress, run.Checks.Count, mismatches, first);
    }

    /// <summary>A key, or where the action has none, a pad control.</summary>
    private readonly record struct Control(Key Key, GamepadButton? Pad)
    {
        public void Set(Input input, bool down)
        {
            if (Key != Key.None) input.SetKey(Key, down);
            else if (Pad is { } p) input.SetGamepadButton(p, down);
        }
    }

    /// <summary>The first key the table gives an action, else its first pad control.</summary>
    private static Control ControlFor(InputBindings bindings, InputAction action)
    {
        for (int s = 0; s < InputBindings.KeySlots; s++)
            if (bindings.GetKey(action, s) is var k && k != Key.None) return new Control(k, null);
        for (int s = 0; s < InputBindings.PadSlots; s++)
            if (bindings.GetPad(action, s) is { } p) return new Control(Key.None, p);
        throw new InvalidOperationException($"nothing is bound to {action}");
    }
}
