using Lumivane.Audio;
using Lumivane.Editor;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// The tier's music from the cursor, as the runner would hear it there, with a tick on every beat (a higher one on
/// each bar); the cursor runs along with it. Any key that edits, or test-play, stops it.
/// </summary>
public sealed class EditorMetronome
{
    private const float TickSeconds = 0.035f, TickHz = 1800f, BarHz = 2700f, TickLevel = 0.55f;
    private static AudioClip? s_tick, s_bar;
    private AudioManager? _audio;
    private float _startSeconds, _startDistance;

    public bool Playing { get; private set; }

    public void Start(LevelEditor editor)
    {
        if (AudioManager.Instance is not { } audio) return;
        Stop();
        _audio = audio;
        _startDistance = editor.Grid.Walk.DistanceAt(editor.Cursor);
        _startSeconds = editor.Grid.SecondsAt(editor.Cursor);
        s_tick ??= Tick("EditorTick", TickHz);
        s_bar ??= Tick("EditorBarTick", BarHz);
        audio.OnBeat += OnBeat;
        audio.BeginAttempt(editor.Draft.Header.Tier);
        audio.SeekAttempt(_startSeconds);
        Playing = true;
    }

    public void Stop()
    {
        if (!Playing) return;
        Playing = false;
        if (_audio is { } audio)
        {
            audio.OnBeat -= OnBeat;
            audio.FollowMusic();
        }
        _audio = null;
    }

    /// <summary>While playing, the cursor stands where the runner would be at the music's time.</summary>
    public void Follow(LevelEditor editor)
    {
        if (!Playing || _audio is null) return;
        var grid = editor.Grid;
        float distance = _startDistance + (_audio.AttemptTime - _startSeconds) * grid.UnitsPerSecond;
        editor.Cursor = grid.Walk.ZAt(distance, out _);
        if (editor.Cursor >= editor.Draft.Header.Length) Stop();
    }

    private void OnBeat(int beat, bool bar)
    {
        if (_audio?.sfxSource is { } sfx) sfx.PlayOneShot(bar ? s_bar : s_tick, TickLevel);
    }

    /// <summary>A short sine click that dies away, so it marks the beat without covering the music.</summary>
    private static AudioClip Tick(string name, float hz)
    {
        int rate = SoundSynthesis.SampleRate, n = (int)(TickSeconds * rate);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float rise = MathF.Min(1f, i / (0.002f * rate));
            samples[i] = MathF.Sin(2f * MathF.PI * hz * t) * MathF.Exp(-t * 90f) * rise;
        }
        return AudioClip.Share(name, samples, rate);
    }
}
