using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The sound device: one raylib stream that pulls from the engine's mixer on the audio thread, so slow frames
/// never starve it. Voices are started and stopped on the main thread; the mixer locks them while it reads.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int Rate = AudioClip.DefaultSampleRate;
    private const int BufferFrames = 1024;
    private static volatile AudioSystem? feeding;
    private AudioStream stream;
    private bool open;

    private RaylibAudioOutput() { }

    /// <summary>Opens the device; null (with one info line) when there is none, and the run is silent.</summary>
    public static RaylibAudioOutput? TryOpen(AudioSystem audio, Logger log)
    {
        // raylib would add its own warning to ours when there is no device.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        NativeQuiet.Run(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("No audio device; sound is off.");
            return null;
        }
        var output = new RaylibAudioOutput();
        feeding = audio;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        output.stream = Raylib.LoadAudioStream(Rate, 32, 1);
        Raylib.SetAudioStreamCallback(output.stream, &Fill);
        Raylib.PlayAudioStream(output.stream);
        output.open = true;
        return output;
    }

    public void Update(AudioSystem audio) => feeding = open ? audio : null;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        try
        {
            var audio = feeding;
            if (audio is null) span.Clear();
            else audio.Mix(span, Rate);
        }
        catch (Exception)
        {
            // Never let an exception cross into the audio thread's native code.
            span.Clear();
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        feeding = null;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
