/*
 * Checks the sound synthesiser by measuring the sample arrays it returns: pitch by zero crossings,
 * length by sample count, loudness by peaks and rests by exact zeros. xUnit builds a new instance
 * for each test case, so each has its own engine and an empty log at the start.
 */
using OrbitWard.Engine;

namespace OrbitWard.Engine.Tests;

public sealed class AudioSynthTests : IDisposable
{
    /// <summary>
    /// Synth's calls take no engine, yet their warnings arrive in this one's Logger.Captured, so it
    /// has to exist before the test body runs.
    /// </summary>
    private readonly GameEngine engine = new(new EngineOptions { EchoLogToConsole = false });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// A semitone is a factor of 2^(1/12) from A4 = 440: C4 lies nine below, 440 × 2^(-9/12) =
    /// 261.6256. Sharps and flats of one pitch agree, lower case is accepted and R gives 0.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C4", 261.6256f)]
    [InlineData("C#5", 554.3653f)]
    [InlineData("Db5", 554.3653f)]
    [InlineData("Bb3", 233.0819f)]
    [InlineData("e2", 82.40689f)]
    [InlineData("R", 0f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float hz) =>
        Assert.Equal(hz, Synth.NoteFrequency(note), 2);

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C12")]
    public void Bad_note_names_are_rests_with_a_warning(string note)
    {
        Assert.Equal(0f, Synth.NoteFrequency(note));
        Assert.Contains(engine.Logger.Captured, e => e.Level == LogLevel.Warning && e.Text.Contains(note));
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void A_tone_has_its_pitch_and_length(Waveform wave)
    {
        // 441 Hz at 44100 samples a second is exactly 100 samples a cycle.
        var samples = Synth.Tone(wave, 441f, 1f, Envelope.Gate, 0.5f);
        Assert.Equal(Synth.SamplesFor(1f + Envelope.Gate.Release), samples.Length);
        // Count upward zero crossings over the held second: one per cycle.
        var crossings = 0;
        // Stops at the held second to leave out the release. A rise at sample 0 has no predecessor
        // and is not counted, hence the range.
        for (var i = 1; i < 44100; i++) if (samples[i - 1] < 0 && samples[i] >= 0) crossings++;
        Assert.InRange(crossings, 439, 442);
        Assert.InRange(samples.Max(), 0.3f, 0.5f + 1e-4f);
    }

    [Fact]
    public void A_melody_lasts_its_beats_and_rests_are_silent()
    {
        var melody = Synth.Melody(Instrument.Pluck, "C4:1 R:2 G4:1", 120f);
        Assert.Equal(2f, Synth.ScoreSeconds("C4:1 R:2 G4:1", 120f), 4);
        Assert.Equal(Synth.SamplesFor(2f + Instrument.Pluck.Envelope.Release), melody.Length);
        // At 120 beats a minute the rest runs from 0.5 to 1.5 s; the span starts once C4's release
        // has died away.
        var rest = melody.AsSpan(Synth.SamplesFor(0.5f + Instrument.Pluck.Envelope.Release + 0.01f), Synth.SamplesFor(0.3f));
        foreach (var v in rest) Assert.Equal(0f, v);
        Assert.True(melody.Take(Synth.SamplesFor(0.4f)).Max() > 0.1f);
        Assert.True(melody.Skip(Synth.SamplesFor(1.5f)).Take(Synth.SamplesFor(0.4f)).Max() > 0.1f);
    }

    [Fact]
    public void Low_pass_takes_the_edge_off_noise_and_normalise_sets_the_peak()
    {
        var white = Synth.Noise(0.5f, Envelope.Gate, 0, 0.8f);
        var dark = Synth.LowPass(white, 300f);
        Assert.True(Roughness(dark) < Roughness(white) * 0.2f);

        var loud = Synth.Normalize(dark, 0.9f);
        Assert.Equal(0.9f, loud.Max(MathF.Abs), 4);
        // Silence has a peak of 0 and must come back as zeros, not as the NaN of 0 / 0.
        Assert.Equal(new float[3], Synth.Normalize(new float[3]));
    }

    [Fact]
    public void A_loopable_song_folds_its_tails_back_to_the_start()
    {
        var song = new SongBuilder(120, bars: 1);
        // Beat 3.5 is 1.75 s; with 0.5 s held and 0.5 s of release the tone ends at 2.75 s, well
        // past the 2 s clip.
        song.At(3.5f, Synth.Tone(Waveform.Sine, 440, 0.5f, new Envelope(0.001f, 0, 1, 0.5f), 1f));
        var clip = song.Build("loop");
        Assert.Equal(2f, clip.Length, 3);
        // The release that runs past the end is heard at the start.
        Assert.True(clip.ToFloats().Take(Synth.SamplesFor(0.2f)).Max() > 0.05f);
    }

    /// <summary>
    /// Mean size of the step between neighbouring samples, so high frequencies raise it. An empty
    /// array would give NaN.
    /// </summary>
    private static float Roughness(float[] s)
    {
        var sum = 0f;
        for (var i = 1; i < s.Length; i++) sum += MathF.Abs(s[i] - s[i - 1]);
        return sum / s.Length;
    }
}
