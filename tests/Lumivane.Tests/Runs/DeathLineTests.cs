using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Runs;

namespace Lumivane.Tests.Runs;

/// <summary>
/// The line after a death names what the input before it missed, against the level's shipped windows: each case
/// plays a recorded run with one input changed until the cube dies, and reads the line from the recorded attempt.
/// </summary>
public class DeathLineTests
{
    /// <summary>Plays <paramref name="schedule"/> on level <paramref name="level"/> with the recorder on; the line at its death.</summary>
    private static string? LineAfterDeath(int level, JumpSchedule schedule)
    {
        var scene = RunReplayer.Scene(level);
        var recording = scene.Manager.gameObject.AddComponent<RunRecording>();
        recording.player = scene.Player;
        recording.Begin(RunHeader.ForLevel(level, scene.TrackBuilder.transform, 0f));
        for (int f = 0; f < RecordedRun.FrameLimit(level); f++)
        {
            schedule.Apply(scene.World.Input, f);
            scene.World.Step(1f / 60f);
            Assert.False(scene.Manager.IsCompleted, "the changed run still wins");
            if (!scene.Player.IsAlive) break;
        }
        Assert.False(scene.Player.IsAlive, "the changed run neither wins nor dies");
        var recorder = recording.Recorder;
        return DeathLine.For(ProvenWindows.For(level), recorder.EdgesSoFar, recorder.Steps - 1);
    }

    private static JumpSchedule MovePress(JumpSchedule s, int from, int by)
    {
        int i = s.Events.ToList().FindIndex(e => e.From == from);
        var e = s.Events[i];
        return s.WithoutEvent(i).With(new JumpSchedule.Event(e.From + by, e.To + by));
    }

    private static JumpSchedule MoveTurn(JumpSchedule s, int frame, int by)
    {
        int i = s.Turns.ToList().FindIndex(t => t.Frame == frame);
        return s.WithoutTurn(i).With(new JumpSchedule.Turn(frame + by, s.Turns[i].Direction));
    }

    public static TheoryData<string, int, string, int, int, string> Cases => new()
    {
        // case, level, input ("press", "turn" or "flip" the turn's side), its frame, moved by (0: taken out), line
        { "late", 1, "press", 231, 13, "jumped 2 frames late — this jump's window is −10/+11" },
        { "early", 1, "press", 231, -16, "jumped 6 frames early — this jump's window is −10/+11" },
        { "no press", 1, "press", 231, 0, "no jump here — the window opened {0} frames before" },
        // Pressed later than the cube lived: to the game there was no press.
        { "a press after the death", 1, "press", 231, 14, "no jump here — the window opened {0} frames before" },
        { "an orb", 32, "press", 1141, 13, "tapped 2 frames late — this orb's window is −10/+11" },
        { "a corner late", 32, "turn", 978, 15, "turned 1 frame late — this corner's window is −14/+14" },
        { "a corner early", 32, "turn", 978, -16, "turned 2 frames early — this corner's window is −14/+14" },
        { "a corner missed", 32, "turn", 978, 0, "no turn here — the window opened {0} frames before" },
        { "a corner the wrong way", 32, "flip", 978, 0, "turned left — this corner turns right" },
        { "a ship hold", 1, "press", 1752, 0, "no climb here — the window opened {0} frames before" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_line_says_what_the_input_before_the_death_missed(string @case, int level, string input, int frame, int by, string expected)
    {
        var s = RecordedRun.Load(level);
        s = (input, by) switch
        {
            ("press", 0) => s.WithoutEvent(s.Events.ToList().FindIndex(e => e.From == frame)),
            ("press", _) => MovePress(s, frame, by),
            ("turn", 0) => s.WithoutTurn(s.Turns.ToList().FindIndex(t => t.Frame == frame)),
            ("turn", _) => MoveTurn(s, frame, by),
            _ => s.WithoutTurn(s.Turns.ToList().FindIndex(t => t.Frame == frame)).With(new JumpSchedule.Turn(frame, TurnDirection.Left)),
        };
        var line = LineAfterDeath(level, s);
        Assert.NotNull(line);
        if (expected.Contains("{0}"))
        {
            var w = ProvenWindows.For(level).First(x => x.From == frame);
            // The number is the death's step less the window's opening; the death comes after the window opens.
            var prefix = expected[..expected.IndexOf("{0}", StringComparison.Ordinal)];
            Assert.StartsWith(prefix, line);
            int n = int.Parse(line[prefix.Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(n, 1, w.Earlier + w.Later + 60);
        }
        else Assert.Equal(expected, line);
        _ = @case;
    }
}
