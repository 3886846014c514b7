/*
 * Draws small test scenes offscreen through the real scene renderer and compares the pixels, or
 * the renderer's counters, with what each scene should give. Run builds one renderer, font service
 * and effects layer, passes that renderer to the checks in turn, prints a PASS or FAIL line for
 * each and returns an exit code. A check makes its own world, fills it with a few shapes, renders
 * it to a byte array and measures that array through the pixel helpers at the end of the class.
 * The checks share the renderer, so an option changed by one has to be put back before the next.
 */
using System.Globalization;
using System.Numerics;
using Lumivane.Desktop.Rendering.Effects;
using Lumivane.Desktop.Text;
using Lumivane.Engine;
using EColor = Lumivane.Engine.Color;

namespace Lumivane.Desktop.Rendering.Diagnostics;

/// <summary>
/// Small fixed scenes drawn offscreen through the real pipeline, with pixels compared to what the conventions
/// promise. Expectations are written in screen terms (left/right, top/bottom, colours), not through the renderer's
/// own matrices, so a mirrored or upside-down convention cannot pass by agreeing with itself.
/// </summary>
internal static class RenderCheck
{
    /// <summary>
    /// Much of the arithmetic follows from this size: the 1.5 aspect ratio is written out in
    /// Winding, the sample points in Quadrants assume it, and thresholds such as "100 pixels" or "6
    /// px past the edge" are plain counts. A new size means working those out again.
    /// </summary>
    private const int W = 240, H = 160;

    /// <summary>
    /// Text goes into the brackets of the output line whether the check passed or not, so it should
    /// hold the measured values and not only a verdict.
    /// </summary>
    private sealed record Result(bool Pass, string Text);

    /// <summary>
    /// Returns 0 when all checks pass and 1 when any fails or the renderer cannot start. Needs an
    /// open window with a graphics context, which the caller provides.
    /// </summary>
    public static int Run(TextWriter output)
    {
        // The checks replace the current world with their own, so the caller's is remembered here
        // and activated again at the end.
        var previous = World.Current;
        int failures = 0;
        SceneRenderer? renderer = null;
        FontService? fonts = null;
        EffectsLayer? effects = null;
        try
        {
            // The three are built in order of dependence: the effects layer needs the fonts, and
            // the renderer needs the layer added before labels can show up in a picture.
            renderer = new SceneRenderer(new RenderOptions());
            fonts = FontService.Create(new Logger());
            effects = new EffectsLayer(fonts);
            renderer.SceneLayers.Add(effects);
        }
        catch (Exception e)
        {
            // A failed start is reported as one more failed check. Whichever of the three were not
            // reached are still null, hence the conditional disposal.
            output.WriteLine($"FAIL renderer starts ({e.Message})");
            effects?.Dispose();
            fonts?.Dispose();
            renderer?.Dispose();
            return 1;
        }

        // The name is what the output line shows. Fog and HueKept take parameters, so they are
        // wrapped in lambdas and run once per mode or colour.
        var checks = new (string name, Func<SceneRenderer, Result> run)[]
        {
            ("cube at +X and +Y lands in the top-right quarter", CubeTopRight),
            ("front faces drawn, back faces culled", Winding),
            ("unlit quad shows its texture the right way up", TextureUpright),
            ("texture offset moves the texture", TextureOffset),
            ("exponential fog at 25 units", r => Fog(r, FogMode.Exponential, 0.04f, 25f)),
            ("exponential-squared fog at 30 units", r => Fog(r, FogMode.ExponentialSquared, 0.03f, 30f)),
            ("linear fog at 30 units", r => Fog(r, FogMode.Linear, 0f, 30f)),
            ("objects beyond the fog's far cut are not drawn", FarCut),
            ("emissive cube glows beyond its edge", Glow),
            ("transparent quad blends over an opaque one", Transparency),
            ("a mesh's vertex colours reach the picture; a mesh without them takes its material's colour", VertexColors),
            ("a tilted opaque edge is smoothed, under a see-through quad too; its flat inside is untouched", EdgeSmoothed),
            ("repeated (mesh, material) pairs share one draw call", Instancing),
            ("a trail running away from the camera shows its width", TrailFacesCamera),
            ("a particle-surface trail adds its light to what lies behind it", GlowingTrailAdds),
            ("a 3D label draws in its colour, at its place, the right way round", LabelInPlace),
            ("small sign text keeps its ink as it moves by parts of a pixel", SmallTextSteady),
            ("still objects are drawn from a static group where they stand", StaticGroupInPlace),
            ("a moved object leaves its static group and shows where it went", MovedObjectLeavesGroup),
            ("a bright saturated green keeps its hue through glow and tone curve", r => HueKept(r, new EColor(0.1f, 1f, 0.5f), 5f)),
            ("a bright orange keeps its hue through glow and tone curve", r => HueKept(r, new EColor(1f, 0.45f, 0f), 4f)),
            ("a bright magenta keeps its hue through glow and tone curve", r => HueKept(r, new EColor(1f, 0.1f, 0.8f), 4f)),
        };
        try
        {
            foreach (var (name, run) in checks)
            {
                Result r;
                // A check that throws counts as failed, with the exception as its text, and the
                // remaining checks still run.
                try { r = run(renderer); }
                catch (Exception e) { r = new Result(false, $"{e.GetType().Name}: {e.Message}"); }
                if (!r.Pass) failures++;
                output.WriteLine($"{(r.Pass ? "PASS" : "FAIL")} {name} ({r.Text})");
            }
        }
        finally
        {
            // Disposed in the reverse order of creation, so the layer goes before the fonts it was
            // built on.
            effects.Dispose();
            fonts.Dispose();
            renderer.Dispose();
            previous?.Activate();
        }
        output.WriteLine(failures == 0 ? "render check: all passed" : $"render check: {failures} failed");
        return failures == 0 ? 0 : 1;
    }

