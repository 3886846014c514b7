/*
 * Assembles OpenType files byte by byte from a short description, so tests can state which
 * characters, advances and metrics a font has. Callers set the properties, add glyphs through the
 * With methods and finish with Build, Save or Collection. The private Build puts .notdef in front,
 * has one method write each main table, then lays out the directory and the padded data. Glyph
 * order is shared by hmtx, loca and cmap, so these must be written from the same list. Numbers are
 * big-endian, as the format demands.
 */
using System.Buffers.Binary;
using System.Text;

namespace Lumivane.Tests.Desktop.Text;

/// <summary>Builds small but well-formed font files in memory: the tables the font service reads, with made-up
/// outlines (a non-empty glyph record is "ink").</summary>
internal sealed class TestFont
{
    /// <summary>
    /// Chooses which glyph tables Build adds: loca with glyf, a CFF table, or just a CBDT bitmap
    /// table.
    /// </summary>
    public enum Outlines { TrueType, Cff, None }

    /// <summary>
    /// Position decides the glyph index: the first entry becomes glyph 1, because Build puts
    /// .notdef at 0. Add a code point once; a second entry would give it two cmap segments.
    /// </summary>
    private readonly List<(int cp, int advance, bool ink)> _glyphs = new();

    public string Family { get; init; } = "Test Sans";
    public string Subfamily { get; init; } = "Regular";
    public int Weight { get; init; } = 400;
    public bool Bold { get; init; }
    public bool Italic { get; init; }
    public int UnitsPerEm { get; init; } = 1000;
    public int Ascender { get; init; } = 800;
    public int Descender { get; init; } = -200;
    public int LineGap { get; init; }
    public Outlines Kind { get; init; } = Outlines.TrueType;

    /// <summary>
    /// Changes this instance and returns it for chaining; it does not make a copy.
    /// </summary>
    public TestFont With(int codepoint, int advance, bool ink = true)
    {
        _glyphs.Add((codepoint, advance, ink));
        return this;
    }

    public TestFont With(string text, int advance)
    {
        // Walks runes rather than chars, so a surrogate pair becomes one code point. White space
        // gets an empty outline.
        foreach (var r in text.EnumerateRunes()) With(r.Value, advance, !Rune.IsWhiteSpace(r));
        return this;
    }

    /// <summary>Latin letters and digits at 600 units, a space at 300.</summary>
    public TestFont WithLatin() => With("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.,()", 600).With(' ', 300, ink: false);

    public TestFont WithCyrillic() => With("АБВГДЕЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдежзийклмнопрстуфхцчшщъыьэюяЁё", 650);

    public TestFont WithKanji() => With("桜富士あア", 1000);

    public byte[] Build() => Build(0);

    public void Save(string path) => File.WriteAllBytes(path, Build());

