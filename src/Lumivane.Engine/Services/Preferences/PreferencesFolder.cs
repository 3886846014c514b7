namespace Lumivane.Engine;

/// <summary>Where the preferences file lives.</summary>
public static class PreferencesFolder
{
    public const string ConfigDirVariable = "LUMIVANE_CONFIG_DIR";

    /// <summary>
    /// The user's config folder for the game: <c>LUMIVANE_CONFIG_DIR</c> when set; otherwise
    /// <c>$XDG_CONFIG_HOME/lumivane</c> or <c>~/.config/lumivane</c> on Linux and similar systems, and the
    /// application-data folder + "Lumivane" on Windows and macOS.
    /// </summary>
    public static string Default() => Resolve(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(),
        Environment.GetFolderPath);

    /// <summary>The folder choice of <see cref="Default()"/> with the environment passed in.</summary>
    internal static string Resolve(Func<string, string?> env, bool usesAppDataFolder, Func<Environment.SpecialFolder, string> specialFolder)
    {
        var overrideDir = env(ConfigDirVariable);
        if (!string.IsNullOrWhiteSpace(overrideDir)) return overrideDir;

        if (usesAppDataFolder)
        {
            var appData = specialFolder(Environment.SpecialFolder.ApplicationData);
            if (string.IsNullOrEmpty(appData)) appData = specialFolder(Environment.SpecialFolder.UserProfile);
            return Path.Combine(appData, "Lumivane");
        }

        // XDG says a relative XDG_CONFIG_HOME is invalid and must be ignored.
        var xdg = env("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "lumivane");

        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = specialFolder(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "lumivane");
    }
}
