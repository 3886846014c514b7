using System.Diagnostics;
using System.Numerics;
using Lumivane.Desktop.Text;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Raylib_cs;
using EColor = Lumivane.Engine.Color;
using Font = Lumivane.Engine.UI.Font;
using Image = Lumivane.Engine.UI.Image;
using Rect = Lumivane.Engine.UI.Rect;

namespace Lumivane.Desktop.Rendering.Ui;

/// <summary>Figures of the last interface frame.</summary>
public struct UiStats
{
    /// <summary>GL draws the interface asked for: one per texture change, one per text.</summary>
    public int drawCalls;
    public int elements;
    /// <summary>CPU time of the layout and the draw submission.</summary>
    public double submitMilliseconds;
    /// <summary>Bytes the layout and the submission allocated (0 once every glyph is in the atlas).</summary>
    public long allocatedBytes;
}

/// <summary>
/// Draws the world's interface canvases over the finished picture at screen resolution: images (plain, stretched or
/// nine-sliced from their sprite's border), raw images and texts through the font service, tinted by their buttons
/// and faded by their groups, in the canvas's drawing order; then a ring round the element with the keyboard focus.
/// The engine lays everything out (y up); here it is only turned into raylib's y-down pixels.
/// </summary>
public sealed class UiLayer : IOverlayLayer
{
    private readonly SceneRenderer _renderer;
    private readonly FontService? _fonts;
    private readonly CanvasLayout _layout = new();
    private uint _texture = uint.MaxValue;
    private int _drawCalls;
    private float _height;

    public UiLayer(SceneRenderer renderer, FontService? fonts)
    {
        _renderer = renderer;
        _fonts = fonts;
    }

    public UiStats Stats { get; private set; }

    public void Draw(in SceneFrame frame)
    {
        long start = Stopwatch.GetTimestamp();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        _drawCalls = 0;
        _texture = uint.MaxValue;
        _height = frame.Height;
        int elements = 0;
        var canvases = Canvas.All(frame.World);
        // Lower sorting orders first; the game has one canvas, so this is one pass.
        int lowest = int.MaxValue, highest = int.MinValue;
        for (int i = 0; i < canvases.Count; i++)
        {
            lowest = Math.Min(lowest, canvases[i].sortingOrder);
            highest = Math.Max(highest, canvases[i].sortingOrder);
        }
        for (int order = lowest; order <= highest && canvases.Count > 0; order++)
        {
            for (int i = 0; i < canvases.Count; i++)
            {
                if (canvases[i].sortingOrder != order) continue;
                _layout.Build(canvases[i]);
                elements += DrawLayout(frame.World);
            }
            if (highest - lowest > 64) break; // sorting orders far apart: drawn in creation order past this
        }
        EndTexture();
        Stats = new UiStats
        {
            drawCalls = _drawCalls,
            elements = elements,
            submitMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds,
            allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore,
        };
    }

    private int DrawLayout(World world)
    {
        var nodes = _layout.Nodes;
        int drawn = 0;
        for (int i = 0; i < nodes.Length; i++)
        {
            ref readonly var n = ref nodes[i];
            if (n.graphic is null || n.alpha <= 0.001f) continue;
            var c = n.graphic.drawColor;
            c.a *= n.alpha;
            if (c.a <= 0.001f) continue;
            switch (n.graphic)
            {
                case Image image:
                    DrawImage(image, n.screen, c, n.scale);
                    break;
                case RawImage raw:
                    var uv = raw.uvRect;
                    Quad(_renderer.Cache.Texture(raw.texture), n.screen, uv.x, uv.y, uv.xMax, uv.yMax, c);
                    break;
                case Lumivane.Engine.UI.Text text:
                    DrawText(text, n.screen, c, n.scale);
                    break;
            }
            drawn++;
        }
        DrawFocus(world, nodes);
        return drawn;
    }

