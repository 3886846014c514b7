namespace Lumivane.Engine;

/// <summary>
/// Sound held in memory as float samples in −1..1, interleaved when there is more than one channel.
/// <see cref="samples"/> counts sample frames (one value per channel), so <see cref="length"/> is
/// samples / frequency seconds whatever the channel count.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] _data;
    private bool _sharedData;   // the array belongs to someone else until the first SetData copies it

    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public float length => (float)((double)samples / frequency);

    /// <summary>Always false: every clip is fully in memory.</summary>
    public bool loadInBackground => false;

    /// <summary>Bumped by <see cref="SetData"/>, for anything that keeps a copy of the samples.</summary>
    public int version { get; private set; }

    private AudioClip(string name, int lengthSamples, int channels, int frequency, float[]? shared = null)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A clip needs at least one sample.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "Sample rate must be positive.");
        this.name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
        _sharedData = shared is not null;
        _data = shared ?? new float[(long)lengthSamples * channels];
    }

    /// <summary>
    /// A mono clip that plays <paramref name="monoSamples"/> without copying them, so many worlds can play one
    /// set of samples made once. The array is never written through the clip: <see cref="SetData"/> first gives
    /// the clip its own copy. The caller must not change the array afterwards.
    /// </summary>
    public static AudioClip Share(string name, float[] monoSamples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(monoSamples);
        return new AudioClip(name, monoSamples.Length, 1, frequency, monoSamples);
    }

    /// <summary>True while the clip plays an array it was handed and has not written to.</summary>
    public bool SharesData => _sharedData;

    /// <summary>A silent clip of the given size. Streaming is not supported; the flag is accepted and ignored.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream) =>
        new(name, lengthSamples, channels, frequency);

    /// <summary>A mono clip holding a copy of <paramref name="monoSamples"/>.</summary>
    public AudioClip(string name, ReadOnlySpan<float> monoSamples, int frequency) : this(name, monoSamples.Length, 1, frequency)
    {
        monoSamples.CopyTo(_data);
    }

    /// <summary>
    /// Copies <paramref name="data"/> (interleaved) into the clip from sample frame <paramref name="offsetSamples"/>.
    /// Whatever would run past the end is left out. False when the offset is outside the clip.
    /// </summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= samples) return false;
        if (_sharedData)
        {
            // Copy before writing. The mixer may be reading the old array on the audio thread; it keeps a
            // consistent (old) picture until it next picks up Data.
            _data = (float[])_data.Clone();
            _sharedData = false;
        }
        long start = (long)offsetSamples * channels;
        int count = (int)Math.Min(data.Length, _data.Length - start);
        data[..count].CopyTo(_data.AsSpan((int)start, count));
        version++;
        return true;
    }

    public bool SetData(float[] data, int offsetSamples) => data is not null && SetData(data.AsSpan(), offsetSamples);

    /// <summary>Copies samples from frame <paramref name="offsetSamples"/> into <paramref name="data"/>; the rest of it is zeroed.</summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= samples) return false;
        long start = (long)offsetSamples * channels;
        int count = (int)Math.Min(data.Length, _data.Length - start);
        _data.AsSpan((int)start, count).CopyTo(data);
        data[count..].Clear();
        return true;
    }

    public bool GetData(float[] data, int offsetSamples) => data is not null && GetData(data.AsSpan(), offsetSamples);

    /// <summary>The samples themselves, for the mixer (read only by convention).</summary>
    internal float[] Data => _data;
}
