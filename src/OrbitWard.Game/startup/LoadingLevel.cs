using System.Collections;
using System.Globalization;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// The loading overlay of the menu and game scenes: shows an interstitial, covers the scene and fills its bar every
/// frame until the next scene replaces this one. The scene's instance publishes itself when its scene starts.
/// </summary>
public sealed class LoadingLevel : Behaviour
{
    public SceneObject? LoadingScreen;
    public Image? slider;

    /// <summary>The loader of the current scene; the last one to start wins.</summary>
    public static LoadingLevel? loading { get => CurrentRun.Get<LoadingLevel>(); set => CurrentRun.Set(value); }

    protected override void Start() => loading = this;

    public void LoadLEvel(string sceneName) => StartRoutine(LoadSceneAsync(sceneName));

    public IEnumerator LoadSceneAsync(string sceneName)
    {
        MaxMediation.Instance?.ShowInterstitial();
        var operation = Scenes.LoadInBackground(sceneName);
        LoadingScreen?.SetActive(true);
        while (!operation.IsDone)
        {
            var shown = Math.Clamp(operation.Progress / 0.9f, 0f, 1f);
            Log.Info(shown.ToString(CultureInfo.InvariantCulture));
            if (slider is not null) slider.FillAmount = shown;
            yield return null;
        }
    }
}
