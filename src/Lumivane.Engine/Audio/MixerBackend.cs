namespace Lumivane.Engine;

/// <summary>
/// A backend whose voices live in an <see cref="AudioMixer"/>: starting, moving and asking about voices is the
/// mixer's; what moves the mixer on (a clock, or a device taking its mix) is the backend's own.
/// </summary>
public abstract class MixerBackend : IAudioBackend
{
    protected MixerBackend(AudioMixer mixer) => Mixer = mixer;

    protected AudioMixer Mixer { get; }

    public abstract string Description { get; }
    public abstract bool HasDevice { get; }
    public abstract void SetListenerVolume(float volume);
    public abstract void Advance(float realDeltaSeconds);

    public int Start(AudioClip clip, double startSample, VoiceSettings settings, bool oneShot) => Mixer.Start(clip, startSample, settings, oneShot);
    public void Configure(int voice, VoiceSettings settings) => Mixer.Configure(voice, settings);
    public void SetPaused(int voice, bool paused) => Mixer.SetPaused(voice, paused);
    public void Seek(int voice, double sample) => Mixer.Seek(voice, sample);
    public void Stop(int voice) => Mixer.Stop(voice);
    public bool TryGetPosition(int voice, out double sample) => Mixer.TryGetPosition(voice, out sample);
    public bool TryGetSoundingPosition(int voice, out double sample) => Mixer.TryGetSoundingPosition(voice, out sample);
}
