namespace Lumivane.Editor;

/// <summary>
/// The one rounding every number the editor writes goes through: a thousandth of a unit. The level file writes
/// plain decimals only, so a value such as 1E-05 left by a drag would not read back.
/// </summary>
public static class EditValues
{
    public const int Decimals = 3;

    public static float Round(float v)
    {
        if (!float.IsFinite(v)) return v;
        float r = (float)Math.Round(v, Decimals, MidpointRounding.AwayFromZero);
        return r == 0f ? 0f : r;
    }
}
