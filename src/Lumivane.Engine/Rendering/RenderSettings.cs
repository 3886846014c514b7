namespace Lumivane.Engine;

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Scene-wide atmosphere.</summary>
public sealed class RenderSettings
{
    public bool fog { get; set; }
    public FogMode fogMode { get; set; } = FogMode.Exponential;
    public Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public float fogDensity { get; set; } = 0.01f;
    public float fogStartDistance { get; set; }
    public float fogEndDistance { get; set; } = 300f;
    public Color ambientLight { get; set; } = new(0.2f, 0.2f, 0.25f, 1f);

    /// <summary>
    /// Set by the interface while an opaque screen hides the whole picture: a renderer then draws only the interface,
    /// sparing the scene and its post passes. The interface that sets it clears it when it stops covering or goes.
    /// </summary>
    public bool worldCovered { get; set; }
}
