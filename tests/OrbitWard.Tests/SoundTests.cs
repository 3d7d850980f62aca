/*
 * Checks how the game's sound manager chooses volume, pitch and clip, by driving it in a headless
 * host and reading its two audio sources and the log. Most tests boot the demo scene and work on
 * the singleton it leaves behind; the tests for bad wiring and duplicates register a small scene
 * of their own and load it at once. Stored settings have to be written before the boot, because
 * the tests expect them to be in force once it returns. Log texts are matched literally, so
 * rewording a message in the game breaks these tests.
 */
using OrbitWard.Engine;

namespace OrbitWard.Tests;

public sealed class SoundTests : IDisposable
{
    private const string SameSources = "You have set the fx audio source the same as the background audio source!. We won't play audio effects.";
    private const string BlockedEffect = "Make sure that you have assigned the audio sources correct. Please make sure that you have 2 different audio sources!";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so no
    /// two cases share a fixture and Dispose ends it after each one.
    /// </summary>
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Runs one frame after the boot before reading the singleton, which has to be set by then.
    /// Anything the manager should pick up from the store must be there before this call.
    /// </summary>
    private SoundManager BootSound()
    {
        // A scene without a game: the game scene's start would switch the music under these tests.
        game.Boot(EngineDemoScene.Name);
        game.Host.RunFrame();
        return SoundManager.singleton!;
    }

    /// <summary>
    /// The samples are all zero, so the clip is silent; the tests only care which clip object a
    /// source holds.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.FromSamples(name, new float[4410]);

    [Fact]
    public void The_splash_scene_s_sound_manager_reads_the_first_run_state_and_plays_at_full_volume()
    {
        var sound = BootSound();

        Assert.True(sound.musicState);
        Assert.Equal(1f, sound.backgroundAudioSource!.Volume);
        Assert.Equal(1f, sound.fxAudioSource!.Volume);
        Assert.NotSame(sound.backgroundAudioSource, sound.fxAudioSource);
        Assert.Equal("DontDestroyOnLoad", sound.SceneObject.SceneName);
        Assert.All(new[] { sound.menuBackgroundMusic, sound.gameBackgroundMusic, sound.buttonClickSound, sound.gameOverSound,
            sound.clickOnDestroyObjectSound, sound.clickOnPowerUp, sound.explosionSound }, Assert.NotNull);
        // Both wiring errors declared at the top contain "audio source", so this one search rules
        // out either of them for the demo scene's own setup.
        Assert.DoesNotContain(game.Logs, e => e.Level == LogLevel.Error && e.Text.Contains("audio source", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flag and the volume are judged separately: a stored 2 is not 1, so the state reads as
    /// off, yet the volume is 2 held down to 1 and the sources are at full. A stored -1 is held up
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0f)]
    [InlineData(1, true, 1f)]
    [InlineData(2, false, 1f)]     // the engine's sources keep their volume within 0..1
    [InlineData(-1, false, 0f)]
    public void The_stored_state_is_the_volume_of_both_sources_and_only_1_means_on(int stored, bool on, float volume)
    {
        game.Store.SetInt("SOUND_STATE_PP", stored);
        var sound = BootSound();

        Assert.Equal(on, sound.musicState);
        Assert.Equal(volume, sound.backgroundAudioSource!.Volume);
        Assert.Equal(volume, sound.fxAudioSource!.Volume);

        // Effects still start, silently when the state is 0.
        sound.PlaySoundFX(sound.explosionSound);
        Assert.True(sound.fxAudioSource.IsPlaying);
        Assert.Same(sound.explosionSound, sound.fxAudioSource.Clip);
    }

    [Fact]
    public void The_music_toggle_stores_the_state_and_applies_it_to_both_sources_at_once()
    {
        // Starting from 0 makes the first toggle a real change; from the first-run state,
        // switching on would prove nothing.
        game.Store.SetInt("SOUND_STATE_PP", 0);
        var sound = BootSound();

        sound.UpdateMusicState(true);
        Assert.True(game.Logged("Music state: True", LogLevel.Info));
        Assert.Equal(1, game.Store.GetInt("SOUND_STATE_PP"));
        Assert.True(sound.musicState);
        Assert.Equal(1f, sound.backgroundAudioSource!.Volume);
        Assert.Equal(1f, sound.fxAudioSource!.Volume);

        sound.UpdateMusicState(false);
        Assert.True(game.Logged("Music state: False", LogLevel.Info));
        Assert.Equal(0, game.Store.GetInt("SOUND_STATE_PP"));
        Assert.False(sound.musicState);
        Assert.Equal(0f, sound.backgroundAudioSource.Volume);
        Assert.Equal(0f, sound.fxAudioSource.Volume);
    }

    /// <summary>
    /// The stored number is a percentage: 35 gives a level of 0.35, and 0 is a valid choice of
    /// silence without a warning. 250, -5 and the text "loud" are unusable, so each plays at 1 and
    /// logs one warning.
    /// </summary>
    [Theory]
    [InlineData(35, null, 0.35f, false)]
    [InlineData(0, null, 0f, false)]
    [InlineData(250, null, 1f, true)]
    [InlineData(-5, null, 1f, true)]
    [InlineData(0, "loud", 1f, true)]
    public void The_music_volume_is_the_music_source_s_level_and_a_stored_value_out_of_range_plays_at_full(int stored, string? text, float level, bool warned)
    {
        // A row with text ignores its number and stores a string under the same key, which covers
        // an entry of the wrong type.
        if (text is null) game.Store.SetInt(PlayerSettings.MUSIC_VOLUME, stored);
        else game.Store.SetString(PlayerSettings.MUSIC_VOLUME, text);
        var sound = BootSound();

        Assert.Equal(level, sound.backgroundAudioSource!.Level, 3);
        // Level is separate from Volume: the music setting moves only the music source's level,
        // while the effects' level and the on/off volume stay at 1.
        Assert.Equal(1f, sound.fxAudioSource!.Level);
        Assert.Equal(1f, sound.backgroundAudioSource.Volume);
        Assert.Equal(warned ? 1 : 0, game.Logs.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith("The stored OrbitWard.MusicVolume", StringComparison.Ordinal)));
        // Kept as it was: only the player's next choice replaces it.
        Assert.Equal(text ?? "", game.Store.GetString(PlayerSettings.MUSIC_VOLUME, ""));
    }

