/*
 * Turns the ad stage's state into things on screen: a full-screen ad becomes one reusable card,
 * and the banners are brought up to date whenever the stage's revision moves. The stage's start
 * event pauses the application, fills the card for the new ad and reveals it; its end event hides
 * the card and lets the application go on. In between, Refresh must be called once a frame, even
 * while paused, since it moves the countdown and brings up the close button. Presses are passed to
 * the ad, so the card goes away through the end event.
 */
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Sdks;

namespace OrbitWard;

/// <summary>
/// Draws what the SDKs put on the stage: the full-screen ad as an overlay card over the frozen game (the
/// application is held paused while it is up) and the visible banners at their places. Each says plainly that it
/// is a sample ad made by the game. Built once, on first need, and kept across scene loads.
/// </summary>
public sealed partial class AdCards
{
    public const string CloseButtonName = "AdCloseButton";
    public const string SampleNotice = "SAMPLE AD \u00B7 made by OrbitWard, no real advertiser";
    /// <summary>Reference units per density-independent pixel of a banner size.</summary>
    public const float UnitsPerDp = 1.8f;

    private readonly GameEngine engine;
    private readonly AdStage stage;
    /// <summary>
    /// Countdown texts by seconds left, kept so that a number seen before costs no new string.
    /// </summary>
    private readonly Dictionary<int, string> countdownTexts = new();
    private readonly List<BannerWidget> bannerWidgets = new();
    private Card? card;
    private Canvas? bannerCanvas;
    /// <summary>
    /// The ad now on the card, or null between ads; the buttons, Refresh and OnEnded go by it.
    /// </summary>
    private FullScreenAd? shown;
    /// <summary>
    /// The seconds last written to the card, so the label is touched only when the number changes;
    /// -1 means none written yet for this ad.
    /// </summary>
    private int shownSeconds = -1;
    private bool shownClosable;
    private int bannerRevision = -1;

    /// <summary>
    /// Only subscribes; the card itself waits for the first FullScreenStarted, so a run without
    /// such ads builds none.
    /// </summary>
    internal AdCards(GameEngine engine, AdStage stage)
    {
        this.engine = engine;
        this.stage = stage;
        stage.FullScreenStarted += OnStarted;
        stage.FullScreenEnded += OnEnded;
    }

    /// <summary>The card's canvas, once built (tests and screenshots look at it).</summary>
    public Canvas? CardCanvas => card?.Canvas;
    public bool CardVisible => card is not null && card.Canvas.IsAlive() && card.Canvas.SceneObject.ActiveSelf;

    private void OnStarted(FullScreenAd ad)
    {
        // A phone puts the app in the background under a full-screen ad; so does this.
        engine.Application.HoldPause(this);
        // Set ahead of Refresh below, which leaves the card alone while this is null.
        shown = ad;
        var c = EnsureCard();
        c.Fill(ad);
        // An ad may start at the number where the last one stopped; with -1 here the first Refresh
        // writes the text anyway.
        shownSeconds = -1;
        shownClosable = !ad.CanClose;   // forces the first refresh to set both
        // Comes before the card is switched on, so it does not appear with the previous ad's
        // countdown or close button.
        Refresh();
        c.Canvas.SceneObject.SetActive(true);
    }

    private void OnEnded(FullScreenAd ad)
    {
        // An end event for an ad other than the one on the card must leave both the card and the
        // pause alone.
        if (!ReferenceEquals(shown, ad)) return;
        shown = null;
        if (card is not null && card.Canvas.IsAlive()) card.Canvas.SceneObject.SetActive(false);
        // Last, so whatever reacts to the resume finds no ad shown and the card already hidden;
        // the owner that took the hold gives it back.
        engine.Application.ReleasePause(this);
    }

    /// <summary>Once a frame, paused or not: the countdown, the close button and the banners.</summary>
    public void Refresh()
    {
        if (shown is { } ad && card is not null)
        {
            var seconds = ad.SecondsLeft;
            if (seconds != shownSeconds)
            {
                shownSeconds = seconds;
                card.Countdown.Text = CountdownText(seconds);
            }
            card.Progress.FillAmount = ad.Progress;
            var closable = ad.CanClose;
            if (closable != shownClosable)
            {
                shownClosable = closable;
                // Close button and countdown pill share the top right corner, so one goes off as
                // the other comes on. For an ad that starts locked, OnStarted left shownClosable
                // true; closable is false, the two differ, and the pill shows without the button.
                card.Close.SceneObject.SetActive(closable);
                card.CountdownPill.SceneObject.SetActive(!closable);
                // Only the rewarded footer changes while the ad runs; the other formats keep the
                // text from Fill.
                if (ad.Format == FullScreenFormat.Rewarded)
                    card.Footer.Text = closable ? "Reward earned! Close the ad to carry on." : "Watch to the end to earn your reward.";
            }
        }
        // Outside the ad check, as banners can change with no full-screen ad up; an unchanged
        // revision costs one comparison.
        if (stage.Revision != bannerRevision) SyncBanners();
    }

