/*
 * Writes the shared set of synthesised sounds to disk and reports on each as a tab-separated row.
 * Run checks the arguments, makes the folder, then has WriteWav encode each sound and Describe
 * measure it. The measurements are taken from the float samples, not from the 16-bit data, so they
 * show overshoot that the encoder clamps away.
 */
using System.Globalization;
using System.Text;
using Lumivane.Audio;
using Lumivane.Core;

namespace Lumivane.Tools;

/// <summary>
/// Writes every synthesised sound as a 16-bit mono WAV file at 44100 Hz, named by its clip, so a person can
/// listen to them; prints each one's length and levels.
/// </summary>
internal static class AudioExport
{
    public static readonly ToolCommand Command = new("audio", "audio --out DIR",
        "write every synthesised sound as a 16-bit mono WAV file into DIR",
        "  writes the seven effects and the five tier loops as 16-bit mono 44100 Hz WAV files named by clip (DIR is\n" +
        "  made when missing) and prints each one's samples, length, peak, levels in dBFS and samples at full scale\n",
        Run);

    public static int Run(string[] args, TextWriter o, TextWriter error)
    {
        if (args.Length != 2 || args[0] != "--out" || string.IsNullOrWhiteSpace(args[1]))
            throw new ToolArgumentException("expected --out DIR");
        string folder = args[1];
        var sounds = ProceduralSounds.Shared;
        try
        {
            Directory.CreateDirectory(folder);
            o.WriteLine("file\tsamples\tseconds\tpeak\tpeak_dbfs\trms_dbfs\tfull_scale_samples");
            foreach (var sound in sounds.All)
            {
                string path = Path.Combine(folder, sound.Name + ".wav");
                // The file is closed before its row is printed, so a row stands for a finished
                // file. A failure midway leaves the earlier files and rows in place.
                using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
                    WriteWav(file, sound.Samples, SoundSynthesis.SampleRate);
                o.WriteLine(Describe(sound));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ToolArgumentException($"cannot write the sound files into '{JumpSchedule.Shown(folder, 200)}': {ToolFiles.Reason(e)}");
        }
        return 0;
    }

    private static string Describe(SynthesizedSound sound)
    {
        var s = sound.Samples;
        double peak = 0, sum = 0;
        int full = 0;
        foreach (float v in s)
        {
            double a = Math.Abs(v);
            peak = Math.Max(peak, a);
            sum += a * a;
            if (a >= 1.0) full++;
        }
        double rms = Math.Sqrt(sum / s.Length);
        // An amplitude of 0.5 gives -6.0. Silence fails x > 0 and prints -inf, as does the NaN
        // that 0/0 makes of an empty sound's RMS.
        static string Db(double x) => x > 0 ? (20 * Math.Log10(x)).ToString("F1", CultureInfo.InvariantCulture) : "-inf";
        return string.Join('\t', sound.Name + ".wav", s.Length.ToString(CultureInfo.InvariantCulture),
            (s.Length / (double)SoundSynthesis.SampleRate).ToString("F3", CultureInfo.InvariantCulture),
            peak.ToString("F4", CultureInfo.InvariantCulture), Db(peak), Db(rms), full.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A canonical 44-byte-header PCM WAV: one channel, 16 bits, samples clamped to −1..1.</summary>
    internal static void WriteWav(Stream stream, ReadOnlySpan<float> samples, int sampleRate)
    {
        const short channels = 1, bits = 16;
        int dataBytes = samples.Length * 2;
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file: 44 - 8 = 36, plus the data.
        // 22050 samples make 44100 data bytes, so 44136 here.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // The argument's type decides how many bytes BinaryWriter emits, so the 4-byte fields must
        // stay int and the 2-byte ones short.
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write(channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        w.Write("data"u8);
        w.Write(dataBytes);
        // The length is even, so both bytes of a sample land in the same flush.
        var buffer = new byte[Math.Min(dataBytes, 1 << 16)];
        int at = 0;
        foreach (float v in samples)
        {
            // NaN fails both range comparisons, so it has its own test and becomes silence.
            float c = v > 1f ? 1f : v < -1f ? -1f : float.IsNaN(v) ? 0f : v;
            // The scale is symmetric: -1 gives -32767, and 0.5 gives 16383.5, which rounds to the
            // even 16384.
            short q = (short)MathF.Round(c * 32767f);
            buffer[at++] = (byte)q;
            buffer[at++] = (byte)(q >> 8);
            if (at == buffer.Length)
            {
                w.Write(buffer, 0, at);
                at = 0;
            }
        }
        // Writes what is left since the last flush, which is nothing when the final sample filled
        // the buffer.
        w.Write(buffer, 0, at);
    }
}