    [Fact]
    public void Effects_get_a_fresh_pitch_within_the_bounds_and_keep_the_source_s_pitch_when_not_randomised()
    {
        var sound = BootSound();
        var pitches = new HashSet<float>();
        for (var i = 0; i < 200; i++)
        {
            sound.PlaySoundFX(sound.clickOnDestroyObjectSound);
            Assert.InRange(sound.fxAudioSource!.Pitch, 0.9f, 1.1f);
            Assert.False(sound.fxAudioSource.Loop);
            pitches.Add(sound.fxAudioSource.Pitch);
        }
        // Random draws may repeat, so the test asks for more than 100 different pitches in 200
        // plays rather than 200.
        Assert.True(pitches.Count > 100);

        // Equal bounds leave a single possible pitch, so the exact comparison holds, and it shows
        // that the bounds are read at each play.
        sound.lowPitchRange = sound.highPitchRange = 1.25f;
        sound.PlaySoundFX(sound.buttonClickSound);
        Assert.Equal(1.25f, sound.fxAudioSource!.Pitch);

        sound.randomizeSoundPitch = false;
        // 0.7 lies outside both ranges used above, so a pitch drawn by mistake could not pass for
        // it.
        sound.fxAudioSource.Pitch = 0.7f;
        sound.PlaySoundFX(sound.clickOnPowerUp);
        Assert.Equal(0.7f, sound.fxAudioSource.Pitch);
        Assert.Same(sound.clickOnPowerUp, sound.fxAudioSource.Clip);
    }

    [Fact]
    public void A_second_effect_cuts_the_first_off_and_a_missing_clip_plays_nothing()
    {
        var sound = BootSound();
        sound.PlaySoundFX(sound.explosionSound);
        // Lets the first effect run on, so that the time of 0 checked below belongs to the second
        // one's start.
        game.Host.RunFrames(3);
        sound.PlaySoundFX(sound.gameOverSound);
        Assert.Same(sound.gameOverSound, sound.fxAudioSource!.Clip);
        Assert.True(sound.fxAudioSource.IsPlaying);
        Assert.Equal(0f, sound.fxAudioSource.Time);

        sound.PlaySoundFX(null);
        Assert.True(game.Logged("You have tried to play a sound effect but it is not assigned in the inspector.", LogLevel.Error));
        Assert.Same(sound.gameOverSound, sound.fxAudioSource.Clip);
    }