    private string CountdownText(int seconds)
    {
        if (!countdownTexts.TryGetValue(seconds, out var text)) countdownTexts[seconds] = text = $"Reward in {seconds}";
        return text;
    }

    // The full-screen card; the banners are in AdCards.Banners.cs.

    private Card EnsureCard()
    {
        // The canvas is kept across scene loads but may still have been destroyed; the card is
        // then built anew, and Fill must run on it before it is shown.
        if (card is not null && card.Canvas.IsAlive()) return card;
        card = Card.Build(this);
        return card;
    }

    /// <summary>
    /// Looks up the ad at the moment of the press, because the button is wired once while the card
    /// serves one ad after another. With no ad up the press does nothing.
    /// </summary>
    private void CloseShown() => shown?.Close();
    private void ClickShown() => shown?.Click();

    /// <summary>
    /// Holds the parts that are reached again after building. They are required members, so a part
    /// added here and forgotten in Build does not compile.
    /// </summary>
    private sealed class Card
    {
        public required Canvas Canvas;
        public required Image Backdrop, Art, Panel;
        public required Label Kind, Initial, Advertiser, Headline, Body, Footer, Countdown, Cta;
        public required Image CountdownPill, Progress, ProgressTrack, CtaFace;
        public required Button Close;

        public static Card Build(AdCards owner)
        {
            var canvas = Ui.CreateCanvas("AdCard", sortOrder: 200);
            canvas.IsOverlay = true;
            canvas.SceneObject.KeepAcrossSceneLoads();
            // Stays off until OnStarted has filled it; built active, it would show with empty
            // texts.
            canvas.SceneObject.SetActive(false);

            var backdrop = Ui.CreateFullScreenImage(canvas, "AdBackdrop", Color.Black, coversWindow: true);

            var badge = Ui.CreateImage(canvas, "AdBadge", Sprites.Pill, Ui.Theme.Accent);
            badge.Rect.Place(Anchor.TopLeft, new Vector2(56, -64), new Vector2(120, 68));
            badge.RaycastTarget = false;
            var badgeText = Ui.CreateLabel(badge, "Text", "Ad", 44, Color.FromBytes(0x2A, 0x1E, 0x00), bold: true);
            badgeText.Rect.Stretch();
            var kind = Ui.CreateLabel(canvas, "AdKind", "", 38, Color.White.WithAlpha(0.85f), TextAlignment.MiddleLeft, bold: true);
            kind.Rect.Place(Anchor.TopLeft, new Vector2(200, -64), new Vector2(560, 68));

            var close = Ui.CreateIconButton(canvas, CloseButtonName, Sprites.Close, owner.CloseShown, ButtonStyle.Secondary, 120f);
            Ui.RectOf(close).Place(Anchor.TopRight, new Vector2(-48, -48), new Vector2(120, 120));
            // Once it shows, a pad's A closes the ad.
            close.Primary = true;
            var pill = Ui.CreateImage(canvas, "AdCountdown", Sprites.Pill, new Color(0, 0, 0, 0.45f));
            pill.Rect.Place(Anchor.TopRight, new Vector2(-48, -58), new Vector2(330, 96));
            pill.OutlineColor = Color.White.WithAlpha(0.35f);
            pill.OutlineWidth = 3f;
            pill.RaycastTarget = false;
            var countdown = Ui.CreateLabel(pill, "Text", "", 44, Color.White, bold: true);
            countdown.Rect.Stretch();

            var panel = Ui.CreatePanel(canvas, "AdPanel", new Color(1, 1, 1, 0.96f), 56f);
            panel.Rect.Place(Anchor.Center, new Vector2(0, 40), new Vector2(900, 1300));
            panel.OutlineColor = Color.Clear;
            // The rows run down the 1300-unit panel without touching: art from 36 to 596,
            // advertiser 630 to 690, headline 700 to 820, body 830 to 1000, and the button from
            // 1070. A taller row means moving those below it.
            var art = Ui.CreateImage(panel, "AdArt", Sprites.RoundedRect(48), Color.White);
            art.Rect.StretchWidth(1f, -36, 560, 36, 36);
            art.RaycastTarget = false;
            var orb = Ui.CreateImage(art, "AdOrb", Sprites.Circle, Color.White.WithAlpha(0.22f));
            orb.Rect.Place(Anchor.Center, Vector2.Zero, new Vector2(330, 330));
            orb.RaycastTarget = false;
            var initial = Ui.CreateLabel(orb, "Initial", "", 190, Color.White, bold: true);
            initial.Rect.Stretch();
            initial.ShadowColor = new Color(0, 0, 0, 0.25f);

            var dark = Color.FromBytes(0x1C, 0x20, 0x33);
            var advertiser = Ui.CreateLabel(panel, "AdAdvertiser", "", 40, Color.FromBytes(0x6A, 0x70, 0x88), bold: true);
            advertiser.Rect.StretchWidth(1f, -630, 60, 60, 60);
            var headline = Ui.CreateLabel(panel, "AdHeadline", "", 84, dark, bold: true);
            headline.Rect.StretchWidth(1f, -700, 120, 50, 50);
            var body = Ui.CreateLabel(panel, "AdBody", "", 44, Color.FromBytes(0x44, 0x4A, 0x62));
            body.Rect.StretchWidth(1f, -830, 170, 70, 70);

            var cta = Ui.CreateButton(panel, "AdCallToAction", "", owner.ClickShown, ButtonStyle.Primary);
            Ui.RectOf(cta).Place(Anchor.Bottom, new Vector2(0, 80), new Vector2(640, 150));
            // The label is found by its child name, "Text". If the button's label were named
            // otherwise, the first full-screen ad would fail here on a null.
            var ctaLabel = cta.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;

            var track = default(Image)!;
            var progress = Ui.CreateProgressBar(canvas, "AdProgress", out track, 0f, Ui.Theme.Accent);
            // Stacked up from the bottom edge: notice 36 to 86, footer 100 to 170, then this track
            // from 190 to 234.
            track.Rect.Place(Anchor.Bottom, new Vector2(0, 190), new Vector2(820, 44));
            var footer = Ui.CreateLabel(canvas, "AdFooter", "", 40, Color.White.WithAlpha(0.9f), bold: true);
            footer.Rect.Place(Anchor.Bottom, new Vector2(0, 100), new Vector2(980, 70));
            var notice = Ui.CreateLabel(canvas, "AdNotice", SampleNotice, 32, Color.White.WithAlpha(0.65f));
            notice.Rect.Place(Anchor.Bottom, new Vector2(0, 36), new Vector2(1000, 50));

            return new Card
            {
                Canvas = canvas,
                Backdrop = backdrop,
                Art = art,
                Panel = panel,
                Kind = kind,
                Initial = initial,
                Advertiser = advertiser,
                Headline = headline,
                Body = body,
                Footer = footer,
                Countdown = countdown,
                Cta = ctaLabel,
                CountdownPill = pill,
                Progress = progress,
                ProgressTrack = track,
                CtaFace = cta.SceneObject.GetComponent<Image>()!,
                Close = close,
            };
        }

