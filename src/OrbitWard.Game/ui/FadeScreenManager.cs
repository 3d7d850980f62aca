using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// Fades the screen to a colour before a scene change and back from it after every scene load. One instance for the
/// whole run, made in the first scene; every loaded scene gets its own fade image on top of its canvas.
/// </summary>
public sealed class FadeScreenManager : Behaviour
{
    public static FadeScreenManager? singleton => CurrentRun.Get<FadeScreenManager>();

    public bool enableFade;
    public FadeImageUI? fadeImage;
    private FadeImageUI? currentFadeImageUI;
    public Color fadeImageColor = new(1f, 1f, 1f, 1f);
    public float fadeDuration = 1.5f;
    public Easing fadeEaseType = Easing.Linear;
    public bool playAutomatically;

    private bool subscribed;

    /// <summary>The fade image of the current scene, or null once it went with its scene (tests read it).</summary>
    public FadeImageUI? CurrentFadeImage => currentFadeImageUI.IsAlive() ? currentFadeImageUI : null;

    protected override void Awake()
    {
        if (Engine.RunWide.Claim(this))
        {
            SceneObject.KeepAcrossSceneLoads();
        }
        else
        {
            DestroyImmediate(this);
            return;
        }
        playAutomatically = false;
    }

    protected override void OnEnable()
    {
        // Once for the run: enabling again must not make every load fade twice.
        if (subscribed || singleton != this) return;
        subscribed = true;
        Scenes.SceneLoaded += LevelLoaded;
    }

    /// <summary>Fades the current scene out to the fade colour, then loads <paramref name="sceneName"/>.</summary>
    public void FadeIntoScene(string sceneName, bool startPlayingAutomatically)
    {
        if (!enableFade)
        {
            Scenes.Load(sceneName);
        }
        else if (currentFadeImageUI.IsAlive())
        {
            var image = currentFadeImageUI;
            // The leaving scene takes no more presses: a second button must not start a second way out.
            image.imageUI!.RaycastTarget = true;
            image.SetImageOn();
            image.imageUI!.FadeTo(1f, fadeDuration).SetEase(fadeEaseType).SetUnscaled().OnComplete(() => Scenes.Load(sceneName));
        }
        else
        {
            Scenes.Load(sceneName);
            Log.Error("You are trying to fade into a scene without setting the fade image prefab.");
        }
        playAutomatically = startPlayingAutomatically;
    }

    private void LevelLoaded(string sceneName)
    {
        // The handler outlives nothing: a destroyed manager (a test tearing the run down) does no more fades.
        if (!this.IsAlive()) return;
        if (enableFade) MakeFadeImage();
        if (GameManager.singleton.IsAlive() && playAutomatically) GameManager.singleton.StartGame(false);
    }

    private void MakeFadeImage()
    {
        var canvas = TopCanvas();
        if (canvas is null)
        {
            Log.Warning("Couldn't find a scene canvas");
            return;
        }
        if (!fadeImage.IsAlive())
        {
            Log.Error("Fade image wasn't set in the inspector. Fade wont work.");
            return;
        }
        var made = Engine.Instantiate(fadeImage!.SceneObject, Vector3.Zero, Quaternion.Identity);
        var image = made.GetComponent<FadeImageUI>()!;
        currentFadeImageUI = image;
        image.EnableFadeImageUI(fadeImageColor, canvas.Transform);
        // The arriving scene answers presses while it fades in.
        image.imageUI!.RaycastTarget = false;
        image.SetImageOn();
        image.imageUI!.FadeTo(0f, fadeDuration).SetEase(fadeEaseType).SetUnscaled().OnComplete(image.SetImageOff);
    }

    // The scene's root canvas drawn last, so the fade covers every other one of the scene. Overlays (an ad over the
    // game) are the platform's: a fade put into one would hide the ad and, with the game halted under it, never end.
    private Canvas? TopCanvas()
    {
        Canvas? top = null;
        foreach (var canvas in Engine.FindAll<Canvas>())
            if (canvas.IsRootCanvas && !canvas.IsOverlay && (top is null || canvas.SortOrder > top.SortOrder)) top = canvas;
        return top;
    }
}

/// <summary>The full-screen image a scene fades in from and out to; made from the fade manager's template.</summary>
public sealed class FadeImageUI : Behaviour
{
    public Image? imageUI;
    public LayoutRect? rectransfromReference;

    protected override void Awake()
    {
        imageUI = GetComponent<Image>();
        rectransfromReference = GetComponent<LayoutRect>();
    }

    /// <summary>Colours the image and lays it over the whole of <paramref name="parent"/>, drawn over its other children.</summary>
    public void EnableFadeImageUI(Color colour, Transform parent)
    {
        if (imageUI is not null) imageUI.Color = colour;
        Transform.SetParent(parent, keepWorldPosition: true);
        Transform.LocalScale = Vector3.One;
        Transform.SetAsLastSibling();
        if (rectransfromReference is { } rect)
        {
            rect.AnchoredPosition3D = Vector3.Zero;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
    }

    public void SetImageOn() => SceneObject.SetActive(true);
    public void SetImageOff() => SceneObject.SetActive(false);
}