    [Fact]
    public void Switching_to_the_playing_music_does_not_restart_it_and_a_missing_clip_keeps_the_current_one()
    {
        var sound = BootSound();
        var music = sound.backgroundAudioSource!;

        sound.PlayBackgroundMusic(sound.menuBackgroundMusic);
        Assert.True(music.Loop && music.IsPlaying && !music.PlayOnAwake);
        game.Host.RunFrames(30);
        // The position must be well past 0, or a restart would look the same as carrying on. No
        // frame runs between the two reads, so they must match exactly.
        var position = music.Time;
        Assert.True(position > 0.4f, $"{position}");
        sound.PlayBackgroundMusic(sound.menuBackgroundMusic);
        Assert.Equal(position, music.Time);

        sound.PlayBackgroundMusic(null);
        Assert.True(game.Logged("You have tried to play a background music but it is null.", LogLevel.Error));
        Assert.Same(sound.menuBackgroundMusic, music.Clip);
        Assert.True(music.IsPlaying);

        sound.PlayBackgroundMusic(sound.gameBackgroundMusic);
        Assert.Same(sound.gameBackgroundMusic, music.Clip);
        Assert.True(music.IsPlaying && music.Loop);
        Assert.Equal(0f, music.Time);

        // Time stopped (a pause, a game over) does not stop the music.
        game.Engine.Time.TimeScale = 0f;
        game.Host.RunFrames(30);
        Assert.True(music.Time > 0.4f);
    }

    /// <summary>
    /// The sources are assigned only after AddComponent returns, so whatever the component does
    /// while being added does not see them yet.
    /// </summary>
    private static SoundManager Build(AudioSource? background, AudioSource? fx)
    {
        var holder = new SceneObject("Sound");
        var manager = holder.AddComponent<SoundManager>();
        manager.backgroundAudioSource = background;
        manager.fxAudioSource = fx;
        return manager;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_same_or_two_missing_sources_block_every_effect_but_not_the_music(bool shared)
    {
        SoundManager sound = null!;
        AudioSource? source = null;
        // The callback fills both locals while LoadNow runs, so they may be used only after that
        // call.
        game.Engine.Scenes.Catalog.Add("Sound", _ =>
        {
            // The shared row gives both roles one source and the other row gives both null; either
            // way the two are equal and the same error is expected.
            source = shared ? new SceneObject("Source").AddComponent<AudioSource>() : null;
            sound = Build(source, source);
        });
        game.Engine.Scenes.LoadNow("Sound");
        Assert.Equal(1, game.CountLogs(SameSources, LogLevel.Error));

        sound.PlaySoundFX(Clip("pop"));
        Assert.Equal(1, game.CountLogs(BlockedEffect, LogLevel.Error));
        Assert.Null(source?.Clip);

        // Without a source there is nothing to play music on, so only the shared row goes on.
        if (!shared) return;
        var music = Clip("tune");
        sound.PlayBackgroundMusic(music);
        Assert.Same(music, source!.Clip);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_later_copy_removes_its_object_without_a_duplicate_warning_after_its_own_source_check()
    {
        var first = BootSound();
        // Taken after the boot, so that only warnings caused by the second manager can change the
        // count.
        var warningsBefore = game.Logs.Count(e => e.Level == LogLevel.Warning);
        SceneObject copy = null!;
        // With a canvas, so the scene fades in without a warning of its own.
        game.Engine.Scenes.Catalog.Add("Another", _ => { Ui.CreateCanvas(); copy = Build(null, null).SceneObject; });
        game.Engine.Scenes.LoadNow("Another");

        Assert.False(copy.IsAlive());
        Assert.Same(first, SoundManager.singleton);
        Assert.True(first.IsAlive());
        // The error comes from the copy, whose sources are both null, so its check ran even though
        // its object was removed.
        Assert.Equal(1, game.CountLogs(SameSources, LogLevel.Error));
        Assert.Equal(warningsBefore, game.Logs.Count(e => e.Level == LogLevel.Warning));
    }
}
