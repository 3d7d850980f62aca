using System.Globalization;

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
    public static Instrument Bell { get; } = new(Waveform.Sine, new Envelope(0.002f, 0.6f, 0.15f, 0.5f), 0.4f);
    public static Instrument Pluck { get; } = new(Waveform.Triangle, Envelope.Pluck, 0.45f);
    public static Instrument Bass { get; } = new(Waveform.Saw, new Envelope(0.005f, 0.15f, 0.6f, 0.08f), 0.35f) { LowPass = 700 };
    public static Instrument Pad { get; } = new(Waveform.Saw, Envelope.Pad, 0.16f) { LowPass = 1400, DetuneCents = 12 };
}

/// <summary>
/// A small synthesiser: tones, noise, envelopes, chords, arpeggios and melodies written as note names, a low-pass
/// filter, mixing and normalising. Everything works on mono float samples at <see cref="SampleRate"/>.
/// </summary>
public static class Synth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    /// <summary>Frequency of a note name such as "A4" (440 Hz), "C#5", "Eb3"; 0 for a rest ("R" or "-") or a bad name (logged).</summary>
    public static float NoteFrequency(string note)
    {
        var n = NoteNumber(note);
        return n is null ? 0f : 440f * MathF.Pow(2f, (n.Value - 69) / 12f);
    }

    /// <summary>MIDI number of a note name (C4 = 60); null for rests and bad names.</summary>
    public static int? NoteNumber(string note)
    {
        if (string.IsNullOrWhiteSpace(note)) return null;
        var s = note.Trim();
        if (s is "R" or "r" or "-" or "_") return null;
        int semitone = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0) { Log.Warning($"Synth: '{note}' is not a note name; it is played as a rest."); return null; }
        var i = 1;
        while (i < s.Length && (s[i] == '#' || s[i] == 'b'))
        {
            semitone += s[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(s.AsSpan(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out var octave) || octave < -1 || octave > 9)
        {
            Log.Warning($"Synth: '{note}' has no octave from -1 to 9; it is played as a rest.");
            return null;
        }
        return (octave + 1) * 12 + semitone;
    }

    public static int SamplesFor(float seconds) => Math.Max(0, (int)MathF.Round(Math.Max(0f, float.IsFinite(seconds) ? seconds : 0f) * SampleRate));

    public static float[] Silence(float seconds) => new float[SamplesFor(seconds)];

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
        var env = instrument.Envelope;
        var buf = new float[SamplesFor(seconds + env.Release)];
        if (frequency <= 0 && instrument.Wave != Waveform.Noise) return buf;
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
        return instrument.LowPass > 0 ? LowPass(buf, instrument.LowPass) : buf;
    }

    /// <summary>Notes sounding together, e.g. "C4 E4 G4".</summary>
    public static float[] Chord(Instrument instrument, string notes, float seconds)
    {
        var parts = Split(notes);
        var voices = new float[parts.Length][];
        for (var i = 0; i < parts.Length; i++) voices[i] = Note(instrument, NoteFrequency(parts[i]), seconds);
        var mixed = Mix(voices);
        return parts.Length > 1 ? Gain(mixed, 1f / MathF.Sqrt(parts.Length)) : mixed;
    }

    /// <summary>The notes one after another, each lasting <paramref name="noteSeconds"/>, the whole run <paramref name="repeats"/> times.</summary>
    public static float[] Arpeggio(Instrument instrument, string notes, float noteSeconds, int repeats = 1)
    {
        var parts = Split(notes);
        var buf = new float[SamplesFor(noteSeconds * parts.Length * Math.Max(1, repeats) + instrument.Envelope.Release)];
        var t = 0f;
        for (var r = 0; r < Math.Max(1, repeats); r++)
            foreach (var p in parts)
            {
                MixInto(buf, Note(instrument, NoteFrequency(p), noteSeconds), t);
                t += noteSeconds;
            }
        return buf;
    }

    /// <summary>
    /// A melody written as notes with lengths in beats: "C4:1 E4:0.5 G4:0.5 R:1 C5:2" ("R" rests; no length means one
    /// beat). Chords join notes with '+': "C4+E4+G4:2".
    /// </summary>
    public static float[] Melody(Instrument instrument, string score, float beatsPerMinute = 120f)
    {
        var beat = 60f / (beatsPerMinute > 0 ? beatsPerMinute : 120f);
        var events = ParseScore(score);
        var total = 0f;
        foreach (var e in events) total += e.Beats;
        var buf = new float[SamplesFor(total * beat + instrument.Envelope.Release)];
        var t = 0f;
        foreach (var e in events)
        {
            var seconds = e.Beats * beat;
            // A hair shorter than the beat keeps repeated notes apart.
            var held = MathF.Max(0.01f, seconds * 0.92f);
            foreach (var n in e.Notes) MixInto(buf, Note(instrument, NoteFrequency(n), held), t, e.Notes.Length > 1 ? 0.7f : 1f);
            t += seconds;
        }
        return buf;
    }

    /// <summary>Length in seconds of a score at a tempo.</summary>
    public static float ScoreSeconds(string score, float beatsPerMinute = 120f)
    {
        var total = 0f;
        foreach (var e in ParseScore(score)) total += e.Beats;
        return total * 60f / (beatsPerMinute > 0 ? beatsPerMinute : 120f);
    }

    /// <summary>One-pole low-pass filter (a gentle 6 dB per octave), returned as a new buffer.</summary>
    public static float[] LowPass(float[] samples, float cutoffHz)
    {
        var output = new float[samples.Length];
        if (cutoffHz <= 0) return output;
        var dt = 1f / SampleRate;
        var rc = 1f / (2 * MathF.PI * cutoffHz);
        var a = dt / (rc + dt);
        var y = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            output[i] = y;
        }
        return output;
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
    public static void MixInto(float[] target, float[] source, float atSeconds, float gain = 1f)
    {
        var start = SamplesFor(atSeconds);
        var n = Math.Min(source.Length, target.Length - start);
        for (var i = 0; i < n; i++) target[start + i] += source[i] * gain;
    }

    /// <summary>Adds a sound into a buffer at a time; what runs past the end comes back in at the start (seamless loops).</summary>
    public static void MixIntoLooped(float[] target, float[] source, float atSeconds, float gain = 1f)
    {
        if (target.Length == 0) return;
        var start = SamplesFor(atSeconds);
        for (var i = 0; i < source.Length; i++) target[(start + i) % target.Length] += source[i] * gain;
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
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        return max < 1e-9f ? (float[])samples.Clone() : Gain(samples, peak / max);
    }

    /// <summary>Repeats of the sound after a delay, each quieter by the feedback factor.</summary>
    public static float[] Echo(float[] samples, float delaySeconds, float feedback = 0.4f, int repeats = 3)
    {
        var output = new float[samples.Length + SamplesFor(delaySeconds * repeats)];
        var g = 1f;
        for (var r = 0; r <= repeats; r++, g *= feedback) MixInto(output, samples, delaySeconds * r, g);
        return output;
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

    private static string[] Split(string notes) =>
        (notes ?? "").Split(new[] { ' ', ',', '\t', '\n' }, StringSplitOptions.RemoveEmptyEntries);

    private readonly record struct ScoreEvent(string[] Notes, float Beats);

    private static List<ScoreEvent> ParseScore(string score)
    {
        var list = new List<ScoreEvent>();
        foreach (var token in Split(score))
        {
            var colon = token.IndexOf(':');
            var name = colon < 0 ? token : token[..colon];
            var beats = 1f;
            if (colon >= 0 && (!float.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0) || !float.IsFinite(beats)))
            {
                Log.Warning($"Synth: '{token}' has no usable length in beats; one beat is used.");
                beats = 1f;
            }
            list.Add(new ScoreEvent(name.Split('+', StringSplitOptions.RemoveEmptyEntries), beats));
        }
        return list;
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

/// <summary>
/// Music by beats: place melodies, chords and drum hits on a timeline of bars, then build one clip.
/// With <c>loopable</c> the tails that run past the end come back in at the start, so the clip loops seamlessly.
/// </summary>
public sealed class SongBuilder
{
    private readonly float beatSeconds;
    private readonly float[] buffer;

    public SongBuilder(float beatsPerMinute, int bars, int beatsPerBar = 4)
    {
        BeatsPerMinute = beatsPerMinute > 0 ? beatsPerMinute : 120f;
        beatSeconds = 60f / BeatsPerMinute;
        Beats = Math.Max(1, bars) * Math.Max(1, beatsPerBar);
        buffer = new float[Synth.SamplesFor(Beats * beatSeconds)];
    }

    public float BeatsPerMinute { get; }
    public int Beats { get; }
    public float Seconds => Beats * beatSeconds;

    /// <summary>A melody (see <see cref="Synth.Melody"/>) starting at a beat.</summary>
    public SongBuilder Melody(Instrument instrument, string score, float atBeat = 0, float gain = 1f)
    {
        Synth.MixIntoLooped(buffer, Synth.Melody(instrument, score, BeatsPerMinute), atBeat * beatSeconds, gain);
        return this;
    }

    /// <summary>A sound (any buffer) at a beat, e.g. a drum hit.</summary>
    public SongBuilder At(float beat, float[] sound, float gain = 1f)
    {
        Synth.MixIntoLooped(buffer, sound, beat * beatSeconds, gain);
        return this;
    }

    /// <summary>The same sound every <paramref name="everyBeats"/> beats from a first beat to the end.</summary>
    public SongBuilder Repeat(float[] sound, float everyBeats, float firstBeat = 0, float gain = 1f)
    {
        if (everyBeats <= 0) return this;
        for (var b = firstBeat; b < Beats - 1e-4f; b += everyBeats) At(b, sound, gain);
        return this;
    }

    public AudioClip Build(string name, float peak = 0.8f) => Synth.ToClip(name, Synth.Normalize(buffer, peak));
}
