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
}
