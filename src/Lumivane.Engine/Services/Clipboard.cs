namespace Lumivane.Engine;

/// <summary>
/// Text to copy and paste. The host plugs the system's clipboard in; without one (tests, tools) the world keeps a
/// clipboard of its own. What is read is at most <see cref="MaxChars"/> characters, and a clipboard that fails to
/// answer reads as empty: the game never waits on it or fails through it.
/// </summary>
public sealed class Clipboard
{
    /// <summary>The most text a paste brings in; longer text reads as empty rather than cut.</summary>
    public const int MaxChars = 1 << 20;

    private string _own = "";

    /// <summary>The system's clipboard, as the host reads it (null: none); it may return more than it should.</summary>
    public Func<string?>? ReadSystem { get; set; }

    /// <summary>Puts text on the system's clipboard (null: none).</summary>
    public Action<string>? WriteSystem { get; set; }

    public string GetText()
    {
        string? text;
        try { text = ReadSystem is { } read ? read() : _own; }
        catch (Exception e) when (e is not OutOfMemoryException) { text = null; }
        return text is null || text.Length > MaxChars ? "" : text;
    }

    public void SetText(string text)
    {
        if (text.Length > MaxChars) return;
        _own = text;
        try { WriteSystem?.Invoke(text); }
        catch (Exception e) when (e is not OutOfMemoryException) { /* the world's own copy still holds it */ }
    }
}
