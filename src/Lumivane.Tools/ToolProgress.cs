using System.Diagnostics;
using System.Globalization;

namespace Lumivane.Tools;

/// <summary>
/// How a long command says where it is: lines on stderr, so standard output stays the report alone, each starting
/// with the command's name and the time since it began. Safe to call from worker threads.
/// </summary>
internal sealed class ToolProgress(TextWriter error, string command)
{
    /// <summary>How often a command that counts on by itself (the soak) says where it is.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private readonly Lock _lock = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _nextTimed = Interval;

    public TimeSpan Elapsed => _clock.Elapsed;

    public void Line(string text)
    {
        lock (_lock)
        {
            error.WriteLine($"{command}: {Clock(_clock.Elapsed)} {text}");
            error.Flush();
        }
    }

    /// <summary>True once per <see cref="Interval"/>; cheap enough to ask every frame.</summary>
    public bool Due()
    {
        var now = _clock.Elapsed;
        if (now < _nextTimed) return false;
        _nextTimed = now + Interval;
        return true;
    }

    /// <summary>Minutes and seconds, as "3:07".</summary>
    public static string Clock(TimeSpan t) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalMinutes}:{t.Seconds:00}");
}
