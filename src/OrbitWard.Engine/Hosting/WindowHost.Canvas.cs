/*
 * Gives the window host its canvas and sound hooks, creating the renderer and audio output at
 * start and releasing them at shutdown.
 */
using Raylib_cs;

namespace OrbitWard.Engine;

public sealed partial class WindowHost
{
    private CanvasRenderer? canvasRenderer;
    private RaylibAudioOutput? audioOutput;

    partial void InitCanvas() => canvasRenderer = new CanvasRenderer(engine);

    partial void ShutdownCanvas()
    {
        canvasRenderer?.Dispose();
        canvasRenderer = null;
    }

    partial void DrawCanvas() => canvasRenderer?.Draw();

    partial void InitAudio()
    {
        audioOutput = RaylibAudioOutput.TryOpen(engine.Audio);
        engine.Audio.Output = audioOutput;
    }

    partial void ShutdownAudio()
    {
        // Detached before it is disposed, so the audio system isn't left holding a closed output.
        engine.Audio.Output = null;
        audioOutput?.Dispose();
        audioOutput = null;
    }
}
