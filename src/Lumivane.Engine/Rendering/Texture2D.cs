namespace Lumivane.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>RGBA8 pixels in rows from the bottom up (row 0 is the bottom of the image, as texture space has it).</summary>
public sealed class Texture2D : EngineObject
{
    private Color32[] _pixels;

    public int width { get; }
    public int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    public bool mipmaps { get; set; }

    /// <summary>Anisotropic filtering level (1 = off; the renderer clamps to what the GPU offers). For surfaces seen
    /// at a grazing angle, such as a floor running to the horizon.</summary>
    public int anisoLevel { get; set; } = 1;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer uploads again when it changes.</summary>
    public int version { get; private set; }

    public Texture2D(int width, int height, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        this.width = width;
        this.height = height;
        this.mipmaps = mipmaps;
        _pixels = new Color32[width * height];
    }

    public ReadOnlySpan<Color32> pixels => _pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        _pixels[y * width + x] = c;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return _pixels[y * width + x];
    }

    public Color32 GetPixel32(int x, int y) => _pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != _pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.");
        for (int i = 0; i < colors.Length; i++) _pixels[i] = colors[i];
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != _pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.");
        colors.CopyTo(_pixels, 0);
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void Apply() => version++;

    internal override void DestroyNow()
    {
        base.DestroyNow();
        World.Current?.NotifyResourceReleased(this);
    }
}
