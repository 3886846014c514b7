namespace Lumivane.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The one logger of a world. Sinks (console, file) are attached by the host; tests read <see cref="Lines"/>.</summary>
public sealed class Logger
{
    private readonly List<string> _lines = new();
    private readonly object _gate = new();

    /// <summary>Raised for every line written.</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>Lines written so far, newest last (at most <see cref="MaxKeptLines"/>).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public int MaxKeptLines { get; set; } = 1000;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add(message);
            if (_lines.Count > MaxKeptLines) _lines.RemoveAt(0);
        }
        Written?.Invoke(level, message);
    }
}

/// <summary>Writes to the current world's logger.</summary>
public static class Log
{
    public static void Info(string message) => World.Current?.Log.Info(message);
    public static void Warning(string message) => World.Current?.Log.Warning(message);
    public static void Error(string message) => World.Current?.Log.Error(message);
}
