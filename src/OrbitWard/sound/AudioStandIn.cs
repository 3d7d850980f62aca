// Stand-in for the engine's audio types until they arrive from the UI branch; delete this file then.
namespace OrbitWard.Engine;

public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    /// <summary>
    /// The cast keeps the fraction: 22050 samples at 44100 give 0.5, where integer division would
    /// give 0. A rate of zero or less yields 0.
    /// </summary>
    public float Length => SampleRate > 0 ? (float)Samples.Length / SampleRate : 0f;
}

public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Pitch { get; set; } = 1f;
    public float Volume { get; set; } = 1f;
    public bool PlayOnAwake { get; set; } = true;
    public bool IsPlaying { get; private set; }
    public float Time { get; set; }
    public int PlayCount { get; private set; }

    public void Play()
    {
        Time = 0f;
        // Without a clip the source stays stopped, yet the call still counts in PlayCount.
        IsPlaying = Clip is not null;
        PlayCount++;
    }

    /// <summary>
    /// Time keeps its value here; the next Play rewinds it.
    /// </summary>
    public void Stop() => IsPlaying = false;
}

public static class AudioListener
{
    /// <summary>
    /// SoundManager mutes through each source's own Volume and leaves this one alone.
    /// </summary>
    public static float Volume { get; set; } = 1f;
}