        /// <summary>
        /// Writes over what the previous ad left on the shared card, so anything that varies by ad
        /// has to be set here for each format. Countdown, progress and close button are left to
        /// Refresh.
        /// </summary>
        public void Fill(FullScreenAd ad)
        {
            var c = ad.Creative;
            var hue = c.Hue;
            Backdrop.Color = Hsv(hue, 0.55f, 0.30f);
            // Adding to the hue may pass 360, which Hsv wraps: 340 + 30 gives 370, drawn as 10.
            Backdrop.GradientBottom = Hsv(hue + 30, 0.65f, 0.12f);
            Art.Color = Hsv(hue, 0.55f, 0.92f);
            Art.GradientBottom = Hsv(hue + 40, 0.7f, 0.62f);
            // The first character serves as the logo, so the advertiser's name must not be empty:
            // the range would throw.
            Initial.Text = c.Advertiser[..1];
            Advertiser.Text = c.Advertiser.ToUpperInvariant();
            Headline.Text = c.Headline;
            Body.Text = c.Body;
            Cta.Text = ad.Format == FullScreenFormat.AppOpen ? "OPEN" : c.CallToAction;
            CtaFace.Color = Hsv(hue, 0.65f, 0.85f);
            CtaFace.GradientBottom = Hsv(hue, 0.7f, 0.62f);
            Kind.Text = ad.Format switch
            {
                FullScreenFormat.Rewarded => "REWARDED \u00B7 sample",
                // Shown at an install's very first start as well as on a return: a greeting true of both.
                FullScreenFormat.AppOpen => "WELCOME \u00B7 sample",
                _ => "INTERSTITIAL \u00B7 sample",
            };
            var rewarded = ad.Format == FullScreenFormat.Rewarded;
            ProgressTrack.SceneObject.SetActive(rewarded);
            Footer.Text = ad.Format switch
            {
                FullScreenFormat.Rewarded => "Watch to the end to earn your reward.",
                FullScreenFormat.AppOpen => "Close the ad to go on to OrbitWard.",
                _ => "Close the ad to return to the game.",
            };
        }
    }

    /// <summary>A colour from hue (degrees), saturation and value.</summary>
    internal static Color Hsv(float hue, float s, float v)
    {
        // Brings any finite angle into 0 up to 6, one unit per sixth of the colour wheel. The
        // added 360 is for negative angles, whose remainder is negative: -30 becomes 330, then
        // 5.5.
        hue = ((hue % 360) + 360) % 360 / 60f;
        var c = v * s;
        var x = c * (1 - MathF.Abs(hue % 2 - 1));
        var m = v - c;
        // The whole part picks the sector, which decides the channel that gets c, the one that
        // gets x and the one left at 0; m then lifts all three to the asked value. For hue 330, s
        // 0.5 and v 0.8: c is 0.4, x 0.2 and m 0.4, so sector 5 gives (0.8, 0.4, 0.6).
        var (r, g, b) = (int)hue switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }
}
