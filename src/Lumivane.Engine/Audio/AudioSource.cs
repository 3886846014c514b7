namespace Lumivane.Engine;

/// <summary>
/// Plays a clip on its object: looping or once, with a playing position that can be read and set, pause
/// and resume at the same place, and layered one-shots. The position comes from the world's audio backend
/// (the device when there is one, the virtual clock otherwise), so it always runs on real time.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f;
    private bool _loop;
    private int _voice;             // 0: nothing started
    private IAudioBackend? _voiceBackend;
    private bool _paused;
    private double _cue;            // where the next Play starts, in frames (set through time while stopped)

    /// <summary>Changing the clip stops what is playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            Stop();
            _clip = value;
        }
    }

    public bool loop
    {
        get => _loop;
        set { if (_loop != value) { _loop = value; PushSettings(); } }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v != _volume) { _volume = v; PushSettings(); }
        }
    }

    /// <summary>Playback speed, 0..3 (1 is normal); it moves the playing position at the same rate.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
            if (p != _pitch) { _pitch = p; PushSettings(); }
        }
    }

    /// <summary>When true the source plays its clip as soon as it is enabled.</summary>
    public bool playOnAwake { get; set; }

    private VoiceSettings Settings => new(_volume, _pitch, _loop);

    private IAudioBackend Backend => world.Audio.Backend;

    /// <summary>True while the clip sounds; false when paused, stopped, or a non-looping clip has ended.</summary>
    public bool isPlaying => VoiceAlive(out _) && !_paused;

    /// <summary>Playing position in seconds. Setting it while stopped chooses where the next Play starts.</summary>
    public float time
    {
        get
        {
            if (_clip is null) return 0f;
            return (float)(CurrentFrame() / _clip.frequency);
        }
        set
        {
            if (_clip is null || !float.IsFinite(value)) return;
            SetFrame((double)value * _clip.frequency);
        }
    }

    /// <summary>Playing position in sample frames.</summary>
    public int timeSamples
    {
        get => _clip is null ? 0 : (int)CurrentFrame();
        set
        {
            if (_clip is null) return;
            SetFrame(value);
        }
    }

    /// <summary>
    /// Playing position in sample frames as it sounds now, smoothed between the device's reports (see
    /// <see cref="IAudioBackend.TryGetSoundingPosition"/>); the clock of anything that keeps time with the music.
    /// </summary>
    public double soundingTimeSamples
    {
        get
        {
            if (_clip is null) return 0;
            if (_voice != 0 && _voiceBackend!.TryGetSoundingPosition(_voice, out double frame)) return frame;
            return CurrentFrame();
        }
    }

    private double CurrentFrame()
    {
        if (VoiceAlive(out double frame)) return frame;
        return _cue;
    }

    private void SetFrame(double frame)
    {
        frame = Math.Clamp(frame, 0, Math.BitDecrement((double)_clip!.samples));
        if (VoiceAlive(out _)) _voiceBackend!.Seek(_voice, frame);
        else _cue = frame;
    }

    // The voice may have ended on its own (a clip without loop ran out); then the source is stopped.
    private bool VoiceAlive(out double frame)
    {
        frame = 0;
        if (_voice == 0) return false;
        if (_voiceBackend!.TryGetPosition(_voice, out frame)) return true;
        ForgetVoice();
        return false;
    }

    private void ForgetVoice()
    {
        _voice = 0;
        _voiceBackend = null;
        _paused = false;
        _cue = 0;
    }

    /// <summary>Plays the clip from the start (or from a position set while stopped), restarting it if it was playing.</summary>
    public void Play()
    {
        if (_clip is null || _clip.IsDestroyed || !isActiveAndEnabled) return;
        double start = _cue;
        StopVoice();
        var backend = Backend;
        _voice = backend.Start(_clip, start, Settings, oneShot: false);
        _voiceBackend = _voice != 0 ? backend : null;
        _paused = false;
        _cue = 0;
    }

    /// <summary>Holds the playing position; <see cref="UnPause"/> goes on from exactly there.</summary>
    public void Pause()
    {
        if (!isPlaying) return;
        _voiceBackend!.SetPaused(_voice, true);
        _paused = true;
    }

    public void UnPause()
    {
        if (!_paused || !VoiceAlive(out _)) return;
        _voiceBackend!.SetPaused(_voice, false);
        _paused = false;
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        StopVoice();
        _cue = 0;
    }

    private void StopVoice()
    {
        if (_voice != 0) _voiceBackend!.Stop(_voice);
        ForgetVoice();
    }

    /// <summary>Plays a clip once over whatever this source is doing, at this source's volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.IsDestroyed || !isActiveAndEnabled) return;
        float v = _volume * (float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f);
        world.Audio.Backend.Start(clip, 0, new VoiceSettings(v, _pitch, false), oneShot: true);
        world.Audio.RaiseOneShot(this, clip, v);
    }

    private void PushSettings()
    {
        if (_voice != 0) _voiceBackend!.Configure(_voice, Settings);
    }

    internal void MoveToBackend(IAudioBackend from, IAudioBackend to)
    {
        if (_voice == 0 || !ReferenceEquals(_voiceBackend, from)) return;
        if (!from.TryGetPosition(_voice, out double frame)) { ForgetVoice(); return; }
        from.Stop(_voice);
        bool paused = _paused;
        _voice = _clip is null ? 0 : to.Start(_clip, frame, Settings, oneShot: false);
        _voiceBackend = _voice != 0 ? to : null;
        _paused = false;
        if (_voice != 0 && paused)
        {
            to.SetPaused(_voice, true);
            _paused = true;
        }
    }

    public override void OnEnable()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    // A disabled or destroyed source falls silent, as a switched-off speaker would.
    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();
}
