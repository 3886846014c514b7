namespace Lumivane.Engine;

/// <summary>How one voice sounds; changes take effect within a mix.</summary>
public readonly record struct VoiceSettings(float volume, float pitch, bool loop);

/// <summary>
/// Plays voices: one clip each, from a sample position, looping or not. Handles are never 0; a handle
/// whose voice has finished (or was stopped, or stolen for a newer one-shot) simply reports "gone".
/// All positions are in sample frames of the voice's clip.
/// </summary>
/// <remarks>
/// Two implementations: <see cref="VirtualAudioBackend"/> (no device; positions advance by real frame time)
/// and the desktop's device backend (positions come from what the sound device has consumed).
/// <see cref="AudioSource"/> behaves the same on both.
/// </remarks>
public interface IAudioBackend
{
    /// <summary>One line for the log: what plays the sound.</summary>
    string Description { get; }

    /// <summary>True when the sound reaches a real output device.</summary>
    bool HasDevice { get; }

    /// <summary>Global volume applied after every voice's own volume.</summary>
    void SetListenerVolume(float volume);

    /// <summary>Starts a voice; 0 when none could be had. One-shots may be stolen when voices run out.</summary>
    int Start(AudioClip clip, double startSample, VoiceSettings settings, bool oneShot);

    void Configure(int voice, VoiceSettings settings);
    void SetPaused(int voice, bool paused);
    void Seek(int voice, double sample);
    void Stop(int voice);

    /// <summary>Where the voice is in its clip, as the device last reported it; false once it is gone.</summary>
    bool TryGetPosition(int voice, out double sample);

    /// <summary>
    /// Where the voice is in its clip as it sounds now: the last report moved on by the time since it came (the
    /// same as <see cref="TryGetPosition"/> on the virtual clock); false once it is gone.
    /// </summary>
    bool TryGetSoundingPosition(int voice, out double sample);

    /// <summary>Once per frame, with the real (unscaled, uncapped) time since the last frame.</summary>
    void Advance(float realDeltaSeconds);
}
