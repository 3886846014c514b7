using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Player;

namespace Lumivane.Runs;

/// <summary>
/// The player's runs in the game, through the manager's events: every attempt from a level's start is recorded,
/// kept when it ends (normal runs only, never in the preview mode), raced by the ghost of the level's best, and a
/// death is read against the level's proven windows. WATCH BEST plays the best back as it was played.
/// </summary>
public sealed class RunKeeper : Component
{
    private static readonly WorldLocal<RunKeeper?> s_instance = new();

    /// <summary>The keeper of the current world, or null (a world started without one).</summary>
    public static RunKeeper? Instance => s_instance.ValueOrDefault is { IsDestroyed: false } k ? k : null;

    private GameManager _manager = null!;
    private PlayerCubeController _player = null!;
    private Transform _trackRoot = null!;
    private RunRecording _recording = null!;
    private Ghost _ghost = null!;
    private RunStore? _store;

    private ulong _layout;
    private int _pathLevel;
    private Task<GhostPath?>? _building;
    private GhostPath? _path;
    private bool _racing;
    private Run? _watchPending, _watching;
    private int _watchFrame, _watchBegan;

    /// <summary>A death was read: the line under the attempt banner, or null when there is nothing to say.</summary>
    public event Action<string?>? DeathRead;

    /// <summary>The last kept or read run, for the interface and the tests.</summary>
    public Run? LastRun { get; private set; }

    public Ghost Ghost => _ghost;
    public RunStore? Store => _store;

    /// <summary>Made by the start-up: listens to <paramref name="manager"/> and keeps runs beside the preferences.</summary>
    public static RunKeeper Connect(GameManager manager, PlayerCubeController player, Transform trackRoot)
    {
        var keeper = manager.gameObject.AddComponent<RunKeeper>();
        keeper._manager = manager;
        keeper._player = player;
        keeper._trackRoot = trackRoot;
        keeper._store = RunStore.For(manager.world);
        keeper._recording = manager.gameObject.AddComponent<RunRecording>();
        keeper._recording.player = player;
        keeper._ghost = Ghost.Create(player);
        keeper._ghost.On = GameSettings.GhostShown;
        manager.LevelLoaded += keeper.OnLevelLoaded;
        manager.AttemptBegan += keeper.OnAttemptBegan;
        manager.AttemptEnded += keeper.OnAttemptEnded;
        manager.DemoStarted += keeper.OnDemoStarted;
        manager.DemoEnded += keeper.OnDemoEnded;
        manager.TitleShown += keeper.StopRacing;
        s_instance.Value = keeper;
        return keeper;
    }

    public override void OnDestroy()
    {
        if (_manager is null) return;
        _manager.LevelLoaded -= OnLevelLoaded;
        _manager.AttemptBegan -= OnAttemptBegan;
        _manager.AttemptEnded -= OnAttemptEnded;
        _manager.DemoStarted -= OnDemoStarted;
        _manager.DemoEnded -= OnDemoEnded;
        _manager.TitleShown -= StopRacing;
    }

    /// <summary>The settings' switch: the ghost shown or not (its clock runs on either way).</summary>
    public void SetGhostShown(bool on) => _ghost.On = on;

    /// <summary>Whether level <paramref name="level"/> has a kept best to watch (the file is read when watched).</summary>
    public bool HasBest(int level) => _store is not null && File.Exists(_store.BestPath(level));

    // ---- recording ----

    // The layout is taken as the level is built, before its hazards move with the beat.
    private void OnLevelLoaded(int level, string name)
    {
        _layout = LevelFingerprint.Of(_trackRoot);
        if (level != _pathLevel) ForgetPath();
    }

    private void OnAttemptBegan(AttemptInfo attempt, bool afterNewBest)
    {
        KeepEnded(); // a finish retried in its own frame
        bool fromStart = attempt.Start != AttemptStart.Checkpoint && attempt.Kind is RunKind.Normal or RunKind.Practice;
        if (!fromStart)
        {
            _recording.Recorder.Cancel();
            StopRacing();
            return;
        }
        var offset = Lumivane.Audio.AudioManager.Instance?.audioOffset ?? 0f;
        // A level from a file is kept under its content hash, never as a number of the fifty.
        var file = GameManager.Instance?.CurrentFileLevel;
        _recording.Begin(new RunHeader(GameVersion.Number, file is null ? attempt.Level : null, file?.Hash, _layout, (int)MathF.Round(offset * 1000f)));
        // The ghost races the fifty's best runs only, so far.
        if (file is null) Race(attempt.Level);
        else StopRacing();
    }

    private void OnAttemptEnded(AttemptInfo attempt, AttemptEnd how, float progress)
    {
        if (!_recording.Recorder.IsRecording) return;
        _ended = (attempt, how, progress);
        // A death or the finish is kept at the frame's end, so its last checksum is of the whole frame, as a
        // replay sees it; an attempt given up is kept now, before the next one begins.
        if (how is AttemptEnd.Retry or AttemptEnd.Left) KeepEnded();
    }

