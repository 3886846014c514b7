using Lumivane.Audio;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>How the game's window shows: in a window, or filling the screen without a border.</summary>
public enum DisplayMode { Windowed = 0, FullScreen = 1 }

/// <summary>How fast frames may come: with the display (vertical sync), at a fixed rate, or as fast as they can.</summary>
public enum FrameCap { VSync = 0, Fps60 = 1, Fps120 = 2, Fps144 = 3, Unlimited = 4 }

/// <summary>Track colours for a colour-vision deficiency, or the standard ones.</summary>
public enum ColourPalette { Standard = 0, Protan = 1, Deutan = 2, Tritan = 3 }

/// <summary>
/// Every setting of the player: the switches (all levels open, frame counter, mute), graphics quality, volumes,
/// window, frame cap, audio offset, interface scale and key bindings. Each is kept in the preferences beside the progress under a key
/// that never changes, read back within its range (a value out of range or unreadable falls back to its default),
/// saved when it changes and applied where it acts. Each default is written here once.
/// </summary>
public static class GameSettings
{
    public const string MusicVolumeKey = "Lumivane_MusicVolume";
    public const string EffectsVolumeKey = "Lumivane_EffectsVolume";
    public const string DisplayModeKey = "Lumivane_DisplayMode";
    public const string WindowWidthKey = "Lumivane_WindowWidth";
    public const string WindowHeightKey = "Lumivane_WindowHeight";
    public const string FrameCapKey = "Lumivane_FrameCap";
    public const string AudioOffsetKey = "Lumivane_AudioOffsetMs";
    public const string BindingKeyPrefix = "Lumivane_Bind_";
    public const string UnlockAllLevelsModeKey = "Lumivane_UnlockAllLevelsMode";
    public const string ShowFpsKey = "Lumivane_ShowFPS";
    public const string SoundMutedKey = "Lumivane_SoundMuted";
    public const string GraphicsQualityKey = "Lumivane_GraphicsQuality";
    public const string InterfaceScaleKey = "Lumivane_InterfaceScale";
    public const string PracticeSpeedKey = "Lumivane_PracticeSpeed";

    /// <summary>Volumes go in tenths: 0, 10, … 100 %.</summary>
    public const int VolumeStep = 10;
    public const int MaxVolume = 100;

    /// <summary>The audio offset's range and its step on the settings screen, in milliseconds.</summary>
    public const int MaxAudioOffsetMs = 150;
    public const int AudioOffsetStepMs = 10;

    /// <summary>The window's size when none was kept: 1280 × 720.</summary>
    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;
    private const int MinWindowSide = 320;
    private const int MaxWindowSide = 16384;

    private static World CurrentWorld => World.Current ?? throw new InvalidOperationException("No world is active.");
    private static Preferences Prefs => CurrentWorld.Preferences;

    /// <summary>Preview mode: every level open, nothing saved about them.</summary>
    public static bool UnlockAllLevelsMode
    {
        get => ReadSwitch(UnlockAllLevelsModeKey);
        set => Write(UnlockAllLevelsModeKey, value ? 1 : 0);
    }

    public static bool ShowFPS
    {
        get => ReadSwitch(ShowFpsKey);
        set => Write(ShowFpsKey, value ? 1 : 0);
    }

    public const string GhostHiddenKey = "Lumivane_GhostHidden";

    /// <summary>The ghost of the level's best in a run: on unless switched off (kept as "hidden", so off is 1).</summary>
    public static bool GhostShown
    {
        get => !ReadSwitch(GhostHiddenKey);
        set => Write(GhostHiddenKey, value ? 0 : 1);
    }

    /// <summary>All sound off; writing it also sets the listener volume at once.</summary>
    public static bool IsSoundMuted
    {
        get => ReadSwitch(SoundMutedKey);
        set => WriteAndApply(SoundMutedKey, value ? 1 : 0);
    }

