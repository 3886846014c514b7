namespace Lumivane.Engine;

/// <summary>
/// Plays nothing aloud: every voice moves on by the real time of each frame, loops wrap exactly and
/// non-looping clips end on time. The game's beat clock therefore runs the same with no sound device
/// and in tests.
/// </summary>
public sealed class VirtualAudioBackend : IAudioBackend
{
    private readonly AudioMixer _mixer;

    public VirtualAudioBackend(int voices = AudioMixer.DefaultCapacity) => _mixer = new AudioMixer(voices);

    public string Description => "virtual audio clock (silent)";
    public bool HasDevice => false;
    public float ListenerVolume { get; private set; } = 1f;
    public int ActiveVoiceCount => _mixer.ActiveVoiceCount;

    public void SetListenerVolume(float volume) => ListenerVolume = volume;
    public int Start(AudioClip clip, double startSample, VoiceSettings settings, bool oneShot) => _mixer.Start(clip, startSample, settings, oneShot);
    public void Configure(int voice, VoiceSettings settings) => _mixer.Configure(voice, settings);
    public void SetPaused(int voice, bool paused) => _mixer.SetPaused(voice, paused);
    public void Seek(int voice, double sample) => _mixer.Seek(voice, sample);
    public void Stop(int voice) => _mixer.Stop(voice);
    public bool TryGetPosition(int voice, out double sample) => _mixer.TryGetPosition(voice, out sample);
    public bool TryGetSoundingPosition(int voice, out double sample) => _mixer.TryGetSoundingPosition(voice, out sample);
    public void Advance(float realDeltaSeconds) => _mixer.AdvanceClock(realDeltaSeconds);
}
