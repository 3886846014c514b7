namespace Lumivane.Engine;

/// <summary>Frame timing of one world. Game time is scaled and capped; real time is neither.</summary>
public sealed class Time
{
    /// <summary>Longest frame the game ever sees, so a stall does not tunnel the player through walls.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float GameTime => (float)GameTimeExact;
    public double GameTimeExact { get; private set; }
    public float RealtimeSinceStartup => (float)RealtimeExact;
    public double RealtimeExact { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>
    /// When above 0, the game asks the host to step the world in steps of exactly this many seconds (as many as
    /// real time owes), as a recorded run needs to replay frame for frame; 0 lets the host step by real time.
    /// </summary>
    public float FixedStepRequest { get; set; }

    /// <summary>What the game asks for; the host paces to it.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        UnscaledDeltaTime = realDelta;
        DeltaTime = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        GameTimeExact += DeltaTime;
        RealtimeExact += realDelta;
        FrameCount++;
    }
}
