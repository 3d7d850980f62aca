/*
 * Mirrors the stage's visible banner slots into a pool of on-screen widgets on one overlay canvas.
 * A sync walks the slots in order, hands the n-th visible one to the n-th pooled widget, building
 * it if there is none alive, and hides the widgets left over. Showing a widget fills it from its
 * slot and picks a strip or a tall layout by height; clicks go back to the slot it holds at that
 * moment. Other code can ask the same pool how far the top banners reach down, so those answers
 * are only as fresh as the last sync.
 */
using System.Numerics;
using OrbitWard.Engine;
using OrbitWard.Sdks;

namespace OrbitWard;

/// <summary>The banners: their canvas, kept in step with the SDK's banner views.</summary>
public sealed partial class AdCards
{
    /// <summary>
    /// Widgets are matched by position among the visible slots, not by slot: with slots hidden,
    /// shown, shown, the second slot takes widget 0 and the third widget 1. A widget may therefore
    /// change slots between syncs, so everything slot-specific must be set again in Show.
    /// </summary>
    private void SyncBanners()
    {
        bannerRevision = stage.Revision;
        var banners = stage.Banners;
        var used = 0;
        for (var i = 0; i < banners.Count; i++)
        {
            var slot = banners[i];
            if (!slot.Visible) continue;
            var widget = used < bannerWidgets.Count && bannerWidgets[used].Root.IsAlive() ? bannerWidgets[used] : null;
            if (widget is null)
            {
                // This call may empty bannerWidgets, so the count must be tested after it to
                // choose between replacing an entry and appending one.
                bannerCanvas = EnsureBannerCanvas();
                widget = BannerWidget.Build(bannerCanvas, this, used);
                if (used < bannerWidgets.Count) bannerWidgets[used] = widget;
                else bannerWidgets.Add(widget);
            }
            widget.Show(slot);
            used++;
        }
        for (var i = used; i < bannerWidgets.Count; i++)
            if (bannerWidgets[i].Root.IsAlive()) bannerWidgets[i].Hide();
    }

    private Canvas EnsureBannerCanvas()
    {
        // A live canvas is reused. Otherwise the pool is cleared before a new canvas is made,
        // since its widgets were built on the old one.
        if (bannerCanvas.IsAlive()) return bannerCanvas;
        bannerWidgets.Clear();
        bannerCanvas = Ui.CreateCanvas("AdBanners", sortOrder: 100);
        bannerCanvas.IsOverlay = true;
        bannerCanvas.SceneObject.KeepAcrossSceneLoads();
        return bannerCanvas;
    }

    /// <summary>How far down from the picture's top the banners shown there reach, in reference units; 0 with none up.</summary>
    public float TopBannerDepth
    {
        get
        {
            var depth = 0f;
            // The deepest banner counts, not the sum, because both placements start at the top
            // edge: heights of 50 and 90 dp give 90 * UnitsPerDp.
            foreach (var w in bannerWidgets)
                if (w.Root.IsAlive() && w.Root.SceneObject.ActiveSelf && w.Slot is { Placement: BannerPlacement.Top or BannerPlacement.TopLeft } s)
                    depth = MathF.Max(depth, s.HeightDp * UnitsPerDp);
            return depth;
        }
    }

    /// <summary>Widgets of the banner at this place, or null when none shows there (tests).</summary>
    internal LayoutRect? VisibleBanner(BannerPlacement placement)
    {
        foreach (var w in bannerWidgets)
            if (w.Root.IsAlive() && w.Root.SceneObject.ActiveSelf && w.Slot is { } s && s.Placement == placement) return w.Root;
        return null;
    }

    private sealed class BannerWidget
    {
        public required LayoutRect Root;
        public required Image Face, Art;
        public required Label Initial, Headline, Body, Cta;
        public required LayoutRect TextBox, CtaBox, ArtBox;
        /// <summary>
        /// Null until the first Show and again after Hide, which turns a click into a no-op.
        /// </summary>
        public BannerSlot? Slot;

