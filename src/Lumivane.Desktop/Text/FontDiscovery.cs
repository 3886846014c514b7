/*
 * Builds an ordered fallback chain of fonts by testing which glyphs each font file really has.
 * Discover wraps the host, which supplies the environment, folders and fontconfig access, in a
 * Search that serves a single run. Run starts the fontconfig questions on background tasks,
 * gathers Candidates from each source, picks faces role by role and pairs each pick with a bold
 * face through WithBold. The background tasks and the calling thread share the Search's concurrent
 * caches, so each path and face yields one OpenTypeFont instance, which SameFace relies on. Failed
 * sources shrink the result, and rejections of the user's font are reported in Problems.
 */
using System.Diagnostics;

namespace Lumivane.Desktop.Text;

/// <summary>
/// What font discovery may read from the machine. <see cref="ForThisMachine"/> is the real one; tests build their
/// own with a temporary folder and no fontconfig.
/// </summary>
public sealed class FontDiscoveryHost
{
    /// <summary>Reads an environment variable (only <c>LUMIVANE_FONT</c> is asked for).</summary>
    public Func<string, string?> GetEnvironmentVariable { get; init; } = _ => null;
    /// <summary>Folder of the executable; its <c>assets/fonts</c> is searched.</summary>
    public string? ExecutableDirectory { get; init; }
    /// <summary>System font folders, searched recursively, in order.</summary>
    public IReadOnlyList<string> SystemFolders { get; init; } = Array.Empty<string>();
    /// <summary>Asks fontconfig for the best file for a pattern: (path, face index) pairs, or none.</summary>
    public Func<string, IReadOnlyList<(string path, int face)>>? FontConfigMatch { get; init; }

    /// <summary>
    /// The folder order set here matters: IndexSystemFolders keeps the first file it meets for a
    /// name, so an earlier folder wins over a later one.
    /// </summary>
    public static FontDiscoveryHost ForThisMachine()
    {
        string home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        var folders = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            string windows = System.Environment.GetFolderPath(System.Environment.SpecialFolder.Fonts);
            folders.Add(string.IsNullOrEmpty(windows) ? @"C:\Windows\Fonts" : windows);
            string local = System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData);
            // Fonts installed for one user come after the shared folder, so a file present in both
            // is taken from the shared one.
            if (!string.IsNullOrEmpty(local)) folders.Add(Path.Combine(local, "Microsoft", "Windows", "Fonts"));
        }
        else
        {
            folders.AddRange(new[] { "/usr/share/fonts", "/usr/local/share/fonts" });
            // With an empty home, Path.Combine would return relative paths such as ".fonts", and
            // the search would depend on the working directory.
            if (!string.IsNullOrEmpty(home))
            {
                folders.Add(Path.Combine(home, ".local", "share", "fonts"));
                folders.Add(Path.Combine(home, ".fonts"));
                if (OperatingSystem.IsMacOS()) folders.Add(Path.Combine(home, "Library", "Fonts"));
            }
            // These are added on Linux too; a folder that does not exist is skipped when the index
            // is built.
            folders.AddRange(new[] { "/Library/Fonts", "/System/Library/Fonts" });
        }
        // The delegate holds a single FcMatch instance, so its off switch applies to every
        // question asked through this host.
        return new FontDiscoveryHost
        {
            GetEnvironmentVariable = System.Environment.GetEnvironmentVariable,
            ExecutableDirectory = AppContext.BaseDirectory,
            SystemFolders = folders,
            FontConfigMatch = OperatingSystem.IsWindows() ? null : new FcMatch().Run,
        };
    }

    /// <summary>Runs <c>fc-match</c> with an argument list (never through a shell); no fontconfig gives no answer.
    /// One failure or time-out turns it off for the rest of the search, so a stuck fontconfig costs 3 s once.</summary>
    private sealed class FcMatch
    {
        private volatile bool _off; // asked from several threads at once

        public IReadOnlyList<(string, int)> Run(string pattern)
        {
            if (_off) return Array.Empty<(string, int)>();
            var found = RunOnce(pattern, out bool failed);
            _off |= failed;
            return found;
        }
    }

    private static IReadOnlyList<(string, int)> RunOnce(string pattern, out bool failed)
    {
        // Failure is assumed until the process has ended and its output has been read, so each
        // earlier return and the catch below report it without setting the flag again.
        failed = true;
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            // Asks for one "path|index" line per font; the doubled backslash hands fc-match a
            // literal \n, which it expands itself.
            info.ArgumentList.Add("--format=%{file}|%{index}\\n");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process == null) return Array.Empty<(string, int)>();
            // Both pipes are drained while the process runs. A child that fills an unread pipe
            // blocks, never exits, and would look like a time-out.
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                // The process may end between the time-out and Kill; the exception for that is
                // ignored, and the question still counts as failed.
                try { process.Kill(); } catch (InvalidOperationException) { }
                return Array.Empty<(string, int)>();
            }
            // The exit of the process does not prove that its output has been read to the end, so
            // this wait has a limit of its own.
            if (!output.Wait(1000)) return Array.Empty<(string, int)>();
            // fc-match is known to work from here on: a non-zero exit code gives an empty answer
            // to this pattern but does not turn later questions off.
            failed = false;
            if (process.ExitCode != 0) return Array.Empty<(string, int)>();
            var found = new List<(string, int)>();
            foreach (var line in output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // The last bar is the separator, so a path that contains one stays whole:
                // "/f/a.ttc|2" gives "/f/a.ttc" and face 2. Lines with no bar or an empty path are
                // dropped.
                int bar = line.LastIndexOf('|');
                if (bar <= 0) continue;
                // An index that does not parse becomes face 0. The mask keeps the low 16 bits, so
                // 65538 (0x10002) becomes face 2.
                int face = int.TryParse(line.AsSpan(bar + 1), out int f) ? f & 0xFFFF : 0; // variable-font instances live in the upper bits
                found.Add((line[..bar], face));
            }
            return found;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return Array.Empty<(string, int)>(); // fontconfig is not installed: the folders are searched instead
        }
    }
}

