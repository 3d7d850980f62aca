using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>
/// The game's music and effects, composed here on the engine's synthesiser, built once per process and cached.
/// The music clips loop seamlessly: whatever rings past a loop's end is mixed back onto its start.
/// </summary>
public static class GameAudio
{
    // The two loops take most of a second to render: they render in the background once a sound output will play
    // them, and never in a run without sound; their lengths (eight bars) are known without rendering.
    private const float MenuBeat = 60f / 84f, GameBeat = 60f / 108f;
    private static readonly Lazy<AudioClip> menuMusic = new(() => AudioClip.Deferred("MenuMusic", LoopSamples(MenuBeat), RenderMenuMusic, Synth.SampleRate));
    private static readonly Lazy<AudioClip> gameMusic = new(() => AudioClip.Deferred("GameMusic", LoopSamples(GameBeat), RenderGameMusic, Synth.SampleRate));
    private static readonly Lazy<AudioClip> buttonClick = new(() => Synth.ToClip("ButtonClick", RenderButtonClick()));
    private static readonly Lazy<AudioClip> obstacleTap = new(() => Synth.ToClip("ObstacleTap", RenderObstacleTap()));
    private static readonly Lazy<AudioClip> powerUpTap = new(() => Synth.ToClip("PowerUpTap", RenderPowerUpTap()));
    private static readonly Lazy<AudioClip> explosion = new(() => Synth.ToClip("Explosion", RenderExplosion()));
    private static readonly Lazy<AudioClip> gameOver = new(() => Synth.ToClip("GameOver", RenderGameOver()));

    /// <summary>
    /// Synthesises the effects on a background thread (a few tens of milliseconds before the runtime has warmed up),
    /// so the start-up work on the main thread — the engine, the store, the first scene — does not wait for them.
    /// </summary>
    public static void RenderEffectsInBackground() => Task.Run(() =>
    {
        _ = ButtonClick;
        _ = ObstacleTap;
        _ = PowerUpTap;
        _ = Explosion;
        _ = GameOver;
    });

    /// <summary>Menus and splash: calm, 84 beats a minute, eight bars around A minor.</summary>
    public static AudioClip MenuMusic => menuMusic.Value;
    /// <summary>During a game: 108 beats a minute, eight bars of D minor with a pulsing bass and light drums.</summary>
    public static AudioClip GameMusic => gameMusic.Value;
    public static AudioClip ButtonClick => buttonClick.Value;
    /// <summary>A crisp falling pop.</summary>
    public static AudioClip ObstacleTap => obstacleTap.Value;
    /// <summary>A rising sparkle.</summary>
    public static AudioClip PowerUpTap => powerUpTap.Value;
    /// <summary>A darkening noise boom with a thump under it.</summary>
    public static AudioClip Explosion => explosion.Value;
    /// <summary>A falling minor phrase.</summary>
    public static AudioClip GameOver => gameOver.Value;

    // Soft timbres only: triangles and sines, low-passed, so the loops stay easy on the ear for a long time.
    private static readonly Instrument PadVoice = new(Waveform.Triangle, new Envelope(0.9f, 0.6f, 0.8f, 1.2f), 0.5f) { LowPass = 1100, DetuneCents = 7 };
    private static readonly Instrument PadAir = new(Waveform.Sine, new Envelope(1.2f, 0.4f, 0.9f, 1.4f), 0.35f) { DetuneCents = 4, VibratoDepth = 0.03f, VibratoRate = 0.3f };
    private static readonly Instrument BassVoice = new(Waveform.Sine, new Envelope(0.008f, 0.3f, 0.6f, 0.12f), 0.8f);
    private static readonly Instrument BassEdge = new(Waveform.Triangle, new Envelope(0.005f, 0.12f, 0.2f, 0.08f), 0.35f) { LowPass = 500 };
    private static readonly Instrument ArpVoice = new(Waveform.Triangle, new Envelope(0.004f, 0.28f, 0f, 0.12f), 0.6f) { LowPass = 2600 };
    private static readonly Instrument SparkleVoice = new(Waveform.Sine, new Envelope(0.002f, 0.35f, 0.1f, 0.3f), 0.6f) { VibratoDepth = 0.08f, VibratoRate = 7f };
    private static readonly Instrument LeadVoice = new(Waveform.Triangle, new Envelope(0.02f, 0.3f, 0.65f, 0.35f), 0.6f) { LowPass = 1800, VibratoDepth = 0.12f, VibratoRate = 5f };

