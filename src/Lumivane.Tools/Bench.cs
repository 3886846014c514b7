using System.Diagnostics;
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Tools;

/// <summary>Measured, not guessed: medians over repeated runs, with bytes allocated per frame.</summary>
internal static partial class Bench
{
    public static readonly ToolCommand Command = new("bench", "bench [--repeats R]",
        "measure start-up, per-frame cost and allocations",
        "  medians over R repeats (default 7) of the start-up synthesis, the frame step, the contact pass, level loads,\n" +
        "  the recorded runs' steps, the draw list and the interface layout, with bytes allocated per frame, as TSV\n",
        Run);

    public static int Run(string[] args, TextWriter o, TextWriter error)
    {
        int repeats = 7;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != "--repeats") throw new ToolArgumentException($"unknown argument '{JumpSchedule.Shown(args[i])}'");
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out repeats) || repeats < 1)
                throw new ToolArgumentException($"--repeats needs a whole number from 1, not '{JumpSchedule.Shown(i + 1 < args.Length ? args[i + 1] : "")}'");
            i++;
        }
        o.WriteLine("figure\tmedian\tunit\tbytes_per_frame");
        // First, while nothing else has run: the start-up synthesis as a fresh process meets it.
        foreach (var line in SynthesisFigures(repeats)) o.WriteLine(line);
        var (us, bytes) = EmptyUpdates(5000, 600, repeats);
        o.WriteLine($"world_step_5000_empty_updates\t{us:F2}\tus/frame\t{bytes:F1}");
        (us, bytes) = PlayerStepWithColliders(3000, 600, repeats, error);
        o.WriteLine($"player_step_and_contacts_3000_colliders\t{us:F2}\tus/frame\t{bytes:F1}");
        var contacts = PhysicsBench.Run(3000, 3000);
        o.WriteLine($"contact_pass_ray_and_sweep_3000_colliders\t{contacts.MedianMicroseconds:F2}\tus/frame\t{contacts.BytesPerFrame:F1}");
        // For the loads the last column is bytes per load.
        foreach (int level in (ReadOnlySpan<int>)[1, 2, 50])
        {
            (us, bytes) = LevelLoad(level, repeats);
            o.WriteLine($"level_{level}_load\t{us / 1000.0:F2}\tms/load\t{bytes:F0}");
        }
        foreach (var line in WorldFigures(repeats)) o.WriteLine(line);
        foreach (int level in (ReadOnlySpan<int>)[2, 50])
        {
            (us, bytes) = RecordedRunStep(level, repeats, error);
            o.WriteLine($"level_{level}_recorded_run_step\t{us:F2}\tus/frame\t{bytes:F1}");
        }
        // The same run as a practice run: a checkpoint every two seconds, the diamonds turning.
        (us, bytes) = RecordedRunStep(2, repeats, error, practice: true);
        o.WriteLine($"level_2_practice_run_step\t{us:F2}\tus/frame\t{bytes:F1}");
        var (wallMs, cpuMs, completed) = ReplayAll();
        o.WriteLine($"replay_all_recorded_runs_parallel\t{wallMs:F0}\tms\t-");
        o.WriteLine($"replay_all_recorded_runs_one_by_one\t{cpuMs:F0}\tms\t-");
        o.WriteLine($"recorded_runs_completed\t{completed}\tof {LevelDatabase.TotalLevels}\t-");
        var (listUs, listBytes, draws) = DrawList(1, repeats);
        o.WriteLine($"level_1_draw_list_build\t{listUs:F2}\tus/frame\t{listBytes:F1}");
        o.WriteLine($"level_1_draw_batches\t{draws}\tbatches\t-");
        foreach (bool inRun in (ReadOnlySpan<bool>)[false, true])
        {
            var (layoutUs, layoutBytes, nodes) = InterfaceLayout(inRun, repeats);
            string name = inRun ? "run_display" : "title";
            o.WriteLine($"interface_{name}_layout\t{layoutUs:F2}\tus/frame\t{layoutBytes:F1}");
            o.WriteLine($"interface_{name}_elements\t{nodes}\telements\t-");
        }
        return 0;
    }

    /// <summary>
    /// The interface laid out for drawing at 1920 x 1080, the title screen or the run's display: the CPU side of its
    /// submission without a window (the desktop's --stats times the whole of it, draws included).
    /// </summary>
    private static (double us, double bytes, int nodes) InterfaceLayout(bool inRun, int repeats)
    {
        var world = new World();
        world.Screen.width = 1920;
        world.Screen.height = 1080;
        var scene = GameBootstrap.Start(world);
        if (inRun) scene.Manager.LoadLevel(1);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
        var canvas = EngineObject.FindObjectOfType<GameHUD>()!.GetComponent<Lumivane.Engine.UI.Canvas>()!;
        var layout = new Lumivane.Engine.UI.CanvasLayout();
        void Build() => layout.Build(canvas);
        WarmUp(Build, 20);
        var (us, bytes) = Measure(Build, 200, repeats);
        return (us, bytes, layout.Nodes.Length);
    }

    /// <summary>
    /// The renderer's culling and batching of a level as the camera sees it at the start: the CPU side of the
    /// submission, measured without a window. Each batch is one draw call of meshes.
    /// </summary>
    private static (double us, double bytes, int batches) DrawList(int level, int repeats)
    {
        var world = new World();
        var scene = GameBootstrap.Start(world);
        scene.Manager.LoadLevel(level);
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);
        var list = new RenderList();
        var view = CameraView.Of(scene.Camera, 16f / 9f);
        void Build() => list.Build(world, view);
        WarmUp(Build, 20);
        var (us, bytes) = Measure(Build, 200, repeats);
        return (us, bytes, list.Count);
    }

    private sealed class EmptyUpdate : Component
    {
        public override void Update() { }
    }

    /// <summary>World.Step with many components that have an empty Update.</summary>
    private static (double us, double bytes) EmptyUpdates(int components, int frames, int repeats)
    {
        var world = new World().Activate();
        for (int i = 0; i < components; i++) new GameObject("C" + i).AddComponent<EmptyUpdate>();
        for (int i = 0; i < 120; i++) world.Step(1f / 60f); // warm up: starts, JIT, list growth
        return Measure(() => world.Step(1f / 60f), frames, repeats);
    }

    /// <summary>
    /// The running player's own step (wall sweep, ground probe) plus the frame's contact pass, on level 1's bare road
    /// with scenery boxes added beside it until the scene holds the given number of colliders.
    /// </summary>
    private static (double us, double bytes) PlayerStepWithColliders(int colliders, int frames, int repeats, TextWriter error)
    {
        var world = new World();
        var scene = GameBootstrap.Start(world);
        scene.Manager.LoadLevel(1);
        var player = scene.Player;
        // Only the road stays, so the cube runs every frame instead of meeting the level's first spike.
        var root = scene.TrackBuilder.transform;
        for (int i = root.childCount - 1; i >= 0; i--)
        {
            var piece = root.GetChild(i).gameObject;
            if (piece.name != "Main_Road" && !piece.name.StartsWith("Road_", StringComparison.Ordinal))
                EngineObject.DestroyImmediate(piece);
        }
        int existing = world.FindObjectsOfType<Collider>().Count(c => !c.IsDestroyPending);
        var rng = new Random(7);
        for (int i = existing; i < colliders; i++)
        {
            var box = Primitive.Create(PrimitiveType.Cube, "BenchBox" + i);
            float side = rng.Next(2) == 0 ? -1f : 1f;
            box.transform.position = new Vector3(side * (3.5f + 20f * rng.NextSingle()), 4f * rng.NextSingle(), 600f * rng.NextSingle());
            box.transform.localScale = new Vector3(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle(), 0.5f + rng.NextSingle());
        }
        for (int i = 0; i < 120; i++) world.Step(1f / 60f); // warm up: starts, JIT, list growth

        var restart = new Vector3(0f, 0.5f, 0f);
        void Frame()
        {
            // Stay on the road, short of the finish, so every frame is a running frame.
            if (player.transform.position.Z > 480f) player.transform.position = restart;
            world.Physics.ContactPass();
            player.Update();
        }
        world.Activate();
        var result = Measure(Frame, frames, repeats);
        // A dead player skips its step, which would make the figure meaningless.
        if (!player.IsAlive) error.WriteLine("bench: the player died during the run; player_step figure is not representative");
        return result;
    }

    /// <summary>
    /// <c>GameManager.LoadLevel</c> on a running scene — clear the old track, build the level, reset the player and
    /// the camera — plus the frame after it, which destroys the old track's objects and starts the new ones.
    /// </summary>
    private static (double us, double bytes) LevelLoad(int level, int repeats)
    {
        var world = new World();
        var scene = GameBootstrap.Start(world);
        void Load()
        {
            scene.Manager.LoadLevel(level);
            world.Step(1f / 60f);
        }
        WarmUp(Load, 3);
        // Each repeat is one load, so the median is taken over single loads.
        return Measure(Load, 1, Math.Max(repeats, 15));
    }

    /// <summary>
    /// Every recorded run played from the start-up scene, once all at the same time in parallel worlds (the wall
    /// time the test command sees) and once one after another (the sum of the single runs).
    /// </summary>
    private static (double wallMs, double oneByOneMs, int completed) ReplayAll()
    {
        int n = LevelDatabase.TotalLevels;
        var schedules = new JumpSchedule[n];
        for (int i = 0; i < n; i++) schedules[i] = RecordedSchedule(i + 1);
        bool Replay(int i) => AutoplayRun.Play(i + 1, schedules[i], AutoplayRun.FrameLimit(i + 1)).Completed;
        Replay(n - 1); // warm up
        var sw = Stopwatch.StartNew();
        int completed = 0;
        Parallel.For(0, n, i => { if (Replay(i)) Interlocked.Increment(ref completed); });
        double wall = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        for (int i = 0; i < n; i++) Replay(i);
        return (wall, sw.Elapsed.TotalMilliseconds, completed);
    }

    /// <summary>
    /// Every frame of a level as its recorded run plays it: the cube jumps, launches off pads, turns at corners,
    /// flies the corridors, and every piece animates. One repeat is one whole run; at the finish the run restarts the
    /// way the victory screen's restart does, without a rebuild.
    /// </summary>
    private static (double us, double bytes) RecordedRunStep(int level, int repeats, TextWriter error, bool practice = false)
    {
        var schedule = RecordedSchedule(level);
        // Played first, on its own world, so the world measured below is the current one from here on.
        int runFrames = AutoplayRun.Play(level, schedule, AutoplayRun.FrameLimit(level)).Frames;
        var world = new World();
        var scene = GameBootstrap.Start(world);
        if (practice) scene.Manager.LoadPractice(level);
        else scene.Manager.LoadLevel(level);
        var manager = scene.Manager;
        var player = scene.Player;
        int frame = 0;
        bool died = false;
        void Frame()
        {
            if (manager.IsCompleted || !player.IsAlive)
            {
                died |= !player.IsAlive;
                manager.RestartGame();
                frame = 0;
            }
            schedule.Apply(world.Input, frame++);
            world.Step(1f / 60f);
        }
        WarmUp(Frame, runFrames);
        var result = Measure(Frame, runFrames, repeats);
        // A death puts the run off its schedule and skips the rest of the level.
        if (died) error.WriteLine($"bench: the recorded level-{level} run died; level_{level}_recorded_run_step figure is not representative");
        return result;
    }

    /// <summary>
    /// Wall time of making every sound of the game (seven effects, five tier loops), as the audio manager does
    /// once per process: the first, cold build, then medians of parallel and sequential builds. The last
    /// column here is the samples made.
    /// </summary>
    private static IEnumerable<string> SynthesisFigures(int repeats)
    {
        var sw = Stopwatch.StartNew();
        var first = Lumivane.Audio.ProceduralSounds.Build(parallel: true, new Random(1));
        double coldMs = sw.Elapsed.TotalMilliseconds;
        long samples = first.TotalSamples;
        var (parUs, _) = Measure(() => Lumivane.Audio.ProceduralSounds.Build(parallel: true, new Random(1)), 1, repeats);
        var (seqUs, _) = Measure(() => Lumivane.Audio.ProceduralSounds.Build(parallel: false, new Random(1)), 1, repeats);
        yield return $"startup_synthesis_first_parallel\t{coldMs:F1}\tms\t{samples}";
        yield return $"startup_synthesis_parallel\t{parUs / 1000.0:F1}\tms\t{samples}";
        yield return $"startup_synthesis_sequential\t{seqUs / 1000.0:F1}\tms\t{samples}";
    }

    /// <summary>At least <paramref name="calls"/> calls and 300 ms, so the runtime has finished optimising the code measured.</summary>
    private static void WarmUp(Action call, int calls)
    {
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < calls || warm.ElapsedMilliseconds < 300; i++) call();
    }

    internal static JumpSchedule RecordedSchedule(int level) => RecordedRuns.For(level)
        ?? throw new InvalidOperationException($"No recorded run of level {level} is built into the game.");

    /// <summary>Median µs per call over repeats, and allocated bytes per call in the last repeat.</summary>
    internal static (double us, double bytes) Measure(Action frame, int frames, int repeats)
    {
        var medians = new List<double>();
        double bytesPerFrame = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < repeats; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int f = 0; f < frames; f++) frame();
            sw.Stop();
            long after = GC.GetAllocatedBytesForCurrentThread();
            medians.Add(sw.Elapsed.TotalMicroseconds / frames);
            bytesPerFrame = (after - before) / (double)frames;
        }
        medians.Sort();
        return (medians[medians.Count / 2], bytesPerFrame);
    }
}