/// <summary>One font of the chain with its bold partner when the system has one.</summary>
public sealed class FontChoice
{
    public required string Role { get; init; }
    public required OpenTypeFont Regular { get; init; }
    public required string RegularPath { get; init; }
    /// <summary>
    /// Null when FindBold found no match, and also when Regular is itself bold, because WithBold
    /// does not search then.
    /// </summary>
    public OpenTypeFont? Bold { get; init; }
    public string? BoldPath { get; init; }

    public override string ToString() =>
        $"{Role}: {Regular} ({Path.GetFileName(RegularPath)})" + (Bold != null ? $" + {Bold} ({Path.GetFileName(BoldPath)})" : ", bold synthesised");
}

/// <summary>The fonts the service draws with, in the order they are asked for a code point.</summary>
public sealed class FontSelection
{
    public IReadOnlyList<FontChoice> Chain { get; init; } = Array.Empty<FontChoice>();
    /// <summary>Why fonts that were asked for are not used (a bad <c>LUMIVANE_FONT</c>, say).</summary>
    public IReadOnlyList<string> Problems { get; init; } = Array.Empty<string>();
}

/// <summary>
/// Finds the fonts: <c>LUMIVANE_FONT</c>, then <c>assets/fonts</c> beside the executable, then the system's fonts
/// through fontconfig and the usual folders. Fills four roles: a sans face for Latin and Cyrillic (with its bold),
/// a second sans when the first lacks Cyrillic, symbol faces for the arrows and pictographs the game writes, and a
/// CJK face for Japanese signs. Missing roles are fine; an empty chain means raylib's built-in font.
/// </summary>
public static class FontDiscovery
{
    public const string FontVariable = "LUMIVANE_FONT";

    private const long MaxFontBytes = 128L * 1024 * 1024;
    /// <summary>
    /// Counts every file met below one system folder, fonts or not, and starts again for the next
    /// folder.
    /// </summary>
    private const int MaxFilesPerFolder = 40000;

    private static readonly int[] LatinProbe = "AZaz09".Select(c => (int)c).ToArray();
    /// <summary>
    /// Ё and ё lie outside the contiguous А to я range in Unicode, so a face with that range alone
    /// does not pass.
    /// </summary>
    private static readonly int[] CyrillicProbe = "АБЖЯабжяЁё".Select(c => (int)c).ToArray();
    private static readonly int[] CjkProbe = { 0x685C, 0x5BCC, 0x58EB, 0x3042, 0x30A2 }; // 桜 富 士 あ ア