    // Two bars per chord: bass root, then the pad voicing (low to high).
    private static readonly string[][] MenuChords =
    [
        ["A2", "A3", "C4", "E4", "B4"],     // Am(add9)
        ["F2", "A3", "C4", "F4", "G4"],     // Fadd9
        ["C3", "G3", "C4", "E4", "B4"],     // Cmaj7
        ["G2", "G3", "B3", "D4", "A4"],     // G6/9
    ];

    private static readonly string[][] GameChords =
    [
        ["D2", "A3", "D4", "F4", "A4"],     // Dm
        ["Bb1", "Bb3", "D4", "F4", "Bb4"],  // Bb
        ["F2", "A3", "C4", "F4", "A4"],     // F
        ["C2", "G3", "C4", "E4", "G4"],     // C
    ];

    private static int LoopSamples(float beat) => Synth.SamplesFor(32 * beat);

    private static float[] RenderMenuMusic()
    {
        var beat = MenuBeat;
        var loop = new float[LoopSamples(beat)];
        var voice = new NoteMixer(loop);
        int[] arpeggio = [1, 2, 3, 4, 3, 2, 1, 2];
        for (var c = 0; c < 4; c++)
        {
            var chord = MenuChords[c];
            var start = c * 8 * beat;
            for (var i = 1; i < 4; i++)
            {
                voice.Note(PadVoice, Synth.NoteFrequency(chord[i]), 7.6f * beat, start, 0.16f);
                voice.Note(PadAir, Synth.NoteFrequency(chord[i]) * 2f, 7.6f * beat, start, 0.05f);
            }
            // Bass on beats 1 and 3, and the fifth leading into the next bar.
            var root = Synth.NoteFrequency(chord[0]);
            for (var bar = 0; bar < 2; bar++)
            {
                var b0 = start + bar * 4 * beat;
                Bass(voice, root, b0, 1.8f * beat, 0.34f);
                Bass(voice, root, b0 + 2 * beat, 1.3f * beat, 0.28f);
                Bass(voice, root * 1.5f, b0 + 3.5f * beat, 0.45f * beat, 0.18f);
            }
            // A soft arpeggio in eighths, an octave above the pad, with a dotted-eighth echo.
            for (var step = 0; step < 16; step++)
            {
                var note = Synth.NoteFrequency(chord[arpeggio[step % arpeggio.Length]]) * 2f;
                voice.EchoedNote(ArpVoice, note, 0.2f * beat, 0.75f * beat, 0.32f, 2, start + step * 0.5f * beat, step % 2 == 0 ? 0.14f : 0.1f);
            }
        }
        return Finish(loop, MusicPeak);
    }

