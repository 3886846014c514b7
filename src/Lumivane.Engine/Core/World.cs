using System.Collections;

namespace Lumivane.Engine;

/// <summary>
/// One running game: its objects, clock, input, physics, audio, preferences and settings.
/// <see cref="Step"/> runs exactly one frame; the order of a frame is written down there and nowhere else.
/// </summary>
public sealed partial class World
{
    [ThreadStatic] private static World? t_current;

    /// <summary>The world whose frame is running on this thread (or the one last activated).</summary>
    public static World? Current => t_current;

    public Time Time { get; } = new();
    public Input Input { get; } = new();
    public Physics Physics { get; }
    public AudioSystem Audio { get; }
    public Preferences Preferences { get; set; }
    public Resources Resources { get; set; } = new();
    public RenderSettings RenderSettings { get; } = new();
    public Screen Screen { get; } = new();
    public Application Application { get; } = new();
    public Logger Log { get; }

    /// <summary>The world's general random source (for effects that need no fixed seed), deterministic per world.</summary>
    public System.Random Random { get; set; } = new(12345);

    /// <summary>When true an exception in a hook stops the frame (tests); otherwise it is logged and play goes on.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Exceptions caught from hooks since the world started.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>False while tools build scenes outside play; destroy requests then act at once.</summary>
    public bool IsPlaying { get; set; } = true;

    /// <summary>Shader kinds the platform pretends not to have, so fallback paths can be tried.</summary>
    public HashSet<ShaderKind> UnavailableShaders { get; } = new();

    /// <summary>Raised when a mesh or texture made at run time is destroyed, so GPU copies can go.</summary>
    public event Action<EngineObject>? ResourceReleased;

    internal void NotifyResourceReleased(EngineObject o) => ResourceReleased?.Invoke(o);

    /// <summary>What keeps the beat (the game's audio manager); ticked once a frame in its own step of <see cref="Step"/>.</summary>
    public IBeatClock? BeatClock { get; set; }

    /// <summary>Raised after everything else in a frame.</summary>
    public event Action? EndOfFrame;

    private readonly List<GameObject?> _objects = new();
    private readonly List<Component?> _components = new();
    private readonly List<Component?> _updaters = new();
    private readonly List<Component?> _lateUpdaters = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Coroutine> _coroutines = new();
    private readonly List<(EngineObject obj, double at)> _destroyQueue = new();
    private readonly List<ITracker> _trackers = new();
    private readonly Dictionary<int, object?> _locals = new();
    private bool _compactObjects, _compactComponents, _compactUpdaters, _compactLate;
    private long _creationCounter;

    public World(Preferences? preferences = null, Logger? logger = null)
    {
        Log = logger ?? new Logger();
        Preferences = preferences ?? Preferences.InMemory();
        Physics = new Physics(this);
        Audio = new AudioSystem(this);
        Activate();
    }

    /// <summary>Makes this the current world on this thread (tests and tools call it before building a scene).</summary>
    public World Activate()
    {
        t_current = this;
        return this;
    }

    /// <summary>
    /// This thread runs no world any more: a worker that played worlds of its own lets go of the last one, so it does
    /// not stay alive for as long as the thread does.
    /// </summary>
    public static void LeaveCurrent() => t_current = null;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Step(float realDeltaSeconds)
    {
        var previous = t_current;
        t_current = this;
        try
        {
            // 1. Clock and input snapshot.
            Time.Advance(realDeltaSeconds);
            Input.BeginFrame();
            Audio.Advance(Time.UnscaledDeltaTime);
            // 2. Contacts from the positions the previous frame left.
            try { Physics.ContactPass(); }
            catch (Exception e) when (!RethrowExceptions) { Report(e, null); }
            // 3. Starts of components that have not started yet.
            RunPendingStarts();
            // 4. The beat: the music's clock moves on and raises any new beat, so everything that keeps time with
            //    it (in the updates below) sees this frame's beat, whichever object was made first.
            if (BeatClock is { } beat)
            {
                try { beat.TickBeat(); }
                catch (Exception e) when (!RethrowExceptions) { Report(e, beat as Component); }
            }
            // 5. Updates.
            RunUpdates(_updaters, late: false);
            // 6. Coroutines.
            RunCoroutines();
            // 7. Late updates.
            RunUpdates(_lateUpdaters, late: true);
            // 8. Deferred destroys.
            ProcessDestroyQueue();
            Compact();
            // 9. End-of-frame callbacks.
            if (EndOfFrame is not null) Guard(EndOfFrame);
        }
        finally
        {
            t_current = previous ?? this;
        }
    }

