namespace Lumivane.Engine;

/// <summary>
/// Audio of one world: the backend that plays its sources and the listener (master) volume.
/// A world starts on the silent virtual clock; the host swaps in a device backend when it has one.
/// </summary>
public sealed class AudioSystem
{
    private readonly World _world;
    private float _listenerVolume = 1f;

    internal AudioSystem(World world)
    {
        _world = world;
        Backend = new VirtualAudioBackend();
    }

    public IAudioBackend Backend { get; private set; }

    /// <summary>True when sound reaches a real device; false on the virtual clock.</summary>
    public bool HasDevice => Backend.HasDevice;

    /// <summary>Volume of everything heard, 0..1. Muting sets it to 0: sources keep playing and keep time.</summary>
    public float listenerVolume
    {
        get => _listenerVolume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            _listenerVolume = v;
            Backend.SetListenerVolume(v);
        }
    }

    /// <summary>Raised for every one-shot started: the source, the clip and the volume it was started at.</summary>
    public event Action<AudioSource, AudioClip, float>? OneShotStarted;

    /// <summary>
    /// Moves playback to another backend. Sources that are playing or paused carry on there from where
    /// they were; one-shots still sounding on the old backend are left to it. The host owns both backends.
    /// </summary>
    public void UseBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, Backend)) return;
        var old = Backend;
        Backend = backend;
        backend.SetListenerVolume(_listenerVolume);
        foreach (var source in _world.Track<AudioSource>())
            source.MoveToBackend(old, backend);
    }

    internal void RaiseOneShot(AudioSource source, AudioClip clip, float volume) => OneShotStarted?.Invoke(source, clip, volume);

    internal void Advance(float realDelta) => Backend.Advance(realDelta);
}

/// <summary>The current world's listener, for code written against a global listener.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => World.Current?.Audio.listenerVolume ?? 1f;
        set
        {
            if (World.Current is { } w) w.Audio.listenerVolume = value;
        }
    }
}
