using System.Collections.Concurrent;
using System.Globalization;
using Lumivane.Levels;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tools;

/// <summary>
/// <c>resume-deaths [--samples N] [--seed S] [--timing late|in-time|exact] [--level L]</c>: how often a resume kills.
/// Each sample plays a level's recorded run up to a random frame, pauses there through the game's own pause screen,
/// resumes through it, waits until the run moves again, and then plays the recorded input as a person picking the
/// run back up would: <c>late</c> is a player with nothing to count on, whose first second of input comes 6 to 18
/// frames (100 to 300 ms, a plain reaction time) late; <c>in-time</c> one who is back on the beat, at most 2 frames
/// late (the jitter every level is proven against; not early, which would drop the run's first frames of input);
/// <c>exact</c> the recorded input itself, which must never die (a pause changes nothing). A death within one second of the run moving again counts.
/// A person's reaction runs from the first moment they know when the run moves: without a count, the run moving;
/// with the count-in, its first number. A count longer than the reaction leaves only the jitter of a person
/// counting along (0 to 2 frames, the in-time figure).
/// </summary>
internal static class ResumeDeaths
{
    public static readonly ToolCommand Command = new("resume-deaths", "resume-deaths [--samples N] [--seed S] [--timing late|in-time|exact] [--level L]",
        "pause recorded runs at random frames, resume them and count deaths in the next second",
        """
          plays the levels' recorded runs to N random frames (default 1000, levels chosen at random, seed S, default
          1), pauses and resumes each through the game's own pause screen and plays on with the recorded input as a
          person would pick it up: late (default: the first second's input 6 to 18 frames late, nothing to count on)
          in-time (0 to 2 frames late) or exact (the recorded input: never dies); prints the deaths within one second of the run moving again, per tier,
          then each death's level and frame
          --level L  pauses only level L's run
        """,
        Run);

    public const int Window = 60;          // one second of frames after the run moves again
    public const int PausedFrames = 45;    // how long each pause stands
    private const int MaxWaitFrames = 60 * 10;
    private const float FrameTime = RecordedRuns.Step;

