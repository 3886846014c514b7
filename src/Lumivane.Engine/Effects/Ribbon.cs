using System.Numerics;

namespace Lumivane.Engine;

public enum LineTextureMode
{
    /// <summary>U runs 0..1 over the whole length.</summary>
    Stretch,
    /// <summary>U counts world units along the length (a texture repeats once per unit).</summary>
    Tile,
}

/// <summary>A renderer that draws itself as a camera-facing ribbon (lines and trails).</summary>
public interface IRibbonRenderer
{
    /// <summary>Vertices the next <see cref="BuildRibbon"/> writes at most.</summary>
    int ribbonVertexCount { get; }

    /// <summary>
    /// Builds the ribbon in world space, facing <paramref name="cameraPosition"/>, into the caller's buffers.
    /// Layout: two vertices per point (v = 0 then v = 1), in order along the line; triangles are
    /// (2i, 2i+1, 2i+2) and (2i+1, 2i+3, 2i+2) for each pair of neighbouring points (<see cref="Ribbon.WriteIndices"/>).
    /// Returns the number of vertices written (0 when there is nothing to draw). Allocates nothing.
    /// </summary>
    int BuildRibbon(Vector3 cameraPosition, Span<Vector3> positions, Span<Color> colors, Span<Vector2> uvs);
}

/// <summary>
/// Turns a centre line into a strip whose width lies across the view: at each point the strip's side is
/// perpendicular both to the line there and to the direction towards the camera.
/// </summary>
public static class Ribbon
{
    public static int IndexCount(int vertexCount) => vertexCount < 4 ? 0 : (vertexCount / 2 - 1) * 6;

    /// <summary>Writes the triangle list for a strip of <paramref name="vertexCount"/> vertices; returns the index count.</summary>
    public static int WriteIndices(int vertexCount, Span<int> indices)
    {
        int count = IndexCount(vertexCount);
        if (indices.Length < count) throw new ArgumentException("Index buffer too small.", nameof(indices));
        int k = 0;
        for (int i = 0; i + 3 < vertexCount; i += 2)
        {
            indices[k++] = i; indices[k++] = i + 1; indices[k++] = i + 2;
            indices[k++] = i + 1; indices[k++] = i + 3; indices[k++] = i + 2;
        }
        return count;
    }

    /// <summary>
    /// Expands <paramref name="count"/> centre points (world space) with their widths, colours and U coordinates
    /// into 2 × count vertices. Returns the number of vertices written.
    /// </summary>
    internal static int Expand(int count, ReadOnlySpan<Vector3> centres, ReadOnlySpan<float> widths, ReadOnlySpan<Color> cols,
        ReadOnlySpan<float> u, Vector3 camera, Span<Vector3> positions, Span<Color> colors, Span<Vector2> uvs)
    {
        if (count < 2) return 0;
        int vertices = count * 2;
        if (positions.Length < vertices || colors.Length < vertices || uvs.Length < vertices)
            throw new ArgumentException("Ribbon buffers too small: need " + vertices + " vertices.");

        Vector3 lastSide = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var p = centres[i];
            var tangent = Tangent(centres, count, i);
            var toCamera = camera - p;
            var side = Vector3.Cross(tangent, toCamera);
            float len = side.Length();
            if (len > 1e-6f) side /= len;
            else if (lastSide != Vector3.Zero) side = lastSide;
            else side = AnyPerpendicular(tangent);
            lastSide = side;

            var half = side * (widths[i] * 0.5f);
            positions[2 * i] = p - half;
            positions[2 * i + 1] = p + half;
            colors[2 * i] = cols[i];
            colors[2 * i + 1] = cols[i];
            uvs[2 * i] = new Vector2(u[i], 0f);
            uvs[2 * i + 1] = new Vector2(u[i], 1f);
        }
        return vertices;
    }

    // Direction of the line at a point: the mean of the directions of the segments on each side, so a very
    // short segment (a trail's head) does not swing the strip.
    private static Vector3 Tangent(ReadOnlySpan<Vector3> c, int count, int i)
    {
        Vector3 dir = Vector3.Zero;
        if (i > 0) dir += Unit(c[i] - c[i - 1]);
        if (i < count - 1) dir += Unit(c[i + 1] - c[i]);
        if (dir.LengthSquared() > 1e-12f) return Vector3.Normalize(dir);
        // Coincident neighbours or a hairpin: use the nearest segment that has a length.
        for (int k = 1; k < count; k++)
        {
            if (i + k < count) { var d = c[i + k] - c[i]; if (d.LengthSquared() > 1e-12f) return Vector3.Normalize(d); }
            if (i - k >= 0) { var d = c[i] - c[i - k]; if (d.LengthSquared() > 1e-12f) return Vector3.Normalize(d); }
        }
        return Vector3.UnitX;
    }

    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.Zero;
    }

    private static Vector3 AnyPerpendicular(Vector3 t)
    {
        var axis = MathF.Abs(t.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(t, axis));
    }
}

/// <summary>
/// Reusable vertex and index arrays for drawing ribbons; they grow when needed and are otherwise reused, so a
/// renderer that keeps one per line allocates nothing per frame.
/// </summary>
public sealed class RibbonBuffer
{
    public Vector3[] positions = Array.Empty<Vector3>();
    public Color[] colors = Array.Empty<Color>();
    public Vector2[] uvs = Array.Empty<Vector2>();
    public int[] indices = Array.Empty<int>();
    public int vertexCount;
    public int indexCount;

    /// <summary>Builds the ribbon of <paramref name="renderer"/> facing the camera; returns the vertex count.</summary>
    public int Build(IRibbonRenderer renderer, Vector3 cameraPosition)
    {
        int need = renderer.ribbonVertexCount;
        if (positions.Length < need)
        {
            int size = Math.Max(need, positions.Length * 2);
            positions = new Vector3[size];
            colors = new Color[size];
            uvs = new Vector2[size];
            indices = new int[Ribbon.IndexCount(size)];
        }
        vertexCount = renderer.BuildRibbon(cameraPosition, positions, colors, uvs);
        indexCount = Ribbon.WriteIndices(vertexCount, indices);
        return vertexCount;
    }
}
