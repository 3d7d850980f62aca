namespace OrbitWard.Engine.Facades;

/// <summary>The global volume all sources are heard at.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => GameEngine.Current.Audio.ListenerVolume;
        set => GameEngine.Current.Audio.ListenerVolume = value;
    }
}
