using System.Globalization;
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// "+5" / "+10" rising from where the scoring tap landed and fading. It watches the score rather than the tap, so
/// whatever scores shows; the animation runs on unscaled time (taps still score while the game is paused).
/// </summary>
public sealed class ScorePopups : Behaviour
{
    public Label[] popups = Array.Empty<Label>();
    public float riseUnits = 150f;
    public float seconds = 0.8f;

    private float[] age = Array.Empty<float>();
    private Vector2[] origin = Array.Empty<Vector2>();
    private int lastScore, next;

    protected override void Start()
    {
        age = new float[popups.Length];
        origin = new Vector2[popups.Length];
        Array.Fill(age, float.MaxValue);
        foreach (var p in popups) p.SceneObject.SetActive(false);
        lastScore = GameManager.singleton.IsAlive() ? GameManager.singleton.score : 0;
    }

    protected override void Update()
    {
        var manager = GameManager.singleton;
        if (manager.IsAlive() && manager.score != lastScore)
        {
            var gained = manager.score - lastScore;
            lastScore = manager.score;
            if (gained > 0 && popups.Length > 0) Show(gained, CanvasPoint(Input.PointerPosition));
        }
        var dt = Time.UnscaledDeltaTime;
        for (var i = 0; i < popups.Length; i++)
        {
            if (age[i] > seconds) continue;
            age[i] += dt;
            var label = popups[i];
            if (age[i] > seconds)
            {
                label.SceneObject.SetActive(false);
                continue;
            }
            var t = age[i] / seconds;
            var rise = 1f - (1f - t) * (1f - t);
            label.Rect.Place(Anchor.Center, origin[i] + new Vector2(0, riseUnits * rise), label.Rect.SizeDelta);
            label.Alpha = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
            label.Transform.LocalScale = new Vector3(t < 0.15f ? 0.7f + 2f * t : 1f);
        }
    }

    private void Show(int gained, Vector2 at)
    {
        var i = next;
        next = (next + 1) % popups.Length;
        var label = popups[i];
        label.SetNumber("+", gained);
        label.Color = gained >= 10 ? PowerUpLooks.DoubleScoreColor : Color.White;
        origin[i] = at;
        age[i] = 0f;
        label.Rect.Place(Anchor.Center, at, label.Rect.SizeDelta);
        label.SceneObject.SetActive(true);
    }

    /// <summary>A window pixel as canvas units from the canvas centre, y up.</summary>
    internal static Vector2 CanvasPoint(Vector2 window)
    {
        var p = Screen.Picture;
        if (p.Width <= 0 || p.Height <= 0) return Vector2.Zero;
        var x = (window.X - p.X) / p.Width * Canvas.ReferenceWidth;
        var y = (window.Y - p.Y) / p.Height * Canvas.ReferenceHeight;
        return new Vector2(x - Canvas.ReferenceWidth / 2, Canvas.ReferenceHeight / 2 - y) + new Vector2(0, 60);
    }
}

/// <summary>
/// Lives as a row of hearts beside the "Lives: N" text: a lost life flashes the screen red and breaks its heart in two;
/// lives given (a continue, a reward) rise as a short "+2 lives" beside the row.
/// </summary>
public sealed class LivesHearts : Behaviour
{
    public Image[] hearts = Array.Empty<Image>();
    public Image? leftHalf, rightHalf;
    public Image? flash;
    public Label? gainPopup;
    public float gainSeconds = 1.6f, gainRise = 16f;
    public Color fullColor = Color.FromBytes(0xFF, 0x4D, 0x6A);
    public Color emptyColor = new(1f, 1f, 1f, 0.18f);
    public float breakSeconds = 0.6f, flashSeconds = 0.35f, flashAlpha = 0.32f;

    private int shown = -1;
    private float breakAge = float.MaxValue, flashAge = float.MaxValue;
    private Vector2 breakAt, gainAt;
    private float gainAge = float.MaxValue;

    protected override void Start()
    {
        // The game has started by now (the controller starts first): lives given from here on are a gain.
        var manager = GameManager.singleton;
        if (manager.IsAlive()) ShowHearts(manager.numberOfLives);
        if (gainPopup is null) return;
        gainAt = gainPopup.Rect.AnchoredPosition;
        gainPopup.SceneObject.SetActive(false);
    }

    private void ShowHearts(int lives)
    {
        shown = lives;
        for (var i = 0; i < hearts.Length; i++)
        {
            hearts[i].Color = i < lives ? fullColor : emptyColor;
            hearts[i].SceneObject.SetActive(i < Math.Max(lives, 5));
        }
    }

    protected override void Update()
    {
        var manager = GameManager.singleton;
        var lives = manager.IsAlive() ? manager.numberOfLives : 0;
        if (lives != shown)
        {
            if (shown >= 0 && lives < shown) Lose(lives);
            if (shown >= 0 && lives > shown) Gain(lives - shown);
            ShowHearts(lives);
        }
        Animate(Time.UnscaledDeltaTime);
    }

    private void Gain(int added)
    {
        if (gainPopup is null) return;
        gainPopup.Text = added == 1 ? "+1 life" : "+" + added.ToString(CultureInfo.InvariantCulture) + " lives";
        gainAge = 0f;
        gainPopup.SceneObject.SetActive(true);
    }

