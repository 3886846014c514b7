using System.Numerics;

namespace Lumivane.Desktop.Text;

/// <summary>
/// Our own icons for code points no font draws (the emoji of the interface above all), written as signed distance
/// functions so they go into the glyph atlas like any other glyph and take the text colour. Each icon lives in a
/// box from −1 to 1 in y (pointing down) and ±<see cref="WidthOf"/> in x; the distance is in box units, negative
/// inside.
/// </summary>
public static class ProceduralIcons
{
    /// <summary>Any code point without an icon of its own: a hollow rounded box.</summary>
    public const int GenericBox = -1;

    private delegate float Shape(Vector2 p);

    private readonly record struct Icon(Shape Shape, float Width);

    private static readonly Dictionary<int, Icon> Icons = new()
    {
        [0x1F5FA] = new(Map, 1.0f),        // 🗺
        [0x1F3E0] = new(House, 1.0f),      // 🏠
        [0x1F50A] = new(SpeakerOn, 1.0f),  // 🔊
        [0x1F507] = new(SpeakerOff, 1.0f), // 🔇
        [0x1F513] = new(LockOpen, 0.8f),   // 🔓
        [0x1F512] = new(LockClosed, 0.8f), // 🔒
        [0x1F3C1] = new(Flag, 1.0f),       // 🏁
        [0x26E9] = new(Torii, 1.0f),       // ⛩
        [0x26A1] = new(Lightning, 0.7f),   // ⚡
        [0x2699] = new(Gear, 1.0f),        // ⚙
        [0x26A0] = new(Warning, 1.0f),     // ⚠
        [0x25B6] = new(PlayRight, 0.85f),  // ▶
        [0x25C0] = new(p => PlayRight(new Vector2(-p.X, p.Y)), 0.85f), // ◀
        [0x25B2] = new(PlayUp, 0.9f),      // ▲
        [0x2714] = new(Check, 0.95f),       // ✔
        [0x2715] = new(Cross, 0.8f),       // ✕
        [0x275A] = new(Bar, 0.4f),         // ❚
        [0x21BB] = new(Reload, 1.0f),      // ↻
        [0x2192] = new(ArrowRight, 1.0f),  // →
        [0x2190] = new(p => ArrowRight(new Vector2(-p.X, p.Y)), 1.0f), // ←
        [0x2194] = new(ArrowBoth, 1.0f),   // ↔
        [0x2014] = new(p => RoundBox(p, new(0.92f, 0.09f), 0.05f), 1.0f), // — (the hints' "KEYS — VERB")
        [0x266F] = new(Sharp, 0.9f),      // ♯
        [0x266D] = new(Flat, 0.65f),       // ♭
        [0x2022] = new(p => Circle(p - new Vector2(0, 0.15f), 0.32f), 0.5f), // •
        [0x221E] = new(Infinity, 1.0f),    // ∞
        [0x25C6] = new(Diamond, 0.75f),    // ◆
        [0x25C7] = new(p => MathF.Abs(Diamond(p)) - 0.07f, 0.75f), // ◇
        [GenericBox] = new(Box, 0.75f),
    };

    public static bool HasIcon(int codepoint) => Icons.ContainsKey(codepoint);

    /// <summary>Half width of the icon's box in box units (its height is 2).</summary>
    public static float WidthOf(int codepoint) => (Icons.TryGetValue(codepoint, out var icon) ? icon : Icons[GenericBox]).Width;

    /// <summary>Signed distance (box units, negative inside) of a code point's icon, the generic box for others.</summary>
    public static float Distance(int codepoint, Vector2 p) =>
        (Icons.TryGetValue(codepoint, out var icon) ? icon : Icons[GenericBox]).Shape(p);

