/*
 * Checks the clips that GameAudio exposes as static properties, fetched by name so that one theory
 * serves them all. Each clip must be the same object at every read, have a length in its own range
 * and hold finite samples at an audible level. The two music clips are also checked where their
 * end meets their start, since a loop plays those samples back to back.
 */
using OrbitWard.Engine;

namespace OrbitWard.Tests;

public sealed class GameAudioTests
{
    public static TheoryData<string, float, float> Clips => new()
    {
        { nameof(GameAudio.MenuMusic), 20f, 25f },
        { nameof(GameAudio.GameMusic), 15f, 20f },
        { nameof(GameAudio.ButtonClick), 0.02f, 0.2f },
        { nameof(GameAudio.ObstacleTap), 0.05f, 0.4f },
        { nameof(GameAudio.PowerUpTap), 0.3f, 1.2f },
        { nameof(GameAudio.Explosion), 0.6f, 2f },
        { nameof(GameAudio.GameOver), 1f, 3f },
    };

    private static AudioClip Get(string name) => (AudioClip)typeof(GameAudio).GetProperty(name)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_built_once_sounds_and_stays_within_full_scale(string name, float minSeconds, float maxSeconds)
    {
        var clip = Get(name);
        // A getter that built a new clip at each read would fail here.
        Assert.Same(clip, Get(name));
        Assert.InRange(clip.Length, minSeconds, maxSeconds);

        var samples = clip.ToFloats();
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
        // The root mean square measures loudness over the whole clip: near silence falls under
        // 0.02, and a full-scale sine, at about 0.71, would exceed 0.5.
        var rms = MathF.Sqrt(samples.Sum(s => s * s) / samples.Length);
        Assert.InRange(rms, 0.02f, 0.5f);
    }

    [Theory]
    [InlineData(nameof(GameAudio.MenuMusic))]
    [InlineData(nameof(GameAudio.GameMusic))]
    public void The_music_loops_without_a_click_at_the_seam(string name)
    {
        var s = Get(name).ToFloats();
        // The jump from the last sample to the first is no bigger than the clip's ordinary steps.
        var typical = 0f;
        for (var i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"seam {MathF.Abs(s[0] - s[^1])}, largest step {typical}");
        // An absolute cap as well, because one large step inside the clip would make the relative
        // check pass almost any seam.
        Assert.True(MathF.Abs(s[0] - s[^1]) < 0.05f);
    }
}