    private void AnimateGain(float dt)
    {
        if (gainPopup is null || gainAge > gainSeconds) return;
        gainAge += dt;
        if (gainAge > gainSeconds)
        {
            gainPopup.SceneObject.SetActive(false);
            return;
        }
        var t = gainAge / gainSeconds;
        gainPopup.Rect.AnchoredPosition = gainAt + new Vector2(0, gainRise * (1f - (1f - t) * (1f - t)));
        gainPopup.Alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
    }

    private void Lose(int index)
    {
        flashAge = 0f;
        if (index < 0 || index >= hearts.Length || leftHalf is null || rightHalf is null) return;
        breakAge = 0f;
        breakAt = hearts[index].Rect.AnchoredPosition;
        leftHalf.SceneObject.SetActive(true);
        rightHalf.SceneObject.SetActive(true);
    }

    private void Animate(float dt)
    {
        AnimateGain(dt);
        if (flash is not null && flashAge <= flashSeconds)
        {
            flashAge += dt;
            var on = flashAge <= flashSeconds;
            flash.Alpha = on ? flashAlpha * (1f - flashAge / flashSeconds) : 0f;
            if (flash.SceneObject.ActiveSelf != on) flash.SceneObject.SetActive(on);
        }
        if (leftHalf is null || rightHalf is null || breakAge > breakSeconds) return;
        breakAge += dt;
        if (breakAge > breakSeconds)
        {
            leftHalf.SceneObject.SetActive(false);
            rightHalf.SceneObject.SetActive(false);
            return;
        }
        var t = breakAge / breakSeconds;
        // The halves part, tilt away and drop, fading.
        var apart = 30f * t;
        var drop = 90f * t * t;
        Half(leftHalf, new Vector2(-apart, -drop), 25f * t, t);
        Half(rightHalf, new Vector2(apart, -drop), -25f * t, t);
    }

    private void Half(Image half, Vector2 offset, float degrees, float t)
    {
        half.Rect.Place(Anchor.Left, breakAt + offset, half.Rect.SizeDelta);
        half.Transform.LocalRotation = Transform.EulerDegrees(new Vector3(0, 0, degrees));
        half.Color = fullColor.WithAlpha(1f - t);
    }
}

/// <summary>Shows how long each running power-up has left as a shrinking bar along its badge.</summary>
public sealed class PowerUpTimeBars : Behaviour
{
    public Image? slowDownBar;
    public Image? doubleScoreBar;

    protected override void Update()
    {
        var manager = GameManager.singleton;
        if (!manager.IsAlive()) return;
        var now = Time.RealTime;
        if (slowDownBar is not null) slowDownBar.FillAmount = Left(manager.slowDownTimeEndsAt, manager.slowDownTimeDuration, now);
        if (doubleScoreBar is not null) doubleScoreBar.FillAmount = Left(manager.doubleScoreEndsAt, manager.doubleScoreDuration, now);
    }

    internal static float Left(double endsAt, float duration, double now) =>
        duration > 0f ? (float)Math.Clamp((endsAt - now) / duration, 0, 1) : 0f;
}

/// <summary>
/// The first game of a fresh install starts with a hint of what to do; it goes at the first tap or after a few seconds.
/// </summary>
public sealed class FirstGameHint : Behaviour
{
    public const float DefaultSeconds = 5f;
    public LayoutRect? tutorialPanel;
    public float seconds = DefaultSeconds;

    private double shownUntil;

    protected override void Start()
    {
        // The game has started (and counted itself) by now: the controller starts before the HUD.
        var first = SaveSystemManager.GetNumberOfGamesPlayed() <= 1;
        shownUntil = Time.RealTime + seconds;
        tutorialPanel?.SceneObject.SetActive(first);
        if (!first) Enabled = false;
    }

    protected override void Update()
    {
        if (tutorialPanel is null || !tutorialPanel.SceneObject.ActiveSelf) { Enabled = false; return; }
        if (Input.PointerPressed || Time.RealTime >= shownUntil)
        {
            tutorialPanel.SceneObject.SetActive(false);
            Enabled = false;
        }
    }
}

/// <summary>
/// Keeps the pause panel truthful about the game behind it: the pause button stops the game, but the back key only
/// shows the panel while the game runs on.
/// </summary>
public sealed class PausePanelText : Behaviour
{
    public Label? title;
    public Label? hint;
    public Image? dim;
    public const string PausedTitle = "PAUSED", PausedHint = "The rocks will wait.";
    public const string RunningTitle = "GAME ON", RunningHint = "The rocks keep coming!";
    public float pausedDim = 0.62f, runningDim = 0.35f;

    private int state = -1;

    protected override void OnEnable() => Refresh(force: true);

    protected override void Update() => Refresh(force: false);

    private void Refresh(bool force)
    {
        var paused = GameManager.paused ? 1 : 0;
        if (!force && paused == state) return;
        state = paused;
        if (title is not null) title.Text = paused == 1 ? PausedTitle : RunningTitle;
        if (hint is not null) hint.Text = paused == 1 ? PausedHint : RunningHint;
        // A running game stays in view behind a lighter dim.
        if (dim is not null) dim.Alpha = paused == 1 ? pausedDim : runningDim;
    }
}