    /// <summary>Symbols and pictographs the game writes; a symbol face earns its place by covering one the chain lacks.</summary>
    internal static readonly int[] SymbolProbe =
    {
        0x2192, 0x2190, 0x2194, 0x25B6, 0x25C0, 0x25B2, 0x2715, 0x2714, 0x275A, 0x21BB, 0x266F, 0x266D, 0x2699,
        0x26A1, 0x26A0, 0x2022, 0x26E9, 0x1F5FA, 0x1F3E0, 0x1F50A, 0x1F507, 0x1F513, 0x1F512, 0x1F3C1,
    };

    // File names tried in the system folders, best first (lower case).
    private static readonly string[] SansFiles =
    {
        "dejavusans.ttf", "notosans-regular.ttf", "notosans-regular.otf", "liberationsans-regular.ttf",
        "notosansui-regular.ttf", "segoeui.ttf", "arial.ttf", "opensans-regular.ttf", "roboto-regular.ttf",
        "ubuntu-r.ttf", "freesans.ttf", "cantarell-regular.otf", "verdana.ttf", "tahoma.ttf", "helvetica.ttc",
        "arial unicode.ttf",
    };
    /// <summary>
    /// Order matters here because Run stops after three symbol faces. A name also listed in
    /// SansFiles does no harm: a face already in the chain is skipped.
    /// </summary>
    private static readonly string[] SymbolFiles =
    {
        "notosanssymbols2-regular.ttf", "notosanssymbols-regular.ttf", "symbola.ttf", "symbola_hint.ttf",
        "seguisym.ttf", "seguiemj.ttf", "apple symbols.ttf", "dejavusans.ttf", "freeserif.ttf",
    };
    /// <summary>
    /// Several of these are collections, which is why Run asks FacesOf to put their Japanese faces
    /// first.
    /// </summary>
    private static readonly string[] CjkFiles =
    {
        "notosanscjk-regular.ttc", "notosanscjkjp-regular.otf", "notosansjp-regular.otf", "notosansjp-regular.ttf",
        "notosanscjksc-regular.otf", "sourcehansans-regular.ttc", "sourcehansansjp-regular.otf",
        "droidsansfallbackfull.ttf", "droidsansfallback.ttf", "yugothm.ttc", "yugothr.ttc", "meiryo.ttc",
        "msgothic.ttc", "ipagp.ttf", "ipag.ttf", "takaopgothic.ttf", "vl-gothic-regular.ttf", "wqy-microhei.ttc",
        "wqy-zenhei.ttc", "ヒラギノ角ゴシック w3.ttc", "hiragino sans gb.ttc", "msyh.ttc", "arialuni.ttf",
    };

    /// <summary>
    /// Nothing is cached between calls: each one makes a new Search, reads the files again and
    /// returns new font instances.
    /// </summary>
    public static FontSelection Discover(FontDiscoveryHost host)
    {
        var search = new Search(host);
        return search.Run();
    }

    private sealed class Search
    {
        private readonly FontDiscoveryHost _host;
        // Files and faces are read once, by whichever thread asks first.
        private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), Lazy<OpenTypeFont?>> _loaded = new();
        /// <summary>
        /// GetOrAdd may build two Lazy objects when threads race, but it stores one, and that one
        /// reads the file once. A null result is kept as well, so a file that failed is not tried
        /// again.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<byte[]?>> _files = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by the exact pattern text; Ask finds an early answer only when it is given the
        /// same string.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<IReadOnlyList<(string path, int face)>>> _asked = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled by Run and UserFont on the calling thread, never by the background tasks, so a
        /// plain list is enough.
        /// </summary>
        private readonly List<string> _problems = new();
        private Dictionary<string, string>? _systemIndex;

        public Search(FontDiscoveryHost host) => _host = host;

