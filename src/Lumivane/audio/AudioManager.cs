using Lumivane.Engine;

namespace Lumivane.Audio;

/// <summary>
/// The game's one audio service: plays the tier music and the effects, and turns the music's playing position
/// into beats. Until the clips are synthesised every effect is silent and no beats are raised.
/// </summary>
public class AudioManager : Component
{
    private static readonly WorldLocal<AudioManager?> s_instance = new();

    /// <summary>Tempo of each tier's music, indexed by tier 1..5 (entry 0 unused).</summary>
    public static readonly float[] TierTempos = { 0f, 124f, 132f, 136f, 140f, 144f };

    public static AudioManager? Instance
    {
        get
        {
            var m = s_instance.ValueOrDefault;
            return m is null || m.IsDestroyed ? null : m;
        }
        private set => s_instance.Value = value;
    }

    public float masterVolume = 1f;
    public float musicVolume = 0.65f;
    public float sfxVolume = 0.85f;
    public float bpm = 130f;

    /// <summary>Raised once per new beat of the playing music: (beatIndex 0..31, isBarStart).</summary>
    public event Action<int, bool>? OnBeat;

    public AudioSource? musicSource;
    public AudioSource? sfxSource;
    public AudioClip? jumpClip, padClip, orbClip, portalClip, deathClip, victoryClip, turnClip;
    public AudioClip? bgmClip;
    public AudioClip?[] tierBgmClips = new AudioClip?[5];
    public int currentPlayingTier = 1;
    public float beatDuration;
    public int lastBeatIndex = -1;

    public int CurrentPlayingTier => currentPlayingTier;

    /// <summary>Creates the persistent "AudioManager" object unless one exists.</summary>
    public static AudioManager AutoInitialize()
    {
        if (Instance is { } existing) return existing;
        var go = new GameObject("AudioManager");
        return go.AddComponent<AudioManager>();
    }

    public override void Awake()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        beatDuration = 60f / bpm;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.ValueOrDefault, this)) Instance = null;
    }

    /// <summary>Raises the beat event to the subscribers as they stand now.</summary>
    protected void RaiseBeat(int beatIndex) => OnBeat?.Invoke(beatIndex, beatIndex % 4 == 0);

    public void EnsureInitialized() { }
    public void StartMusic() => PlayTierTrack(currentPlayingTier, false);
    public void RestartMusic() => PlayTierTrack(currentPlayingTier, true);
    public void PlayTierTrack(int tier, bool forceRestart) => currentPlayingTier = Math.Clamp(tier, 1, 5);
    public void StopMusic() => musicSource?.Stop();
    public void PauseMusic() { if (musicSource is { isPlaying: true }) musicSource.Pause(); }
    public void ResumeMusic() { }

    public void PlayJump() => PlayEffect(jumpClip, 0.9f);
    public void PlayPadLaunch() => PlayEffect(padClip, 1.1f);
    public void PlayOrbChime() => PlayEffect(orbClip, 1f);
    public void PlayPortalWarp() => PlayEffect(portalClip, 0.95f);
    public void PlayDeath() => PlayEffect(deathClip, 1.2f);
    public void PlayVictory() => PlayEffect(victoryClip, 1.1f);
    public void PlayTurn() => PlayEffect(turnClip, 1.15f);

    private void PlayEffect(AudioClip? clip, float scale)
    {
        if (clip is null || sfxSource is null) return;
        sfxSource.PlayOneShot(clip, sfxVolume * scale);
    }
}
