namespace Lumivane.Engine;

/// <summary>Application-wide settings and requests.</summary>
public sealed class Application
{
    public int antiAliasing { get; set; }
    public int vSyncCount { get; set; } = 1;
    public bool quitRequested { get; private set; }

    /// <summary>The window has the keyboard focus (the host keeps it true); a run pauses when it goes.</summary>
    public bool isFocused { get; set; } = true;
    public void Quit() => quitRequested = true;

    /// <summary>Text the game asked to put on the system clipboard, waiting for the host to take it (null: none).</summary>
    public string? clipboardRequest { get; private set; }

    /// <summary>Puts <paramref name="text"/> on the system clipboard at the end of the frame (the host does it; headless, it waits here).</summary>
    public void CopyToClipboard(string text) => clipboardRequest = text;

    /// <summary>The host takes the waiting clipboard text, once.</summary>
    public string? TakeClipboardRequest()
    {
        var text = clipboardRequest;
        clipboardRequest = null;
        return text;
    }
}
