using Lumivane.Audio;
using Lumivane.Engine;

namespace Lumivane.Tests.Audio;

/// <summary>
/// The beat clock on a sound device that takes the mix in chunks, as real ones do: the reported position moves
/// only when a chunk is taken, yet the beat, the time since it and the attempt's clock follow the sound itself.
/// </summary>
public class ChunkedDeviceBeatTests
{
    private const float Frame = 1f / 60f;
    private const int Rate = 44100;
    private const double Tolerance = 0.002; // what "exact" means here: within 2 ms of the sound

    /// <summary>
    /// A device on a test stopwatch. It asks for chunk k at k × T plus a little lateness (its thread is not on time
    /// to the microsecond) and plays it from (k + 1) × T: one chunk of buffer between the mix and the ear.
    /// </summary>
    private sealed class ChunkedDevice : MixerBackend
    {
        private readonly float[] _buffer;
        private readonly int _chunk;
        private readonly double _maxLateness;
        private int _next;
        private readonly StopwatchBox _stopwatch;

        public double Now { get => _stopwatch.Now; private set => _stopwatch.Now = value; }

        private sealed class StopwatchBox { public double Now; }

        public ChunkedDevice(int chunkFrames, double maxLateness) : this(chunkFrames, maxLateness, new StopwatchBox()) { }

        private ChunkedDevice(int chunkFrames, double maxLateness, StopwatchBox stopwatch) : base(new AudioMixer(clock: () => stopwatch.Now))
        {
            _stopwatch = stopwatch;
            _chunk = chunkFrames;
            _maxLateness = maxLateness;
            _buffer = new float[chunkFrames * 2];
        }

        public double ChunkSeconds => _chunk / (double)Rate;

        /// <summary>Seconds from the start of the stream to where the music is heard now.</summary>
        public double HeardSeconds => Now - ChunkSeconds;

        // A fixed, uneven pattern of lateness in 0..max.
        private double LatenessOf(int k) => _maxLateness * ((k * 7919) % 11) / 10.0;

        public override string Description => "test device";
        public override bool HasDevice => true;
        public override void SetListenerVolume(float volume) { }

        public override void Advance(float realDeltaSeconds)
        {
            double until = Now + realDeltaSeconds;
            for (double at; (at = _next * ChunkSeconds + LatenessOf(_next)) <= until; _next++)
            {
                Now = at;
                Mixer.Render(_buffer, 2, Rate);
            }
            Now = until;
        }
    }

    [Theory]
    [InlineData(1024, 0.0)]
    [InlineData(1024, 0.0009)]
    [InlineData(4096, 0.0)]
    [InlineData(4096, 0.0009)]
    public void Beats_and_the_attempt_clock_follow_the_sound_within_2_ms(int chunkFrames, double lateness)
    {
        var world = new World { RethrowExceptions = true };
        world.Activate();
        var device = new ChunkedDevice(chunkFrames, lateness);
        world.Audio.UseBackend(device);
        var audio = AudioManager.AutoInitialize(); // the music starts now, at the stream's time 0
        audio.audioOffset = (float)device.ChunkSeconds; // the device's buffer, as the tap-along would measure it
        var music = audio.musicSource!;
        float loop = music.clip!.length;
        double beat = audio.beatDuration;

        var beats = new List<(int index, double heard, float since)>();
        audio.OnBeat += (b, _) => beats.Add((b, device.HeardSeconds, audio.TimeSinceBeat));

        double worstClock = 0, worstRaw = 0;
        float lastAttempt = 0f;
        // A little past one pass of the loop, so its end is crossed too.
        int frames = (int)((loop + 3f) / Frame);
        for (int f = 0; f < frames; f++)
        {
            world.Step(Frame);
            Assert.True(audio.AttemptTime >= lastAttempt, $"the attempt's clock ran backwards at frame {f}");
            lastAttempt = audio.AttemptTime;
            double heard = device.HeardSeconds;
            if (heard < 0.05) continue; // nothing is heard before the first chunk has played through the buffer
            worstClock = Math.Max(worstClock, Math.Abs(audio.AttemptTime - heard));
            double raw = music.timeSamples / (double)Rate - audio.audioOffset;
            worstRaw = Math.Max(worstRaw, Math.Abs(LoopDistance(raw, heard % loop, loop)));
        }

        Assert.True(worstClock <= Tolerance, $"the clock was {worstClock * 1000:F2} ms off the sound");
        // The rig means something: the chunked report alone is far off.
        Assert.True(worstRaw > 0.01, $"the raw report was only {worstRaw * 1000:F2} ms off");

        var heardBeats = beats.Where(b => b.heard > 0.05).ToList();
        Assert.True(heardBeats.Count > 32, "the loop's end was not crossed");
        foreach (var (index, heard, since) in heardBeats)
        {
            // Raised in the first frame at or after the beat as heard, and told how far past it that frame is.
            double late = LoopDistance(heard % loop, index * beat, loop);
            Assert.InRange(late, -Tolerance, Frame + Tolerance);
            Assert.InRange(since - late, -Tolerance, Tolerance);
        }
    }

