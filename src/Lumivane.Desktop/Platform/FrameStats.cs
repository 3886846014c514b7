using System.Diagnostics;
using System.Globalization;
using Lumivane.Desktop.Rendering;

namespace Lumivane.Desktop.Platform;

/// <summary>
/// --stats: frames per second, draw calls and the renderer's submission time, printed once a second and
/// summarised at exit: medians, and the frame pacing a player feels (the slow tail and the hitches).
/// Samples go into arrays sized up front, so measuring allocates nothing.
/// </summary>
public sealed class FrameStats
{
    private const int MaxFrames = 60 * 60 * 30;   // half an hour at 60 frames a second
    private const int MaxSeconds = 60 * 30;
    /// <summary>A frame this long is a visible stutter: half again over a 60 Hz frame, a missed refresh and more.</summary>
    public const double HitchMilliseconds = 25.0;

    private readonly TextWriter _out;
    private readonly double[] _frameMs = new double[MaxFrames];
    private readonly double[] _submitMs = new double[MaxFrames];
    private readonly double[] _drawCalls = new double[MaxFrames];
    private readonly double[] _triangles = new double[MaxFrames];
    private readonly double[] _staticTriangles = new double[MaxFrames];
    private readonly double[] _sceneMs = new double[MaxFrames];
    private readonly double[] _postMs = new double[MaxFrames];
    private readonly double[] _presentMs = new double[MaxFrames];
    private bool _gpu;
    private readonly double[] _fps = new double[MaxSeconds];
    private int _frames, _seconds;
    private long _secondStart = Stopwatch.GetTimestamp();
    private int _framesThisSecond;
    private double _submitThisSecond;
    private int _drawCallsLast;
    // Main-thread allocation from the end of the first second (start-up done) to the last full second.
    private long _allocAtFirstSecond = -1, _allocAtLastSecond;
    private int _framesAtFirstSecond, _framesAtLastSecond;
    // Processor time of every thread (the game's and the software rasteriser's) over the same span: the work a
    // frame costs, which a busy shared machine changes far less than it changes the wall time.
    private TimeSpan _cpuAtFirstSecond, _cpuAtLastSecond;

    public FrameStats(TextWriter output) => _out = output;

    /// <summary>One rendered frame: its whole duration and what the renderer reported.</summary>
    /// <param name="presentMs">With GPU timing: how long presenting took (0 otherwise).</param>
    public void Record(double frameMs, in RenderStats render, double presentMs = 0)
    {
        if (presentMs > 0) _gpu = true;
        if (_frames < MaxFrames)
        {
            _sceneMs[_frames] = render.gpuSceneMilliseconds;
            _postMs[_frames] = render.gpuPostMilliseconds;
            _presentMs[_frames] = presentMs;
            _frameMs[_frames] = frameMs;
            _submitMs[_frames] = render.submitMilliseconds;
            _drawCalls[_frames] = render.drawCalls;
            _triangles[_frames] = render.triangles;
            _staticTriangles[_frames] = render.staticTriangles;
            _frames++;
        }
        _framesThisSecond++;
        _submitThisSecond += render.submitMilliseconds;
        _drawCallsLast = render.drawCalls;

        long now = Stopwatch.GetTimestamp();
        double elapsed = Stopwatch.GetElapsedTime(_secondStart, now).TotalSeconds;
        if (elapsed < 1.0) return;
        double fps = _framesThisSecond / elapsed;
        if (_seconds < MaxSeconds) _fps[_seconds++] = fps;
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stats: {fps,6:F1} fps  {_drawCallsLast,4} draw calls  submit {_submitThisSecond / _framesThisSecond,6:F2} ms"));
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var cpu = ProcessorTime();
        if (_allocAtFirstSecond < 0) { _allocAtFirstSecond = allocated; _framesAtFirstSecond = _frames; _cpuAtFirstSecond = cpu; }
        _allocAtLastSecond = allocated;
        _cpuAtLastSecond = cpu;
        _framesAtLastSecond = _frames;
        _secondStart = now;
        _framesThisSecond = 0;
        _submitThisSecond = 0;
    }

    /// <summary>Medians over the whole run.</summary>
    public void PrintSummary()
    {
        if (_frames == 0) { _out.WriteLine("stats: no frames rendered"); return; }
        double medianFrame = Median(_frameMs, _frames);
        string fps = _seconds > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{Median(_fps, _seconds):F1} fps (median of {_seconds} one-second counts)")
            : string.Create(CultureInfo.InvariantCulture, $"{1000.0 / medianFrame:F1} fps (from the median frame time)");
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stats summary: {_frames} frames; {fps}; median frame {medianFrame:F2} ms; median {Median(_drawCalls, _frames):F0} draw calls; median submit {Median(_submitMs, _frames):F3} ms"));
        // On software GL a frame's scene time follows the triangles (and their vertices) it hands over, seen or not.
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stats summary: median {Median(_triangles, _frames):F0} scene triangles submitted, {Median(_staticTriangles, _frames):F0} of them from static groups"));
        if (_gpu)
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stats summary: GPU-waited medians: scene {Median(_sceneMs, _frames):F2} ms, post {Median(_postMs, _frames):F2} ms, present {Median(_presentMs, _frames):F2} ms"));
        // Start-up (the first second) has its own one-off costs; the pacing figures are for what comes after it.
        int from = _framesAtFirstSecond > 0 && _framesAtFirstSecond < _frames ? _framesAtFirstSecond : 0;
        var pacing = Pacing.Of(_frameMs.AsSpan(from, _frames - from));
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stats summary: frame pacing after the first second: 95th percentile {pacing.P95:F2} ms, 99th {pacing.P99:F2} ms, worst {pacing.Worst:F2} ms; {pacing.Hitches} hitches over {HitchMilliseconds:F0} ms in {pacing.Frames} frames"));
        int steadyFrames = _framesAtLastSecond - _framesAtFirstSecond;
        if (steadyFrames > 0)
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stats summary: main thread allocated {(double)(_allocAtLastSecond - _allocAtFirstSecond) / steadyFrames:F0} bytes per frame after the first second (this report's own lines included)"));
        if (steadyFrames > 0 && _cpuAtLastSecond > _cpuAtFirstSecond)
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stats summary: processor time {(_cpuAtLastSecond - _cpuAtFirstSecond).TotalMilliseconds / steadyFrames:F1} ms per frame after the first second, all threads"));
    }

    /// <summary>The slow end of a run of frame times.</summary>
    public readonly record struct Pacing(int Frames, double P95, double P99, double Worst, int Hitches)
    {
        public static Pacing Of(ReadOnlySpan<double> frameMs)
        {
            if (frameMs.IsEmpty) return default;
            var sorted = frameMs.ToArray();
            Array.Sort(sorted);
            int hitches = 0;
            foreach (double ms in frameMs) if (ms > HitchMilliseconds) hitches++;
            return new Pacing(sorted.Length, Percentile(sorted, 0.95), Percentile(sorted, 0.99), sorted[^1], hitches);
        }

        /// <summary>Nearest rank: the smallest time that at least this share of the frames do not exceed.</summary>
        private static double Percentile(double[] sorted, double share) =>
            sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static TimeSpan ProcessorTime()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.TotalProcessorTime;
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero;
        }
    }

    private static double Median(double[] values, int count)
    {
        var copy = values.AsSpan(0, count).ToArray();
        Array.Sort(copy);
        return count % 2 == 1 ? copy[count / 2] : (copy[count / 2 - 1] + copy[count / 2]) / 2;
    }
}
