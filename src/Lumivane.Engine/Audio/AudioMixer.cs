namespace Lumivane.Engine;

/// <summary>
/// A fixed table of voices and the software mix of them. The virtual backend moves the voices by clock
/// time (<see cref="AdvanceClock"/>); a device backend calls <see cref="Render"/> from its audio thread, so a
/// voice's position is exactly what has been handed to the device. Every member is thread-safe.
/// </summary>
public sealed class AudioMixer
{
    private struct Voice
    {
        public AudioClip? clip;
        public double position;   // next frame to mix
        public double heard;      // start of the chunk handed out last: what is sounding now
        public float volume, pitch;
        public bool loop, paused, oneShot, active;
        public int generation;
        public long order;        // start order, for stealing the oldest one-shot
    }

    public const int DefaultCapacity = 48;

    private readonly Voice[] _voices;
    private readonly object _gate = new();
    private long _startCounter;
    private readonly Func<double> _clock;
    private double _renderedAt = double.NaN; // clock time of the last mix handed to a device; NaN before the first

    /// <param name="clock">
    /// Seconds on a steady stopwatch, read when a device takes a mix and when a position is asked for; a test gives
    /// its own. Default: the process's high-resolution stopwatch.
    /// </param>
    public AudioMixer(int capacity = DefaultCapacity, Func<double>? clock = null)
    {
        if (capacity is < 1 or > 255) throw new ArgumentOutOfRangeException(nameof(capacity));
        _voices = new Voice[capacity];
        _clock = clock ?? StopwatchSeconds;
    }

    private static double StopwatchSeconds() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    public int Capacity => _voices.Length;

    public int ActiveVoiceCount
    {
        get
        {
            lock (_gate)
            {
                int n = 0;
                foreach (ref readonly var v in _voices.AsSpan()) if (v.active) n++;
                return n;
            }
        }
    }

    // A handle is the slot in its low byte and the slot's generation above it, so a stale handle never
    // reaches the voice that took its slot later.
    private static int Handle(int slot, int generation) => (generation << 8) | slot;

    private bool TryResolve(int handle, out int slot)
    {
        slot = handle & 0xFF;
        if (handle <= 0 || slot >= _voices.Length) return false;
        ref var v = ref _voices[slot];
        return v.active && Handle(slot, v.generation) == handle;
    }