    [Theory]
    [InlineData(1024, 0.0009)]
    [InlineData(4096, 0.0009)]
    public void In_an_attempt_the_music_follows_the_world_s_clock_and_is_put_back_only_after_a_stall(int chunkFrames, double lateness)
    {
        var device = new ChunkedDevice(chunkFrames, lateness);
        var g = new GameFixture(beforeStart: w => w.Audio.UseBackend(device));
        var audio = AudioManager.Instance!;
        audio.audioOffset = (float)device.ChunkSeconds;
        g.Manager.LoadLevel(1);
        g.StripToRoad(); // nothing to die on: one attempt all through
        int placed = audio.MusicPlacements;
        float loop = audio.musicSource!.clip!.length;
        double worst = 0;
        for (int f = 0; f < 1200; f++)
        {
            g.FrameTime = f == 600 ? 0.6f : Frame;
            g.Step();
            if (f < 12 || f is >= 600 and < 612) continue; // a chunk for the device to pick up a start or a put-back
            double heard = audio.SoundPosition - audio.audioOffset;
            worst = Math.Max(worst, Math.Abs(LoopDistance(heard, audio.AttemptTime % loop, loop)));
        }
        // Once for the stall; the device's chunks never call for another.
        Assert.Equal(1, g.Manager.CurrentAttempt);
        Assert.Equal(placed + 1, audio.MusicPlacements);
        Assert.True(worst <= device.ChunkSeconds + Tolerance, $"the sound was {worst * 1000:F1} ms off the world's clock");
    }

    // a − b on a circle of the loop's length, in −loop/2..loop/2.
    private static double LoopDistance(double a, double b, double loop)
    {
        double d = (a - b) % loop;
        if (d > loop / 2) d -= loop;
        if (d < -loop / 2) d += loop;
        return d;
    }

    [Fact]
    public void A_paused_voice_holds_its_sounding_position_and_a_late_device_never_runs_it_past_what_was_handed_out()
    {
        double now = 0;
        var mixer = new AudioMixer(clock: () => now);
        var clip = AudioClip.Create("tone", Rate * 2, 1, Rate, stream: false);
        int voice = mixer.Start(clip, 0, new VoiceSettings(1f, 1f, true), oneShot: false);
        var buffer = new float[1024 * 2];

        Assert.True(mixer.TryGetSoundingPosition(voice, out double s));
        Assert.Equal(0, s); // not yet mixed: where it starts
        mixer.Render(buffer, 2, Rate);
        now = 0.01;
        mixer.TryGetSoundingPosition(voice, out s);
        Assert.Equal(0.01 * Rate, s, 6);
        now = 1.0; // the device stopped asking: no further than the chunk it was given
        mixer.TryGetSoundingPosition(voice, out s);
        Assert.Equal(1024, s, 6);

        mixer.SetPaused(voice, true);
        mixer.TryGetSoundingPosition(voice, out s);
        now = 2.0;
        mixer.TryGetSoundingPosition(voice, out double later);
        Assert.Equal(s, later);
    }
}
