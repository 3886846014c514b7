using System.Numerics;

namespace Lumivane.Engine;

/// <summary>What lines and trails share: a ribbon whose width and colour vary along it.</summary>
public abstract class RibbonRenderer : Renderer
{
    private protected readonly RibbonStyle _style = new();

    // Per-point scratch for building the ribbon; grows to the longest ribbon seen, then stays.
    private protected Vector3[] _centres = Array.Empty<Vector3>();
    private protected float[] _widths = Array.Empty<float>();
    private protected Color[] _colours = Array.Empty<Color>();
    private protected float[] _u = Array.Empty<float>();

    private protected void EnsureScratch(int n)
    {
        if (_centres.Length >= n) return;
        int size = Math.Max(n, _centres.Length * 2);
        _centres = new Vector3[size];
        _widths = new float[size];
        _colours = new Color[size];
        _u = new float[size];
    }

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
