using Lumivane.Audio;
using Lumivane.Engine;

namespace Lumivane.Gameplay.Obstacles;

/// <summary>
/// A hazard the music switches: while pulsing it is live for the first half of every cycle of
/// <see cref="pulseIntervalBeats"/> beats, and off for the second.
/// </summary>
public abstract class BeatSwitchedHazard : Component
{
    public bool isPulsing;
    public int pulseIntervalBeats = 4;

    private AudioManager? _beatSource;
    private Action<int, bool>? _onBeat;

    protected BeatSwitchedHazard(bool pulsing) => isPulsing = pulsing;

    public override void Start()
    {
        if (isPulsing) _beatSource = HazardParts.Subscribe(_onBeat = HandleBeat);
    }

    public override void OnDestroy()
    {
        if (_onBeat is not null) HazardParts.Unsubscribe(ref _beatSource, _onBeat);
    }

    public void HandleBeat(int beatIndex, bool isBarStart)
    {
        if (!isPulsing || pulseIntervalBeats <= 0) return;
        SwitchLive(beatIndex % pulseIntervalBeats < pulseIntervalBeats / 2);
    }

    /// <summary>Turns the hazard's killing part and its look on or off.</summary>
    protected abstract void SwitchLive(bool live);
}
