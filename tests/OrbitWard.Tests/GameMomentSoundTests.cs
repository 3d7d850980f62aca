/*
 * Checks that five moments of a game each put their own clip on the effects audio source. The
 * theory hands a moment's name to Act, which brings the moment about in a quiet game scene, and to
 * ClipOf, which gives the clip expected. Only the names tie these together, so a new moment needs
 * an entry in AllMoments, ClipOf and Act alike.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Tests;

public class GameMomentSoundTests
{
    private static readonly Vector3 Spot = new(2.5f, 4.5f, 0f);

    private static readonly string[] AllMoments = ["obstacle tapped", "power-up tapped", "obstacle reaches the planet", "game over", "button pressed"];

    public static TheoryData<string> Moments => new(AllMoments);

    private static AudioClip? ClipOf(SoundManager s, string moment) => moment switch
    {
        "obstacle tapped" => s.clickOnDestroyObjectSound,
        "power-up tapped" => s.clickOnPowerUp,
        "obstacle reaches the planet" => s.explosionSound,
        "game over" => s.gameOverSound,
        "button pressed" => s.buttonClickSound,
        _ => throw new ArgumentOutOfRangeException(nameof(moment)),
    };

    private static void Act(GameSceneHarness h, string moment)
    {
        switch (moment)
        {
            case "obstacle tapped":
                h.LaunchRock(Spot);
                h.Host.RunFrame();
                h.TapAt(Spot);
                // The score shows that the tap hit the rock, so a miss fails here and not as a
                // missing sound further on.
                Assert.Equal(5, h.Manager.score);
                break;
            case "power-up tapped":
                h.LaunchPowerUp(PowerUpType.DOUBLE_SCORE, Spot);
                h.Host.RunFrame();
                h.TapAt(Spot);
                Assert.True(h.Manager.isDoubleScoreOn);
                break;
            case "obstacle reaches the planet":
                h.LaunchRock(new Vector3(0f, 3.5f, 0f), -Vector3.UnitY);
                // A game starts with five lives, so four means that the rock has arrived.
                Assert.True(h.Host.RunUntil(() => h.Manager.numberOfLives == 4, 60 * 20));
                break;
            case "game over":
                // Takes all five starting lives in one call, which ends the game without waiting
                // for rocks.
                h.Manager.LoseLife(5);
                break;
            case "button pressed":
                h.Game.Engine.Application.UrlOpener = _ => true;
                h.Ui.UIButton_Rate();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_moment_of_a_game_plays_its_own_clip(string moment)
    {
        using var h = new GameSceneHarness(GameSceneHarness.Quiet);
        var sound = SoundManager.singleton!;
        // Every moment has a clip of its own, so a moment playing another's is heard as wrong.
        var clips = AllMoments.Select(m => ClipOf(sound, m)).ToList();
        // Needed beside the distinct check, which a single null among the clips would pass.
        Assert.All(clips, Assert.NotNull);
        Assert.Distinct(clips);
        // Nothing left over from the scene's start: the clip heard is the moment's own.
        sound.fxAudioSource!.Stop();
        sound.fxAudioSource.Clip = null;

        Act(h, moment);

        Assert.Same(ClipOf(sound, moment), sound.fxAudioSource!.Clip);
        Assert.True(sound.fxAudioSource.IsPlaying);
    }
}
