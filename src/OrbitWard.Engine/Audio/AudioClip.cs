namespace OrbitWard.Engine;

/// <summary>A sound: mono PCM samples from -1 to 1 at a sample rate.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    private static int nextId;

    private AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels => 1;
    public int SampleCount => Samples.Length;
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)Samples.Length / SampleRate;
    /// <summary>Stable identity, for caches of the audio backend.</summary>
    public int Id { get; }

    /// <summary>A clip over the given samples (kept, not copied). Bad input gives a short silent clip and a log line.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0 || sampleRate > 384000)
        {
            Log.Error($"Audio clip {name}: sample rate {sampleRate} is not usable; {DefaultSampleRate} is used.");
            sampleRate = DefaultSampleRate;
        }
        if (samples is null)
        {
            Log.Error($"Audio clip {name} has no samples; it is silent.");
            samples = Array.Empty<float>();
        }
        for (var i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) samples[i] = 0f;
        return new AudioClip(name, samples, sampleRate);
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