    // ---- Scenes ----

    private static World NewWorld(EColor background)
    {
        // Game objects are created without naming a world and join the current one, so a check
        // must call this before making its shapes, and must finish with one world before starting
        // the next.
        var world = new World();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        // The camera stays at the origin looking along +Z. The 60° vertical field of view is where
        // the tan30 constants and the 1.732 (1 / tan 30°) in the checks come from, so all of them
        // must change together.
        c.fieldOfView = 60f;
        c.nearClipPlane = 0.1f;
        c.farClipPlane = 500f;
        c.backgroundColor = background;
        c.clearFlags = CameraClearFlags.SolidColor;
        return world;
    }

    /// <summary>
    /// Without a scale the primitive keeps its own size. The material is set as the shared one, so
    /// shapes given the same instance count as one material for batching, which Instancing depends
    /// on.
    /// </summary>
    private static GameObject Shape(PrimitiveType type, Vector3 position, Material material, Vector3? scale = null)
    {
        var go = Primitive.Create(type);
        go.transform.position = position;
        if (scale is { } s) go.transform.localScale = s;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        return go;
    }

    /// <summary>
    /// An unlit surface shows its own colour whatever the lights do, so the expected pixel can be
    /// worked out from the colour alone.
    /// </summary>
    private static Material Unlit(EColor c)
    {
        var m = new Material(Shader.Get(ShaderKind.Unlit));
        m.color = c;
        return m;
    }

    /// <summary>
    /// The unit cube's inner corner, at x 1.1 and y 0.4, is still right of and above the view axis,
    /// so a correct picture has no lit pixel outside the top-right quarter. A mirrored axis would
    /// move the whole cube to another quarter.
    /// </summary>
    private static Result CubeTopRight(SceneRenderer r)
    {
        var world = NewWorld(EColor.black);
        var lit = new Material(Shader.Get(ShaderKind.Lit)) { color = new EColor(0.6f, 0.6f, 0.6f) };
        Shape(PrimitiveType.Cube, new Vector3(1.6f, 0.9f, 6f), lit);
        var img = r.RenderToImage(world, W, H);
        int[] quarter = new int[4]; // TL, TR, BL, BR
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (Max(img, x, y) > 60) quarter[(y < H / 2 ? 0 : 2) + (x < W / 2 ? 0 : 1)]++;
        // The other three quarters must be exactly empty, while 100 pixels is only a lower bound
        // that rules out a missing or tiny cube.
        bool ok = quarter[1] >= 100 && quarter[0] == 0 && quarter[2] == 0 && quarter[3] == 0;
        return new Result(ok, $"pixels top-left {quarter[0]}, top-right {quarter[1]}, bottom-left {quarter[2]}, bottom-right {quarter[3]}");
    }

    private static Result Winding(SceneRenderer r)
    {
        var world = NewWorld(EColor.black);
        // Same quad twice: the left one faces the camera, the right one is turned round and shows its back.
        Shape(PrimitiveType.Quad, new Vector3(-1f, 0f, 4f), Unlit(new EColor(0.2f, 0.9f, 0.2f)));
        var back = Shape(PrimitiveType.Quad, new Vector3(1f, 0f, 4f), Unlit(new EColor(0.9f, 0.2f, 0.2f)));
        // Half a turn about Y shows the camera the quad's back without moving its centre, so the
        // right sample falls on it if culling does not work.
        back.transform.rotation = Mathx.Euler(0f, 180f, 0f);
        var img = r.RenderToImage(world, W, H);
        // Projects the quad's centre by hand: x / depth × (1 / tan 30°) / aspect is -0.289, which
        // lands on column 85; the right quad's centre lands on column 154.
        var left = Pixel(img, NdcX(-1f / 4f * 1.732f / 1.5f), H / 2);
        var right = Pixel(img, NdcX(1f / 4f * 1.732f / 1.5f), H / 2);
        bool ok = left.g > 150 && left.r < 120 && Max(right) < 8;
        return new Result(ok, $"facing quad {Show(left)}, turned-away quad {Show(right)}");
    }

    private static Result TextureUpright(SceneRenderer r)
    {
        var world = NewWorld(EColor.black);
        var mat = Unlit(EColor.white);
        mat.mainTexture = Quadrants();
        Shape(PrimitiveType.Quad, new Vector3(0f, 0f, 3f), mat, new Vector3(2f, 2f, 1f));
        var img = r.RenderToImage(world, W, H);
        return Quadrants(img, "green", "yellow", "red", "blue");
    }

    /// <summary>
    /// The texture wraps, so the columns pushed past its right edge come back from the left: with u
    /// moved by 0.5 the left half of the quad reads 0.5 to 1 and the right half 1 to 1.5. Both rows
    /// therefore swap their colours left to right.
    /// </summary>
    private static Result TextureOffset(SceneRenderer r)
    {
        var world = NewWorld(EColor.black);
        var mat = Unlit(EColor.white);
        mat.mainTexture = Quadrants();
        mat.mainTextureOffset = new Vector2(0.5f, 0f); // the right half of the texture now shows on the left
        Shape(PrimitiveType.Quad, new Vector3(0f, 0f, 3f), mat, new Vector3(2f, 2f, 1f));
        var img = r.RenderToImage(world, W, H);
        return Quadrants(img, "yellow", "green", "blue", "red");
    }

