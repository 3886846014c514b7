using System.Numerics;
using static System.Numerics.Vector3;

namespace Lumivane.Engine;

/// <summary>A collider in world space: an oriented box (centre, unit axes, half extents) or a sphere.</summary>
internal struct WorldShape
{
    public bool valid;
    public bool isSphere;
    public Vector3 center;
    public Vector3 a0, a1, a2; // unit axes of a box
    public Vector3 e;          // half extents of a box along a0, a1, a2
    public float radius;       // sphere radius
    public Vector3 min, max;   // world AABB

    /// <summary>
    /// A box through a full transform: the half extents scale by the lengths of the matrix's basis vectors and the
    /// axes are those vectors normalised (a skewing parent leaves them slightly off square, which we accept).
    /// </summary>
    public static void FromBox(in Matrix4x4 m, Quaternion rotation, Vector3 localCenter, Vector3 half, ref WorldShape s)
    {
        var b0 = new Vector3(m.M11, m.M12, m.M13);
        var b1 = new Vector3(m.M21, m.M22, m.M23);
        var b2 = new Vector3(m.M31, m.M32, m.M33);
        float l0 = b0.Length(), l1 = b1.Length(), l2 = b2.Length();
        // A zero scale leaves no direction in the matrix; the rotation still has one.
        s.a0 = l0 > 1e-20f ? b0 / l0 : Transform(UnitX, rotation);
        s.a1 = l1 > 1e-20f ? b1 / l1 : Transform(UnitY, rotation);
        s.a2 = l2 > 1e-20f ? b2 / l2 : Transform(UnitZ, rotation);
        half = Abs(half);
        s.e = new Vector3(half.X * l0, half.Y * l1, half.Z * l2);
        s.center = Transform(localCenter, m);
        s.isSphere = false;
        s.radius = 0f;
        FinishBox(ref s);
    }

    /// <summary>A query box: centre, half extents and an orientation.</summary>
    public static WorldShape Box(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        if (orientation.LengthSquared() < 1e-12f || !float.IsFinite(orientation.LengthSquared())) orientation = Quaternion.Identity;
        else orientation = Quaternion.Normalize(orientation);
        var s = new WorldShape
        {
            center = center,
            a0 = Transform(UnitX, orientation),
            a1 = Transform(UnitY, orientation),
            a2 = Transform(UnitZ, orientation),
            e = Abs(halfExtents),
        };
        FinishBox(ref s);
        return s;
    }

    public static void FromSphere(Vector3 center, float radius, ref WorldShape s)
    {
        s.isSphere = true;
        s.center = center;
        s.radius = radius;
        s.a0 = UnitX; s.a1 = UnitY; s.a2 = UnitZ;
        s.e = new Vector3(radius);
        s.min = center - s.e;
        s.max = center + s.e;
        s.valid = IsFinite(center) && float.IsFinite(radius);
    }

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var s = new WorldShape();
        FromSphere(center, MathF.Abs(radius), ref s);
        return s;
    }

    private static void FinishBox(ref WorldShape s)
    {
        var ext = Abs(s.a0) * s.e.X + Abs(s.a1) * s.e.Y + Abs(s.a2) * s.e.Z;
        s.min = s.center - ext;
        s.max = s.center + ext;
        s.valid = IsFinite(s.center) && IsFinite(ext) && IsFinite(s.a0) && IsFinite(s.a1) && IsFinite(s.a2);
    }

    public readonly float ProjectedRadius(Vector3 axis) => isSphere
        ? radius
        : e.X * MathF.Abs(Dot(a0, axis)) + e.Y * MathF.Abs(Dot(a1, axis)) + e.Z * MathF.Abs(Dot(a2, axis));

    public readonly Vector3 Axis(int i) => i == 0 ? a0 : i == 1 ? a1 : a2;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Exact tests between world shapes, rays and swept boxes.</summary>
internal static class Geometry
{
    /// <summary>
    /// A sweep only counts a shape as hit when it would sink deeper than this; shapes that merely touch (a box
    /// sliding on a floor or along a wall it is flush with) are not hit. Reported distances are touching distances.
    /// </summary>
    public const float Skin = 1e-4f;