    /// <summary>High, Low or Auto (see <see cref="Gameplay.GraphicsQuality"/>); the desktop's renderer reads it every frame.</summary>
    public static GraphicsQuality GraphicsQuality
    {
        get => GraphicsQualityChoice.FromStored(Prefs.GetInt(GraphicsQualityKey, (int)GraphicsQuality.High));
        set => Write(GraphicsQualityKey, (int)value);
    }

    // For every player: what flashes, what moves and which colours the track wears. They change the picture (and
    // never the play), so a recorded run plays the same with any of them.
    public const string ReduceFlashingKey = "Lumivane_ReduceFlashing";
    public const string ReduceMotionKey = "Lumivane_ReduceMotion";
    public const string ColourPaletteKey = "Lumivane_ColourPalette";
    public const string ComfortAskedKey = "Lumivane_ComfortAsked";

    private static readonly WorldLocal<bool?> s_reduceFlashingThisRun = new();
    private static readonly WorldLocal<ColourPalette?> s_paletteThisRun = new();

    /// <summary>
    /// Softer, slower flashes: on unless the player turned it off (stored 0). A run's own choice
    /// (<see cref="SetReduceFlashingForThisRun"/>) wins and is not saved.
    /// </summary>
    public static bool ReduceFlashing
    {
        get => s_reduceFlashingThisRun.ValueOrDefault ?? Prefs.GetInt(ReduceFlashingKey, 1) != 0;
        set => Write(ReduceFlashingKey, value ? 1 : 0);
    }

    /// <summary>Sets the switch for this world's run only (the desktop's --reduce-flashing); nothing is saved.</summary>
    public static void SetReduceFlashingForThisRun(World world, bool on) => s_reduceFlashingThisRun.Set(world, on);

    /// <summary>The camera's bob and shake, the sun's pulse and fast turns of scenery damped.</summary>
    public static bool ReduceMotion
    {
        get => ReadSwitch(ReduceMotionKey);
        set => Write(ReduceMotionKey, value ? 1 : 0);
    }

    /// <summary>How much of a decorative movement is left with reduced motion: a quarter.</summary>
    public const float ReducedMotionScale = 0.25f;

    /// <summary>The share of a decorative movement (swell, sway, shake, spin) to play now: 1, or a quarter.</summary>
    public static float MotionScale => ReduceMotion ? ReducedMotionScale : 1f;

    /// <summary>
    /// The track's colours; a number the game does not know reads as the standard palette. A run's own choice
    /// (<see cref="SetColourPaletteForThisRun"/>) wins and is not saved.
    /// </summary>
    public static ColourPalette ColourPalette
    {
        get
        {
            if (s_paletteThisRun.ValueOrDefault is { } chosen) return chosen;
            int v = Prefs.GetInt(ColourPaletteKey, 0);
            return Enum.IsDefined((ColourPalette)v) ? (ColourPalette)v : ColourPalette.Standard;
        }
        set => Write(ColourPaletteKey, (int)value);
    }

    /// <summary>Sets the palette for this world's run only (the desktop's --palette); nothing is saved.</summary>
    public static void SetColourPaletteForThisRun(World world, ColourPalette palette) => s_paletteThisRun.Set(world, palette);

    /// <summary>Reads a palette's name as the command line writes it: standard, protan, deutan or tritan.</summary>
    public static bool TryParseColourPalette(string text, out ColourPalette palette)
    {
        foreach (var p in Enum.GetValues<ColourPalette>())
            if (string.Equals(text, p.ToString(), StringComparison.OrdinalIgnoreCase)) { palette = p; return true; }
        palette = ColourPalette.Standard;
        return false;
    }

    /// <summary>The palette after this one, round to the first.</summary>
    public static ColourPalette NextColourPalette(ColourPalette p) => p == ColourPalette.Tritan ? ColourPalette.Standard : p + 1;

