using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// The passage into a game: loads "GameScene" in the background with its activation held back, fills the bar in
/// steps toward the progress seen, and lets the game in only after a final seven-second fill.
/// </summary>
public sealed class Loading : Behaviour
{
    public Image? fillImag;
    private LoadOperation? async;

    /// <summary>The background load of the game scene (tests read it).</summary>
    public LoadOperation? Operation => async;

    protected override void Start()
    {
        if (fillImag is null) Log.Warning("The loading screen has no progress bar; it loads the game without one.");
        // A game may have ended with time stopped; the fills run on scaled time.
        Time.TimeScale = 1f;
        async = Scenes.LoadInBackground(SceneNames.GameScene);
        async.AllowActivation = false;
        _Loading();
    }

    /// <summary>One polling step; it runs again by a delayed call until the load waits for activation.</summary>
    public void _Loading()
    {
        AdmobCalling._instance?.ShowMediumBanner();
        if (async is null) return;
        if (async.Progress >= 0.9f)
        {
            MaxMediation.Instance?.ShowInterstitial();
            var load = async;
            Fill(1f, 7f, () =>
            {
                AdmobCalling._instance?.HideBottomAdmobBanner_High();
                load.AllowActivation = true;
            });
        }
        else
        {
            Fill(async.Progress, 1f, () => Invoke(nameof(_Loading), 0.5f));
        }
    }

    // Without its bar the screen keeps its timing, so the game still comes in.
    private void Fill(float amount, float seconds, Action done)
    {
        if (fillImag is not null) fillImag.FillTo(amount, seconds).OnComplete(done);
        else Tweens.DelayedCall(seconds, done);
    }
}
