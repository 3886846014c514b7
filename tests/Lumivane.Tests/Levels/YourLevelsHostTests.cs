/*
 * Exercises the points where text and files enter from outside: the typed-character buffer, the
 * clipboard, the queue of dropped files and the command line. Each test feeds one of them ordinary
 * input, then input that is empty, oversized or failing, and expects a bounded, quiet result
 * rather than an exception. The objects are built fresh in each test, and the system clipboard is
 * replaced by delegates.
 */
using Lumivane.Desktop.Platform;
using Lumivane.Engine;

namespace Lumivane.Tests.Levels;

/// <summary>What YOUR LEVELS takes from the host: typed characters, the clipboard, dropped files and --level-file.</summary>
public class YourLevelsHostTests
{
    [Fact]
    public void Typed_characters_last_one_frame_drop_control_characters_and_stop_at_the_frames_room()
    {
        var world = new World();
        var input = world.Input;
        // Between the letters come four control characters and a lone surrogate, which must
        // vanish, and one code point above 0xFFFF, which must survive as a surrogate pair. The
        // text left is therefore four chars long.
        foreach (int c in new[] { 'a', 0x07, '\n', 0x7F, 0x85, 0xD800, 0x1F600, 'b' }) input.AddTypedChar(c);
        world.Step(1f / 60f);
        Assert.Equal("a\U0001F600b", input.typedChars.ToString());
        world.Step(1f / 60f);
        Assert.Equal(0, input.typedChars.Length);

        for (int i = 0; i < Input.MaxTypedPerFrame + 10; i++) input.AddTypedChar('x');
        world.Step(1f / 60f);
        Assert.Equal(Input.MaxTypedPerFrame, input.typedChars.Length);
        // A frame a binding or the field has taken shows nothing typed to anyone else.
        input.ConsumeFrame();
        Assert.Equal(0, input.typedChars.Length);
    }

    [Fact]
    public void The_clipboard_reads_bounded_and_a_failing_one_reads_as_empty()
    {
        var clipboard = new Clipboard();
        clipboard.SetText("code");
        Assert.Equal("code", clipboard.GetText());
        // One char over the limit gives an empty text, not a shortened one.
        clipboard.ReadSystem = () => new string('a', Clipboard.MaxChars + 1);
        Assert.Equal("", clipboard.GetText());
        // A read that throws also gives an empty text, although "code" was set earlier: the stored
        // text stands in when there is no system reader, not when the reader fails.
        clipboard.ReadSystem = () => throw new InvalidOperationException("no X selection owner");
        Assert.Equal("", clipboard.GetText());
        // The write error must not reach the caller, and the text must still be held so that it
        // can be read back below.
        clipboard.WriteSystem = _ => throw new InvalidOperationException("no display");
        clipboard.SetText("kept");
        clipboard.ReadSystem = null;
        Assert.Equal("kept", clipboard.GetText());
    }

    [Fact]
    public void Dropped_files_wait_in_order_within_a_bound()
    {
        var app = new Application();
        Assert.False(app.DropFile(""));
        for (int i = 0; i < Application.MaxPendingDrops; i++) Assert.True(app.DropFile($"/tmp/{i}.level"));
        Assert.False(app.DropFile("/tmp/one-too-many.level"));
        Assert.True(app.TryTakeDroppedFile(out string first));
        Assert.Equal("/tmp/0.level", first);
    }

    /// <summary>
    /// A refused command line may give no result object, hence the null-conditional read of the
    /// path. An empty name counts as a missing one, while a name holding a NUL character gets its
    /// own message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level-file", "mine.level" }, "mine.level", null)]
    [InlineData(new[] { "--level-file" }, null, "--level-file needs a level file")]
    [InlineData(new[] { "--level-file", "" }, null, "--level-file needs a level file")]
    [InlineData(new[] { "--level-file", "a\0b" }, null, "--level-file needs a file name")]
    public void The_command_line_takes_one_level_file(string[] args, string? path, string? error)
    {
        var c = CommandLine.Parse(args, out string? why);
        Assert.Equal(path, c?.LevelFilePath);
        if (error is null) Assert.Null(why);
        else Assert.StartsWith(error, why);
    }
}
