using System.Numerics;
using Lumivane.Desktop.Rendering;
using Lumivane.Desktop.Rendering.Effects;
using Lumivane.Desktop.Text;
using Lumivane.Engine;

namespace Lumivane.Tests.Desktop.Rendering;

/// <summary>Every letter is half an em wide; its image is 0.4 × 0.7 em, 0.05 em in and 0.2 em down from the pen. 'Z' sits on page 2.</summary>
internal sealed class FixedGlyphs : IGlyphSource, IFontMetrics
{
    /// <summary>
    /// One object answers for both metrics and glyphs, so layout and images follow the same
    /// measurements.
    /// </summary>
    public IFontMetrics Metrics => this;
    public float Advance(int codepoint, int fontSize, bool bold) => 0.5f * fontSize;
    public float LineHeight(int fontSize) => 1.2f * fontSize;

    public bool TryGetGlyph(int codepoint, bool bold, out GlyphInfo glyph)
    {
        // Gives each letter its own strip of the atlas: 'A' starts at 0, 'B' at 1/32 and 'Z' at
        // 25/32, each strip 1/64 wide.
        float u = (codepoint - 'A') / 32f;
        glyph = new GlyphInfo
        {
            Codepoint = codepoint,
            TextureId = codepoint == 'Z' ? 2u : 1u,
            U0 = u, V0 = 0.25f, U1 = u + 1f / 64f, V1 = 0.5f,
            Advance = 0.5f, OffsetX = 0.05f, OffsetY = 0.2f, Width = 0.4f, Height = 0.7f,
        };
        return true;
    }
}

public class EffectFrameTests
{
    private const float Dt = 1f / 60f;

    // The eye at the origin looking along +Z, 16:9, fog off.
    private static CameraView Eye(Vector3? position = null, Quaternion? rotation = null) =>
        new(position ?? Vector3.Zero, rotation ?? Quaternion.Identity, 60f, 16f / 9f, 0.1f, 1000f);

    /// <summary>
    /// Activation makes this the world that new GameObjects join, so call it before any helper that
    /// creates one.
    /// </summary>
    private static World NewWorld() => new World { RethrowExceptions = true }.Activate();

    private static Material Opaque(string name) => new(Shader.Get(ShaderKind.Unlit)) { name = name };
    /// <summary>
    /// Blended without any further setting, unlike the Unlit material above; the ordering test
    /// relies on that difference.
    /// </summary>
    private static Material Fading(string name) => new(Shader.Get(ShaderKind.ParticleUnlit)) { name = name };

    /// <summary>
    /// Spreads the points evenly from one end to the other. It needs at least two points, since a
    /// single one would divide zero by zero. Each point becomes a pair of vertices and each segment
    /// six indices.
    /// </summary>
    private static LineRenderer Line(Vector3 from, Vector3 to, Material material, float width = 0.5f, int points = 2)
    {
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.positionCount = points;
        for (int i = 0; i < points; i++) line.SetPosition(i, Vector3.Lerp(from, to, i / (float)(points - 1)));
        line.startWidth = width;
        line.endWidth = width;
        line.sharedMaterial = material;
        return line;
    }

    /// <summary>
    /// With no rate, speed or shape and a lifetime of 100 seconds, the particles are just those a
    /// test emits, and they stay where they were born.
    /// </summary>
    private static ParticleSystem Emitter(Material material, Color color, float size = 1f, float rotation = 0f)
    {
        var ps = new GameObject("Emitter").AddComponent<ParticleSystem>();
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.startLifetime = 100f;
        ps.main.startSpeed = 0f;
        ps.main.startSize = size;
        ps.main.startRotation = rotation;
        ps.main.startColor = color;
        ps.emission.rateOverTime = 0f;
        ps.shape.enabled = false;
        ps.GetComponent<ParticleSystemRenderer>()!.sharedMaterial = material;
        return ps;
    }

    /// <summary>
    /// Moves the emitter and then emits one particle. Earlier particles keep their places because
    /// the emitter simulates in world space.
    /// </summary>
    private static void EmitAt(ParticleSystem ps, Vector3 position)
    {
        ps.transform.position = position;
        ps.Emit(1);
    }

