/*
 * Checks the frame loop of World from outside: the tests create objects in an activated world,
 * call Step with chosen frame times and compare what came out. Probe components write their hook
 * names into a list, so one comparison covers both which hooks ran and in what order. Other
 * components destroy objects in the middle of a frame, and small coroutines set a flag when their
 * wait ends. A world has to be activated before objects are created, since the GameObject
 * constructor is given no world and uses the active one.
 */
using System.Collections;
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Core;

public class FrameOrderTests
{
    private const float Dt = 1f / 60f;

    private sealed class Host : Component { }

    // Awake needs its fields before the hooks run, as a scene would have them.
    private sealed class Probe : Component
    {
        /// <summary>
        /// AddComponent takes no arguments, so the list is handed over through this static. The
        /// initializer of log copies the reference while the component is built, so setting Sink
        /// later leaves earlier probes on their own list.
        /// </summary>
        public static List<string>? Sink;
        public List<string> log = Sink!;
        public override void Awake() => log.Add("Awake");
        public override void OnEnable() => log.Add("OnEnable");
        public override void Start() => log.Add("Start");
        /// <summary>
        /// The callback is cleared after it has run, so a probe spawns once however many frames
        /// follow.
        /// </summary>
        public override void Update() { log.Add("Update"); spawnOnUpdate?.Invoke(); spawnOnUpdate = null; }
        public override void LateUpdate() => log.Add("LateUpdate");
        public override void OnDisable() => log.Add("OnDisable");
        public override void OnDestroy() => log.Add("OnDestroy");
        public Action? spawnOnUpdate;
    }

    private static (World world, List<string> log) NewWorld()
    {
        var world = new World { RethrowExceptions = true }.Activate();
        return (world, new List<string>());
    }

    private static Probe AddProbe(GameObject go, List<string> log)
    {
        // This must come before AddComponent, because Awake already writes to log inside that
        // call.
        Probe.Sink = log;
        return go.AddComponent<Probe>();
    }

    [Fact]
    public void Hooks_run_in_the_frame_order()
    {
        var (world, log) = NewWorld();
        var go = new GameObject("A");
        var p = AddProbe(go, log);
        // StartCoroutine runs the routine up to its first yield at once, so Routine.0 is logged
        // before any Step.
        p.StartCoroutine(Routine(log));
        Assert.Equal(new[] { "Awake", "OnEnable", "Routine.0" }, log);

        log.Clear();
        world.Step(Dt);
        Assert.Equal(new[] { "Start", "Update", "Routine.1", "LateUpdate" }, log);

        log.Clear();
        // Destroy is deferred: the object still gets its Update and LateUpdate, and its routine
        // resumes once more, before OnDisable and OnDestroy close the step. The variable still
        // holds a reference afterwards, so go == null depends on the engine's own equality
        // operator.
        EngineObject.Destroy(go);
        world.Step(Dt);
        Assert.Equal(new[] { "Update", "Routine.2", "LateUpdate", "OnDisable", "OnDestroy" }, log);
        Assert.True(go == null);

        static IEnumerator Routine(List<string> log)
        {
            log.Add("Routine.0");
            yield return null;
            log.Add("Routine.1");
            yield return null;
            log.Add("Routine.2");
        }
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        var (world, log) = NewWorld();
        var host = AddProbe(new GameObject("Host"), new List<string>());
        var late = new List<string>();
        // Awake and OnEnable run inside AddComponent, in the middle of the host's Update. The rest
        // of that frame passes the newcomer by, LateUpdate included, and its Start opens the next
        // step.
        host.spawnOnUpdate = () => AddProbe(new GameObject("Late"), late);
        world.Step(Dt);
        Assert.Equal(new[] { "Awake", "OnEnable" }, late);
        world.Step(Dt);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, late);
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_get_no_updates()
    {
        var (world, log) = NewWorld();
        var go = new GameObject("A");
        var p = AddProbe(go, log);
        world.Step(Dt);
        log.Clear();

        p.enabled = false;
        world.Step(Dt);
        Assert.Equal(new[] { "OnDisable" }, log);

        log.Clear();
        // Both switches happen before the step, yet both hooks are logged: turning the parent off
        // disables the child's component without touching the child's activeSelf.
        p.enabled = true;
        var parent = new GameObject("Parent");
        go.transform.SetParent(parent.transform);
        parent.SetActive(false);
        world.Step(Dt);
        Assert.Equal(new[] { "OnEnable", "OnDisable" }, log);
        Assert.False(go.activeInHierarchy);
        Assert.True(go.activeSelf);

        log.Clear();
        // Start is missing from the expected log because it already ran in the first step;
        // enabling again does not repeat it.
        parent.SetActive(true);
        world.Step(Dt);
        Assert.Equal(new[] { "OnEnable", "Update", "LateUpdate" }, log);
    }

    [Fact]
    public void Deferred_destroy_stays_findable_until_frame_end()
    {
        var (world, _) = NewWorld();
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform);
        var finder = new GameObject("Finder").AddComponent<FindDuringLateUpdate>();
        finder.root = root.transform;
        finder.destroyInUpdate = child;

        world.Step(Dt);

