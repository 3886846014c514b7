/*
 * Runs the tool's audio command in process and checks its exit code, its two output streams and
 * the files it leaves. One test reads the header fields of a written WAV file at their fixed byte
 * offsets; the others cover a folder that cannot be made and wrong arguments, which both exit with
 * 2 and leave stdout empty. Files go to the system's temp folder and are removed in finally
 * blocks, so a failed check leaves nothing behind.
 */
using System.Buffers.Binary;
using Lumivane.Tools;

namespace Lumivane.Tests.Tools;

public class AudioExportTests
{
    /// <summary>
    /// Program.Run takes its writers as arguments, so the console is not touched and tests running
    /// side by side do not mix their output.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private static readonly string[] s_files =
    {
        "JumpSFX.wav", "PadSFX.wav", "OrbSFX.wav", "PortalSFX.wav", "DeathSFX.wav", "VictorySFX.wav", "TurnSFX.wav",
        "SynthwaveBGM_Tier_1.wav", "SynthwaveBGM_Tier_2.wav", "SynthwaveBGM_Tier_3.wav", "SynthwaveBGM_Tier_4.wav",
        "SynthwaveBGM_Tier_5.wav",
    };

    [Fact]
    public void Writes_the_twelve_sounds_as_16_bit_mono_wav_into_a_new_folder()
    {
        string root = Path.Combine(Path.GetTempPath(), "lumivane-audio-" + Guid.NewGuid().ToString("N"));
        // Two missing levels, so the command has to create the parents as well. Cleaning up
        // deletes root, which takes both.
        string folder = Path.Combine(root, "nested", "out");
        try
        {
            var (code, stdout, stderr) = Run("audio", "--out", folder);
            Assert.Equal(0, code);
            Assert.Equal("", stderr);
            Assert.Equal(s_files.Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            // The closing newline is trimmed first; otherwise Split would add an empty 14th entry.
            Assert.Equal(13, stdout.TrimEnd('\n').Split('\n').Length); // a header and one line per file

            var jump = File.ReadAllBytes(Path.Combine(folder, "JumpSFX.wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(jump, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(jump, 8, 4));
            // The RIFF size field leaves out the 8 bytes of the tag and of the field itself.
            Assert.Equal(jump.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(jump.AsSpan(4)));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(jump.AsSpan(20)));     // PCM
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(jump.AsSpan(22)));     // mono
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(jump.AsSpan(24)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(jump.AsSpan(34)));
            // 5292 samples of 2 bytes, which is 0.12 s at 44100 per second.
            Assert.Equal(5292 * 2, BinaryPrimitives.ReadInt32LittleEndian(jump.AsSpan(40)));
            Assert.Equal(0, BinaryPrimitives.ReadInt16LittleEndian(jump.AsSpan(44)));     // every effect rises from silence

            // Run again into the same folder: the files are replaced, nothing else appears.
            Assert.Equal(0, Run("audio", "--out", folder).code);
            Assert.Equal(s_files.Length, Directory.GetFiles(folder).Length);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_a_clear_error_with_exit_2()
    {
        // GetTempFileName creates the file, and no folder can be made below a file, so the command
        // fails on any platform.
        string file = Path.GetTempFileName();
        try
        {
            var (code, stdout, stderr) = Run("audio", "--out", Path.Combine(file, "sub"));
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            Assert.StartsWith("audio: cannot write the sound files into", stderr);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// A folder name of blanks is refused like a missing one.
    /// </summary>
    [Theory]
    [InlineData("audio")]
    [InlineData("audio", "--out")]
    [InlineData("audio", "--to", "x")]
    [InlineData("audio", "--out", " ")]
    public void Missing_or_wrong_arguments_print_usage_and_exit_2(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("usage:", stderr);
    }
}
