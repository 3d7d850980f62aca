/*
 * Plays a list of logos one after another, then hands over to the next scene. Start launches one
 * routine that starts the menu music, hides every logo, waits out the screen's fade-in and then
 * steps through the list by elapsed time. SpawnLogosUIImages fills the same list with images built
 * from the sprites; an entry without an image takes up its time with nothing shown.
 */
using System.Collections;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>One logo of the splash sequence.</summary>
public struct SplashSceneUIElement
{
    /// <summary>
    /// The field initializers run only through this constructor; a default value or a new array's
    /// elements skip it and have a fadeDuration of 0.
    /// </summary>
    public SplashSceneUIElement() { }

    public Image? elementImage;
    public Sprite? logoSprite;
    public float fadeDuration = 1f;
    public Easing fadeEase = Easing.Linear;
}

/// <summary>
/// The splash sequence: each logo fades in and out in turn, a pause between them, then the screen fades into the
/// main menu. Runs once, from the splash scene's start; it has no skip.
/// </summary>
public sealed class SplashSceneManager : Behaviour
{
    public static SplashSceneManager? singleton => CurrentRun.Get<SplashSceneManager>();

    public List<SplashSceneUIElement> splashSceneElementsList = new();
    public float durationBetweenElements = 1f;

    protected override void Awake()
    {
        // A second instance fails the claim and removes its whole scene object at once.
        if (!Engine.RunWide.Claim(this)) DestroyImmediate(SceneObject);
    }

    protected override void Start() => StartRoutine(Sequence());

    private IEnumerator Sequence()
    {
        AdmobCalling._instance?.HideMediumBanner();
        if (SoundManager.singleton.IsAlive()) SoundManager.singleton.PlayBackgroundMusic(SoundManager.singleton.menuBackgroundMusic);
        else Log.Warning(SoundManager.MissingWarning);

        // All logos go dark before the first wait, so none shows early under the screen's fade-in.
        foreach (var element in splashSceneElementsList)
        {
            if (element.elementImage is not { } image) continue;
            image.SceneObject.SetActive(false);
            image.Color = image.Color with { A = 0f };
        }

        var fader = FadeScreenManager.singleton;
        if (fader.IsAlive())
        {
            if (fader.enableFade) yield return new WaitScaled(fader.fadeDuration);
        }
        else Log.Warning("FadeScreenManager is null. Fade won't be available");

        for (var i = 0; i < splashSceneElementsList.Count; i++)
        {
            var element = splashSceneElementsList[i];
            // A logo without its image still keeps its place in the timing.
            if (element.elementImage is { } image)
            {
                image.SceneObject.SetActive(true);
                var duration = element.fadeDuration;
                var ease = element.fadeEase;
                // The fade-out starts from the fade-in's completion, so the two take twice the
                // duration together.
                image.FadeTo(1f, duration).SetEase(ease).OnComplete(() =>
                    image.FadeTo(0f, duration).SetEase(ease).OnComplete(() => image.SceneObject.SetActive(false)));
            }
            // The routine doesn't watch the fades; it waits their computed length. With the
            // defaults that is 2 × 1 + 1 = 3 seconds per logo, the last one's pause included.
            yield return new WaitScaled(2f * element.fadeDuration + durationBetweenElements);
        }

        // FadeIntoScene loads the scene even with fading disabled; false keeps the game from
        // starting by itself after that load.
        if (FadeScreenManager.singleton.IsAlive()) FadeScreenManager.singleton.FadeIntoScene(GameSettings.GAME_SCENE, false);
        else Scenes.Load(GameSettings.GAME_SCENE);
    }

    /// <summary>Builds one image per logo under the scene's canvas, at each sprite's native size.</summary>
    public void SpawnLogosUIImages()
    {
        var canvas = Scenes.FindFirst<Canvas>();
        if (canvas is null)
        {
            Log.Error("We couldn't find the Canvas object in this scene. Please make sure that you have a canvas.");
            return;
        }
        for (var i = 0; i < splashSceneElementsList.Count; i++)
        {
            var element = splashSceneElementsList[i];
            if (element.logoSprite is not { } sprite)
            {
                Log.Error("We have found a logo with a null sprite.");
                continue;
            }
            // Replacing the earlier image keeps a repeated call from stacking logos.
            if (element.elementImage is { } old) DestroyImmediate(old.SceneObject);
            var logo = new SceneObject("Logo: " + sprite.Name);
            logo.AddComponent<LayoutRect>();
            var image = logo.AddComponent<Image>();
            image.Sprite = sprite;
            image.SetNativeSize();
            logo.Transform.SetParent(canvas.Transform, keepWorldPosition: false);
            element.elementImage = image;
            // The element is a struct copy, so the new image reaches the list only by writing it
            // back.
            splashSceneElementsList[i] = element;
            AdmobCalling._instance?.ShowAppOpenAdIfAvailable();
        }
    }
}
