namespace Lumivane.Engine;

/// <summary>Application-wide settings and requests.</summary>
public sealed class Application
{
    /// <summary>Files dropped on the window that wait for the game at most; further drops are ignored.</summary>
    public const int MaxPendingDrops = 16;

    private readonly Queue<string> _dropped = new();

    public int antiAliasing { get; set; }
    public int vSyncCount { get; set; } = 1;
    public bool quitRequested { get; private set; }

    /// <summary>The window has the keyboard focus (the host keeps it true); a run pauses when it goes.</summary>
    public bool isFocused { get; set; } = true;
    public void Quit() => quitRequested = true;

    /// <summary>Copy and paste: the system's clipboard once the host plugs it in, else the world's own.</summary>
    public Clipboard clipboard { get; } = new();

    /// <summary>Puts <paramref name="text"/> on the clipboard (the editor's SHARE, YOUR LEVELS' COPY CODE).</summary>
    public void CopyToClipboard(string text) => clipboard.SetText(text);

    /// <summary>
    /// Host side: a path dropped on the window. Only the path is kept; the game decides whether to read it. False when
    /// too many wait already.
    /// </summary>
    public bool DropFile(string path)
    {
        if (string.IsNullOrEmpty(path) || _dropped.Count >= MaxPendingDrops) return false;
        _dropped.Enqueue(path);
        return true;
    }

    /// <summary>Game side: the oldest dropped path not yet taken.</summary>
    public bool TryTakeDroppedFile(out string path) => _dropped.TryDequeue(out path!);
}
