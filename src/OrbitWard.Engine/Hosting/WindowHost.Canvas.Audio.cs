using Raylib_cs;

namespace OrbitWard.Engine;

/// <summary>The sound device: one raylib stream fed from the engine's mixer every frame.</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int Rate = AudioClip.DefaultSampleRate;
    private const int BufferFrames = 2048;
    private readonly float[] buffer = new float[BufferFrames];
    private AudioStream stream;
    private bool open;

    private RaylibAudioOutput() { }

    /// <summary>Opens the device; null (with one info line) when there is none, and the run is silent.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No audio device; sound is off.");
            return null;
        }
        var output = new RaylibAudioOutput();
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        output.stream = Raylib.LoadAudioStream(Rate, 32, 1);
        Raylib.PlayAudioStream(output.stream);
        output.open = true;
        return output;
    }

    public void Update(AudioSystem audio)
    {
        if (!open) return;
        // A device that never drains (a null sink) would ask for buffers without end; two a frame at most.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            audio.Mix(buffer, Rate);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