    private static float[] RenderGameMusic()
    {
        var beat = GameBeat;
        var loop = new float[LoopSamples(beat)];
        var voice = new NoteMixer(loop);
        int[] arpeggio = [1, 2, 3, 4, 2, 3, 4, 3];
        var kick = Synth.Sweep(Waveform.Sine, 130f, 45f, 0.12f, new Envelope(0.001f, 0.22f, 0f, 0.05f), 1f);
        var tick = Synth.HighPass(Synth.Noise(0.015f, new Envelope(0.001f, 0.02f, 0f, 0.02f), 0f, 1f, 3), 5000f);
        var snap = Synth.Mix(
            Synth.Noise(0.05f, new Envelope(0.001f, 0.09f, 0f, 0.06f), 3500f, 1f, 4),
            Synth.Sweep(Waveform.Sine, 220f, 160f, 0.05f, new Envelope(0.001f, 0.05f, 0f, 0.03f), 0.3f));
        for (var c = 0; c < 4; c++)
        {
            var chord = GameChords[c];
            var start = c * 8 * beat;
            for (var i = 1; i < 4; i++)
                voice.Note(PadVoice, Synth.NoteFrequency(chord[i]), 7.6f * beat, start, 0.11f);
            // Driving bass in eighths, jumping an octave on the last eighth of each bar.
            var root = Synth.NoteFrequency(chord[0]);
            for (var e = 0; e < 16; e++)
                Bass(voice, e % 8 == 7 ? root * 2f : root, start + e * 0.5f * beat, 0.4f * beat, e % 2 == 0 ? 0.32f : 0.24f);
            // A quiet sixteenth arpeggio.
            for (var s = 0; s < 32; s++)
            {
                var note = Synth.NoteFrequency(chord[arpeggio[s % arpeggio.Length]]) * 2f;
                voice.EchoedNote(ArpVoice, note, 0.12f * beat, 0.75f * beat, 0.25f, 1, start + s * 0.25f * beat, s % 4 == 0 ? 0.11f : 0.07f);
            }
            // Drums: kick on 1 and 3 (and the "and" of 4 every second bar), snaps on 2 and 4, ticks on the off-beats.
            for (var bar = 0; bar < 2; bar++)
            {
                var b0 = start + bar * 4 * beat;
                Synth.MixIntoLooped(loop, kick, b0, 0.4f);
                Synth.MixIntoLooped(loop, kick, b0 + 2 * beat, 0.34f);
                if (bar == 1) Synth.MixIntoLooped(loop, kick, b0 + 3.5f * beat, 0.22f);
                Synth.MixIntoLooped(loop, snap, b0 + beat, 0.12f);
                Synth.MixIntoLooped(loop, snap, b0 + 3 * beat, 0.12f);
                for (var e = 1; e < 8; e += 2) Synth.MixIntoLooped(loop, tick, b0 + e * 0.5f * beat, 0.07f);
            }
        }
        return Finish(loop, MusicPeak);
    }

    private static void Bass(NoteMixer voice, float frequency, float at, float seconds, float gain)
    {
        voice.Note(BassVoice, frequency, seconds, at, gain);
        voice.Note(BassEdge, frequency * 2f, seconds, at, gain * 0.5f);
    }

    /// <summary>
    /// Mixes notes into a loop through two reused buffers (the note, its echo), so a song allocates no buffer per
    /// note; the samples are the same as a note made on its own and mixed in.
    /// </summary>
    private sealed class NoteMixer(float[] loop)
    {
        private float[] note = [];
        private float[] echo = [];

        public void Note(Instrument instrument, float frequency, float seconds, float at, float gain) =>
            Synth.MixIntoLooped(loop, Render(instrument, frequency, seconds), at, gain);

        public void EchoedNote(Instrument instrument, float frequency, float seconds, float delay, float feedback, int repeats, float at, float gain)
        {
            var dry = Render(instrument, frequency, seconds);
            var length = Synth.EchoLength(dry.Length, delay, repeats);
            if (echo.Length < length) echo = new float[length];
            var wet = echo.AsSpan(0, length);
            Synth.EchoInto(wet, dry, delay, feedback, repeats);
            Synth.MixIntoLooped(loop, wet, at, gain);
        }

        private Span<float> Render(Instrument instrument, float frequency, float seconds)
        {
            var length = Synth.NoteLength(instrument, seconds);
            if (note.Length < length) note = new float[length];
            var span = note.AsSpan(0, length);
            Synth.RenderNote(span, instrument, frequency, seconds);
            return span;
        }
    }

    // ---- effects -----------------------------------------------------------------------------

    private static float[] RenderButtonClick() => Normalized(Synth.Mix(
        Synth.Tone(Waveform.Sine, 1750f, 0.012f, new Envelope(0.001f, 0.035f, 0f, 0.03f), 0.6f),
        Synth.HighPass(Synth.Noise(0.003f, new Envelope(0.0005f, 0.004f, 0f, 0.002f), 0f, 0.4f, 11), 2000f)), 0.7f);

