using System.Numerics;

namespace OrbitWard.Engine;

public enum ButtonStyle { Primary, Secondary, Success, Danger, Ghost }

/// <summary>Colours and sizes the widget builders use; change them before building a scene to restyle it.</summary>
public sealed class UiTheme
{
    public Color Primary { get; set; } = Color.FromBytes(0x5B, 0x6C, 0xFF);
    public Color PrimaryDark { get; set; } = Color.FromBytes(0x3E, 0x4B, 0xD8);
    public Color Secondary { get; set; } = Color.FromBytes(0x2C, 0x34, 0x58);
    public Color SecondaryDark { get; set; } = Color.FromBytes(0x20, 0x26, 0x42);
    public Color Success { get; set; } = Color.FromBytes(0x2E, 0xCC, 0x7A);
    public Color SuccessDark { get; set; } = Color.FromBytes(0x1F, 0xA3, 0x5F);
    public Color Danger { get; set; } = Color.FromBytes(0xFF, 0x5A, 0x6E);
    public Color DangerDark { get; set; } = Color.FromBytes(0xD9, 0x3A, 0x50);
    public Color Accent { get; set; } = Color.FromBytes(0xFF, 0xC2, 0x2E);
    public Color Panel { get; set; } = Color.FromBytes(0x1B, 0x21, 0x3D, 0xF2);
    public Color PanelOutline { get; set; } = Color.FromBytes(0xFF, 0xFF, 0xFF, 0x1C);
    public Color Text { get; set; } = Color.FromBytes(0xF4, 0xF6, 0xFF);
    public Color TextMuted { get; set; } = Color.FromBytes(0xA8, 0xB0, 0xD6);
    public Color Shadow { get; set; } = new(0.0f, 0.0f, 0.05f, 0.45f);
    public Color TrackOff { get; set; } = Color.FromBytes(0x3A, 0x42, 0x66);
    public float PanelRadius { get; set; } = 48f;
    public float ButtonRadius { get; set; } = 36f;
    public float ButtonFontSize { get; set; } = 56f;
    public float LabelFontSize { get; set; } = 48f;
}

/// <summary>
/// Builders of UI objects: each makes a named scene object with a layout rectangle and the widget's parts,
/// under a parent (a canvas, a panel, any UI component or transform), and returns the widget. Place them with
/// the layout helpers, e.g. <c>Ui.CreateButton(panel, "playButton", "PLAY", OnPlay).Place(Anchor.Center, new(0, -200), new(640, 170))</c>.
/// </summary>
public static class Ui
{
    /// <summary>The theme of the engine running on this thread (<see cref="UiSystem.Theme"/>); builders use their parent's engine's.</summary>
    public static UiTheme Theme
    {
        get => GameEngine.Current.Ui.Theme;
        set => GameEngine.Current.Ui.Theme = value;
    }

    /// <summary>A root canvas covering the picture.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<LayoutRect>().Stretch();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty UI object stretched over its parent (a group to place and move things together).</summary>
    public static LayoutRect CreateRect(Component parent, string name) => CreateRect(parent.Transform, name);

    public static LayoutRect CreateRect(Transform parent, string name)
    {
        var obj = new SceneObject(name, parent);
        return obj.AddComponent<LayoutRect>().Stretch();
    }

    /// <summary>A rounded panel with a soft shadow, stretched over its parent until placed.</summary>
    public static Image CreatePanel(Component parent, string name, Color? color = null, float? radius = null, bool shadow = true)
    {
        var theme = parent.Engine.Ui.Theme;
        var image = CreateImage(parent, name, Sprites.RoundedRect(radius ?? theme.PanelRadius), color ?? theme.Panel);
        image.Rect.Stretch();
        if (shadow) image.ShadowColor = theme.Shadow;
        image.ShadowOffset = new Vector2(0, 18);
        image.ShadowSoftness = 36f;
        image.GradientBottom = Color.Lerp(image.Color, Color.Black, 0.18f) with { A = image.Color.A };
        image.OutlineColor = theme.PanelOutline;
        image.OutlineWidth = 3f;
        return image;
    }

