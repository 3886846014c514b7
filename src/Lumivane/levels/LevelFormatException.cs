namespace Lumivane.Levels;

/// <summary>A level file that cannot be read; <see cref="Line"/> counts from 1 (0 when the fault is the whole file's).</summary>
public sealed class LevelFormatException(int line, string message)
    : Exception(line > 0 ? $"line {line}: {message}" : message)
{
    public int Line { get; } = line;
}
