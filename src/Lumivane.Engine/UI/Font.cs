namespace Lumivane.Engine.UI;

/// <summary>
/// A font the platform has built in, known by name. The desktop draws every interface text with its one font
/// service, so the name only says which built-in was asked for.
/// </summary>
public sealed class Font : EngineObject
{
    public const string LegacyRuntime = "LegacyRuntime.ttf";
    public const string Arial = "Arial.ttf";

    private static readonly WorldLocal<Dictionary<string, Font>> s_builtins = new(() => new Dictionary<string, Font>());

    private Font(string name) => this.name = name;

    /// <summary>The built-in font of that name, or null when the platform has none by that name.</summary>
    public static Font? GetBuiltin(string name)
    {
        if (name is not (LegacyRuntime or Arial)) return null;
        var world = World.Current;
        if (world is null) return null;
        var fonts = s_builtins.Get(world);
        if (!fonts.TryGetValue(name, out var f)) fonts[name] = f = new Font(name);
        return f;
    }
}
