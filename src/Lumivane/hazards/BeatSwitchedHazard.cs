using Lumivane.Audio;
using Lumivane.Engine;

namespace Lumivane.Gameplay.Obstacles;

/// <summary>
/// A hazard the music switches: while pulsing it is live for the first half of every cycle of
/// <see cref="pulseIntervalBeats"/> beats, and off for the second.
/// </summary>
public abstract class BeatSwitchedHazard : Component, IHazard
{
    public bool isPulsing;
    public int pulseIntervalBeats = 4;

    private BeatSubscription _beat;

    protected BeatSwitchedHazard(bool pulsing) => isPulsing = pulsing;

    public override void Start()
    {
        if (isPulsing) _beat.Subscribe(HandleBeat);
    }

    public override void OnDestroy()
    {
        _beat.Unsubscribe();
    }

    public void HandleBeat(int beatIndex, bool isBarStart)
    {
        if (!isPulsing || pulseIntervalBeats <= 0) return;
        SwitchLive(beatIndex % pulseIntervalBeats < pulseIntervalBeats / 2);
    }

    /// <summary>Turns the hazard's killing part and its look on or off.</summary>
    protected abstract void SwitchLive(bool live);
}
