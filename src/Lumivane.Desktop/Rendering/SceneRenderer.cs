using Lumivane.Engine;

namespace Lumivane.Desktop.Rendering;

/// <summary>Per-frame figures of the last rendered frame.</summary>
public struct RenderStats
{
    public int drawCalls;
    public int instances;
    public int culled;
    public double submitMilliseconds;
}

public sealed class RenderOptions
{
    public bool bloom = true;
    public int msaaSamples = 4;
}

/// <summary>
/// Draws a world's scene into the current window (or an offscreen target). Must be created after the window
/// (GL context) exists. (Placeholder: the real renderer replaces this file.)
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    public SceneRenderer(RenderOptions options) { }

    public RenderStats Stats { get; private set; }

    /// <summary>Renders the world's main camera view at the given size to the screen.</summary>
    public void Render(World world, int width, int height) { }

    /// <summary>Offscreen checks of the renderer's conventions; one line per check; returns 0 when all pass.</summary>
    public static int RunRenderCheck(TextWriter output) { output.WriteLine("render check: not built yet"); return 1; }

    public void Dispose() { }
}