    /// <summary>
    /// Draws an icon as a distance field. The icon's box is <paramref name="boxPixels"/> tall; the field gets
    /// <paramref name="padding"/> pixels of margin on each side. Distances are in pixels (see <see cref="SignedDistance"/>).
    /// </summary>
    public static (int width, int height) Render(int codepoint, float boxPixels, int padding, float spread, float grow, out byte[] field)
    {
        float widthUnits = WidthOf(codepoint);
        int inkW = (int)MathF.Ceiling(boxPixels * widthUnits), inkH = (int)MathF.Ceiling(boxPixels);
        int w = inkW + 2 * padding, h = inkH + 2 * padding;
        field = new byte[w * h];
        float unitsPerPixel = 2f / boxPixels;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Sample at pixel centres, the box centred in the ink area.
            float px = (x + 0.5f - padding - inkW * 0.5f) * unitsPerPixel;
            float py = (y + 0.5f - padding - inkH * 0.5f) * unitsPerPixel;
            float d = Distance(codepoint, new Vector2(px, py));
            field[y * w + x] = SignedDistance.Encode(-d / unitsPerPixel + grow, spread);
        }
        return (w, h);
    }

    // --- the icons ---

    private static float Map(Vector2 p)
    {
        // Three folded panels; the folds are narrow gaps so the map reads at small sizes.
        Span<Vector2> outline = stackalloc Vector2[]
        {
            new(-0.95f, -0.62f), new(-0.32f, -0.86f), new(0.32f, -0.62f), new(0.95f, -0.86f),
            new(0.95f, 0.62f), new(0.32f, 0.86f), new(-0.32f, 0.62f), new(-0.95f, 0.86f),
        };
        float d = Polygon(p, outline);
        d = Subtract(d, Segment(p, new(-0.32f, -0.86f), new(-0.32f, 0.62f), 0.05f));
        d = Subtract(d, Segment(p, new(0.32f, -0.62f), new(0.32f, 0.86f), 0.05f));
        // A marker on the middle panel.
        d = Subtract(d, Circle(p - new Vector2(0f, -0.05f), 0.16f));
        return d;
    }

    private static float House(Vector2 p)
    {
        Span<Vector2> roof = stackalloc Vector2[] { new(-1f, -0.02f), new(0f, -0.92f), new(1f, -0.02f) };
        float d = Polygon(p, roof);
        d = Union(d, RoundBox(p - new Vector2(0f, 0.44f), new(0.68f, 0.5f), 0.04f));
        d = Union(d, RoundBox(p - new Vector2(0.52f, -0.58f), new(0.11f, 0.26f), 0.02f));
        d = Subtract(d, RoundBox(p - new Vector2(0f, 0.64f), new(0.18f, 0.34f), 0.03f));
        return d;
    }

    private static float Speaker(Vector2 p)
    {
        Span<Vector2> body = stackalloc Vector2[]
        {
            new(-0.95f, -0.3f), new(-0.55f, -0.3f), new(-0.1f, -0.75f), new(-0.1f, 0.75f), new(-0.55f, 0.3f), new(-0.95f, 0.3f),
        };
        return Polygon(p, body) - 0.03f;
    }

    private static float SpeakerOn(Vector2 p)
    {
        float d = Speaker(p);
        var c = p - new Vector2(-0.12f, 0f);
        var q = new Vector2(c.Y, c.X); // arcs open towards +x
        d = Union(d, Arc(q, 0.85f, 0.42f, 0.09f));
        d = Union(d, Arc(q, 0.85f, 0.75f, 0.09f));
        return d;
    }

    private static float SpeakerOff(Vector2 p)
    {
        float d = Speaker(p);
        d = Union(d, Segment(p, new(0.25f, -0.35f), new(0.9f, 0.35f), 0.1f));
        d = Union(d, Segment(p, new(0.25f, 0.35f), new(0.9f, -0.35f), 0.1f));
        return d;
    }

    private static float LockBody(Vector2 p)
    {
        float d = RoundBox(p - new Vector2(0f, 0.4f), new(0.78f, 0.56f), 0.14f);
        d = Subtract(d, Circle(p - new Vector2(0f, 0.3f), 0.14f));
        d = Subtract(d, RoundBox(p - new Vector2(0f, 0.52f), new(0.055f, 0.2f), 0.02f));
        return d;
    }

    private static float Shackle(Vector2 p, float lift, bool open)
    {
        float cy = -0.28f - lift;
        var q = p - new Vector2(0f, cy);
        float d = Arc(new Vector2(q.X, -q.Y), MathF.PI / 2f, 0.48f, 0.12f);
        d = Union(d, Segment(p, new(-0.48f, cy), new(-0.48f, 0f), 0.12f));
        d = Union(d, Segment(p, new(0.48f, cy), new(0.48f, open ? cy + 0.12f : 0f), 0.12f));
        return d;
    }

    private static float LockClosed(Vector2 p) => Union(LockBody(p), Shackle(p, 0f, open: false));

    private static float LockOpen(Vector2 p) => Union(LockBody(p), Shackle(p, 0.3f, open: true));

    private static float Flag(Vector2 p)
    {
        float d = Segment(p, new(-0.78f, -0.9f), new(-0.78f, 0.95f), 0.08f);
        // Flag cloth: a frame and every other square filled, four by three.
        const float left = -0.66f, right = 0.94f, top = -0.86f, bottom = 0.18f;
        var centre = new Vector2((left + right) / 2f, (top + bottom) / 2f);
        var half = new Vector2((right - left) / 2f, (bottom - top) / 2f);
        d = Union(d, MathF.Abs(Box(p - centre, half)) - 0.04f);
        float cw = (right - left) / 4f, ch = (bottom - top) / 3f;
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 4; col++)
        {
            if (((row + col) & 1) != 0) continue;
            var c = new Vector2(left + (col + 0.5f) * cw, top + (row + 0.5f) * ch);
            d = Union(d, Box(p - c, new(cw / 2f, ch / 2f)));
        }
        return d;
    }

    private static float Torii(Vector2 p)
    {
        Span<Vector2> beam = stackalloc Vector2[] { new(-1f, -0.96f), new(0f, -0.8f), new(1f, -0.96f), new(0.9f, -0.62f), new(-0.9f, -0.62f) };
        float d = Polygon(p, beam);
        d = Union(d, Box(p - new Vector2(0f, -0.3f), new(0.8f, 0.075f)));
        d = Union(d, Box(p - new Vector2(0f, -0.47f), new(0.07f, 0.16f)));
        Span<Vector2> pillar = stackalloc Vector2[] { new(-0.62f, -0.62f), new(-0.47f, -0.62f), new(-0.54f, 0.96f), new(-0.72f, 0.96f) };
        d = Union(d, Polygon(p, pillar));
        d = Union(d, Polygon(new Vector2(-p.X, p.Y), pillar));
        return d;
    }

    private static float Lightning(Vector2 p)
    {
        Span<Vector2> bolt = stackalloc Vector2[]
        {
            new(0.35f, -1f), new(-0.6f, 0.12f), new(-0.04f, 0.12f), new(-0.35f, 1f), new(0.6f, -0.16f), new(0.04f, -0.16f),
        };
        return Polygon(p, bolt);
    }

    private static float Infinity(Vector2 p)
    {
        // Two rings side by side, sitting a little low like a lower-case letter.
        var q = new Vector2(MathF.Abs(p.X) - 0.47f, p.Y - 0.2f);
        return MathF.Abs(Circle(q, 0.36f)) - 0.11f;
    }

    private static float Gear(Vector2 p)
    {
        const int teeth = 8;
        float r = p.Length();
        float a = MathF.Atan2(p.Y, p.X);
        float sector = 2f * MathF.PI / teeth;
        float local = a - sector * MathF.Round(a / sector);
        var q = new Vector2(r * MathF.Cos(local), r * MathF.Sin(local));
        float d = Circle(p, 0.66f);
        d = Union(d, RoundBox(q - new Vector2(0.8f, 0f), new(0.18f, 0.17f), 0.03f));
        return Subtract(d, Circle(p, 0.27f));
    }

    private static float Warning(Vector2 p)
    {
        Span<Vector2> tri = stackalloc Vector2[] { new(0f, -0.82f), new(0.9f, 0.74f), new(-0.9f, 0.74f) };
        float d = Polygon(p, tri) - 0.1f;
        d = Subtract(d, Segment(p, new(0f, -0.3f), new(0f, 0.2f), 0.1f));
        return Subtract(d, Circle(p - new Vector2(0f, 0.48f), 0.11f));
    }

    private static float PlayRight(Vector2 p)
    {
        Span<Vector2> tri = stackalloc Vector2[] { new(-0.62f, -0.76f), new(0.78f, 0f), new(-0.62f, 0.76f) };
        return Polygon(p, tri) - 0.06f;
    }

    private static float PlayUp(Vector2 p)
    {
        Span<Vector2> tri = stackalloc Vector2[] { new(0f, -0.72f), new(0.82f, 0.66f), new(-0.82f, 0.66f) };
        return Polygon(p, tri) - 0.06f;
    }

    private static float Check(Vector2 p) =>
        Union(Segment(p, new(-0.72f, 0.02f), new(-0.22f, 0.58f), 0.15f), Segment(p, new(-0.22f, 0.58f), new(0.78f, -0.7f), 0.15f));

    private static float Cross(Vector2 p) =>
        Union(Segment(p, new(-0.62f, -0.62f), new(0.62f, 0.62f), 0.14f), Segment(p, new(-0.62f, 0.62f), new(0.62f, -0.62f), 0.14f));

    // A square standing on a corner, its tips 0.72 from the centre.
    private static float Diamond(Vector2 p) => (MathF.Abs(p.X) + MathF.Abs(p.Y) - 0.72f) * 0.70710677f;

    private static float Bar(Vector2 p) => RoundBox(p, new(0.32f, 0.85f), 0.08f);

    private static float Reload(Vector2 p)
    {
        // A ring open at the top right; the arrow head sits on its top end and points clockwise, to the right, so
        // the gap reads as the way round and not as a power switch.
        const float radius = 0.66f;
        const float startDeg = -25f, endDeg = 258f;
        float mid = (startDeg + endDeg) / 2f * MathF.PI / 180f;
        float half = (endDeg - startDeg) / 2f * MathF.PI / 180f;
        var q = Rotate(p, MathF.PI / 2f - mid); // the arc's middle onto +y
        float d = Arc(q, half, radius, 0.15f);
        float e = endDeg * MathF.PI / 180f;
        var baseCentre = new Vector2(MathF.Cos(e), MathF.Sin(e)) * radius;
        var radial = Vector2.Normalize(baseCentre);
        var tangent = new Vector2(-radial.Y, radial.X); // direction of travel at the end of the arc
        Span<Vector2> head = stackalloc Vector2[]
        {
            baseCentre + radial * 0.34f, baseCentre + tangent * 0.5f, baseCentre - radial * 0.4f,
        };
        return Union(d, Polygon(p, head));
    }

    private static float ArrowRight(Vector2 p)
    {
        float d = Segment(p, new(-0.85f, 0f), new(0.3f, 0f), 0.11f);
        Span<Vector2> head = stackalloc Vector2[] { new(0.15f, -0.5f), new(0.95f, 0f), new(0.15f, 0.5f) };
        return Union(d, Polygon(p, head));
    }

    private static float ArrowBoth(Vector2 p)
    {
        var m = new Vector2(MathF.Abs(p.X), p.Y);
        float d = Segment(m, new(0f, 0f), new(0.35f, 0f), 0.11f);
        Span<Vector2> head = stackalloc Vector2[] { new(0.25f, -0.48f), new(0.98f, 0f), new(0.25f, 0.48f) };
        return Union(d, Polygon(m, head));
    }

    private static float Sharp(Vector2 p)
    {
        float d = Segment(p, new(-0.3f, -0.85f), new(-0.3f, 0.85f), 0.08f);
        d = Union(d, Segment(p, new(0.3f, -0.95f), new(0.3f, 0.75f), 0.08f));
        d = Union(d, Segment(p, new(-0.75f, -0.2f), new(0.75f, -0.42f), 0.12f));
        return Union(d, Segment(p, new(-0.75f, 0.42f), new(0.75f, 0.2f), 0.12f));
    }

    private static float Flat(Vector2 p)
    {
        float d = Segment(p, new(-0.5f, -0.95f), new(-0.5f, 0.8f), 0.09f);
        var c = p - new Vector2(-0.1f, 0.35f);
        float bowl = MathF.Abs(Ellipse(c, new(0.42f, 0.36f))) - 0.1f;
        bowl = Intersect(bowl, -(p.X + 0.5f)); // only right of the stem
        return Union(d, bowl);
    }

    private static float Box(Vector2 p) => MathF.Abs(RoundBox(p, new(0.6f, 0.84f), 0.16f)) - 0.09f;

    // --- distance primitives ---

    private static float Union(float a, float b) => MathF.Min(a, b);
    private static float Subtract(float a, float b) => MathF.Max(a, -b);
    private static float Intersect(float a, float b) => MathF.Max(a, b);

    private static float Circle(Vector2 p, float r) => p.Length() - r;

    private static float Box(Vector2 p, Vector2 half)
    {
        var q = Vector2.Abs(p) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }

    private static float RoundBox(Vector2 p, Vector2 half, float r) => Box(p, half - new Vector2(r)) - r;

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>An arc of a ring around the +y axis, <paramref name="aperture"/> radians to either side.</summary>
    private static float Arc(Vector2 p, float aperture, float radius, float thickness)
    {
        var sc = new Vector2(MathF.Sin(aperture), MathF.Cos(aperture));
        p.X = MathF.Abs(p.X);
        return (sc.Y * p.X > sc.X * p.Y ? (p - sc * radius).Length() : MathF.Abs(p.Length() - radius)) - thickness;
    }

    private static float Ellipse(Vector2 p, Vector2 r)
    {
        // A cheap approximation, good enough near the outline where the field is read.
        float k0 = (p / r).Length();
        float k1 = (p / (r * r)).Length();
        return k1 < 1e-6f ? -MathF.Min(r.X, r.Y) : k0 * (k0 - 1f) / k1;
    }

    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    private static Vector2 Rotate(Vector2 p, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }
}
