/*
 * Checks which faces font discovery puts in its chain, and in what order, against a temporary
 * folder tree in place of the real machine. A test first writes font files with Put and, where
 * needed, sets an environment entry or a fontconfig callback. It then calls Discover, which hands
 * that state to FontDiscovery as its host, and asserts on the chain and the reported problems.
 * Whatever a test sets up must be in place before Discover runs, and disposing the machine deletes
 * the tree.
 */
using Lumivane.Desktop.Text;

namespace Lumivane.Tests.Desktop.Text;

/// <summary>A throwaway machine: an executable folder, a system font folder and an environment.</summary>
internal sealed class FontMachine : IDisposable
{
    /// <summary>
    /// Assets lies under "app" because Discover passes that folder as the executable's directory.
    /// Both font folders are created here, so they exist even when a test puts nothing in them.
    /// </summary>
    public FontMachine()
    {
        Root = Directory.CreateTempSubdirectory("lumivane-fonts-").FullName;
        Assets = Path.Combine(Root, "app", "assets", "fonts");
        System = Path.Combine(Root, "system");
        Directory.CreateDirectory(Assets);
        Directory.CreateDirectory(System);
    }

    public string Root { get; }
    public string Assets { get; }
    public string System { get; }
    public Dictionary<string, string> Environment { get; } = new();
    public Func<string, IReadOnlyList<(string, int)>>? FontConfig { get; set; }

    public string Put(string folder, string name, TestFont font) => Put(folder, name, font.Build());