        public static BannerWidget Build(Canvas canvas, AdCards owner, int index)
        {
            var face = Ui.CreateImage(canvas, "AdBanner" + index, Sprites.White, Color.White);
            // Declared ahead of the click listener, which captures the variable rather than its
            // value; the widget assigned at the end of Build is the one a click finds.
            var widget = default(BannerWidget);
            var button = face.SceneObject.AddComponent<Button>();
            button.TargetGraphic = face;
            // Scales of 1 replace the button defaults of 0.95 and 1.05, so the banner keeps its
            // size when pressed or hovered.
            button.PressedScale = 1f;
            button.HoverScale = 1f;
            // A banner is pressed by pointer only: keys and the pad never land on an ad by moving about.
            button.Navigable = false;
            button.OnClick.AddListener(() => widget?.Slot?.Click());
            var art = Ui.CreateImage(face, "Art", Sprites.RoundedRect(18), Color.White);
            art.RaycastTarget = false;
            var initial = Ui.CreateLabel(art, "Initial", "", 60, Color.White, bold: true);
            initial.Rect.Stretch();
            var textBox = Ui.CreateRect(face, "Text");
            var headline = Ui.CreateLabel(textBox, "Headline", "", 40, Color.White, TextAlignment.MiddleLeft, bold: true);
            var body = Ui.CreateLabel(textBox, "Body", "", 26, Color.White.WithAlpha(0.75f), TextAlignment.MiddleLeft);
            var ctaFace = Ui.CreateImage(face, "Cta", Sprites.Pill, Color.White);
            ctaFace.RaycastTarget = false;
            var cta = Ui.CreateLabel(ctaFace, "Text", "", 28, Color.FromBytes(0x1C, 0x20, 0x33), bold: true);
            cta.Rect.Stretch();
            var badge = Ui.CreateImage(face, "Badge", Sprites.Pill, Ui.Theme.Accent);
            badge.RaycastTarget = false;
            badge.Rect.Place(Anchor.TopLeft, new Vector2(8, -6), new Vector2(58, 32));
            var badgeText = Ui.CreateLabel(badge, "Text", "Ad", 22, Color.FromBytes(0x2A, 0x1E, 0x00), bold: true);
            badgeText.Rect.Stretch();
            widget = new BannerWidget
            {
                Root = face.Rect,
                Face = face,
                Art = art,
                Initial = initial,
                Headline = headline,
                Body = body,
                Cta = cta,
                TextBox = textBox,
                CtaBox = ctaFace.Rect,
                ArtBox = art.Rect,
            };
            return widget;
        }

        /// <summary>
        /// The slot must have a creative, and its advertiser name at least one character, as the
        /// first one becomes the initial on the art.
        /// </summary>
        public void Show(BannerSlot slot)
        {
            Slot = slot;
            var c = slot.Creative!;
            var (r, g, b, a) = slot.Background;
            Face.Color = new Color(r, g, b, a);
            Face.GradientBottom = Color.Lerp(new Color(r, g, b, a), Hsv(c.Hue, 0.6f, 0.35f), 0.5f);
            Art.Color = Hsv(c.Hue, 0.55f, 0.9f);
            Art.GradientBottom = Hsv(c.Hue + 40, 0.7f, 0.6f);
            Initial.Text = c.Advertiser[..1];
            Headline.Text = c.Headline;
            Body.Text = "Sample ad made by OrbitWard \u00B7 " + c.Advertiser;
            Cta.Text = c.CallToAction;
            var w = slot.WidthDp * UnitsPerDp;
            var h = slot.HeightDp * UnitsPerDp;
            // Top and Bottom span the full width and ignore w; the corner placements use w by h,
            // with any placement not named here going bottom right.
            switch (slot.Placement)
            {
                case BannerPlacement.Top: Root.StretchWidth(1f, 0, h); break;
                case BannerPlacement.Bottom: Root.StretchWidth(0f, 0, h); break;
                case BannerPlacement.TopLeft: Root.Place(Anchor.TopLeft, Vector2.Zero, new Vector2(w, h)); break;
                default: Root.Place(Anchor.BottomRight, Vector2.Zero, new Vector2(w, h)); break;
            }
            // The limit is in dp, before scaling: a 50 dp banner becomes a strip, a 250 dp one is
            // stacked.
            if (slot.HeightDp >= 150) LayoutTall(w, h);
            else LayoutStrip(h);
            Root.SceneObject.SetActive(true);
        }

        private void LayoutStrip(float h)
        {
            // Right of the corner badge: art, then the two lines of text.
            ArtBox.Place(Anchor.Left, new Vector2(78, 0), new Vector2(h * 0.74f, h * 0.74f));
            Initial.FontSize = h * 0.45f;
            // The left inset is the art's offset of 78, its width and a gap of 18; the right one
            // covers the 190 wide button, its margin of 20 and a gap of 20. At h = 100 the art
            // ends at 152 and the text starts at 170.
            TextBox.Stretch(left: 96 + h * 0.74f, right: 230, top: 6, bottom: 6);
            Headline.Rect.Stretch(top: 0, bottom: h * 0.45f);
            Headline.FontSize = h * 0.36f;
            Body.Rect.Stretch(top: h * 0.52f, bottom: 0);
            Body.FontSize = h * 0.24f;
            CtaBox.Place(Anchor.Right, new Vector2(-20, 0), new Vector2(190, h * 0.62f));
            Cta.FontSize = h * 0.24f;
        }

        private void LayoutTall(float w, float h)
        {
            ArtBox.StretchWidth(1f, -20, h * 0.5f, 20, 20);
            Initial.FontSize = h * 0.28f;
            // Heights are shares of h, measured from the bottom: the button fills 0.04 to 0.17 and
            // the text box 0.2 to 0.47. At h = 600 the box is 162 high, split into 90 for the
            // headline and 72 for the body, so a change to one inset needs the other adjusted.
            TextBox.StretchWidth(0f, h * 0.2f, h * 0.27f, 28, 28);
            Headline.Rect.Stretch(bottom: h * 0.12f);
            Headline.FontSize = h * 0.085f;
            Body.Rect.Stretch(top: h * 0.15f);
            Body.FontSize = h * 0.05f;
            CtaBox.Place(Anchor.Bottom, new Vector2(0, h * 0.04f), new Vector2(w * 0.6f, h * 0.13f));
            Cta.FontSize = h * 0.055f;
        }

        public void Hide()
        {
            Slot = null;
            Root.SceneObject.SetActive(false);
        }
    }
}
