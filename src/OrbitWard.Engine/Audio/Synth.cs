namespace OrbitWard.Engine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>Attack, decay and release in seconds, sustain a level 0..1. The release follows the note's held time.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Short and plucked: blips, clicks, arpeggios.</summary>
    public static Envelope Pluck { get; } = new(0.004f, 0.12f, 0.25f, 0.12f);
    /// <summary>Soft and held: pads, chords.</summary>
    public static Envelope Pad { get; } = new(0.25f, 0.4f, 0.7f, 0.6f);
    /// <summary>Clear and held: melodies.</summary>
    public static Envelope Lead { get; } = new(0.01f, 0.08f, 0.7f, 0.15f);
    /// <summary>A hit that dies away: drums, impacts.</summary>
    public static Envelope Hit { get; } = new(0.001f, 0.2f, 0f, 0.05f);
    /// <summary>On and off with tiny ramps (no clicks).</summary>
    public static Envelope Gate { get; } = new(0.005f, 0f, 1f, 0.01f);

    /// <summary>Level at a time after the note began, for a note held for <paramref name="held"/> seconds.</summary>
    public float LevelAt(float t, float held)
    {
        if (t < 0) return 0f;
        var level = HeldLevel(MathF.Min(t, held));
        if (t <= held) return level;
        if (Release <= 0) return 0f;
        var r = (t - held) / Release;
        return r >= 1 ? 0f : level * (1 - r) * (1 - r);
    }

    private float HeldLevel(float t)
    {
        if (Attack > 0 && t < Attack) return t / Attack;
        t -= Attack;
        if (Decay > 0 && t < Decay) return 1f - (1f - Sustain) * (t / Decay);
        return Sustain;
    }
}

/// <summary>How a voice of a melody or chord sounds.</summary>
public sealed record Instrument(Waveform Wave, Envelope Envelope, float Volume = 0.5f)
{
    /// <summary>Low-pass cut-off in Hz (0 for none).</summary>
    public float LowPass { get; init; }
    /// <summary>A second oscillator this many cents off, for a fuller sound (0 for none).</summary>
    public float DetuneCents { get; init; }
    /// <summary>Vibrato depth in semitones and rate in Hz.</summary>
    public float VibratoDepth { get; init; }
    public float VibratoRate { get; init; } = 5.5f;

    public static Instrument Lead { get; } = new(Waveform.Square, Envelope.Lead, 0.22f) { LowPass = 3200, DetuneCents = 6 };
    public static Instrument Pluck { get; } = new(Waveform.Triangle, Envelope.Pluck, 0.45f);
    public static Instrument Bass { get; } = new(Waveform.Saw, new Envelope(0.005f, 0.15f, 0.6f, 0.08f), 0.35f) { LowPass = 700 };
    public static Instrument Pad { get; } = new(Waveform.Saw, Envelope.Pad, 0.16f) { LowPass = 1400, DetuneCents = 12 };
}

