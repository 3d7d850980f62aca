using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// The game's music and effects, composed here and rendered by our own code once per process, then cached.
/// The two music clips loop seamlessly: whatever rings past the loop's end is folded back onto its start.
/// </summary>
public static class GameAudio
{
    public const int SampleRate = 44100;

    private static readonly Lazy<AudioClip> menuMusic = new(() => Clip("MenuMusic", RenderMenuMusic()));
    private static readonly Lazy<AudioClip> gameMusic = new(() => Clip("GameMusic", RenderGameMusic()));
    private static readonly Lazy<AudioClip> buttonClick = new(() => Clip("ButtonClick", RenderButtonClick()));
    private static readonly Lazy<AudioClip> obstacleTap = new(() => Clip("ObstacleTap", RenderObstacleTap()));
    private static readonly Lazy<AudioClip> powerUpTap = new(() => Clip("PowerUpTap", RenderPowerUpTap()));
    private static readonly Lazy<AudioClip> explosion = new(() => Clip("Explosion", RenderExplosion()));
    private static readonly Lazy<AudioClip> gameOver = new(() => Clip("GameOver", RenderGameOver()));

    /// <summary>Menus and splash: calm, 84 beats a minute, eight bars of A minor.</summary>
    public static AudioClip MenuMusic => menuMusic.Value;
    /// <summary>During a game: 108 beats a minute, eight bars of D minor with a pulse and light drums.</summary>
    public static AudioClip GameMusic => gameMusic.Value;
    public static AudioClip ButtonClick => buttonClick.Value;
    /// <summary>A crisp falling pop.</summary>
    public static AudioClip ObstacleTap => obstacleTap.Value;
    /// <summary>A rising sparkle.</summary>
    public static AudioClip PowerUpTap => powerUpTap.Value;
    /// <summary>A low-passed noise boom with a thump under it.</summary>
    public static AudioClip Explosion => explosion.Value;
    /// <summary>A falling minor phrase.</summary>
    public static AudioClip GameOver => gameOver.Value;

    private static AudioClip Clip(string name, float[] samples) => AudioClip.FromSamples(name, samples, SampleRate);

    // ---- music -------------------------------------------------------------------------------

    // Chords as MIDI notes (root in the bass register, then the pad voicing).
    private static readonly int[][] MenuChords =
    [
        [45, 57, 60, 64, 71],   // Am(add9)
        [41, 57, 60, 65, 67],   // Fmaj9 without the third in the bass
        [48, 55, 60, 64, 71],   // Cmaj7
        [43, 55, 59, 62, 69],   // G6/9
    ];

    private static readonly int[][] GameChords =
    [
        [38, 57, 62, 65, 69],   // Dm
        [46, 58, 62, 65, 70],   // Bb
        [41, 57, 60, 65, 69],   // F
        [48, 55, 60, 64, 67],   // C
    ];

    private static float[] RenderMenuMusic()
    {
        const float bpm = 84f;
        var beat = 60f / bpm;
        var mix = new LoopMixer(8 * 4 * beat);
        for (var c = 0; c < 4; c++)
        {
            var chord = MenuChords[c];
            var start = c * 8 * beat;   // two bars per chord
            for (var i = 1; i < chord.Length - 1; i++) mix.Add(start, Voices.Pad(Hz(chord[i]), 8 * beat, 0.9f), 0.11f);
            // Bass: root on beats 1 and 3, the fifth leading into the next bar.
            for (var bar = 0; bar < 2; bar++)
            {
                var b0 = start + bar * 4 * beat;
                mix.Add(b0, Voices.Bass(Hz(chord[0]), 1.8f * beat), 0.32f);
                mix.Add(b0 + 2 * beat, Voices.Bass(Hz(chord[0]), 1.3f * beat), 0.26f);
                mix.Add(b0 + 3.5f * beat, Voices.Bass(Hz(chord[0] + 7), 0.45f * beat), 0.18f);
            }
            // Soft arpeggio in eighths, up and back down the voicing, an octave above the pad.
            int[] order = [1, 2, 3, 4, 3, 2, 1, 2];
            for (var step = 0; step < 16; step++)
            {
                var note = chord[order[step % order.Length]] + 12;
                var gain = step % 2 == 0 ? 0.085f : 0.06f;
                mix.AddWithEcho(start + step * 0.5f * beat, Voices.Pluck(Hz(note), 0.45f), gain, 0.75f * beat, 0.35f);
            }
        }
        return mix.Finish(0.7f);
    }

