using System.Buffers.Binary;
using System.Text;

namespace Lumivane.Desktop.Text;

/// <summary>
/// What the font service reads from a TrueType / OpenType file by itself: the character map (which code points have
/// a glyph), advances, vertical metrics, names and weight. Outlines are left to the rasteriser.
/// Every read is bounds-checked; a damaged file fails <see cref="TryLoad"/> with a reason instead of throwing.
/// </summary>
public sealed class OpenTypeFont
{
    private readonly byte[] _data;
    private readonly int _cmap;          // offset of the chosen cmap subtable, 0 when none
    private readonly int _cmapFormat;
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;
    private readonly int _loca;          // 0 for CFF outlines
    private readonly int _glyf;
    private readonly bool _longLoca;
    private readonly int _glyfLength;

    /// <summary>The file's bytes. For a face taken from a collection this is still the whole collection.</summary>
    internal byte[] FileData => _data;
    /// <summary>Where this face's table directory starts in <see cref="FileData"/> (0 unless a collection).</summary>
    internal int FaceOffset { get; }

    public string FamilyName { get; }
    public string SubfamilyName { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    public int WeightClass { get; }
    public bool IsBold { get; }
    public bool IsItalic { get; }
    /// <summary>True when the file carries CFF outlines instead of TrueType ones.</summary>
    public bool IsCff { get; }

    /// <summary>Height of the ascent-to-descent box in font units; raylib's "font size" is this box in pixels.</summary>
    public int PixelHeightUnits => Ascender - Descender;
    /// <summary>Ascent as a fraction of the ascent-to-descent box.</summary>
    public float AscentEm => (float)Ascender / PixelHeightUnits;
    /// <summary>Distance between baselines as a fraction of the ascent-to-descent box.</summary>
    public float LineHeightEm => (float)(Ascender - Descender + Math.Max(0, LineGap)) / PixelHeightUnits;

    private OpenTypeFont(byte[] data, int faceOffset)
    {
        _data = data;
        FaceOffset = faceOffset;
        var tables = ReadTableDirectory(data, faceOffset);

        int head = Require(tables, "head");
        int hhea = Require(tables, "hhea");
        int maxp = Require(tables, "maxp");
        _hmtx = Require(tables, "hmtx");
        int cmap = Require(tables, "cmap");

        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm < 16 || UnitsPerEm > 16384) throw new FormatException("units per em out of range");
        int macStyle = U16(head + 44);
        _longLoca = S16(head + 50) != 0;

        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numberOfHMetrics = U16(hhea + 34);
        if (Ascender - Descender <= 0) throw new FormatException("ascent and descent give no height");

        GlyphCount = U16(maxp + 4);
        if (_numberOfHMetrics == 0 || _numberOfHMetrics > GlyphCount) throw new FormatException("bad horizontal metrics count");
        _ = U16(_hmtx + (_numberOfHMetrics - 1) * 4); // the metrics must be in the file

        if (tables.TryGetValue("glyf", out var glyf) && tables.TryGetValue("loca", out var loca))
        {
            _glyf = glyf.offset;
            _glyfLength = glyf.length;
            _loca = loca.offset;
            _ = LocaEntry(GlyphCount); // the whole index must be in the file
        }
        else if (tables.ContainsKey("CFF ") || tables.ContainsKey("CFF2"))
        {
            IsCff = true;
        }
        else
        {
            throw new FormatException("no outlines (bitmap-only fonts cannot be scaled)");
        }

        (_cmap, _cmapFormat) = ChooseCmap(cmap);
        if (_cmap == 0) throw new FormatException("no Unicode character map");

        int weight = 400;
        bool bold = (macStyle & 1) != 0, italic = (macStyle & 2) != 0;
        if (tables.TryGetValue("OS/2", out var os2) && os2.length >= 64)
        {
            weight = U16(os2.offset + 4);
            if (weight is > 0 and < 10) weight *= 100; // some old fonts store the weight in hundreds
            if (weight == 0) weight = 400;
            int fsSelection = U16(os2.offset + 62);
            bold |= (fsSelection & 0x20) != 0;
            italic |= (fsSelection & 0x01) != 0;
        }
        WeightClass = weight;

        string family = "", subfamily = "";
        if (tables.TryGetValue("name", out var name))
        {
            family = ReadName(name.offset, 16) ?? ReadName(name.offset, 1) ?? "";
            subfamily = ReadName(name.offset, 17) ?? ReadName(name.offset, 2) ?? "";
        }
        FamilyName = family;
        SubfamilyName = subfamily;
        IsBold = bold || weight >= 600;
        IsItalic = italic || subfamily.Contains("Italic", StringComparison.OrdinalIgnoreCase)
                          || subfamily.Contains("Oblique", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Number of faces in a file: 1 for a plain font, n for a collection, 0 when it is neither.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return 0;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) // 'ttcf'
        {
            uint n = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
            return n is > 0 and < 256 && data.Length >= 12 + 4 * (int)n ? (int)n : 0;
        }
        return tag is 0x00010000 or 0x4F54544F or 0x74727565 ? 1 : 0; // 1.0, 'OTTO', 'true'
    }

