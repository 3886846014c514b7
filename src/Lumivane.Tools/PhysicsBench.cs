using System.Diagnostics;
using System.Numerics;

using Lumivane.Engine;

namespace Lumivane.Tools;

/// <summary>What one physics benchmark run measured.</summary>
internal readonly record struct PhysicsBenchResult(
    int Colliders, int Frames, double MedianMicroseconds, double P95Microseconds, double BytesPerFrame,
    int TriggerEnters, int TriggerExits, int WallHits, int GroundHits);

/// <summary>
/// Cost of one frame of physics on a long road: the contact pass of one moving trigger body plus the two
/// queries the player makes each frame (a short forward box sweep and a short downward ray).
/// </summary>
internal static class PhysicsBench
{
    private sealed class Counter : Component
    {
        public int enters, exits;
        public override void OnTriggerEnter(Collider other) => enters++;
        public override void OnTriggerExit(Collider other) => exits++;
    }

    /// <summary>
    /// Builds the road and runs <paramref name="frames"/> measured frames after a warm-up of at least 300 frames
    /// and <paramref name="warmupMilliseconds"/> (so the runtime has finished optimising the hot code).
    /// </summary>
    public static PhysicsBenchResult Run(int colliders = 3000, int frames = 3000, int warmupMilliseconds = 300)
    {
        colliders = Math.Max(1, colliders);
        frames = Math.Max(1, frames);
        var world = new World();
        var rng = new System.Random(20240611);

        // Road tiles every 10 units, the rest scattered blocks, spikes and trigger volumes.
        const float roadLength = 2000f;
        int tiles = Math.Min(colliders, (int)(roadLength / 10f));
        for (int i = 0; i < tiles; i++)
        {
            var go = new GameObject("Road", world);
            go.transform.position = new Vector3(0f, -0.5f, i * 10f + 5f);
            go.transform.localScale = new Vector3(12f, 1f, 10f);
            go.AddComponent<BoxCollider>();
        }
        for (int i = tiles; i < colliders; i++)
        {
            var go = new GameObject("Piece", world);
            float x = (float)(rng.NextDouble() * 12.0 - 6.0);
            float z = (float)(rng.NextDouble() * roadLength);
            go.transform.position = new Vector3(x, 0.5f, z);
            int kind = i % 5;
            if (kind == 0) go.transform.rotation = Mathx.Euler(45f, 0f, 0f);
            go.transform.localScale = new Vector3(0.5f + (float)rng.NextDouble(), 0.3f + (float)rng.NextDouble(), 0.5f + (float)rng.NextDouble());
            var col = go.AddComponent<BoxCollider>();
            col.isTrigger = kind == 1 || kind == 2;
        }

        var body = new GameObject("Body", world);
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var box = body.AddComponent<BoxCollider>();
        box.size = new Vector3(0.9f, 0.9f, 0.9f);
        box.isTrigger = true;
        var counter = body.AddComponent<Counter>();

        var state = new FrameState { physics = world.Physics, body = body.transform, pos = new Vector3(0f, 0.5f, 0f) };
        var warm = Stopwatch.StartNew();
        for (int f = 0; f < 300 || warm.ElapsedMilliseconds < warmupMilliseconds; f++) Frame(ref state, roadLength);
        // Back to the start, so the measured frames and their counts are the same on every run.
        state.pos.Z = -0.2f;
        Frame(ref state, roadLength);
        counter.enters = counter.exits = 0;
        state.wallHits = state.groundHits = 0;

        var ticks = new long[frames];
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame(ref state, roadLength);
            ticks[f] = Stopwatch.GetTimestamp() - t0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;

        Array.Sort(ticks);
        double toMicro = 1e6 / Stopwatch.Frequency;
        return new PhysicsBenchResult(colliders, frames,
            ticks[frames / 2] * toMicro, ticks[Math.Min(frames - 1, frames * 95 / 100)] * toMicro,
            (double)allocated / frames, counter.enters, counter.exits, state.wallHits, state.groundHits);
    }

    private struct FrameState
    {
        public Physics physics;
        public Transform body;
        public Vector3 pos;
        public int wallHits, groundHits;
    }

    // One frame: move the body, run the contacts, then the player's wall sweep and ground ray.
    private static void Frame(ref FrameState s, float roadLength)
    {
        s.pos.Z += 0.2f;
        if (s.pos.Z > roadLength) s.pos.Z = 0f;
        s.body.position = s.pos;
        s.physics.ContactPass();
        if (s.physics.BoxCast(s.pos + new Vector3(0f, 0.1f, 0f), new Vector3(0.4f, 0.4f, 0.05f), Vector3.UnitZ, out _,
                Quaternion.Identity, 0.25f, Physics.AllLayers, QueryTriggerInteraction.Ignore)) s.wallHits++;
        if (s.physics.Raycast(s.pos + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out _, 1.4f, Physics.AllLayers,
                QueryTriggerInteraction.Ignore)) s.groundHits++;
    }
}
