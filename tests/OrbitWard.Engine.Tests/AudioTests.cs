/*
 * Checks clips, sources and the mixer with no sound device. Tests drive the engine in two ways:
 * Run advances frames, which moves playback time and ends clips, and engine.Audio.Mix is called
 * directly to read the samples that would be heard. Source and Clip build the usual speaker and
 * constant-level clip, and a test sets the clip before it calls Play. Later tests cover clips
 * whose samples are made in the background or on demand, and the 16-bit storage of levels. Each
 * test case has its own engine, host and log.
 */
using OrbitWard.Engine;

namespace OrbitWard.Engine.Tests;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so summed frames land precisely on ends such as
    /// 0.5 or 1.0 s.
    /// </summary>
    private const double Step = 0.0625;
    private readonly GameEngine engine = new(new EngineOptions { EchoLogToConsole = false });
    private readonly HeadlessHost host;

    public AudioTests() => host = new HeadlessHost(engine);

    public void Dispose() => engine.Dispose();

    private void Run(double seconds)
    {
        // The small margin keeps rounding from adding a frame. A length that is no multiple of
        // Step is rounded up: 0.3 s would run five frames, 0.3125 s.
        for (var t = 0.0; t < seconds - 1e-9; t += Step) host.RunFrame(Step);
    }

    private static AudioClip Clip(string name, float seconds, float value = 0.5f) =>
        AudioClip.FromSamples(name, Enumerable.Repeat(value, (int)(seconds * 44100)).ToArray(), 44100);

    /// <summary>
    /// The object is active when the component is added and has no clip yet, so the play-on-awake
    /// test builds its own object, inactive at first.
    /// </summary>
    private AudioSource Source(bool playOnAwake = false)
    {
        var obj = new SceneObject("speaker");
        var s = obj.AddComponent<AudioSource>();
        s.PlayOnAwake = playOnAwake;
        return s;
    }

    /// <summary>
    /// Rows come in pairs around the end, at length / pitch: at pitch 2 a 1 s clip ends at 0.5 s,
    /// so it still plays one step earlier, at 0.4375.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9375, true)]
    [InlineData(1f, 1.0, false)]
    [InlineData(2f, 0.4375, true)]
    [InlineData(2f, 0.5, false)]
    [InlineData(0.5f, 1.9375, true)]
    [InlineData(0.5f, 2.0, false)]
    public void With_no_device_a_clip_plays_for_its_length_over_the_pitch(float pitch, double after, bool playing)
    {
        var s = Source();
        s.Clip = Clip("one second", 1f);
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        Run(after);
        Assert.Equal(playing, s.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_time_scale_0_does_not_stop_sound()
    {
        var s = Source();
        s.Clip = Clip("loop", 0.5f);
        s.Loop = true;
        s.Play();
        engine.Time.TimeScale = 0f;
        Run(1.75);
        Assert.True(s.IsPlaying);
        // Three rounds of 0.5 s take 1.5 of the 1.75 s, which leaves 0.25 s into the fourth.
        Assert.Equal(0.25f, s.Time, 3);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_keeps_loop_pitch_and_volume()
    {
        var s = Source();
        s.Loop = true;
        s.Pitch = 1.2f;
        s.Volume = 0.4f;
        var menu = Clip("menu", 1f);
        s.Clip = menu;
        s.Play();
        Run(0.25);

        s.Clip = menu;          // the same clip: nothing changes
        Assert.True(s.IsPlaying);
        s.Clip = Clip("game", 1f);
        Assert.False(s.IsPlaying);
        Assert.True(s.Loop);
        Assert.Equal(1.2f, s.Pitch);
        Assert.Equal(0.4f, s.Volume);

        s.Play();
        // The old clip had been played part of the way; the new one must not take over its
        // position.
        Assert.Equal(0f, s.Time);
        Run(0.25);
        // Time counts in clip seconds: 0.25 s at pitch 1.2 is 0.3.
        Assert.Equal(0.3f, s.Time, 3);
    }

    [Fact]
    public void One_shots_play_over_the_main_clip_end_after_their_length_and_stop_with_the_source()
    {
        var s = Source();
        s.PlayOneShot(Clip("click", 0.25f));
        s.PlayOneShot(Clip("boom", 0.5f));
        // IsPlaying speaks for the main clip alone; one-shots have their own count.
        Assert.False(s.IsPlaying);
        Assert.Equal(2, s.OneShotsPlaying);
        // Five steps: past the 0.25 s click, short of the 0.5 s boom. The next run brings the
        // total to 0.5625 s and ends the boom too.
        Run(0.3125);
        Assert.Equal(1, s.OneShotsPlaying);
        Run(0.25);
        Assert.Equal(0, s.OneShotsPlaying);

        s.PlayOneShot(Clip("boom", 0.5f));
        s.Stop();
        Assert.Equal(0, s.OneShotsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_at_creation_and_disabling_stops()
    {
        var obj = new SceneObject("music");
        // Switched off before the component is added, so that the clip is in place when activation
        // starts the source.
        obj.SetActive(false);
        var s = obj.AddComponent<AudioSource>();
        s.Clip = Clip("music", 2f);
        obj.SetActive(true);
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        // With the flag off, enabling the source again must not bring back the sound that
        // disabling stopped.
        s.PlayOnAwake = false;
        s.Enabled = true;
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Playing_without_a_clip_warns_and_stays_quiet()
    {
        var s = Source();
        s.Play();
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
        // One warning for Play without a clip and one for the null one-shot, and neither throws.
        Assert.Equal(2, engine.Logger.Captured.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void The_mixer_applies_volume_mute_listener_volume_and_pitch()
    {
        // Sample i holds i / 1000, so a mixed value tells which sample was read and at what gain.
        var ramp = AudioClip.FromSamples("ramp", Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray(), 44100);
        var a = Source();
        a.Clip = ramp;
        a.Pitch = 2f;
        a.Volume = 0.5f;
        a.Play();
        // Set after Play and still applied. The gain is 0.5 × 0.5 = 0.25, so sample 2 at 0.002
        // comes out as 0.0005.
        engine.Audio.ListenerVolume = 0.5f;
        // At full level this clip would swamp the tiny ramp values if muting let any of it
        // through.
        var muted = Source();
        muted.Clip = Clip("loud", 1f, 1f);
        muted.Mute = true;
        muted.Play();

        var buffer = new float[4];
        engine.Audio.Mix(buffer, 44100);
        // Every other sample of the ramp, at a quarter of its level (stored in 16 bits: within one step).
        Assert.Equal(new[] { 0f, 0.0005f, 0.001f, 0.0015f }, buffer, (expected, mixed) => MathF.Abs(expected - mixed) <= AudioClip.PcmScale);

        engine.Audio.Mix(buffer, 44100);
        // The second buffer goes on where the first stopped: four outputs at pitch 2 used samples
        // 0 to 7, and sample 8 gives 0.008 × 0.25 = 0.002.
        Assert.Equal(0.002f, buffer[0], AudioClip.PcmScale);
    }

    [Fact]
    public void Setting_the_time_moves_what_the_mixer_reads_next()
    {
        // The ramp climbs from 0 to 1 over one second, so a sample's level equals its time: after
        // the jump to 0.5 s the mixer must read 0.5.
        var ramp = AudioClip.FromSamples("ramp", Enumerable.Range(0, 44100).Select(i => i / 44100f).ToArray(), 44100);
        var s = Source();
        s.Clip = ramp;
        s.Play();
        var buffer = new float[2];
        engine.Audio.Mix(buffer, 44100);
        s.Time = 0.5f;
        engine.Audio.Mix(buffer, 44100);
        Assert.Equal(0.5f, s.Time, 3);
        Assert.Equal(0.5f, buffer[0], 3);
    }

    [Fact]
    public void Loud_mixes_are_limited_below_full_scale()
    {
        // Four clips at 0.9 add up to 3.6. The limiter must bring that under full scale without
        // making it quiet, hence the lower bound of 0.8.
        for (var i = 0; i < 4; i++)
        {
            var s = Source();
            s.Clip = Clip("loud", 1f, 0.9f);
            s.Play();
        }
        var buffer = new float[64];
        engine.Audio.Mix(buffer, 44100);
        Assert.All(buffer, v => Assert.InRange(v, 0.8f, 1f));
    }

    [Fact]
    public void A_clip_rendered_in_the_background_is_silent_and_held_at_its_start_until_ready_in_the_window()
    {
        // Holds the rendering back until the test opens it, so the clip is certain to be unready
        // during the first half.
        using var gate = new ManualResetEventSlim();
        var clip = AudioClip.Rendered("music", () => { gate.Wait(); return Enumerable.Repeat(0.5f, 44100).ToArray(); });
        engine.Audio.WaitForRenderedClips = false;
        var s = Source();
        s.Clip = clip;
        s.Play();

        Run(0.5);
        var buffer = new float[64];
        engine.Audio.Mix(buffer, 44100);
        Assert.False(clip.IsReady);
        // Half a second of frames has gone by, but the source counts as playing and has not moved,
        // so no part of the music is lost.
        Assert.Equal((0f, true), (s.Time, s.IsPlaying));
        Assert.All(buffer, sample => Assert.Equal(0f, sample));

        gate.Set();
        // The clip was given no length in advance, so the full second can only come from finished
        // samples. Reading it before the gate opens could wait for ever.
        Assert.Equal(1f, clip.Length);
        Run(0.25);
        engine.Audio.Mix(buffer, 44100);
        Assert.Equal(0.25f, s.Time, 3);
        Assert.Contains(buffer, sample => sample > 0f);
    }

    [Fact]
    public void Runs_that_wait_for_rendered_clips_play_them_as_any_other()
    {
        // WaitForRenderedClips is left as the engine sets it, so playback time has to count from
        // the first frame.
        var clip = AudioClip.Rendered("music", () => Enumerable.Repeat(0.5f, 44100).ToArray());
        var s = Source();
        s.Clip = clip;
        s.Play();
        Run(0.5);
        Assert.Equal(0.5f, s.Time, 3);
        Run(0.5);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_deferred_clip_plays_for_its_length_without_being_rendered_until_its_samples_are_asked_for()
    {
        var renders = 0;
        // The declared 44100 samples give the length of 1 s without a rendering. The count is
        // raised by Interlocked so that it stays right whichever thread renders.
        var clip = AudioClip.Deferred("music", 44100, () => { Interlocked.Increment(ref renders); return Enumerable.Repeat(0.5f, 44100).ToArray(); });
        var s = Source();
        s.Clip = clip;
        s.Play();
        Run(0.5);
        Assert.Equal((1f, 0.5f, true), (clip.Length, s.Time, s.IsPlaying));
        Run(0.5);
        Assert.False(s.IsPlaying);
        // Playing to the end took frames alone; nothing has asked for the samples yet.
        Assert.Equal(0, renders);

        Assert.All(clip.ToFloats(), v => Assert.Equal(0.5f, v));
        // The same storage on every read: rendered and converted once.
        Assert.True(clip.Pcm == clip.Pcm);
        Assert.Equal(1, renders);
    }

    [Theory]
    [InlineData(40000)]
    [InlineData(50000)]
    public void A_deferred_clip_rendered_to_another_length_keeps_its_declared_one_and_says_so(int rendered)
    {
        var clip = AudioClip.Deferred("odd", 44100, () => Enumerable.Repeat(0.5f, rendered).ToArray());
        Assert.Equal(44100, clip.Pcm.Length);
        // A short rendering is filled up with silence, so sample 44099 is 0 after 40000; a long
        // one is cut, so it is still 0.5 after 50000.
        Assert.Equal(rendered < 44100 ? 0f : 0.5f, clip.SampleAt(44099));
        Assert.Contains(engine.Logger.Captured, e => e.Level == LogLevel.Error && e.Text.Contains("odd") && e.Text.Contains($"{rendered} samples"));
    }

    /// <summary>
    /// One step is 1 / 32768: 0.5 becomes 16384 and -1 fits as -32768, but 1 would be 32768 and
    /// saturates at 32767. Huge finite levels saturate as well, while NaN and the infinities become
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32768)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.25f, -8192)]
    [InlineData(1.0001f, 32767)]
    [InlineData(-1.0001f, -32768)]
    [InlineData(3.5f, 32767)]
    [InlineData(-3.5f, -32768)]
    [InlineData(1e30f, 32767)]
    [InlineData(-1e30f, -32768)]
    [InlineData(float.MaxValue, 32767)]
    [InlineData(0.6f / 32768f, 1)]
    [InlineData(-0.6f / 32768f, -1)]
    [InlineData(0.4f / 32768f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(float.NegativeInfinity, 0)]
    public void Levels_are_stored_rounded_to_the_nearest_step_and_saturate_outside_full_scale(float level, short stored)
    {
        Assert.Equal(stored, AudioClip.ToPcm(level));
        var clip = AudioClip.FromSamples("one", [level]);
        Assert.Equal(stored, clip.Pcm[0]);
        // Reading gives back the stored step, not the level put in: 1 returns as 32767 steps.
        Assert.Equal(stored * AudioClip.PcmScale, clip.SampleAt(0));
    }

    /// <summary>
    /// Pitches 1 and 2 land on whole samples; 0.5 and 1.37 fall between them and test the
    /// interpolation.
    /// </summary>
    public static TheoryData<float, bool> Playbacks => new()
    {
        { 1f, false },
        { 1f, true },
        { 0.5f, false },
        { 1.37f, true },
        { 2f, false },
    };

    [Theory]
    [MemberData(nameof(Playbacks))]
    public void A_played_clip_matches_its_float_rendering_within_one_step_and_mixing_allocates_nothing(float pitch, bool loop)
    {
        // A rising sweep with a tone over it: every step size and sign, up to the level the limiter leaves alone, and
        // held to the end so a loop's seam joins two sounding samples.
        var held = new Envelope(0f, 0f, 1f, 0f);
        var rendering = Synth.Mix(
            Synth.Sweep(Waveform.Sine, 220f, 1760f, 0.05f, held, 0.5f),
            Synth.Tone(Waveform.Triangle, 3300f, 0.05f, held, 0.25f));
        var s = Source();
        s.Clip = AudioClip.Rendered("sweep", () => rendering);
        _ = s.Clip.Pcm;  // waits for the background rendering, so the mixer hears the clip from its first buffer
        s.Pitch = pitch;
        s.Loop = loop;
        s.Play();

        var buffer = new float[512];
        var step = pitch * 44100 / (double)44100;
        var pos = 0.0;
        var worst = 0f;
        long allocated = 0;
        // Twelve buffers make 6144 outputs. Even pitch 0.5 then covers 3072 samples of a clip of
        // about 2205, so each row goes through the clip's end or its seam.
        for (var block = 0; block < 12; block++)
        {
            var bytes = ThreadAllocation.During(() => engine.Audio.Mix(buffer, 44100));
            // The first buffer may take the runtime's one-time costs; every later one must allocate nothing.
            if (block > 0) allocated += bytes;
            for (var k = 0; k < buffer.Length; k++)
            {
                // What the mixer would make of the float samples themselves.
                var expected = 0f;
                // Wraps by remainder, not to 0, to keep the fraction by which the position
                // overshot the end.
                if (loop && pos >= rendering.Length) pos %= rendering.Length;
                // Past the end of a clip that does not loop, expected stays 0, so the rest of the
                // buffer must be silent.
                if (pos < rendering.Length)
                {
                    var i0 = (int)pos;
                    var a = rendering[i0];
                    // The last sample's neighbour is the first one in a loop and silence
                    // otherwise.
                    var b = i0 + 1 < rendering.Length ? rendering[i0 + 1] : loop ? rendering[0] : 0f;
                    expected = a + (b - a) * (float)(pos - i0);
                    pos += step;
                }
                worst = MathF.Max(worst, MathF.Abs(buffer[k] - expected));
            }
        }
        Assert.True(worst <= AudioClip.PcmScale, $"largest difference {worst * 32768f:F3} steps");
        Assert.Equal(0, allocated);
    }
}
