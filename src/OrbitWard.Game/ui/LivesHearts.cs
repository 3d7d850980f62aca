using System.Globalization;
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;
using static OrbitWard.GameText;

namespace OrbitWard;

/// <summary>
/// Lives as a row of hearts beside the "Lives: N" text: a lost life flashes the screen red (on the calm screen the
/// hearts pulse instead, and the camera keeps still) and breaks its heart in two;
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
    /// <summary>The calm screen's pulse of the hearts: how long, and how much they swell at its height.</summary>
    public float pulseSeconds = 0.45f, pulseScale = 0.28f;

    private int shown = -1;
    private float breakAge = float.MaxValue, flashAge = float.MaxValue;
    private Vector2 breakAt, gainAt;
    private float gainAge = float.MaxValue;
    private float pulseAge = float.MaxValue;

    /// <summary>True while the calm screen's pulse of the hearts runs.</summary>
    public bool Pulsing => pulseAge <= pulseSeconds;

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
        gainPopup.Text = added == 1 ? T("game.oneLife") : T("game.lifeGain", added);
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
        if (PlayerSettings.CalmScreen(Engine)) pulseAge = 0f;
        else flashAge = 0f;
        if (index < 0 || index >= hearts.Length || leftHalf is null || rightHalf is null) return;
        breakAge = 0f;
        // The halves hang by their left edge.
        var heart = hearts[index].Rect;
        breakAt = heart.AnchoredPosition - new Vector2(heart.SizeDelta.X * heart.Pivot.X, 0);
        leftHalf.SceneObject.SetActive(true);
        rightHalf.SceneObject.SetActive(true);
    }

    private void Animate(float dt)
    {
        AnimateGain(dt);
        AnimatePulse(dt);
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

    private void AnimatePulse(float dt)
    {
        if (pulseAge > pulseSeconds) return;
        pulseAge += dt;
        var t = Math.Min(1f, pulseAge / pulseSeconds);
        // One soft swell and back, no flicker.
        var s = 1f + pulseScale * MathF.Sin(MathF.PI * t);
        if (pulseAge > pulseSeconds) s = 1f;
        foreach (var heart in hearts) heart.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private void Half(Image half, Vector2 offset, float degrees, float t)
    {
        half.Rect.Place(Anchor.Left, breakAt + offset, half.Rect.SizeDelta);
        half.Transform.LocalRotation = Transform.EulerDegrees(new Vector3(0, 0, degrees));
        half.Color = fullColor.WithAlpha(1f - t);
    }
}