    private void DrawImage(Image image, in Rect r, EColor c, float scale)
    {
        var sprite = image.sprite;
        if (sprite is null || sprite.texture is null || sprite.texture.IsDestroyed)
        {
            Quad(_renderer.Cache.WhiteTexture, r, 0, 0, 1, 1, c);
            return;
        }
        uint tex = _renderer.Cache.Texture(sprite.texture);
        float tw = sprite.texture.width, th = sprite.texture.height;
        var sr = sprite.rect;
        float u0 = sr.x / tw, v0 = sr.y / th, u1 = sr.xMax / tw, v1 = sr.yMax / th;
        var b = sprite.border;
        if (image.type != ImageType.Sliced || b == Vector4.Zero)
        {
            Quad(tex, r, u0, v0, u1, v1, c);
            return;
        }
        // Borders in screen pixels: one sprite pixel is one reference pixel at 100 pixels per unit. When the
        // rectangle is narrower than both borders they shrink together so the corners still meet.
        float unit = scale * 100f / MathF.Max(1f, sprite.pixelsPerUnit);
        float bl = b.X * unit, bb = b.Y * unit, br = b.Z * unit, bt = b.W * unit;
        if (bl + br > r.width && bl + br > 0) { float k = r.width / (bl + br); bl *= k; br *= k; }
        if (bb + bt > r.height && bb + bt > 0) { float k = r.height / (bb + bt); bb *= k; bt *= k; }
        Span<float> xs = stackalloc float[] { r.x, r.x + bl, r.xMax - br, r.xMax };
        Span<float> ys = stackalloc float[] { r.y, r.y + bb, r.yMax - bt, r.yMax };
        Span<float> us = stackalloc float[] { u0, (sr.x + b.X) / tw, (sr.xMax - b.Z) / tw, u1 };
        Span<float> vs = stackalloc float[] { v0, (sr.y + b.Y) / th, (sr.yMax - b.W) / th, v1 };
        Bind(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
        Rlgl.Normal3f(0f, 0f, 1f);
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 3; x++)
        {
            if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
            Corners(xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1]);
        }
        Rlgl.End();
    }

    private const float TextEdgeEm = 0.09f, TextEdgeAlpha = 0.8f;

    private void DrawText(Lumivane.Engine.UI.Text text, in Rect r, EColor c, float scale)
    {
        if (_fonts is null || string.IsNullOrEmpty(text.text)) return;
        float size = text.fontSize * scale;
        if (size < 1f) return;
        bool bold = text.fontStyle == FontStyle.Bold;
        var measured = _fonts.Measure(text.text, size, bold);
        float top = _height - r.yMax; // raylib's y of the rectangle's top edge
        float x = r.x, y = top;
        switch (text.alignment)
        {
            case TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter: x = r.x + (r.width - measured.X) * 0.5f; break;
            case TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight: x = r.xMax - measured.X; break;
        }
        switch (text.alignment)
        {
            case TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight: y = top + (r.height - measured.Y) * 0.5f; break;
            case TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight: y = top + r.height - measured.Y; break;
        }
        EndTexture();
        // A thin dark edge keeps small text readable over a bright sky; on the dark panels it does not show.
        var edge = new TextEffect(new Raylib_cs.Color((byte)4, (byte)4, (byte)14, B(c.a * TextEdgeAlpha)), TextEdgeEm, default, 0f);
        _fonts.Draw2D(text.text, new Vector2(x, y), size, new Raylib_cs.Color(B(c.r), B(c.g), B(c.b), B(c.a)), bold, edge);
        _drawCalls++;
    }

    /// <summary>A glowing ring round the focused element while the keys or the pad are in use.</summary>
    private void DrawFocus(World world, ReadOnlySpan<UiNode> nodes)
    {
        var es = EventSystem.current;
        if (es is null || !es.showFocus || es.currentSelectedGameObject is not { } focused) return;
        for (int i = 0; i < nodes.Length; i++)
        {
            if (!ReferenceEquals(nodes[i].rect.gameObject, focused)) continue;
            var r = nodes[i].screen;
            float scale = nodes[i].scale;
            float pad = MathF.Max(3f, 6f * scale);
            float pulse = 0.75f + 0.25f * MathF.Sin(world.Time.RealtimeSinceStartup * 6f);
            EndTexture();
            var rect = new Rectangle(r.x - pad, _height - r.yMax - pad, r.width + 2 * pad, r.height + 2 * pad);
            float roundness = Math.Clamp(28f * scale / MathF.Min(rect.Width, rect.Height) * 2f, 0f, 1f);
            float thick = MathF.Max(3f, 5f * scale);
            Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, thick, new Raylib_cs.Color(255, 240, 120, (int)(255 * pulse)));
            _drawCalls++;
            return;
        }
    }

    private void Quad(uint tex, in Rect r, float u0, float v0, float u1, float v1, EColor c)
    {
        Bind(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
        Rlgl.Normal3f(0f, 0f, 1f);
        Corners(r.x, r.y, r.xMax, r.yMax, u0, v0, u1, v1);
        Rlgl.End();
    }

    // Screen rectangle (y up) to raylib's y down; texture rows go up from v = 0, as they were uploaded.
    private void Corners(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        float top = _height - y1, bottom = _height - y0;
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, top);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, bottom);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, bottom);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, top);
    }

    private void Bind(uint tex)
    {
        if (tex == _texture) return;
        Rlgl.SetTexture(tex);
        _texture = tex;
        _drawCalls++;
    }

    private void EndTexture()
    {
        if (_texture == uint.MaxValue) return;
        Rlgl.SetTexture(0);
        _texture = uint.MaxValue;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