    private static float[] RenderGameMusic()
    {
        const float bpm = 108f;
        var beat = 60f / bpm;
        var mix = new LoopMixer(8 * 4 * beat);
        var noise = new Random(5);
        for (var c = 0; c < 4; c++)
        {
            var chord = GameChords[c];
            var start = c * 8 * beat;
            for (var i = 1; i < chord.Length - 1; i++) mix.Add(start, Voices.Pad(Hz(chord[i]), 8 * beat, 0.35f), 0.08f);
            // Driving bass: eighth notes, octave jump on the off-beat of beat 4.
            for (var e = 0; e < 16; e++)
            {
                var note = chord[0] + (e % 8 == 7 ? 12 : 0);
                mix.Add(start + e * 0.5f * beat, Voices.Bass(Hz(note), 0.42f * beat), e % 2 == 0 ? 0.3f : 0.22f);
            }
            // Sixteenth arpeggio, quiet, with a dotted-eighth echo.
            int[] order = [1, 2, 3, 4, 2, 3, 4, 3];
            for (var s = 0; s < 32; s++)
            {
                var note = chord[order[s % order.Length]] + 12;
                mix.AddWithEcho(start + s * 0.25f * beat, Voices.Pluck(Hz(note), 0.22f), s % 4 == 0 ? 0.07f : 0.045f, 0.75f * beat, 0.25f);
            }
            // Drums: soft kick on 1 and 3 (and the "and" of 4 in the second bar), ticks on the off-beats.
            for (var bar = 0; bar < 2; bar++)
            {
                var b0 = start + bar * 4 * beat;
                mix.Add(b0, Voices.Kick(), 0.35f);
                mix.Add(b0 + 2 * beat, Voices.Kick(), 0.3f);
                if (bar == 1) mix.Add(b0 + 3.5f * beat, Voices.Kick(), 0.2f);
                for (var e = 1; e < 8; e += 2) mix.Add(b0 + e * 0.5f * beat, Voices.Tick(noise), 0.05f);
                mix.Add(b0 + beat, Voices.Snap(noise), 0.09f);
                mix.Add(b0 + 3 * beat, Voices.Snap(noise), 0.09f);
            }
        }
        return mix.Finish(0.7f);
    }

    // ---- effects -----------------------------------------------------------------------------