        public FontSelection Run()
        {
            var chain = new List<FontChoice>();
            var candidates = new List<Candidate>();

            // Each fontconfig question is a process of its own: ask the fixed ones all at once, and read the files
            // they name meanwhile. The default sans's answer asks after its bold as soon as its family is known.
            AskAhead("sans-serif", boldToo: true);
            // These strings must stay identical to the ones passed to FontConfig further down. A
            // differing one would miss its early answer and start a second process while Run
            // waits.
            foreach (var pattern in new[] { "sans-serif:charset=1f50a", "sans-serif:charset=26a1", "sans-serif:lang=ja" })
                AskAhead(pattern, boldToo: false);

            // 1. The user's own font comes first whatever it covers.
            var userFont = UserFont();
            if (userFont != null) candidates.Add(userFont);

            // 2. Fonts shipped with the game.
            foreach (var path in AssetFonts()) candidates.AddRange(FacesOf(path, "assets"));

            // 3. The system's default sans, as fontconfig sees it, then the well-known files.
            candidates.AddRange(FontConfig("sans-serif", "system"));
            // The listed files extend fontconfig's answers instead of replacing them. The picks
            // below take the first match, so list position is priority: assets, then fontconfig,
            // then these names in order.
            foreach (var name in SansFiles)
                if (SystemFile(name) is { } p) candidates.AddRange(FacesOf(p, "system"));

            Candidate? primary = null;
            if (userFont != null)
            {
                // The user's font is judged by Latin coverage alone; unlike the other candidates
                // it may be bold, italic or monospaced.
                if (Covers(userFont.Font, LatinProbe)) primary = userFont;
                else _problems.Add($"{FontVariable} font {userFont.Font} lacks basic Latin letters; it is not used");
            }
            primary ??= candidates.FirstOrDefault(c => c != userFont && IsText(c.Font) && Covers(c.Font, LatinProbe));
            // Without a primary face the text and Cyrillic roles stay empty, but the symbol and
            // Japanese steps still run and may fill the chain.
            if (primary != null)
            {
                chain.Add(WithBold(primary, "text"));
                if (!Covers(primary.Font, CyrillicProbe))
                {
                    var cyrillic = candidates.FirstOrDefault(c => c != primary && IsText(c.Font) && Covers(c.Font, CyrillicProbe));
                    if (cyrillic != null) chain.Add(WithBold(cyrillic, "cyrillic"));
                }
            }

            // 4. Symbols: any face that draws a symbol the chain still lacks.
            var symbolCandidates = new List<Candidate>();
            symbolCandidates.AddRange(candidates.Where(c => c.Source == "assets"));
            // Both code points asked for here, 1F50A and 26A1, are in SymbolProbe, so a face that
            // really has one can pass the test below if the chain still lacks it.
            symbolCandidates.AddRange(FontConfig("sans-serif:charset=1f50a", "system"));
            symbolCandidates.AddRange(FontConfig("sans-serif:charset=26a1", "system"));
            foreach (var name in SymbolFiles)
                if (SystemFile(name) is { } p) symbolCandidates.AddRange(FacesOf(p, "system"));
            int symbolFaces = 0;
            foreach (var c in symbolCandidates)
            {
                if (symbolFaces == 3) break;
                if (chain.Any(k => SameFace(k, c)) || c.Font.IsItalic) continue;
                // The chain grows inside this loop, so each face is measured against those just
                // added. If the chain lacks only U+26A0, a face with that glyph is taken, and a
                // later face with the same symbols is skipped.
                if (!SymbolProbe.Any(cp => c.Font.HasGlyph(cp) && !chain.Any(k => k.Regular.HasGlyph(cp)))) continue;
                chain.Add(WithBold(c, "symbols"));
                symbolFaces++;
            }

            // 5. Japanese: the first face with the kanji and kana of the signs.
            var cjkCandidates = new List<Candidate>();
            cjkCandidates.AddRange(candidates.Where(c => c.Source == "assets"));
            cjkCandidates.AddRange(FontConfig("sans-serif:lang=ja", "system"));
            foreach (var name in CjkFiles)
                if (SystemFile(name) is { } p) cjkCandidates.AddRange(FacesOf(p, "system", preferJapanese: true));
            var cjk = cjkCandidates.FirstOrDefault(c => !c.Font.IsItalic && Covers(c.Font, CjkProbe));
            // One face of the chain must cover all five probe characters to make this one
            // unnecessary; coverage spread over several faces does not count.
            if (cjk != null && !chain.Any(k => SameFace(k, cjk) || Covers(k.Regular, CjkProbe)))
                chain.Add(WithBold(cjk, "cjk"));

            return new FontSelection { Chain = chain, Problems = _problems };
        }

