namespace OrbitWard.Engine;

/// <summary>
/// Plays clips. State is kept by the engine whether or not a sound device exists: a non-looping clip ends after
/// its length divided by the pitch, in unscaled seconds (sound plays on while the time scale is 0); a looping one
/// plays on. Changing the clip stops what plays. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clip;
    private float volume = 1f;
    private float level = 1f;
    private float pitch = 1f;
    internal Voice? Main;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (Main is not null) StopMain();
            clip = value;
        }
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Plays the clip when the source becomes active and enabled (at creation, or when enabled again).</summary>
    public bool PlayOnAwake { get; set; } = true;
    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    /// <summary>
    /// The listener's own level for this source (a volume slider), 0..1, multiplied with <see cref="Volume"/> when
    /// mixed: the game's volume stays its own switch, and what plays follows a change within one mixed buffer.
    /// </summary>
    public float Level { get => level; set => level = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    /// <summary>Playback speed, and so pitch: 2 plays an octave up in half the time. Kept within 0.05..4.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f; }

    public bool IsPlaying => Main is { Paused: false };
    public bool IsPaused => Main is { Paused: true };
    /// <summary>One-shot sounds of this source still sounding.</summary>
    public int OneShotsPlaying { get; internal set; }

    /// <summary>Position in the clip, in seconds (0 when nothing plays).</summary>
    public float Time
    {
        get => (float)(Main?.Position ?? 0d);
        set
        {
            if (Main is null || clip is null) return;
            var t = float.IsFinite(value) ? Math.Clamp(value, 0f, clip.Length) : 0f;
            System?.Seek(Main, t);
        }
    }

    private AudioSystem? System => SceneObject.Engine.Audio;

    /// <summary>Plays the clip from its start; whatever this source played before stops.</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        StopMain();
        if (clip is null) { SceneObject.Engine.Logger.Warning($"Audio source {Name} has no clip to play."); return; }
        if (!IsActiveAndEnabled) { SceneObject.Engine.Logger.Warning($"Audio source {Name} is inactive; it cannot play {clip.Name}."); return; }
        Main = System?.Start(this, clip, oneShot: false, 1f);
    }

    public void Stop()
    {
        StopMain();
        System?.StopOneShots(this);
    }

    public void Pause() { if (Main is not null) Main.Paused = true; }

    /// <summary>Plays a clip over whatever plays, once, at this source's volume × scale and pitch.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) { SceneObject.Engine.Logger.Warning($"Audio source {Name} was given no clip for a one-shot."); return; }
        if (!IsActiveAndEnabled) { SceneObject.Engine.Logger.Warning($"Audio source {Name} is inactive; it cannot play {oneShot.Name}."); return; }
        var scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        System?.Start(this, oneShot, oneShot: true, scale);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && clip is not null) Play();
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    private void StopMain()
    {
        if (Main is null) return;
        System?.StopVoice(Main);
        Main = null;
    }
}
