/*
 * Measures how far apart colours picked from screenshots stay for normal and colour-deficient
 * sight. Run parses all arguments, then loads the pictures and takes one median colour per spec,
 * and only then hands the samples to Write, so a bad argument or file leaves no partial output.
 * Write calls Smallest once per Deficiency; it passes both colours of a pair through ColourVision
 * and measures them with DeltaE2000. Bad input leaves Run as a ToolArgumentException, not as a
 * return code.
 */
using System.Globalization;
using Lumivane.Core;
using StbImageSharp;

namespace Lumivane.Tools;

/// <summary>
/// <c>colours NAME=FILE.png@X,Y ... [--patch R]</c>: samples named places of screenshots (the median of a square
/// 2R + 1 pixels across, R = 2 unless given) and prints the CIEDE2000 difference of every pair as a normal viewer
/// sees them and under each of the three deficiencies (<see cref="ColourVision"/>), then each view's smallest pair.
/// Samples of one kind share the part of the name before a dot (hazard.spike, hazard.laser) and are not compared.
/// </summary>
internal static class ColourContrast
{
    public static readonly ToolCommand Command = new("colours", "colours NAME=FILE.png@X,Y ... [--patch R]",
        "CIEDE2000 between sampled colours, normal and under three colour-vision simulations",
        "  samples each named place of a screenshot (the median of a square 2R + 1 pixels across, R = 2 unless given)\n" +
        "  and prints the CIEDE2000 difference of every pair to normal sight and under protanopia, deuteranopia and\n" +
        "  tritanopia (Machado 2009, severity 1), then each view's smallest pair; names sharing the part before a dot\n" +
        "  (hazard.spike, hazard.saw) are one kind and not compared\n",
        Run);
    private const int MaxSamples = 16;
    private const long MaxFileBytes = 64L << 20;

    /// <summary>
    /// Colour holds sRGB channels in 0..1, the form ColourVision.Simulate takes; Name also carries
    /// the kind, read back by Kind.
    /// </summary>
    public readonly record struct Sample(string Name, (float r, float g, float b) Colour);

