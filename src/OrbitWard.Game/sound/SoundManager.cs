using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// Background music and effects for the whole run through two sources: one loops the music, the other plays
/// one effect at a time with a slightly random pitch. The stored sound state is the volume of both; the player's
/// music and effects volumes are their levels beneath it.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? singleton => CurrentRun.Get<SoundManager>();

    /// <summary>What a caller logs when it has a sound to play and there is no sound manager.</summary>
    internal const string MissingWarning = "We have tried to play a sound but the sound manager is null.";

    /// <summary>True exactly when the stored sound state is 1; the music toggle shows it.</summary>
    public bool musicState;
    public AudioSource? backgroundAudioSource;
    public AudioSource? fxAudioSource;
    private bool sameAudioSources;
    public AudioClip? menuBackgroundMusic;
    public AudioClip? gameBackgroundMusic;
    public AudioClip? buttonClickSound;
    public AudioClip? gameOverSound;
    public AudioClip? clickOnDestroyObjectSound;
    public AudioClip? clickOnPowerUp;
    public AudioClip? explosionSound;
    public bool randomizeSoundPitch = true;
    public float lowPitchRange = 0.9f;
    public float highPitchRange = 1.1f;

    protected override void Awake()
    {
        if (Engine.RunWide.Claim(this))
        {
            SceneObject.KeepAcrossSceneLoads();
        }
        else
        {
            DestroyImmediate(SceneObject);
        }
        // A copy checks its own sources too, before it goes.
        if (ReferenceEquals(backgroundAudioSource, fxAudioSource))
        {
            sameAudioSources = true;
            Log.Error("You have set the fx audio source the same as the background audio source!. We won't play audio effects.");
        }
    }

    // The instance survives loads, so this runs once per run, after the first-run defaults were written.
    protected override void Start()
    {
        SetSoundState();
        // With a sound output listening, both loops render in the background now, before a scene plays them.
        if (Engine.Audio.Output is not null)
        {
            menuBackgroundMusic?.Prepare();
            gameBackgroundMusic?.Prepare();
        }
    }

    public void PlaySoundFX(AudioClip? audioClip)
    {
        if (sameAudioSources)
        {
            Log.Error("Make sure that you have assigned the audio sources correct. Please make sure that you have 2 different audio sources!");
            return;
        }
        if (audioClip is null)
        {
            Log.Error("You have tried to play a sound effect but it is not assigned in the inspector.");
            return;
        }
        if (fxAudioSource is not { } source)
        {
            Log.Error("There is no fx audio source to play the sound effect on.");
            return;
        }
        source.Clip = audioClip;
        source.Loop = false;
        if (randomizeSoundPitch) source.Pitch = RandomValues.Range(lowPitchRange, highPitchRange);
        // Restarting cuts off an effect still sounding.
        source.Play();
    }

    public void PlayBackgroundMusic(AudioClip? backgroundSound)
    {
        if (backgroundSound is null)
        {
            Log.Error("You have tried to play a background music but it is null.");
            return;
        }
        if (backgroundAudioSource is null)
        {
            Log.Error("There is no background audio source to play the music on.");
            return;
        }
        if (ReferenceEquals(backgroundAudioSource.Clip, backgroundSound)) return;
        backgroundAudioSource.Loop = true;
        backgroundAudioSource.Clip = backgroundSound;
        backgroundAudioSource.PlayOnAwake = false;
        backgroundAudioSource.Play();
    }

    /// <summary>Stores the state (durable at the store's next save) and applies it to both sources.</summary>
    public void UpdateMusicState(bool state)
    {
        Log.Info("Music state: " + (state ? "True" : "False"));
        Store.SetInt(GameSettings.SOUND_STATE_PP, state ? 1 : 0);
        musicState = state;
        SetSoundState();
    }

    private void SetSoundState()
    {
        float volume = Store.GetInt(GameSettings.SOUND_STATE_PP);
        if (fxAudioSource is not null) fxAudioSource.Volume = volume;
        if (backgroundAudioSource is not null) backgroundAudioSource.Volume = volume;
        musicState = Store.GetInt(GameSettings.SOUND_STATE_PP) == 1;
        ApplyVolumes();
    }

    /// <summary>
    /// The player's music and effects volumes, as the sources' own levels: the sound state above stays their volume
    /// and the switch of every sound, and a volume at 0 silences its kind alone. Heard at once, music playing on.
    /// </summary>
    public void ApplyVolumes()
    {
        if (backgroundAudioSource is not null) backgroundAudioSource.Level = PlayerSettings.MusicVolume(Engine) / 100f;
        if (fxAudioSource is not null) fxAudioSource.Level = PlayerSettings.EffectsVolume(Engine) / 100f;
    }
}
