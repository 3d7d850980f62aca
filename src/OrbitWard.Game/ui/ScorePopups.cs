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

    internal void Show(int gained, Vector2 at)
    {
        at = KeepInside(at, popups[0].Rect.SizeDelta);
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

    // Room left between a pop-up and the picture's edge, in canvas units.
    private const float EdgeRoom = 12f;

    /// <summary>Where a pop-up of this size starts so that all of its rise stays inside the picture (a tap at its edge included).</summary>
    private Vector2 KeepInside(Vector2 at, Vector2 size)
    {
        float halfW = Canvas.ReferenceWidth / 2 - size.X / 2 - EdgeRoom, halfH = Canvas.ReferenceHeight / 2 - size.Y / 2 - EdgeRoom;
        return new Vector2(Math.Clamp(at.X, -halfW, halfW), Math.Clamp(at.Y, -halfH, halfH - riseUnits));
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
