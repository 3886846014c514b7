using Lumivane.Engine;

namespace Lumivane.Core;

/// <summary>
/// The flame strip drawn in code: <see cref="MaterialRecipes.FireFrames"/> frames side by side, each a broad tongue
/// of fire, white-yellow at its heart, orange, then red at its ragged edge, swaying a little from frame to frame.
/// Row 0 is the bottom.
/// </summary>
public static class FlameStrip
{
    public const int FrameWidth = 32;
    public const int Height = 64;

    /// <summary>Half the flame's width (as a share of the frame's width) at height <paramref name="v"/> (0..1).</summary>
    /// <remarks>Full at the foot and still 0.4 at 0.72 of the height, where the kill box ends; then a quick taper.</remarks>
    public static float HalfWidth(float v) => 0.5f * MathF.Sqrt(MathF.Max(1f - v * v * v, 0f));

    public static Texture2D Create()
    {
        int frames = MaterialRecipes.FireFrames;
        int w = FrameWidth * frames;
        var tex = new Texture2D(w, Height, false)
        {
            name = "Tex_Fire_Strip", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp,
        };
        var pixels = new Color32[w * Height];
        var heart = new Color(1f, 0.96f, 0.7f, 1f);
        var body = new Color(1f, 0.55f, 0.08f, 1f);
        var edge = new Color(0.85f, 0.12f, 0.03f, 1f);
        for (int f = 0; f < frames; f++)
        {
            float phase = f * MathF.Tau / frames;
            for (int y = 0; y < Height; y++)
            {
                float v = (y + 0.5f) / Height;
                float sway = 0.035f * v * MathF.Sin(7f * v + phase);
                float half = HalfWidth(v) * (1f + 0.12f * v * MathF.Sin(11f * v - 2f * phase));
                for (int x = 0; x < FrameWidth; x++)
                {
                    float u = (x + 0.5f) / FrameWidth - 0.5f;
                    float d = half > 1e-4f ? MathF.Abs(u - sway) / half : 2f;
                    Color c;
                    if (d >= 1f) c = new Color(0f, 0f, 0f, 0f);
                    else
                    {
                        float heat = (1f - d) * (1f - 0.55f * v);
                        c = heat > 0.45f ? Color.Lerp(body, heart, (heat - 0.45f) / 0.55f) : Color.Lerp(edge, body, heat / 0.45f);
                        float a = Math.Clamp((1f - d) / 0.2f, 0f, 1f) * Math.Clamp((1f - v) / 0.12f, 0f, 1f);
                        c = new Color(c.r, c.g, c.b, a);
                    }
                    pixels[y * w + f * FrameWidth + x] = c;
                }
            }
        }
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }
}