    private static float[] RenderButtonClick()
    {
        var n = Samples(0.06f);
        var buffer = new float[n];
        var noise = new Random(11);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var tone = MathF.Sin(2 * MathF.PI * 1750f * t) * MathF.Exp(-t / 0.012f);
            var click = (float)(noise.NextDouble() * 2 - 1) * MathF.Exp(-t / 0.002f) * 0.4f;
            buffer[i] = tone * 0.6f + click;
        }
        return Normalise(buffer, 0.7f);
    }

    private static float[] RenderObstacleTap()
    {
        var n = Samples(0.16f);
        var buffer = new float[n];
        var noise = new Random(12);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            // Exponential sweep 1500 Hz → 260 Hz: the "zap".
            var f = 260f + 1240f * MathF.Exp(-t / 0.025f);
            phase += 2 * Math.PI * f / SampleRate;
            var body = (float)Math.Sin(phase) * MathF.Exp(-t / 0.045f);
            var snap = (float)(noise.NextDouble() * 2 - 1) * MathF.Exp(-t / 0.004f) * 0.5f;
            buffer[i] = body + snap + 0.25f * MathF.Sign(body) * MathF.Abs(body) * MathF.Abs(body);
        }
        return Normalise(buffer, 0.85f);
    }

    private static float[] RenderPowerUpTap()
    {
        var mix = new float[Samples(0.9f)];
        int[] notes = [72, 76, 79, 84, 88, 91];   // C major pentatonic climb
        for (var k = 0; k < notes.Length; k++)
        {
            var start = Samples(k * 0.06f);
            var tone = Voices.Bell(Hz(notes[k]), 0.5f);
            for (var i = 0; i < tone.Length && start + i < mix.Length; i++) mix[start + i] += tone[i] * (0.6f + 0.08f * k);
            // A fainter echo a little later keeps the shimmer going.
            var echo = start + Samples(0.11f);
            for (var i = 0; i < tone.Length && echo + i < mix.Length; i++) mix[echo + i] += tone[i] * 0.25f;
        }
        return Normalise(mix, 0.8f);
    }

    private static float[] RenderExplosion()
    {
        var n = Samples(1.3f);
        var buffer = new float[n];
        var noise = new Random(13);
        float low = 0, low2 = 0;
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            // Two one-pole low-passes whose cutoff falls from ~2.4 kHz to ~90 Hz: the rumble darkens as it fades.
            var cutoff = 90f + 2300f * MathF.Exp(-t / 0.18f);
            var a = 1f - MathF.Exp(-2 * MathF.PI * cutoff / SampleRate);
            var white = (float)(noise.NextDouble() * 2 - 1);
            low += a * (white - low);
            low2 += a * (low - low2);
            var rumble = low2 * MathF.Exp(-t / 0.42f) * (t < 0.004f ? t / 0.004f : 1f);
            var f = 38f + 70f * MathF.Exp(-t / 0.09f);
            phase += 2 * Math.PI * f / SampleRate;
            var thump = (float)Math.Sin(phase) * MathF.Exp(-t / 0.22f);
            buffer[i] = rumble * 3.2f + thump * 0.8f;
        }
        return Normalise(SoftClip(buffer, 1.4f), 0.9f);
    }

    private static float[] RenderGameOver()
    {
        var mix = new float[Samples(2.6f)];
        // E4 D4 C4 ... A3, held: down the A minor scale to its root.
        (int note, float at, float length)[] phrase = [(64, 0f, 0.32f), (62, 0.3f, 0.32f), (60, 0.6f, 0.32f), (57, 0.9f, 1.5f)];
        foreach (var (note, at, length) in phrase)
        {
            var tone = Voices.Lead(Hz(note), length);
            var start = Samples(at);
            for (var i = 0; i < tone.Length && start + i < mix.Length; i++) mix[start + i] += tone[i];
        }
        // A low A under the last note settles it.
        var bass = Voices.Bass(Hz(45), 1.5f);
        var bassStart = Samples(0.9f);
        for (var i = 0; i < bass.Length && bassStart + i < mix.Length; i++) mix[bassStart + i] += bass[i] * 0.5f;
        return Normalise(mix, 0.8f);
    }

    // ---- helpers -----------------------------------------------------------------------------

    private static float Hz(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    private static float[] SoftClip(float[] samples, float drive)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Tanh(samples[i] * drive);
        return samples;
    }

    private static float[] Normalise(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return samples;
        var gain = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
        return samples;
    }

    /// <summary>A loop of fixed length: notes may ring past the end; the overhang wraps to the start.</summary>
    private sealed class LoopMixer(float seconds)
    {
        private readonly float[] buffer = new float[Samples(seconds)];

        public void Add(float at, float[] voice, float gain)
        {
            var start = Samples(at);
            for (var i = 0; i < voice.Length; i++) buffer[(start + i) % buffer.Length] += voice[i] * gain;
        }

        public void AddWithEcho(float at, float[] voice, float gain, float delay, float feedback)
        {
            Add(at, voice, gain);
            Add(at + delay, voice, gain * feedback);
            Add(at + 2 * delay, voice, gain * feedback * feedback);
        }

        public float[] Finish(float peak) => Normalise(SoftClip(buffer, 1.1f), peak);
    }

    /// <summary>The instruments: each renders one note into a fresh buffer.</summary>
    private static class Voices
    {
        /// <summary>Warm pad: two detuned voices of a few soft harmonics, slow swell, low-passed.</summary>
        public static float[] Pad(float f, float length, float attack)
        {
            var release = 1.2f;
            var n = Samples(length + release);
            var output = new float[n];
            float lp = 0;
            var a = 1f - MathF.Exp(-2 * MathF.PI * 1400f / SampleRate);
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                var s = 0f;
                for (var h = 1; h <= 4; h++)
                {
                    var amp = 1f / (h * h);
                    s += amp * MathF.Sin(2 * MathF.PI * f * h * 0.998f * t);
                    s += amp * MathF.Sin(2 * MathF.PI * f * h * 1.003f * t + h);
                }
                lp += a * (s - lp);
                var env = t < attack ? t / attack : t < length ? 1f : MathF.Max(0f, 1f - (t - length) / release);
                // A slow swell keeps a long held chord alive.
                var breathe = 0.85f + 0.15f * MathF.Sin(2 * MathF.PI * 0.23f * t);
                output[i] = lp * env * env * breathe;
            }
            return output;
        }

        /// <summary>Round bass: sine with a touch of its octave, quick attack, gentle decay.</summary>
        public static float[] Bass(float f, float length)
        {
            var release = 0.12f;
            var n = Samples(length + release);
            var output = new float[n];
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                var s = MathF.Sin(2 * MathF.PI * f * t) + 0.25f * MathF.Sin(4 * MathF.PI * f * t) * MathF.Exp(-t / 0.15f);
                var env = MathF.Min(1f, t / 0.008f) * (0.6f + 0.4f * MathF.Exp(-t / 0.3f));
                if (t > length) env *= MathF.Max(0f, 1f - (t - length) / release);
                output[i] = s * env;
            }
            return output;
        }

        /// <summary>Soft pluck: sine plus a fading second harmonic, exponential decay.</summary>
        public static float[] Pluck(float f, float decay)
        {
            var n = Samples(decay * 4f);
            var output = new float[n];
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                var s = MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(4 * MathF.PI * f * t) * MathF.Exp(-t / 0.06f);
                output[i] = s * MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / decay);
            }
            return output;
        }

        /// <summary>Bell for sparkles: inharmonic partials that ring and fade.</summary>
        public static float[] Bell(float f, float length)
        {
            var n = Samples(length);
            var output = new float[n];
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                var vibrato = 1f + 0.004f * MathF.Sin(2 * MathF.PI * 7f * t);
                var s = MathF.Sin(2 * MathF.PI * f * vibrato * t)
                      + 0.4f * MathF.Sin(2 * MathF.PI * f * 2.76f * t) * MathF.Exp(-t / 0.08f)
                      + 0.2f * MathF.Sin(2 * MathF.PI * f * 5.4f * t) * MathF.Exp(-t / 0.04f);
                output[i] = s * MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.16f);
            }
            return output;
        }

        /// <summary>Mellow lead for the game-over phrase: triangle-like, with a vibrato that grows in.</summary>
        public static float[] Lead(float f, float length)
        {
            var release = 0.25f;
            var n = Samples(length + release);
            var output = new float[n];
            double phase = 0;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                var depth = 0.006f * MathF.Min(1f, t / 0.4f);
                phase += 2 * Math.PI * f * (1f + depth * MathF.Sin(2 * MathF.PI * 5f * t)) / SampleRate;
                var p = (float)phase;
                var s = MathF.Sin(p) - MathF.Sin(3 * p) / 9f + MathF.Sin(5 * p) / 25f;
                var env = MathF.Min(1f, t / 0.02f) * (0.7f + 0.3f * MathF.Exp(-t / 0.2f));
                if (t > length) env *= MathF.Max(0f, 1f - (t - length) / release);
                output[i] = s * env;
            }
            return output;
        }

        public static float[] Kick()
        {
            var n = Samples(0.3f);
            var output = new float[n];
            double phase = 0;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                var f = 45f + 85f * MathF.Exp(-t / 0.03f);
                phase += 2 * Math.PI * f / SampleRate;
                output[i] = (float)Math.Sin(phase) * MathF.Exp(-t / 0.09f);
            }
            return output;
        }

        /// <summary>A closed hi-hat tick: high-passed noise, very short.</summary>
        public static float[] Tick(Random noise)
        {
            var n = Samples(0.05f);
            var output = new float[n];
            float previous = 0;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                var white = (float)(noise.NextDouble() * 2 - 1);
                output[i] = (white - previous) * 0.5f * MathF.Exp(-t / 0.012f);
                previous = white;
            }
            return output;
        }

        /// <summary>A soft snare-like snap: band of noise over a short tone.</summary>
        public static float[] Snap(Random noise)
        {
            var n = Samples(0.18f);
            var output = new float[n];
            float lp = 0;
            var a = 1f - MathF.Exp(-2 * MathF.PI * 3500f / SampleRate);
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                lp += a * ((float)(noise.NextDouble() * 2 - 1) - lp);
                output[i] = lp * MathF.Exp(-t / 0.05f) + 0.3f * MathF.Sin(2 * MathF.PI * 190f * t) * MathF.Exp(-t / 0.03f);
            }
            return output;
        }
    }
}