    private void RunPendingStarts()
    {
        int count = _pendingStarts.Count;
        if (count == 0) return;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var c = _pendingStarts[i];
            if (c.IsDestroyed || c.started) { c.startQueued = false; continue; }
            if (!c.isActiveAndEnabled) { c.startQueued = false; continue; }
            c.started = true;
            c.startQueued = false;
            if (c.typeInfo.hasStart)
            {
                try { c.Start(); }
                catch (Exception e) when (!RethrowExceptions) { Report(e, c); }
            }
        }
        // Components queued during this phase wait for the next frame.
        for (int i = count; i < _pendingStarts.Count; i++) _pendingStarts[kept++] = _pendingStarts[i];
        _pendingStarts.RemoveRange(kept, _pendingStarts.Count - kept);
    }

    private void RunUpdates(List<Component?> list, bool late)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || !c.started || c.IsDestroyed || !c.enableNotified) continue;
            try
            {
                if (late) c.LateUpdate();
                else c.Update();
            }
            catch (Exception e) when (!RethrowExceptions) { Report(e, c); }
        }
    }

    private void RunCoroutines()
    {
        int count = _coroutines.Count;
        int frame = Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var co = _coroutines[i];
            if (!co.IsRunning || co.startedFrame == frame) continue;
            try { co.Tick(Time); }
            catch (Exception e) when (!RethrowExceptions) { co.Stop(); Report(e, co.owner); }
        }
        _coroutines.RemoveAll(static c => !c.IsRunning);
    }

    private void ProcessDestroyQueue()
    {
        // Destroy handlers may ask for more destroys; keep going until the frame's requests are done.
        for (int guard = 0; guard < 64 && _destroyQueue.Count > 0; guard++)
        {
            bool any = false;
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                var (obj, at) = _destroyQueue[i];
                if (at > Time.GameTimeExact + 1e-9) continue;
                _destroyQueue.RemoveAt(i--);
                any = true;
                if (obj.IsDestroyed) continue;
                try { obj.DestroyNow(); }
                catch (Exception e) when (!RethrowExceptions) { Report(e, obj as Component); }
            }
            if (!any) break;
        }
    }

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (!IsPlaying) { EngineObject.DestroyImmediate(obj); return; }
        if (delay <= 0f) obj.IsDestroyPending = true;
        _destroyQueue.Add((obj, Time.GameTimeExact + Math.Max(0f, delay)));
    }

    internal Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine) { startedFrame = Time.FrameCount };
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            co.Stop();
            return co;
        }
        _coroutines.Add(co);
        co.MoveNext(Time);
        return co;
    }

    internal void StopCoroutinesOf(Component owner)
    {
        foreach (var co in _coroutines)
            if (ReferenceEquals(co.owner, owner)) co.Stop();
    }

    internal void StopCoroutinesOf(GameObject go)
    {
        foreach (var co in _coroutines)
            if (ReferenceEquals(co.owner.gameObject, go)) co.Stop();
    }

    /// <summary>Number of routines still running (for tests and the bench).</summary>
    public int RunningCoroutineCount => _coroutines.Count(c => c.IsRunning);

    internal void Register(GameObject go)
    {
        go.creationIndex = _creationCounter++;
        go.slot = _objects.Count;
        _objects.Add(go);
    }

    internal void Unregister(GameObject go)
    {
        if (go.slot >= 0 && go.slot < _objects.Count && ReferenceEquals(_objects[go.slot], go))
        {
            _objects[go.slot] = null;
            _compactObjects = true;
        }
        go.slot = -1;
    }

    internal void RegisterComponent(Component c)
    {
        c.creationIndex = _creationCounter++;
        c.slot = _components.Count;
        _components.Add(c);
        for (int i = 0; i < _trackers.Count; i++) _trackers[i].TryAdd(c);
    }

    internal void UnregisterComponent(Component c)
    {
        if (c.slot >= 0 && c.slot < _components.Count && ReferenceEquals(_components[c.slot], c))
        {
            _components[c.slot] = null;
            _compactComponents = true;
        }
        c.slot = -1;
        RemoveFrom(_updaters, c, ref c.updateSlot, ref _compactUpdaters);
        RemoveFrom(_lateUpdaters, c, ref c.lateSlot, ref _compactLate);
        for (int t = 0; t < _trackers.Count; t++) _trackers[t].Remove(c);
    }

    internal void OnComponentEnabled(Component c)
    {
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            _pendingStarts.Add(c);
        }
        if (c.typeInfo.hasUpdate && c.updateSlot < 0) { c.updateSlot = _updaters.Count; _updaters.Add(c); }
        if (c.typeInfo.hasLateUpdate && c.lateSlot < 0) { c.lateSlot = _lateUpdaters.Count; _lateUpdaters.Add(c); }
        for (int t = 0; t < _trackers.Count; t++) _trackers[t].OnEnabledChanged(c);
    }

    internal void OnComponentDisabled(Component c)
    {
        RemoveFrom(_updaters, c, ref c.updateSlot, ref _compactUpdaters);
        RemoveFrom(_lateUpdaters, c, ref c.lateSlot, ref _compactLate);
        for (int t = 0; t < _trackers.Count; t++) _trackers[t].OnEnabledChanged(c);
    }

    private static void RemoveFrom(List<Component?> list, Component c, ref int slot, ref bool flag)
    {
        if (slot >= 0 && slot < list.Count && ReferenceEquals(list[slot], c))
        {
            list[slot] = null;
            flag = true;
        }
        slot = -1;
    }

    // Removal leaves holes so that lists can be walked while hooks change them; the holes close here.
    private void Compact()
    {
        if (_compactObjects)
        {
            _objects.RemoveAll(static o => o is null);
            for (int i = 0; i < _objects.Count; i++) _objects[i]!.slot = i;
            _compactObjects = false;
        }
        if (_compactComponents)
        {
            _components.RemoveAll(static o => o is null);
            for (int i = 0; i < _components.Count; i++) _components[i]!.slot = i;
            _compactComponents = false;
        }
        if (_compactUpdaters)
        {
            _updaters.RemoveAll(static o => o is null);
            for (int i = 0; i < _updaters.Count; i++) _updaters[i]!.updateSlot = i;
            _compactUpdaters = false;
        }
        if (_compactLate)
        {
            _lateUpdaters.RemoveAll(static o => o is null);
            for (int i = 0; i < _lateUpdaters.Count; i++) _lateUpdaters[i]!.lateSlot = i;
            _compactLate = false;
        }
    }

    /// <summary>First component of type T on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && c.gameObject.activeInHierarchy) return t;
        return null;
    }

    /// <summary>All components of type T on active objects, in creation order.</summary>
    public T[] FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && c.gameObject.activeInHierarchy) list.Add(t);
        return list.ToArray();
    }

    public GameObject? FindGameObject(string name)
    {
        foreach (var go in _objects)
            if (go is not null && !go.IsDestroyed && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    /// <summary>Objects without a parent, in creation order.</summary>
    public IEnumerable<GameObject> RootObjects()
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go is not null && !go.IsDestroyed && go.transform.parent is null) yield return go;
        }
    }

    public int ObjectCount => _objects.Count(o => o is not null && !o.IsDestroyed);

    /// <summary>A live list of every component of type T (in no particular order), kept as they come and go.</summary>
    public TrackedComponents<T> Track<T>() where T : Component
    {
        foreach (var t in _trackers)
            if (t is TrackedComponents<T> existing) return existing;
        var tracker = new TrackedComponents<T>();
        foreach (var c in _components)
            if (c is not null) ((ITracker)tracker).TryAdd(c);
        _trackers.Add(tracker);
        return tracker;
    }

    internal bool TryGetLocal(int slot, out object? value) => _locals.TryGetValue(slot, out value);
    internal void SetLocal(int slot, object? value) => _locals[slot] = value;

    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) when (!RethrowExceptions) { Report(e, null); }
    }

    /// <summary>Real seconds between summary lines for a fault that keeps happening.</summary>
    public const double FaultSummaryInterval = 10.0;

    // Distinct faults seen so far; past the cap, new kinds share one entry so the table cannot grow without end.
    private const int MaxDistinctFaults = 64;
    private readonly Dictionary<string, FaultRecord> _faults = new(StringComparer.Ordinal);

    private sealed class FaultRecord(string description, double firstAt)
    {
        public readonly string Description = description;
        public long Total = 1;
        public long SinceSummary;
        public double LastSummaryAt = firstAt;
    }

    /// <summary>
    /// The first time a fault happens (same exception type, thrown from the same place, in the same kind of
    /// component) it is logged with its stack; repeats are only counted, with one summary line now and then, so a
    /// component that fails every frame cannot flood the log.
    /// </summary>
    internal void Report(Exception e, Component? c)
    {
        ExceptionCount++;
        string who = c is null ? "" : $" in {c.GetType().Name} on '{SafeName(c)}'";
        string key = $"{e.GetType().FullName}|{c?.GetType().FullName}|{FirstFrame(e)}";
        double now = Time.RealtimeExact;
        if (!_faults.TryGetValue(key, out var record))
        {
            if (_faults.Count >= MaxDistinctFaults)
            {
                key = "*";
                if (!_faults.TryGetValue(key, out record))
                {
                    _faults[key] = new FaultRecord("further kinds of fault", now);
                    Log.Error($"Unhandled {e.GetType().Name}{who}: {e.Message} (too many kinds of fault to log each; further ones are only counted)");
                    return;
                }
            }
            else
            {
                _faults[key] = new FaultRecord($"{e.GetType().Name}{who}", now);
                Log.Error($"Unhandled {e.GetType().Name}{who}: {e.Message}\n{e.StackTrace}");
                return;
            }
        }
        record.Total++;
        record.SinceSummary++;
        if (now - record.LastSummaryAt >= FaultSummaryInterval) SummarizeFault(record, now);
    }

    private void SummarizeFault(FaultRecord record, double now)
    {
        Log.Error($"{record.Description}: happened {record.SinceSummary} more time(s) in the last {now - record.LastSummaryAt:F0} s ({record.Total} in all).");
        record.SinceSummary = 0;
        record.LastSummaryAt = now;
    }

    // Where the exception was thrown: its stack's first line, without the file part that varies between builds.
    private static string FirstFrame(Exception e)
    {
        var trace = e.StackTrace;
        if (string.IsNullOrEmpty(trace)) return e.TargetSite?.ToString() ?? "";
        int end = trace.IndexOf('\n');
        var first = end < 0 ? trace : trace[..end];
        int file = first.IndexOf(" in ", StringComparison.Ordinal);
        return (file < 0 ? first : first[..file]).Trim();
    }

    private static string SafeName(Component c)
    {
        try { return c.gameObject.name; } catch { return "?"; }
    }
}

/// <summary>The music's beat clock, ticked by the world after the frame's starts and before its updates.</summary>
public interface IBeatClock
{
    void TickBeat();
}

internal interface ITracker
{
    void TryAdd(Component c);
    void Remove(Component c);
    void OnEnabledChanged(Component c);
}

/// <summary>Every live component of one type, for systems (renderer, physics) that walk them each frame.</summary>
public sealed class TrackedComponents<T> : ITracker where T : Component
{
    private readonly List<T> _items = new();
    private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    /// <summary>Bumped whenever a component joins or leaves, or is enabled or disabled.</summary>
    public int Version { get; private set; }

    void ITracker.TryAdd(Component c)
    {
        if (c is T t && !_index.ContainsKey(c))
        {
            _index[c] = _items.Count;
            _items.Add(t);
            Version++;
        }
    }

    void ITracker.Remove(Component c)
    {
        if (!_index.Remove(c, out int i)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
        Version++;
    }

    void ITracker.OnEnabledChanged(Component c)
    {
        if (c is T) Version++;
    }
}