        // --- sources ---

        private Candidate? UserFont()
        {
            string? value = _host.GetEnvironmentVariable(FontVariable);
            // A blank value counts as not set and is not reported; each rejection after this point
            // adds a problem.
            if (string.IsNullOrWhiteSpace(value)) return null;
            string path;
            // A relative path is resolved against the current directory, so the messages below
            // name the full path.
            try { path = Path.GetFullPath(value.Trim()); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                _problems.Add($"{FontVariable} is not a usable path");
                return null;
            }
            string ext = Path.GetExtension(path).ToLowerInvariant();
            // Collections are refused for the user's font although HasFontExtension accepts them
            // elsewhere.
            if (ext is not (".ttf" or ".otf"))
            {
                _problems.Add($"{FontVariable} must name a .ttf or .otf file: {path}");
                return null;
            }
            // Checked before any read, so a path that names a folder or a device is turned away
            // without being opened.
            if (!IsRegularFile(path))
            {
                _problems.Add($"{FontVariable} names no readable font file: {path}");
                return null;
            }
            // FacesOf is lazy, and ToList makes it load the file here. An empty list covers a file
            // that is too large, too short or not parseable.
            var faces = FacesOf(path, "user").ToList();
            if (faces.Count == 0)
            {
                _problems.Add($"{FontVariable} file is not a usable font: {path}");
                return null;
            }
            return faces[0];
        }

        private IEnumerable<string> AssetFonts()
        {
            if (string.IsNullOrEmpty(_host.ExecutableDirectory)) return Array.Empty<string>();
            string dir = Path.Combine(_host.ExecutableDirectory, "assets", "fonts");
            try
            {
                if (!Directory.Exists(dir)) return Array.Empty<string>();
                // Subfolders are not searched. Ordinal order makes the pick independent of how the
                // file system lists the folder, and ToList runs the enumeration inside the try so
                // that its errors are caught here.
                return Directory.EnumerateFiles(dir)
                    .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf")
                    .Order(StringComparer.Ordinal)
                    .ToList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Array.Empty<string>();
            }
        }

        /// <summary>
        /// Asks fontconfig on a pool thread and loads the fonts it names, so that FontConfig later
        /// finds both the answer and the parsed faces waiting. Does nothing when the host has no
        /// fontconfig.
        /// </summary>
        private void AskAhead(string pattern, bool boldToo)
        {
            if (_host.FontConfigMatch is not { } match) return;
            _asked.TryAdd(pattern, Task.Run(() =>
            {
                var found = match(pattern);
                foreach (var (path, face) in found)
                {
                    if (!HasFontExtension(path) || Load(path, face) is not { } font) continue;
                    // The bold question is registered before this task returns its answer, so
                    // anyone who has waited for the sans answer finds the bold one in _asked. Its
                    // text must match the pattern FindBold builds. Passing false for boldToo ends
                    // the chain of questions.
                    if (boldToo && font.FamilyName.Length > 0) AskAhead($"{EscapeFontConfig(font.FamilyName)}:bold", boldToo: false);
                }
                return found;
            }));
        }

        /// <summary>
        /// Waits for the early task if the pattern has one, otherwise asks on the calling thread.
        /// The null-forgiving call relies on FontConfig having checked the delegate first.
        /// </summary>
        private IReadOnlyList<(string path, int face)> Ask(string pattern) =>
            _asked.TryGetValue(pattern, out var early) ? early.GetAwaiter().GetResult() : _host.FontConfigMatch!(pattern);

        private IEnumerable<Candidate> FontConfig(string pattern, string source)
        {
            if (_host.FontConfigMatch == null) yield break;
            foreach (var (path, face) in Ask(pattern))
            {
                // Fontconfig also lists formats this code does not load, such as bitmap fonts, so
                // the extension is checked before the file is read.
                if (!HasFontExtension(path)) continue;
                var font = Load(path, face);
                if (font != null) yield return new Candidate(path, face, font, source);
            }
        }

