using System.Numerics;
using Lumivane.Desktop.Text;
using Lumivane.Engine;
using Raylib_cs;
using Material = Lumivane.Engine.Material;

namespace Lumivane.Desktop.Rendering.Effects;

/// <summary>
/// Draws the world's lines, trails, particles and 3D labels into the HDR scene after the meshes, so whatever glows
/// blooms. <see cref="EffectFrame"/> builds the frame's vertices; here they go up in one dynamic buffer and are
/// drawn run by run with the scene's own programs (materials as the meshes use them: colour × vertex colour ×
/// texture plus emission, fog) and, for labels, a distance-field program with the same view and fog.
/// Create after the renderer; dispose before the window closes.
/// </summary>
public sealed unsafe class EffectsLayer : ISceneLayer, IDisposable
{
    private static readonly int Stride = sizeof(StreamVertex);
    private const int DotSize = 32;

    private readonly EffectFrame _frame = new();
    private readonly IGlyphSource? _glyphs;
    private readonly SceneProgram _text;
    private readonly uint _vao, _dot;
    private uint _vbo, _ebo;
    private int _vertexCapacity, _indexCapacity;
    private bool _disposed;

    /// <param name="fonts">The font service for 3D labels; without one, labels are not drawn.</param>
    public EffectsLayer(FontService? fonts)
    {
        _glyphs = fonts is null ? null : new FontGlyphSource(fonts);
        _text = new SceneProgram("3D text", ShaderSources.SceneVertex(worldSpace: true, vertexColors: true), TextFragment, lit: false);
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        for (uint a = Gl.AttrPosition; a <= Gl.AttrColor; a++) Rlgl.EnableVertexAttribute(a);
        EnsureCapacity(2048, 3072);
        Rlgl.DisableVertexArray();
        _dot = MakeDot();
    }

    /// <summary>Effects drawn and culled in the last frame.</summary>
    public int Drawn => _frame.Drawn;
    public int Culled => _frame.Culled;
    public int Vertices => _frame.Vertices.Length;
    public int DrawCalls { get; private set; }

    public void Draw(SceneRenderer renderer, in SceneFrame frame)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        DrawCalls = 0;
        if (!frame.HasCamera) return;
        _frame.Build(frame.World, frame.View, _glyphs);
        var draws = _frame.Draws;
        if (draws.Length == 0) return;

        var vertices = _frame.Vertices;
        var indices = _frame.Indices;
        Rlgl.EnableVertexArray(_vao);
        EnsureCapacity(vertices.Length, indices.Length);
        fixed (StreamVertex* p = vertices)
            Gl.StreamVertexBuffer(_vbo, p, vertices.Length * Stride, _vertexCapacity * Stride);
        fixed (ushort* p = indices)
            Gl.StreamIndexBuffer(_ebo, p, indices.Length * 2, _indexCapacity * 2);
        Rlgl.DisableVertexArray();

