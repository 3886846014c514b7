/*
 * Checks how Resources turns a plain name into a texture read from a PNG in one folder, and what
 * happens when it can't. The loading tests write their files into a fresh TempFolder, mostly with
 * TinyPng, and hand Resources a Logger whose Lines show which misses were reported. A refused name
 * or a missing file gives null silently, while a file that can't be decoded gives null and one log
 * line. One test follows the images through GameBootstrap into a built level, and the last checks
 * how the folder itself is chosen.
 */
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Services;

public class ResourcesTests
{
    // 2 wide, 3 tall; each pixel's colour says where it sits in the file (top-down).
    private static (byte, byte, byte, byte) FilePixel(int x, int y) => ((byte)(10 + x), (byte)(100 + y), (byte)(x * 3 + y), (byte)(200 + y));

    /// <summary>
    /// The third channel, x * 3 + y, runs from 0 to 5 over the six pixels, so a swapped, mirrored
    /// or shifted pixel can't match by chance.
    /// </summary>
    [Fact]
    public void Loads_a_png_with_row_zero_at_the_bottom()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("UI_Icon_Play.png"), TinyPng.Encode(2, 3, FilePixel));
        var resources = new Resources(dir.Path, new Logger());

        var tex = resources.Load("UI_Icon_Play");

        Assert.NotNull(tex);
        Assert.Equal((2, 3), (tex!.width, tex.height));
        Assert.Equal("UI_Icon_Play", tex.name);
        Assert.True(tex.version > 0);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 2; x++)
            {
                // The file's last row becomes texture row 0. For example, texture pixel (1, 0)
                // must equal file pixel (1, 2), which is (11, 102, 5, 202).
                var (r, g, b, a) = FilePixel(x, 2 - y);
                var p = tex.GetPixel32(x, y);
                Assert.Equal((r, g, b, a), (p.r, p.g, p.b, p.a));
            }
        // Same compares references, so a second load has to return the first texture object and
        // not an equal copy.
        Assert.Same(tex, resources.Load("UI_Icon_Play"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("..")]
    [InlineData("sub/inner")]
    [InlineData("sub\\inner")]
    [InlineData("outside.png")]
    [InlineData("/abs")]
    [InlineData("C:outside")]
    [InlineData(" outside")]
    [InlineData("")]
    public void Names_that_are_not_plain_file_names_are_refused(string name)
    {
        using var dir = new TempFolder();
        var assets = Directory.CreateDirectory(dir.File("assets")).FullName;
        // Real images wherever a path-like name could reach.
        var png = TinyPng.Encode(1, 1, (_, _) => (1, 2, 3, 4));
        File.WriteAllBytes(dir.File("outside.png"), png);
        File.WriteAllBytes(Path.Combine(assets, "outside.png"), png);
        // The name "outside.png" would find a file whether it were used as it stands or had ".png"
        // added, so null can only mean that the name itself was refused.
        File.WriteAllBytes(Path.Combine(assets, "outside.png.png"), png);
        Directory.CreateDirectory(Path.Combine(assets, "sub"));
        File.WriteAllBytes(Path.Combine(assets, "sub", "inner.png"), png);
        var log = new Logger();

        Assert.Null(new Resources(assets, log).Load(name));
        // A refusal is silent, unlike a failed decode.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Missing_images_are_absent_without_a_log_line()
    {
        using var dir = new TempFolder();
        var log = new Logger();
        Assert.Null(new Resources(dir.Path, log).Load("TitleScreen_Art"));
        // A folder that doesn't exist, and no folder at all on the next line, must behave like an
        // empty folder and not throw.
        Assert.Null(new Resources(Path.Combine(dir.Path, "no-such-folder"), log).Load("TitleScreen_Art"));
        Assert.Null(new Resources().Load("TitleScreen_Art"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The contents are bytes with no PNG signature, a valid signature cut off after the first
    /// chunk's length, and an empty file.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    [InlineData(new byte[0])]
    public void A_broken_image_is_absent_and_logged_once(byte[] content)
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("Tex_LaserPillar.png"), content);
        var log = new Logger();
        var resources = new Resources(dir.Path, log);

        Assert.Null(resources.Load("Tex_LaserPillar"));
        Assert.Null(resources.Load("Tex_LaserPillar")); // the miss is remembered
        Assert.Single(log.Lines);
        Assert.Contains("Tex_LaserPillar", log.Lines[0]);
    }

    [Fact]
    public void A_truncated_png_is_absent()
    {
        using var dir = new TempFolder();
        // Half of this file reaches past the 33 bytes of signature and IHDR chunk but ends inside
        // IDAT. The size can therefore be read, and the failure only shows up in the pixel data.
        var full = TinyPng.Encode(16, 16, (x, y) => ((byte)x, (byte)y, 0, 255));
        File.WriteAllBytes(dir.File("Tex_Fire_Spritesheet.png"), full[..(full.Length / 2)]);
        var log = new Logger();

        Assert.Null(new Resources(dir.Path, log).Load("Tex_Fire_Spritesheet"));
        Assert.Single(log.Lines);
    }

    /// <summary>A striped sample picture for the neon spike surface, so it is plain to see on screen.</summary>
    internal static byte[] SampleSpikeImage() =>
        TinyPng.Encode(32, 32, (x, y) => ((x + y) / 4 % 2 == 0 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)20, (byte)120, (byte)255, (byte)255)));

    [Fact]
    public void Images_in_the_assets_folder_reach_the_level_and_a_broken_one_is_skipped_with_one_line()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File(Lumivane.Gameplay.SimpleTrackBuilder.SpikeTextureName + ".png"), SampleSpikeImage());
        // This file exists but can't be decoded, so the pad takes the logged path and not the
        // silent one for missing images.
        File.WriteAllBytes(dir.File(Lumivane.Gameplay.SimpleTrackBuilder.PadTextureName + ".png"), "not a picture"u8.ToArray());
        // Set LUMIVANE_WRITE_SAMPLE_ASSETS to a folder to get the same sample for a look in the game.
        if (System.Environment.GetEnvironmentVariable("LUMIVANE_WRITE_SAMPLE_ASSETS") is { Length: > 0 } sampleOut)
        {
            Directory.CreateDirectory(sampleOut);
            File.WriteAllBytes(Path.Combine(sampleOut, Lumivane.Gameplay.SimpleTrackBuilder.SpikeTextureName + ".png"), SampleSpikeImage());
        }
        var log = new Logger();
        // Resources is set before Start and LoadLevel run, so the level is built with this
        // folder's images. World and Resources share one log, which lets the last assertion count
        // lines from both.
        var world = new World(null, log) { Resources = new Resources(dir.Path, log) };

        var scene = Lumivane.Core.GameBootstrap.Start(world);
        scene.Manager.LoadLevel(1);

        var spike = scene.TrackBuilder.transform.Find("Spike_Z24")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.NotNull(spike.mainTexture);
        Assert.Equal((32, 32), (spike.mainTexture!.width, spike.mainTexture.height));
        var pad = scene.TrackBuilder.transform.Find("JumpPad_Z100")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // The pad still gets its object and material, only without a texture, so a bad image
        // doesn't stop the level from being built.
        Assert.Null(pad.mainTexture);
        // The filter counts only lines naming the pad texture, so other messages logged while the
        // level starts don't matter.
        Assert.Single(log.Lines, l => l.Contains(Lumivane.Gameplay.SimpleTrackBuilder.PadTextureName, StringComparison.Ordinal));
    }

    /// <summary>
    /// A variable that is set wins even when the folder beside the program is absent. An empty
    /// variable counts as unset, and with neither source the result is null.
    /// </summary>
    [Theory]
    [InlineData("/from/env", true, "/from/env")]
    [InlineData("/from/env", false, "/from/env")]
    [InlineData(null, true, "/app/assets")]
    [InlineData("", true, "/app/assets")]
    [InlineData(null, false, null)]
    public void The_assets_folder_is_the_variable_then_the_folder_beside_the_program(string? variable, bool besideExists, string? expected)
    {
        // The variable lookup, program folder and existence check are all passed in, so the test
        // touches neither the real environment nor the disk. Separators are normalised because a
        // joined path may use backslashes.
        var folder = Resources.ResolveFolder(
            k => k == "LUMIVANE_ASSETS" ? variable : null,
            "/app",
            p => besideExists && p.Replace('\\', '/') == "/app/assets");

        Assert.Equal(expected, folder?.Replace('\\', '/'));
    }
}