    /// <summary>Parses one face of a font file (face 0 unless the file is a collection).</summary>
    public static bool TryLoad(byte[] data, int faceIndex, out OpenTypeFont? font, out string error)
    {
        font = null;
        try
        {
            int faces = FaceCount(data);
            if (faces == 0) { error = "not a TrueType or OpenType font"; return false; }
            if (faceIndex < 0 || faceIndex >= faces) { error = $"the file has no face {faceIndex}"; return false; }
            int offset = 0;
            if (BinaryPrimitives.ReadUInt32BigEndian(data) == 0x74746366)
                offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * faceIndex)));
            font = new OpenTypeFont(data, offset);
            error = "";
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            error = e is FormatException ? e.Message : "damaged font tables";
            return false;
        }
    }

    /// <summary>Glyph index of a code point, 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF) return 0;
        try
        {
            int g = _cmapFormat == 12 ? LookupFormat12(codepoint) : LookupFormat4(codepoint);
            return g < GlyphCount ? g : 0;
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0; // a map entry pointing outside the file: treat the code point as missing
        }
    }

    /// <summary>True when the font draws something for the code point (an empty outline only counts for spaces).</summary>
    public bool HasGlyph(int codepoint)
    {
        int g = GlyphIndex(codepoint);
        if (g == 0) return false;
        if (IsCff || IsBlank(codepoint)) return true;
        return LocaEntry(g + 1) > LocaEntry(g);
    }

    /// <summary>Advance of a code point's glyph as a fraction of the ascent-to-descent box.</summary>
    public float AdvanceEm(int codepoint) => AdvanceUnits(GlyphIndex(codepoint)) / (float)PixelHeightUnits;

    public int AdvanceUnits(int glyph)
    {
        int i = Math.Min(glyph, _numberOfHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    /// <summary>A standalone font file holding just this face, for loaders that only read plain fonts.</summary>
    public byte[] ToStandaloneFile()
    {
        if (FaceOffset == 0) return _data;
        var tables = ReadTableDirectory(_data, FaceOffset);
        int numTables = tables.Count;
        int size = 12 + 16 * numTables;
        foreach (var t in tables.Values) size += (t.length + 3) & ~3;
        var output = new byte[size];
        Array.Copy(_data, FaceOffset, output, 0, 12); // sfnt version and search fields
        int dir = 12, at = 12 + 16 * numTables;
        foreach (var (tag, t) in tables.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            Encoding.ASCII.GetBytes(tag, output.AsSpan(dir));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(dir + 4), t.checksum);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(dir + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(dir + 12), (uint)t.length);
            Array.Copy(_data, t.offset, output, at, t.length);
            dir += 16;
            at += (t.length + 3) & ~3;
        }
        return output;
    }

    public override string ToString() => string.IsNullOrEmpty(SubfamilyName) ? FamilyName : $"{FamilyName} {SubfamilyName}";

    internal static bool IsBlank(int codepoint) =>
        codepoint is 0x20 or 0xA0 or 0x1680 or 0x3000 or 0x202F or 0x205F || codepoint is >= 0x2000 and <= 0x200A;

    // --- tables ---

    private static Dictionary<string, (int offset, int length, uint checksum)> ReadTableDirectory(byte[] data, int at)
    {
        var span = (ReadOnlySpan<byte>)data;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[(at + 4)..]);
        if (numTables == 0 || numTables > 512) throw new FormatException("bad table count");
        var tables = new Dictionary<string, (int, int, uint)>(numTables, StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int rec = at + 12 + 16 * i;
            string tag = Encoding.ASCII.GetString(span.Slice(rec, 4));
            uint checksum = BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 4)..]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 12)..]);
            if (offset > data.Length || length > data.Length - offset) throw new FormatException($"table '{tag.TrimEnd()}' runs past the end of the file");
            tables.TryAdd(tag, ((int)offset, (int)length, checksum));
        }
        return tables;
    }

    private static int Require(Dictionary<string, (int offset, int length, uint checksum)> tables, string tag) =>
        tables.TryGetValue(tag, out var t) ? t.offset : throw new FormatException($"missing '{tag}' table");

    private (int offset, int format) ChooseCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = 0, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + checked((int)U32(rec + 4));
            int format = U16(sub);
            // Full Unicode tables first, then the Basic Multilingual Plane ones; symbol encodings are not Unicode.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { best = sub; bestFormat = format; bestRank = rank; }
        }
        if (best != 0)
        {
            // Touch the table's far end now so a truncated map fails here, not during drawing.
            int length = bestFormat == 12 ? checked((int)U32(best + 4)) : U16(best + 2);
            if (best + length > _data.Length) throw new FormatException("character map runs past the end of the file");
            long needed = bestFormat == 12 ? 16 + 12L * U32(best + 12) : 16 + 4L * U16(best + 6);
            if (best + needed > _data.Length) throw new FormatException("character map is cut short");
        }
        return (best, bestFormat);
    }

    private int LookupFormat4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int segX2 = U16(_cmap + 6);
        int ends = _cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + mid * 2);
            if (end < cp) { lo = mid + 1; continue; }
            int start = U16(starts + mid * 2);
            if (start > cp) { hi = mid - 1; continue; }
            int delta = U16(deltas + mid * 2);
            int rangeAt = rangeOffsets + mid * 2;
            int range = U16(rangeAt);
            if (range == 0) return (cp + delta) & 0xFFFF;
            int g = U16(rangeAt + range + (cp - start) * 2);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private int LookupFormat12(int cp)
    {
        long groups = U32(_cmap + 12);
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) >> 1;
            int rec = _cmap + 16 + checked((int)(mid * 12));
            uint start = U32(rec), end = U32(rec + 4);
            if (end < cp) lo = mid + 1;
            else if (start > cp) hi = mid - 1;
            else return (int)Math.Min(int.MaxValue, U32(rec + 8) + (uint)(cp - (int)start));
        }
        return 0;
    }

    private int LocaEntry(int index)
    {
        long value = _longLoca ? U32(_loca + index * 4) : U16(_loca + index * 2) * 2L;
        return (int)Math.Min(value, _glyfLength);
    }

    private string? ReadName(int table, int nameId)
    {
        int count = U16(table + 2);
        int strings = table + U16(table + 4);
        string? mac = null;
        for (int i = 0; i < count; i++)
        {
            int rec = table + 6 + 12 * i;
            if (U16(rec + 6) != nameId) continue;
            int platform = U16(rec), encoding = U16(rec + 2), language = U16(rec + 4);
            int length = U16(rec + 8), offset = U16(rec + 10);
            if (strings + offset + length > _data.Length) continue;
            var bytes = _data.AsSpan(strings + offset, length);
            if ((platform == 3 && encoding is 0 or 1 or 10) || platform == 0)
            {
                string s = Encoding.BigEndianUnicode.GetString(bytes);
                if (platform != 3 || language == 0x409) return s;
                mac ??= s;
            }
            else if (platform == 1 && encoding == 0)
            {
                mac ??= Encoding.Latin1.GetString(bytes);
            }
        }
        return mac;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));
    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));
}
