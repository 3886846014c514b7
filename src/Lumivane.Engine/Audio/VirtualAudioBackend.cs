namespace Lumivane.Engine;

/// <summary>
/// Plays nothing aloud: every voice moves on by the real time of each frame, loops wrap exactly and
/// non-looping clips end on time. The game's beat clock therefore runs the same with no sound device
/// and in tests.
/// </summary>
public sealed class VirtualAudioBackend : MixerBackend
{
    public VirtualAudioBackend(int voices = AudioMixer.DefaultCapacity) : base(new AudioMixer(voices)) { }

    public override string Description => "virtual audio clock (silent)";
    public override bool HasDevice => false;
    public float ListenerVolume { get; private set; } = 1f;
    public int ActiveVoiceCount => Mixer.ActiveVoiceCount;

    public override void SetListenerVolume(float volume) => ListenerVolume = volume;
    public override void Advance(float realDeltaSeconds) => Mixer.AdvanceClock(realDeltaSeconds);
}
