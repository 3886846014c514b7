using System.Diagnostics;
using System.Globalization;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Tools;

/// <summary>
/// <c>soak --minutes M [--seed S] [--level N] [--frames F] [--runs [DIR]]</c>: runs the whole game headless at 1/60 s steps with
/// random but valid input — taps, holds, turns, mouse clicks, visits to the pause, settings, level-select, title and
/// victory screens by their keys, and a level chosen at random after every finish or every few attempts — for M minutes of wall time (or F frames), then reports what happened as key–value lines.
/// Exit code 0 when there were no exceptions, no error lines in the log, no recorded run lost and managed memory stayed flat.
/// </summary>
internal static class Soak
{
    public static readonly ToolCommand Command = new("soak", "soak --minutes M [--seed S] [--level N] [--frames F] [--runs [DIR]]",
        "play headless with random input (and recorded runs now and then) and report faults",
        """
          plays the whole game headless at 1/60 s with random but valid input (taps, holds, turns, clicks and the
          menus' keys) across random levels for M minutes of wall time, or F frames, then reports deaths,
          completions, screens seen, exceptions, log errors, lost recorded runs and memory as key-value lines
          --seed S      the random input's seed (default 1)
          --level N     plays level N only
          --runs [DIR]  plays a recorded run now and then: the ones built into the game, or those in DIR
          says how far it is on stderr every 10 seconds; exit code 1 on any fault, 2 on errors
        """,
        Run);

    /// <summary>Memory at the end may differ from the start by this much before the soak counts as a failure.</summary>
    public const double MaxMemoryGrowth = 0.05;

    /// <summary>The longest soak asked for: a day.</summary>
    private const int MaxMinutes = 24 * 60;

    private const float FrameTime = RecordedRuns.Step;
    private const int AttemptsPerLevel = 6;
    private const int MaxFramesPerLevel = 60 * 90;

