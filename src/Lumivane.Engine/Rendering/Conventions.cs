using System.Numerics;

namespace Lumivane.Engine;

/// <summary>
/// How the left-handed world (+X right, +Y up, +Z forward) reaches the screen. Decided here once; the renderer and the
/// render check build on these and nothing else.
/// <list type="bullet">
/// <item>View space is the camera's own frame: +X screen-right, +Y screen-up, +Z where it looks. The view matrix is
/// the inverse of the camera's position and rotation (scale ignored).</item>
/// <item>The projection keeps that handedness and maps depth near..far to −1..1 (OpenGL's clip space is left-handed
/// too), so nothing is mirrored: a point at +X in front of the camera lands on the right half of the picture.</item>
/// <item>Triangles are front-facing when their corners run clockwise as seen by the viewer
/// (<see cref="Mesh.RecalculateNormals"/> uses cross(b − a, c − a) for the outward normal). Because nothing is
/// mirrored they stay clockwise on screen; OpenGL calls counter-clockwise "front", so the GPU side culls what it
/// calls front faces to hide our back faces (see <see cref="FrontFacesAreClockwise"/>).</item>
/// <item>Matrices follow System.Numerics: row vectors, v × M, translation in the fourth row.</item>
/// <item>Fog is measured by view depth (distance along the camera's forward axis), like the depth buffer.</item>
/// </list>
/// </summary>
public static class RenderConventions
{
    /// <summary>Front faces wind clockwise on screen (y up). The GPU side maps culling through this.</summary>
    public const bool FrontFacesAreClockwise = true;

    /// <summary>World to view: undoes the camera's placement.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>Perspective projection of the left-handed view space; vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1e-3f, 179f) * Mathx.Deg2Rad * 0.5f);
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        aspect = aspect > 1e-6f ? aspect : 1f;
        // x_clip = x f / aspect, y_clip = y f, z_clip = A z + B, w_clip = z.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>How much of a surface shows through the fog at a view depth (1 = all of it, 0 = only fog).</summary>
    public static float FogFactor(RenderSettings s, float depth)
    {
        if (!s.fog) return 1f;
        depth = MathF.Max(depth, 0f);
        switch (s.fogMode)
        {
            case FogMode.Linear:
            {
                float span = s.fogEndDistance - s.fogStartDistance;
                if (span <= 1e-6f) return depth < s.fogEndDistance ? 1f : 0f;
                return Math.Clamp((s.fogEndDistance - depth) / span, 0f, 1f);
            }
            case FogMode.ExponentialSquared:
            {
                float x = s.fogDensity * depth;
                return MathF.Exp(-x * x);
            }
            default:
                return MathF.Exp(-s.fogDensity * depth);
        }
    }

    /// <summary>
    /// Smallest share of a surface the picture can still show: half a step of 8-bit output at the dark end, where the
    /// sRGB curve is steepest. Beyond the depth where a surface falls below it, the fog hides the surface completely.
    /// </summary>
    public const float FogVisibilityThreshold = 0.5f / (255f * 12.92f);

    /// <summary>
    /// Share of a surface the fog may still show where a coarse stand-in takes over from a mesh. At 0.6 the valley's
    /// thin fog hands over at 160 m instead of 286 m (at 0.4): level 11 sends 35,600 triangles a frame instead of
    /// 42,700, and frames 300 and 600 of levels 1, 11 and 21 come out the same to within a 255th.
    /// </summary>
    public const float CoarseVisibility = 0.6f;

    /// <summary>Nearer than this no coarse stand-in is drawn, however thick the fog: its facets would be seen.</summary>
    public const float CoarseMinDepth = 150f;

