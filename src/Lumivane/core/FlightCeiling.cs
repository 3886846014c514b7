namespace Lumivane.Gameplay;

/// <summary>
/// How high ship flight goes, and the camera's cap held against it: the camera follows a ship no higher than a
/// little under the ceiling, so a ship pressed against the top still sits in the picture.
/// </summary>
public static class FlightCeiling
{
    /// <summary>The highest the ship's centre flies.</summary>
    public const float Ship = 6.4f;

    /// <summary>The highest the camera follows a ship.</summary>
    public const float Camera = Ship - 0.6f;
}
