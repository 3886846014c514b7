namespace Lumivane.Gameplay;

/// <summary>
/// The player's picture-quality choice, kept in the preferences as its number. What each level draws is the
/// desktop renderer's business; Auto lets it choose between the two as the frame times allow.
/// </summary>
public enum GraphicsQuality
{
    High = 0,
    Low = 1,
    Auto = 2,
}

public static class GraphicsQualityChoice
{
    /// <summary>A stored number the game does not know (hand-edited, from a newer version) reads as High.</summary>
    public static GraphicsQuality FromStored(int value) =>
        value is >= (int)GraphicsQuality.High and <= (int)GraphicsQuality.Auto ? (GraphicsQuality)value : GraphicsQuality.High;

    /// <summary>The settings button's order: High, Low, Auto, and round again.</summary>
    public static GraphicsQuality Next(GraphicsQuality quality) => quality switch
    {
        GraphicsQuality.High => GraphicsQuality.Low,
        GraphicsQuality.Low => GraphicsQuality.Auto,
        _ => GraphicsQuality.High,
    };

    /// <summary>The command line's spelling (--quality high|low|auto); false for anything else.</summary>
    public static bool TryParse(string text, out GraphicsQuality quality)
    {
        switch (text)
        {
            case "high": quality = GraphicsQuality.High; return true;
            case "low": quality = GraphicsQuality.Low; return true;
            case "auto": quality = GraphicsQuality.Auto; return true;
            default: quality = GraphicsQuality.High; return false;
        }
    }

    /// <summary>The settings button's words for each choice.</summary>
    public static string Label(GraphicsQuality quality) => quality switch
    {
        GraphicsQuality.Low => "↻  GRAPHICS: LOW",
        GraphicsQuality.Auto => "↻  GRAPHICS: AUTO",
        _ => "↻  GRAPHICS: HIGH",
    };
}
