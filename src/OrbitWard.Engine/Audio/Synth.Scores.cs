using System.Globalization;

namespace OrbitWard.Engine;

// Notes by name and music written as text: chords, arpeggios and melodies from a score.
public static partial class Synth
{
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
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semitone < 0) { AssetLog.Current.Warning($"Synth: '{note}' is not a note name; it is played as a rest."); return null; }
        var i = 1;
        while (i < s.Length && (s[i] == '#' || s[i] == 'b'))
        {
            semitone += s[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(s.AsSpan(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out var octave) || octave < -1 || octave > 9)
        {
            AssetLog.Current.Warning($"Synth: '{note}' has no octave from -1 to 9; it is played as a rest.");
            return null;
        }
        return (octave + 1) * 12 + semitone;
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
                AssetLog.Current.Warning($"Synth: '{token}' has no usable length in beats; one beat is used.");
                beats = 1f;
            }
            list.Add(new ScoreEvent(name.Split('+', StringSplitOptions.RemoveEmptyEntries), beats));
        }
        return list;
    }
}
