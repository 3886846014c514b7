/*
 * Writes the frame cap, antialiasing, resolution, sleep and rotation settings to the current
 * world, so without one the call does nothing.
 */
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Core;

/// <summary>Device settings applied once, before the scene is built.</summary>
public static class MobileInitializer
{
    public static void InitMobileSettings()
    {
        var world = World.Current;
        if (world is null) return;
        GameSettings.ApplyFrameCap(world);
        world.Application.antiAliasing = 4;
        var screen = world.Screen;
        var res = screen.currentResolution;
        // When either side is reported as zero or less, the resolution is left as it stands.
        if (res.width > 0 && res.height > 0)
            screen.SetResolution(res.width, res.height, FullScreenMode.FullScreenWindow);
        screen.sleepTimeout = Screen.NeverSleep;
        // Turning stays on, but only between the two landscape sides, as both portrait ways are
        // disallowed below.
        screen.autorotate = true;
        screen.autorotateToLandscapeLeft = true;
        screen.autorotateToLandscapeRight = true;
        screen.autorotateToPortrait = false;
        screen.autorotateToPortraitUpsideDown = false;
    }
}
