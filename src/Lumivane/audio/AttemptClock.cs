using Lumivane.Engine;

namespace Lumivane.Audio;

/// <summary>
/// Which clock drives what, said once.
/// <list type="bullet">
/// <item>The attempt clock (<see cref="Now"/>): the world's game time since the attempt began, put back exactly by a
/// practice restore. The music follows it (the audio offset plays the sound ahead of it and never moves it), so what
/// runs on it meets the cube alike at any offset, frame rate or stall: the beat-switched hazards (fire jets, zappers,
/// laser gates switch on its beats), the moving sawblades' slide, the void mines' swell (a function of the time since
/// its latest beat), and the bob of the finish gate, the signs and the arches (the finish volume rides on its gate).
/// Each of these stands itself where the clock puts it in its late update, so a clock set back during a frame is
/// what the next frame's contacts meet.</item>
/// <item>Game time (<see cref="Time.DeltaTime"/>: scaled, at most 1/3 s a frame, stopped by a pause): the player's
/// motion, the run time, the respawn wait, the attempt banner's fade, and spins, flashes and flickers that only
/// look.</item>
/// <item>Real time: the title's wait before its demo, the FPS counter, the tap-along.</item>
/// <item>The beat's look-only listeners (the camera's dip, the sun, orb rings and portal frames) hear the same beats
/// as the hazards; on the menus, where no attempt runs, those beats follow the music as it is heard.</item>
/// </list>
/// </summary>
public static class AttemptClock
{
    /// <summary>Seconds into the attempt; with no audio manager, the world's game time.</summary>
    public static float Now(World world) => AudioManager.Instance?.AttemptTime ?? world.Time.GameTime;
}
