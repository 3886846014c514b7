using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Environment;
using Lumivane.Gameplay;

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
        void Lay()
        {
            var old = track.Find(LowPolyEnvironmentBuilder.RootName);
            if (old is not null) EngineObject.DestroyImmediate(old.gameObject);
            LowPolyEnvironmentBuilder.BuildEnvironment(track, info, fullLength, scene.TrackBuilder.trackWidth);
        }
        WarmUp(Lay, 3);
        var result = Measure(Lay, 1, Math.Max(repeats, 15));
        int objects = track.Find(LowPolyEnvironmentBuilder.RootName)!.GetComponentsInChildren<Transform>().Length;
        return (result.us, result.bytes, objects);
    }
}
