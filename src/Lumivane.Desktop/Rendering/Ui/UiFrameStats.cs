/*
 * Keeps four figures per interface frame in parallel arrays and prints their medians. Record fills
 * one slot and advances the shared frame count, which bounds what the summary reads. The arrays
 * are allocated up front, so recording only stores numbers.
 */
using System.Globalization;

namespace Lumivane.Desktop.Rendering.Ui;

/// <summary>--stats for the interface: its draws and submission time per frame, summarised as medians at exit.</summary>
public sealed class UiFrameStats
{
    private const int MaxFrames = 60 * 60 * 30;
    /// <summary>Frames in which new glyphs may still be going into the atlas.</summary>
    private const int WarmFrames = 60;
    private readonly TextWriter _out;
    private readonly double[] _ms = new double[MaxFrames];
    private readonly double[] _draws = new double[MaxFrames];
    private readonly double[] _elements = new double[MaxFrames];
    private readonly double[] _bytes = new double[MaxFrames];
    private int _frames;

    public UiFrameStats(TextWriter output) => _out = output;

    public void Record(in UiStats s)
    {
        // Later frames are dropped, so a long run is summarised by its first 108,000.
        if (_frames >= MaxFrames) return;
        _ms[_frames] = s.submitMilliseconds;
        _draws[_frames] = s.drawCalls;
        _elements[_frames] = s.elements;
        _bytes[_frames] = s.allocatedBytes;
        _frames++;
    }

    public void PrintSummary()
    {
        // With no frames Median would index -1.
        if (_frames == 0) return;
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stats summary: interface median {Median(_draws):F0} draw calls, {Median(_elements):F0} elements, submit {Median(_ms):F3} ms, allocated {Median(_bytes):F0} B ({Allocating()} frames allocating after the first {WarmFrames}; over {_frames} frames)"));
    }

    private int Allocating()
    {
        int n = 0;
        for (int i = WarmFrames; i < _frames; i++) if (_bytes[i] > 0) n++;
        return n;
    }

    private double Median(double[] values)
    {
        // Sorting a copy keeps _bytes in frame order, which Allocating needs after its median is
        // taken; slots not yet filled would add zeros.
        var copy = values.AsSpan(0, _frames).ToArray();
        Array.Sort(copy);
        // Four frames sorted as 1, 2, 4, 9 give (2 + 4) / 2 = 3.
        return _frames % 2 == 1 ? copy[_frames / 2] : (copy[_frames / 2 - 1] + copy[_frames / 2]) / 2;
    }
}