    /// <summary>
    /// View depth beyond which a static group may be drawn from its members' coarse stand-ins: where the fog leaves
    /// at most <see cref="CoarseVisibility"/> of a surface, and no nearer than <see cref="CoarseMinDepth"/>;
    /// infinity without fog.
    /// </summary>
    public static float CoarseDepth(RenderSettings s)
    {
        if (!s.fog) return float.PositiveInfinity;
        float d;
        switch (s.fogMode)
        {
            case FogMode.Linear:
                d = s.fogEndDistance > s.fogStartDistance
                    ? s.fogEndDistance - CoarseVisibility * (s.fogEndDistance - s.fogStartDistance)
                    : s.fogEndDistance;
                break;
            case FogMode.ExponentialSquared:
                d = s.fogDensity > 0f ? MathF.Sqrt(-MathF.Log(CoarseVisibility)) / s.fogDensity : float.PositiveInfinity;
                break;
            default:
                d = s.fogDensity > 0f ? -MathF.Log(CoarseVisibility) / s.fogDensity : float.PositiveInfinity;
                break;
        }
        return MathF.Max(d, CoarseMinDepth);
    }

    /// <summary>
    /// View depth beyond which fog hides a surface whose brightest channel is <paramref name="brightness"/> (≥ 1 for
    /// glowing surfaces); infinity without fog.
    /// </summary>
    public static float FogCutDistance(RenderSettings s, float brightness)
    {
        if (!s.fog) return float.PositiveInfinity;
        float t = FogVisibilityThreshold / MathF.Max(brightness, 1f);
        switch (s.fogMode)
        {
            case FogMode.Linear:
                return s.fogEndDistance > s.fogStartDistance ? s.fogEndDistance : MathF.Max(s.fogEndDistance, 0f);
            case FogMode.ExponentialSquared:
                return s.fogDensity > 0f ? MathF.Sqrt(-MathF.Log(t)) / s.fogDensity : float.PositiveInfinity;
            default:
                return s.fogDensity > 0f ? -MathF.Log(t) / s.fogDensity : float.PositiveInfinity;
        }
    }
}

/// <summary>Where a camera stands and what it sees, worked out once per frame.</summary>
public readonly struct CameraView
{
    public readonly Matrix4x4 View;
    public readonly Matrix4x4 Projection;
    public readonly Matrix4x4 ViewProjection;
    public readonly Vector3 Position;
    public readonly Vector3 Forward;
    public readonly float Near, Far;
    public readonly Frustum Frustum;

    public CameraView(Vector3 position, Quaternion rotation, float fovYDegrees, float aspect, float near, float far)
    {
        Position = position;
        Forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));
        Near = near;
        Far = far;
        View = RenderConventions.View(position, rotation);
        Projection = RenderConventions.Perspective(fovYDegrees, aspect, near, far);
        ViewProjection = View * Projection;
        Frustum = Frustum.FromViewProjection(ViewProjection);
    }

    public static CameraView Of(Camera camera, float aspect)
    {
        var t = camera.transform;
        return new CameraView(t.position, t.rotation, camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);
    }

    /// <summary>Depth of a point along the view axis.</summary>
    public float Depth(Vector3 p) => Vector3.Dot(p - Position, Forward);

    /// <summary>Nearest and farthest view depth of a world box.</summary>
    public void DepthRange(in Bounds b, out float nearest, out float farthest)
    {
        float c = Depth(b.center);
        var e = b.extents;
        float r = MathF.Abs(Forward.X) * e.X + MathF.Abs(Forward.Y) * e.Y + MathF.Abs(Forward.Z) * e.Z;
        nearest = c - r;
        farthest = c + r;
    }

    /// <summary>Where a world point lands in normalised device coordinates (x right, y up, z −1 near … 1 far).</summary>
    public Vector3 ToNdc(Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), ViewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }
}

/// <summary>The six planes of a view volume; a box is outside when it lies wholly behind one of them.</summary>
public struct Frustum
{
    // Plane i: dot(n, p) + d >= 0 inside.
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // With row vectors clip = p × M, so each clip coordinate is p dotted with a column of M.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = cw + cx,
            _right = cw - cx,
            _bottom = cw + cy,
            _top = cw - cy,
            _near = cw + cz,
            _far = cw - cz,
        };
    }

    public readonly bool Intersects(in Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        float dist = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
        float reach = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
        return dist + reach >= 0f;
    }
}
