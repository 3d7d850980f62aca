/*
 * Plays the game scene headless and checks what a player sees and presses: the window pause, the
 * pause and music keys, the game-over card, hearts, score popups and the first-game hint. Each
 * test builds its own GameSceneHarness, feeds input or calls the manager, runs frames so that the
 * game takes it in, then reads the scene. Buttons and rectangles are looked up by object name,
 * which for several of them equals a member name of GameManager or GameSceneController. The
 * helpers at the end do the key presses and the layout geometry.
 */
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard.Tests;

public class GameFeelTests
{
    [Fact]
    public void A_window_pause_stands_the_game_still_with_its_real_time_waits_and_delivers_the_resume_once()
    {
        using var h = new GameSceneHarness(p =>
        {
            // Applied first, so that the timings set after it are the ones that count.
            GameSceneHarness.Quiet(p);
            // One launch due three seconds in, by real time.
            p.Manager.minTimeBetweenObstacles = p.Manager.maxTimeBetweenObstacles = p.Manager.currentTimeBetweenObstacles = 3f;
            p.Manager.enableProgression = false;
            p.Manager.firstLaunchDelay = 0f;                           // no first-game hold: the wait alone
        });
        AdmobCalling._instance!.AppOpenDelay = true;                  // no app-open ad at the resume: it would halt too
        var rock = h.LaunchRock(new Vector3(0f, 5f, 0f), -Vector3.UnitY);
        // Uses up 0.2 of the launch's 3 seconds.
        h.Host.RunFor(0.2);
        var app = h.Game.Engine.Application;

        app.SetPaused(true);
        h.Host.RunFrame();
        var where = rock.Transform.Position;
        var spin = h.Parts.Planets.First(p => p.ActiveSelf).Transform.Find("Body")!.LocalRotation;
        // Longer than the whole 3-second wait: if the wait ran on during the pause, a second rock
        // would be in flight at the count below.
        h.Host.RunFor(5);

        Assert.Equal(where, rock.Transform.Position);
        Assert.Equal(spin, h.Parts.Planets.First(p => p.ActiveSelf).Transform.Find("Body")!.LocalRotation);
        Assert.Single(h.RocksInFlight());

        app.SetPaused(false);
        h.Host.RunFrame();
        // The launch wait stood still with the game: the 2.8 seconds it had left are still to come.
        Assert.Single(h.RocksInFlight());
        h.Host.RunFor(1);
        Assert.NotEqual(where, rock.Transform.Position);
        rock.GetComponent<PoolObject>()!.DisablePoolObject();          // out of the way: only the launch counts now
        // With the second before it this makes 2.7 seconds since the resume, just short of the 2.8
        // that were left, so the launch must still be outstanding.
        h.Host.RunFor(1.7);
        Assert.Empty(h.RocksInFlight());
        Assert.True(h.Host.RunUntil(() => h.RocksInFlight().Length == 1, 12));
        Assert.Equal(1, h.Game.CountLogs("Application paused."));
        Assert.Equal(1, h.Game.CountLogs("Application resumed."));
    }

    [Theory]
    [InlineData("space")]
    [InlineData("p")]
    [InlineData("escape")]
    [InlineData("pad start")]
    [InlineData("pad b")]
    public void Space_P_Escape_and_the_pads_Start_and_B_press_the_HUD_pause_button_then_the_resume_button(string key)
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var pressed = new List<string>();
        // The listeners prove that the key goes through the buttons: changing the pause state
        // directly would leave the list empty.
        Button(h, nameof(GameManager.Pause)).OnClick.AddListener(() => pressed.Add("pause"));
        Button(h, nameof(GameManager.Resume)).OnClick.AddListener(() => pressed.Add("resume"));

        Press(h, key);
        Assert.True(GameManager.paused);
        Assert.True(h.Ui.PausePanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);

        // The same key again: what it does depends on whether the pause panel is up.
        Press(h, key);
        Assert.False(GameManager.paused);
        Assert.False(h.Ui.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(["pause", "resume"], pressed);

        // The back key's panel, over a game that runs on, is closed the same way its button closes it.
        h.Game.Engine.Input.FeedBackTap();
        h.Host.RunFrame();
        Assert.True(h.Ui.PausePanel.ActiveSelf);
        Press(h, key);
        Assert.False(h.Ui.PausePanel.ActiveSelf);
        Assert.False(GameManager.paused);
        // Only one entry is new, so the back key opened the panel without pressing the pause
        // button, and the key closed it through the resume button.
        Assert.Equal(["pause", "resume", "resume"], pressed);

        // After the game is over the HUD and its pause button are gone: the key does nothing.
        h.Manager.LoseLife(5);
        h.Host.RunFrame();
        Press(h, key);
        Assert.False(GameManager.paused);
        Assert.False(h.Ui.PausePanel.ActiveSelf);
        Assert.Equal(3, pressed.Count);
    }

