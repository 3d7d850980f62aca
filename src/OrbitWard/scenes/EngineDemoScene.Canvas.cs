/*
 * Builds the demo's canvas and animates it. BuildCanvas lays out a small HUD and a card of sample
 * widgets, then hands the moving parts to an EngineDemoCanvas component. That component's Start
 * drops the card in and sets off two loops, the bar's fill and the label's fade, which restart
 * themselves from their own completion callbacks. The demo button calls back into the same
 * component to count clicks.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard;

public static partial class EngineDemoScene
{
    static partial void BuildCanvas()
    {
        var canvas = Ui.CreateCanvas("DemoCanvas", sortOrder: 10);
        // Added before the widgets exist because the PLAY button below takes demo.OnDemoButton as
        // its handler; the widget references follow at the end.
        var demo = canvas.SceneObject.AddComponent<EngineDemoCanvas>();

        var hud = Ui.CreateRect(canvas, "hud");
        var coins = Ui.CreatePanel(hud, "coinsBadge", radius: 44).Place(Anchor.TopLeft, new Vector2(40, -40), new Vector2(300, 96));
        Ui.CreateIcon(coins, "coinIcon", Sprites.Coin, size: 72).Place(Anchor.Left, new Vector2(18, 0), new Vector2(72, 72));
        Ui.CreateLabel(coins, "coinsLabel", "1 250", 46, bold: true, alignment: TextAlignment.MiddleLeft).Stretch(left: 108, right: 16);
        Ui.CreateIconButton(hud, "pauseButton", Sprites.Pause, () => Log.Info("pauseButton clicked"), size: 120)
            .Place(Anchor.TopRight, new Vector2(-40, -28), new Vector2(120, 120));

        // The card starts above the picture and drops in.
        var card = Ui.CreatePanel(canvas, "demoPanel");
        // The vertical anchors run from 1.2 to 1.72, wholly above the canvas's top edge at 1. With
        // zero offsets the anchors alone set the card's rectangle, so animating them is enough to
        // move it.
        card.Rect.AnchorMin = new Vector2(0.08f, 1.2f);
        card.Rect.AnchorMax = new Vector2(0.92f, 1.2f + 0.52f);
        card.Rect.OffsetMin = Vector2.Zero;
        card.Rect.OffsetMax = Vector2.Zero;

        Ui.CreateLabel(card, "title", "Engine UI", 84, bold: true).Place(Anchor.Top, new Vector2(0, -60), new Vector2(800, 110));
        var fading = Ui.CreateLabel(card, "fadingLabel", "Tap the button!", 46, Ui.Theme.TextMuted)
            .Place(Anchor.Top, new Vector2(0, -170), new Vector2(800, 70));

        var bar = Ui.CreateProgressBar(card, "fillBar", out var track);
        track.Place(Anchor.Top, new Vector2(0, -280), new Vector2(760, 56));

        var toggle = Ui.CreateToggle(card, "musicToggle", "Music", isOn: true, on => Log.Info($"musicToggle {(on ? "on" : "off")}"));
        toggle.Place(Anchor.Top, new Vector2(0, -400), new Vector2(760, 130));

        var count = Ui.CreateLabel(card, "clickCount", "Clicks: 0", 50, bold: true).Place(Anchor.Bottom, new Vector2(0, 250), new Vector2(800, 70));
        Ui.CreateButton(card, "demoButton", "PLAY", demo.OnDemoButton, icon: Sprites.Play)
            .Place(Anchor.Bottom, new Vector2(0, 70), new Vector2(620, 160));

        // Start reads Card once, so it must be set before Start runs or the card stays above the
        // picture.
        demo.Card = card.Rect;
        demo.Fill = bar;
        demo.Fading = fading;
        demo.Count = count;
    }
}

/// <summary>Runs the demo canvas: the card's drop, the bar's fill, the label's fade and the click count.</summary>
public sealed class EngineDemoCanvas : Behaviour
{
    private int clicks;

    public LayoutRect? Card { get; set; }
    public Image? Fill { get; set; }
    public Label? Fading { get; set; }
    public Label? Count { get; set; }

    protected internal override void Start()
    {
        if (Card is not null)
        {
            // Both anchors move together with the same length and easing, so the card keeps its
            // height of 0.52 (0.22 to 0.74) throughout, bounce included. After the 0.2 s wait the
            // drop takes 1.2 s.
            Tweens.Sequence()
                .AppendInterval(0.2f)
                .Append(Card.AnchorMinTo(new Vector2(0.08f, 0.22f), 1.2f).SetEase(Easing.OutBounce))
                .Join(Card.AnchorMaxTo(new Vector2(0.92f, 0.74f), 1.2f).SetEase(Easing.OutBounce))
                .SetUnscaled();
        }
        FillAgain();
        FadeOut();
    }

    private void FillAgain()
    {
        // Each round takes 2.5 s to fill plus a 0.6 s pause. The bar may be gone by the time the
        // delayed call fires, and returning here ends the loop.
        if (!Fill.IsAlive()) return;
        Fill.FillAmount = 0f;
        Fill.FillTo(1f, 2.5f).SetEase(Easing.InOutSine).OnComplete(() => Tweens.DelayedCall(0.6f, FillAgain));
    }

    private void FadeOut()
    {
        if (!Fading.IsAlive()) return;
        Fading.FadeTo(0.15f, 1.1f).SetEase(Easing.InOutSine).OnComplete(() =>
        {
            // Checked again because the label can be destroyed during the first 1.1 s. Passing
            // FadeOut as the completion closes the loop, one full cycle being 2.2 s.
            if (Fading.IsAlive()) Fading.FadeTo(1f, 1.1f).SetEase(Easing.InOutSine).OnComplete(FadeOut);
        });
    }

    public void OnDemoButton()
    {
        clicks++;
        // The click is counted even when the label is missing or destroyed; just the text update
        // is skipped.
        if (Count.IsAlive()) Count.Text = $"Clicks: {clicks}";
        Log.Info("demoButton clicked");
    }
}
