namespace OrbitWard.Engine;

/// <summary>One sounding clip of a source.</summary>
internal sealed class Voice
{
    public AudioSource Source = null!;
    public AudioClip Clip = null!;
    public bool OneShot;
    public float VolumeScale = 1f;
    /// <summary>Seconds into the clip, advanced by the engine's unscaled time × pitch.</summary>
    public double Position;
    /// <summary>Sample index the mixer reads next; runs a little ahead of <see cref="Position"/> by the output's buffering.</summary>
    public double MixSample;
    public bool Paused;
    public bool Ended;
    /// <summary>Gain the mixer used last, so volume changes glide instead of clicking.</summary>
    public float MixGain = -1f;
}

/// <summary>A sound output (the window host's device); absent when the run is silent.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Called once per frame after the sources' state moved on. An output may call <see cref="AudioSystem.Mix"/> from its own thread.</summary>
    void Update(AudioSystem audio);
}

/// <summary>
/// The engine's audio: the state of every playing voice, advanced once per frame on unscaled time, and a mixer
/// that an output may call to fill its buffers.
/// </summary>
public sealed class AudioSystem
{
    private readonly GameEngine engine;
    private readonly List<Voice> voices = new();
    // Ended voices, reused: a game plays an effect at every tap.
    private readonly Stack<Voice> freeVoices = new();
    // An output may mix on its own thread: the voice list is changed and read under this lock.
    private readonly object gate = new();
    private float listenerVolume = 1f;

    internal AudioSystem(GameEngine engine) => this.engine = engine;

    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The device, when there is one.</summary>
    public IAudioOutput? Output { get; set; }
    /// <summary>
    /// Whether a playing clip still being rendered is waited for (the default: runs stay repeatable), or held at its
    /// start until it is ready (the window, where the picture must not wait for the music).
    /// </summary>
    public bool WaitForRenderedClips { get; set; } = true;

    internal Voice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Voice v;
        lock (gate)
        {
            v = freeVoices.Count > 0 ? freeVoices.Pop() : new Voice();
            v.Source = source;
            v.Clip = clip;
            v.OneShot = oneShot;
            v.VolumeScale = volumeScale;
            v.Position = 0;
            v.MixSample = 0;
            v.Paused = false;
            v.Ended = false;
            v.MixGain = -1f;
            voices.Add(v);
        }
        if (oneShot) source.OneShotsPlaying++;
        return v;
    }

    /// <summary>
    /// Moves a voice to a time in its clip. Under the mixer's lock: the mixer writes its read position back at the end
    /// of every buffer, which would otherwise undo a seek made while it mixes.
    /// </summary>
    internal void Seek(Voice v, double seconds)
    {
        lock (gate)
        {
            v.Position = seconds;
            v.MixSample = seconds * v.Clip.SampleRate;
        }
    }

    internal void StopVoice(Voice v)
    {
        if (v.Ended) return;
        v.Ended = true;
        if (v.OneShot) v.Source.OneShotsPlaying--;
        if (ReferenceEquals(v.Source.Main, v)) v.Source.Main = null;
    }

    internal void StopOneShots(AudioSource source)
    {
        for (var i = 0; i < voices.Count; i++)
            if (voices[i].OneShot && ReferenceEquals(voices[i].Source, source)) StopVoice(voices[i]);
    }

    /// <summary>Frame step: positions move on by unscaled time × pitch; clips that reach their end stop unless looping.</summary>
    internal void Step()
    {
        var dt = engine.Time.UnscaledDeltaTime;
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Ended) continue;
            if (v.Source.IsDestroyed) { StopVoice(v); continue; }
            if (v.Paused) continue;
            if (!WaitForRenderedClips && !v.Clip.IsReady) continue;
            v.Position += dt * v.Source.Pitch;
            var length = v.Clip.Length;
            if (v.Position < length) continue;
            if (!v.OneShot && v.Source.Loop && length > 0) v.Position %= length;
            else StopVoice(v);
        }
        try { Output?.Update(this); }
        catch (Exception e)
        {
            engine.Logger.Error($"The sound output failed and was switched off: {e.Message}");
            Output?.Dispose();
            Output = null;
        }
        lock (gate)
        {
            var kept = 0;
            for (var i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (!v.Ended) { voices[kept++] = v; continue; }
                // A stopped voice is no source's main voice any more (StopVoice saw to that), so nothing refers to it.
                v.Source = null!;
                v.Clip = null!;
                freeVoices.Push(v);
            }
            voices.RemoveRange(kept, voices.Count - kept);
        }
    }

    /// <summary>
    /// Adds every playing voice into a mono buffer at an output rate (pitch by resampling, volumes × listener volume),
    /// then limits it softly. The buffer is cleared first.
    /// </summary>
    public void Mix(Span<float> buffer, int outputRate)
    {
        lock (gate) MixLocked(buffer, outputRate);
    }

    private void MixLocked(Span<float> buffer, int outputRate)
    {
        buffer.Clear();
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Ended || v.Paused) continue;
            var src = v.Source;
            var gain = src.Mute ? 0f : src.Volume * src.Level * v.VolumeScale * listenerVolume;
            if (v.MixGain < 0) v.MixGain = gain;
            // Never wait on the audio thread: a clip still rendering is silent until it is ready.
            if (!v.Clip.IsReady) continue;
            var pcm = v.Clip.Pcm;
            var n = pcm.Length;
            if (n == 0) continue;
            var step = src.Pitch * v.Clip.SampleRate / (double)outputRate;
            var loop = !v.OneShot && src.Loop;
            var pos = v.MixSample;
            // Interpolated in stored steps; the gain carries the step's scale, so each sample takes one multiply.
            var g = v.MixGain * AudioClip.PcmScale;
            var glide = (gain - v.MixGain) * AudioClip.PcmScale / buffer.Length;
            for (var k = 0; k < buffer.Length; k++)
            {
                if (pos >= n)
                {
                    if (!loop) break;
                    pos %= n;
                }
                var i0 = (int)pos;
                var frac = (float)(pos - i0);
                float a = pcm[i0];
                float b = i0 + 1 < n ? pcm[i0 + 1] : loop ? pcm[0] : 0;
                g += glide;
                buffer[k] += (a + (b - a) * frac) * g;
                pos += step;
            }
            v.MixSample = pos;
            v.MixGain = gain;
        }
        for (var k = 0; k < buffer.Length; k++)
        {
            var x = buffer[k];
            // Soft limit above 0.8 so several loud voices do not clip harshly.
            var ax = MathF.Abs(x);
            if (ax > 0.8f) buffer[k] = MathF.Sign(x) * (0.8f + 0.2f * MathF.Tanh((ax - 0.8f) / 0.2f));
        }
    }
}
