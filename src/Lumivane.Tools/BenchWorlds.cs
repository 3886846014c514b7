using System.Diagnostics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Environment;
using Lumivane.Gameplay;

using Lumivane.Levels;

namespace Lumivane.Tools;

internal static partial class Bench
{
    /// <summary>
    /// Level builds with their scenery: the whole build (track, hazards, scenery) plus the frame that clears the
    /// previous one, and the scenery alone laid again around a finished track. Level 1 is the volcanic canyon,
    /// 11 the anime valley (the most terrain), 50 the longest level (the cyber corridor).
    /// </summary>
    private static IEnumerable<string> WorldFigures(int repeats)
    {
        foreach (int level in new[] { 1, 11, 50 })
        {
            var (buildUs, buildBytes) = BuildWithScenery(level, repeats);
            yield return $"level_{level}_build_with_scenery\t{buildUs / 1000.0:F2}\tms/build\t{buildBytes:F0}";
            var (sceneryUs, sceneryBytes, objects) = SceneryOnly(level, repeats);
            yield return $"level_{level}_scenery_only\t{sceneryUs / 1000.0:F2}\tms/build\t{sceneryBytes:F0}";
            yield return $"level_{level}_scenery_objects\t{objects}\tobjects\t-";
        }
        foreach (int level in new[] { 1, 11, 15, 50 })
        {
            var (worst, atZ) = WorstDrawBatches(level);
            yield return $"level_{level}_most_draw_batches_over_the_run\t{worst}\tbatches at z {atZ:F0}\t-";
        }
    }

    /// <summary>
    /// The most batches (draw calls of meshes) the renderer's list holds at any frame of the level's recorded run,
    /// with the camera's own view: the scenery is most of what is drawn, and most of it is in view at the start.
    /// </summary>
    private static (int worst, float atZ) WorstDrawBatches(int level)
    {
        var schedule = RecordedSchedule(level);
        var world = new World();
        var scene = GameBootstrap.Start(world);
        scene.Manager.LoadLevel(level);
        var list = new RenderList();
        int worst = 0;
        float atZ = 0f;
        for (int f = 0; f < AutoplayRun.FrameLimit(level) && !scene.Manager.IsCompleted && scene.Player.IsAlive; f++)
        {
            schedule.Apply(world.Input, f);
            world.Step(1f / 60f);
            list.Build(world, CameraView.Of(scene.Camera, 16f / 9f));
            if (list.Count > worst) (worst, atZ) = (list.Count, scene.Player.transform.position.Z);
        }
        return (worst, atZ);
    }

    private static (double us, double bytes) BuildWithScenery(int level, int repeats)
    {
        var world = new World();
        var scene = GameBootstrap.Start(world);
        void Build()
        {
            scene.TrackBuilder.BuildLevel(level);
            world.Step(1f / 60f);
        }
        WarmUp(Build, 3);
        return Measure(Build, 1, Math.Max(repeats, 15));
    }

    private static (double us, double bytes, int objects) SceneryOnly(int level, int repeats)
    {
        var world = new World();
        var scene = GameBootstrap.Start(world);
        scene.Manager.LoadLevel(level);
        world.Step(1f / 60f);
        var track = scene.TrackBuilder.transform;
        var info = scene.TrackBuilder.currentLevelInfo;
        float fullLength = info.Length + 60f;
        void Clear()
        {
            var old = track.Find(LowPolyEnvironmentBuilder.RootName);
            if (old is not null) EngineObject.DestroyImmediate(old.gameObject);
        }
        void Lay() => LowPolyEnvironmentBuilder.BuildEnvironment(track, info, fullLength, scene.TrackBuilder.trackWidth);
        for (int i = 0; i < 5; i++) { Clear(); Lay(); }
        // Only the laying is timed; taking the old scenery away is not part of a build.
        var times = new List<double>();
        long bytes = 0;
        for (int r = 0; r < Math.Max(repeats, 15); r++)
        {
            Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Lay();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        times.Sort();
        var result = (us: times[times.Count / 2], bytes: (double)bytes);
        int objects = track.Find(LowPolyEnvironmentBuilder.RootName)!.GetComponentsInChildren<Transform>().Length;
        return (result.us, result.bytes, objects);
    }
}
