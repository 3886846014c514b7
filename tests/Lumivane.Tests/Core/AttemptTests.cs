/*
 * Drives a game through the routes that open or close an attempt and checks what the manager
 * announces, in which order, and what is left in the preferences. GameFixture supplies the game
 * and its frames; Heard subscribes to four manager events and writes them to one list, so their
 * order across events can be compared. Subscribing comes after the warm-up frames, which keeps the
 * first attempt's own start out of the list. The last test closes an attempt by quitting and reads
 * its records back from disk.
 */
using System.Numerics;
using Lumivane.Audio;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tests.Engine.Services;

namespace Lumivane.Tests.Core;

/// <summary>Every way into an attempt goes through one start, and every way out records it once.</summary>
public class AttemptTests
{
    /// <summary>What the manager told its listeners, in order.</summary>
    private sealed class Heard
    {
        public readonly List<string> Events = new();

        public Heard(GameManager m)
        {
            // The best flag adds " after a best" to the text, so a start that wrongly reports a
            // new best fails the comparison in Paths.
            m.AttemptBegan += (a, best) => Events.Add($"began {a.Start} #{a.Number}{(best ? " after a best" : "")}");
            m.AttemptEnded += (a, how, _) => Events.Add($"ended {how} #{a.Number}");
            m.PlayerDied += d => Events.Add($"died #{d.Attempt.Number}");
            m.LevelCompleted += c => Events.Add($"completed #{c.Attempt.Number}");
        }
    }

    /// <summary>
    /// An old attempt ends before the next begins, and the number tells the routes apart: a retry
    /// or a death goes on to #2, while a load or a restart begins again at #1. Finish and menu have
    /// no "began" line because no attempt follows them.
    /// </summary>
    public static TheoryData<string, string[]> Paths => new()
    {
        { "load", ["ended Left #1", "began NewRun #1"] },
        { "retry", ["ended Retry #1", "began Restart #2"] },
        { "restart", ["ended Retry #1", "began Restart #1"] },
        { "death", ["died #1", "ended Death #1", "began Respawn #2"] },
        { "finish", ["ended Finish #1", "completed #1"] },
        { "menu", ["ended Left #1"] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_way_in_and_out_of_an_attempt_is_told_once(string path, string[] expected)
    {
        var g = GameFixture.Running(2);
        // The frames move the cube and the music away from their start, so the later checks can
        // tell a real reset from a game that never moved.
        g.RunFrames(30);
        var heard = new Heard(g.Manager);
        int beats = 0;
        AudioManager.Instance!.OnBeat += (b, _) => { if (b == 0) beats++; };
        switch (path)
        {
            case "load": g.Manager.LoadLevel(2); break;
            case "retry": g.Manager.Retry(); break;
            case "restart": g.Manager.RestartGame(); break;
            // The respawn follows the death after a wait, so the game runs on until the counter
            // reads 2, with 40 as the limit.
            case "death": g.Player.Die(); g.RunUntil(() => g.Manager.CurrentAttempt == 2, 40); break;
            case "finish": g.Player.transform.position = new Vector3(0f, 0.5f, g.Manager.endZ); g.Step(); break;
            case "menu": g.Manager.ReturnToMainMenu(); break;
        }
        Assert.Equal(expected, heard.Events);
        if (path is "finish" or "menu") return;

        // The new attempt starts from scratch, once: the cube at the start, the music from its top (one beat 0).
        g.Step();
        Assert.Equal(new Vector3(0f, 0.5f, 0f), g.Player.transform.position, new Vector3Comparer(0.5f));
        Assert.True(g.Player.IsAlive);
        Assert.Equal(1, beats);
        // One thirtieth of a second is two frames at 60 a second, so a clock still counting from
        // the old attempt, 30 frames in, falls outside the range.
        Assert.InRange(AudioManager.Instance.AttemptTime, 0f, 1f / 30f);
        Assert.InRange(g.Manager.RunTime, 0f, 1f / 30f);
    }

    [Fact]
    public void Restarting_retrying_and_loading_with_no_player_do_not_throw()
    {
        var g = GameFixture.Running(1);
        // The player is gone before the three calls, so an exception from any of them fails the
        // test; the level number then shows that the load still took effect.
        EngineObject.DestroyImmediate(g.Player.gameObject);
        g.Manager.RestartGame();
        g.Manager.Retry();
        g.Manager.LoadLevel(3);
        g.RunFrames(5);
        Assert.Equal(3, g.Manager.CurrentLevel);
    }

    [Fact]
    public void An_attempt_ended_by_quitting_keeps_its_progress_and_jumps_once()
    {
        using var folder = new TempFolder();
        {
            var g = new GameFixture(Preferences.Open(folder.Path));
            g.Manager.LoadLevel(1);
            g.Press(Key.Space);
            g.Step();
            g.Release(Key.Space);
            g.RunFrames(64);
            // Precision 0 compares whole numbers, so a progress of 2.4 passes as 2.
            Assert.Equal(2f, g.Manager.LevelProgressPercentage, 0);
            g.Manager.EndAttemptOnExit();
            g.Manager.EndAttemptOnExit(); // every way out calls it; the second finds nothing open
        }
        // Opening the folder again reads what reached the disk, not the first object's memory.
        // Counts of 1 show that the second exit call added neither a jump nor an attempt.
        var prefs = Preferences.Open(folder.Path);
        Assert.Equal(2f, LevelRecords.BestPercent(prefs, 1), 0);
        Assert.Equal(1, LevelRecords.Jumps(prefs, 1));
        Assert.Equal(1, LevelRecords.Attempts(prefs, 1));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash code; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
