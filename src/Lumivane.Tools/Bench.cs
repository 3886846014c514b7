using System.Diagnostics;
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Tools;

/// <summary>Measured, not guessed: medians over repeated runs, with bytes allocated per frame.</summary>
internal static class Bench
{
    public static int Run(string[] args, TextWriter o, TextWriter error)
    {
        int repeats = 7;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--repeats" && i + 1 < args.Length && int.TryParse(args[i + 1], out repeats) && repeats > 0) i++;
            else throw new BenchArgumentException($"bench: unknown argument '{args[i]}'");
        }
        o.WriteLine("figure\tmedian\tunit\tbytes_per_frame");
        var (us, bytes) = EmptyUpdates(5000, 600, repeats);
        o.WriteLine($"world_step_5000_empty_updates\t{us:F2}\tus/frame\t{bytes:F1}");
        (us, bytes) = PlayerStepWithColliders(3000, 600, repeats, error);
        o.WriteLine($"player_step_and_contacts_3000_colliders\t{us:F2}\tus/frame\t{bytes:F1}");
        var contacts = PhysicsBench.Run(3000, 3000);
        o.WriteLine($"contact_pass_ray_and_sweep_3000_colliders\t{contacts.MedianMicroseconds:F2}\tus/frame\t{contacts.BytesPerFrame:F1}");
        return 0;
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
