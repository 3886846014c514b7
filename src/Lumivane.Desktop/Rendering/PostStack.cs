using System.Numerics;
using Raylib_cs;
using Mesh = Lumivane.Engine.Mesh;
using Material = Lumivane.Engine.Material;
using Texture2D = Lumivane.Engine.Texture2D;

namespace Lumivane.Desktop.Rendering;

/// <summary>An offscreen colour target (and optionally depth) of one size.</summary>
internal sealed unsafe class RenderTarget : IDisposable
{
    public uint fbo, color;
    public int width, height;

    public static RenderTarget Create(int width, int height, PixelFormat format, bool depth, string label)
    {
        var t = new RenderTarget { width = width, height = height };
        t.fbo = Rlgl.LoadFramebuffer();
        t.color = Rlgl.LoadTexture(null, width, height, format, 1);
        if (t.fbo == 0 || t.color == 0)
        {
            t.Dispose();
            throw new InvalidOperationException($"The GPU driver could not make the {label} target ({width}×{height}).");
        }
        Rlgl.TextureParameters(t.color, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(t.color, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(t.color, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(t.color, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.FramebufferAttach(t.fbo, t.color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth)
        {
            // A depth render buffer; rlgl deletes it together with the framebuffer.
            uint d = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(t.fbo, d, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (!Rlgl.FramebufferComplete(t.fbo))
        {
            t.Dispose();
            throw new InvalidOperationException($"The GPU driver cannot draw into a {format} {label} target.");
        }
        return t;
    }

    public void Bind()
    {
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, width, height);
    }

    public void Dispose()
    {
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (color != 0) Rlgl.UnloadTexture(color);
        fbo = color = 0;
    }
}

/// <summary>
/// After the scene: bloom (a bright pass at a quarter of the size, then that level spread at the same size), then one
/// full-size pass that does anti-aliasing, adds the glow, applies exposure and the tone curve and writes the output.
/// The scene is drawn into <see cref="Scene"/>, a 16-bit float target, so glow keeps its strength until the curve; it
/// may be smaller than the output (a lower picture quality), and the last pass then filters it up. On a software
/// rasteriser every pass costs a wait for all its threads (at 1280 × 720 about 0.3 ms for a quarter-size pass on a
/// quiet machine, 0.6 under load: more than its pixels) and every full-size pass costs its pixels, so there are three
/// passes, one of them full size.
/// </summary>
internal sealed class PostStack : IDisposable
{
    /// <summary>The bright pass's level and its spread copy, both a quarter of the scene's size.</summary>
    private const int BloomTargets = 2;

    /// <summary>Smallest scene scale the stack takes.</summary>
    public const float MinSceneScale = 0.25f;

    private readonly FullscreenProgram _prefilter, _spread;
    // The last pass by anti-aliasing (on, off) and scene size (the output's, scaled): made when first used, since
    // each costs a compile and most runs use one.
    private readonly FullscreenProgram?[] _finish = new FullscreenProgram?[4];
    private readonly uint _emptyVao;
    private RenderTarget? _scene;
    private readonly List<RenderTarget> _bloom = new();

    public RenderTarget Scene => _scene ?? throw new InvalidOperationException("No scene target yet.");
    /// <summary>The output's size; the scene's may be smaller (<see cref="Scene"/>).</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Full-screen passes of the last frame.</summary>
    public int Passes { get; private set; }

    public PostStack()
    {
        _prefilter = new FullscreenProgram("bloom bright pass", ShaderSources.BloomPrefilter, "uTexel", "uCurve", "uThreshold");
        _spread = new FullscreenProgram("bloom spread", ShaderSources.BloomSpread, "uTexel");
        FinishProgram(antiAlias: true, scaled: false);
        // Core GL draws nothing without a vertex array bound, even when the vertices come from their number.
        _emptyVao = Rlgl.LoadVertexArray();
        Rlgl.DisableVertexArray();
    }

    private float _sceneScale;

    /// <summary>
    /// Targets for an output of this size with the scene drawn at <paramref name="sceneScale"/> of it each way, or, when
    /// the driver cannot make those (a huge window, too little memory), the best of <see cref="SceneTargetChoices"/> it
    /// can, said once in the log.
    /// </summary>
    public void EnsureSize(int width, int height, float sceneScale = 1f)
    {
        float scale = Math.Clamp(float.IsFinite(sceneScale) ? sceneScale : 1f, MinSceneScale, 1f);
        if (_scene is not null && width == Width && height == Height && scale == _sceneScale) return;
        FreeTargets();
        Width = width;
        Height = height;
        _sceneScale = scale;
        var choices = SceneTargetChoices(width, height, scale, Gl.MaxTargetSide());
        InvalidOperationException? first = null;
        foreach (var choice in choices)
        {
            try
            {
                MakeTargets(choice);
            }
            catch (InvalidOperationException e)
            {
                FreeTargets();
                first ??= e;
                continue;
            }
            if (first is not null)
                Lumivane.Engine.Log.Warning($"The graphics driver could not make the scene's {choices[0].Width} x {choices[0].Height} target for a "
                    + $"{width} x {height} picture; it is drawn at {choice.Width} x {choice.Height}{(choice.Hdr ? "" : " in 8-bit colour, without its glow's full range")} instead.");
            return;
        }
        throw first!;
    }

    /// <summary>One size and kind of scene target to try.</summary>
    internal readonly record struct SceneTargetChoice(int Width, int Height, bool Hdr);

    /// <summary>
    /// The scene targets to try for an output, best first: the asked scale in 16-bit float, then half as much each
    /// way down to <see cref="MinSceneScale"/>, each side within the driver's largest (<paramref name="maxSide"/>, 0
    /// when unknown), and last the smallest in 8-bit colour, which needs a quarter of the memory and loses only the
    /// glow's range above white.
    /// </summary>
    internal static List<SceneTargetChoice> SceneTargetChoices(int width, int height, float scale, int maxSide)
    {
        var choices = new List<SceneTargetChoice>();
        int Side(int output, float s) => Math.Clamp((int)MathF.Round(output * s), 1, maxSide > 0 ? maxSide : int.MaxValue);
        for (float s = scale; ; s = MathF.Max(MinSceneScale, s * 0.5f))
        {
            var c = new SceneTargetChoice(Side(width, s), Side(height, s), true);
            if (choices.Count == 0 || choices[^1] != c) choices.Add(c);
            if (s <= MinSceneScale) break;
        }
        var last = choices[^1];
        choices.Add(last with { Hdr = false });
        return choices;
    }

    private void MakeTargets(in SceneTargetChoice c)
    {
        var format = c.Hdr ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        _scene = RenderTarget.Create(c.Width, c.Height, format, true, c.Hdr ? "HDR scene" : "scene");
        // Bloom at a quarter of the size: the bright pass's four filtered taps still cover every pixel.
        int w = Math.Max(1, c.Width / 4), h = Math.Max(1, c.Height / 4);
        for (int i = 0; i < BloomTargets; i++)
            _bloom.Add(RenderTarget.Create(w, h, format, false, "bloom"));
    }

    /// <summary>Runs the chain from the scene target into framebuffer <paramref name="output"/> (0 = the window).</summary>
    public void Finish(uint output, RenderOptions options)
    {
        Passes = 0;
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();

        var scene = Scene;
        bool bloom = options.bloom && _bloom.Count > 0 && options.bloomStrength > 0f;
        if (bloom)
        {
            float t = MathF.Max(options.bloomThreshold, 1e-3f);
            float knee = MathF.Max(t * options.bloomKnee, 1e-4f);
            Begin(_prefilter, _bloom[0], scene);
            Gl.SetVec3(_prefilter.Locations[1], new Vector3(t - knee, 2f * knee, 0.25f / knee));
            Gl.SetFloat(_prefilter.Locations[2], t);
            Fire();
            Begin(_spread, _bloom[1], _bloom[0]);
            Fire();
        }

        float strength = bloom ? options.bloomStrength : 0f;
        Rlgl.EnableFramebuffer(output);
        Rlgl.Viewport(0, 0, Width, Height);
        var finish = FinishProgram(options.fxaa, scene.width != Width || scene.height != Height);
        finish.Use();
        Gl.SetVec2(finish.Locations[0], new Vector2(1f / scene.width, 1f / scene.height));
        Gl.SetFloat(finish.Locations[1], strength);
        Gl.SetFloat(finish.Locations[2], options.exposure);
        Gl.SetFloat(finish.Locations[3], options.dither ? 1f / 255f : 0f);
        Gl.BindTexture(0, scene.color);
        Gl.BindTexture(1, bloom ? _bloom[1].color : BlackTexture());
        Fire();

        Gl.BindTexture(1, 0);
        Gl.BindTexture(0, 0);
        Rlgl.DisableVertexArray();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
    }

    private FullscreenProgram FinishProgram(bool antiAlias, bool scaled)
    {
        int i = (antiAlias ? 1 : 0) + (scaled ? 2 : 0);
        if (_finish[i] is { } made) return made;
        string label = (antiAlias ? "anti-aliasing and tone map" : "tone map") + (scaled ? ", scaled" : "");
        var p = new FullscreenProgram(label, ShaderSources.Finish(antiAlias, scaled), "uTexel", "uBloomStrength", "uExposure", "uDither");
        p.SetSamplers("uScene", "uBloom");
        return _finish[i] = p;
    }

    private static void Begin(FullscreenProgram program, RenderTarget target, RenderTarget source)
    {
        target.Bind();
        program.Use();
        Gl.SetVec2(program.Locations[0], new Vector2(1f / source.width, 1f / source.height));
        Gl.BindTexture(0, source.color);
    }

    private void Fire()
    {
        Rlgl.EnableVertexArray(_emptyVao);
        Rlgl.DrawVertexArray(0, 3);
        Passes++;
    }

    private uint _black;

    /// <summary>A 1×1 black texture: the glow when bloom is off.</summary>
    private unsafe uint BlackTexture()
    {
        if (_black == 0)
        {
            uint pixel = 0xFF000000;
            _black = Rlgl.LoadTexture(&pixel, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        return _black;
    }

    private void FreeTargets()
    {
        _scene?.Dispose();
        foreach (var b in _bloom) b.Dispose();
        _bloom.Clear();
        _scene = null;
    }

    public void Dispose()
    {
        FreeTargets();
        _prefilter.Dispose();
        _spread.Dispose();
        foreach (var f in _finish) f?.Dispose();
        if (_black != 0) Rlgl.UnloadTexture(_black);
        if (_emptyVao != 0) Rlgl.UnloadVertexArray(_emptyVao);
    }
}

/// <summary>A full-screen pass program with its uniform locations looked up once.</summary>
internal sealed class FullscreenProgram : IDisposable
{
    public readonly uint Id;
    public readonly int[] Locations;

    public FullscreenProgram(string label, string fragment, params string[] uniforms)
    {
        Id = Gl.LoadProgram(label, ShaderSources.FullscreenVertex, fragment);
        Locations = new int[uniforms.Length];
        for (int i = 0; i < uniforms.Length; i++) Locations[i] = Gl.UniformLocation(Id, uniforms[i]);
        SetSamplers("uSource");
    }

    /// <summary>Points the named samplers at texture slots 0, 1, … in order.</summary>
    public void SetSamplers(params string[] names)
    {
        Rlgl.EnableShader(Id);
        for (int i = 0; i < names.Length; i++) Gl.SetInt(Gl.UniformLocation(Id, names[i]), i);
        Rlgl.DisableShader();
    }

    public void Use() => Rlgl.EnableShader(Id);

    public void Dispose() => Rlgl.UnloadShaderProgram(Id);
}