    /// <summary>Whether the first start's question about flashing and motion has been answered.</summary>
    public static bool ComfortAsked
    {
        get => ReadSwitch(ComfortAskedKey);
        set => Write(ComfortAskedKey, value ? 1 : 0);
    }

    // A switch is on only when stored as 1; anything else reads as off, its default.
    private static bool ReadSwitch(string key) => Prefs.GetInt(key, 0) == 1;

    public static int MusicVolume
    {
        get => ReadVolume(MusicVolumeKey);
        set => WriteAndApply(MusicVolumeKey, SnapVolume(value));
    }

    public static int EffectsVolume
    {
        get => ReadVolume(EffectsVolumeKey);
        set => WriteAndApply(EffectsVolumeKey, SnapVolume(value));
    }

    /// <summary>The next volume up or down by one step, held within 0..100.</summary>
    public static int StepVolume(int volume, int direction) => SnapVolume(volume + Math.Sign(direction) * VolumeStep);

    private static int SnapVolume(int v) => Math.Clamp((int)Math.Round(v / (double)VolumeStep) * VolumeStep, 0, MaxVolume);

    private static int ReadVolume(string key)
    {
        int v = Prefs.GetInt(key, MaxVolume);
        return v is >= 0 and <= MaxVolume && v % VolumeStep == 0 ? v : MaxVolume;
    }

    public static DisplayMode DisplayMode
    {
        get => Prefs.GetInt(DisplayModeKey, (int)DisplayMode.FullScreen) == (int)DisplayMode.Windowed ? DisplayMode.Windowed : DisplayMode.FullScreen;
        set
        {
            Write(DisplayModeKey, (int)value);
            RequestDisplayMode();
        }
    }

    /// <summary>Full screen becomes a window and a window full screen (F11 and the settings' window row).</summary>
    public static void ToggleDisplayMode() =>
        DisplayMode = DisplayMode == DisplayMode.FullScreen ? DisplayMode.Windowed : DisplayMode.FullScreen;

    /// <summary>Asks the host for the kept mode: the kept window size, or the display's own size without a border.</summary>
    public static void RequestDisplayMode()
    {
        var screen = CurrentWorld.Screen;
        if (DisplayMode == DisplayMode.Windowed)
        {
            var (w, h) = WindowedSize;
            screen.SetResolution(w, h, FullScreenMode.Windowed);
            return;
        }
        var res = screen.currentResolution;
        screen.SetResolution(res.width > 0 ? res.width : screen.width, res.height > 0 ? res.height : screen.height, FullScreenMode.FullScreenWindow);
    }

    /// <summary>The window's size the last time it was a window; kept (not saved at once) as the player resizes it.</summary>
    public static (int width, int height) WindowedSize
    {
        get
        {
            int w = Prefs.GetInt(WindowWidthKey, DefaultWindowWidth), h = Prefs.GetInt(WindowHeightKey, DefaultWindowHeight);
            bool fits = w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide;
            return fits ? (w, h) : (DefaultWindowWidth, DefaultWindowHeight);
        }
        set
        {
            if (value.width is < MinWindowSide or > MaxWindowSide || value.height is < MinWindowSide or > MaxWindowSide) return;
            Prefs.SetInt(WindowWidthKey, value.width);
            Prefs.SetInt(WindowHeightKey, value.height);
        }
    }

    public static FrameCap FrameCap
    {
        get
        {
            int v = Prefs.GetInt(FrameCapKey, (int)FrameCap.Fps60);
            return Enum.IsDefined((FrameCap)v) ? (FrameCap)v : FrameCap.Fps60;
        }
        set
        {
            WriteAndApply(FrameCapKey, (int)value);
        }
    }

    /// <summary>The cap after this one, round to the first.</summary>
    public static FrameCap NextFrameCap(FrameCap cap) => cap == FrameCap.Unlimited ? FrameCap.VSync : cap + 1;

