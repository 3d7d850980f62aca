namespace OrbitWard.Engine;

/// <summary>A sound: mono PCM samples from -1 to 1 at a sample rate.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    private static int nextId;

    private float[]? samples;
    private Task<float[]>? rendering;
    private readonly Func<float[]>? render;
    private readonly int declaredCount = -1;
    private readonly Lock renderGate = new();

    private AudioClip(string name, float[]? samples, Task<float[]>? rendering, int sampleRate)
    {
        Name = name;
        this.samples = samples;
        this.rendering = rendering;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    private AudioClip(string name, int sampleCount, Func<float[]> render, int sampleRate) : this(name, null, null, sampleRate)
    {
        declaredCount = Math.Max(0, sampleCount);
        this.render = render;
    }

    public string Name { get; }
    /// <summary>The samples; a clip still being rendered is waited for (a deferred one is rendered first).</summary>
    public float[] Samples => samples ??= Finished(Prepare().GetAwaiter().GetResult());
    /// <summary>False while a clip is still being rendered in the background (a deferred one starts rendering now).</summary>
    public bool IsReady => samples is not null || Prepare().IsCompleted;
    public int SampleRate { get; }
    /// <summary>A deferred clip knows its length without being rendered: runs without sound never render it.</summary>
    public int SampleCount => declaredCount >= 0 ? declaredCount : Samples.Length;
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)SampleCount / SampleRate;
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

    /// <summary>
    /// A clip of a known length rendered on a background thread only once something will hear it: when its samples
    /// are first asked for (the sound output's mixer) or <see cref="Prepare"/> is called. Until then it costs nothing,
    /// and its length (all a game's timing needs) is known from the start.
    /// </summary>
    public static AudioClip Deferred(string name, int sampleCount, Func<float[]> render, int sampleRate = DefaultSampleRate) =>
        new(name, sampleCount, render, CheckedRate(name, sampleRate));

    /// <summary>Starts rendering a deferred clip in the background (once); the task gives its samples.</summary>
    public Task<float[]> Prepare()
    {
        if (rendering is { } started) return started;
        lock (renderGate) return rendering ??= render is null ? Task.FromResult(samples!) : Task.Run(render);
    }

    private float[] Finished(float[] rendered)
    {
        var clean = Clean(Name, rendered);
        if (declaredCount < 0 || clean.Length == declaredCount) return clean;
        AssetLog.Current.Error($"Audio clip {Name} rendered {clean.Length} samples where {declaredCount} were declared; it is cut or padded with silence to its declared length.");
        Array.Resize(ref clean, declaredCount);
        return clean;
    }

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
