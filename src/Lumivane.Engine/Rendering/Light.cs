namespace Lumivane.Engine;

public enum LightType { Directional = 1 }

/// <summary>
/// The scene's key light: a directional light shining along its transform's +Z. The renderer uses the first one
/// that is active and enabled, or <see cref="DefaultDirection"/> with a warm white when there is none.
/// </summary>
public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new(1f, 0.96f, 0.88f, 1f);
    public float intensity { get; set; } = 1f;

    /// <summary>Where the light travels when the scene has no light of its own: down, forward and a little left.</summary>
    public static readonly System.Numerics.Vector3 DefaultDirection =
        System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, Mathx.Euler(50f, -30f, 0f));

    public static readonly Color DefaultColor = new(1f, 0.96f, 0.88f, 1f);
}