    public int Start(AudioClip clip, double startSample, VoiceSettings settings, bool oneShot)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (_gate)
        {
            int slot = FindFreeSlot();
            if (slot < 0) return 0;
            ref var v = ref _voices[slot];
            v.generation = (v.generation % 0x7FFFFF) + 1;
            v.clip = clip;
            v.position = v.heard = ClampStart(startSample, clip.samples);
            v.volume = settings.volume;
            v.pitch = settings.pitch;
            v.loop = settings.loop;
            v.paused = false;
            v.oneShot = oneShot;
            v.active = true;
            v.order = ++_startCounter;
            return Handle(slot, v.generation);
        }
    }

    private static double ClampStart(double s, int length) =>
        double.IsFinite(s) ? Math.Clamp(s, 0, Math.BitDecrement((double)length)) : 0;

    private int FindFreeSlot()
    {
        int oldest = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref readonly var v = ref _voices[i];
            if (!v.active) return i;
            if (v.oneShot && (oldest < 0 || v.order < _voices[oldest].order)) oldest = i;
        }
        // Full: the oldest one-shot has had most of its say; a newer sound matters more.
        return oldest;
    }

    public void Configure(int handle, VoiceSettings settings)
    {
        lock (_gate)
        {
            if (!TryResolve(handle, out int slot)) return;
            ref var v = ref _voices[slot];
            v.volume = settings.volume;
            v.pitch = settings.pitch;
            v.loop = settings.loop;
        }
    }

    public void SetPaused(int handle, bool paused)
    {
        lock (_gate)
        {
            if (!TryResolve(handle, out int slot)) return;
            ref var v = ref _voices[slot];
            v.paused = paused;
            // What was handed out before the pause still sounds; from now on the voice is where its cursor is.
            v.heard = v.position;
        }
    }

    public void Seek(int handle, double sample)
    {
        lock (_gate)
        {
            if (!TryResolve(handle, out int slot)) return;
            ref var v = ref _voices[slot];
            v.position = v.heard = ClampStart(sample, v.clip!.samples);
        }
    }

    public void Stop(int handle)
    {
        lock (_gate)
        {
            if (TryResolve(handle, out int slot)) Release(ref _voices[slot]);
        }
    }

    public void StopAll()
    {
        lock (_gate)
        {
            for (int i = 0; i < _voices.Length; i++) if (_voices[i].active) Release(ref _voices[i]);
        }
    }

    private static void Release(ref Voice v)
    {
        v.active = false;
        v.clip = null;
    }

    public bool TryGetPosition(int handle, out double sample)
    {
        lock (_gate)
        {
            if (!TryResolve(handle, out int slot)) { sample = 0; return false; }
            sample = _voices[slot].heard;
            return true;
        }
    }

    /// <summary>
    /// Where the voice is as it sounds now. A device takes the mix in chunks (often 1,024 frames or more), and
    /// <see cref="TryGetPosition"/> moves only when it does; between two chunks this moves the position on by the
    /// stopwatch time since the last one, at the voice's rate, never past the end of what was handed out, so it
    /// follows the sound smoothly and meets the next report. Paused voices and voices not mixed since they were
    /// started or moved stay where they are; on the virtual clock it is the plain position.
    /// </summary>
    public bool TryGetSoundingPosition(int handle, out double sample)
    {
        lock (_gate)
        {
            if (!TryResolve(handle, out int slot)) { sample = 0; return false; }
            ref readonly var v = ref _voices[slot];
            sample = v.heard;
            if (v.paused || double.IsNaN(_renderedAt)) return true;
            var clip = v.clip!;
            double handed = v.position - v.heard;
            if (handed < 0) handed += clip.samples; // the chunk ran over the loop's end
            double ahead = (_clock() - _renderedAt) * clip.frequency * v.pitch;
            if (!(ahead > 0)) return true;
            sample = v.heard + Math.Min(ahead, handed);
            if (sample >= clip.samples) sample = v.loop ? sample - clip.samples : Math.BitDecrement((double)clip.samples);
            return true;
        }
    }

    /// <summary>Moves every playing voice on by <paramref name="seconds"/> of clock time (no sound is made).</summary>
    public void AdvanceClock(double seconds)
    {
        if (!(seconds > 0)) return;
        lock (_gate)
        {
            for (int i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (!v.active || v.paused) continue;
                var clip = v.clip!;
                double p = v.position + seconds * clip.frequency * v.pitch;
                if (p >= clip.samples)
                {
                    if (!v.loop) { Release(ref v); continue; }
                    p %= clip.samples;
                }
                v.position = v.heard = p;
            }
        }
    }

    /// <summary>
    /// Mixes every playing voice into <paramref name="output"/> (interleaved, <paramref name="outputChannels"/>
    /// of 1 or 2, at <paramref name="outputRate"/> frames a second), overwriting it, and moves the voices on by
    /// what was mixed. Allocates nothing; safe to call from an audio thread.
    /// </summary>
    public void Render(Span<float> output, int outputChannels, int outputRate)
    {
        output.Clear();
        if (outputChannels is < 1 or > 2 || outputRate <= 0) return;
        int frames = output.Length / outputChannels;
        lock (_gate)
        {
            _renderedAt = _clock();
            for (int i = 0; i < _voices.Length; i++)
            {
                ref var v = ref _voices[i];
                if (!v.active || v.paused) continue;
                v.heard = v.position;
                if (!MixVoice(ref v, output, frames, outputChannels, outputRate)) Release(ref v);
            }
        }
        for (int i = 0; i < output.Length; i++)
        {
            float s = output[i];
            output[i] = s > 1f ? 1f : s < -1f ? -1f : float.IsNaN(s) ? 0f : s; // clip, and no NaN reaches the device
        }
    }

    // Linear interpolation between neighbouring frames; at a step of exactly one frame it copies samples
    // as they are. Returns false when a non-looping voice ran out.
    private static bool MixVoice(ref Voice v, Span<float> output, int frames, int outChannels, int outRate)
    {
        var clip = v.clip!;
        float[] data = clip.Data;
        int length = clip.samples;
        int channels = clip.channels;
        double step = (double)clip.frequency * v.pitch / outRate;
        float gain = v.volume;
        double p = v.position;
        if (step <= 0) return true;

        for (int f = 0; f < frames; f++)
        {
            int i0 = (int)p;
            float t = (float)(p - i0);
            int i1 = i0 + 1;
            bool hasNext = i1 < length || v.loop;
            if (i1 >= length) i1 = 0;
            float l, r;
            if (channels == 1)
            {
                float a = data[i0];
                float b = hasNext ? data[i1] : 0f;
                l = r = (a + (b - a) * t) * gain;
            }
            else
            {
                float al = data[i0 * 2], ar = data[i0 * 2 + 1];
                float bl = hasNext ? data[i1 * 2] : 0f, br = hasNext ? data[i1 * 2 + 1] : 0f;
                l = (al + (bl - al) * t) * gain;
                r = (ar + (br - ar) * t) * gain;
            }
            if (outChannels == 2)
            {
                output[f * 2] += l;
                output[f * 2 + 1] += r;
            }
            else output[f] += (l + r) * 0.5f;

            p += step;
            if (p >= length)
            {
                if (!v.loop) { v.position = length; return false; }
                p -= length;
                if (p >= length) p %= length;
            }
        }
        v.position = p;
        return true;
    }
}