    public static byte[] Collection(params TestFont[] faces)
    {
        int header = 12 + 4 * faces.Length;
        // The header must hold the offset of each face before any face is written, so lengths are
        // measured by a first build. The base offset changes values but not sizes. With two faces
        // the header takes 20 bytes, and the second face starts at 20 + lengths[0].
        var lengths = faces.Select(f => f.Build(0).Length).ToArray();
        var output = new List<byte>();
        var head = new byte[header];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(head, 0);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), (uint)faces.Length);
        int at = header;
        for (int i = 0; i < faces.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12 + 4 * i), (uint)at);
            at += lengths[i];
        }
        output.AddRange(head);
        at = header;
        for (int i = 0; i < faces.Length; i++)
        {
            // Built again with its real position, since table offsets in a collection count from
            // the start of the collection.
            output.AddRange(faces[i].Build(at));
            at += lengths[i];
        }
        return output.ToArray();
    }

    /// <summary>
    /// baseOffset is where this face will start in the final file; it is 0 for a plain font.
    /// </summary>
    private byte[] Build(int baseOffset)
    {
        // The code point -1 keeps .notdef out of the cmap. Working on a new list leaves _glyphs
        // unchanged, so a font can be built repeatedly.
        var glyphs = new List<(int cp, int advance, bool ink)> { (-1, 500, true) }; // .notdef
        glyphs.AddRange(_glyphs);
        // The directory has to be sorted by tag bytes. Ordinal comparison puts "OS/2" before
        // "cmap"; a culture-aware order might not.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["head"] = Head(),
            ["hhea"] = Hhea(glyphs.Count),
            ["maxp"] = Maxp(glyphs.Count),
            ["hmtx"] = Hmtx(glyphs),
            ["cmap"] = Cmap(glyphs),
            ["OS/2"] = Os2(),
            ["name"] = Name(),
        };
        if (Kind == Outlines.TrueType)
        {
            var (loca, glyf) = Glyf(glyphs);
            tables["loca"] = loca;
            tables["glyf"] = glyf;
        }
        else if (Kind == Outlines.Cff)
        {
            // A tag is four bytes, so the trailing space belongs to it. The content is only zeros:
            // the table is present but holds no usable outlines.
            tables["CFF "] = new byte[16];
        }
        else
        {
            tables["CBDT"] = new byte[16];
        }

        int n = tables.Count;
        // 12 bytes of header, 16 per directory entry, then each table rounded up to a multiple of
        // four: the 54 bytes of head take 56.
        int size = 12 + 16 * n + tables.Values.Sum(t => (t.Length + 3) & ~3);
        var file = new byte[size];
        // CFF fonts begin with the letters OTTO, TrueType fonts with version 1.0.
        BinaryPrimitives.WriteUInt32BigEndian(file, Kind == Outlines.Cff ? 0x4F54544Fu : 0x00010000u);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(4), (ushort)n);
        int dir = 12, at = 12 + 16 * n;
        foreach (var (tag, data) in tables)
        {
            Encoding.ASCII.GetBytes(tag).CopyTo(file, dir);
            // The stored offset includes baseOffset, while the copy below uses the position within
            // this array. The length is stored without padding, and the checksum at dir + 4 stays
            // zero.
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(dir + 8), (uint)(baseOffset + at));
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(dir + 12), (uint)data.Length);
            data.CopyTo(file, at);
            dir += 16;
            at += (data.Length + 3) & ~3;
        }
        return file;
    }

    private byte[] Head()
    {
        var t = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(18), (ushort)UnitsPerEm);
        // Style bits: 1 for bold, 2 for italic. Os2 repeats both flags in its own field, so the
        // two must agree.
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(44), (ushort)((Bold ? 1 : 0) | (Italic ? 2 : 0)));
        // Announces four-byte loca entries, which is what Glyf writes; change one only with the
        // other.
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(50), 1); // long loca
        return t;
    }

    private byte[] Hhea(int count)
    {
        var t = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(4), (short)Ascender);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(6), (short)Descender);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(8), (short)LineGap);
        // The number of full metric records in hmtx. It equals the glyph count, as Hmtx writes a
        // record for every glyph.
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(34), (ushort)count);
        return t;
    }

    private static byte[] Maxp(int count)
    {
        var t = new byte[6];
        // Version 0.5, the short layout in which the glyph count is the last field.
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), (ushort)count);
        return t;
    }

    private static byte[] Hmtx(List<(int cp, int advance, bool ink)> glyphs)
    {
        var t = new byte[glyphs.Count * 4];
        // Four bytes per glyph: the advance, then a left side bearing that stays zero.
        for (int i = 0; i < glyphs.Count; i++) BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(i * 4), (ushort)glyphs[i].advance);
        return t;
    }

    /// <summary>
    /// A glyph's size is the gap between its loca entry and the next. Glyphs with ink, without and
    /// with again give 0, 12, 12, 24, so the middle one is empty.
    /// </summary>
    private static (byte[] loca, byte[] glyf) Glyf(List<(int cp, int advance, bool ink)> glyphs)
    {
        var loca = new byte[(glyphs.Count + 1) * 4];
        var glyf = new List<byte>();
        for (int i = 0; i < glyphs.Count; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(i * 4), (uint)glyf.Count);
            if (glyphs[i].ink) glyf.AddRange(new byte[12]);
        }
        // One entry beyond the last glyph, needed to give that glyph an end.
        BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(glyphs.Count * 4), (uint)glyf.Count);
        return (loca, glyf.ToArray());
    }

    private static byte[] Cmap(List<(int cp, int advance, bool ink)> glyphs)
    {
        // The index is taken before filtering and sorting, so it remains the glyph's place in the
        // font. Both formats need ascending code points.
        var mapped = glyphs.Select((g, i) => (g.cp, glyph: i)).Where(g => g.cp >= 0).OrderBy(g => g.cp).ToList();
        var bmp = mapped.Where(g => g.cp <= 0xFFFF).ToList();

        // Format 4, one segment per code point plus the closing 0xFFFF segment.
        int segs = bmp.Count + 1;
        // 14 bytes of header, 2 of padding between ends and starts, and four two-byte arrays. The
        // length field has 16 bits, which limits the table to 8189 segments.
        var f4 = new byte[16 + segs * 8];
        BinaryPrimitives.WriteUInt16BigEndian(f4, 4);
        BinaryPrimitives.WriteUInt16BigEndian(f4.AsSpan(2), (ushort)f4.Length);
        BinaryPrimitives.WriteUInt16BigEndian(f4.AsSpan(6), (ushort)(segs * 2));
        int ends = 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int i = 0; i < segs; i++)
        {
            int cp = i < bmp.Count ? bmp[i].cp : 0xFFFF;
            // A reader adds the delta to the code point modulo 65536. 'A' (65) as glyph 1 gets
            // 65472, and 65 + 65472 = 65537 wraps to 1. The closing segment uses 1, so 0xFFFF
            // wraps to glyph 0.
            int delta = i < bmp.Count ? (bmp[i].glyph - cp) & 0xFFFF : 1;
            BinaryPrimitives.WriteUInt16BigEndian(f4.AsSpan(ends + i * 2), (ushort)cp);
            BinaryPrimitives.WriteUInt16BigEndian(f4.AsSpan(starts + i * 2), (ushort)cp);
            BinaryPrimitives.WriteUInt16BigEndian(f4.AsSpan(deltas + i * 2), (ushort)delta);
            // Zero tells the reader to use the delta instead of a glyph array.
            BinaryPrimitives.WriteUInt16BigEndian(f4.AsSpan(ranges + i * 2), 0);
        }

        // Format 12 for everything, when a code point lies beyond the Basic Multilingual Plane.
        byte[]? f12 = null;
        if (mapped.Any(g => g.cp > 0xFFFF))
        {
            f12 = new byte[16 + mapped.Count * 12];
            BinaryPrimitives.WriteUInt16BigEndian(f12, 12);
            BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(4), (uint)f12.Length);
            BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(12), (uint)mapped.Count);
            for (int i = 0; i < mapped.Count; i++)
            {
                // A group holds first code point, last code point and first glyph; here each
                // covers a single code point.
                int rec = 16 + i * 12;
                BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(rec), (uint)mapped[i].cp);
                BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(rec + 4), (uint)mapped[i].cp);
                BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(rec + 8), (uint)mapped[i].glyph);
            }
        }

        int records = f12 == null ? 1 : 2;
        // Subtable offsets count from the start of the cmap table, so the record count must be
        // known first: format 4 starts at 12 with one record, at 20 with two.
        int header = 4 + records * 8;
        var t = new byte[header + f4.Length + (f12?.Length ?? 0)];
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(2), (ushort)records);
        // Platform 3 with encoding 1 is Windows Unicode, BMP only; encoding 10 below is the full
        // range.
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(8), (uint)header);
        f4.CopyTo(t, header);
        if (f12 != null)
        {
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(12), 3);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(14), 10);
            BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(16), (uint)(header + f4.Length));
            f12.CopyTo(t, header + f4.Length);
        }
        return t;
    }

    private byte[] Os2()
    {
        var t = new byte[96];
        BinaryPrimitives.WriteUInt16BigEndian(t, 4);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), (ushort)Weight);
        // Italic is bit 0, bold bit 5, and regular bit 6 is set only when neither applies. Weight
        // is independent: 700 alone does not set bold.
        int fs = (Italic ? 0x01 : 0) | (Bold ? 0x20 : 0) | (!Bold && !Italic ? 0x40 : 0);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(62), (ushort)fs);
        return t;
    }

    private byte[] Name()
    {
        var strings = new[] { (1, Family), (2, Subfamily) };
        // Windows name records hold big-endian UTF-16, and their lengths are in bytes: "Test Sans"
        // takes 18.
        var data = strings.Select(s => Encoding.BigEndianUnicode.GetBytes(s.Item2)).ToArray();
        int header = 6 + 12 * strings.Length;
        var t = new byte[header + data.Sum(d => d.Length)];
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(2), (ushort)strings.Length);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), (ushort)header);
        int offset = 0;
        for (int i = 0; i < strings.Length; i++)
        {
            int rec = 6 + 12 * i;
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(rec), 3);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(rec + 2), 1);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(rec + 4), 0x409);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(rec + 6), (ushort)strings[i].Item1);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(rec + 8), (ushort)data[i].Length);
            // Counts from the start of the string area, not of the table.
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(rec + 10), (ushort)offset);
            data[i].CopyTo(t, header + offset);
            offset += data[i].Length;
        }
        return t;
    }
}
