using System.Diagnostics;
using System.Globalization;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tools;

/// <summary>
/// <c>soak --minutes M [--seed S] [--level N] [--frames F]</c>: runs the whole game headless at 1/60 s steps with
/// random but valid input — taps, holds, turns, the odd pause key, and a level chosen at random after every finish
/// or every few attempts — for M minutes of wall time (or F frames), then reports what happened as key–value lines.
/// Exit code 0 when there were no exceptions, no error lines in the log and managed memory stayed flat.
/// </summary>
internal static class Soak
{
    public const string UsageLine = "soak --minutes M [--seed S] [--level N] [--frames F]";

    /// <summary>Memory at the end may differ from the start by this much before the soak counts as a failure.</summary>
    public const double MaxMemoryGrowth = 0.05;

    private const float FrameTime = 1f / 60f;
    private const int AttemptsPerLevel = 6;
    private const int MaxFramesPerLevel = 60 * 90;

    public static int Run(string[] args, TextWriter o, TextWriter error)
    {
        double? minutes = null;
        long? frameLimit = null;
        int seed = 1;
        int? fixedLevel = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--minutes" when value is not null && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0 && m <= 24 * 60:
                    minutes = m; i++; break;
                case "--frames" when value is not null && long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long f) && f > 0:
                    frameLimit = f; i++; break;
                case "--seed" when value is not null && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s):
                    seed = s; i++; break;
                case "--level" when value is not null:
                    if (!LevelArgument.TryParse(value, "soak", out int level, out string message))
                    {
                        error.WriteLine(message);
                        return 2;
                    }
                    fixedLevel = level; i++; break;
                default:
                    error.WriteLine($"error: soak: unexpected argument '{JumpSchedule.Shown(args[i])}'");
                    error.WriteLine("usage: Lumivane.Tools " + UsageLine);
                    return 2;
            }
        }
        if (minutes is null && frameLimit is null)
        {
            error.WriteLine("error: soak: give --minutes M (or --frames F)");
            error.WriteLine("usage: Lumivane.Tools " + UsageLine);
            return 2;
        }

        var report = Play(seed, fixedLevel, minutes is null ? null : TimeSpan.FromMinutes(minutes.Value), frameLimit);
        report.Write(o);
        foreach (var line in report.FirstErrors) error.WriteLine("log error: " + line);
        return report.Passed ? 0 : 1;
    }

    internal sealed class Report
    {
        public long Frames;
        public int Deaths, Completions, LevelsPlayed, Exceptions, LogErrors, LogWarnings;
        public long MemoryStart, MemoryEnd;
        public double Seconds;
        public int Seed;
        public readonly List<string> FirstErrors = new();

        public double MemoryGrowth => MemoryStart == 0 ? 0 : (double)(MemoryEnd - MemoryStart) / MemoryStart;
        public bool Passed => Exceptions == 0 && LogErrors == 0 && MemoryGrowth <= MaxMemoryGrowth;

        public void Write(TextWriter o)
        {
            var c = CultureInfo.InvariantCulture;
            o.WriteLine($"seed\t{Seed}");
            o.WriteLine(string.Create(c, $"seconds\t{Seconds:F1}"));
            o.WriteLine($"frames\t{Frames}");
            o.WriteLine($"levels_played\t{LevelsPlayed}");
            o.WriteLine($"deaths\t{Deaths}");
            o.WriteLine($"completions\t{Completions}");
            o.WriteLine($"exceptions\t{Exceptions}");
            o.WriteLine($"log_errors\t{LogErrors}");
            o.WriteLine($"log_warnings\t{LogWarnings}");
            o.WriteLine($"managed_bytes_start\t{MemoryStart}");
            o.WriteLine($"managed_bytes_end\t{MemoryEnd}");
            o.WriteLine(string.Create(c, $"managed_growth_percent\t{MemoryGrowth * 100:F2}"));
            o.WriteLine($"result\t{(Passed ? "pass" : "fail")}");
        }
    }

    internal static Report Play(int seed, int? fixedLevel, TimeSpan? duration, long? frameLimit, Action<World>? afterStart = null)
    {
        var report = new Report { Seed = seed };
        var rng = new Random(seed);
        var log = new Logger();
        log.Written += (level, line) =>
        {
            if (level == LogLevel.Error)
            {
                report.LogErrors++;
                if (report.FirstErrors.Count < 5) report.FirstErrors.Add(line);
            }
            else if (level == LogLevel.Warning) report.LogWarnings++;
        };
        var world = new World(Preferences.InMemory(), log);
        var scene = GameBootstrap.Start(world);
        var manager = scene.Manager;
        var player = scene.Player;

        int firstLevel = fixedLevel ?? 1;
        // Memory is compared on the same level at the same point, after everything has been made once.
        report.MemoryStart = Settle(world, manager, firstLevel);

        afterStart?.Invoke(world);
        var clock = Stopwatch.StartNew();
        var input = new RandomPlayer(rng);
        bool wasAlive = true, wasCompleted = false;
        int attempts = 0, levelFrames = 0;
        manager.LoadLevel(firstLevel);
        report.LevelsPlayed = 1;
        while (true)
        {
            if (frameLimit is long limit && report.Frames >= limit) break;
            if (duration is TimeSpan d && (report.Frames & 255) == 0 && clock.Elapsed >= d) break;

            input.Apply(world.Input);
            world.Step(FrameTime);
            report.Frames++;
            levelFrames++;

            bool alive = player.IsAlive, completed = manager.IsCompleted;
            if (wasAlive && !alive) { report.Deaths++; attempts++; }
            if (!wasCompleted && completed) report.Completions++;
            wasAlive = alive;
            wasCompleted = completed;

            // A finished level, enough attempts, or too long on one level: pick another, as a player would.
            if (completed || attempts >= AttemptsPerLevel || levelFrames >= MaxFramesPerLevel)
            {
                if (completed) for (int i = 0; i < 30; i++) { world.Step(FrameTime); report.Frames++; } // the finish plays out
                manager.LoadLevel(fixedLevel ?? rng.Next(1, LevelDatabase.TotalLevels + 1));
                report.LevelsPlayed++;
                attempts = 0;
                levelFrames = 0;
                wasAlive = player.IsAlive;
                wasCompleted = manager.IsCompleted;
                input.Release(world.Input);
            }
        }
        report.Seconds = clock.Elapsed.TotalSeconds;
        report.MemoryEnd = Settle(world, manager, firstLevel);
        report.Exceptions = world.ExceptionCount;
        return report;
    }

    /// <summary>Loads the level, lets it run briefly with no input, and reads managed memory after a full collection.</summary>
    private static long Settle(World world, GameManager manager, int level)
    {
        manager.LoadLevel(level);
        for (int i = 0; i < 120; i++)
        {
            world.Input.SetKey(Key.Space, false);
            world.Step(FrameTime);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Random but valid play: taps and holds of jump, short turn presses, now and then the pause key.</summary>
    private sealed class RandomPlayer(Random rng)
    {
        private int _jumpFrames, _turnFrames, _pauseFrames;
        private Key _turnKey = Key.Left;

        public void Apply(Input input)
        {
            if (_jumpFrames > 0) _jumpFrames--;
            else if (rng.Next(24) == 0) _jumpFrames = rng.Next(3) == 0 ? rng.Next(10, 60) : rng.Next(1, 4); // hold or tap

            if (_turnFrames > 0) _turnFrames--;
            else if (rng.Next(90) == 0)
            {
                _turnKey = rng.Next(4) switch { 0 => Key.Left, 1 => Key.Right, 2 => Key.A, _ => Key.D };
                _turnFrames = rng.Next(1, 4);
            }

            if (_pauseFrames > 0) _pauseFrames--;
            else if (rng.Next(3000) == 0) _pauseFrames = 1;

            input.SetKey(Key.Space, _jumpFrames > 0);
            foreach (var k in (ReadOnlySpan<Key>)[Key.Left, Key.Right, Key.A, Key.D]) input.SetKey(k, _turnFrames > 0 && k == _turnKey);
            input.SetKey(Key.Escape, _pauseFrames > 0);
        }

        public void Release(Input input)
        {
            _jumpFrames = _turnFrames = _pauseFrames = 0;
            foreach (var k in (ReadOnlySpan<Key>)[Key.Space, Key.Left, Key.Right, Key.A, Key.D, Key.Escape]) input.SetKey(k, false);
        }
    }
}