    private static TextMesh Label(string text, Vector3 position)
    {
        var label = new GameObject("Label").AddComponent<TextMesh>();
        label.transform.position = position;
        label.text = text;
        label.fontSize = 10;
        label.characterSize = 1f; // one em is one unit
        // Four different channel values, so that a swapped channel shows up when vertex colours
        // are compared.
        label.color = new Color(0.5f, 1f, 0.25f, 0.8f);
        return label;
    }

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>Every index of every draw stays inside the vertices that draw owns.</summary>
    private static void AssertIndicesInRange(EffectFrame f)
    {
        // Indices count from the draw's own first vertex, not from the start of the shared buffer,
        // which is why they are checked against the draw's vertex count.
        foreach (var d in f.Draws)
        {
            Assert.InRange(d.VertexCount, 1, EffectFrame.MaxVerticesPerDraw);
            foreach (var i in f.Indices.Slice(d.FirstIndex, d.IndexCount)) Assert.InRange(i, 0, d.VertexCount - 1);
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Ribbons_face_the_eye_and_share_one_draw_per_material(bool sameMaterial, int draws)
    {
        var world = NewWorld();
        var a = Opaque("A");
        // A line across the view and one running away from the eye below it.
        Line(new Vector3(-2f, 1f, 8f), new Vector3(2f, 1f, 8f), a);
        Line(new Vector3(0f, -1f, 4f), new Vector3(0f, -1f, 20f), sameMaterial ? a : Opaque("B"));
        var f = new EffectFrame();
        f.Build(world, Eye(), null);

        // Two lines of two points give 2 × 4 vertices and 2 × 6 indices whether they share a
        // material or not; only the number of draws changes.
        Assert.Equal(2, f.Drawn);
        Assert.Equal(draws, f.Draws.Length);
        Assert.Equal(8, f.Vertices.Length);
        Assert.Equal(12, f.Indices.Length);
        AssertIndicesInRange(f);
        var v = f.Vertices;
        // Vertices come in pairs, one on each side of the ribbon. The eye is at the origin, so a
        // pair's midpoint is also the line of sight to it, and the width has to be at right angles
        // to that.
        for (int k = 0; k < v.Length; k += 2)
        {
            // Each pair spans the ribbon's width across the line of sight, and its normals look at the eye.
            var across = v[k + 1].position - v[k].position;
            var mid = (v[k + 1].position + v[k].position) * 0.5f;
            Assert.Equal(0.5f, across.Length(), 3);
            Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(across), Vector3.Normalize(-mid)), 3);
            Assert.True(Vector3.Dot(v[k].normal, -v[k].position) > 0f);
        }
        // The line running away lies flat under the eye (an upright strip would be seen edge-on).
        Assert.Equal(v[4].position.Y, v[5].position.Y, 4);
    }

    [Fact]
    public void A_ribbon_too_long_for_16_bit_indices_goes_in_joined_pieces()
    {
        var world = NewWorld();
        const int points = 40000; // 80 000 vertices
        Line(new Vector3(-50f, 0f, 30f), new Vector3(50f, 0f, 30f), Opaque("Long"), points: points);
        var f = new EffectFrame();
        f.Build(world, Eye(), null);

        // A 16-bit index reaches 65,536 vertices, so 80,000 need two draws. The pair at the join
        // is stored in both pieces, because the segment after it needs those vertices within its
        // own draw.
        Assert.Equal(2, f.Draws.Length);
        AssertIndicesInRange(f);
        Assert.Equal((points - 1) * 6, f.Indices.Length); // no segment lost at the join
        var first = f.Draws[0];
        var second = f.Draws[1];
        // The second piece starts with the pair the first one ends with.
        Assert.Equal(f.Vertices[first.FirstVertex + first.VertexCount - 2].position, f.Vertices[second.FirstVertex].position);
        Assert.Equal(f.Vertices[first.FirstVertex + first.VertexCount - 1].position, f.Vertices[second.FirstVertex + 1].position);
    }

    [Fact]
    public void Opaque_effects_come_first_then_blended_ones_from_far_to_near()
    {
        var world = NewWorld();
        // Created in an order that matches neither depth nor blending, so the expected order can
        // only come from sorting: solid first, then depths 20, 12 and 5.
        Line(new Vector3(-1f, 0f, 5f), new Vector3(1f, 0f, 5f), Fading("near"));
        Label("AB", new Vector3(0f, 0f, 12f));
        Line(new Vector3(-1f, 0f, 20f), new Vector3(1f, 0f, 20f), Fading("far"));
        Line(new Vector3(-1f, 0f, 3f), new Vector3(1f, 0f, 3f), Opaque("solid"));
        var f = new EffectFrame();
        f.Build(world, Eye(), new FixedGlyphs());

        var order = new List<string>();
        // Text draws are told apart by their flag, as the material name is read only for the
        // others.
        foreach (var d in f.Draws) order.Add(d.State.IsText ? "text" : d.State.Material!.name);
        Assert.Equal(new[] { "solid", "far", "text", "near" }, order);
        Assert.False(f.Draws[0].State.Blended);
        Assert.True(f.Draws[1].State.Blended);
    }

