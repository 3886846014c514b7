using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lumivane.Engine;
using Raylib_cs;

namespace Lumivane.Desktop.Platform;

/// <summary>
/// Sound through raylib's audio device. One stereo float stream whose callback, on the audio thread, pulls
/// the engine's software mix; so every voice's playing position is exactly the frames handed to the device
/// (reported from the start of the chunk now sounding), it pauses and resumes on the same frame, loops wrap
/// on the exact sample, and a stall of the game's main thread never starves the music. Overlapping
/// one-shots are simply more voices in the mix. The listener volume is raylib's master volume.
/// </summary>
public sealed unsafe class RaylibAudioBackend : MixerBackend, IDisposable
{
    public const int OutputRate = 44100;
    private const int OutputChannels = 2;

    // The stream callback carries no user argument; the one open device is reached through here.
    private static volatile RaylibAudioBackend? s_open;

    private AudioStream _stream;
    private bool _disposed;
    private long _lastMix = Stopwatch.GetTimestamp();
    private long _staleSince;
    private static readonly TimeSpan FreshLimit = TimeSpan.FromMilliseconds(500);

    /// <summary>How long the device may go without asking for sound before it counts as gone.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(2);

    public override string Description { get; }
    public override bool HasDevice => true;

    private RaylibAudioBackend(AudioStream stream, string description) : base(new AudioMixer())
    {
        _stream = stream;
        Description = description;
    }

    /// <summary>Opens the default sound device; null (and one line in the log) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(Logger log)
    {
        if (s_open is not null) throw new InvalidOperationException("The audio device is already open.");
        AlsaQuiet.Begin();
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            AlsaQuiet.End();
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("No sound device: the game plays silently on its virtual audio clock.");
            return null;
        }

        var stream = Raylib.LoadAudioStream(OutputRate, 32, OutputChannels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            log.Info("The sound device would not take a stream: the game plays silently on its virtual audio clock.");
            return null;
        }

        var backend = new RaylibAudioBackend(stream, $"sound device ({OutputRate} Hz stereo mix)");
        s_open = backend;
        Raylib.SetAudioStreamCallback(stream, &Mix);
        Raylib.PlayAudioStream(stream);
        log.Info($"Audio: {backend.Description}.");
        return backend;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Mix(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * OutputChannels);
        var open = s_open;
        if (open is null) { output.Clear(); return; }
        try
        {
            open.Mixer.Render(output, OutputChannels, OutputRate);
            Volatile.Write(ref open._lastMix, Stopwatch.GetTimestamp());
        }
        catch
        {
            // An exception must never unwind into the audio thread's native code.
            output.Clear();
        }
    }

    public override void SetListenerVolume(float volume)
    {
        if (!_disposed) Raylib.SetMasterVolume(volume);
    }


    /// <summary>
    /// Called once a frame: true when the device has stopped pulling sound (unplugged, or its server went
    /// away), seen for <see cref="StallLimit"/> of the game's own running time. Positions would freeze and the
    /// beat with them, so the host moves the game back onto the virtual clock. A machine waking from sleep
    /// looks stalled for a moment and then recovers, which does not count.
    /// </summary>
    public bool CheckStalled()
    {
        if (_disposed) return false;
        long now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(Volatile.Read(ref _lastMix), now) < FreshLimit)
        {
            _staleSince = 0;
            return false;
        }
        if (_staleSince == 0) _staleSince = now;
        return Stopwatch.GetElapsedTime(_staleSince, now) > StallLimit;
    }

    // The device moves the voices; nothing to do per frame.
    public override void Advance(float realDeltaSeconds) { }

    /// <summary>
    /// Lets go of a device that stopped responding without closing it: closing waits on the device, which
    /// may never answer. Later <see cref="Dispose"/> does nothing.
    /// </summary>
    public void Abandon()
    {
        if (_disposed) return;
        _disposed = true;
        s_open = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Mixer.StopAll();
        // Unhook the callback before the stream and device go, so the audio thread never calls into a
        // backend that is being torn down.
        s_open = null;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}
