namespace Lumivane.Audio;

/// <summary>
/// One handler on the beat of the audio manager there was when it subscribed, so it comes off that same manager
/// even if another has taken its place since. Held as a mutable field by whatever listens.
/// </summary>
public struct BeatSubscription
{
    private AudioManager? _source;
    private Action<int, bool>? _handler;

    /// <summary>Listens to the current audio manager's beat; false (and nothing held) when there is none yet.</summary>
    public bool Subscribe(Action<int, bool> handler)
    {
        Unsubscribe();
        if (AudioManager.Instance is not { } audio) return false;
        _source = audio;
        _handler = handler;
        audio.OnBeat += handler;
        return true;
    }

    public void Unsubscribe()
    {
        if (_source is not null && _handler is not null) _source.OnBeat -= _handler;
        _source = null;
        _handler = null;
    }
}
