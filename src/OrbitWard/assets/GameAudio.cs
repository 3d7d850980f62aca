using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>The game's music and effects, made by our own code once per run and cached.</summary>
public static class GameAudio
{
    private const int SampleRate = 44100;
    private static readonly Dictionary<string, AudioClip> cache = new();

    public static AudioClip MenuMusic => Get("MenuMusic", 8f);
    public static AudioClip GameMusic => Get("GameMusic", 8f);
    public static AudioClip ButtonClick => Get("ButtonClick", 0.08f);
    public static AudioClip ObstacleTap => Get("ObstacleTap", 0.15f);
    public static AudioClip PowerUpTap => Get("PowerUpTap", 0.5f);
    public static AudioClip Explosion => Get("Explosion", 1.2f);
    public static AudioClip GameOver => Get("GameOver", 2f);

    // Silent placeholders until the synthesiser lands.
    private static AudioClip Get(string name, float seconds)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var clip))
                cache[name] = clip = new AudioClip(name, new float[(int)(seconds * SampleRate)], SampleRate);
            return clip;
        }
    }
}
