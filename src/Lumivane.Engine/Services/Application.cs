namespace Lumivane.Engine;

/// <summary>Application-wide settings and requests.</summary>
public sealed class Application
{
    public int antiAliasing { get; set; }
    public int vSyncCount { get; set; } = 1;
    public bool quitRequested { get; private set; }
    public void Quit() => quitRequested = true;
}