    public static int Run(string[] args, TextWriter o, TextWriter error)
    {
        double? minutes = null;
        long? frameLimit = null;
        int seed = 1;
        int? fixedLevel = null;
        Dictionary<int, JumpSchedule>? runs = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--minutes":
                    if (value is null || !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) || !(m > 0 && m <= MaxMinutes))
                        throw new ToolArgumentException($"--minutes needs a number of minutes above 0 and at most {MaxMinutes}, not '{JumpSchedule.Shown(value ?? "")}'");
                    minutes = m; i++; break;
                case "--frames":
                    if (value is null || !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long f) || f < 1)
                        throw new ToolArgumentException($"--frames needs a whole number of frames from 1, not '{JumpSchedule.Shown(value ?? "")}'");
                    frameLimit = f; i++; break;
                case "--seed":
                    if (value is null || !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                        throw new ToolArgumentException($"--seed needs a whole number, not '{JumpSchedule.Shown(value ?? "")}'");
                    seed = s; i++; break;
                case "--level" when value is not null:
                    fixedLevel = LevelArgument.Parse(value); i++; break;
                case "--runs" when value is null || value.StartsWith("--", StringComparison.Ordinal):
                    runs = RecordedRuns.All(); // the runs built into the game
                    break;
                case "--runs":
                    if (!TryReadRuns(value, out runs, out string why)) throw new ToolArgumentException(why);
                    i++; break;
                default:
                    throw new ToolArgumentException($"unexpected argument '{JumpSchedule.Shown(args[i])}'");
            }
        }
        if (minutes is null && frameLimit is null) throw new ToolArgumentException("give --minutes M (or --frames F)");

        var report = Play(seed, fixedLevel, minutes is null ? null : TimeSpan.FromMinutes(minutes.Value), frameLimit, runs: runs,
            progress: new ToolProgress(error, "soak"));
        report.Write(o);
        foreach (var line in report.FirstErrors) error.WriteLine("log error: " + line);
        return report.Passed ? 0 : 1;
    }

    internal sealed class Report
    {
        public long Frames;
        public int Deaths, Completions, LevelsPlayed, Exceptions, LogErrors, LogWarnings;
        public int RunsReplayed, RunsLost;
        /// <summary>The first few recorded runs that died in the soak's world, as "level@frame".</summary>
        public readonly List<string> LostRuns = new();
        public int Pauses, SettingsShown, LevelSelectsShown, TitlesShown, VictoriesShown, MenuPresses, MouseClicks;
        public bool QuitRequested;
        public long MemoryStart, MemoryEnd;
        public double Seconds;
        public int Seed;
        public readonly List<string> FirstErrors = new();

        public double MemoryGrowth => MemoryStart == 0 ? 0 : (double)(MemoryEnd - MemoryStart) / MemoryStart;
        // A recorded run finishes on its first attempt everywhere else, so one lost here is a fault of the game's.
        public bool Passed => Exceptions == 0 && LogErrors == 0 && RunsLost == 0 && !QuitRequested && MemoryGrowth <= MaxMemoryGrowth;

        public void Write(TextWriter o)
        {
            var c = CultureInfo.InvariantCulture;
            o.WriteLine($"seed\t{Seed}");
            o.WriteLine(string.Create(c, $"seconds\t{Seconds:F1}"));
            o.WriteLine($"frames\t{Frames}");
            o.WriteLine($"levels_played\t{LevelsPlayed}");
            o.WriteLine($"deaths\t{Deaths}");
            o.WriteLine($"completions\t{Completions}");
            o.WriteLine($"runs_replayed\t{RunsReplayed}");
            o.WriteLine($"runs_lost\t{RunsLost}{(LostRuns.Count > 0 ? "\t" + string.Join(' ', LostRuns) : "")}");
            o.WriteLine($"pauses\t{Pauses}");
            o.WriteLine($"settings_shown\t{SettingsShown}");
            o.WriteLine($"level_selects_shown\t{LevelSelectsShown}");
            o.WriteLine($"titles_shown\t{TitlesShown}");
            o.WriteLine($"victories_shown\t{VictoriesShown}");
            o.WriteLine($"menu_presses\t{MenuPresses}");
            o.WriteLine($"mouse_clicks\t{MouseClicks}");
            o.WriteLine($"quit_requested\t{(QuitRequested ? "yes" : "no")}");
            o.WriteLine($"exceptions\t{Exceptions}");
            o.WriteLine($"log_errors\t{LogErrors}");
            o.WriteLine($"log_warnings\t{LogWarnings}");
            o.WriteLine($"managed_bytes_start\t{MemoryStart}");
            o.WriteLine($"managed_bytes_end\t{MemoryEnd}");
            o.WriteLine(string.Create(c, $"managed_growth_percent\t{MemoryGrowth * 100:F2}"));
            o.WriteLine($"result\t{(Passed ? "pass" : "fail")}");
        }
    }

    /// <summary>
    /// The recorded runs (levelN.schedule) found in a folder, for runs not yet built into the game. Random play
    /// seldom reaches a finish; a recorded run played now and then brings the finish, the victory screen and the
    /// unlocking into the soak.
    /// </summary>
    internal static bool TryReadRuns(string folder, out Dictionary<int, JumpSchedule> runs, out string why)
    {
        runs = new Dictionary<int, JumpSchedule>();
        why = "";
        if (!Directory.Exists(folder))
        {
            why = $"no folder of recorded runs at '{JumpSchedule.Shown(folder)}'";
            return false;
        }
        for (int level = 1; level <= LevelDatabase.TotalLevels; level++)
        {
            string path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"level{level}.schedule"));
            if (!File.Exists(path) || new FileInfo(path).Length == 0) continue; // an empty length is also what a pipe shows
            if (!Autoplay.TryReadSchedule(path, out var schedule, out string message))
            {
                why = message;
                return false;
            }
            runs[level] = schedule;
        }
        if (runs.Count == 0) why = $"no levelN.schedule files in '{JumpSchedule.Shown(folder)}'";
        return runs.Count > 0;
    }

    internal static Report Play(int seed, int? fixedLevel, TimeSpan? duration, long? frameLimit, Action<World>? afterStart = null,
        IReadOnlyDictionary<int, JumpSchedule>? runs = null, ToolProgress? progress = null)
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
        // The interface lays itself out for the screen; a common desktop size puts every button where a player sees it.
        world.Screen.width = 1280;
        world.Screen.height = 720;
        var scene = GameBootstrap.Start(world);
        var manager = scene.Manager;
        var player = scene.Player;

        int firstLevel = fixedLevel ?? 1;
        // Memory is compared on the same level at the same point, after everything has been made once.
        report.MemoryStart = Settle(world, manager, firstLevel);

        afterStart?.Invoke(world);
        var clock = Stopwatch.StartNew();
        var input = new RandomPlayer(rng, world, report);
        int[] recorded = runs is null ? [] : runs.Keys.Where(l => fixedLevel is null || l == fixedLevel).Order().ToArray();
        bool wasAlive = true, wasCompleted = false;
        int attempts = 0, levelFrames = 0, lastLevel = manager.CurrentLevel;
        manager.LoadLevel(firstLevel);
        report.LevelsPlayed = 1;
        while (true)
        {
            if (frameLimit is long limit && report.Frames >= limit) break;
            if (duration is TimeSpan d && (report.Frames & 255) == 0 && clock.Elapsed >= d) break;
            if (progress is not null && (report.Frames & 255) == 0 && progress.Due()) SayHowFar(progress, report, world, duration, frameLimit);

            input.Apply(world.Input);
            world.Step(FrameTime);
            report.Frames++;
            levelFrames++;
            input.Observe();

            bool alive = player.IsAlive, completed = manager.IsCompleted;
            if (wasAlive && !alive) { report.Deaths++; attempts++; }
            if (!wasCompleted && completed) report.Completions++;
            wasAlive = alive;
            wasCompleted = completed;
            if (manager.CurrentLevel != lastLevel)
            {
                // A level card or the victory screen's next level: a new level, chosen through the interface.
                lastLevel = manager.CurrentLevel;
                report.LevelsPlayed++;
                attempts = 0;
                levelFrames = 0;
            }
            if (input.InMenus) continue;

            // A finished level, enough attempts, or too long on one level: pick another, as a player would —
            // now and then through the victory screen's own buttons.
            if (completed || attempts >= AttemptsPerLevel || levelFrames >= MaxFramesPerLevel && !input.Replaying)
            {
                if (completed)
                {
                    for (int i = 0; i < 30; i++) { world.Step(FrameTime); report.Frames++; } // the finish plays out
                    input.Observe();
                    if (rng.Next(2) == 0 && input.OpenMenus()) continue;
                }
                input.Release(world.Input);
                if (recorded.Length > 0 && rng.Next(3) == 0)
                {
                    int level = recorded[rng.Next(recorded.Length)];
                    manager.LoadLevel(level);
                    input.Replay(runs![level]);
                    report.RunsReplayed++;
                }
                else manager.LoadLevel(fixedLevel ?? rng.Next(1, LevelDatabase.TotalLevels + 1));
                report.LevelsPlayed++;
                lastLevel = manager.CurrentLevel;
                attempts = 0;
                levelFrames = 0;
                wasAlive = player.IsAlive;
                wasCompleted = manager.IsCompleted;
            }
        }
        input.LeaveMenus(manager);
        report.Seconds = clock.Elapsed.TotalSeconds;
        report.MemoryEnd = Settle(world, manager, firstLevel);
        report.Exceptions = world.ExceptionCount;
        report.QuitRequested = world.Application.quitRequested;
        return report;
    }

    private static void SayHowFar(ToolProgress progress, Report r, World world, TimeSpan? duration, long? frameLimit)
    {
        string of = duration is TimeSpan d ? " of " + ToolProgress.Clock(d) : frameLimit is long f ? $" ({r.Frames * 100 / f} % of {f} frames)" : "";
        progress.Line($"played{of}: {r.Frames} frames, {r.LevelsPlayed} levels, {r.Deaths} deaths, {r.Completions} completions, " +
            $"{r.RunsReplayed} recorded runs ({r.RunsLost} lost), {world.ExceptionCount} exceptions, {r.LogErrors} log errors");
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

    /// <summary>
    /// Random but valid play. In the run: taps and holds of jump, short turn presses, and now and then a pause
    /// (Escape or the pad's Start) or a mouse click somewhere on the screen. On a menu screen: the arrows, Tab,
    /// Enter, Escape and the pad's buttons for a while, as a player finds their way around the pause, settings,
    /// level select, title and victory screens; then back into a run. Everything goes through the world's input,
    /// as the desktop's devices would write it. The exit buttons are never pressed: they end the game.
    /// </summary>
    private sealed class RandomPlayer(Random rng, World world, Report report)
    {
        private static readonly Key[] s_menuMoves = [Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab];

        private int _jumpFrames, _turnFrames, _menuWait, _menuBudget;
        private Key _turnKey = Key.Left;
        private bool _mouseDown;
        private HudScreen? _lastTop, _menuTop;
        private enum Goal { Wander, Settings, Levels }
        private Goal _goal;
        private readonly Queue<string> _targets = new();
        private int _seek;
        private bool _settingsSeen;
        private JumpSchedule? _replay;
        private int _replayFrame, _replayDeaths, _replayLimit;

        public bool Replaying => _replay is not null;

        /// <summary>Plays a recorded run from the level's first frame (the level was just loaded).</summary>
        public void Replay(JumpSchedule schedule)
        {
            _replay = schedule;
            _replayFrame = 0;
            // The level's length at the run's speed, with room for the chicanes' side roads.
            _replayLimit = AutoplayRun.FrameLimit(GameManager.Instance?.CurrentLevel ?? 1);
            _replayDeaths = report.Deaths;
            world.Input.SetMousePosition(default);
        }
        private GameHUD? _hud;

        private GameHUD? Hud => _hud is { IsDestroyed: false } ? _hud : _hud = EngineObject.FindObjectOfType<GameHUD>();

        /// <summary>Whether a menu screen is on top (the run is paused, finished or not started).</summary>
        public bool InMenus => Hud?.TopScreen() is not null;

        public void Apply(Input input)
        {
            foreach (var k in (ReadOnlySpan<Key>)[Key.Escape, Key.Enter, Key.Tab, Key.Up, Key.Down])
                input.SetKey(k, false);
            input.SetGamepadButton(GamepadButton.Start, false);
            input.SetGamepadButton(GamepadButton.South, false);
            if (_mouseDown)
            {
                input.SetMouseButton(MouseButton.Left, false); // a click: down one frame, up the next
                _mouseDown = false;
            }

            var top = Hud?.TopScreen();
            if (top is not null)
            {
                _replay = null;
                ApplyMenu(input, top);
                return;
            }
            if (_replay is not null)
            {
                // A recorded run: its presses and nothing else until it is over, won or lost.
                if (GameManager.Instance is { IsCompleted: false } && _replayDeaths == report.Deaths && _replayFrame <= _replayLimit)
                {
                    _replay.Apply(input, _replayFrame++);
                    return;
                }
                if (_replayDeaths != report.Deaths)
                {
                    report.RunsLost++;
                    if (report.LostRuns.Count < 12)
                        report.LostRuns.Add(string.Create(CultureInfo.InvariantCulture, $"{GameManager.Instance?.CurrentLevel}@{_replayFrame}"));
                }
                _replay = null;
            }

            if (_jumpFrames > 0) _jumpFrames--;
            else if (rng.Next(24) == 0) _jumpFrames = rng.Next(3) == 0 ? rng.Next(10, 60) : rng.Next(1, 4); // hold or tap

            if (_turnFrames > 0) _turnFrames--;
            else if (rng.Next(90) == 0)
            {
                _turnKey = rng.Next(4) switch { 0 => Key.Left, 1 => Key.Right, 2 => Key.A, _ => Key.D };
                _turnFrames = rng.Next(1, 4);
            }

            input.SetKey(Key.Space, _jumpFrames > 0);
            foreach (var k in (ReadOnlySpan<Key>)[Key.Left, Key.Right, Key.A, Key.D]) input.SetKey(k, _turnFrames > 0 && k == _turnKey);

            if (rng.Next(1500) == 0) OpenMenus();
            else if (rng.Next(2500) == 0)
            {
                // Anywhere on the screen: the pause and level buttons take it, elsewhere it is a jump.
                input.SetMousePosition(new System.Numerics.Vector2(rng.Next(world.Screen.width), rng.Next(world.Screen.height)));
                input.SetMouseButton(MouseButton.Left, true);
                _mouseDown = true;
                report.MouseClicks++;
            }
        }

        /// <summary>Pauses the run (or, once it is finished, takes the victory screen's keys) for a while.</summary>
        public bool OpenMenus()
        {
            _menuBudget = rng.Next(60, 900);
            _menuWait = rng.Next(4, 12);
            _goal = (Goal)rng.Next(3);
            _settingsSeen = false;
            _menuTop = null;
            if (Hud?.TopScreen() is not null) return true;
            if (GameManager.Instance is not { IsGameStarted: true, IsCompleted: false }) return false;
            Tap(rng.Next(4) == 0 ? null : Key.Escape, GamepadButton.Start);
            return true;
        }

        private void ApplyMenu(Input input, HudScreen top)
        {
            ReleaseRunKeys(input);
            // The screens behind the settings would rebind the very keys this player presses, or wipe what it has
            // done: it backs straight out of them.
            var hud = Hud!;
            if (ReferenceEquals(top, hud.KeyBindings) || ReferenceEquals(top, hud.TapAlong) || ReferenceEquals(top, hud.ResetProgress))
            {
                Tap(Key.Escape);
                return;
            }
            if (!ReferenceEquals(top, _menuTop))
            {
                _menuTop = top;
                PlanFor(top);
            }
            if (_menuWait > 0) { _menuWait--; return; }
            _menuWait = rng.Next(4, 12);
            if (_menuBudget <= 0)
            {
                Leave(top);
                return;
            }
            _menuBudget -= _menuWait;

            if (_targets.Count > 0)
            {
                // Find the button by moving the focus, as a player with a keyboard would, then press it.
                if (EventSystem.current?.currentSelectedGameObject?.name == _targets.Peek())
                {
                    _targets.Dequeue();
                    Submit();
                    return;
                }
                if (++_seek <= 40)
                {
                    Tap(rng.Next(4) == 0 ? s_menuMoves[rng.Next(4)] : Key.Tab);
                    return;
                }
                _targets.Clear(); // not on this screen (a disabled tier arrow): wander instead
            }

            int roll = rng.Next(20);
            if (roll < 11) Tap(s_menuMoves[rng.Next(s_menuMoves.Length)]);
            else if (roll < 18) Submit();
            else Tap(Key.Escape);
        }

        /// <summary>Enter (or the pad's south button) on the focused button; an exit button just moves the focus on.</summary>
        private void Submit()
        {
            if (EventSystem.current?.currentSelectedGameObject is { name: "ExitButton" }) Tap(Key.Down);
            else Tap(rng.Next(4) == 0 ? null : Key.Enter, GamepadButton.South);
        }

        /// <summary>The buttons a visit with a purpose presses on a screen; a wandering visit presses at random.</summary>
        private void PlanFor(HudScreen top)
        {
            _targets.Clear();
            _seek = 0;
            if (_goal == Goal.Wander) return;
            var hud = Hud!;
            string Pick(params string[] names) => names[rng.Next(names.Length)];
            if (ReferenceEquals(top, hud.PauseMenu))
                _targets.Enqueue(_goal != Goal.Settings ? rng.Next(3) == 0 ? "MainMenuButton" : "LevelsButton"
                    : _settingsSeen ? "ResumeButton" : "SettingsButton");
            else if (ReferenceEquals(top, hud.Settings))
            {
                _settingsSeen = true;
                _targets.Enqueue(Pick("SoundButton", "FpsButton", "UnlockAllButton", "GraphicsButton"));
                _targets.Enqueue("BackButton");
            }
            else if (ReferenceEquals(top, hud.LevelSelect))
            {
                if (rng.Next(3) == 0) _targets.Enqueue(Pick("NextTierButton", "PrevTierButton"));
                _targets.Enqueue("PlayButton");
            }
            else if (ReferenceEquals(top, hud.Title))
                _targets.Enqueue(_goal == Goal.Settings && !_settingsSeen ? "TitleSettingsButton" : Pick("TitleLevelsButton", "StartRunButton"));
            else if (ReferenceEquals(top, hud.Victory))
                _targets.Enqueue(Pick("NextLevelButton", "PlayAgainButton", "SelectLevelButton"));
        }

        /// <summary>One step back towards a run: Escape out of a screen, the title's start, a new level after a finish.</summary>
        private void Leave(HudScreen top)
        {
            var hud = Hud!;
            if (ReferenceEquals(top, hud.Title)) hud.Title.StartRun();
            else if (ReferenceEquals(top, hud.Victory)) GameManager.Instance?.LoadLevel(rng.Next(1, LevelDatabase.TotalLevels + 1));
            else Tap(Key.Escape);
            _menuWait = rng.Next(20, 40); // the title fades out before the run starts
        }

        /// <summary>Leaves every screen before the soak's final memory reading, so it is taken in a run as the first was.</summary>
        public void LeaveMenus(GameManager manager)
        {
            for (int i = 0; i < 600 && Hud?.TopScreen() is { } top; i++)
            {
                Release(world.Input);
                if (i % 30 == 0) Leave(top);
                world.Step(FrameTime);
                Observe();
            }
            Release(world.Input);
            // A proof YOUR LEVELS started runs on by itself; its worlds are no growth of the game's.
            Hud?.YourLevels.CloseShelf();
        }

        /// <summary>Counts the screens a player would have seen come up.</summary>
        public void Observe()
        {
            var hud = Hud;
            var top = hud?.TopScreen();
            if (ReferenceEquals(top, _lastTop)) return;
            _lastTop = top;
            if (hud is null || top is null) return;
            if (ReferenceEquals(top, hud.PauseMenu)) report.Pauses++;
            else if (ReferenceEquals(top, hud.Settings)) report.SettingsShown++;
            else if (ReferenceEquals(top, hud.LevelSelect)) report.LevelSelectsShown++;
            else if (ReferenceEquals(top, hud.Title)) report.TitlesShown++;
            else if (ReferenceEquals(top, hud.Victory)) report.VictoriesShown++;
        }

        private void Tap(Key? key, GamepadButton? pad = null)
        {
            var input = world.Input;
            if (key is Key k) input.SetKey(k, true);
            else if (pad is GamepadButton b) input.SetGamepadButton(b, true);
            report.MenuPresses++;
        }

        private void ReleaseRunKeys(Input input)
        {
            _jumpFrames = _turnFrames = 0;
            foreach (var k in (ReadOnlySpan<Key>)[Key.Space, Key.Left, Key.Right, Key.A, Key.D]) input.SetKey(k, false);
        }

        public void Release(Input input)
        {
            _replay = null;
            _jumpFrames = _turnFrames = _menuBudget = 0;
            foreach (var k in (ReadOnlySpan<Key>)[Key.Space, Key.Left, Key.Right, Key.A, Key.D, Key.Escape, Key.Enter, Key.Tab, Key.Up, Key.Down])
                input.SetKey(k, false);
            input.SetGamepadButton(GamepadButton.Start, false);
            input.SetGamepadButton(GamepadButton.South, false);
            input.SetMouseButton(MouseButton.Left, false);
            _mouseDown = false;
        }
    }
}