        /// <summary>
        /// The name must already be lower case: index keys are lowered and compared ordinally, so
        /// "Arial.ttf" would never be found. The first call walks all the system folders.
        /// </summary>
        private string? SystemFile(string lowerName)
        {
            _systemIndex ??= IndexSystemFolders();
            return _systemIndex.TryGetValue(lowerName, out var path) ? path : null;
        }

        private Dictionary<string, string> IndexSystemFolders()
        {
            var index = new Dictionary<string, string>(StringComparer.Ordinal);
            // Naming only System replaces the default, which also skips Hidden. Hidden entries,
            // which on Unix include names starting with a dot, are therefore searched.
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = true,
                IgnoreInaccessible = true,
                MaxRecursionDepth = 6,
                AttributesToSkip = FileAttributes.System,
            };
            foreach (var folder in _host.SystemFolders)
            {
                // The try is inside the loop, so an error ends the walk of one folder, keeps what
                // it had indexed and moves on to the next.
                try
                {
                    if (!Directory.Exists(folder)) continue;
                    int seen = 0;
                    foreach (var file in Directory.EnumerateFiles(folder, "*", options))
                    {
                        if (++seen > MaxFilesPerFolder) break;
                        if (!HasFontExtension(file)) continue;
                        // The first file with a name stays: with "Arial.ttf" in two folders, the
                        // one from the earlier folder is returned for "arial.ttf".
                        index.TryAdd(Path.GetFileName(file).ToLowerInvariant(), file);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
                {
                    // an unreadable folder is simply not searched
                }
            }
            return index;
        }

        /// <summary>The faces of a file; for a collection the Japanese face first when asked.</summary>
        private IEnumerable<Candidate> FacesOf(string path, string source, bool preferJapanese = false)
        {
            var data = Read(path);
            if (data == null) yield break;
            int count = OpenTypeFont.FaceCount(data);
            var faces = new List<Candidate>();
            // At most 16 faces are tried. Each candidate keeps its index within the file, so a
            // face that fails to load does not shift the numbers of those after it.
            for (int i = 0; i < Math.Min(count, 16); i++)
            {
                var font = Load(path, i);
                if (font != null) faces.Add(new Candidate(path, i, font, source));
            }
            // OrderBy is stable, so only the Japanese faces move: families ending in KR, JP, SC
            // come out as JP, KR, SC.
            if (preferJapanese)
                faces = faces.OrderBy(f => f.Font.FamilyName.Contains("JP", StringComparison.Ordinal)
                                           || f.Font.FamilyName.Contains("Japan", StringComparison.OrdinalIgnoreCase) ? 0 : 1).ToList();
            foreach (var f in faces) yield return f;
        }

        private FontChoice WithBold(Candidate regular, string role)
        {
            var bold = regular.Font.IsBold ? null : FindBold(regular);
            return new FontChoice
            {
                Role = role,
                Regular = regular.Font,
                RegularPath = regular.Path,
                Bold = bold?.Font,
                BoldPath = bold?.Path,
            };
        }

        /// <summary>The bold face of the same family: fontconfig's answer, else a "bold" file beside the regular one.</summary>
        private Candidate? FindBold(Candidate regular)
        {
            string family = regular.Font.FamilyName;
            // The family name is the only link between a regular face and its bold, so without one
            // there is nothing to match.
            if (family.Length == 0) return null;
            // The weight limit keeps the heaviest cuts out: a bold face of weight 700 fits, one of
            // 900 does not.
            bool Fits(Candidate c) =>
                c.Font.IsBold && !c.Font.IsItalic && c.Font.WeightClass <= 800 &&
                string.Equals(c.Font.FamilyName, family, StringComparison.OrdinalIgnoreCase);

            // Only fonts found on the system are looked up through fontconfig; the user's and the
            // game's fonts are paired with files from their own folder. Fontconfig answers with
            // its closest match even for another family, hence Fits, and a misfit falls through to
            // the folder search.
            if (regular.Source == "system")
            {
                foreach (var c in FontConfig($"{EscapeFontConfig(family)}:bold", "system"))
                    if (Fits(c)) return c;
            }
            string? dir = Path.GetDirectoryName(regular.Path);
            if (dir == null) return null;
            try
            {
                int tried = 0;
                // Sorting comes before the cut at 2000, so the same files are considered on each
                // run.
                foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal).Take(2000))
                {
                    string name = Path.GetFileNameWithoutExtension(file);
                    if (!HasFontExtension(file) || !name.Contains("bold", StringComparison.OrdinalIgnoreCase)) continue;
                    // Slanted faces are dropped by file name before they are read, so they do not
                    // use up the limit of eight below.
                    if (name.Contains("italic", StringComparison.OrdinalIgnoreCase) || name.Contains("oblique", StringComparison.OrdinalIgnoreCase)) continue;
                    // A bold partner for the user's font obeys the same file type rule as the font
                    // itself.
                    if (regular.Source == "user" && Path.GetExtension(file).ToLowerInvariant() is not (".ttf" or ".otf")) continue;
                    // Limits how many files are opened, not how many are listed: only names that
                    // passed the filters above are counted.
                    if (++tried > 8) break;
                    foreach (var c in FacesOf(file, regular.Source, preferJapanese: true))
                        if (Fits(c)) return c;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            return null;
        }

        // --- files ---

        private OpenTypeFont? Load(string path, int face) =>
            _loaded.GetOrAdd((path, face), key => new Lazy<OpenTypeFont?>(() =>
            {
                // The bytes come from the file cache, so the faces of one collection share a
                // single array. A face that fails to load is remembered as null.
                var data = Read(key.Item1);
                return data != null && OpenTypeFont.TryLoad(data, key.Item2, out var f, out _) ? f : null;
            })).Value;

        private byte[]? Read(string path) => _files.GetOrAdd(path, p => new Lazy<byte[]?>(() => ReadFile(p))).Value;

        private static byte[]? ReadFile(string path)
        {
            var data = Lumivane.Engine.BoundedFile.Read(path, MaxFontBytes).Bytes;
            // Files of 12 bytes or fewer count as unreadable, so neither FaceCount nor TryLoad is
            // handed one.
            return data is { Length: > 12 } ? data : null;
        }

        /// <summary>
        /// Any access error counts as "no", so a file that may not be inspected is reported the
        /// same way as a missing one.
        /// </summary>
        private static bool IsRegularFile(string path)
        {
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) return false;
                // A link is fine when it ends at a regular file (fontconfig folders are full of them).
                if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo { Exists: true }) return false;
                return (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) == 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Colon, hyphen and comma have a meaning in fontconfig patterns, so "Foo-Bar" must become
    /// "Foo\-Bar". Backslashes are escaped first; done last, that step would double the ones just
    /// added.
    /// </summary>
    private static string EscapeFontConfig(string family) =>
        family.Replace("\\", "\\\\").Replace(":", "\\:").Replace("-", "\\-").Replace(",", "\\,");