    private const float ParallelCross = 1e-12f;

    public static bool AabbOverlap(in WorldShape a, in WorldShape b) =>
        a.min.X <= b.max.X && a.max.X >= b.min.X && a.min.Y <= b.max.Y && a.max.Y >= b.min.Y
        && a.min.Z <= b.max.Z && a.max.Z >= b.min.Z;

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!a.valid || !b.valid || !AabbOverlap(a, b)) return false;
        if (a.isSphere && b.isSphere)
        {
            float r = a.radius + b.radius;
            return DistanceSquared(a.center, b.center) < r * r;
        }
        if (a.isSphere) return OverlapBoxSphere(b, a);
        if (b.isSphere) return OverlapBoxSphere(a, b);
        return OverlapBoxBox(a, b);
    }

    /// <summary>Separating-axis test over the 15 axes; shapes that only touch do not overlap.</summary>
    public static bool OverlapBoxBox(in WorldShape a, in WorldShape b)
    {
        var t = b.center - a.center;
        for (int i = 0; i < 3; i++)
        {
            var l = a.Axis(i);
            if (MathF.Abs(Dot(t, l)) >= a.ProjectedRadius(l) + b.ProjectedRadius(l)) return false;
            l = b.Axis(i);
            if (MathF.Abs(Dot(t, l)) >= a.ProjectedRadius(l) + b.ProjectedRadius(l)) return false;
        }
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            var l = Cross(a.Axis(i), b.Axis(j));
            float len2 = l.LengthSquared();
            // Parallel edges: the face axes already decide.
            if (len2 < ParallelCross) continue;
            l /= MathF.Sqrt(len2);
            if (MathF.Abs(Dot(t, l)) >= a.ProjectedRadius(l) + b.ProjectedRadius(l)) return false;
        }
        return true;
    }

    public static bool OverlapBoxSphere(in WorldShape box, in WorldShape sphere) =>
        DistanceSquared(ClosestPointBox(box, sphere.center), sphere.center) < sphere.radius * sphere.radius;

    public static Vector3 ClosestPointBox(in WorldShape b, Vector3 p)
    {
        var d = p - b.center;
        var q = b.center;
        q += b.a0 * Math.Clamp(Dot(d, b.a0), -b.e.X, b.e.X);
        q += b.a1 * Math.Clamp(Dot(d, b.a1), -b.e.Y, b.e.Y);
        q += b.a2 * Math.Clamp(Dot(d, b.a2), -b.e.Z, b.e.Z);
        return q;
    }

    public static Vector3 ClosestPointSphere(in WorldShape s, Vector3 p)
    {
        var d = p - s.center;
        float len2 = d.LengthSquared();
        if (len2 <= s.radius * s.radius) return p;
        return s.center + d * (s.radius / MathF.Sqrt(len2));
    }

    // ---------------------------------------------------------------- rays

    /// <summary>
    /// First entry of a ray (unit direction) into a shape. A ray that starts inside a shape does not hit it,
    /// so a probe that begins embedded looks past what it is in.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        if (s.isSphere) return RaySphere(s.center, s.radius, o, d, maxDist, out t, out normal);
        return RayBox(s, o, d, maxDist, out t, out normal);
    }

    private static bool RayBox(in WorldShape b, Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var rel = o - b.center;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float axisSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            var a = b.Axis(i);
            float e = i == 0 ? b.e.X : i == 1 ? b.e.Y : b.e.Z;
            float oi = Dot(rel, a), di = Dot(d, a);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -e || oi > e) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-e - oi) * inv, t2 = (e - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) { tmin = t1; axis = i; axisSign = di > 0f ? -1f : 1f; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmax < 0f || tmin < 0f || tmin > maxDist) return false;
        t = tmin;
        normal = b.Axis(axis) * axisSign;
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxDist, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = o - c;
        float b = Dot(m, d);
        float k = m.LengthSquared() - r * r;
        if (k < 0f) return false; // starts inside
        if (b > 0f) return false;
        float disc = b * b - k;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDist) return false;
        var p = o + d * t - c;
        float len = p.Length();
        normal = len > 1e-20f ? p / len : -d;
        return true;
    }

    // ---------------------------------------------------------------- box sweeps

    /// <summary>
    /// Sweeps box <paramref name="a"/> along unit <paramref name="d"/> up to <paramref name="maxDist"/> against
    /// <paramref name="b"/>. On a hit gives the touching distance, the surface normal (facing against the motion)
    /// and a point of the contact. A box that already sinks into the shape at the start is not blocked by it.
    /// </summary>
    public static bool Sweep(in WorldShape a, Vector3 d, float maxDist, in WorldShape b,
        out float dist, out Vector3 normal, out Vector3 point)
    {
        if (b.isSphere) return SweepBoxSphere(a, d, maxDist, b, out dist, out normal, out point);
        return SweepBoxBox(a, d, maxDist, b, out dist, out normal, out point);
    }

    private static bool SweepBoxBox(in WorldShape a, Vector3 d, float maxDist, in WorldShape b,
        out float dist, out Vector3 normal, out Vector3 point)
    {
        dist = 0f;
        normal = default;
        point = default;
        var t = b.center - a.center;

        // Per axis the boxes overlap over an interval of travel. The latest entry over all axes is the first
        // contact; a sink deeper than the skin decides whether it counts at all.
        float loS = float.NegativeInfinity, hiS = float.PositiveInfinity;
        float loT = float.NegativeInfinity;
        Vector3 hitAxis = default;
        float hitV = 0f;
        float minDepth = float.PositiveInfinity;
        Vector3 mtdAxis = default;
        float mtdS = 0f, mtdV = 0f;

        for (int k = 0; k < 15; k++)
        {
            Vector3 l;
            bool edge = k >= 6;
            if (k < 3) l = a.Axis(k);
            else if (k < 6) l = b.Axis(k - 3);
            else
            {
                l = Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                float len2 = l.LengthSquared();
                if (len2 < ParallelCross) continue;
                l /= MathF.Sqrt(len2);
            }
            float s = Dot(t, l);
            float r = a.ProjectedRadius(l) + b.ProjectedRadius(l);
            float rs = r - Skin;
            if (rs <= 0f) return false;
            float v = Dot(d, l);

            float depth = r - MathF.Abs(s);
            if (edge) depth = depth * 1.05f + 1e-4f; // prefer faces when depths are close
            if (depth < minDepth) { minDepth = depth; mtdAxis = l; mtdS = s; mtdV = v; }

            if (v == 0f)
            {
                if (MathF.Abs(s) >= rs) return false;
                continue;
            }
            float inv = 1f / v;
            float s0 = (s - rs) * inv, s1 = (s + rs) * inv;
            if (s0 > s1) (s0, s1) = (s1, s0);
            if (s0 > loS) loS = s0;
            if (s1 < hiS) hiS = s1;
            if (loS >= hiS || loS > maxDist || hiS <= 0f) return false;
            float entry = (v > 0f ? s - r : s + r) * inv;
            if (entry > loT) { loT = entry; hitAxis = l; hitV = v; }
        }

        // Already sunk in at the start: the sweep is not blocked by it. The player's probes rely on this: the
        // ground probe ignores the face of a block it is already inside, so only the wall test decides.
        if (loS <= 0f) return false;

        dist = MathF.Max(0f, loT);
        normal = hitV > 0f ? -hitAxis : hitAxis;
        var moved = a;
        moved.center = a.center + d * dist;
        point = BoxBoxContactPoint(moved, b, normal);
        return true;
    }

    /// <summary>A point of the touching region of two boxes that touch along <paramref name="n"/> (pointing from b to a).</summary>
    private static Vector3 BoxBoxContactPoint(in WorldShape a, in WorldShape b, Vector3 n)
    {
        Span<Vector3> fa = stackalloc Vector3[4];
        Span<Vector3> fb = stackalloc Vector3[4];
        int na = BoxFeature(a, -n, fa);
        int nb = BoxFeature(b, n, fb);
        float plane = Dot(b.center, n) + b.ProjectedRadius(n);

        var u = Normalize(Cross(n, MathF.Abs(n.Y) < 0.9f ? UnitY : UnitX));
        var w = Cross(n, u);
        Span<Vector2> pa = stackalloc Vector2[4];
        Span<Vector2> pb = stackalloc Vector2[4];
        for (int i = 0; i < na; i++) pa[i] = new Vector2(Dot(fa[i], u), Dot(fa[i], w));
        for (int i = 0; i < nb; i++) pb[i] = new Vector2(Dot(fb[i], u), Dot(fb[i], w));

        Vector2 c;
        if (na == 1) c = pa[0];
        else if (nb == 1) c = pb[0];
        else if (na == 2 && nb == 2) c = SegmentSegment2D(pa[0], pa[1], pb[0], pb[1]);
        else
        {
            Span<Vector2> outBuf = stackalloc Vector2[16];
            Span<Vector2> tmp = stackalloc Vector2[16];
            int count = na <= nb
                ? ClipConvex(pa[..na], pb[..nb], outBuf, tmp)
                : ClipConvex(pb[..nb], pa[..na], outBuf, tmp);
            if (count == 0) c = (Centroid(pa[..na]) + Centroid(pb[..nb])) * 0.5f;
            else c = Centroid(outBuf[..count]);
        }
        return u * c.X + w * c.Y + n * plane;
    }

    /// <summary>The vertex, edge or face of a box that lies furthest along <paramref name="dir"/>, in cyclic order.</summary>
    private static int BoxFeature(in WorldShape s, Vector3 dir, Span<Vector3> v)
    {
        const float flat = 1e-3f;
        var x0 = s.a0 * s.e.X;
        var x1 = s.a1 * s.e.Y;
        var x2 = s.a2 * s.e.Z;
        float p0 = Dot(s.a0, dir), p1 = Dot(s.a1, dir), p2 = Dot(s.a2, dir);
        bool f0 = MathF.Abs(p0) < flat && s.e.X > 0f;
        bool f1 = MathF.Abs(p1) < flat && s.e.Y > 0f;
        bool f2 = MathF.Abs(p2) < flat && s.e.Z > 0f;
        if (f0 && f1 && f2) f0 = f1 = f2 = false;
        var c = s.center;
        if (!f0) c += p0 >= 0f ? x0 : -x0;
        if (!f1) c += p1 >= 0f ? x1 : -x1;
        if (!f2) c += p2 >= 0f ? x2 : -x2;
        int spans = (f0 ? 1 : 0) + (f1 ? 1 : 0) + (f2 ? 1 : 0);
        if (spans == 0) { v[0] = c; return 1; }
        if (spans == 1)
        {
            var x = f0 ? x0 : f1 ? x1 : x2;
            v[0] = c + x; v[1] = c - x;
            return 2;
        }
        var p = f0 ? x0 : x1;
        var q = f2 ? x2 : x1;
        v[0] = c + p + q; v[1] = c - p + q; v[2] = c - p - q; v[3] = c + p - q;
        return 4;
    }

    private static Vector2 Centroid(ReadOnlySpan<Vector2> pts)
    {
        var sum = Vector2.Zero;
        for (int i = 0; i < pts.Length; i++) sum += pts[i];
        return sum / pts.Length;
    }

    private static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Clips a point, segment or polygon by a convex polygon (either winding); returns the vertex count.</summary>
    private static int ClipConvex(ReadOnlySpan<Vector2> subject, ReadOnlySpan<Vector2> clip, Span<Vector2> result, Span<Vector2> tmp)
    {
        float area = 0f;
        for (int i = 0; i < clip.Length; i++) area += Cross2(clip[i], clip[(i + 1) % clip.Length]);
        float sign = area >= 0f ? 1f : -1f;
        const float tol = 1e-6f;

        int n = subject.Length;
        subject.CopyTo(result);
        for (int e = 0; e < clip.Length && n > 0; e++)
        {
            var c0 = clip[e];
            var edge = clip[(e + 1) % clip.Length] - c0;
            result[..n].CopyTo(tmp);
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                var p = tmp[i];
                var q = tmp[(i + 1) % n];
                float dp = sign * Cross2(edge, p - c0);
                float dq = sign * Cross2(edge, q - c0);
                bool pin = dp >= -tol, qin = dq >= -tol;
                if (pin && m < result.Length) result[m++] = p;
                if (pin != qin && m < result.Length)
                {
                    float f = dp / (dp - dq);
                    result[m++] = p + (q - p) * f;
                }
            }
            n = m;
        }
        return n;
    }

    /// <summary>Middle of the closest points of two segments (middle of the overlap when they run parallel).</summary>
    private static Vector2 SegmentSegment2D(Vector2 p0, Vector2 p1, Vector2 q0, Vector2 q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        float a = d1.LengthSquared(), e = d2.LengthSquared();
        if (a < 1e-20f && e < 1e-20f) return (p0 + q0) * 0.5f;
        if (a < 1e-20f) return (p0 + ClosestOnSegment(q0, q1, p0)) * 0.5f;
        if (e < 1e-20f) return (q0 + ClosestOnSegment(p0, p1, q0)) * 0.5f;
        float denom = Cross2(d1, d2);
        if (denom * denom <= 1e-10f * a * e)
        {
            float s0 = Vector2.Dot(q0 - p0, d1) / a, s1 = Vector2.Dot(q1 - p0, d1) / a;
            if (s0 > s1) (s0, s1) = (s1, s0);
            float lo = MathF.Max(0f, s0), hi = MathF.Min(1f, s1);
            float mid = lo <= hi ? (lo + hi) * 0.5f : (s1 < 0f ? 0f : 1f);
            var pp = p0 + d1 * mid;
            return (pp + ClosestOnSegment(q0, q1, pp)) * 0.5f;
        }
        var r = q0 - p0;
        float s = Math.Clamp(Cross2(r, d2) / denom, 0f, 1f);
        var a1 = p0 + d1 * s;
        // Clamping one end can move the best point on the other.
        var b1 = ClosestOnSegment(q0, q1, a1);
        a1 = ClosestOnSegment(p0, p1, b1);
        return (a1 + b1) * 0.5f;
    }

    private static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-20f) return a;
        return a + ab * Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>
    /// Box against sphere, exactly: the sphere's centre runs backwards along the motion against the box rounded by
    /// the radius (faces, edge capsules and corner spheres).
    /// </summary>
    private static bool SweepBoxSphere(in WorldShape a, Vector3 d, float maxDist, in WorldShape sph,
        out float dist, out Vector3 normal, out Vector3 point)
    {
        dist = 0f;
        normal = default;
        point = default;
        var rel = sph.center - a.center;
        var c = new Vector3(Dot(rel, a.a0), Dot(rel, a.a1), Dot(rel, a.a2));
        var v = -new Vector3(Dot(d, a.a0), Dot(d, a.a1), Dot(d, a.a2));
        var e = a.e;
        float r = sph.radius;
        float rs = r - Skin;
        if (rs <= 0f) return false;

        var q = Clamp(c, -e, e);
        if (DistanceSquared(c, q) < rs * rs) return false; // starts inside: not blocked by it

        if (!RoundedBoxCast(c, v, e, rs, maxDist, out _)) return false;
        if (!RoundedBoxCast(c, v, e, r, maxDist, out float t)) t = 0f;
        dist = t;
        var cAt = c + v * t;
        var qAt = Clamp(cAt, -e, e);
        var nLocal = qAt - cAt;
        float len = nLocal.Length();
        nLocal = len > 1e-12f ? nLocal / len : v;
        normal = a.a0 * nLocal.X + a.a1 * nLocal.Y + a.a2 * nLocal.Z;
        point = a.center + d * t + a.a0 * qAt.X + a.a1 * qAt.Y + a.a2 * qAt.Z;
        return true;
    }

    private static bool RoundedBoxCast(Vector3 o, Vector3 v, Vector3 e, float r, float maxDist, out float t)
    {
        if (!RayAabb(o, v, -e - new Vector3(r), e + new Vector3(r), maxDist, out t)) return false;
        var p = o + v * t;
        int lo = 0, hi = 0;
        if (p.X < -e.X) lo |= 1; else if (p.X > e.X) hi |= 1;
        if (p.Y < -e.Y) lo |= 2; else if (p.Y > e.Y) hi |= 2;
        if (p.Z < -e.Z) lo |= 4; else if (p.Z > e.Z) hi |= 4;
        int m = lo | hi;
        int bits = BitOperations.PopCount((uint)m);
        if (bits <= 1) return true;
        if (bits == 2)
        {
            // Edge region: the edge runs along the one axis inside the box.
            var p0 = Corner(e, hi, m, false);
            var p1 = Corner(e, hi, m, true);
            return RayCapsule(o, v, p0, p1, r, maxDist, out t);
        }
        var corner = Corner(e, hi, 7, false);
        bool any = false;
        float best = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            var other = corner;
            if (axis == 0) other.X = -other.X;
            else if (axis == 1) other.Y = -other.Y;
            else other.Z = -other.Z;
            if (RayCapsule(o, v, corner, other, r, maxDist, out float tc) && tc < best) { best = tc; any = true; }
        }
        t = best;
        return any;
    }

    // A corner of the box [-e, e]: axes in mask take +e where hi has the bit, else -e; the free axis takes ±e.
    private static Vector3 Corner(Vector3 e, int hi, int mask, bool freeHigh)
    {
        float x = (mask & 1) != 0 ? ((hi & 1) != 0 ? e.X : -e.X) : (freeHigh ? e.X : -e.X);
        float y = (mask & 2) != 0 ? ((hi & 2) != 0 ? e.Y : -e.Y) : (freeHigh ? e.Y : -e.Y);
        float z = (mask & 4) != 0 ? ((hi & 4) != 0 ? e.Z : -e.Z) : (freeHigh ? e.Z : -e.Z);
        return new Vector3(x, y, z);
    }

    private static bool RayAabb(Vector3 o, Vector3 v, Vector3 lo, Vector3 hi, float maxDist, out float t)
    {
        float tmin = 0f, tmax = maxDist;
        t = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float vi = i == 0 ? v.X : i == 1 ? v.Y : v.Z;
            float l = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float h = i == 0 ? hi.X : i == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(vi) < 1e-12f)
            {
                if (oi < l || oi > h) return false;
                continue;
            }
            float inv = 1f / vi;
            float t1 = (l - oi) * inv, t2 = (h - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        t = tmin;
        return true;
    }

    private static bool RayCapsule(Vector3 o, Vector3 v, Vector3 p, Vector3 q, float r, float maxDist, out float t)
    {
        float best = float.PositiveInfinity;
        if (RaySphereEntry(o, v, p, r, out float ts) && ts < best) best = ts;
        if (RaySphereEntry(o, v, q, r, out ts) && ts < best) best = ts;
        // Side of the cylinder between the end caps.
        var ax = q - p;
        var m = o - p;
        float dd = Dot(ax, ax), md = Dot(m, ax), nd = Dot(v, ax);
        float a = dd * Dot(v, v) - nd * nd;
        if (dd > 1e-20f && MathF.Abs(a) > 1e-12f)
        {
            float k = Dot(m, m) - r * r;
            float b = dd * Dot(m, v) - nd * md;
            float c = dd * k - md * md;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                if (tc < 0f && c <= 0f) tc = 0f;
                float along = md + tc * nd;
                if (tc >= 0f && along >= 0f && along <= dd && tc < best) best = tc;
            }
        }
        t = best;
        return best <= maxDist;
    }

    private static bool RaySphereEntry(Vector3 o, Vector3 v, Vector3 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        float b = Dot(m, v);
        float k = m.LengthSquared() - r * r;
        if (k <= 0f) return true;
        if (b > 0f) return false;
        float disc = b * b - k;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return true;
    }
}
