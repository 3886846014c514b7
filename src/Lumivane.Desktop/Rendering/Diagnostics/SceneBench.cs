/*
 * Compares the frame cost of the engine's own renderer with a plain raylib drawing of the same
 * scene and writes one tab-separated row per scene. Run prepares the window, the reference shader
 * and the renderer, then builds each world and hands it to RunOne. RunOne flattens the world once
 * into a list of boxes and a raylib camera, then sends both drawing paths through Block, which
 * collects the frame times that Median reduces. The measured world is not stepped between frames,
 * so the boxes taken at the start stay valid for the whole run. Building a world can change
 * World.Current, which Run restores at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Raylib_cs;
using EColor = Lumivane.Engine.Color;

namespace Lumivane.Desktop.Rendering.Diagnostics;

/// <summary>
/// --bench-scene: one scene drawn in turns by our renderer and by raylib's immediate mode (DrawCube under a plain
/// lit shader, as a hand-written raylib game would draw it), in blocks of frames in the same window, so both see
/// the same machine load. Prints the median frame time of each and their ratio.
/// The reference draws in raylib's right-handed space, so its picture is the mirror image of ours; the work is the same.
/// </summary>
internal static class SceneBench
{
    /// <summary>
    /// Timed intervals per block. With 6 rounds, each renderer gets 20 * 6 = 120 samples per scene.
    /// </summary>
    private const int BlockFrames = 20;
    private const int Rounds = 6;
    private static readonly int[] s_cubeSeries = { 1, 500, 1000, 3000, 10000 };

    /// <summary>
    /// Lights per vertex with a fixed direction, giving a factor from 0.35 (facing away) to 1.0
    /// (facing the light). The tiny offset added to the normal keeps normalize from dividing by
    /// zero when a normal is all zeros.
    /// </summary>
    private const string ReferenceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        out vec4 vColor;
        void main()
        {
            float l = 0.35 + 0.65 * max(dot(normalize(vertexNormal + vec3(1e-6)), normalize(vec3(0.4, 0.8, -0.5))), 0.0);
            vColor = vec4(vertexColor.rgb * colDiffuse.rgb * l, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string ReferenceFragment = """
        #version 330
        in vec4 vColor;
        out vec4 finalColor;
        void main() { finalColor = vColor; }
        """;

    /// <summary>
    /// A kind of "level" measures one level, level 1 if no argument is given. Any other kind
    /// measures cubes: a single count if given, otherwise the whole series.
    /// </summary>
    public static int Run(string kind, int? argument, int width, int height, TextWriter o)
    {
        // The frame cap and vsync are both switched off, because otherwise a fast frame would wait
        // and both medians would show the wait instead of the work.
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        var shader = Raylib.LoadShaderFromMemory(ReferenceVertex, ReferenceFragment);
        using var renderer = new SceneRenderer(new RenderOptions());
        o.WriteLine($"bench-scene at {width} x {height}, blocks of {BlockFrames} frames, {Rounds} rounds; frame times in ms (medians)");
        o.WriteLine("scene\tours\treference\tratio\tours_scene\tours_post\tdraw_calls");
        var previous = World.Current;
        try
        {
            if (kind == "level") RunOne($"level:{argument}", BuildLevel(argument ?? 1), renderer, shader, width, height, o);
            else
                foreach (int n in argument is int one ? new[] { one } : s_cubeSeries)
                    RunOne($"cubes:{n}", BuildCubes(n), renderer, shader, width, height, o);
        }
        finally
        {
            Raylib.UnloadShader(shader);
            previous?.Activate();
        }
        return 0;
    }

    private static void RunOne(string name, World world, SceneRenderer renderer, Raylib_cs.Shader shader, int width, int height, TextWriter o)
    {
        // Traversal, culling and rotation conversion happen here, outside the timed blocks, so the
        // reference frames pay only for drawing.
        var items = ReferenceItems(world, width, height);
        var camera = RaylibCamera(world);
        var ours = new List<double>();
        var reference = new List<double>();
        // One untimed block of each comes first, so that first-use costs stay out of the samples;
        // passing null discards the times.
        Block(() => DrawOurs(renderer, world, width, height), null);
        Block(() => DrawReference(items, camera, shader), null);
        for (int r = 0; r < Rounds; r++)
        {
            Block(() => DrawOurs(renderer, world, width, height), ours);
            Block(() => DrawReference(items, camera, shader), reference);
        }
        // One more block of ours with the GPU waited on after the scene and after post-processing.
        renderer.Options.profileGpu = true;
        // These frames are kept apart from the list of frame times, since waiting on the GPU
        // changes how long a frame takes. The stats are read straight after each frame they
        // describe.
        var sceneMs = new List<double>();
        var postMs = new List<double>();
        for (int i = 0; i < BlockFrames; i++)
        {
            DrawOurs(renderer, world, width, height);
            sceneMs.Add(renderer.Stats.gpuSceneMilliseconds);
            postMs.Add(renderer.Stats.gpuPostMilliseconds);
        }
        renderer.Options.profileGpu = false;
        // A ratio below 1 means our renderer is faster: 2.00 ms against 4.00 ms prints 0.500.
        double a = Median(ours), b = Median(reference);
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}\t{a:F2}\t{b:F2}\t{a / b:F3}\t{Median(sceneMs):F2}\t{Median(postMs):F2}\t{renderer.Stats.drawCalls}"));
        o.Flush();
    }

    /// <summary>Times each frame of a block from its start to the next frame's start (the first frame of a block only starts the clock).</summary>
    private static void Block(Action frame, List<double>? into)
    {
        long last = 0;
        // Runs BlockFrames + 1 frames, because 21 timestamps are needed for 20 intervals. Skipping
        // the first also keeps the switch from the other renderer out of the samples.
        for (int i = 0; i <= BlockFrames; i++)
        {
            frame();
            long now = Stopwatch.GetTimestamp();
            if (i > 0) into?.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
    }

    private static void DrawOurs(SceneRenderer renderer, World world, int width, int height)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Render(world, width, height);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The angle is in degrees, as Rlgl.Rotatef expects. Center and size are in the mesh's local
    /// space, before scale, rotation and position apply.
    /// </summary>
    private readonly record struct Item(Vector3 position, Vector3 axis, float angle, Vector3 scale, Vector3 center, Vector3 size, Raylib_cs.Color color);

    private static void DrawReference(Item[] items, Camera3D camera, Raylib_cs.Shader shader)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode3D(camera);
        Raylib.BeginShaderMode(shader);
        foreach (var it in items)
        {
            // Each call multiplies onto the current matrix, so a vertex is scaled first, then
            // rotated, then moved; reordering the calls would misplace the boxes. Push and pop
            // keep one item's transform from leaking into the next.
            Rlgl.PushMatrix();
            Rlgl.Translatef(it.position.X, it.position.Y, it.position.Z);
            Rlgl.Rotatef(it.angle, it.axis.X, it.axis.Y, it.axis.Z);
            Rlgl.Scalef(it.scale.X, it.scale.Y, it.scale.Z);
            Raylib.DrawCube(it.center, it.size.X, it.size.Y, it.size.Z, it.color);
            Rlgl.PopMatrix();
        }
        Raylib.EndShaderMode();
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    /// <summary>Every object our renderer would draw, as a box of its mesh's bounds; culled by the same view.</summary>
    private static Item[] ReferenceItems(World world, int width, int height)
    {
        // The world must hold an active camera tagged "MainCamera"; without one this fails on the
        // null.
        var cam = MainCamera(world)!;
        var view = CameraView.Of(cam, (float)width / height);
        var items = new List<Item>();
        foreach (var r in world.Track<MeshRenderer>())
        {
            if (!r.isActiveAndEnabled || r.sharedMaterial is null) continue;
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null || mesh.vertexCount == 0) continue;
            if (!view.Frustum.Intersects(r.bounds)) continue;
            var t = r.transform;
            var q = t.rotation;
            // Turns the unit quaternion into axis and angle: W = 0.7071 gives 2 * acos(0.7071) =
            // 90 degrees and s = 0.7071. The clamp guards against rounding that pushes W just past
            // 1, where Acos returns NaN.
            float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
            float s = MathF.Sqrt(MathF.Max(1f - q.W * q.W, 0f));
            // Near zero rotation the axis has almost no length and dividing by s would blow up;
            // any unit axis serves there.
            var axis = s < 1e-4f ? Vector3.UnitY : new Vector3(q.X, q.Y, q.Z) / s;
            var c = r.sharedMaterial.color;
            items.Add(new Item(t.position, axis, angle * 180f / MathF.PI, t.lossyScale, mesh.bounds.center, mesh.bounds.size,
                new Raylib_cs.Color((byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255), (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)255)));
        }
        return items.ToArray();
    }

    private static Camera3D RaylibCamera(World world)
    {
        var t = MainCamera(world)!.transform;
        return new Camera3D
        {
            Position = t.position,
            Target = t.position + t.forward,
            Up = t.up,
            FovY = MainCamera(world)!.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    private static Camera? MainCamera(World world)
    {
        foreach (var c in world.Track<Camera>())
            if (c.isActiveAndEnabled && c.gameObject.tag == "MainCamera") return c;
        return null;
    }

    /// <summary>N lit cubes on a square grid facing the camera, turned so three faces show, all in view.</summary>
    private static World BuildCubes(int n)
    {
        var world = new World().Activate();
        // Smallest square that holds n cubes: n = 500 gives side 23, with the topmost row left
        // empty.
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        const float spacing = 1.6f;
        float half = side * spacing * 0.5f;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 60f;
        c.nearClipPlane = 0.1f;
        c.farClipPlane = 2000f;
        c.backgroundColor = new EColor(0.05f, 0.04f, 0.1f);
        c.clearFlags = CameraClearFlags.SolidColor;
        // Half the 60 degree field of view is 30 degrees (pi / 6), so half / tan(30) is the
        // distance at which the grid just fills the height. Five percent and 2 units are added as
        // margin: for n = 1, half is 0.8 and the camera stands at z = -3.45.
        cam.transform.position = new Vector3(0f, 0f, -(half / MathF.Tan(MathF.PI / 6f) * 1.05f + 2f));
        var light = new GameObject("Light").AddComponent<Light>();
        light.transform.rotation = Mathx.Euler(50f, -30f, 0f);
        var material = new Lumivane.Engine.Material(Lumivane.Engine.Shader.Get(ShaderKind.Lit)) { color = new EColor(0.3f, 0.6f, 0.9f) };
        var rotation = Mathx.Euler(25f, 35f, 0f);
        for (int i = 0; i < n; i++)
        {
            var go = Primitive.Create(PrimitiveType.Cube);
            // Column is i % side and row is i / side; the half-cell offset centres the grid on the
            // origin, so a single cube lands at (0, 0, 0).
            go.transform.position = new Vector3((i % side + 0.5f) * spacing - half, (i / side + 0.5f) * spacing - half, 0f);
            go.transform.rotation = rotation;
            go.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        }
        return world;
    }

    /// <summary>Level N built as the game builds it, a few frames in, then held still.</summary>
    private static World BuildLevel(int level)
    {
        var world = new World();
        var scene = GameBootstrap.Start(world);
        scene.Manager.LoadLevel(level);
        // Thirty fixed steps advance the level by half a second of game time.
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        return world;
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        // Sorts a copy so the caller's list keeps its order. With 120 samples the result is the
        // mean of sorted elements 59 and 60.
        var copy = values.ToArray();
        Array.Sort(copy);
        return copy.Length % 2 == 1 ? copy[copy.Length / 2] : (copy[copy.Length / 2 - 1] + copy[copy.Length / 2]) / 2;
    }
}
