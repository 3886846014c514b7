using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// Brings the game to one of its screens for a picture (the desktop's --screen), on preferences of its own so a
/// player's saved progress is never touched: "title", "levels" (tier 2 with a few levels done, a best and a
/// practice mark), "pause", "settings", "victory", "newbest" (a death past the best), "practice" (a death in a
/// practice run, back at a checkpoint), "demo" (the title's idle demo), "watch" (level 1's WATCH), "keys" (the key
/// bindings), "offset" (the tap-along), "comfort" (flashing, motion and colours), "question" (the first start's
/// question about flashing), "yourlevels" (YOUR LEVELS with three levels, one of them unfair) or "yourseed" (the
/// same, a seed being typed).
/// </summary>
public sealed class ScreenPreset
{
    public static readonly string[] Names = { "title", "levels", "pause", "settings", "victory", "newbest", "practice", "demo", "watch", "keys", "offset", "comfort", "question", "yourlevels", "yourseed" };

    /// <summary>The recorded run's frames the practice picture plays before its input stops and the cube dies.</summary>
    public const int PracticeInputFrames = 420;

    /// <summary>Frame by which the run behind the pause and victory screens has got going.</summary>
    public const int RunFrames = 60;

    private readonly string _name;
    private GameScene? _scene;

    private ScreenPreset(string name) => _name = name;

    public static bool IsKnown(string? name) => name is not null && Array.IndexOf(Names, name) >= 0;

    public static ScreenPreset? For(string? name) => IsKnown(name) ? new ScreenPreset(name!) : null;

    /// <summary>In-memory progress for the pictures: levels 1 to 11 and 13 done, 14 unlocked.</summary>
    public Preferences CreatePreferences()
    {
        var prefs = Preferences.InMemory();
        if (_name == "newbest") prefs.SetInt(LevelRecords.Key(LevelRecords.BestProgressKeyFormat, 1), 100);
        if (_name is "yourlevels" or "yourseed") YourLevelsPicture.AddRecords(prefs);
        if (_name != "levels") return prefs;
        prefs.SetInt(GameManager.UnlockedLevelKey, 14);
        for (int level = 1; level <= 13; level++)
            if (level != 12) prefs.SetInt(GameManager.CompletedKey(level), 1);
        prefs.SetInt(LevelRecords.Key(LevelRecords.BestProgressKeyFormat, 12), 6300);
        prefs.SetInt(LevelRecords.Key(LevelRecords.BestProgressKeyFormat, 14), 2750);
        prefs.SetInt(LevelRecords.Key(LevelRecords.PracticedKeyFormat, 14), 1);
        return prefs;
    }

    /// <summary>Right after the start-up, before the first frame.</summary>
    public void AfterStartup(GameScene scene)
    {
        _scene = scene;
        if (_name is "pause" or "victory" or "newbest") scene.Manager.LoadLevel(1);
        if (_name == "practice") scene.Manager.LoadPractice(1);
        if (_name == "levels") scene.Manager.currentLevel = 12;
    }

    /// <summary>Before each frame; <paramref name="frame"/> counts from 0.</summary>
    public void BeforeFrame(int frame)
    {
        var hud = EngineObject.FindObjectOfType<GameHUD>();
        if (_scene is null || hud is null) return;
        switch (_name)
        {
            case "levels" when frame == 2: hud.ShowLevelSelect(); break;
            case "settings" when frame == 2: hud.Settings.Open(fromTitle: true); break;
            case "keys" when frame == 2: hud.Settings.Open(fromTitle: true); hud.KeyBindings.Show(); break;
            case "offset" when frame == 2: hud.Settings.Open(fromTitle: true); hud.TapAlong.Show(); break;
            case "comfort" when frame == 2: hud.Settings.Open(fromTitle: true); hud.Comfort.Show(); break;
            case "question" when frame == 2: hud.ComfortQuestion.Show(); break;
            case "pause" when frame == RunFrames: hud.PauseMenu.Pause(); break;
            case "victory" when frame == RunFrames: _scene.Manager.HandleLevelCompleted(); break;
            case "practice" when frame < PracticeInputFrames && RecordedRuns.For(1) is { } run:
                run.Apply(_scene.World.Input, frame);
                break;
            case "demo" when frame == 2: _scene.Manager.StartTitleDemo(); break; // not the title's idle wait of 8 s
            case "watch" when frame == 2: hud.ShowLevelSelect(); break;
            case "yourlevels" or "yourseed" when frame == 2: YourLevelsPicture.Open(hud); break;
            case "yourseed" when frame >= 4: YourLevelsPicture.Type(hud, _scene.World, frame - 4); break;
            case "watch" when frame == 3: _scene.Manager.StartWatch(1); break;
        }
    }
}