    /// <summary>
    /// Creates the parent folder first, so a test can name one that does not exist yet, such as
    /// "mine". The returned path is what tests store in the environment or compare with
    /// RegularPath.
    /// </summary>
    public string Put(string folder, string name, byte[] data)
    {
        string path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// Variables come from the machine's own dictionary, never from the process: an unset name
    /// gives null, which is distinct from one set to the empty string. FontConfig is read at the
    /// time of the call and stays null unless a test sets it.
    /// </summary>
    public FontSelection Discover() => FontDiscovery.Discover(new FontDiscoveryHost
    {
        GetEnvironmentVariable = k => Environment.TryGetValue(k, out var v) ? v : null,
        ExecutableDirectory = Path.Combine(Root, "app"),
        SystemFolders = new[] { System },
        FontConfigMatch = FontConfig,
    });

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing the test; exceptions
        // other than IOException still surface.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public class FontDiscoveryTests
{
    /// <summary>
    /// Covers Latin and Cyrillic, so a single face can serve as the whole text font. Subfamily,
    /// flag and weight change together to keep the style data consistent.
    /// </summary>
    private static TestFont Sans(string family = "DejaVu Sans", bool bold = false) =>
        new TestFont { Family = family, Subfamily = bold ? "Bold" : "Book", Bold = bold, Weight = bold ? 700 : 400 }.WithLatin().WithCyrillic();

    [Fact]
    public void The_users_font_comes_first_with_its_bold_sibling()
    {
        using var m = new FontMachine();
        m.Put(m.System, "dejavusans.ttf", Sans());
        string mine = m.Put(Path.Combine(m.Root, "mine"), "Orbit-Regular.ttf", Sans("Orbit"));
        m.Put(Path.Combine(m.Root, "mine"), "Orbit-Bold.ttf", Sans("Orbit", bold: true));
        // Only the regular file is named, so the bold must be found from it.
        m.Environment[FontDiscovery.FontVariable] = mine;

        var chain = m.Discover().Chain;
        Assert.Equal("Orbit", chain[0].Regular.FamilyName);
        Assert.Equal(mine, chain[0].RegularPath);
        Assert.NotNull(chain[0].Bold);
        Assert.True(chain[0].Bold!.IsBold);
    }

    [Theory]
    [InlineData("missing.ttf")]          // no such file
    [InlineData("folder.ttf")]           // a directory
    [InlineData("notes.txt")]            // not a font extension
    [InlineData("garbage.ttf")]          // a .ttf that is not a font
    [InlineData("")]                     // set but empty: ignored quietly
    public void A_bad_user_font_is_reported_and_the_search_goes_on(string name)
    {
        using var m = new FontMachine();
        m.Put(m.System, "dejavusans.ttf", Sans());
        Directory.CreateDirectory(Path.Combine(m.Root, "folder.ttf"));
        // Holds a valid font, so its extension is the only reason to refuse it.
        m.Put(m.Root, "notes.txt", Sans());
        m.Put(m.Root, "garbage.ttf", "PK\u0003\u0004 this is a zip, not a font"u8.ToArray());
        m.Environment[FontDiscovery.FontVariable] = name.Length == 0 ? "" : Path.Combine(m.Root, name);

        var selection = m.Discover();
        Assert.Equal("DejaVu Sans", selection.Chain[0].Regular.FamilyName);
        if (name.Length == 0) Assert.Empty(selection.Problems);
        else Assert.Contains(selection.Problems, p => p.Contains(FontDiscovery.FontVariable));
    }

    [Fact]
    public void Fonts_shipped_with_the_game_beat_the_system_and_a_second_face_adds_cyrillic()
    {
        using var m = new FontMachine();
        // Latin only, which leaves Cyrillic for the system font to supply as the second entry.
        m.Put(m.Assets, "Neon.ttf", new TestFont { Family = "Neon" }.WithLatin());
        m.Put(m.System, "dejavusans.ttf", Sans());

        var chain = m.Discover().Chain;
        Assert.Equal(new[] { "Neon", "DejaVu Sans" }, chain.Take(2).Select(c => c.Regular.FamilyName));
        Assert.Equal("cyrillic", chain[1].Role);
        Assert.True(chain[1].Regular.HasGlyph('Ж'));
    }

    [Fact]
    public void Cjk_and_symbol_faces_join_only_for_what_the_chain_lacks()
    {
        using var m = new FontMachine();
        m.Put(m.System, "dejavusans.ttf", Sans().With(0x2192, 600)); // has → already
        // The Korean face is at index 0 and the Japanese at index 1, so simply taking a
        // collection's first face would fail the last assertion.
        m.Put(m.System, "NotoSansCJK-Regular.ttc", TestFont.Collection(
            new TestFont { Family = "Noto Sans CJK KR" }.WithLatin().WithKanji(),
            new TestFont { Family = "Noto Sans CJK JP" }.WithLatin().WithKanji()));
        // No other face here has U+1F512, so this one adds something to the chain.
        m.Put(m.System, "NotoSansSymbols2-Regular.ttf", new TestFont { Family = "Symbols Two" }.With(0x1F512, 900));
        m.Put(m.System, "Symbola.ttf", new TestFont { Family = "Arrows Only" }.With(0x2192, 900)); // nothing new
        // U+1F3C1 is also found nowhere else, so lack of new glyphs cannot be why this face is
        // left out; its missing outlines set it apart.
        m.Put(m.System, "seguiemj.ttf", new TestFont { Family = "Colour Emoji", Kind = TestFont.Outlines.None }.With(0x1F3C1, 900));

        var chain = m.Discover().Chain;
        var families = chain.Select(c => c.Regular.FamilyName).ToList();
        Assert.Contains("Symbols Two", families);
        Assert.DoesNotContain("Arrows Only", families);
        Assert.DoesNotContain("Colour Emoji", families);
        var cjk = Assert.Single(chain, c => c.Role == "cjk");
        Assert.Equal("Noto Sans CJK JP", cjk.Regular.FamilyName); // a collection offers its Japanese face first
    }

    [Fact]
    public void Fontconfig_answers_are_used_and_bad_ones_ignored()
    {
        using var m = new FontMachine();
        string elsewhere = m.Put(Path.Combine(m.Root, "fc"), "Cantarell-Regular.otf",
            new TestFont { Family = "Cantarell", Kind = TestFont.Outlines.Cff }.WithLatin().WithCyrillic());
        // The first answer names a file that was never written, so the search has to carry on to
        // the second. The system folder is empty, which leaves this callback as the only source of
        // Cantarell.
        m.FontConfig = pattern => pattern == "sans-serif"
            ? new[] { (Path.Combine(m.Root, "gone.ttf"), 0), (elsewhere, 0) }
            : Array.Empty<(string, int)>();

        var chain = m.Discover().Chain;
        Assert.Equal("Cantarell", chain[0].Regular.FamilyName);
        Assert.Null(chain[0].Bold); // no bold anywhere: it will be thickened
    }

    [Fact]
    public void No_font_anywhere_gives_an_empty_chain()
    {
        using var m = new FontMachine();
        // The extension passes for a font, so only reading the contents can rule it out.
        m.Put(m.System, "readme.ttf", "not a font"u8.ToArray());
        var selection = m.Discover();
        Assert.Empty(selection.Chain);
    }
}
