using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Lumivane.Levels;

/// <summary>
/// A level as one line of text to copy and paste: base64url (no padding) of a version byte, the level file
/// deflated, and the first 8 bytes of a SHA-256 of both. A code is taken only when every character is base64url, it
/// is in its one canonical spelling, the checksum matches, it inflates to at most a level file's size and the file
/// reads; so a damaged code is refused, never read as another level.
/// </summary>
public static class ShareCode
{
    public const byte Version = 1;
    private const int ChecksumBytes = 8;
    /// <summary>Longest code taken: a deflated file never grows much past the file itself.</summary>
    public const int MaxChars = (LevelLimits.MaxFileBytes + 1024) * 4 / 3;

    public static string Encode(LevelDocument level)
    {
        var text = Encoding.UTF8.GetBytes(LevelFile.Write(level));
        using var packed = new MemoryStream();
        packed.WriteByte(Version);
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(text);
        var body = packed.ToArray();
        var bytes = new byte[body.Length + ChecksumBytes];
        body.CopyTo(bytes, 0);
        SHA256.HashData(body).AsSpan(0, ChecksumBytes).CopyTo(bytes.AsSpan(body.Length));
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>The level in <paramref name="code"/>, or false with <paramref name="why"/> saying why it is refused.</summary>
    public static bool TryDecode(string code, out LevelDocument level, out string why)
    {
        level = null!;
        code = code.Trim();
        if (code.Length == 0) { why = "the code is empty"; return false; }
        if (code.Length > MaxChars) { why = $"the code is longer than {MaxChars} characters"; return false; }
        foreach (var c in code)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) { why = "the code holds a character no share code has"; return false; }
        if (code.Length % 4 == 1) { why = "the code is cut short or has a character too many"; return false; }

        var b64 = code.Replace('-', '+').Replace('_', '/');
        b64 += new string('=', (4 - b64.Length % 4) % 4);
        byte[] bytes;
        try { bytes = Convert.FromBase64String(b64); }
        catch (FormatException) { why = "the code is damaged"; return false; }
        // Spare bits at the end may be anything to a lenient decoder; only the canonical spelling is taken.
        if (Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_') != code) { why = "the code is damaged"; return false; }
        if (bytes.Length < 1 + ChecksumBytes + 1) { why = "the code is cut short"; return false; }
        if (bytes[0] != Version)
        {
            why = bytes[0] > Version ? "the code comes from a newer game" : "the code is damaged";
            return false;
        }
        var body = bytes.AsSpan(0, bytes.Length - ChecksumBytes);
        if (!SHA256.HashData(body).AsSpan(0, ChecksumBytes).SequenceEqual(bytes.AsSpan(body.Length)))
        {
            why = "the code is damaged or cut short (its checksum does not match)";
            return false;
        }
        if (!TryInflate(bytes.AsSpan(1, body.Length - 1).ToArray(), out var text)) { why = "the code is damaged (it does not unpack)"; return false; }
        if (!LevelFile.TryDecode(text, out var file)) { why = "the code's level is not UTF-8 text"; return false; }
        if (!LevelFile.TryParse(file, out level, out why)) { why = "the code's level does not read: " + why; return false; }
        why = "";
        return true;
    }

    private static bool TryInflate(byte[] packed, out byte[] text)
    {
        text = [];
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            var buffer = new byte[LevelLimits.MaxFileBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = inflate.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > LevelLimits.MaxFileBytes) return false;
            text = buffer[..total];
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}