    /// <summary>2×2 texture; row 0 is the bottom: red, blue; above it green, yellow.</summary>
    private static Texture2D Quadrants()
    {
        // Point filtering keeps each quarter of the quad a flat colour, so a sample half-way out
        // reads one texel and not a blend of neighbours.
        var t = new Texture2D(2, 2) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat };
        t.SetPixel(0, 0, EColor.red);
        t.SetPixel(1, 0, EColor.blue);
        t.SetPixel(0, 1, EColor.green);
        t.SetPixel(1, 1, new EColor(1f, 1f, 0f));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Samples one pixel in each quarter of the quad, at columns 97 and 142 and rows 56 and 103,
    /// and compares the colour names in the order top-left, top-right, bottom-left, bottom-right.
    /// </summary>
    private static Result Quadrants(byte[] img, string tl, string tr, string bl, string br)
    {
        // The 2×2 quad at depth 3 reaches ±0.38 × ±0.58 of the screen; sample half-way out.
        int x0 = NdcX(-0.19f), x1 = NdcX(0.19f), yTop = NdcYTop(0.29f), yBottom = NdcYTop(-0.29f);
        var got = new[] { Pixel(img, x0, yTop), Pixel(img, x1, yTop), Pixel(img, x0, yBottom), Pixel(img, x1, yBottom) };
        var want = new[] { tl, tr, bl, br };
        bool ok = true;
        var text = new List<string>();
        string[] where = { "top-left", "top-right", "bottom-left", "bottom-right" };
        for (int i = 0; i < 4; i++)
        {
            // A colour that Name cannot place comes back as its rgb text, which matches no wanted
            // name, so it fails the check and shows up in the report.
            string name = Name(got[i]);
            ok &= name == want[i];
            text.Add($"{where[i]} {name}");
        }
        return new Result(ok, string.Join(", ", text));
    }

    /// <summary>
    /// The factor comes from RenderConventions, so this compares the drawn fog with the engine's
    /// own formula. The blend is done on linear colours, with factor 1 meaning no fog and 0 only
    /// fog.
    /// </summary>
    private static Result Fog(SceneRenderer r, FogMode mode, float density, float depth)
    {
        var fogColor = new EColor(0.55f, 0.35f, 0.2f);
        var surface = new EColor(0.3f, 0.6f, 0.7f);
        // The background has the fog's colour too, so a quad that is missing or fully fogged gives
        // the plain fog colour and not the expected mix.
        var world = NewWorld(fogColor);
        var s = world.RenderSettings;
        s.fog = true;
        s.fogMode = mode;
        s.fogDensity = density;
        s.fogColor = fogColor;
        s.fogStartDistance = 10f;
        s.fogEndDistance = 50f;
        // The quad grows with its depth and so covers the same part of the view at any distance,
        // about 87 % of the height and 58 % of the width, with the sampled centre well inside.
        Shape(PrimitiveType.Quad, new Vector3(0f, 0f, depth), Unlit(surface), new Vector3(depth, depth, 1f));
        var img = r.RenderToImage(world, W, H);
        float f = RenderConventions.FogFactor(s, depth);
        var fogLin = ColorPipeline.ToLinear(fogColor);
        var surfLin = ColorPipeline.ToLinear(surface);
        var lin = Vector3.Lerp(fogLin, surfLin, f);
        // Neither colour has a linear channel above about 0.45, which is under the tone curve's
        // knee, so the channel-by-channel expectation agrees with a curve applied to the brightest
        // channel.
        var want = OnScreen(lin);
        var got = Pixel(img, W / 2, H / 2);
        bool ok = Close(got, want, 4);
        return new Result(ok, $"fog factor {f.ToString("F3", CultureInfo.InvariantCulture)}, expected {Show(want)}, got {Show(got)}");
    }

    /// <summary>
    /// Judged by the renderer's counters and not by pixels, so the picture is thrown away and only
    /// the draw and cull counts of that render are read.
    /// </summary>
    private static Result FarCut(SceneRenderer r)
    {
        var world = NewWorld(EColor.black);
        var s = world.RenderSettings;
        s.fog = true;
        s.fogMode = FogMode.Exponential;
        s.fogDensity = 0.04f;
        float cut = RenderConventions.FogCutDistance(s, 1f);
        var m = Unlit(EColor.white);
        Shape(PrimitiveType.Cube, new Vector3(0f, 0f, 10f), m);
        // The cube is 10 units deep, so its near face stands 15 units past the cut and the whole
        // object is beyond it, not just its centre.
        Shape(PrimitiveType.Cube, new Vector3(0f, 0f, cut + 20f), m, new Vector3(10f, 10f, 10f));
        r.RenderToImage(world, W, H);
        var st = r.Stats;
        bool ok = st.instances == 1 && st.culled == 1;
        return new Result(ok, $"cut at {cut.ToString("F0", CultureInfo.InvariantCulture)} units: drawn {st.instances}, culled {st.culled}");
    }

