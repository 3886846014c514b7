using Lumivane.Engine;

namespace Lumivane.Tests.UI;

/// <summary>The silent virtual clock standing in for a sound device: the game believes the music is heard.</summary>
internal sealed class HeardClock() : MixerBackend(new AudioMixer())
{
    public override string Description => "test device on the virtual clock";
    public override bool HasDevice => true;
    public override void SetListenerVolume(float volume) { }
    public override void Advance(float realDeltaSeconds) => Mixer.AdvanceClock(realDeltaSeconds);
}