    public static int Run(string[] args, TextWriter o, TextWriter error)
    {
        int patch = 2;
        var specs = new List<(string name, string file, int x, int y)>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--patch")
            {
                // NumberStyles.None accepts digits only, so "-1" fails to parse and just the upper
                // bound needs a test. The ++i consumes the value, which would otherwise be read as
                // a spec on the next turn.
                if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out patch) || patch > 20)
                    return Fail(error, "--patch needs a whole number from 0 to 20");
                continue;
            }
            if (!TryParseSpec(args[i], out var spec)) return Fail(error, $"'{JumpSchedule.Shown(args[i], 200)}' is not NAME=FILE.png@X,Y");
            // Names are compared case-sensitively; they must be unique because the output
            // identifies a pair by its names alone.
            if (specs.Any(s => s.name == spec.name)) return Fail(error, $"the name '{JumpSchedule.Shown(spec.name)}' is given twice");
            specs.Add(spec);
        }
        if (specs.Count is < 2 or > MaxSamples) return Fail(error, $"expected 2 to {MaxSamples} samples");

        // Keyed by the path as typed, so several samples from one screenshot decode it once.
        var images = new Dictionary<string, ImageResult>();
        var samples = new List<Sample>();
        foreach (var (name, file, x, y) in specs)
        {
            if (!images.TryGetValue(file, out var image))
            {
                if (!TryRead(file, out image!, out string why)) return Fail(error, why);
                images[file] = image;
            }
            // Only the centre has to lie inside the picture; Median trims the square around it at
            // the edges. Coordinates count from 0, so a width of 100 allows x from 0 to 99.
            if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                return Fail(error, $"{JumpSchedule.Shown(name)} at {x},{y} lies outside the {image.Width} × {image.Height} picture");
            samples.Add(new Sample(name, Median(image, x, y, patch)));
        }
        Write(o, samples);
        return 0;
    }

    internal static void Write(TextWriter o, IReadOnlyList<Sample> samples)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var s in samples)
            o.WriteLine(string.Create(inv, $"sample\t{s.Name}\t{To255(s.Colour.r)},{To255(s.Colour.g)},{To255(s.Colour.b)}"));
        foreach (var d in Enum.GetValues<Deficiency>())
        {
            // Smallest writes its pair lines while it searches, so they come out ahead of the line
            // that sums up the view.
            var (a, b, e) = Smallest(samples, d, o);
            o.WriteLine(string.Create(inv, $"smallest\t{Name(d)}\t{a}-{b}\t{e:F1}"));
        }
    }

    /// <summary>The pair that differs least under <paramref name="d"/>, writing every pair when a writer is given.</summary>
    public static (string a, string b, double deltaE) Smallest(IReadOnlyList<Sample> samples, Deficiency d, TextWriter? o = null)
    {
        (string, string, double) best = ("", "", double.MaxValue);
        // Starting j after i visits each unordered pair once: 16 samples give at most 120 pairs
        // per view.
        for (int i = 0; i < samples.Count; i++)
            for (int j = i + 1; j < samples.Count; j++)
            {
                if (Kind(samples[i].Name) == Kind(samples[j].Name)) continue;
                double e = DeltaE2000.Between(ColourVision.Simulate(d, samples[i].Colour), ColourVision.Simulate(d, samples[j].Colour));
                o?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pair\t{Name(d)}\t{samples[i].Name}-{samples[j].Name}\t{e:F1}"));
                // The strict comparison keeps the earlier pair on a tie.
                if (e < best.Item3) best = (samples[i].Name, samples[j].Name, e);
            }
        // When all samples are of one kind, or there are fewer than two, the names are still empty
        // and the difference is double.MaxValue.
        return best;
    }

    /// <summary>
    /// A name without a dot is its own kind, so "hazard" and "hazard.spike" count as the same one.
    /// </summary>
    private static string Kind(string name) => name.Split('.')[0];

    private static string Name(Deficiency d) => d == Deficiency.None ? "normal" : d.ToString().ToLowerInvariant();

    private static int To255(float c) => (int)MathF.Round(c * 255f);

    /// <summary>
    /// Takes the median of each channel separately, so a few stray pixels don't shift the result,
    /// though the mix may be a colour no single pixel has. With r = 2 the full square has 25 pixels
    /// and the middle is index 12; at a corner 9 remain and it is index 4.
    /// </summary>
    private static (float, float, float) Median(ImageResult image, int cx, int cy, int r)
    {
        var rs = new List<byte>();
        var gs = new List<byte>();
        var bs = new List<byte>();
        for (int y = Math.Max(0, cy - r); y <= Math.Min(image.Height - 1, cy + r); y++)
            for (int x = Math.Max(0, cx - r); x <= Math.Min(image.Width - 1, cx + r); x++)
            {
                // The picture was decoded as RedGreenBlue, so a pixel takes three bytes and rows
                // follow each other from the top.
                int p = (y * image.Width + x) * 3;
                rs.Add(image.Data[p]);
                gs.Add(image.Data[p + 1]);
                bs.Add(image.Data[p + 2]);
            }
        return (Mid(rs), Mid(gs), Mid(bs));

        static float Mid(List<byte> v)
        {
            v.Sort();
            return v[v.Count / 2] / 255f;
        }
    }

    private static bool TryParseSpec(string text, out (string name, string file, int x, int y) spec)
    {
        spec = default;
        // Splitting at the first '=' and the last '@' lets the file path contain either character.
        // In "a=b.png@3,4" they stand at 1 and 7; the test below demands a name and a file of at
        // least one character each.
        int eq = text.IndexOf('='), at = text.LastIndexOf('@');
        if (eq < 1 || at < eq + 2) return false;
        var xy = text[(at + 1)..].Split(',');
        if (xy.Length != 2
            || !int.TryParse(xy[0], NumberStyles.None, CultureInfo.InvariantCulture, out int x)
            || !int.TryParse(xy[1], NumberStyles.None, CultureInfo.InvariantCulture, out int y)) return false;
        string file = text[(eq + 1)..at];
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return false;
        spec = (text[..eq], file, x, y);
        return true;
    }

    private static bool TryRead(string file, out ImageResult image, out string why)
    {
        image = null!;
        why = "";
        string shown = JumpSchedule.Shown(file, 200);
        try
        {
            // The size is checked before the file is loaded, so an oversized one never reaches
            // memory. A missing file already throws here and is reported by the catch below.
            if (new FileInfo(file).Length > MaxFileBytes) { why = $"'{shown}' is over {MaxFileBytes >> 20} MB"; return false; }
            image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException or IndexOutOfRangeException)
        {
            why = $"cannot read '{shown}': {JumpSchedule.Shown(e.Message, 300)}";
            return false;
        }
    }

    /// <summary>
    /// Always throws; the int return type merely lets Run write "return Fail(...)" as a single
    /// statement.
    /// </summary>
    private static int Fail(TextWriter error, string message) => throw new ToolArgumentException(message);
}