    private (AttemptInfo Attempt, AttemptEnd How, float Progress)? _ended;

    private void KeepEnded()
    {
        if (_ended is not { } ended) return;
        _ended = null;
        _recording.RecordFrame(); // the frame the attempt ended in is part of it
        var end = ended.How switch { AttemptEnd.Death => RunEnd.Died, AttemptEnd.Finish => RunEnd.Completed, _ => RunEnd.Left };
        var run = _recording.Recorder.Finish(end, (int)MathF.Round(ended.Progress * 100f));
        if (run is null) return;
        LastRun = run;
        var kind = ended.Attempt.Kind;
        if (ended.How == AttemptEnd.Death) DeathRead?.Invoke(ReadDeath(run));
        if (_store is null || GameSettings.UnlockAllLevelsMode || !RunStore.Keeps(kind)) return;
        if (_store.Keep(run, kind).NewBest && ended.Attempt.Level == _pathLevel) ForgetPath();
    }

    /// <summary>The death line of a run that died: its inputs and its death counted in the windows' fixed steps.</summary>
    private static string? ReadDeath(Run run)
    {
        if (run.Header.Level is not { } level || run.Steps == 0) return null;
        return DeathLine.For(ProvenWindows.For(level), run.EdgesOnSteps(), run.StepAt(run.Steps - 1));
    }

    // ---- the ghost ----

    private void Race(int level)
    {
        if (level != _pathLevel) ForgetPath();
        _pathLevel = level;
        if (_path is null && _building is null && _store?.Best(level) is { } best)
            _building = Task.Run(() => GhostPath.Of(best)); // replayed on a world of its own, off the frame
        _racing = true;
        _ghost.path = _path;
        _ghost.Restart();
    }

    private void StopRacing()
    {
        _racing = false;
        _ghost.path = null;
    }

    private void ForgetPath()
    {
        _path = null;
        _building = null;
        _ghost.path = null;
    }

    public override void LateUpdate()
    {
        KeepEnded();
        // A path built off the frame joins the ghost when it is ready; the ghost's clock has been running.
        if (_building is { IsCompleted: true } done)
        {
            _building = null;
            _path = done.IsCompletedSuccessfully ? done.Result : null;
            if (done.IsFaulted) world.Log.Warning($"[Runs] The ghost of level {_pathLevel} could not be made: {done.Exception?.GetBaseException().Message}");
            if (_racing) _ghost.path = _path;
        }
        StepWatch();
    }

    // ---- WATCH BEST ----

    /// <summary>Plays the player's best of <paramref name="level"/> as a Watch run; false when there is none that reads.</summary>
    public bool WatchBest(int level)
    {
        if (_store?.Best(level) is not { } best || best.Header.Level != level) return false;
        _watchPending = best;
        _manager.StartWatch(level, ScheduleOf(best));
        return true;
    }

    // Each frame of the best is asked of the host at its own length, so the watch is the run as it was played.
    private void OnDemoStarted(RunKind kind)
    {
        StopRacing();
        _watching = kind == RunKind.Watch ? _watchPending : null;
        _watchPending = null;
        _watchFrame = 0;
        _watchBegan = world.Time.FrameCount;
        if (_watching is not null) AskFrame();
    }

    private void OnDemoEnded(RunKind kind) => _watching = null;

    private void StepWatch()
    {
        if (_watching is null || !_manager.IsDemo || world.Time.FrameCount == _watchBegan) return;
        _watchFrame++;
        AskFrame();
    }

    private void AskFrame() => world.Time.FixedStepRequest =
        _watchFrame < _watching!.Steps ? _watching.FrameTimes[_watchFrame] : RecordedRuns.Step;

    /// <summary>A run's actions as the player's replay reads them: the jump down per frame, each turn in its frame.</summary>
    public static JumpSchedule ScheduleOf(Run run)
    {
        var events = new List<JumpSchedule.Event>();
        var turns = new List<JumpSchedule.Turn>();
        int down = -1;
        foreach (var e in run.Edges)
        {
            if (e.Action == InputAction.Jump)
            {
                if (e.Down) down = e.Step;
                else if (down >= 0) { events.Add(new JumpSchedule.Event(down, e.Step - 1)); down = -1; }
            }
            // Two turns a frame apart are one to a replay, which reads a turn per frame with a frame between.
            else if (e.Down && (turns.Count == 0 || e.Step > turns[^1].Frame + 1)) turns.Add(new JumpSchedule.Turn(e.Step, e.Action == InputAction.TurnLeft ? TurnDirection.Left : TurnDirection.Right));
        }
        if (down >= 0) events.Add(new JumpSchedule.Event(down, Math.Max(down, run.Steps - 1)));
        return JumpSchedule.From(events, turns);
    }
}
