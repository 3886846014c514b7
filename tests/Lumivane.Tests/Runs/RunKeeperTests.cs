using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Runs;
using Lumivane.Tests.Engine.Services;

namespace Lumivane.Tests.Runs;

/// <summary>
/// The game keeps the player's runs through its manager's events: an attempt after a death, played at the
/// display's uneven frame lengths with the jump held into it, is kept and replays exactly; WATCH BEST plays it back
/// to the same end; the death before it is read; practice and the preview mode keep nothing.
/// </summary>
public class RunKeeperTests
{
    /// <summary>Steps until the manager says an attempt began, or gives up.</summary>
    private static void StepUntilAttempt(GameFixture g, ref bool began, float dt)
    {
        for (int i = 0; i < 600 && !began; i++) g.World.Step(dt);
        Assert.True(began, "no attempt began");
    }

    [Theory]
    // level, frames of uneven length (13 to 20 ms, seeded) or fixed 1/60 s
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(32, true)]
    public void An_attempt_after_a_death_is_kept_and_replays_and_watches_as_it_was_played(int level, bool uneven)
    {
        using var folder = new TempFolder();
        var g = new GameFixture(Preferences.Open(folder.Path));
        var keeper = RunKeeper.Instance!;
        var lines = new List<string?>();
        keeper.DeathRead += lines.Add;
        bool began = false;
        g.Manager.AttemptBegan += (_, _) => began = true;
        var random = new Random(level);
        float Dt() => uneven ? (13 + random.Next(0, 8)) / 1000f : 1f / 60f;

        g.Manager.LoadLevel(level);
        // The first attempt: the jump pressed in its first frame and never let go; it dies (read as a jump far too
        // early for the first spike), and the jump stays held through the respawn into the next attempt, where it
        // is no press.
        var input = g.World.Input;
        input.SetAction(InputAction.Jump, true);
        began = false;
        for (int i = 0; i < 3000 && g.Player.IsAlive; i++) g.World.Step(Dt());
        Assert.False(g.Player.IsAlive);
        StepUntilAttempt(g, ref began, Dt());

        // The second attempt: the recorded run pressed by its time into the attempt, until a death or the finish.
        var schedule = RecordedRun.Load(level);
        double t = 0;
        for (int i = 0; i < 20_000 && g.Player.IsAlive && !g.Manager.IsCompleted; i++)
        {
            int frame = (int)Math.Round(t * 60);
            if (frame < 30) input.SetAction(InputAction.Jump, true);
            else schedule.Apply(input, frame);
            float dt = Dt();
            g.World.Step(dt);
            t += dt;
        }
        for (int i = 0; i < 60 && !g.Manager.IsCompleted; i++) g.World.Step(Dt()); // the respawn's wait ends it

        Assert.True(lines.Count > 0 && lines[0] is { } first && first.StartsWith("jumped 90 frames early", StringComparison.Ordinal), $"death lines: {string.Join(" | ", lines)}");
        var best = RunFile.TryRead(keeper.Store!.BestPath(level), out var kept, out _, out var why) ? kept! : throw new Xunit.Sdk.XunitException(why);
        Assert.Equal(2, keeper.Store.Attempts(level).Count);
        Assert.NotEqual(RunEnd.Left, best.End);
        Assert.Equal(uneven, best.FrameTimes.Distinct().Count() > 1);

        var replay = RunReplayer.Play(RunReplayer.Scene(level), best, RunReplayer.StepLimit(best, level));
        Assert.True(replay.Matches, $"{replay.Mismatches} mismatches, the first at step {replay.FirstMismatch}");
        Assert.Equal((best.End, best.Steps), (replay.End, replay.Steps));

        // WATCH BEST on the card: each frame asked of the host at its own length, as the desktop steps a demo.
        g.Manager.ReturnToMainMenu();
        Assert.True(keeper.WatchBest(level));
        g.World.Step(1f / 60f);
        Assert.Equal(RunKind.Watch, g.Manager.Kind);
        int steps = 0;
        while (steps < best.Steps + 600 && g.Player.IsAlive && !g.Manager.IsCompleted)
        {
            g.World.Step(g.World.Time.FixedStepRequest);
            steps++;
        }
        Assert.Equal(best.Steps, steps);
        Assert.Equal(best.Checks[^1].Sum, StateChecksum.Of(g.Player));
    }

    [Theory]
    [InlineData("practice")]
    [InlineData("preview")]
    public void Practice_and_the_preview_mode_keep_no_run(string how)
    {
        using var folder = new TempFolder();
        var g = new GameFixture(Preferences.Open(folder.Path));
        if (how == "preview") GameSettings.UnlockAllLevelsMode = true;
        if (how == "practice") g.Manager.LoadPractice(1);
        else g.Manager.LoadLevel(1);
        for (int i = 0; i < 600 && g.Player.IsAlive; i++) g.World.Step(1f / 60f);
        Assert.False(g.Player.IsAlive);
        g.Manager.ReturnToMainMenu();
        Assert.NotNull(RunKeeper.Instance!.LastRun);
        Assert.False(RunKeeper.Instance.HasBest(1));
        Assert.Empty(RunKeeper.Instance.Store!.Attempts(1));
    }
}
