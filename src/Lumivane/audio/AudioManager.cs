using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Audio;

/// <summary>
/// The game's one audio service: plays the tier music and the effects, and keeps the attempt's clock and its beats.
/// In an attempt the clock is the world's game time and the music is kept in step with it; on the menus the beats
/// follow the music as heard. Beats stop when the music stops. All sound is made once at creation; nothing is
/// synthesised or loaded later.
/// </summary>
public class AudioManager : Component, IBeatClock
{
    private static readonly WorldLocal<AudioManager?> s_instance = new();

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

    /// <summary>The player's music level, 0..1, on top of <see cref="musicVolume"/> (the settings' music volume).</summary>
    public float musicLevel = 1f;

    /// <summary>The player's effects level, 0..1, on top of <see cref="sfxVolume"/>.</summary>
    public float effectsLevel = 1f;

    /// <summary>Most the audio offset may be, either way: 150 ms.</summary>
    public const float MaxAudioOffset = 0.15f;

    /// <summary>
    /// Seconds the sound reaches the player after the device takes it (the settings' audio offset, −0.15..0.15).
    /// In an attempt it moves only the sound: the music plays this much ahead of the world's clock, so what the
    /// player hears is on the world's beat. On the menus the beat the game sees runs this much behind the mix.
    /// </summary>
    public float audioOffset
    {
        get => _audioOffset;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, -MaxAudioOffset, MaxAudioOffset) : 0f;
            if (v == _audioOffset) return;
            _audioOffset = v;
            if (_followsWorld) PlaceMusicAt(_worldClock);
        }
    }

    private float _audioOffset;

    /// <summary>Seconds between this frame's beat position and the start of the latest beat (what a listener is late by).</summary>
    public float TimeSinceBeat { get; private set; }

    /// <summary>This frame's place in the loop that the beat is counted from, in seconds (the attempt's clock, or on the menus the sound less the offset).</summary>
    public float BeatPosition { get; private set; }

    /// <summary>Where the music sounds this frame, in seconds within the loop, before the offset.</summary>
    public float SoundPosition { get; private set; }

    /// <summary>Raised once per new beat of the playing music: (beatIndex 0..31, isBarStart).</summary>
    public event Action<int, bool>? OnBeat;

    public AudioSource? musicSource;
    public AudioSource? sfxSource;
    public AudioClip? jumpClip, padClip, orbClip, portalClip, deathClip, victoryClip, turnClip;
    public AudioClip? bgmClip;
    public AudioClip?[] tierBgmClips = new AudioClip?[LevelDatabase.TierCount];
    public int currentPlayingTier = 1;
    public float beatDuration;
    public int lastBeatIndex = -1;

    public int CurrentPlayingTier => currentPlayingTier;

    /// <summary>
    /// The attempt's clock (see <see cref="AttemptClock"/>). In an attempt: the world's game time since the
    /// attempt began, which the music follows. On the menus: seconds of music played since it last started from 0,
    /// offset applied, counted on across the loop's ends. Every restart sets it back to 0 and a pause holds it, so
    /// whatever moves on this clock meets the cube in the same place on every attempt.
    /// </summary>
    public float AttemptTime { get; private set; }

    /// <summary>
    /// How far the music may drift from where the world's clock puts it before it is put back (a stall, a menu
    /// over a run that let the music play on): above a device's chunk (23 ms, 93 ms for large ones), or every put-back
    /// would leave the sound a chunk behind and call for the next.
    /// </summary>
    public const float MaxSoundDrift = 0.1f;

    private int _loopsPlayed;
    private float _lastPosition;
    private bool _followsWorld;
    // The world's clock of the attempt, in double so an hour of frames adds up without drift.
    private double _worldClock;

    /// <summary>Creates the persistent "AudioManager" object unless one exists.</summary>
    public static AudioManager AutoInitialize()
    {
        if (Instance is { } existing) return existing;
        // A world has one scene for its whole life, so the object outlives every level load as it is.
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
        world.BeatClock = this;
        beatDuration = 60f / bpm;
        SetupAudioSources();
        GenerateAllProceduralClips();
        PlayTierTrack(currentPlayingTier, false);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.ValueOrDefault, this)) Instance = null;
        if (ReferenceEquals(world.BeatClock, this)) world.BeatClock = null;
    }

    private void SetupAudioSources()
    {
        if (musicSource is null || musicSource.IsDestroyed)
        {
            musicSource = gameObject.AddComponent<AudioSource>();
            musicSource.loop = true;
            musicSource.playOnAwake = false;
            musicSource.volume = masterVolume * musicVolume;
        }
        if (sfxSource is null || sfxSource.IsDestroyed)
        {
            sfxSource = gameObject.AddComponent<AudioSource>();
            sfxSource.loop = false;
            sfxSource.playOnAwake = false;
            sfxSource.volume = masterVolume * sfxVolume;
        }
    }

    /// <summary>
    /// The seven effects and the five tier loops at 44100 Hz. The samples are the same in every world, so they
    /// are made once per process and this world's clips play them in place.
    /// </summary>
    private void GenerateAllProceduralClips()
    {
        var sounds = ProceduralSounds.Shared;
        jumpClip = Share(sounds.Jump);
        padClip = Share(sounds.Pad);
        orbClip = Share(sounds.Orb);
        portalClip = Share(sounds.Portal);
        deathClip = Share(sounds.Death);
        victoryClip = Share(sounds.Victory);
        turnClip = Share(sounds.Turn);
        if (tierBgmClips is null || tierBgmClips.Length != LevelDatabase.TierCount)
            tierBgmClips = new AudioClip?[LevelDatabase.TierCount];
        for (int i = 0; i < LevelDatabase.TierCount; i++) tierBgmClips[i] = Share(sounds.Music[i]);
        bgmClip = tierBgmClips[0];
    }

    private static AudioClip Share(SynthesizedSound sound) => AudioClip.Share(sound.Name, sound.Samples, SoundSynthesis.SampleRate);

    // Fresh clips computed on the spot, at any sample rate.
    internal static AudioClip SynthesizeJumpClip(int sampleRate) => AudioClip.Share(ProceduralSounds.JumpName, SoundSynthesis.Jump(sampleRate), sampleRate);
    internal static AudioClip SynthesizePadClip(int sampleRate) => AudioClip.Share(ProceduralSounds.PadName, SoundSynthesis.Pad(sampleRate), sampleRate);
    internal static AudioClip SynthesizeOrbClip(int sampleRate) => AudioClip.Share(ProceduralSounds.OrbName, SoundSynthesis.Orb(sampleRate), sampleRate);
    internal static AudioClip SynthesizePortalClip(int sampleRate) => AudioClip.Share(ProceduralSounds.PortalName, SoundSynthesis.Portal(sampleRate), sampleRate);
    internal static AudioClip SynthesizeDeathClip(int sampleRate) => AudioClip.Share(ProceduralSounds.DeathName, SoundSynthesis.Death(sampleRate), sampleRate);
    internal static AudioClip SynthesizeVictoryClip(int sampleRate) => AudioClip.Share(ProceduralSounds.VictoryName, SoundSynthesis.Victory(sampleRate), sampleRate);
    internal static AudioClip SynthesizeTurnClip(int sampleRate) => AudioClip.Share(ProceduralSounds.TurnName, SoundSynthesis.Turn(sampleRate, Random.Shared), sampleRate);

    internal static AudioClip SynthesizeTierSynthwaveBGM(int sampleRate, float tempo, int tier) =>
        AudioClip.Share(ProceduralSounds.MusicName(tier), SoundSynthesis.TierMusic(sampleRate, tempo, tier), sampleRate);

    /// <summary>Makes sure both sources and all clips exist.</summary>
    public void EnsureInitialized()
    {
        SetupAudioSources();
        if (tierBgmClips is null || tierBgmClips.Length == 0 || tierBgmClips[0] is null) GenerateAllProceduralClips();
    }

    public void StartMusic() => PlayTierTrack(currentPlayingTier, false);

    /// <summary>The current tier's music from its start; the next frame raises beat 0.</summary>
    public void RestartMusic() => PlayTierTrack(currentPlayingTier, true);

    /// <summary>
    /// Plays a tier's music (tiers outside 1..5 take the nearest). The same tier already playing carries on
    /// undisturbed unless <paramref name="forceRestart"/>; otherwise the loop starts from 0 and the beat count
    /// starts over.
    /// </summary>
    public void PlayTierTrack(int tier, bool forceRestart)
    {
        EnsureInitialized();
        tier = Math.Clamp(tier, 1, LevelDatabase.TierCount);
        var clip = ClipFor(tier);
        if (clip is not null)
        {
            bpm = TierThemes.For(tier).Tempo;
            beatDuration = 60f / bpm;
            if (!forceRestart && musicSource is { isPlaying: true } && tier == currentPlayingTier
                && ReferenceEquals(musicSource.clip, clip))
                return;
            currentPlayingTier = tier;
            bgmClip = clip;
            if (musicSource is null) return;
            musicSource.clip = clip;
            StartFromTheTop();
            return;
        }
        if (bgmClip is not null && musicSource is not null)
        {
            musicSource.clip = bgmClip;
            StartFromTheTop();
        }
    }

    // The loop from its start, and the attempt's clock from 0 with it; in an attempt the music goes as far ahead
    // as the offset asks, so the world's beat 0 is what the player hears at the start.
    private void StartFromTheTop()
    {
        musicSource!.time = 0f;
        lastBeatIndex = -1;
        ResetAttemptClock();
        musicSource.Play();
        if (_followsWorld) PlaceMusicAt(0.0);
    }

    /// <summary>
    /// An attempt begins: the tier's music from its start, and from now on the world's clock leads and the music
    /// follows it (see <see cref="AttemptClock"/>); the next frame raises beat 0.
    /// </summary>
    public void BeginAttempt(int tier)
    {
        _followsWorld = true;
        PlayTierTrack(tier, forceRestart: true);
    }

    /// <summary>Back to the menus: the music plays on by itself and the beat follows it, at full tempo.</summary>
    public void FollowMusic()
    {
        if (!_followsWorld) return;
        _followsWorld = false;
        if (_tempo != 1f)
        {
            _tempo = 1f;
            PlayTierTrack(currentPlayingTier, forceRestart: true);
            return;
        }
        var clip = musicSource?.clip;
        _loopsPlayed = 0;
        _lastPosition = clip is null || musicSource is null ? 0f : (int)musicSource.soundingTimeSamples / (float)clip.frequency;
    }

    public void StopMusic() => musicSource?.Stop();

    // The music's tempo against full: a slowed practice run plays its tier's loop made at that tempo, so its beats
    // fall on the attempt clock's beats (game time slows alike) with every note at its own pitch.
    private float _tempo = 1f;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int tier, int percent), float[]> s_slowLoops = new();

    /// <summary>The music's tempo against full (1, or a practice run's 0.75 or 0.5).</summary>
    public float Tempo => _tempo;

    /// <summary>
    /// The music at this tempo from the same moment of the attempt: the loop made at that tempo (once per process),
    /// put where the attempt's clock stands. Full tempo plays the shared loops.
    /// </summary>
    public void SetTempo(float tempo)
    {
        tempo = float.IsFinite(tempo) ? Math.Clamp(tempo, 0.25f, 1f) : 1f;
        if (tempo == _tempo) return;
        _tempo = tempo;
        var clip = ClipFor(currentPlayingTier);
        if (musicSource is null || clip is null) return;
        bool playing = musicSource.isPlaying;
        bgmClip = clip;
        musicSource.clip = clip;
        if (!_followsWorld)
        {
            StartFromTheTop();
            return;
        }
        musicSource.Play();
        PlaceMusicAt(_worldClock);
        if (!playing) musicSource.Pause();
    }

    // The tier's loop at the current tempo.
    private AudioClip? ClipFor(int tier)
    {
        var full = tierBgmClips is not null && tier - 1 < tierBgmClips.Length ? tierBgmClips[tier - 1] : null;
        if (_tempo == 1f || full is null) return full;
        int percent = (int)MathF.Round(_tempo * 100f);
        if (_slowClips.TryGetValue((tier, percent), out var made)) return made;
        var samples = s_slowLoops.GetOrAdd((tier, percent),
            k => SoundSynthesis.TierMusic(SoundSynthesis.SampleRate, TierThemes.For(k.tier).Tempo * k.percent / 100f, k.tier));
        made = AudioClip.Share(ProceduralSounds.MusicName(tier) + "_" + percent.ToString(System.Globalization.CultureInfo.InvariantCulture),
            samples, SoundSynthesis.SampleRate);
        _slowClips[(tier, percent)] = made;
        return made;
    }

    private readonly Dictionary<(int tier, int percent), AudioClip> _slowClips = new();

    /// <summary>Holds the music where it is; no beats until it resumes.</summary>
    public void PauseMusic()
    {
        if (musicSource is { isPlaying: true }) musicSource.Pause();
    }

    /// <summary>Goes on from a pause, or starts the music when nothing is playing; does nothing while it plays.</summary>
    public void ResumeMusic()
    {
        if (musicSource is null || musicSource.isPlaying) return;
        musicSource.UnPause();
        if (musicSource.isPlaying) return;
        if (musicSource.clip is null && bgmClip is not null) musicSource.clip = bgmClip;
        musicSource.Play();
    }

    /// <summary>
    /// The beat clock, ticked by the world in its own step of the frame: the beat the music's sounding position is
    /// in (offset applied), raised once when it is new.
    /// </summary>
    public void TickBeat()
    {
        if (!isActiveAndEnabled || musicSource is null) return;
        if (_followsWorld)
        {
            TickWithTheWorld();
            return;
        }
        if (!musicSource.isPlaying) return;
        ApplyVolumes();

        // The position in whole samples, as it sounds: a fraction of a sample past the loop's last one would round up
        // to a beat the loop does not have.
        var clip = musicSource.clip;
        float position = clip is null ? musicSource.time : (int)musicSource.soundingTimeSamples / (float)clip.frequency;
        position = AdvanceAttemptClock(position, clip);
        SoundPosition = position;

        // The offset moves the beat against the sound. Before the first loop has played that far there is no earlier
        // beat to be in: beat 0 still comes the frame after a restart.
        float beatPosition = position - _audioOffset;
        if (beatPosition < 0f) beatPosition = _loopsPlayed > 0 && clip is not null ? beatPosition + clip.length : 0f;
        BeatPosition = beatPosition;
        int beatIndex = (int)MathF.Floor(beatPosition / beatDuration);
        TimeSinceBeat = Math.Max(0f, beatPosition - beatIndex * beatDuration);
        if (beatIndex < 0 || beatIndex == lastBeatIndex) return;
        lastBeatIndex = beatIndex;
        RaiseBeat(beatIndex);
    }

    private void ApplyVolumes()
    {
        musicSource!.volume = masterVolume * musicVolume * musicLevel;
        if (sfxSource is not null) sfxSource.volume = masterVolume * sfxVolume * effectsLevel;
    }

    // In an attempt: the world's game time moves the clock while the music plays (a pause holds both, a stall moves
    // it no further than the world), the beat comes from it, and the music is put back in step when it has drifted.
    private void TickWithTheWorld()
    {
        ApplyVolumes();
        var time = world.Time;
        if (!musicSource!.isPlaying) return;
        _worldClock += time.DeltaTime;
        AttemptTime = (float)_worldClock;
        var clip = musicSource.clip;
        if (clip is not null) SoundPosition = (int)musicSource.soundingTimeSamples / (float)clip.frequency;
        if (time.DeltaTime > 0f && SoundDrift() > MaxSoundDrift) PlaceMusicAt(_worldClock);
        int beatIndex = BeatAt(AttemptTime, out float sinceBeat, out float inLoop);
        BeatPosition = inLoop;
        TimeSinceBeat = sinceBeat;
        if (beatIndex == lastBeatIndex) return;
        lastBeatIndex = beatIndex;
        RaiseBeat(beatIndex);
    }

    /// <summary>
    /// The beat of the loop <paramref name="attemptTime"/> seconds into an attempt: its number (0..31), how far
    /// past its start that moment is, and the moment's place in the loop. The one formula for every beat in play.
    /// </summary>
    public int BeatAt(float attemptTime, out float sinceBeat, out float inLoop)
    {
        // A slowed loop lasts longer in sound but the same on the attempt's clock.
        float loop = (musicSource?.clip?.length ?? 0f) * _tempo;
        inLoop = MathF.Max(0f, attemptTime);
        if (loop > 0f) inLoop -= MathF.Floor(inLoop / loop) * loop;
        int beat = (int)MathF.Floor(inLoop / beatDuration);
        sinceBeat = MathF.Max(0f, inLoop - beat * beatDuration);
        return beat;
    }

    // Seconds between where the music sounds and where the world's clock (and the offset) put it, either way round
    // the loop.
    private float SoundDrift()
    {
        var clip = musicSource?.clip;
        if (clip is null || clip.length <= 0f) return 0f;
        float drift = MathF.Abs(SoundPosition - MusicPositionFor(_worldClock, clip));
        return MathF.Min(drift, clip.length - drift);
    }

    // Where in its loop the music belongs at this moment of the attempt: the offset ahead of the world.
    private float MusicPositionFor(double attemptTime, AudioClip clip)
    {
        double at = (attemptTime / _tempo + _audioOffset) % clip.length;
        if (at < 0) at += clip.length;
        return (float)at;
    }

    /// <summary>Times the music was put back in step with the world's clock (after a start, a seek or a drift).</summary>
    internal int MusicPlacements { get; private set; }

    private void PlaceMusicAt(double attemptTime)
    {
        var clip = musicSource?.clip;
        if (musicSource is null || clip is null || clip.length <= 0f) return;
        MusicPlacements++;
        int sample = (int)Math.Round(MusicPositionFor(attemptTime, clip) * (double)clip.frequency);
        musicSource.timeSamples = Math.Clamp(sample, 0, Math.Max(0, clip.samples - 1));
        SoundPosition = musicSource.timeSamples / (float)clip.frequency;
    }

    /// <summary>
    /// Puts the attempt back to <paramref name="attemptTime"/> seconds in (a practice checkpoint): the world's
    /// clock exactly, the music where that moment sounds under the offset, and the beat, raised again at once so
    /// every beat-switched piece stands as it stood then.
    /// </summary>
    public void SeekAttempt(float attemptTime)
    {
        if (musicSource is null || !float.IsFinite(attemptTime)) return;
        _followsWorld = true;
        _worldClock = MathF.Max(0f, attemptTime);
        AttemptTime = (float)_worldClock;
        PlaceMusicAt(_worldClock);
        lastBeatIndex = BeatAt(AttemptTime, out float sinceBeat, out float inLoop);
        BeatPosition = inLoop;
        TimeSinceBeat = sinceBeat;
        RaiseBeat(lastBeatIndex);
    }

    private void ResetAttemptClock()
    {
        AttemptTime = 0f;
        _worldClock = 0.0;
        TimeSinceBeat = 0f;
        BeatPosition = SoundPosition = 0f;
        _loopsPlayed = 0;
        _lastPosition = 0f;
    }

    /// <summary>A step back of at most this much is the device's report arriving a hair late, not the loop coming round.</summary>
    private const float MaxResyncStep = 0.25f;

    // A position well behind the last one means the loop came round; one just behind is held, so the clock never
    // runs backwards. Returns the position the clock now stands at.
    private float AdvanceAttemptClock(float position, AudioClip? clip)
    {
        if (position < _lastPosition)
        {
            if (clip is not null && _lastPosition - position > MaxResyncStep) _loopsPlayed++;
            else position = _lastPosition;
        }
        _lastPosition = position;
        float loopLength = clip?.length ?? 0f;
        AttemptTime = Math.Max(0f, _loopsPlayed * loopLength + position - _audioOffset);
        return position;
    }

    /// <summary>Handlers subscribed to the beat now.</summary>
    internal int BeatSubscriberCount => OnBeat?.GetInvocationList().Length ?? 0;

    /// <summary>Raises the beat event to the subscribers as they stand now.</summary>
    protected void RaiseBeat(int beatIndex) => OnBeat?.Invoke(beatIndex, beatIndex % 4 == 0);

    // The count-in's two clicks, made once per process like the other sounds.
    private static readonly Lazy<(float[] count, float[] last)> s_countTicks = new(() =>
        (SoundSynthesis.CountTick(SoundSynthesis.SampleRate, last: false), SoundSynthesis.CountTick(SoundSynthesis.SampleRate, last: true)));
    private AudioClip? _countClip, _lastCountClip;

    /// <summary>One count of the count-in after a pause, on the effects' volume; the last one higher.</summary>
    public void PlayCount(bool last)
    {
        var ticks = s_countTicks.Value;
        if (last) PlayEffect(_lastCountClip ??= AudioClip.Share("CountLastSFX", ticks.last, SoundSynthesis.SampleRate), 1f);
        else PlayEffect(_countClip ??= AudioClip.Share("CountSFX", ticks.count, SoundSynthesis.SampleRate), 1f);
    }

    public void PlayJump() => PlayEffect(jumpClip, 0.9f);
    public void PlayPadLaunch() => PlayEffect(padClip, 1.1f);
    public void PlayOrbChime() => PlayEffect(orbClip, 1f);
    public void PlayPortalWarp() => PlayEffect(portalClip, 0.95f);
    public void PlayDeath() => PlayEffect(deathClip, 1.2f);
    public void PlayVictory() => PlayEffect(victoryClip, 1.1f);
    public void PlayTurn() => PlayEffect(turnClip, 1.15f);

    // Layered over whatever still sounds; the source's own volume is master × effects × the player's level.
    private void PlayEffect(AudioClip? clip, float scale)
    {
        if (clip is null || sfxSource is null) return;
        sfxSource.volume = masterVolume * sfxVolume * effectsLevel;
        sfxSource.PlayOneShot(clip, sfxVolume * scale);
    }
}