    /// <summary>
    /// The plain cube is the control: it has the same outline, so light found past the glowing
    /// cube's edge but not past the plain one's comes from the bloom.
    /// </summary>
    private static Result Glow(SceneRenderer r)
    {
        // The same cube twice: once glowing far over white, once plain mid grey (under the bloom threshold).
        var world = NewWorld(EColor.black);
        var glowing = new Material(Shader.Get(ShaderKind.Lit)) { color = EColor.black };
        glowing.EnableKeyword(Material.EmissionKeyword);
        glowing.SetColor(MaterialProperty.EmissionColor, new EColor(6f, 6f, 6f));
        Shape(PrimitiveType.Cube, new Vector3(0f, 0f, 6f), glowing);
        var hot = r.RenderToImage(world, W, H);

        var world2 = NewWorld(EColor.black);
        Shape(PrimitiveType.Cube, new Vector3(0f, 0f, 6f), Unlit(new EColor(0.5f, 0.5f, 0.5f)));
        var plain = r.RenderToImage(world2, W, H);

        int edgeHot = Edge(hot), edgePlain = Edge(plain);
        // Each picture is measured from its own edge, as the glow may shift where the brightness
        // drops. The Min keeps the sample inside the picture.
        int beyondHot = Max(hot, Math.Min(W - 1, edgeHot + 6), H / 2);
        int beyondPlain = Max(plain, Math.Min(W - 1, edgePlain + 6), H / 2);
        int corner = Max(hot, 2, 2);
        // Four conditions: the cube has an extent at all, light reaches 6 px past it, the plain
        // cube spills none, and the glow has faded out by the far corner and does not veil the
        // whole picture.
        bool ok = edgeHot > W / 2 && beyondHot >= 20 && beyondPlain <= 4 && corner <= 4;
        return new Result(ok, $"6 px past the edge: glowing {beyondHot}, plain {beyondPlain}; far corner {corner}");
    }

    /// <summary>Last bright pixel going right along the middle row from the centre.</summary>
    private static int Edge(byte[] img)
    {
        int x = W / 2;
        // The centre pixel sets the scale, and the walk stops at the first pixel under 80 % of it.
        // With a black centre the threshold is 0 and the walk ends at the last column; Glow then
        // fails on its brightness test.
        int lit = Max(img, x, H / 2);
        while (x + 1 < W && Max(img, x + 1, H / 2) >= lit * 0.8f) x++;
        return x;
    }

    /// <summary>
    /// Green at half opacity over red must give half of each, mixed in linear light: 0.6 is 0.319
    /// linear, half of that is 0.159, and back on screen it is about 111. Mixing the sRGB values
    /// directly would give about 77, far outside the tolerance of 4.
    /// </summary>
    private static Result Transparency(SceneRenderer r)
    {
        var world = NewWorld(EColor.black);
        var back = new EColor(0.6f, 0f, 0f);
        var front = new EColor(0f, 0.6f, 0f, 0.5f);
        Shape(PrimitiveType.Quad, new Vector3(0f, 0f, 6f), Unlit(back), new Vector3(4f, 4f, 1f));
        var glass = Unlit(front);
        glass.ApplyTransparentAlphaBlend();
        glass.EnableKeyword(Material.TransparentKeyword);
        Shape(PrimitiveType.Quad, new Vector3(0f, 0f, 5f), glass, new Vector3(2f, 2f, 1f));
        var img = r.RenderToImage(world, W, H);
        float b = ColorPipeline.ToLinear(0.6f);
        var want = new Px(ColorPipeline.ToScreen(b * 0.5f, 1f), ColorPipeline.ToScreen(b * 0.5f, 1f), 0);
        var got = Pixel(img, W / 2, H / 2);
        bool ok = Close(got, want, 4);
        return new Result(ok, $"expected {Show(want)}, got {Show(got)}");
    }

    /// <summary>
    /// Scene programs carry vertex colours only for meshes that have them: two quads share one material and only the
    /// left one's mesh is coloured. Picking the program by the wrong mesh would show both plain or lose the colour.
    /// </summary>
    private static Result VertexColors(SceneRenderer r)
    {
        var world = NewWorld(EColor.black);
        var material = Unlit(new EColor(0.8f, 0.8f, 0.8f));
        var tinted = Shape(PrimitiveType.Quad, new Vector3(-1.5f, 0f, 6f), material);
        Shape(PrimitiveType.Quad, new Vector3(1.5f, 0f, 6f), material);
        var filter = tinted.GetComponent<MeshFilter>()!;
        var quad = filter.sharedMesh!;
        var orange = new EColor(1f, 0.25f, 0f);
        // A new mesh with the same geometry is given to the left quad only. Colouring the existing
        // mesh in place would also colour the right quad wherever the two share it.
        filter.sharedMesh = new Mesh
        {
            vertices = quad.vertices, normals = quad.normals, uv = quad.uv, triangles = quad.triangles,
            colors = Enumerable.Repeat(orange, quad.vertexCount).ToArray(),
        };
        var img = r.RenderToImage(world, W, H);
        var m = ColorPipeline.ToLinear(material.color);
        var o = ColorPipeline.ToLinear(orange);
        // Vertex and material colours multiply as linear values. The 0.8 grey is 0.604 linear,
        // only just over the knee at 0.6, so the per-channel curve still agrees with the picture
        // within the tolerance.
        var wantTinted = OnScreen(m * o);
        var wantPlain = OnScreen(m);
        var left = Project(new Vector3(-1.5f, 0f, 6f));
        var right = Project(new Vector3(1.5f, 0f, 6f));
        var gotTinted = Pixel(img, left.x, left.y);
        var gotPlain = Pixel(img, right.x, right.y);
        bool ok = Close(gotTinted, wantTinted, 4) && Close(gotPlain, wantPlain, 4);
        return new Result(ok, $"coloured {Show(gotTinted)}, expected {Show(wantTinted)}; plain {Show(gotPlain)}, expected {Show(wantPlain)}");
    }

