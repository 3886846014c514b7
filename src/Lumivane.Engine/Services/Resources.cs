namespace Lumivane.Engine;

/// <summary>Optional named images. (Placeholder.)</summary>
public sealed class Resources
{
    public Texture2D? Load(string name) => null;
}
