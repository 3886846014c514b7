using Lumivane.Audio;
using Lumivane.CameraControl;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Player;

namespace Lumivane.Tests;

/// <summary>
/// The real start-up scene on a fresh world that rethrows hook exceptions, stepped at a fixed frame time with
/// scripted keys. One per test.
/// </summary>
internal sealed class GameFixture
{
    public const float DefaultFrameTime = 1f / 60f;

    public World World { get; }
    public GameScene Scene { get; }
    public float FrameTime { get; set; } = DefaultFrameTime;

    public GameManager Manager => Scene.Manager;
    public PlayerCubeController Player => Scene.Player;
    public Camera Camera => Scene.Camera;
    public CameraFollow Rig => Camera.GetComponent<CameraFollow>() ?? throw new InvalidOperationException("The camera has no rig.");
    public SimpleTrackBuilder Builder => Scene.TrackBuilder;

    /// <param name="beforeStart">Runs on the new world before the scene is built (resources, preferences).</param>
    public GameFixture(Preferences? preferences = null, Action<World>? beforeStart = null)
    {
        World = new World(preferences) { RethrowExceptions = true };
        beforeStart?.Invoke(World);
        Scene = GameBootstrap.Start(World);
    }

    /// <summary>A fixture that has loaded the level and is running it.</summary>
    public static GameFixture Running(int level = 1)
    {
        var g = new GameFixture();
        g.Manager.LoadLevel(level);
        return g;
    }

    /// <summary>A fixture running level 1 on its bare road: the level's pieces are taken away, road, curbs and stripes stay.</summary>
    public static GameFixture RunningOnBareRoad()
    {
        var g = Running(1);
        g.StripToRoad();
        return g;
    }

    /// <summary>A fixture on level 1's bare road with no audio manager: no beats, so nothing throbs or switches.</summary>
    public static GameFixture RunningOnSilentRoad()
    {
        var g = RunningOnBareRoad();
        if (AudioManager.Instance is { } audio) EngineObject.DestroyImmediate(audio.gameObject);
        return g;
    }

    /// <summary>Removes every piece under the track root but the main road, its curbs and its stripes.</summary>
    public void StripToRoad()
    {
        var root = Builder.transform;
        for (int i = root.childCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i);
            string n = child.gameObject.name;
            if (n == "Main_Road" || n.StartsWith("Road_", StringComparison.Ordinal)) continue;
            EngineObject.DestroyImmediate(child.gameObject);
        }
    }

    public void Press(Key key) => World.Input.SetKey(key, true);
    public void Release(Key key) => World.Input.SetKey(key, false);

    /// <summary>A press shorter than a frame: seen as down in the next frame only.</summary>
    public void Tap(Key key)
    {
        Press(key);
        Release(key);
    }

    public void Step() => World.Step(FrameTime);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Steps until the condition holds after a frame; returns the number of frames run.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"Condition not met within {maxFrames} frames.");
    }
}