    // A bright pop with a body: the falling sweep and click carry it over the music, the low thock gives it weight.
    private static float[] RenderObstacleTap() => Normalized(Synth.Mix(
        Synth.Sweep(Waveform.Sine, 1500f, 260f, 0.11f, new Envelope(0.001f, 0.12f, 0.15f, 0.05f), 1f),
        Synth.Sweep(Waveform.Triangle, 3000f, 520f, 0.05f, new Envelope(0.001f, 0.05f, 0f, 0.02f), 0.35f),
        Synth.Sweep(Waveform.Sine, 320f, 110f, 0.1f, new Envelope(0.001f, 0.1f, 0f, 0.04f), 0.6f),
        Synth.HighPass(Synth.Noise(0.008f, new Envelope(0.0005f, 0.01f, 0f, 0.004f), 0f, 0.6f, 12), 3000f)), 0.8f);

    private static float[] RenderPowerUpTap()
    {
        // C major pentatonic climbing two octaves, ringing on through a short echo.
        var climb = Synth.Arpeggio(SparkleVoice, "C6 E6 G6 A6 C7 E7", 0.06f);
        return Normalized(Synth.Fade(Synth.Echo(climb, 0.11f, 0.35f, 2), 0f, 0.1f), 0.8f);
    }

    private static float[] RenderExplosion()
    {
        const float seconds = 1.3f;
        var white = Synth.Noise(seconds, new Envelope(0.003f, 0f, 1f, 0f), 0f, 1f, 13);
        // Filtered in place: each noise sample is read before its place takes the rumble.
        var rumble = white;
        // Two one-pole low-passes whose cut-off falls from about 2.4 kHz to 90 Hz: the boom darkens as it fades.
        float low = 0, low2 = 0;
        for (var i = 0; i < white.Length; i++)
        {
            var t = (float)i / Synth.SampleRate;
            var cutoff = 90f + 2300f * MathF.Exp(-t / 0.18f);
            var a = 1f - MathF.Exp(-2 * MathF.PI * cutoff / Synth.SampleRate);
            low += a * (white[i] - low);
            low2 += a * (low - low2);
            rumble[i] = low2 * MathF.Exp(-t / 0.42f) * 3.2f;
        }
        var thump = Synth.Sweep(Waveform.Sine, 110f, 38f, 0.3f, new Envelope(0.002f, 0.6f, 0f, 0.2f), 0.8f);
        // The thump (half a second) lies inside the rumble's 1.3 s: summed into it.
        var boom = rumble;
        Synth.MixInto(boom, thump, 0f);
        for (var i = 0; i < boom.Length; i++) boom[i] = MathF.Tanh(boom[i] * 1.4f);
        return Normalized(boom, 0.9f);
    }

    private static float[] RenderGameOver()
    {
        // Down the A minor scale to its root, the last note held over a low A.
        var phrase = Synth.Melody(LeadVoice, "E4:1 D4:1 C4:1 A3:5", 200f);
        var bass = Synth.Note(BassVoice, Synth.NoteFrequency("A2"), 1.4f);
        var mix = new float[Math.Max(phrase.Length, Synth.SamplesFor(0.9f) + bass.Length)];
        Synth.MixInto(mix, phrase, 0f);
        Synth.MixInto(mix, bass, 0.9f, 0.5f);
        return Normalized(mix, 0.8f);
    }

    // The music sits well under the effects: the mixer sums them and limits softly above 0.8, so a loud bed would
    // squash every tap into it. At this peak a tap stands about 6 dB over the music and the sum stays clear of the limit.
    private const float MusicPeak = 0.32f;

    /// <summary>Normalises a buffer this class just made, in place.</summary>
    private static float[] Normalized(float[] samples, float peak = 0.9f)
    {
        Synth.NormalizeInPlace(samples, peak);
        return samples;
    }

    private static float[] Finish(float[] loop, float peak)
    {
        // A gentle saturation rounds the peaks of the summed voices before the level is set.
        for (var i = 0; i < loop.Length; i++) loop[i] = MathF.Tanh(loop[i] * 1.1f);
        return Normalized(loop, peak);
    }
}
