using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;

namespace Lumivane.Tests.UI;

/// <summary>A game fixture seen through its interface: find elements by path, click them with the mouse.</summary>
internal sealed class HudDriver
{
    public GameFixture Game { get; }
    public World World => Game.World;
    public GameHUD Hud => EngineObject.FindObjectOfType<GameHUD>() ?? throw new InvalidOperationException("No HUD yet.");

    public HudDriver(GameFixture game, int width = 1920, int height = 1080)
    {
        Game = game;
        World.Screen.width = width;
        World.Screen.height = height;
        // The HUD is built by the game manager before its first frame; its parts start in the next one.
        Game.Step();
        Game.Step();
    }

    public static HudDriver OnTitle(Preferences? prefs = null) => new(new GameFixture(prefs));

    /// <summary>On the settings screen, opened from the title.</summary>
    public static HudDriver OnSettings(Preferences? prefs = null)
    {
        var d = OnTitle(prefs);
        d.Click("TitleScreenPanel/TitleSettingsButton");
        return d;
    }

    public GameObject Find(string path) =>
        Hud.transform.Find(path)?.gameObject ?? throw new InvalidOperationException($"No element at '{path}'.");

    public bool Shown(string path) => Find(path).activeInHierarchy;

    public Vector2 CentreOf(string path) => Find(path).GetComponent<RectTransform>()!.GetScreenRect().center;

    /// <summary>Mouse down over the element in one frame, up in the next.</summary>
    public void Click(string path) => ClickAt(CentreOf(path));

    public void ClickAt(Vector2 at)
    {
        var input = World.Input;
        input.SetMousePosition(at);
        input.SetMouseButton(MouseButton.Left, true);
        Game.Step();
        input.SetMouseButton(MouseButton.Left, false);
        Game.Step();
    }

    /// <summary>A key tapped in one frame and seen released in the next, so the same key can follow.</summary>
    public void Key(Key key)
    {
        Game.Tap(key);
        Game.Step();
        Game.Step();
    }

    public string? Focused => EventSystem.current?.currentSelectedGameObject?.name;

    public string Label(string path) => Find(path).GetComponentInChildren<Text>(includeInactive: true)!.text;
}
