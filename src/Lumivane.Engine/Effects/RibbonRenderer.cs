namespace Lumivane.Engine;

/// <summary>What lines and trails share: a ribbon whose width and colour vary along it.</summary>
public abstract class RibbonRenderer : Renderer
{
    private protected readonly RibbonStyle _style = new();

    public float widthMultiplier { get => _style.multiplier; set => _style.multiplier = value; }

    /// <summary>Width along the ribbon (0 at its head, 1 at its tail), times <see cref="widthMultiplier"/>. The setter stores a copy.</summary>
    public AnimationCurve widthCurve { get => _style.curve; set => _style.curve = value; }

    public float startWidth { get => _style.startWidth; set => _style.startWidth = value; }
    public float endWidth { get => _style.endWidth; set => _style.endWidth = value; }

    /// <summary>Colour and opacity along the ribbon. The setter stores a copy.</summary>
    public Gradient colorGradient { get => _style.gradient; set => _style.gradient = value; }

    public Color startColor { get => _style.startColor; set => _style.startColor = value; }
    public Color endColor { get => _style.endColor; set => _style.endColor = value; }
}