        Assert.True(finder.foundInLateUpdate);
        Assert.True(child == null);
        Assert.Null(root.transform.Find("Child"));
        Assert.Equal(0, root.transform.childCount);
    }

    private sealed class FindDuringLateUpdate : Component
    {
        public Transform root = null!;
        public GameObject destroyInUpdate = null!;
        public bool foundInLateUpdate;
        public override void Update() => Destroy(destroyInUpdate);
        /// <summary>
        /// The pattern "is not null" tests the bare reference that Find returned, while != goes
        /// through the engine's operator, which treats a destroyed object as null. Both must hold
        /// here, in the same frame in which Update asked for the destruction.
        /// </summary>
        public override void LateUpdate() => foundInLateUpdate = root.Find("Child") is not null && destroyInUpdate != null;
    }

    private sealed class DestroysOthers : Component
    {
        public List<GameObject> victims = new();
        public List<string> log = null!;
        public override void Update()
        {
            // The name is logged before the loop, because the component may destroy its own object
            // there.
            log.Add(name);
            foreach (var v in victims) DestroyImmediate(v);
        }
    }

    [Fact]
    public void Destroying_others_during_the_update_walk_skips_them_safely()
    {
        var (world, log) = NewWorld();
        var killers = new List<DestroysOthers>();
        for (int i = 0; i < 4; i++)
        {
            var c = new GameObject("U" + i).AddComponent<DestroysOthers>();
            c.log = log;
            killers.Add(c);
        }
        // U0 removes U1 and itself; U2 and U3 still run, U1 never does.
        killers[0].victims.Add(killers[1].gameObject);
        killers[0].victims.Add(killers[0].gameObject);
        world.Step(Dt);
        Assert.Equal(new[] { "U0", "U2", "U3" }, log);

        log.Clear();
        world.Step(Dt);
        Assert.Equal(new[] { "U2", "U3" }, log);
    }

    [Theory]
    [InlineData(1f, 30, true)]   // 0.5 s of game time at 1/60 s
    [InlineData(1f, 29, false)]
    [InlineData(0f, 120, false)] // paused: game time stands still
    [InlineData(0.5f, 60, true)]
    public void Wait_for_seconds_counts_game_time(float timeScale, int frames, bool expectDone)
    {
        var (world, _) = NewWorld();
        var host = new GameObject("Host").AddComponent<Host>();
        bool done = false;
        world.Time.TimeScale = timeScale;
        // The wait begins here, not in the first step, so 30 steps of 1/60 s make up the full 0.5
        // s. At half speed the same wait takes 60 steps.
        host.StartCoroutine(Wait(0.5f, () => done = true));
        for (int i = 0; i < frames; i++) world.Step(Dt);
        Assert.Equal(expectDone, done);
    }

    [Fact]
    public void Realtime_wait_runs_while_paused_and_routines_stop_with_their_object()
    {
        var (world, _) = NewWorld();
        world.Time.TimeScale = 0f;
        var host = new GameObject("Host").AddComponent<Host>();
        bool realDone = false, gameDone = false;
        host.StartCoroutine(WaitReal(0.3f, () => realDone = true));
        // 20 steps are 0.33 s of real time, just past the 0.3 s wait, while game time stays at
        // zero.
        for (int i = 0; i < 20; i++) world.Step(Dt);
        Assert.True(realDone);

        world.Time.TimeScale = 1f;
        host.StartCoroutine(Wait(0.1f, () => gameDone = true));
        // The 0.1 s wait would end after about 6 steps, so 20 steps without a result show that
        // deactivating the object stopped the routine rather than delayed it.
        host.gameObject.SetActive(false);
        for (int i = 0; i < 20; i++) world.Step(Dt);
        Assert.False(gameDone);
        Assert.Equal(0, world.RunningCoroutineCount);
    }

    [Fact]
    public void Time_caps_long_frames_and_scales_game_time()
    {
        var (world, _) = NewWorld();
        // Game time takes at most 1/3 s from this 2 s frame, while the unscaled and real clocks
        // take all of it. The paused step below then adds 1/60 s to real time and nothing to
        // GameTime.
        world.Step(2f);
        Assert.Equal(1f / 3f, world.Time.DeltaTime, 5);
        Assert.Equal(2f, world.Time.UnscaledDeltaTime, 5);
        world.Time.TimeScale = 0f;
        world.Step(Dt);
        Assert.Equal(0f, world.Time.DeltaTime);
        Assert.Equal(1f / 3f, world.Time.GameTime, 5);
        Assert.Equal(2f + Dt, world.Time.RealtimeSinceStartup, 4);
    }

    private static IEnumerator Wait(float s, Action done)
    {
        yield return new WaitForSeconds(s);
        done();
    }

    private static IEnumerator WaitReal(float s, Action done)
    {
        yield return new WaitForSecondsRealtime(s);
        done();
    }

    [Fact]
    public void Scene_finds_see_active_objects_in_creation_order_and_world_locals_are_per_world()
    {
        var (world, _) = NewWorld();
        var a = new GameObject("A").AddComponent<Host>();
        var b = new GameObject("B").AddComponent<Host>();
        var c = new GameObject("C").AddComponent<Host>();
        b.gameObject.SetActive(false);
        Assert.Equal(new[] { a, c }, world.FindObjectsOfType<Host>());
        Assert.Same(a, world.FindObjectOfType<Host>());

        var slot = new WorldLocal<int>(() => 7);
        slot.Value = 3;
        // The slot keeps one value per world and reads that of the active one. The new world gets
        // 7 from the factory, and activating the first world again brings back its 3.
        var other = new World().Activate();
        Assert.Equal(7, slot.Value);
        world.Activate();
        Assert.Equal(3, slot.Value);
        Assert.Empty(other.FindObjectsOfType<Host>());
    }
}
