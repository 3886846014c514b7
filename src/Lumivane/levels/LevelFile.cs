using System.Globalization;
using System.Text;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Levels;

/// <summary>
/// The level file: text, first line <c>lumivane-level 1</c>, then a <c>level</c> line (name, author, tier, length,
/// colour, scenery), then one piece a line as <c>kind key=value …</c>, and the proven run, if any, as <c>run …</c>
/// lines; <c>#</c> starts a comment. docs/level-format.md describes every kind and field. Reading is strict: every
/// fault is a <see cref="LevelFormatException"/> naming its line, within the limits of <see cref="LevelLimits"/>.
/// </summary>
public static class LevelFile
{
    public const string FirstLine = "lumivane-level 1";
    private const string Magic = "lumivane-level";
    private const string LevelWord = "level";
    private const string RunWord = "run";

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // ---- Reading ----

    /// <summary>The level in <paramref name="text"/>; throws <see cref="LevelFormatException"/> when it does not read.</summary>
    public static LevelDocument Parse(string text)
    {
        if (text.Length > LevelLimits.MaxFileBytes) throw new LevelFormatException(0, $"it is longer than {LevelLimits.MaxFileBytes} characters");
        var lines = text.Split('\n');
        TrackLayout? header = null;
        var pieces = new List<TrackPiece>();
        var run = new StringBuilder();
        int runLines = 0;
        bool versioned = false;
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            var raw = lines[i].TrimEnd('\r');
            if (raw.Length > LevelLimits.MaxLineChars)
                throw new LevelFormatException(number, $"the line is longer than {LevelLimits.MaxLineChars} characters");
            if (!versioned)
            {
                if (raw.Trim().Length == 0 || raw.TrimStart().StartsWith('#')) continue;
                CheckVersion(raw.Trim(), number);
                versioned = true;
                continue;
            }
            var line = LevelLine.Split(raw, number);
            if (line.Word.Length == 0) continue;
            if (line.Word == RunWord)
            {
                if (++runLines > LevelLimits.MaxRunLines) throw new LevelFormatException(number, $"more than {LevelLimits.MaxRunLines} run lines");
                // Blank lines keep the schedule's own line numbers those of the file.
                while (CountLines(run) < i) run.Append('\n');
                run.Append(line.Rest).Append('\n');
                continue;
            }
            if (line.Word == LevelWord)
            {
                if (header is not null) throw new LevelFormatException(number, "a second 'level' line: a file holds one level");
                header = ReadHeader(line, number);
                continue;
            }
            if (header is null) throw new LevelFormatException(number, "the 'level' line (name, tier, length) must come before the pieces");
            if (pieces.Count >= LevelLimits.MaxPieces) throw new LevelFormatException(number, $"more than {LevelLimits.MaxPieces} pieces");
            pieces.Add(ReadPiece(line, number, header.Length));
        }
        if (!versioned) throw new LevelFormatException(0, $"it is empty: a level file starts with '{FirstLine}'");
        if (header is null) throw new LevelFormatException(0, "there is no 'level' line (name, tier, length)");
        CheckCompoundRoad(pieces);