    [Theory]
    [InlineData(false, false)] // blending by alpha: the far particle first
    [InlineData(true, true)]   // adding light, the particle surface's own way: order does not matter, kept as emitted
    public void Particles_that_blend_by_alpha_are_drawn_far_first(bool additive, bool nearFirst)
    {
        var world = NewWorld();
        var m = Fading("sparks");
        // The additive case leaves the factors unset and so relies on what a particle surface does
        // by default.
        if (!additive)
        {
            m.SetFloat(MaterialProperty.SrcBlend, (float)BlendFactor.SrcAlpha);
            m.SetFloat(MaterialProperty.DstBlend, (float)BlendFactor.OneMinusSrcAlpha);
        }
        var ps = Emitter(m, Color.white);
        EmitAt(ps, new Vector3(0f, 0f, 5f));
        EmitAt(ps, new Vector3(0f, 0f, 15f));
        var f = new EffectFrame();
        f.Build(world, Eye(), null);

        // Two particles make two quads of four vertices, and the first vertex belongs to whichever
        // is drawn first. The near one was emitted first, so a far one in front proves a sort.
        Assert.Equal(8, f.Vertices.Length);
        float firstDepth = f.Vertices[0].position.Z;
        Assert.Equal(nearFirst ? 5f : 15f, firstDepth, 3);
    }