    /// <summary>The frame rate the host paces to for a cap, and whether it waits for the display instead (0: no cap).</summary>
    public static (int frameRate, bool vSync) PacingOf(FrameCap cap) => cap switch
    {
        FrameCap.VSync => (60, true),
        FrameCap.Fps120 => (120, false),
        FrameCap.Fps144 => (144, false),
        FrameCap.Unlimited => (0, false),
        _ => (60, false),
    };

    /// <summary>Milliseconds, −150..150: how late the sound reaches the player (see <see cref="AudioManager.audioOffset"/>).</summary>
    public static int AudioOffsetMs
    {
        get
        {
            int v = Prefs.GetInt(AudioOffsetKey, 0);
            return v is >= -MaxAudioOffsetMs and <= MaxAudioOffsetMs ? v : 0;
        }
        set => WriteAndApply(AudioOffsetKey, Math.Clamp(value, -MaxAudioOffsetMs, MaxAudioOffsetMs));
    }

    // ---- interface scale ----

    /// <summary>The interface scale's choices in percent, smallest first; 0 is Auto (from the window's height).</summary>
    public static readonly int[] InterfaceScaleSteps = { AutoInterfaceScale, 75, 100, 125, 150, 175, 200 };
    public const int AutoInterfaceScale = 0;
    public const int DefaultInterfaceScale = 100;

    /// <summary>Percent of the designed size, or <see cref="AutoInterfaceScale"/>; a stored value off the steps reads as 100.</summary>
    public static int InterfaceScale
    {
        get => ReadInterfaceScale(Prefs);
        set
        {
            Write(InterfaceScaleKey, Array.IndexOf(InterfaceScaleSteps, value) >= 0 ? value : DefaultInterfaceScale);
            ApplyInterfaceScale(CurrentWorld);
        }
    }

    private static int ReadInterfaceScale(Preferences prefs)
    {
        int v = prefs.GetInt(InterfaceScaleKey, DefaultInterfaceScale);
        return Array.IndexOf(InterfaceScaleSteps, v) >= 0 ? v : DefaultInterfaceScale;
    }

    /// <summary>The next choice up or down, stopping at either end.</summary>
    public static int StepInterfaceScale(int current, int direction)
    {
        int i = Math.Max(0, Array.IndexOf(InterfaceScaleSteps, current));
        return InterfaceScaleSteps[Math.Clamp(i + Math.Sign(direction), 0, InterfaceScaleSteps.Length - 1)];
    }

    /// <summary>Every canvas of the world takes the kept interface scale (Auto as the canvas's own).</summary>
    public static void ApplyInterfaceScale(World world) => ApplyInterfaceScale(world, ReadInterfaceScale(world.Preferences));

    /// <summary>Every canvas of the world takes this interface scale, in percent (Auto as the canvas's own); nothing is saved.</summary>
    public static void ApplyInterfaceScale(World world, int percent)
    {
        float scale = percent == AutoInterfaceScale ? Engine.UI.Canvas.AutoScale : percent / 100f;
        foreach (var canvas in Engine.UI.Canvas.All(world)) canvas.interfaceScale = scale;
    }

    // ---- practice speed ----

    /// <summary>How fast a practice run goes, in percent of full speed; a normal run always goes at full speed.</summary>
    public static readonly int[] PracticeSpeedSteps = { 100, 75, 50 };
    public const int DefaultPracticeSpeed = 100;

    /// <summary>The kept practice speed; a stored value off the steps reads as full speed.</summary>
    public static int PracticeSpeed
    {
        get
        {
            int v = Prefs.GetInt(PracticeSpeedKey, DefaultPracticeSpeed);
            return Array.IndexOf(PracticeSpeedSteps, v) >= 0 ? v : DefaultPracticeSpeed;
        }
        set => Write(PracticeSpeedKey, Array.IndexOf(PracticeSpeedSteps, value) >= 0 ? value : DefaultPracticeSpeed);
    }

