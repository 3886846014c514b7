/*
 * Turns the program's arguments into one CommandLine object, or into null and a one-line reason.
 * Parse walks the list once from left to right; helpers that take a value share its index and move
 * it onto the value they used, and the first mistake ends the walk. Rules that involve two options
 * are checked after the loop, because options may come in any order. Paths are checked only as
 * text here and nothing is opened: AutoplayArgument later reads the schedule, and
 * WindowRequest.From copies the window choices for DesktopWindow.
 */
using System.Globalization;

namespace Lumivane.Desktop.Platform;

/// <summary>
/// Default means that neither switch was given. DesktopWindow.Open then goes borderless only if no
/// size was given either, so --width alone still yields an ordinary window.
/// </summary>
public enum WindowMode { Default, Windowed, Fullscreen }

/// <summary>What the player (or CI) asked for on the command line.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Each side falls back on its own in DesktopWindow.Open: --width 1000 alone opens 1000 x 720.
    /// The help text spells out 1280 x 720 by hand, so change both together.
    /// </summary>
    public const int DefaultWindowedWidth = 1280;
    public const int DefaultWindowedHeight = 720;

    public WindowMode Mode { get; private set; } = WindowMode.Default;
    /// <summary>
    /// Null means not given. Setting either side is enough to make WindowChosen true, which also
    /// stops the game's own start-up window request.
    /// </summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null when not given; the default of 120 that the help text mentions for screenshots is not
    /// filled in here.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Null when not given, which lets AutoplayArgument fall back on the level named in the
    /// schedule file; a number given here wins over the file's.
    /// </summary>
    public int? Level { get; private set; }
    public string? AutoplayPath { get; private set; }
    /// <summary>--level-file: a level of the player's own to bring into YOUR LEVELS, as a file dropped on the window is.</summary>
    public string? LevelFilePath { get; private set; }
    public string? Screen { get; private set; }
    /// <summary>--edit FILE: open the level editor on FILE (a new level when there is no such file).</summary>
    public string? EditPath { get; private set; }
    public bool RenderCheck { get; private set; }
    public bool Stats { get; private set; }
    /// <summary>--stats=gpu: also wait for the GPU after the scene and after post-processing to time them.</summary>
    public bool GpuStats { get; private set; }
    /// <summary>No frame cap and no vertical sync, whatever the game asks (for measuring).</summary>
    public bool Unpaced { get; private set; }
    /// <summary>--quality: the picture quality for this run, over the saved setting (not saved).</summary>
    public Lumivane.Gameplay.GraphicsQuality? Quality { get; private set; }
    /// <summary>--interface-scale: percent of the designed interface size for this run, 0 for Auto (not saved).</summary>
    public int? InterfaceScale { get; private set; }
    /// <summary>--bench-scene: "cubes" or "level", and the count or level number (null: the whole series).</summary>
    public string? BenchScene { get; private set; }
    /// <summary>
    /// Null beside "cubes" asks for the series; beside "level" it is never null, since BenchSpec
    /// refuses a level without a number.
    /// </summary>
    public int? BenchArgument { get; private set; }
    /// <summary>--capture DIR [--every K]: every K-th frame of a fixed-step run written into DIR as a PNG.</summary>
    public string? CaptureFolder { get; private set; }
    public int CaptureEvery { get; private set; } = 1;
    /// <summary>--reduce-flashing on|off: the switch for this run, over the saved setting (not saved).</summary>
    public bool? ReduceFlashing { get; private set; }
    /// <summary>--palette: the track's colour palette for this run (not saved).</summary>
    public Lumivane.Gameplay.ColourPalette? Palette { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    /// <summary>True when the command line fixed the window, so the game's own start-up request is not applied.</summary>
    public bool WindowChosen => Mode != WindowMode.Default || Width.HasValue || Height.HasValue;

    /// <summary>The help text; the screen names come from the game's own list, so none is left out.</summary>
    public static readonly string Usage = $$"""
        Usage: Lumivane.Desktop [options]

          --windowed             play in a window (1280 x 720 unless --width/--height)
          --fullscreen           exclusive full screen
          --width W, --height H  window size in pixels
          --screenshot FILE.png  run --frames frames (default 120) at a fixed 1/60 s step, save the picture, exit
                                 (into a folder that exists: none is made)
          --frames N             stop after N frames
          --level N              start a run of level N (1..50) instead of the title screen
          --autoplay FILE        replay the recorded run FILE (jumps and turns by frame from the level's start) on
                                 the level --level or the file's first line ("# Level N ...") names, on progress of
                                 its own
          --level-file FILE      bring the level file FILE into YOUR LEVELS and open that screen: it is checked for
                                 fairness first, and kept in the config folder's levels/ once proven
          --edit FILE            open the level editor on the level file FILE (a new level when it does not exist)
          --screen NAME          open on a screen for a picture, on progress of its own (the saved progress and
                                 settings are not touched); NAME is one of
        {{Wrapped(Lumivane.Gameplay.ScreenPreset.Names, 25, 110)}}
          --capture DIR          write every frame of a fixed 1/60 s run into DIR as frame_NNNNNN.png, until
                                 --frames, or a second after a recorded run finishes (at most 36000 frames)
          --every K              with --capture: every K-th frame only
          --reduce-flashing on|off  softened flashes on or off for this run (the saved setting is kept)
          --palette P            track colours for this run: standard, protan, deutan or tritan (not saved)
          --render-check         draw the renderer's test scene offscreen, check its pixels, exit non-zero on failure
          --stats                print frames per second, draw calls and submission time once a second and at exit
          --stats=gpu            the same, plus scene, post-processing and present times (waits for the GPU; slower)
          --unpaced              draw as fast as possible (no frame cap, no vertical sync), for measuring
          --quality Q            picture quality for this run: high, low or auto (the saved setting is kept)
          --interface-scale S    interface size for this run: 0.75, 1, 1.25, 1.5, 1.75, 2 or auto (the saved setting is kept)
          --bench-scene KIND[:N] time our renderer against raylib's immediate mode in one window, block by block:
                                 cubes[:N] (N lit cubes; default the series 1, 500, 1000, 3000, 10000)
                                 or level:N (level N's objects as the camera sees them at the start)
          --bench-startup [ROUNDS]  time the start-up to the first frame beside a bare raylib window (default 5)
          --help                 show this text
          --version              show the version

        F11 switches between full screen and a window; the game starts as it was left (at first it fills the
        screen without a border).
        """;

    /// <summary>Words joined by commas, wrapped at <paramref name="width"/> and indented by <paramref name="indent"/>.</summary>
    private static string Wrapped(IReadOnlyList<string> words, int indent, int width)
    {
        // The placeholder in Usage stands at the text's left margin, so the first line's indent
        // has to come from here as well.
        var text = new System.Text.StringBuilder(new string(' ', indent));
        // Columns used so far on the current output line, indent included. A value equal to the
        // indent means the line holds no word yet.
        int line = indent;
        for (int i = 0; i < words.Count; i++)
        {
            // The comma is joined on before measuring, so it counts towards the width and cannot
            // spill past it.
            string word = words[i] + (i < words.Count - 1 ? "," : "");
            // The 1 is the space before the word. With width 110 and 100 columns used, a
            // 9-character word fits exactly (110) and a 10-character one wraps (111). The first
            // word of a line is placed even if it is too long, otherwise it would only leave an
            // empty line behind.
            if (line > indent && line + 1 + word.Length > width)
            {
                text.Append('\n').Append(' ', indent);
                line = indent;
            }
            else if (line > indent)
            {
                text.Append(' ');
                line++;
            }
            text.Append(word);
            line += word.Length;
        }
        return text.ToString();
    }

    /// <summary>Parses the arguments; on a mistake returns null and a one-line reason.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Filled in as the walk goes on, but returned only when every check has passed, so a
        // half-read command line never reaches the caller.
        var c = new CommandLine();
        error = null;
        // On a value option, i ends on the value and this i++ steps past it. The argument after
        // such an option is taken as its value even if it begins with dashes. A repeated option
        // overwrites the earlier one, apart from the clash that Pick reports.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--windowed": c.Mode = Pick(c.Mode, WindowMode.Windowed, ref error); break;
                case "--fullscreen": c.Mode = Pick(c.Mode, WindowMode.Fullscreen, ref error); break;
                case "--width": c.Width = Int(args, ref i, 320, 16384, ref error); break;
                case "--height": c.Height = Int(args, ref i, 240, 16384, ref error); break;
                case "--frames": c.Frames = Int(args, ref i, 1, int.MaxValue, ref error); break;
                case "--level": c.Level = Int(args, ref i, 1, 50, ref error); break;
                case "--screenshot": c.ScreenshotPath = PngPath(args, ref i, ref error); break;
                // Only the presence of a value is checked; whether the file can be read and names
                // a usable level is settled in AutoplayArgument.TryRead.
                case "--autoplay":
                    if (i + 1 >= args.Count) error = "--autoplay needs a schedule file";
                    else c.AutoplayPath = args[++i];
                    break;
                case "--level-file":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0) error = "--level-file needs a level file";
                    else if (args[i + 1].IndexOf('\0') >= 0) error = $"--level-file needs a file name, not '{Shown(args[i + 1])}'";
                    else c.LevelFilePath = args[++i];
                    break;
                case "--edit":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0) error = "--edit needs a level file";
                    else c.EditPath = args[++i];
                    break;
                case "--screen":
                    if (i + 1 >= args.Count) error = $"--screen needs a name ({string.Join(", ", Lumivane.Gameplay.ScreenPreset.Names)})";
                    else if (!Lumivane.Gameplay.ScreenPreset.IsKnown(args[i + 1])) error = $"--screen needs one of {string.Join(", ", Lumivane.Gameplay.ScreenPreset.Names)}, not '{Shown(args[i + 1])}'";
                    else c.Screen = args[++i];
                    break;
                case "--capture":
                    // The set of invalid characters depends on the platform: on Linux it is just
                    // the NUL character, on Windows it is longer.
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].IndexOfAny(Path.GetInvalidPathChars()) >= 0) error = "--capture needs a folder";
                    else c.CaptureFolder = args[++i];
                    break;
                // Int returns null only together with an error, which ends the parse below; the 1
                // merely satisfies the non-nullable property.
                case "--every": c.CaptureEvery = Int(args, ref i, 1, 10_000, ref error) ?? 1; break;
                case "--reduce-flashing":
                    // The pattern reads as "on" or "off", in lower case only. The index moves only
                    // once the word has been accepted.
                    if (i + 1 < args.Count && args[i + 1] is "on" or "off") c.ReduceFlashing = args[++i] == "on";
                    else error = "--reduce-flashing takes on or off";
                    break;
                case "--palette":
                    if (i + 1 < args.Count && Lumivane.Gameplay.GameSettings.TryParseColourPalette(args[i + 1], out var palette)) { c.Palette = palette; i++; }
                    else error = "--palette takes standard, protan, deutan or tritan";
                    break;
                case "--render-check": c.RenderCheck = true; break;
                case "--stats": c.Stats = true; break;
                // Sets both flags, so code that tests Stats alone also runs for the GPU variant.
                case "--stats=gpu": c.Stats = c.GpuStats = true; break;
                case "--unpaced": c.Unpaced = true; break;
                case "--quality":
                    if (i + 1 < args.Count && Lumivane.Gameplay.GraphicsQualityChoice.TryParse(args[i + 1], out var q)) { c.Quality = q; i++; }
                    else error = i + 1 < args.Count ? $"--quality takes high, low or auto, not '{Shown(args[i + 1])}'" : "--quality needs high, low or auto";
                    break;
                case "--interface-scale":
                    if (i + 1 < args.Count && TryInterfaceScale(args[i + 1], out int percent)) { c.InterfaceScale = percent; i++; }
                    else error = i + 1 < args.Count ? $"--interface-scale takes 0.75, 1, 1.25, 1.5, 1.75, 2 or auto, not '{args[i + 1]}'" : "--interface-scale needs 0.75, 1, 1.25, 1.5, 1.75, 2 or auto";
                    break;
                case "--bench-scene":
                    // This check must come before args[++i], which would throw at the end of the
                    // list; the break leaves the switch, and the error test below it returns null.
                    if (i + 1 >= args.Count) { error = "--bench-scene needs cubes[:N] or level:N"; break; }
                    (c.BenchScene, c.BenchArgument) = BenchSpec(args[++i], ref error);
                    break;
                // Does not end the walk: a mistake later on the line still gives an error instead
                // of the help.
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                // Options are matched as whole strings, so a bare word or an unlisted form such as
                // --width=800 ends up here.
                default: error = $"unknown argument '{Shown(a)}'"; break;
            }
            if (error is not null) return null;
        }
        if (c.CaptureFolder is not null && c.ScreenshotPath is not null) { error = "--capture and --screenshot cannot be combined"; return null; }
        // Looks in the raw arguments because CaptureEvery is 1 both when the option is absent and
        // when it was given as 1.
        if (c.CaptureFolder is null && args.Contains("--every")) { error = "--every needs --capture"; return null; }
        return c;
    }

    // One of the settings screen's steps, written as a factor ("1.5") or "auto".
    private static bool TryInterfaceScale(string text, out int percent)
    {
        // Also the answer for "auto", so only the returned bool tells success from failure.
        percent = 0;
        if (text.Equals("auto", StringComparison.OrdinalIgnoreCase)) return true;
        // Digits and a decimal point only, whatever the system's language: "1.5" passes, while
        // "1,5", "-1" and "1e2" do not.
        if (text.Length > 8 || !decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal factor)) return false;
        // Decimal keeps this exact: 1.25 gives 125, and 1.255 gives 125.5, which the next line
        // refuses as not whole.
        decimal p = factor * 100m;
        // The upper limit also protects the cast: eight digits such as 99999999 become 9999999900,
        // which would throw when converted to int.
        if (p != decimal.Truncate(p) || p > 1000m) return false;
        percent = (int)p;
        // A typed number equal to the automatic value is refused, so that choice is reached only
        // through the word "auto".
        return percent != Lumivane.Gameplay.GameSettings.AutoInterfaceScale && Array.IndexOf(Lumivane.Gameplay.GameSettings.InterfaceScaleSteps, percent) >= 0;
    }

    /// <summary>
    /// Splits at the first colon: "cubes" gives ("cubes", null), "cubes:500" gives ("cubes", 500)
    /// and "level:7" gives ("level", 7). A failure sets the error and returns two nulls.
    /// </summary>
    private static (string?, int?) BenchSpec(string text, ref string? error)
    {
        int colon = text.IndexOf(':');
        string kind = colon < 0 ? text : text[..colon];
        int? n = null;
        if (colon >= 0)
        {
            // Nothing after the colon fails here too. This runs before the kind is checked, so an
            // unknown kind with a bad number is reported for its number.
            if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1 || v > 100_000)
            {
                error = $"--bench-scene needs a whole number from 1 to 100000 after the colon, not '{Shown(text)}'";
                return (null, null);
            }
            n = v;
        }
        // The lower bound was already checked above; this adds the tighter upper one and makes the
        // number compulsory, so "level" and "level:51" both fail.
        if (kind == "level" && n is null or > 50) { error = "--bench-scene level:N needs a level from 1 to 50"; return (null, null); }
        if (kind is not ("cubes" or "level")) { error = $"--bench-scene takes cubes[:N] or level:N, not '{Shown(text)}'"; return (null, null); }
        return (kind, n);
    }

    /// <summary>An argument as it may be echoed: no terminal escapes, not too long.</summary>
    private static string Shown(string argument) => Lumivane.Core.JumpSchedule.Shown(argument, 100);

    /// <summary>
    /// Repeating the same switch is accepted; only two different ones clash. The wanted mode is
    /// returned even then, which does no harm because Parse drops the object.
    /// </summary>
    private static WindowMode Pick(WindowMode current, WindowMode wanted, ref string? error)
    {
        if (current != WindowMode.Default && current != wanted) error = "--windowed and --fullscreen cannot be combined";
        return wanted;
    }

    /// <summary>
    /// Expects i on the option's name and leaves it on the value: for "--frames 120" it moves one
    /// step and returns 120. With no value left, i stays put. Both bounds are inclusive.
    /// </summary>
    private static int? Int(IReadOnlyList<string> args, ref int i, int min, int max, ref string? error)
    {
        // Read before i moves, since both messages need the option's name.
        string name = args[i];
        if (i + 1 >= args.Count) { error = $"{name} needs a number"; return null; }
        string text = args[++i];
        // Digits only, so signs and spaces are refused. A number too large for int makes TryParse
        // fail and gets the same range message.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
        {
            error = $"{name} needs a whole number from {min} to {max}, not '{Shown(text)}'";
            return null;
        }
        return v;
    }

    /// <summary>
    /// Moves i in the same way as Int. The extension may be in either case, and whether the folder
    /// exists is not looked at here.
    /// </summary>
    private static string? PngPath(IReadOnlyList<string> args, ref int i, ref string? error)
    {
        if (i + 1 >= args.Count) { error = "--screenshot needs a file name"; return null; }
        string path = args[++i];
        // The image writer picks its format from the extension; only PNG is offered.
        if (path.Length == 0 || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            error = $"--screenshot needs a .png file name, not '{Shown(path)}'";
            return null;
        }
        return path;
    }
}