    [Theory]
    // Never chose: the particle surface adds its light (a warm trail glows instead of darkening), the rest blend by alpha.
    [InlineData(ShaderKind.ParticleUnlit, false, BlendFactor.One, BlendFactor.Zero, BlendFactor.SrcAlpha, BlendFactor.One)]
    [InlineData(ShaderKind.ParticleUnlit, true, BlendFactor.One, BlendFactor.Zero, BlendFactor.SrcAlpha, BlendFactor.One)]
    [InlineData(ShaderKind.Unlit, true, BlendFactor.One, BlendFactor.Zero, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha)]
    [InlineData(ShaderKind.Sprite, false, BlendFactor.One, BlendFactor.Zero, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha)]
    // Chosen factors are kept, whatever the surface.
    [InlineData(ShaderKind.ParticleUnlit, false, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha)]
    [InlineData(ShaderKind.Unlit, true, BlendFactor.One, BlendFactor.One, BlendFactor.One, BlendFactor.One)]
    public void A_material_blends_alike_as_a_mesh_and_as_an_effect(ShaderKind kind, bool transparent, BlendFactor src, BlendFactor dst, BlendFactor wantSrc, BlendFactor wantDst)
    {
        var m = new Material(Shader.Get(kind));
        // A transparent queue without a surface type's factors: what a material that never chose a blend looks like.
        if (transparent) m.renderQueue = 3000;
        m.SetFloat(MaterialProperty.SrcBlend, (float)src);
        m.SetFloat(MaterialProperty.DstBlend, (float)dst);
        var want = new BlendState(MaterialBlend.GlFactor(wantSrc), MaterialBlend.GlFactor(wantDst), false);

        var effect = MaterialBlend.Of(m, effect: true);
        Assert.Equal(want, effect);
        Assert.Equal(wantDst != BlendFactor.One, MaterialBlend.NeedsSorting(m));
        var mesh = MaterialBlend.Of(m, effect: false);
        // A mesh blends only when the draw list sorts it as transparent; then by the same factors.
        Assert.Equal(m.isTransparent, mesh.Blends);
        if (mesh.Blends) Assert.Equal((want.Src, want.Dst), (mesh.Src, mesh.Dst));
        else Assert.Equal(BlendState.Opaque with { DepthWrite = m.zWrite }, mesh);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(30f, 50f, -20f)]
    public void Billboards_face_the_eye_at_their_size_turned_by_their_rotation(float rotation, float yaw, float pitch)
    {
        var world = NewWorld();
        var q = Mathx.Euler(pitch, yaw, 0f);
        // The eye is moved away from the origin and, in the last case, turned, so a billboard
        // aligned to the world's axes instead of the eye's would fail.
        var view = Eye(new Vector3(1f, 2f, 3f), q);
        var colour = new Color(1f, 0.5f, 0.2f, 0.6f);
        var ps = Emitter(Fading("dots"), colour, size: 2f, rotation: rotation);
        EmitAt(ps, view.Position + view.Forward * 10f);
        var f = new EffectFrame();
        f.Build(world, view, null);

        Assert.Equal(4, f.Vertices.Length);
        Assert.True(f.Draws[0].State.Dot); // no texture: the round dot
        var v = f.Vertices;
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        // Corners: bottom-left, top-left, top-right, bottom-right; all in the plane facing the eye.
        for (int k = 0; k < 4; k++) Assert.Equal(10f, view.Depth(v[k].position), 3);
        var bottomEdge = v[3].position - v[0].position;
        var leftEdge = v[1].position - v[0].position;
        Assert.Equal(2f, bottomEdge.Length(), 3);
        Assert.Equal(2f, leftEdge.Length(), 3);
        // A positive rotation swings the bottom edge from the eye's right towards its up.
        float a = rotation * Mathx.Deg2Rad;
        // The expected direction of the bottom edge: at 0 degrees it is the eye's right, at 90 its
        // up. Two unit vectors with a dot product of 1 point the same way.
        var turned = right * MathF.Cos(a) + up * MathF.Sin(a);
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(bottomEdge), turned), 3);
        // Vertices carry linear colour, so the authored colour has to be converted before it is
        // compared.
        Assert.Equal(ColorPipeline.ToLinearWithAlpha(colour), v[0].color);
    }

    [Fact]
    public void Mesh_particles_are_the_mesh_placed_scaled_and_turned_at_each_particle()
    {
        var world = NewWorld();
        var ps = Emitter(Opaque("debris"), Color.white, size: 0.5f, rotation: 0f);
        var r = ps.GetComponent<ParticleSystemRenderer>()!;
        r.renderMode = ParticleSystemRenderMode.Mesh;
        r.mesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        EmitAt(ps, new Vector3(0f, 0f, 10f));
        EmitAt(ps, new Vector3(2f, 0f, 10f));
        var f = new EffectFrame();
        f.Build(world, Eye(), null);

        int vc = r.mesh.vertexCount;
        Assert.Single(f.Draws.ToArray());
        Assert.Equal(2 * vc, f.Vertices.Length);
        Assert.Equal(2 * r.mesh.triangles.Length, f.Indices.Length);
        AssertIndicesInRange(f);
        // Particles follow one another in the buffer, a whole mesh each, so the second begins
        // after vc vertices.
        var second = f.Vertices.Slice(vc, vc).ToArray();
        // A unit cube at size 0.5 has its corners √3 × 0.25, about 0.433, from its centre. The
        // range holds only if both the scale and the place of the second particle are right.
        Assert.All(second, x => Assert.InRange(Vector3.Distance(x.position, new Vector3(2f, 0f, 10f)), 0.24f, 0.44f));
        Assert.All(second, x => Assert.Equal(1f, x.normal.Length(), 3));
    }

    [Theory]
    [InlineData(0f, 0f, 20f, 1)]    // ahead
    [InlineData(0f, 0f, -20f, 0)]   // behind the eye
    [InlineData(60f, 0f, 20f, 0)]   // off to the side
    [InlineData(0f, 0f, 300f, 0)]   // beyond the fog's far cut
    public void Effects_outside_the_view_or_beyond_the_fog_are_culled(float x, float y, float z, int drawn)
    {
        var world = NewWorld();
        world.RenderSettings.fog = true;
        world.RenderSettings.fogMode = FogMode.Exponential;
        // Exponential fog lets through e^(-0.04 × 20), about 45 percent, at depth 20, but only
        // e^(-12) at 300, where nothing would be seen.
        world.RenderSettings.fogDensity = 0.04f;
        var at = new Vector3(x, y, z);
        Line(at - Vector3.UnitX, at + Vector3.UnitX, Opaque("line"));
        var ps = Emitter(Fading("dots"), Color.white);
        EmitAt(ps, at);
        Label("AB", at);
        var f = new EffectFrame();
        f.Build(world, Eye(), new FixedGlyphs());

        // The line, the emitter and the label count as one effect each, so the three are either
        // all drawn or all culled.
        Assert.Equal(3 * drawn, f.Drawn);
        Assert.Equal(3 * (1 - drawn), f.Culled);
        Assert.Equal(drawn == 0, f.Vertices.IsEmpty);
    }

    [Fact]
    public void Labels_place_glyphs_from_the_font_and_are_laid_out_again_only_when_they_change()
    {
        var world = NewWorld();
        var label = Label("AZ", Vector3.Zero);
        // With this anchor the text hangs right and down from the label's own position, so the
        // corners below can be read straight off the glyph's measurements.
        label.anchor = TextAnchor.UpperLeft;
        var glyphs = new FixedGlyphs();
        var f = new EffectFrame();
        var view = Eye(new Vector3(0f, 0f, -10f));
        f.Build(world, view, glyphs);

        // Pen at (0, 0) on the top of the line; the image is 0.05 in and 0.2 down, 0.4 × 0.7.
        var v = f.Vertices;
        Assert.Equal(8, v.Length);
        Near(new Vector3(0.05f, -0.9f, 0f), v[0].position);  // bottom-left
        Near(new Vector3(0.05f, -0.2f, 0f), v[1].position);  // top-left
        Near(new Vector3(0.45f, -0.2f, 0f), v[2].position);  // top-right
        Near(new Vector3(0.55f, -0.9f, 0f), v[4].position);  // 'Z' one advance on
        // The atlas runs v down: the top of the quad takes the top of the glyph's image.
        Assert.Equal(new Vector2(0f, 0.5f), v[0].uv);
        Assert.Equal(new Vector2(0f, 0.25f), v[1].uv);
        Assert.Equal(ColorPipeline.ToLinearWithAlpha(label.color), v[0].color);
        // 'Z' is on another atlas page: a second draw.
        Assert.Equal(2, f.Draws.Length);
        Assert.Equal(1u, f.Draws[0].State.GlyphTexture);
        Assert.Equal(2u, f.Draws[1].State.GlyphTexture);
        // Made counts the layouts worked out so far; it is what shows below whether a build reused
        // the old one.
        Assert.Equal(1, f.Labels.Made);

        // Colour and place change no glyphs: no new layout. New text does.
        label.color = Color.red;
        label.transform.position = new Vector3(1f, 0f, 0f);
        f.Build(world, view, glyphs);
        Assert.Equal(1, f.Labels.Made);
        Assert.Equal(ColorPipeline.ToLinearWithAlpha(Color.red), f.Vertices[0].color);
        // The kept layout is still placed anew: 0.05 within the text plus the label's move of 1.
        Assert.Equal(1.05f, f.Vertices[0].position.X, 5);
        label.text = "ABC";
        f.Build(world, view, glyphs);
        Assert.Equal(2, f.Labels.Made);
        Assert.Equal(12, f.Vertices.Length);
        // 'A', 'B' and 'C' are all on page 1, so the split that 'Z' caused is gone.
        Assert.Single(f.Draws.ToArray());

        // A hidden label draws nothing; without a font there are no labels.
        label.gameObject.SetActive(false);
        f.Build(world, view, glyphs);
        Assert.True(f.Vertices.IsEmpty);
        label.gameObject.SetActive(true);
        f.Build(world, view, null);
        Assert.True(f.Vertices.IsEmpty);
    }

    /// <summary>
    /// Trail, sparks and label are built every frame while the runner moves. The first 120 frames
    /// are not counted: two seconds are well past the trail's 0.5 and the sparks' 0.4, so their
    /// sizes have settled by then.
    /// </summary>
    [Fact]
    public void Building_a_running_scene_again_allocates_nothing()
    {
        var world = NewWorld();
        var runner = new GameObject("Runner");
        var trail = runner.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.sharedMaterial = Fading("trail");
        var sparks = runner.AddComponent<ParticleSystem>();
        sparks.main.simulationSpace = ParticleSystemSimulationSpace.World;
        sparks.main.startLifetime = 0.4f;
        sparks.emission.rateOverTime = 60f;
        Label("ZONE A", new Vector3(0f, 2f, 150f));
        var f = new EffectFrame();
        var glyphs = new FixedGlyphs();

        long allocated = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            runner.transform.position = new Vector3(0f, 0.5f, 2f + frame * 0.2f);
            world.Step(Dt);
            var view = Eye(runner.transform.position + new Vector3(0f, 3f, -6f));
            // Read after the step and the view, so that only what Build itself allocates on this
            // thread is counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Build(world, view, glyphs);
            if (frame >= 120) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // All three effects were drawn in the last frame, so the zero below does not come from an
        // empty build.
        Assert.Equal(3, f.Drawn);
        Assert.Equal(0, allocated);
    }
}