    /// <summary>
    /// Source steers later steps: "assets" faces are considered again for symbols and Japanese,
    /// "system" faces may ask fontconfig for their bold, and "user" restricts the file types of the
    /// bold.
    /// </summary>
    private sealed record Candidate(string Path, int Face, OpenTypeFont Font, string Source);

    /// <summary>
    /// Comparing references works because Load returns the same instance for the same path and face
    /// throughout a search.
    /// </summary>
    private static bool SameFace(FontChoice choice, Candidate c) => ReferenceEquals(choice.Regular, c.Font);

    private static bool HasFontExtension(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc" or ".otc";

    /// <summary>
    /// Accepts upright faces of normal weight for running text: weight 400 passes, 600 does not.
    /// Monospaced families are recognised by name only.
    /// </summary>
    private static bool IsText(OpenTypeFont f) =>
        !f.IsBold && !f.IsItalic && f.WeightClass is >= 300 and <= 550 &&
        !f.FamilyName.Contains("Mono", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Each code point must have a glyph, so one gap fails the face; an empty list is covered by
    /// any font.
    /// </summary>
    internal static bool Covers(OpenTypeFont f, int[] codepoints)
    {
        foreach (int cp in codepoints) if (!f.HasGlyph(cp)) return false;
        return true;
    }
}