        for (int i = 0; i < draws.Length; i++)
        {
            if (!draws[i].State.IsText) continue;
            renderer.ApplyFrameUniforms(_text);
            break;
        }
        for (int i = 0; i < draws.Length; i++)
        {
            ref readonly var d = ref draws[i];
            if (d.IndexCount == 0) continue;
            Bind(renderer, d.State);
            Rlgl.EnableVertexArray(_vao);
            Rlgl.EnableVertexBuffer(_vbo);
            int at = d.FirstVertex * Stride;
            Rlgl.SetVertexAttribute(Gl.AttrPosition, 3, Gl.Float, false, Stride, at);
            Rlgl.SetVertexAttribute(Gl.AttrNormal, 3, Gl.Float, false, Stride, at + 12);
            Rlgl.SetVertexAttribute(Gl.AttrUv, 2, Gl.Float, false, Stride, at + 24);
            Rlgl.SetVertexAttribute(Gl.AttrColor, 4, Gl.Float, false, Stride, at + 32);
            Rlgl.DrawVertexArrayElements(d.FirstIndex, d.IndexCount, null);
            Rlgl.DisableVertexArray();
            DrawCalls++;
        }
        renderer.CountDrawCalls(DrawCalls);
    }

    private void Bind(SceneRenderer renderer, in EffectState state)
    {
        var binder = renderer.Binder;
        if (state.IsText)
        {
            binder.SetState(BlendState.Label, CullMode.Off, false);
            Rlgl.EnableShader(_text.Id);
            Gl.SetVec4(_text.BaseColor, Vector4.One);
            Gl.SetVec3(_text.Emission, Vector3.Zero);
            Gl.SetVec4(_text.TexST, new Vector4(1f, 1f, 0f, 0f));
            Gl.BindTexture(0, state.GlyphTexture);
            return;
        }
        // Trails, particles and lines carry their colours per vertex; an untextured billboard shows the round dot.
        var m = state.Material!;
        binder.Bind(m, MaterialBlend.Of(m, effect: true), state.Cull, false, worldSpace: true, vertexColors: true,
            texture: state.Dot ? _dot : 0);
    }

    /// <summary>Grows the buffers; call with the vertex array bound (it holds the index buffer binding).</summary>
    private void EnsureCapacity(int vertices, int indices)
    {
        if (vertices > _vertexCapacity)
        {
            int capacity = Math.Max(vertices, _vertexCapacity * 2);
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vbo = Rlgl.LoadVertexBuffer(null, capacity * Stride, true);
            _vertexCapacity = capacity;
        }
        if (indices > _indexCapacity)
        {
            int capacity = Math.Max(indices, _indexCapacity * 2);
            if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
            _ebo = Rlgl.LoadVertexBufferElement(null, capacity * 2, true);
            _indexCapacity = capacity;
        }
    }

    /// <summary>A white round dot with a soft rim: what a billboard without a texture shows.</summary>
    private static uint MakeDot()
    {
        var pixels = new byte[DotSize * DotSize * 4];
        for (int y = 0; y < DotSize; y++)
        {
            for (int x = 0; x < DotSize; x++)
            {
                float dx = (x + 0.5f) / DotSize * 2f - 1f, dy = (y + 0.5f) / DotSize * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float t = Math.Clamp((r - 0.5f) / 0.5f, 0f, 1f);
                float a = 1f - t * t * (3f - 2f * t);
                int i = (y * DotSize + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        }
        uint id;
        fixed (byte* p = pixels) id = Rlgl.LoadTexture(p, DotSize, DotSize, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return Rlgl.GetTextureIdDefault();
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return id;
    }

    /// <summary>
    /// Labels: the atlas holds a signed distance (0.5 on the edge). Signs are read from far off, where a letter is a
    /// few pixels tall, so each pixel takes four samples across its own footprint, each from the next sharper mip
    /// level, and averages their coverage: thin strokes and small counters stay where they are instead of breaking
    /// up or flickering as the sign comes closer. The edge width comes from the pixel's size in the atlas, not from
    /// how the sampled distance happens to change between pixels, which is noisy at a distance. The colour (which
    /// may glow) comes per vertex; fog as on every surface.
    /// </summary>
    private static readonly string TextFragment = "#version 330\n" + ShaderSources.VertexColorsDefine + ShaderSources.SceneCommon + $$"""

        // Distance units per atlas pixel.
        const float DistancePerTexel = {{(0.5f / GlyphCache.Spread).ToString(System.Globalization.CultureInfo.InvariantCulture)}};

        float coverage(vec2 uv, vec2 dx, vec2 dy, float w)
        {
            float d = textureGrad(uMainTex, uv, dx, dy).r;
            return smoothstep(0.5 - w, 0.5 + w, d);
        }

        void main()
        {
            vec2 dx = dFdx(vUv) * 0.5, dy = dFdy(vUv) * 0.5;
            vec2 size = vec2(textureSize(uMainTex, 0));
            // Half of a half-pixel sample, in distance units.
            float w = max(0.5 * max(length(dx * size), length(dy * size)) * DistancePerTexel, 1.0 / 512.0);
            float a = 0.25 * (coverage(vUv + 0.5 * (dx + dy), dx, dy, w) + coverage(vUv + 0.5 * (dx - dy), dx, dy, w)
                            + coverage(vUv - 0.5 * (dx - dy), dx, dy, w) + coverage(vUv - 0.5 * (dx + dy), dx, dy, w));
            vec4 fill = uBaseColor * vertexColor();
            float alpha = fill.a * a;
            if (alpha < 1.0 / 255.0) discard;
            fragColor = vec4(max(applyFog(fill.rgb), vec3(0.0)), alpha);
        }
        """;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _text.Dispose();
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_dot != 0 && _dot != Rlgl.GetTextureIdDefault()) Rlgl.UnloadTexture(_dot);
        _vbo = _ebo = 0;
    }
}