    /// <summary>A full-cover plain image (backgrounds, dimmers, fade images).</summary>
    /// <summary>An image over its whole parent; drawn over the whole window too when <paramref name="coversWindow"/>.</summary>
    public static Image CreateFullScreenImage(Component parent, string name, Color color, bool coversWindow = false)
    {
        var image = CreateImage(parent, name, null, color);
        image.Rect.Stretch();
        image.CoversWindow = coversWindow;
        return image;
    }

    public static Image CreateImage(Component parent, string name, Sprite? sprite = null, Color? color = null) =>
        CreateImage(parent.Transform, name, sprite, color);

    public static Image CreateImage(Transform parent, string name, Sprite? sprite = null, Color? color = null)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<LayoutRect>();
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        if (sprite is not null) rect.SizeDelta = sprite.NativeSize;
        return image;
    }

    /// <summary>An icon: a sprite kept in proportion; icons do not take presses.</summary>
    public static Image CreateIcon(Component parent, string name, Sprite icon, Color? color = null, float size = 96f)
    {
        var image = CreateImage(parent, name, icon, color);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Rect.SizeDelta = new Vector2(size, size);
        return image;
    }

    public static Label CreateLabel(Component parent, string name, string text, float? fontSize = null, Color? color = null, TextAlignment alignment = TextAlignment.Center, bool bold = false) =>
        CreateLabel(parent.Transform, name, text, fontSize, color, alignment, bold);

    public static Label CreateLabel(Transform parent, string name, string text, float? fontSize = null, Color? color = null, TextAlignment alignment = TextAlignment.Center, bool bold = false)
    {
        var theme = parent.SceneObject.Engine.Ui.Theme;
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<LayoutRect>();
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize ?? theme.LabelFontSize;
        label.Color = color ?? theme.Text;
        label.Alignment = alignment;
        label.Bold = bold;
        rect.SizeDelta = new Vector2(800, label.FontSize * 1.6f);
        return label;
    }

    /// <summary>A rounded button with a caption (and an icon left of it when given). Its label is the child "Text".</summary>
    public static Button CreateButton(Component parent, string name, string text, Action? onClick = null, ButtonStyle style = ButtonStyle.Primary, Sprite? icon = null)
    {
        var theme = parent.Engine.Ui.Theme;
        var (face, dark) = StyleColors(style, theme);
        var image = CreateImage(parent, name, Sprites.RoundedRect(theme.ButtonRadius), face);
        image.Rect.SizeDelta = new Vector2(620, 160);
        if (style != ButtonStyle.Ghost)
        {
            image.GradientBottom = dark;
            image.ShadowColor = theme.Shadow;
            image.ShadowOffset = new Vector2(0, 12);
        }
        else
        {
            image.OutlineColor = theme.Text.WithAlpha(0.6f);
            image.OutlineWidth = 5f;
        }
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        if (style != ButtonStyle.Ghost) AddGloss(image, theme.ButtonRadius);

        var label = CreateLabel(image, "Text", text, theme.ButtonFontSize, theme.Text, TextAlignment.Center, bold: true);
        label.ShadowColor = new Color(0, 0, 0, 0.25f);
        if (icon is not null)
        {
            var ic = CreateIcon(image, "Icon", icon, theme.Text, 76f);
            ic.Rect.Place(Anchor.Left, new Vector2(56, 0), new Vector2(76, 76));
            label.Rect.Stretch(left: 120, right: 40);
        }
        else label.Rect.Stretch(left: 24, right: 24);
        return button;
    }

    /// <summary>A round button showing an icon (pause, settings, close...).</summary>
    public static Button CreateIconButton(Component parent, string name, Sprite icon, Action? onClick = null, ButtonStyle style = ButtonStyle.Secondary, float size = 150f)
    {
        var theme = parent.Engine.Ui.Theme;
        var (face, dark) = StyleColors(style, theme);
        var image = CreateImage(parent, name, Sprites.Circle, face);
        image.Rect.SizeDelta = new Vector2(size, size);
        image.GradientBottom = dark;
        image.ShadowColor = theme.Shadow;
        image.ShadowOffset = new Vector2(0, 10);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        AddGloss(image, size);
        var ic = CreateIcon(image, "Icon", icon, theme.Text, size * 0.5f);
        ic.Rect.Place(Anchor.Center, Vector2.Zero, new Vector2(size * 0.52f, size * 0.52f));
        return button;
    }

    /// <summary>
    /// A switch with a caption on its left: a track that turns green while on and a knob that slides across.
    /// Its check-mark graphic (child "Track/KnobArea/Knob/Check") shows while on.
    /// </summary>
    public static Toggle CreateToggle(Component parent, string name, string caption, bool isOn = false, Action<bool>? onValueChanged = null)
    {
        var theme = parent.Engine.Ui.Theme;
        var obj = new SceneObject(name, parent.Transform);
        var rect = obj.AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(760, 140);
        var hit = obj.AddComponent<Image>();
        hit.Color = Color.Clear;   // the whole row takes presses

        var label = CreateLabel(rect, "Label", caption, theme.LabelFontSize, theme.Text, TextAlignment.MiddleLeft, bold: true);
        label.Rect.Stretch(left: 8, right: 240);

        var track = CreateImage(rect, "Track", Sprites.Pill, theme.TrackOff);
        track.Rect.Place(Anchor.Right, new Vector2(-8, 0), new Vector2(200, 100));
        track.ShadowColor = theme.Shadow.WithAlpha(0.25f);
        track.ShadowOffset = new Vector2(0, 4);
        track.ShadowSoftness = 8f;

        // The knob slides inside the track's ends: an inset area whose left and right edges it hangs from.
        var area = CreateRect(track, "KnobArea").Stretch(8, 8, 8, 8);
        var knob = CreateImage(area, "Knob", Sprites.Circle, Color.White);
        knob.Rect.Place(Anchor.Left, Vector2.Zero, new Vector2(84, 84));
        knob.ShadowColor = theme.Shadow.WithAlpha(0.35f);
        knob.ShadowOffset = new Vector2(0, 5);
        knob.ShadowSoftness = 10f;
        knob.RaycastTarget = false;
        var check = CreateIcon(knob, "Check", Sprites.Check, theme.Success, 50f);
        check.Rect.Place(Anchor.Center, Vector2.Zero, new Vector2(50, 50));

        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = check;
        toggle.Knob = knob.Rect;
        toggle.Track = track;
        toggle.TrackOnColor = theme.Success;
        toggle.TrackOffColor = theme.TrackOff;
        toggle.PressedScale = 0.97f;
        toggle.HoverScale = 1f;
        toggle.SetIsOnWithoutNotify(isOn);
        if (onValueChanged is not null) toggle.OnValueChanged.AddListener(onValueChanged);
        return toggle;
    }

    /// <summary>
    /// A horizontal slider: a thin rounded track (child "Track") filled up to the value in the accent colour
    /// ("Track/Fill") and a round knob at the value ("Track/Knob"). The whole rectangle takes presses; the knob hangs
    /// over the track's ends, so the track is inset by the knob's radius.
    /// </summary>
    public static Slider CreateSlider(Component parent, string name, float min, float max, float value, Action<float>? onValueChanged = null, bool wholeNumbers = true)
    {
        var theme = parent.Engine.Ui.Theme;
        var obj = new SceneObject(name, parent.Transform);
        var rect = obj.AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(700, 100);
        var hit = obj.AddComponent<Image>();
        hit.Color = Color.Clear;

        const float knob = 76f;
        var track = CreateImage(rect, "Track", Sprites.Pill, theme.TrackOff);
        track.Rect.StretchWidth(0.5f, 0, 26, knob / 2, knob / 2);
        track.RaycastTarget = false;
        var fill = CreateImage(track, "Fill", Sprites.Pill, theme.Accent);
        fill.Rect.Stretch();
        fill.GradientBottom = Color.Lerp(theme.Accent, Color.Black, 0.2f);
        fill.RaycastTarget = false;
        var handle = CreateImage(track, "Knob", Sprites.Circle, Color.White);
        handle.Rect.AnchorMin = new Vector2(0, 0.5f);
        handle.Rect.AnchorMax = new Vector2(0, 0.5f);
        handle.Rect.Pivot = new Vector2(0.5f, 0.5f);
        handle.Rect.SizeDelta = new Vector2(knob, knob);
        handle.Rect.AnchoredPosition = Vector2.Zero;
        handle.ShadowColor = theme.Shadow.WithAlpha(0.4f);
        handle.ShadowOffset = new Vector2(0, 5);
        handle.ShadowSoftness = 10f;
        handle.RaycastTarget = false;

        var slider = obj.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.Track = track.Rect;
        slider.Fill = fill.Rect;
        slider.Handle = handle.Rect;
        slider.WholeNumbers = wholeNumbers;
        // The value is read off the pointer's place on the track: the drawn track must not move under it.
        slider.PressedScale = 1f;
        slider.HoverScale = 1f;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        if (onValueChanged is not null) slider.OnValueChanged.AddListener(onValueChanged);
        return slider;
    }

    /// <summary>
    /// A progress bar: a rounded track (named <paramref name="name"/> + "Track", placed by the caller) holding a
    /// horizontal filled image from the left, named <paramref name="name"/>. Returns the fill; tween its
    /// <see cref="Image.FillAmount"/>.
    /// </summary>
    public static Image CreateProgressBar(Component parent, string name, out Image track, float fill = 0f, Color? color = null)
    {
        var theme = parent.Engine.Ui.Theme;
        track = CreateImage(parent, name + "Track", Sprites.Pill, new Color(0, 0, 0, 0.35f));
        track.Rect.SizeDelta = new Vector2(760, 56);
        track.OutlineColor = Color.White.WithAlpha(0.12f);
        track.OutlineWidth = 3f;
        track.RaycastTarget = false;
        var bar = CreateImage(track, name, Sprites.Pill, color ?? theme.Accent);
        bar.Rect.Stretch(6, 6, 6, 6);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = fill;
        bar.GradientBottom = Color.Lerp(color ?? theme.Accent, Color.Black, 0.2f);
        bar.RaycastTarget = false;
        return bar;
    }

    /// <summary>A soft light over the top half of a button face.</summary>
    private static void AddGloss(Image face, float radius)
    {
        var gloss = CreateImage(face, "Gloss", Sprites.RoundedRect(radius), Color.White.WithAlpha(0.16f));
        gloss.GradientBottom = Color.White.WithAlpha(0f);
        gloss.RaycastTarget = false;
        gloss.Rect.AnchorMin = new Vector2(0, 0.45f);
        gloss.Rect.AnchorMax = Vector2.One;
        gloss.Rect.OffsetMin = new Vector2(6, 0);
        gloss.Rect.OffsetMax = new Vector2(-6, -5);
    }

    private static (Color face, Color dark) StyleColors(ButtonStyle style, UiTheme theme) => style switch
    {
        ButtonStyle.Secondary => (theme.Secondary, theme.SecondaryDark),
        ButtonStyle.Success => (theme.Success, theme.SuccessDark),
        ButtonStyle.Danger => (theme.Danger, theme.DangerDark),
        ButtonStyle.Ghost => (Color.White.WithAlpha(0.06f), Color.White.WithAlpha(0.06f)),
        _ => (theme.Primary, theme.PrimaryDark),
    };

    // ---- placement, chainable on any UI component ----

    /// <summary>Hangs the component's rectangle from a point of its parent, at an offset and a size.</summary>
    public static T Place<T>(this T component, Anchor anchor, Vector2 position, Vector2 size) where T : Component
    {
        RectOf(component).Place(anchor, position, size);
        return component;
    }

    /// <summary>Covers the parent, inset by margins.</summary>
    public static T Stretch<T>(this T component, float left = 0, float bottom = 0, float right = 0, float top = 0) where T : Component
    {
        RectOf(component).Stretch(left, bottom, right, top);
        return component;
    }

    public static LayoutRect RectOf(Component component) =>
        component as LayoutRect ?? component.GetComponent<LayoutRect>() ?? component.SceneObject.AddComponent<LayoutRect>();
}