        JumpSchedule? schedule = null;
        if (runLines > 0)
        {
            try { schedule = JumpSchedule.Parse(run.ToString()); }
            catch (ScheduleFormatException e) { throw new LevelFormatException(e.Line, "run: " + StripLine(e.Message)); }
        }
        return new LevelDocument(header with { Pieces = pieces.ToArray() }, schedule);
    }

    /// <summary>The level in <paramref name="text"/>, or false with <paramref name="error"/> saying where and what is wrong.</summary>
    public static bool TryParse(string text, out LevelDocument level, out string error)
    {
        level = null!;
        error = "";
        try
        {
            level = Parse(text);
            return true;
        }
        catch (LevelFormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The level in the file <paramref name="path"/>: a regular file of at most <see cref="LevelLimits.MaxFileBytes"/>
    /// (never a pipe or a device), UTF-8 with or without its byte order mark. False with <paramref name="why"/>, one
    /// clause fit to print after the path, when it cannot be read.
    /// </summary>
    public static bool TryLoad(string path, out LevelDocument level, out string why)
    {
        level = null!;
        return TryReadText(path, out var text, out why) && TryParse(text, out level, out why);
    }

    /// <summary>
    /// The text of the file <paramref name="path"/> read as <see cref="TryLoad"/> reads it, not yet parsed (the
    /// editor keeps its comments). False with <paramref name="why"/> when it cannot be read.
    /// </summary>
    public static bool TryReadText(string path, out string text, out string why)
    {
        text = "";
        if (!GuardedFileRead.TryRead(path, LevelLimits.MaxFileBytes, "level", out var bytes, out why)) return false;
        if (TryDecode(bytes, out text)) return true;
        why = "it is not UTF-8 text";
        return false;
    }

    /// <summary>Strict UTF-8, a leading byte order mark dropped; false for anything else.</summary>
    internal static bool TryDecode(ReadOnlySpan<byte> bytes, out string text)
    {
        text = "";
        try
        {
            if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
            text = s_strictUtf8.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static void CheckVersion(string line, int number)
    {
        if (line == FirstLine) return;
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 2 && words[0] == Magic && int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 1)
            throw new LevelFormatException(number, $"this level is in format {v}, made by a newer game; this one reads format 1");
        throw new LevelFormatException(number, $"a level file starts with '{FirstLine}', found '{JumpSchedule.Shown(line)}'");
    }

    private static TrackLayout ReadHeader(LevelLine line, int number)
    {
        string name = line.Text("name", number, LevelLimits.MaxNameChars, required: true)!;
        string author = line.Text("author", number, LevelLimits.MaxNameChars, required: false) ?? "";
        int tier = (int)line.Whole("tier", number, 1, LevelDatabase.TierCount);
        float length = line.Number("length", number, LevelLimits.MinLength, LevelLimits.MaxLength, null);
        var colour = line.Colour("color", number);
        int scenery = (int)line.Whole("scenery", number, 0, LevelLimits.MaxScenery, 0);
        line.CheckAllUsed(number);
        return new TrackLayout(name, author, tier, length, colour ?? DefaultColour(tier), scenery, []);
    }

    /// <summary>A level that names no colour glows in its tier's first level's colour.</summary>
    public static Color DefaultColour(int tier) => LevelDatabase.GetLevel(LevelDatabase.FirstOfTier(tier)).ThemeColor;

    private static TrackPiece ReadPiece(LevelLine line, int number, float length)
    {
        var spec = PieceFields.ForWord(line.Word)
            ?? throw new LevelFormatException(number, $"'{JumpSchedule.Shown(line.Word)}' is not a kind of piece ({string.Join(", ", PieceFields.All.Select(s => s.Word))})");
        var piece = PieceFields.Empty(spec.Kind);
        foreach (var f in spec.Fields)
        {
            switch (f.Type)
            {
                case FieldType.Text:
                    piece = PieceFields.SetText(piece, line.Text(f.Key, number, LevelLimits.MaxTextChars, f.Default is null) ?? "");
                    break;
                case FieldType.Name:
                    piece = PieceFields.SetText(piece, line.ObjectName(f.Key, number));
                    break;
                case FieldType.Flag:
                    piece = PieceFields.Set(piece, f.Key, line.Flag(f.Key, number, f.Default is not null && f.Default != 0f) ? 1f : 0f);
                    break;
                case FieldType.Side:
                    piece = PieceFields.Set(piece, f.Key, line.Side(f.Key, number) == TurnDirection.Right ? 1f : 0f);
                    break;
                default:
                    float v = f.Key == "style" ? line.Whole(f.Key, number, (int)f.Min, (int)f.Max, (int)f.Default!.Value)
                        : line.Number(f.Key, number, f.Min, f.Max, f.Default);
                    piece = PieceFields.Set(piece, f.Key, v);
                    break;
            }
        }
        line.CheckAllUsed(number);
        CheckPlace(piece, number, length);
        return piece;
    }

    /// <summary>Where a piece may stand: on the road before the finish, a chicane's and a corridor's whole length included.</summary>
    private static void CheckPlace(in TrackPiece p, int number, float length)
    {
        if (p.Z > length) throw new LevelFormatException(number, Inv($"z {p.Z} is past the finish at {length}"));
        switch (p.Kind)
        {
            case PieceKind.Chicane when p.Z + SimpleTrackBuilder.ChicaneAdvance > length:
                throw new LevelFormatException(number, Inv($"a chicane at z {p.Z} runs {SimpleTrackBuilder.ChicaneAdvance} on, past the finish at {length}"));
            case PieceKind.Corridor when p.End < p.Z + MinCorridor || p.End > length:
                throw new LevelFormatException(number, Inv($"a corridor ends (end={p.End}) at least {MinCorridor} after it starts (z={p.Z}) and before the finish at {length}"));
        }
    }

    private const float MinCorridor = 20f;

    private static void CheckCompoundRoad(List<TrackPiece> pieces)
    {
        float road = 0f;
        foreach (var p in pieces)
        {
            if (p.Kind == PieceKind.Corridor) road += p.End - p.Z;
            else if (p.Kind == PieceKind.Chicane) road += SimpleTrackBuilder.ChicaneAdvance;
        }
        if (road > LevelLimits.MaxCompoundRoad)
            throw new LevelFormatException(0, Inv($"its chicanes and corridors cover {road:F0} units of road, more than {LevelLimits.MaxCompoundRoad:F0}"));
    }

    private static int CountLines(StringBuilder sb)
    {
        int n = 0;
        for (int i = 0; i < sb.Length; i++) if (sb[i] == '\n') n++;
        return n;
    }

    private static string StripLine(string message)
    {
        int colon = message.IndexOf(": ", StringComparison.Ordinal);
        return message.StartsWith("line ", StringComparison.Ordinal) && colon > 0 ? message[(colon + 2)..] : message;
    }

    // ---- Writing ----

    /// <summary>The file's text: every field written out, numbers in their shortest exact form, so it reads back the same.</summary>
    public static string Write(LevelDocument level, IEnumerable<string>? comments = null)
    {
        var sb = new StringBuilder();
        sb.Append(FirstLine).Append('\n');
        if (comments is not null)
            foreach (var c in comments) sb.Append("# ").Append(c).Append('\n');
        AppendHeader(sb, level.Layout);
        foreach (var p in level.Layout.Pieces) AppendPiece(sb, p);
        if (level.Run is { } run)
            foreach (var line in run.ToText().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                sb.Append(RunWord).Append(' ').Append(line).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Writes the level to <paramref name="path"/>: into a temporary file beside it first, flushed, then renamed over
    /// it, so an interrupted save never leaves half a level. False with <paramref name="why"/> when it cannot.
    /// </summary>
    public static bool TrySave(string path, LevelDocument level, out string why, IEnumerable<string>? comments = null)
    {
        why = "";
        try
        {
            AtomicFile.Replace(path, Encoding.UTF8.GetBytes(Write(level, comments)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The system names the file it failed on; that is the temporary one, which the caller never asked for.
            why = JumpSchedule.Shown(AtomicFile.WithoutTemp(e.Message, path), 300);
            return false;
        }
    }

    internal static void AppendHeader(StringBuilder sb, TrackLayout l)
    {
        sb.Append(LevelWord);
        AppendText(sb, "name", l.Name);
        AppendText(sb, "author", l.Author);
        sb.Append(" tier=").Append(l.Tier.ToString(CultureInfo.InvariantCulture));
        sb.Append(" length=").Append(F(l.Length));
        sb.Append(" color=").Append(F(l.Color.r)).Append(',').Append(F(l.Color.g)).Append(',').Append(F(l.Color.b));
        sb.Append(" scenery=").Append(l.Scenery.ToString(CultureInfo.InvariantCulture));
        sb.Append('\n');
    }

    internal static void AppendPiece(StringBuilder sb, in TrackPiece p)
    {
        var spec = PieceFields.For(p.Kind);
        sb.Append(spec.Word);
        foreach (var f in spec.Fields)
        {
            switch (f.Type)
            {
                case FieldType.Text:
                    AppendText(sb, f.Key, p.Text ?? "");
                    break;
                case FieldType.Name:
                    if (p.Text is not null) sb.Append(' ').Append(f.Key).Append('=').Append(p.Text);
                    break;
                case FieldType.Flag:
                    sb.Append(' ').Append(f.Key).Append('=').Append(PieceFields.Get(p, f.Key) != 0f ? "yes" : "no");
                    break;
                case FieldType.Side:
                    sb.Append(' ').Append(f.Key).Append('=').Append(p.Turn == TurnDirection.Right ? "right" : "left");
                    break;
                default:
                    sb.Append(' ').Append(f.Key).Append('=').Append(F(PieceFields.Get(p, f.Key)));
                    break;
            }
        }
        sb.Append('\n');
    }

    private static void AppendText(StringBuilder sb, string key, string text)
    {
        sb.Append(' ').Append(key).Append("=\"");
        foreach (var c in text)
        {
            if (c is '"' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        sb.Append('"');
    }

    /// <summary>Shortest form that reads back as the same float, in invariant culture.</summary>
    internal static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
