namespace OrbitWard.Engine;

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
