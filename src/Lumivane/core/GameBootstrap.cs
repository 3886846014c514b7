using Lumivane.Audio;
using System.Numerics;
using Lumivane.CameraControl;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Player;

namespace Lumivane.Core;

/// <summary>The start-up scene's objects, as built.</summary>
public sealed record GameScene(World World, GameManager Manager, PlayerCubeController Player, Camera Camera, SimpleTrackBuilder TrackBuilder);

/// <summary>
/// The game's start-up, in one place: the desktop host, the tools and the tests all call it. It is where the
/// game's parts are put together, so it may know every folder: the interface is made here and hooked to the
/// manager's events, which is how the manager never has to know it.
/// </summary>
public static class GameBootstrap
{
    /// <summary>Emission of the cube model: a bright cyan glow.</summary>
    private static readonly Color s_cubeGlow = new(0f, 2.2f, 2.6f, 1f);

    /// <summary>Applies the start-up settings, then builds the scene's four objects.</summary>
    public static GameScene Start(World world)
    {
        world.Activate();
        // Two copies of the game saving into one folder keep each other's progress.
        world.Preferences.MergeRule = SavedKeyMerge.For;
        MobileInitializer.InitMobileSettings();
        AudioManager.AutoInitialize();

        // The camera and the player come first so the manager finds them when it wakes; the track builder
        // comes last because it builds the manager's current level as it is created.
        var camera = CreateMainCamera();
        var player = CreatePlayer();
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        var builder = new GameObject("TrackBuilder").AddComponent<SimpleTrackBuilder>();
        Lumivane.Environment.CyberEnvironment.AutoEnsureEnvironment();
        var hud = EngineObject.FindObjectOfType<GameHUD>() ?? GameHUD.CreateRuntimeHUD();
        var events = HudEvents.Connect(manager, hud);
        events.ConnectRuns(Lumivane.Runs.RunKeeper.Connect(manager, player, builder.transform));
        return new GameScene(world, manager, player, camera, builder);
    }

    private static Camera CreateMainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, 4f, -8f);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.02f, 0.01f, 0.06f, 1f);
        cam.farClipPlane = 600f;
        return cam;
    }

    private static PlayerCubeController CreatePlayer()
    {
        var go = new GameObject("Player");
        go.transform.position = new Vector3(0f, 0.5f, 0f);
        var visual = Primitive.Create(PrimitiveType.Cube, "CubeVisual");
        EngineObject.DestroyImmediate(visual.GetComponent<Collider>());
        visual.transform.SetParent(go.transform, false);
        visual.GetComponent<MeshRenderer>()!.sharedMaterial =
            MaterialRecipes.ColorAndEmission("Mat_CubeVisual", new Color(0.1f, 0.9f, 1f, 1f), s_cubeGlow);
        return go.AddComponent<PlayerCubeController>();
    }
}