    /// <summary>
    /// The edge smoothing finds a tilted edge, also where a see-through surface lies over it, and leaves a flat area
    /// as it was: a search that found nothing (a luma of the wrong channels, a pass compiled without it) would leave
    /// every edge hard, and nothing else here would show it.
    /// </summary>
    private static Result EdgeSmoothed(SceneRenderer r)
    {
        var world = NewWorld(EColor.black);
        // Mid grey stays under the glow's threshold, so only the edge smoothing makes in-between pixels.
        var grey = new EColor(0.5f, 0.5f, 0.5f);
        var plate = Shape(PrimitiveType.Quad, new Vector3(0f, 0f, 6f), Unlit(grey), new Vector3(3f, 3f, 1f));
        plate.transform.rotation = Mathx.Euler(0f, 0f, 20f);
        var glass = Unlit(new EColor(0f, 0f, 0.3f, 0.25f));
        glass.ApplyTransparentAlphaBlend();
        glass.EnableKeyword(Material.TransparentKeyword);
        // Over the right half: the edge under it still shows through its blend.
        Shape(PrimitiveType.Quad, new Vector3(2f, 0f, 5f), glass, new Vector3(4f, 6f, 1f));
        bool was = r.Options.fxaa;
        try
        {
            // The scene is rendered twice with only this option changed, so any gain in in-between
            // pixels is due to the smoothing pass.
            r.Options.fxaa = false;
            var hard = r.RenderToImage(world, W, H);
            r.Options.fxaa = true;
            var soft = r.RenderToImage(world, W, H);
            var (hardLeft, hardRight) = InBetween(hard);
            var (softLeft, softRight) = InBetween(soft);
            var inside = Pixel(soft, W / 2 - 10, H / 2);
            int want = ColorPipeline.ToScreen(ColorPipeline.ToLinear(0.5f), 1f);
            // The gain is asked for in each half separately, so smoothing that works on the bare
            // edge but misses the one under the glass fails. The inside pixel lies left of the
            // glass and must stay the plate's plain grey.
            bool ok = softLeft >= hardLeft + 20 && softRight >= hardRight + 20 && Close(inside, new Px(want, want, want), 3);
            return new Result(ok, $"in-between pixels left/right of the middle: hard {hardLeft}/{hardRight}, smoothed {softLeft}/{softRight}; inside {Show(inside)}");
        }
        finally { r.Options.fxaa = was; }
    }

