using StbImageSharp;

namespace Lumivane.Engine;

/// <summary>
/// Optional named images (<c>Name.png</c>) from the game's assets folder. The game asks for a few fixed names and
/// uses each image only when it is there, so a missing or broken image is just absent (null).
/// </summary>
public sealed class Resources
{
    public const string AssetsVariable = "LUMIVANE_ASSETS";

    // Far above anything the game ships; a bigger file is treated as broken rather than eating memory.
    private const long MaxFileBytes = 64L << 20;
    private const int MaxDimension = 8192;

    private readonly Logger? _log;
    private readonly Dictionary<string, Texture2D?> _cache = new(StringComparer.Ordinal);

    /// <summary>The assets folder, or null when there is none (every load is then absent).</summary>
    public string? Folder { get; }

    /// <summary>No assets folder: every image is absent.</summary>
    public Resources() : this(null, null) { }

    public Resources(string? folder, Logger? log = null)
    {
        Folder = string.IsNullOrEmpty(folder) ? null : folder;
        _log = log;
    }

    /// <summary>Resources from <see cref="DefaultFolder()"/>.</summary>
    public static Resources FromDefaultFolder(Logger? log = null) => new(DefaultFolder(), log);

    /// <summary><c>LUMIVANE_ASSETS</c> when set, else an <c>assets</c> folder next to the executable, else null.</summary>
    public static string? DefaultFolder() =>
        ResolveFolder(Environment.GetEnvironmentVariable, AppContext.BaseDirectory, Directory.Exists);

    internal static string? ResolveFolder(Func<string, string?> env, string baseDirectory, Func<string, bool> directoryExists)
    {
        var fromEnv = env(AssetsVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;
        var beside = Path.Combine(baseDirectory, "assets");
        return directoryExists(beside) ? beside : null;
    }

    /// <summary>True for a plain file name stem: letters, digits, '_' and '-' only.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>The image <c>name.png</c>, or null when it is absent, unreadable or the name is not a plain name.</summary>
    public Texture2D? Load(string name)
    {
        if (!IsValidName(name)) return null;

        if (_cache.TryGetValue(name, out var cached))
        {
            // A destroyed texture is gone for its users too; read the file again.
            if (cached is null || !cached.IsDestroyed) return cached;
        }

        var texture = Folder is null ? null : Read(Path.Combine(Folder, name + ".png"), name);
        _cache[name] = texture;
        return texture;
    }

    private Texture2D? Read(string path, string name)
    {
        var file = BoundedFile.Read(path, MaxFileBytes);
        if (file.Kind == BoundedReadKind.Missing) return null;
        if (!file.IsRead)
        {
            Warn($"Image \"{path}\" is ignored because {file.Why}.");
            return null;
        }
        var bytes = file.Bytes!;

        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is null) throw new InvalidDataException("not a supported image");
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxDimension || info.Value.Height > MaxDimension)
                    throw new InvalidDataException($"size {info.Value.Width} × {info.Value.Height} is out of range");
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            int w = image.Width, h = image.Height;
            var data = image.Data;
            if (w <= 0 || h <= 0 || data is null || data.Length < w * h * 4) throw new InvalidDataException("decoded image is incomplete");

            // The file's rows run top-down; the texture's run bottom-up.
            var pixels = new Color32[w * h];
            for (int y = 0; y < h; y++)
            {
                int src = (h - 1 - y) * w * 4;
                int dst = y * w;
                for (int x = 0; x < w; x++, src += 4)
                    pixels[dst + x] = new Color32(data[src], data[src + 1], data[src + 2], data[src + 3]);
            }

            var texture = new Texture2D(w, h) { name = name };
            texture.SetPixels32(pixels);
            texture.Apply();
            return texture;
        }
        catch (Exception e)
        {
            Warn($"Image \"{path}\" could not be decoded ({e.Message}); ignored.");
            return null;
        }
    }

    private void Warn(string message)
    {
        var log = _log ?? World.Current?.Log;
        log?.Warning(message);
    }
}