    public static int Run(string[] args, TextWriter o, TextWriter error)
    {
        int samples = 1000, seed = 1;
        (int min, int max, string name) timing = (6, 18, "late (6..18 frames)");
        int? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--samples": samples = Whole(value, "--samples", 1, 100_000); i++; break;
                case "--seed": seed = Whole(value, "--seed", 0, int.MaxValue); i++; break;
                case "--level": only = Whole(value, "--level", 1, LevelDatabase.TotalLevels); i++; break;
                case "--timing":
                    timing = value switch
                    {
                        "late" => (6, 18, "late (6..18 frames)"),
                        "in-time" => (0, 2, "in-time (0..2 frames)"),
                        "exact" => (0, 0, "exact (the recorded input)"),
                        _ => throw new ToolArgumentException($"--timing takes late, in-time or exact, not '{JumpSchedule.Shown(value ?? "")}'"),
                    };
                    i++;
                    break;
                default: throw new ToolArgumentException($"unknown argument '{JumpSchedule.Shown(args[i])}'");
            }
        }

        // The plan first, from one seeded source, so the figures do not depend on the threads.
        var random = new Random(seed);
        // The counting jitter has its own source, so the plan of frames and reactions is the same as without it.
        var jitterRandom = new Random(seed ^ 0x5eed);
        var runs = RecordedRuns.All();
        var levels = only is int l ? new[] { l } : runs.Keys.OrderBy(k => k).ToArray();
        if (levels.Any(x => !runs.ContainsKey(x))) throw new ToolArgumentException($"level {only} has no recorded run");
        var plan = new Dictionary<int, List<(int pause, int lag, int jitter)>>();
        for (int s = 0; s < samples; s++)
        {
            int level = levels[random.Next(levels.Length)];
            int lag = random.Next(timing.min, timing.max + 1);
            // The frame is drawn as a fraction of the run; the run's length is known once its level is played.
            double at = random.NextDouble();
            if (!plan.TryGetValue(level, out var list)) plan[level] = list = new();
            int jitter = Math.Min(lag, jitterRandom.Next(0, 3));
            list.Add(((int)(at * 1_000_000), lag, jitter));
        }

        var deaths = new ConcurrentDictionary<int, (int samples, int deaths)>();
        var where = new ConcurrentBag<(int level, int frame, int lag)>();
        long countFrames = 0, counted = 0;
        var progress = new ToolProgress(error, "resume-deaths");
        int done = 0;
        Parallel.ForEach(plan, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, System.Environment.ProcessorCount - 1) }, entry =>
        {
            var replayer = new Replayer(entry.Key, runs[entry.Key]);
            int died = 0;
            foreach (var (at, lag, jitter) in entry.Value)
            {
                int pause = Window + (int)((long)at * Math.Max(1, replayer.Length - 3 * Window) / 1_000_000);
                if (replayer.DiesAfterResume(pause, lag, jitter, out int waited))
                {
                    died++;
                    where.Add((entry.Key, pause, lag));
                }
                if (waited > 0)
                {
                    Interlocked.Add(ref countFrames, waited);
                    Interlocked.Increment(ref counted);
                }
                int n = Interlocked.Increment(ref done);
                if (n % 50 == 0) progress.Line($"{n} / {samples} samples");
            }
            deaths[entry.Key] = (entry.Value.Count, died);
        });

        o.WriteLine($"timing\t{timing.name}");
        o.WriteLine(counted == 0 ? "count-in\tnone"
            : string.Create(CultureInfo.InvariantCulture, $"count-in\t{countFrames / (double)counted:F1} frames on average"));
        o.WriteLine("tier\tsamples\tdeaths within 1 s");
        int total = 0, totalDeaths = 0;
        foreach (var tier in deaths.GroupBy(d => LevelDatabase.TierOf(d.Key)).OrderBy(g => g.Key))
        {
            int s = tier.Sum(d => d.Value.samples), d = tier.Sum(x => x.Value.deaths);
            total += s;
            totalDeaths += d;
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{tier.Key}\t{s}\t{d}"));
        }
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"all\t{total}\t{totalDeaths}\t({100.0 * totalDeaths / Math.Max(1, total):F1} %)"));
        foreach (var d in where.OrderBy(d => d.level).ThenBy(d => d.frame))
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"died\tlevel {d.level}\tpaused at frame {d.frame}\t{d.lag} frames late"));
        return 0;
    }

    private static int Whole(string? value, string name, int min, int max)
    {
        if (value is null || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new ToolArgumentException($"{name} needs a whole number from {min} to {max}, not '{JumpSchedule.Shown(value ?? "")}'");
        return v;
    }

    /// <summary>One level's world, kept for every sample: each starts with the game's own restart.</summary>
    private sealed class Replayer
    {
        private readonly GameScene _scene;
        private readonly JumpSchedule _run;
        private readonly GameHUD _hud;

        public Replayer(int level, JumpSchedule run)
        {
            _run = run;
            _scene = GameBootstrap.Start(new World(Preferences.InMemory()));
            _scene.Manager.LoadLevel(level);
            Length = AutoplayRun.Play(_scene, run, AutoplayRun.FrameLimit(level)).Frames;
            // The interface is made in the run's first frame.
            _scene.World.Activate();
            _hud = EngineObject.FindObjectOfType<GameHUD>() ?? throw new InvalidOperationException("no interface");
        }

        /// <summary>Frames the recorded run takes to the finish.</summary>
        public int Length { get; }

        public bool DiesAfterResume(int pauseAt, int lag, int jitter, out int waited)
        {
            waited = 0;
            var world = _scene.World;
            world.Activate();
            if (_hud.PauseMenu.IsPaused || _hud.PauseMenu.IsCountingIn) _hud.PauseMenu.ResumeNow();
            _scene.Manager.RestartGame();
            var player = _scene.Player;
            for (int f = 0; f < pauseAt; f++)
            {
                _run.Apply(world.Input, f);
                world.Step(FrameTime);
                if (!player.IsAlive || _scene.Manager.IsCompleted) return false; // the run itself never gets there
            }
            // Hands off the keys to pause, wait, resume.
            JumpSchedule.Press(world.Input, false, null);
            _hud.PauseMenu.Pause();
            for (int f = 0; f < PausedFrames; f++) world.Step(FrameTime);
            _hud.PauseMenu.Resume();
            // Whatever the resume does before the run moves again (a count-in), the player waits it out.
            while (waited < MaxWaitFrames && (world.Time.TimeScale <= 0f || _hud.PauseMenu.IsPaused))
            {
                world.Step(FrameTime);
                waited++;
            }
            if (waited > 0) lag = waited >= lag ? jitter : lag - waited;
            for (int f = 0; f < Window; f++)
            {
                int source = pauseAt + f - lag;
                if (source < pauseAt) JumpSchedule.Press(world.Input, false, null); // not yet back on the keys
                else _run.Apply(world.Input, source);
                world.Step(FrameTime);
                if (!player.IsAlive) return true;
                if (_scene.Manager.IsCompleted) return false;
            }
            return false;
        }
    }
}