    /// <summary>Pixels neither background nor plate (by green, which the blue glass only dims), in each half.</summary>
    private static (int left, int right) InBetween(byte[] img)
    {
        int left = 0, right = 0;
        // Each half has its own reference values because the glass lets through 75 % of the light
        // behind it: the plate's green is about 128 on the left but about 112 on the right. One
        // shared range would count the whole right plate as edge.
        int plateLeft = Pixel(img, W / 2 - 10, H / 2).g, plateRight = Pixel(img, W / 2 + 10, H / 2).g;
        int backLeft = Pixel(img, 2, 2).g, backRight = Pixel(img, W - 3, 2).g;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int g = Pixel(img, x, y).g;
                bool l = x < W / 2;
                int lo = l ? backLeft : backRight, hi = l ? plateLeft : plateRight;
                // The margin of 6 levels on both sides keeps rounding noise in the flat areas out
                // of the count.
                if (g <= lo + 6 || g >= hi - 6) continue;
                if (l) left++; else right++;
            }
        return (left, right);
    }

    /// <summary>
    /// 400 cubes sharing one mesh and material, plus a sphere with the same material but another
    /// mesh, make two pairs and so two draw calls. The grid spans 10 units each way at depth 30,
    /// where the view reaches 17, so no cube is culled and the count is 401.
    /// </summary>
    private static Result Instancing(SceneRenderer r)
    {
        var world = NewWorld(EColor.black);
        var m = new Material(Shader.Get(ShaderKind.Lit)) { color = new EColor(0.3f, 0.3f, 0.4f) };
        for (int i = 0; i < 20; i++)
            for (int j = 0; j < 20; j++)
                Shape(PrimitiveType.Cube, new Vector3(i - 10f, j - 10f, 30f), m, new Vector3(0.5f, 0.5f, 0.5f));
        Shape(PrimitiveType.Sphere, new Vector3(0f, 0f, 10f), m);
        r.RenderToImage(world, W, H);
        var st = r.Stats;
        bool ok = st.drawCalls == 2 && st.instances == 401;
        return new Result(ok, $"{st.instances} objects in {st.drawCalls} draw calls");
    }

    private static Result TrailFacesCamera(SceneRenderer r)
    {
        // A trail left along the floor below the eye, straight away from it. Facing the camera, the strip lies flat
        // on the floor and shows its full width; a strip standing upright would be seen edge-on, a line of nothing.
        var world = NewWorld(EColor.black);
        var surface = new EColor(0.2f, 0.55f, 0.6f);
        var go = new GameObject("Runner");
        go.transform.position = new Vector3(0f, -1f, 4f);
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 10f;
        trail.startWidth = 0.5f;
        trail.endWidth = 0.5f;
        trail.sharedMaterial = Unlit(surface);
        // The runner moves first and the world steps after, so each step sees the new position.
        // The 41 steps take under 0.7 s of game time, far less than the trail's 10 s, so its
        // oldest part is still there when the picture is taken.
        for (int i = 0; i <= 40; i++)
        {
            go.transform.position = new Vector3(0f, -1f, 4f + i * 0.5f);
            world.Step(1f / 60f);
        }
        var img = r.RenderToImage(world, W, H);

        // At 8 units deep the floor is 1/8 below the eye; 0.5 units across there is this many pixels.
        const float tan30 = 0.57735f, depth = 8f;
        int row = NdcYTop(-1f / depth / tan30);
        // Half the picture's width in units at depth 8 is 8 × tan 30° × 1.5 = 6.93, so 0.5 units
        // is 0.072 of it, or about 8.7 of its 120 pixels.
        float want = 0.5f / (depth * tan30 * W / H) * 0.5f * W;
        int lit = 0;
        for (int x = 0; x < W; x++) if (Max(img, x, row) > 40) lit++;
        var want3 = ColorPipeline.ToLinear(surface);
        var wantPx = OnScreen(want3);
        var got = Pixel(img, W / 2, row);
        // Two pixels of slack allow for partly covered pixels at both sides, while an edge-on
        // strip would be several pixels too narrow.
        bool ok = Math.Abs(lit - want) <= 2f && Close(got, wantPx, 4);
        return new Result(ok, string.Create(CultureInfo.InvariantCulture,
            $"{lit} px wide at depth 8, expected {want:F1}; colour {Show(got)}, expected {Show(wantPx)}"));
    }

    private static Result GlowingTrailAdds(SceneRenderer r)
    {
        // A warm trail on the effects' own surface over a grey background: it must come out brighter than the
        // background in every channel (its light added), not a mix of the two that turns a warm colour brown.
        var background = new EColor(0.3f, 0.3f, 0.35f);
        var world = NewWorld(background);
        // The half opacity keeps the red sum at 0.5 + 0.073 = 0.573 linear, below the knee, so the
        // expected colour can be worked out channel by channel. A stronger colour would bring in
        // the tone curve's scaling of all three channels.
        var warm = new EColor(1f, 0.55f, 0.05f, 0.5f);
        var go = new GameObject("Runner");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 10f;
        trail.startWidth = 0.5f;
        trail.endWidth = 0.5f;
        trail.sharedMaterial = new Material(Shader.Get(ShaderKind.ParticleUnlit)) { color = warm };
        for (int i = 0; i <= 40; i++)
        {
            go.transform.position = new Vector3(0f, -1f, 4f + i * 0.5f);
            world.Step(1f / 60f);
        }
        var img = r.RenderToImage(world, W, H);
        const float tan30 = 0.57735f;
        int row = NdcYTop(-1f / 8f / tan30);
        var sum = ColorPipeline.ToLinear(background) + ColorPipeline.ToLinear(warm) * warm.a;
        var want = OnScreen(sum);
        var got = Pixel(img, W / 2, row);
        var back = Pixel(img, 2, 2);
        // The blue channel is the tight one: the trail adds only about 0.002 linear, which lifts
        // it from 89 to about 90 on screen. Less blue or less opacity in the trail's colour could
        // leave the two equal and fail the comparison.
        bool ok = Close(got, want, 4) && got.r > back.r && got.g > back.g && got.b > back.b;
        return new Result(ok, $"trail {Show(got)}, expected {Show(want)}; background {Show(back)}");
    }

    private static Result SmallTextSteady(SceneRenderer r)
    {
        // A sign's text seen from afar, letters about six pixels tall, drawn at four sub-pixel offsets: the ink it
        // leaves must hardly change. Letters that break up or sparkle as a sign approaches change it a lot.
        const float depth = 4f, tan30 = 0.57735f;
        float pixel = depth * tan30 * 2f / H; // one pixel in units at that depth
        var ink = new double[4];
        for (int step = 0; step < ink.Length; step++)
        {
            var world = NewWorld(EColor.black);
            BoldLabel("Sign", "ROCKET FLIGHT CORRIDOR", new Vector3(step * 0.25f * pixel, step * 0.25f * pixel, depth), 42, 0.055f, EColor.white);
            var img = r.RenderToImage(world, W, H);
            // Sums the three colour channels over the whole picture and steps over alpha. The
            // background is black, so the sum is the label's light alone.
            for (int i = 0; i < img.Length; i += 4) ink[step] += img[i] + img[i + 1] + img[i + 2];
        }
        double lo = ink.Min(), hi = ink.Max();
        // The test for lo above 0 comes first so that a label which drew nothing fails. The most
        // and least inked pictures may differ by 5 %.
        bool ok = lo > 0 && hi / lo - 1.0 <= 0.05;
        return new Result(ok, string.Create(CultureInfo.InvariantCulture,
            $"ink at the four offsets {ink[0] / 1000:F0}k, {ink[1] / 1000:F0}k, {ink[2] / 1000:F0}k, {ink[3] / 1000:F0}k: {100 * (hi / lo - 1):F1} % apart, at most 5 %"));
    }

    /// <summary>A bold 3D label centred on <paramref name="at"/>, as the game's signs are.</summary>
    private static void BoldLabel(string name, string text, Vector3 at, int fontSize, float characterSize, EColor colour)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var label = go.AddComponent<TextMesh>();
        label.text = text;
        label.fontSize = fontSize;
        label.characterSize = characterSize;
        label.fontStyle = FontStyle.Bold;
        label.anchor = TextAnchor.MiddleCenter;
        label.alignment = TextAlignment.Center;
        label.color = colour;
    }

    private static Result LabelInPlace(SceneRenderer r)
    {
        // An "L" up and to the right: its ink must land around that spot, in the label's colour, with the long
        // stroke on the left and the foot at the bottom (a mirrored or upside-down label would put them elsewhere).
        var world = NewWorld(EColor.black);
        var colour = new EColor(0.15f, 0.6f, 0.25f);
        var centre = new Vector3(1.2f, 0.6f, 6f);
        BoldLabel("Label", "L", centre, 48, 0.25f, colour);
        var img = r.RenderToImage(world, W, H);

        const float tan30 = 0.57735f;
        float cx = (centre.X / (centre.Z * tan30 * W / H) * 0.5f + 0.5f) * W;
        float cy = (0.5f - centre.Y / (centre.Z * tan30) * 0.5f) * H;
        // About 23 pixels. Ink is searched for in a square reaching this far from the label's
        // centre on each side, and ink beyond it counts as misplaced.
        float unit = 0.5f * W / (centre.Z * tan30 * W / H); // pixels per unit at the label's depth
        int inside = 0, outside = 0;
        // The box starts inside out, so the first ink pixel sets all four sides.
        int minX = W, maxX = -1, minY = H, maxY = -1;
        double sumX = 0, sumY = 0;
        var brightest = new Px(0, 0, 0);
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                var p = Pixel(img, x, y);
                // Ink must be clearly greener than it is red or blue, which leaves out the black
                // background and the faintest edge pixels.
                if (p.g < 40 || p.g < p.r + 20 || p.g < p.b + 20) continue;
                if (MathF.Abs(x - cx) > unit || MathF.Abs(y - cy) > unit) { outside++; continue; }
                inside++;
                sumX += x; sumY += y;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                // Edge pixels are mixed with the background, so the brightest one is the best
                // sample of the label's full colour.
                if (p.g > brightest.g) brightest = p;
            }
        }
        var lin = ColorPipeline.ToLinear(colour);
        var want = OnScreen(lin);
        bool shaped = false;
        string where = "no ink";
        if (inside > 0)
        {
            double mx = sumX / inside, my = sumY / inside;
            double bx = (minX + maxX) * 0.5, by = (minY + maxY) * 0.5;
            // The stroke pulls the ink's average left of the middle of its box and the foot pulls
            // it down, where rows grow downwards. A mirrored L fails the first test and an
            // upside-down one the second.
            shaped = mx < bx && my > by;
            where = string.Create(CultureInfo.InvariantCulture,
                $"ink centre {mx - bx:+0.0;-0.0} px right, {my - by:+0.0;-0.0} px down of its box");
        }
        bool ok = inside >= 60 && outside == 0 && shaped && Close(brightest, want, 6);
        return new Result(ok, $"{inside} px at the label, {outside} elsewhere; {where}; colour {Show(brightest)}, expected {Show(want)}");
    }

    /// <summary>A row of 12 still cubes on the left and one more up and to the left, drawn for a few frames.</summary>
    private static (World world, GameObject mover) StillScene(SceneRenderer r)
    {
        var world = NewWorld(EColor.black);
        var m = Unlit(new EColor(0.2f, 0.7f, 0.3f));
        for (int i = 0; i < 12; i++)
            Shape(PrimitiveType.Cube, new Vector3(-3.6f + (i % 4) * 0.8f, -1.2f + (i / 4) * 0.8f, 10f), m, new Vector3(0.5f, 0.5f, 0.5f));
        var mover = Shape(PrimitiveType.Cube, new Vector3(-2.5f, 1.8f, 10f), m, new Vector3(0.6f, 0.6f, 0.6f));
        // Objects join a static group only after standing still for a number of frames, so the
        // scene is drawn past that point. Callers get a world whose groups are already formed.
        for (int f = 0; f < RenderList.SettleFrames + 3; f++) r.RenderToImage(world, W, H);
        return (world, mover);
    }

    private static Result StaticGroupInPlace(SceneRenderer r)
    {
        var (world, _) = StillScene(r);
        var img = r.RenderToImage(world, W, H);
        var st = r.Stats;
        int left = 0, right = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (Max(img, x, y) > 60) { if (x < W / 2) left++; else right++; }
        // One cube of the row, sampled at its centre, in the material's colour.
        var centre = Project(new Vector3(-3.6f, -1.2f, 10f));
        var got = Pixel(img, centre.x, centre.y);
        var lin = ColorPipeline.ToLinear(new EColor(0.2f, 0.7f, 0.3f));
        var want = OnScreen(lin);
        // Draw calls equal to the number of groups means that none of the 13 cubes is also drawn
        // on its own. Nothing may be lit in the right half, so a group drawn with a wrong offset
        // fails there or at the sampled cube.
        bool ok = st.staticObjects == 13 && st.staticGroups is >= 1 and <= 2 && st.drawCalls == st.staticGroups && left > 300 && right == 0 && Close(got, want, 4);
        return new Result(ok, $"{st.staticObjects} objects in {st.staticGroups} static group(s), {st.drawCalls} draw call(s); lit pixels left {left}, right {right}; first cube {Show(got)}, expected {Show(want)}");
    }

    private static Result MovedObjectLeavesGroup(SceneRenderer r)
    {
        var (world, mover) = StillScene(r);
        mover.transform.position = new Vector3(2.5f, 1.8f, 10f);
        var img = r.RenderToImage(world, W, H);
        var st = r.Stats;
        var before = Project(new Vector3(-2.5f, 1.8f, 10f));
        var after = Project(new Vector3(2.5f, 1.8f, 10f));
        int old = Max(img, before.x, before.y), now = Max(img, after.x, after.y);
        // The group must drop to 12 objects, the old spot must go dark, which fails if the group's
        // stale geometry is still drawn, and the new spot must be lit, which fails if the object
        // left the group but was not drawn by itself.
        bool ok = st.staticObjects == 12 && old < 8 && now > 60;
        return new Result(ok, $"{st.staticObjects} objects left in static groups; old place {old}, new place {now}");
    }

    /// <summary>Screen pixel of a point in front of the check camera (at the origin, looking along +Z, 60° high).</summary>
    private static (int x, int y) Project(Vector3 p)
    {
        const float tan30 = 0.57735f;
        // Divides by the depth, so the point must be in front of the camera. A point outside the
        // view is clamped to the border pixel and not reported.
        return (NdcX(p.X / (p.Z * tan30 * W / H)), NdcYTop(p.Y / (p.Z * tan30)));
    }

    private static Result HueKept(SceneRenderer r, EColor colour, float strength)
    {
        var world = NewWorld(EColor.black);
        var m = new Material(Shader.Get(ShaderKind.Lit)) { color = EColor.black };
        m.EnableKeyword(Material.EmissionKeyword);
        // The largest channel of each colour used is 1, so the strength becomes the intensity that
        // ToLinear divides out before decoding and multiplies back after. Green (0.1, 1, 0.5) at 5
        // decodes as (0.010, 1, 0.214), a hue of about 132°.
        var glow = new EColor(colour.r * strength, colour.g * strength, colour.b * strength);
        m.SetColor(MaterialProperty.EmissionColor, glow);
        Shape(PrimitiveType.Cube, new Vector3(0f, 0f, 6f), m);
        var img = r.RenderToImage(world, W, H);
        // The hue the scene holds (glow components above 1 are intensities and stay as they are).
        float want = Hue(ColorPipeline.ToLinear(glow));
        var core = Pixel(img, W / 2, H / 2);
        int edge = W / 2;
        while (edge + 1 < W && Max(img, edge + 1, H / 2) >= Max(core) * 0.8f) edge++;
        var halo = Pixel(img, Math.Min(W - 1, edge + 6), H / 2);
        float coreHue = Hue(Decode(core)), haloHue = Hue(Decode(halo));
        // The brightness limits matter as much as the hues: a black halo has no hue and reads as
        // 0°, close enough to the orange's 10° to look nearly right. The halo gets more tolerance
        // because rounding to 8 bits shifts the hue of dim colours further.
        bool ok = HueGap(coreHue, want) <= 6f && HueGap(haloHue, want) <= 8f && Max(halo) >= 20 && Max(core) >= 200;
        return new Result(ok, string.Create(CultureInfo.InvariantCulture,
            $"hue {want:F0}°: core {Show(core)} {coreHue:F0}°, glow 6 px out {Show(halo)} {haloHue:F0}°"));
    }

    /// <summary>
    /// Undoes only the sRGB encoding, not the tone curve. That is enough for a hue, since the curve
    /// scales the three channels by one factor.
    /// </summary>
    private static Vector3 Decode(Px p) => new(ColorPipeline.ToLinear(p.r / 255f), ColorPipeline.ToLinear(p.g / 255f), ColorPipeline.ToLinear(p.b / 255f));

    /// <summary>Hue angle in degrees of a linear colour (0 red, 120 green, 240 blue).</summary>
    private static float Hue(Vector3 c)
    {
        float max = MathF.Max(c.X, MathF.Max(c.Y, c.Z)), min = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        float d = max - min;
        // Greys and black have no hue; they return 0, the same as pure red, so callers must check
        // the brightness themselves.
        if (d <= 1e-6f) return 0f;
        // The largest channel picks the 120° sector and the difference of the other two moves the
        // angle within it. Magenta (1, 0.010, 0.604) gives -0.6, or -36°, which the last line
        // wraps to 324°.
        float h = max == c.X ? (c.Y - c.Z) / d : max == c.Y ? 2f + (c.Z - c.X) / d : 4f + (c.X - c.Y) / d;
        h *= 60f;
        return h < 0f ? h + 360f : h;
    }

    private static float HueGap(float a, float b)
    {
        // Takes the shorter way round the circle: 350° and 10° differ by 340°, which becomes 20°.
        float d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    // ---- Pixels (top row first, RGBA) ----

    private readonly record struct Px(int r, int g, int b);

    /// <summary>The pixel a linear colour comes out as at exposure 1, which the checks expect.</summary>
    private static Px OnScreen(Vector3 linear) =>
        new(ColorPipeline.ToScreen(linear.X, 1f), ColorPipeline.ToScreen(linear.Y, 1f), ColorPipeline.ToScreen(linear.Z, 1f));

    /// <summary>
    /// Maps -1..1 to columns 0..239. The value 1 itself would give 240, so the clamp holds it on
    /// the last column.
    /// </summary>
    private static int NdcX(float ndc) => Math.Clamp((int)((ndc * 0.5f + 0.5f) * W), 0, W - 1);
    /// <summary>
    /// Rows count from the top while the screen's Y points up, so +1 is row 0 and -1 the last row.
    /// </summary>
    private static int NdcYTop(float ndc) => Math.Clamp((int)((0.5f - ndc * 0.5f) * H), 0, H - 1);

    /// <summary>
    /// The picture must have been rendered at W × H. Coordinates are not checked: a column past the
    /// right edge reads from the next row.
    /// </summary>
    private static Px Pixel(byte[] img, int x, int y)
    {
        int i = (y * W + x) * 4;
        return new Px(img[i], img[i + 1], img[i + 2]);
    }

    private static int Max(byte[] img, int x, int y) => Max(Pixel(img, x, y));
    private static int Max(Px p) => Math.Max(p.r, Math.Max(p.g, p.b));

    private static bool Close(Px a, Px b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    /// <summary>
    /// A channel counts as on above 150 and off below 60. A full channel of 1 comes out at about
    /// 231 after the tone curve, so clean colours pass easily, while blended ones fall into the gap
    /// and are given back as numbers.
    /// </summary>
    private static string Name(Px p)
    {
        bool r = p.r > 150, g = p.g > 150, b = p.b > 150;
        bool r0 = p.r < 60, g0 = p.g < 60, b0 = p.b < 60;
        if (r && g0 && b0) return "red";
        if (g && r0 && b0) return "green";
        if (b && r0 && g0) return "blue";
        if (r && g && b0) return "yellow";
        return Show(p);
    }

    private static string Show(Px p) => $"rgb({p.r},{p.g},{p.b})";
}