/// <summary>
/// A small synthesiser: tones, noise, envelopes, chords, arpeggios and melodies written as note names, a low-pass
/// filter, mixing and normalising. Everything works on mono float samples at <see cref="SampleRate"/>.
/// </summary>
public static partial class Synth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    public static int SamplesFor(float seconds) => Math.Max(0, (int)MathF.Round(Math.Max(0f, float.IsFinite(seconds) ? seconds : 0f) * SampleRate));

    /// <summary>A held tone with an envelope; the buffer includes the release after <paramref name="seconds"/>.</summary>
    public static float[] Tone(Waveform wave, float frequency, float seconds, Envelope envelope, float volume = 0.5f) =>
        Note(new Instrument(wave, envelope, volume), frequency, seconds);

    /// <summary>A tone whose pitch glides from one frequency to another (lasers, whooshes, pops).</summary>
    public static float[] Sweep(Waveform wave, float fromHz, float toHz, float seconds, Envelope envelope, float volume = 0.5f)
    {
        var buf = new float[SamplesFor(seconds + envelope.Release)];
        var phase = 0.0;
        var noise = new NoiseSource(1);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / SampleRate;
            var k = seconds > 0 ? MathF.Min(1f, t / seconds) : 1f;
            // Exponential glide sounds even to the ear.
            var f = fromHz > 0 && toHz > 0 ? fromHz * MathF.Pow(toHz / fromHz, k) : fromHz + (toHz - fromHz) * k;
            phase += f / SampleRate;
            buf[i] = Oscillator(wave, phase, ref noise) * envelope.LevelAt(t, seconds) * volume;
        }
        return buf;
    }

    /// <summary>Noise under an envelope; a low-pass cut-off (Hz) darkens it (0 keeps it white).</summary>
    public static float[] Noise(float seconds, Envelope envelope, float lowPassHz = 0, float volume = 0.5f, int seed = 1)
    {
        var buf = new float[SamplesFor(seconds + envelope.Release)];
        var noise = new NoiseSource(seed);
        for (var i = 0; i < buf.Length; i++)
            buf[i] = noise.Next() * envelope.LevelAt((float)i / SampleRate, seconds) * volume;
        return lowPassHz > 0 ? LowPass(buf, lowPassHz) : buf;
    }

    /// <summary>One note of an instrument; the buffer includes its release.</summary>
    public static float[] Note(Instrument instrument, float frequency, float seconds)
    {
        var buf = new float[NoteLength(instrument, seconds)];
        RenderNote(buf, instrument, frequency, seconds);
        return buf;
    }

    /// <summary>Samples in a note of <paramref name="seconds"/>, its release included.</summary>
    public static int NoteLength(Instrument instrument, float seconds) => SamplesFor(seconds + instrument.Envelope.Release);

    /// <summary>
    /// Writes one note into a buffer of exactly <see cref="NoteLength"/> samples (the same samples as
    /// <see cref="Note"/>), so a song can render every note into one reused buffer instead of a new one per note.
    /// </summary>
    public static void RenderNote(Span<float> buf, Instrument instrument, float frequency, float seconds)
    {
        var env = instrument.Envelope;
        if (frequency <= 0 && instrument.Wave != Waveform.Noise) { buf.Clear(); return; }
        double phase = 0, phase2 = 0.25;
        var detune = MathF.Pow(2f, instrument.DetuneCents / 1200f);
        var noise = new NoiseSource(unchecked((int)(frequency * 1000)) | 1);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / SampleRate;
            var f = frequency;
            if (instrument.VibratoDepth > 0)
                f *= MathF.Pow(2f, instrument.VibratoDepth * MathF.Sin(2 * MathF.PI * instrument.VibratoRate * t) / 12f);
            phase += f / SampleRate;
            var s = Oscillator(instrument.Wave, phase, ref noise);
            if (instrument.DetuneCents != 0)
            {
                phase2 += f * detune / SampleRate;
                s = (s + Oscillator(instrument.Wave, phase2, ref noise)) * 0.5f;
            }
            buf[i] = s * env.LevelAt(t, seconds) * instrument.Volume;
        }
        if (instrument.LowPass > 0) LowPassInPlace(buf, instrument.LowPass);
    }

    /// <summary>One-pole low-pass filter (a gentle 6 dB per octave), returned as a new buffer.</summary>
    public static float[] LowPass(float[] samples, float cutoffHz)
    {
        if (cutoffHz <= 0) return new float[samples.Length];
        var output = (float[])samples.Clone();
        LowPassInPlace(output, cutoffHz);
        return output;
    }

    private static void LowPassInPlace(Span<float> samples, float cutoffHz)
    {
        var dt = 1f / SampleRate;
        var rc = 1f / (2 * MathF.PI * cutoffHz);
        var a = dt / (rc + dt);
        var y = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }
    }

    /// <summary>One-pole high-pass filter: thins a sound out (removes rumble).</summary>
    public static float[] HighPass(float[] samples, float cutoffHz)
    {
        var low = LowPass(samples, cutoffHz);
        var output = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++) output[i] = samples[i] - low[i];
        return output;
    }

    /// <summary>Sums buffers aligned at their starts; the result is as long as the longest.</summary>
    public static float[] Mix(params float[][] buffers)
    {
        var length = 0;
        foreach (var b in buffers) length = Math.Max(length, b.Length);
        var output = new float[length];
        foreach (var b in buffers) MixInto(output, b, 0f);
        return output;
    }

    /// <summary>Adds a sound into a buffer at a time in seconds (cut at the buffer's end).</summary>
    public static void MixInto(Span<float> target, ReadOnlySpan<float> source, float atSeconds, float gain = 1f)
    {
        var start = SamplesFor(atSeconds);
        var n = Math.Min(source.Length, target.Length - start);
        for (var i = 0; i < n; i++) target[start + i] += source[i] * gain;
    }

    /// <summary>Adds a sound into a buffer at a time; what runs past the end comes back in at the start (seamless loops).</summary>
    public static void MixIntoLooped(Span<float> target, ReadOnlySpan<float> source, float atSeconds, float gain = 1f)
    {
        if (target.Length == 0) return;
        var at = SamplesFor(atSeconds) % target.Length;
        // Run by run up to the end of the loop, then on from its start: no modulo per sample.
        for (var i = 0; i < source.Length;)
        {
            var run = Math.Min(source.Length - i, target.Length - at);
            var into = target.Slice(at, run);
            var from = source.Slice(i, run);
            for (var k = 0; k < run; k++) into[k] += from[k] * gain;
            i += run;
            at = 0;
        }
    }

    public static float[] Concat(params float[][] buffers)
    {
        var length = 0;
        foreach (var b in buffers) length += b.Length;
        var output = new float[length];
        var at = 0;
        foreach (var b in buffers) { b.CopyTo(output, at); at += b.Length; }
        return output;
    }

    public static float[] Gain(float[] samples, float gain)
    {
        var output = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++) output[i] = samples[i] * gain;
        return output;
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        var output = (float[])samples.Clone();
        NormalizeInPlace(output, peak);
        return output;
    }

    /// <summary><see cref="Normalize"/> on the buffer itself, for one the caller owns.</summary>
    public static void NormalizeInPlace(Span<float> samples, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        var gain = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>Repeats of the sound after a delay, each quieter by the feedback factor.</summary>
    public static float[] Echo(float[] samples, float delaySeconds, float feedback = 0.4f, int repeats = 3)
    {
        var output = new float[EchoLength(samples.Length, delaySeconds, repeats)];
        EchoInto(output, samples, delaySeconds, feedback, repeats);
        return output;
    }

    /// <summary>Samples in the echo of a sound of <paramref name="length"/> samples.</summary>
    public static int EchoLength(int length, float delaySeconds, int repeats) => length + SamplesFor(delaySeconds * repeats);

    /// <summary><see cref="Echo"/> written into a buffer of exactly <see cref="EchoLength"/> samples.</summary>
    public static void EchoInto(Span<float> output, ReadOnlySpan<float> samples, float delaySeconds, float feedback = 0.4f, int repeats = 3)
    {
        output.Clear();
        var g = 1f;
        for (var r = 0; r <= repeats; r++, g *= feedback) MixInto(output, samples, delaySeconds * r, g);
    }

    /// <summary>Fades the first and last seconds to silence.</summary>
    public static float[] Fade(float[] samples, float fadeInSeconds, float fadeOutSeconds)
    {
        var output = (float[])samples.Clone();
        int fin = Math.Min(SamplesFor(fadeInSeconds), output.Length), fout = Math.Min(SamplesFor(fadeOutSeconds), output.Length);
        for (var i = 0; i < fin; i++) output[i] *= (float)i / fin;
        for (var i = 0; i < fout; i++) output[output.Length - 1 - i] *= (float)i / fout;
        return output;
    }

    public static AudioClip ToClip(string name, float[] samples) => AudioClip.FromSamples(name, samples, SampleRate);

    private static float Oscillator(Waveform wave, double phase, ref NoiseSource noise)
    {
        var p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            Waveform.Sine => MathF.Sin(2 * MathF.PI * p),
            Waveform.Square => p < 0.5f ? 0.8f : -0.8f,
            Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            Waveform.Saw => (2f * p - 1f) * 0.8f,
            _ => noise.Next(),
        };
    }

    /// <summary>Cheap deterministic white noise (xorshift), so the same call makes the same sound.</summary>
    private struct NoiseSource(int seed)
    {
        private uint state = (uint)(seed == 0 ? 1 : seed) * 2654435761u | 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