    /// <summary>
    /// Covers both routes of the key. With no toggle the sound manager's state flips directly; with
    /// one, the toggle must change and carry the state along.
    /// </summary>
    [Fact]
    public void M_flips_the_music_state_as_the_music_toggle_does_and_through_a_toggle_when_there_is_one()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var sound = SoundManager.singleton!;
        var before = sound.musicState;

        Press(h, Key.M);
        Assert.Equal(!before, sound.musicState);
        // The new state is stored as 1 or 0 at once: music that was on leaves 0 here and a volume
        // of 0 below.
        Assert.Equal(before ? 0 : 1, h.Game.Store.GetInt(GameSettings.SOUND_STATE_PP));
        Assert.Equal(before ? 0f : 1f, sound.backgroundAudioSource!.Volume);

        // Starts from the current state, so that toggle and sound manager agree before the key is
        // pressed.
        var toggle = Ui.CreateToggle(Ui.CreateCanvas("MenuCanvas"), "musicToggle", "Music", isOn: sound.musicState, sound.UpdateMusicState);
        h.Ui.musicToggle = toggle;
        var calls = 0;
        toggle.OnValueChanged.AddListener(_ => calls++);
        h.Host.RunFrame();
        Press(h, Key.M);
        // Exactly one change: the key went through the toggle and did not flip it back. The second
        // flip brings the state round to where the test began.
        Assert.Equal(1, calls);
        Assert.Equal(before, toggle.IsOn);
        Assert.Equal(before, sound.musicState);
    }

    [Fact]
    public void The_game_over_card_keeps_the_new_best_badge_clear_of_a_seven_digit_score()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        // A seven-digit score that is also a new high score, so the text is at its widest while
        // the badge is up.
        h.Manager.AddScore(9_999_995);
        h.Manager.LoseLife(5);
        h.Host.RunFrame();

        Assert.Equal("9999995", h.Ui.scoreObtainedText!.Text);
        var badge = Bounds(h, nameof(GameSceneController.newHighscoreText));
        var score = Bounds(h, nameof(GameSceneController.scoreObtainedText));
        var card = Bounds(h, "gameOverCard");
        Assert.False(Overlap(badge, score), $"badge {badge} and score {score} overlap");
        foreach (var name in new[] { "gameOverTitle", "scoreObtainedCaption", "highScoreRow", "coinsRow", nameof(GameSceneController.UIButton_RetryButton) })
        {
            Assert.False(Overlap(badge, Bounds(h, name)), "badge over " + name);
            Assert.True(Inside(Bounds(h, name), card), name + " leaves the card");
        }
        Assert.True(Inside(badge, card) && Inside(score, card));
        // Seven digits of the score's size fit its rectangle (digits are narrower than 0.62 em in the bold face).
        Assert.True(7 * 0.62f * h.Ui.scoreObtainedText.FontSize <= h.Ui.scoreObtainedText.Rect.SizeDelta.X);
        // Opaque: a pause panel left under it cannot read through.
        Assert.Equal(1f, h.Ui.gameOverPanel!.panelContainer!.Transform.Find("gameOverCard")!.SceneObject.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void A_lost_life_breaks_a_heart_and_flashes_and_a_scoring_tap_rises_its_points()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var hearts = Scenes.FindFirst<LivesHearts>()!;
        Assert.Equal(5, hearts.hearts.Count(i => i.Color == hearts.fullColor));

        h.Manager.HitTarget();
        h.Host.RunFrame();
        Assert.Equal("Lives: 4", h.Ui.livesText!.Text);
        // A broken heart may be hidden or recoloured; either way it drops out of this count.
        Assert.Equal(4, hearts.hearts.Count(i => i.SceneObject.ActiveSelf && i.Color == hearts.fullColor));
        Assert.True(hearts.leftHalf!.SceneObject.ActiveSelf && hearts.flash!.SceneObject.ActiveSelf);
        h.Host.RunFor(1);
        Assert.False(hearts.leftHalf.SceneObject.ActiveSelf || hearts.flash.SceneObject.ActiveSelf);

        var rock = h.LaunchRock(new Vector3(1f, 2f, 0f));
        h.Host.RunFrame();
        h.TapAt(rock.Transform.Position);
        // Single throws unless exactly one popup is showing, so a tap that raised two would fail
        // here.
        var popup = Scenes.FindFirst<ScorePopups>()!.popups.Single(p => p.SceneObject.ActiveSelf);
        Assert.Equal("+5", popup.Text);
        // Read before time runs on, as the start that the rise is measured from.
        var start = popup.Rect.AnchoredPosition.Y;
        h.Host.RunFor(0.4);
        Assert.True(popup.Rect.AnchoredPosition.Y > start);
        h.Host.RunFor(1);
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_first_game_hint_shows_only_in_the_first_game_and_goes_at_the_first_tap()
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        Assert.True(h.Ui.tutorialPanel!.SceneObject.ActiveSelf);
        h.Host.Tap(new Vector2(10, 900));
        h.Host.RunFrame();
        Assert.False(h.Ui.tutorialPanel.SceneObject.ActiveSelf);

        // Kept to tell the two scenes apart: the retry leads back to a scene of the same name, so
        // only a different panel object shows that the new one has been built.
        var firstPanel = h.Ui.tutorialPanel;
        h.Manager.LoseLife(5);
        h.Host.RunFrame();
        Assert.True(h.Host.Click(nameof(GameSceneController.UIButton_RetryButton)));
        Assert.True(h.Host.RunUntil(() => Scenes.ActiveSceneName == GameScene.Name && GameSceneController.singleton?.tutorialPanel is { } p && p != firstPanel, 600));
        h.Host.RunFrame();
        Assert.False(GameSceneController.singleton!.tutorialPanel!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Destroyed objects are skipped because they may still be listed under the same name. Throws
    /// when no live object has the name.
    /// </summary>
    private static SceneObject Named(GameSceneHarness h, string name) =>
        h.Game.Engine.World.Objects.First(o => !o.IsDestroyed && o.Name == name);

    private static Button Button(GameSceneHarness h, string name) => Named(h, name).GetComponent<Button>()!;

    /// <summary>
    /// Feeds one press and runs two frames, so that the key and whatever it sets off are done
    /// before the caller checks.
    /// </summary>
    private static void Press(GameSceneHarness h, Key key)
    {
        h.Game.Engine.Input.FeedKeyPress(key);
        h.Host.RunFrame();
        h.Host.RunFrame();
    }

    /// <summary>A key by its script name, or a pad button as "pad start".</summary>
    private static void Press(GameSceneHarness h, string key)
    {
        // For "pad start" the slice drops the four characters of "pad " and looks up "start". A
        // name the script doesn't know gives null, and reading its Value throws.
        if (key.StartsWith("pad ")) h.Game.Engine.Input.FeedPadPress(InputScript.PadButtonNamed(key[4..])!.Value);
        else h.Game.Engine.Input.FeedKeyPress(InputScript.KeyNamed(key)!.Value);
        h.Host.RunFrame();
        h.Host.RunFrame();
    }

    // The window rectangle grown to hold the object's rotation about its centre.
    private static PixelRect Bounds(GameSceneHarness h, string name)
    {
        var r = h.Game.Engine.Ui.Locate(name) ?? throw new InvalidOperationException("no " + name);
        var euler = Named(h, name).Transform.LocalRotation;
        // For a turn about Z alone the quaternion's Z is the sine of half the angle: 0.1 gives
        // about 11.5 degrees. The absolute value drops the direction, which doesn't change the
        // bounds, and the clamp keeps a rounding error above 1 from giving NaN.
        var degrees = 2f * MathF.Asin(Math.Clamp(MathF.Abs(euler.Z), 0f, 1f)) * 180f / MathF.PI;
        var a = degrees * MathF.PI / 180f;
        // The upright box around a tilted rectangle: 100 by 20 at 30 degrees becomes about 96.6 by
        // 67.3. Holds for tilts up to 90 degrees, where the cosine isn't negative.
        float w = r.Width * MathF.Cos(a) + r.Height * MathF.Sin(a), ht = r.Width * MathF.Sin(a) + r.Height * MathF.Cos(a);
        return new PixelRect(r.Center.X - w / 2, r.Center.Y - ht / 2, w, ht);
    }

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge don't overlap.
    /// </summary>
    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the layout.
    /// </summary>
    private static bool Inside(PixelRect a, PixelRect b) =>
        a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;
}
