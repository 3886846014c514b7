namespace Lumivane.Desktop.Text;

/// <summary>
/// Turns coverage bitmaps into signed distance fields. Distances are in output pixels, positive inside the shape,
/// and stored as bytes with the edge at 128 (<see cref="Encode"/>). Edge pixels use their coverage as a sub-pixel
/// offset, so a bitmap rendered at twice the output size and averaged down gives an accurate edge.
/// </summary>
public static class SignedDistance
{
    private const float Far = 1e10f;

    /// <summary>Stored byte for a distance: 128 on the edge, ±127 at ±<paramref name="spread"/> pixels.</summary>
    public static byte Encode(float distance, float spread)
    {
        float v = 127.5f + distance * (127.5f / spread);
        return (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
    }

    /// <summary>Distance a stored byte stands for.</summary>
    public static float Decode(byte value, float spread) => (value - 127.5f) * (spread / 127.5f);

    /// <summary>
    /// Distance field of a coverage bitmap. The source is <paramref name="scale"/> times the output resolution;
    /// <paramref name="padding"/> output pixels of empty margin are added on each side. Returns the output size.
    /// </summary>
    public static (int width, int height) FromCoverage(
        ReadOnlySpan<byte> coverage, int width, int height, int scale, int padding, float spread, float grow,
        out byte[] field)
    {
        if (scale < 1) throw new ArgumentOutOfRangeException(nameof(scale));
        int outW = (width + scale - 1) / scale + 2 * padding;
        int outH = (height + scale - 1) / scale + 2 * padding;
        int w = outW * scale, h = outH * scale, pad = padding * scale;

        var outside = new float[w * h]; // squared distance to the shape, for pixels outside it
        var inside = new float[w * h];  // squared distance to the background, for pixels inside it
        for (int y = 0; y < h; y++)
        {
            int sy = y - pad;
            for (int x = 0; x < w; x++)
            {
                int sx = x - pad;
                float a = sx >= 0 && sx < width && sy >= 0 && sy < height ? coverage[sy * width + sx] / 255f : 0f;
                int i = y * w + x;
                if (a >= 1f) { outside[i] = 0; inside[i] = Far; }
                else if (a <= 0f) { outside[i] = Far; inside[i] = 0; }
                else
                {
                    // A partly covered pixel sits on the edge; its coverage says how far the edge is from its centre.
                    float o = MathF.Max(0f, 0.5f - a), n = MathF.Max(0f, a - 0.5f);
                    outside[i] = o * o;
                    inside[i] = n * n;
                }
            }
        }
        Transform(outside, w, h);
        Transform(inside, w, h);

        field = new byte[outW * outH];
        float inv = 1f / (scale * scale * scale); // average of scale² samples, each in source pixels
        for (int oy = 0; oy < outH; oy++)
        for (int ox = 0; ox < outW; ox++)
        {
            float sum = 0;
            for (int dy = 0; dy < scale; dy++)
            {
                int row = (oy * scale + dy) * w + ox * scale;
                for (int dx = 0; dx < scale; dx++)
                    sum += MathF.Sqrt(inside[row + dx]) - MathF.Sqrt(outside[row + dx]);
            }
            field[oy * outW + ox] = Encode(sum * inv + grow, spread);
        }
        return (outW, outH);
    }

    /// <summary>Exact squared Euclidean distance transform in place (two 1D passes of lower envelopes of parabolas).</summary>
    internal static void Transform(float[] grid, int width, int height)
    {
        int n = Math.Max(width, height);
        var f = new float[n];
        var d = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++) f[y] = grid[y * width + x];
            Envelope(f, d, v, z, height);
            for (int y = 0; y < height; y++) grid[y * width + x] = d[y];
        }
        for (int y = 0; y < height; y++)
        {
            Array.Copy(grid, y * width, f, 0, width);
            Envelope(f, d, v, z, width);
            Array.Copy(d, 0, grid, y * width, width);
        }
    }

    private static void Envelope(float[] f, float[] d, int[] v, float[] z, int n)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s;
            while (true)
            {
                int r = v[k];
                // Differences first: the "far" values are huge and would swallow q² in a float.
                s = ((f[q] - f[r]) + (q * q - r * r)) / (2f * (q - r));
                if (s <= z[k] && k > 0) k--;
                else break;
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int r = v[k];
            d[q] = (q - r) * (q - r) + f[r];
        }
    }
}