    /// <summary>The next practice speed, slower each time and round to full again.</summary>
    public static int NextPracticeSpeed(int current) =>
        PracticeSpeedSteps[(Math.Max(0, Array.IndexOf(PracticeSpeedSteps, current)) + 1) % PracticeSpeedSteps.Length];

    /// <summary>Writes the world's key bindings into the preferences and saves them.</summary>
    public static void SaveBindings()
    {
        var world = CurrentWorld;
        world.Input.bindings.Write(world.Preferences, BindingKeyPrefix);
        world.Preferences.Save();
    }

    private static void Write(string key, int value)
    {
        var prefs = Prefs;
        prefs.SetInt(key, value);
        prefs.Save();
    }

    private static void WriteAndApply(string key, int value)
    {
        Write(key, value);
        Apply(CurrentWorld);
    }

    /// <summary>
    /// Puts the frame cap, the interface scale, the mute, the volumes and the audio offset into effect (the window is the host's, at
    /// start-up; the graphics quality is read by the renderer each frame).
    /// </summary>
    public static void Apply(World world)
    {
        ApplyFrameCap(world);
        ApplyInterfaceScale(world);
        world.Audio.listenerVolume = IsSoundMuted ? 0f : 1f;
        if (AudioManager.Instance is { } audio)
        {
            audio.musicLevel = MusicVolume / (float)MaxVolume;
            audio.effectsLevel = EffectsVolume / (float)MaxVolume;
            audio.audioOffset = AudioOffsetMs / 1000f;
        }
    }

    /// <summary>The frame rate and vertical sync the host paces to, from the frame cap.</summary>
    public static void ApplyFrameCap(World world)
    {
        var (rate, vSync) = PacingOf(FrameCap);
        world.Time.TargetFrameRate = rate;
        world.Application.vSyncCount = vSync ? 1 : 0;
    }

    /// <summary>Reads the kept key bindings into the world's table; a damaged table is set aside for the defaults.</summary>
    public static void LoadBindings(World world)
    {
        if (!world.Input.bindings.Read(world.Preferences, BindingKeyPrefix))
            world.Log.Warning("The saved key bindings broke the rules (an unknown key, or one key on two actions): the default keys are used.");
    }

    // ---- first-play hints ----

    /// <summary>"Lumivane_HintSeen_Jump", "_Turn", "_Fly": 1 once the player has done that once; then it never shows again.</summary>
    public const string HintSeenKeyPrefix = "Lumivane_HintSeen_";

    private static readonly FirstPlayHint[] s_hints = Enum.GetValues<FirstPlayHint>();
    // Made once: the hints ask every frame.
    private static readonly string[] s_hintSeenKeys = Array.ConvertAll(s_hints, h => HintSeenKeyPrefix + h);

    public static string HintSeenKey(FirstPlayHint hint) => s_hintSeenKeys[(int)hint];

    public static bool IsHintSeen(FirstPlayHint hint) => ReadSwitch(HintSeenKey(hint));

    /// <summary>The player has done it: its hint is gone for good (saved at once).</summary>
    public static void MarkHintSeen(FirstPlayHint hint)
    {
        if (!IsHintSeen(hint)) Write(HintSeenKey(hint), 1);
    }

    /// <summary>
    /// The settings' HINTS switch: on while any hint is still to be shown. Switching it on shows them all again;
    /// off, none shows.
    /// </summary>
    public static bool HintsShown
    {
        get
        {
            foreach (var hint in s_hints)
                if (!IsHintSeen(hint)) return true;
            return false;
        }
        set
        {
            var prefs = Prefs;
            foreach (var hint in s_hints)
                if (value) prefs.DeleteKey(HintSeenKey(hint));
                else prefs.SetInt(HintSeenKey(hint), 1);
            prefs.Save();
        }
    }
}

/// <summary>The three things a new player is shown how to do, each where it is first needed.</summary>
public enum FirstPlayHint { Jump, Turn, Fly }
