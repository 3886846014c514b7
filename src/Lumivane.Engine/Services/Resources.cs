namespace Lumivane.Engine;

/// <summary>Optional named images. (Placeholder.)</summary>
public sealed class Resources
{
}
