namespace OrbitWard.Engine;

/// <summary>
/// A sound: mono samples at a sample rate. Made from float samples from -1 to 1, it keeps them as 16-bit signed
/// integers (half the memory of floats: a run with sound holds its music for the whole session), converted once when
/// the samples are complete; the floats are not kept.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    /// <summary>A stored sample times this is its level: -32768 is -1, 32767 just under 1.</summary>
    public const float PcmScale = 1f / 32768f;
    private static int nextId;

    private short[]? pcm;
    // The background rendering gives its samples already converted, so the floats go as soon as it ends.
    private Task<short[]?>? rendering;
    private readonly Func<float[]>? render;
    private readonly int declaredCount = -1;
    private readonly Lock renderGate = new();

    private AudioClip(string name, short[]? pcm, Task<short[]?>? rendering, int sampleRate)
    {
        Name = name;
        this.pcm = pcm;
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
    /// <summary>
    /// The stored samples (times <see cref="PcmScale"/> for their level); a clip still being rendered is waited for
    /// (a deferred one is rendered first). The same storage on every read.
    /// </summary>
    public ReadOnlySpan<short> Pcm => pcm ??= Finished(Rendering().GetAwaiter().GetResult());
    /// <summary>False while a clip is still being rendered in the background (a deferred one starts rendering now).</summary>
    public bool IsReady => pcm is not null || Rendering().IsCompleted;
    public int SampleRate { get; }
    /// <summary>A deferred clip knows its length without being rendered: runs without sound never render it.</summary>
    public int SampleCount => declaredCount >= 0 ? declaredCount : Pcm.Length;
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)SampleCount / SampleRate;
    /// <summary>Stable identity, for caches of the audio backend.</summary>
    public int Id { get; }

    /// <summary>The level of one sample, -1 to just under 1 (waits for the rendering, as <see cref="Pcm"/> does).</summary>
    public float SampleAt(int index) => Pcm[index] * PcmScale;

    /// <summary>The samples as levels from -1 to 1, in a new array: for tools and checks, never for playing.</summary>
    public float[] ToFloats()
    {
        var stored = Pcm;
        var levels = new float[stored.Length];
        for (var i = 0; i < stored.Length; i++) levels[i] = stored[i] * PcmScale;
        return levels;
    }

    /// <summary>
    /// A clip of the given samples, converted at once (the array is not kept). Bad input gives a short silent clip and
    /// a log line.
    /// </summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        return new AudioClip(name, Stored(name, ToPcm(samples)), null, CheckedRate(name, sampleRate));
    }

    /// <summary>
    /// A clip whose samples are rendered on a background thread, so long music does not hold up the first
    /// picture. Readers of <see cref="Pcm"/> wait for it; the mixer skips the clip until <see cref="IsReady"/>.
    /// </summary>
    public static AudioClip Rendered(string name, Func<float[]> render, int sampleRate = DefaultSampleRate) =>
        new(name, null, Task.Run(() => ToPcm(render())), CheckedRate(name, sampleRate));

    /// <summary>
    /// A clip of a known length rendered on a background thread only once something will hear it: when its samples
    /// are first asked for (the sound output's mixer) or <see cref="Prepare"/> is called. Until then it costs nothing,
    /// and its length (all a game's timing needs) is known from the start.
    /// </summary>
    public static AudioClip Deferred(string name, int sampleCount, Func<float[]> render, int sampleRate = DefaultSampleRate) =>
        new(name, sampleCount, render, CheckedRate(name, sampleRate));

    /// <summary>Starts rendering a deferred clip in the background (once); the task ends when its samples are stored.</summary>
    public Task Prepare() => Rendering();

    /// <summary>
    /// One level as a stored sample: rounded to the nearest step, and saturated (never wrapped) outside -1..1. NaN and
    /// the infinities only come from a fault in a rendering, and are silence rather than a full-scale click.
    /// </summary>
    public static short ToPcm(float level)
    {
        if (!float.IsFinite(level)) return 0;
        return (short)Math.Clamp(MathF.Round(level * 32768f), short.MinValue, short.MaxValue);
    }

    private Task<short[]?> Rendering()
    {
        if (rendering is { } started) return started;
        lock (renderGate) return rendering ??= render is null ? Task.FromResult(pcm) : Task.Run(() => ToPcm(render()));
    }

    private static short[]? ToPcm(float[]? levels)
    {
        if (levels is null) return null;
        var stored = new short[levels.Length];
        for (var i = 0; i < levels.Length; i++) stored[i] = ToPcm(levels[i]);
        return stored;
    }

    // On the reading thread, not the renderer's: the log lines reach the engine that thread runs.
    private short[] Finished(short[]? rendered)
    {
        var stored = Stored(Name, rendered);
        if (declaredCount < 0 || stored.Length == declaredCount) return stored;
        AssetLog.Current.Error($"Audio clip {Name} rendered {stored.Length} samples where {declaredCount} were declared; it is cut or padded with silence to its declared length.");
        Array.Resize(ref stored, declaredCount);
        return stored;
    }

    private static int CheckedRate(string name, int sampleRate)
    {
        if (sampleRate is > 0 and <= 384000) return sampleRate;
        AssetLog.Current.Error($"Audio clip {name}: sample rate {sampleRate} is not usable; {DefaultSampleRate} is used.");
        return DefaultSampleRate;
    }

    private static short[] Stored(string name, short[]? pcm)
    {
        if (pcm is not null) return pcm;
        AssetLog.Current.Error($"Audio clip {name} has no samples; it is silent.");
        return Array.Empty<short>();
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
