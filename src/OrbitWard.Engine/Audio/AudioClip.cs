namespace OrbitWard.Engine;

/// <summary>A sound: mono PCM samples from -1 to 1 at a sample rate.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    private static int nextId;

    private float[]? samples;
    private readonly Task<float[]>? rendering;

    private AudioClip(string name, float[]? samples, Task<float[]>? rendering, int sampleRate)
    {
        Name = name;
        this.samples = samples;
        this.rendering = rendering;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }
    /// <summary>The samples; a clip still being rendered is waited for.</summary>
    public float[] Samples => samples ??= Clean(Name, rendering!.GetAwaiter().GetResult());
    /// <summary>False while a clip made by <see cref="Rendered"/> is still being rendered in the background.</summary>
    public bool IsReady => samples is not null || rendering!.IsCompleted;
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
        return new AudioClip(name, Clean(name, samples), null, CheckedRate(name, sampleRate));
    }

    /// <summary>
    /// A clip whose samples are rendered on a background thread, so long music does not hold up the first
    /// picture. Readers of <see cref="Samples"/> wait for it; the mixer skips the clip until <see cref="IsReady"/>.
    /// </summary>
    public static AudioClip Rendered(string name, Func<float[]> render, int sampleRate = DefaultSampleRate) =>
        new(name, null, Task.Run(render), CheckedRate(name, sampleRate));

    private static int CheckedRate(string name, int sampleRate)
    {
        if (sampleRate is > 0 and <= 384000) return sampleRate;
        AssetLog.Current.Error($"Audio clip {name}: sample rate {sampleRate} is not usable; {DefaultSampleRate} is used.");
        return DefaultSampleRate;
    }

    private static float[] Clean(string name, float[]? samples)
    {
        if (samples is null)
        {
            AssetLog.Current.Error($"Audio clip {name} has no samples; it is silent.");
            return Array.Empty<float>();
        }
        for (var i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i])) samples[i] = 0f;
        return samples;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
