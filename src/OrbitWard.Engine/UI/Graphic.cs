using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>Something a canvas draws in its object's rectangle: an image or a label.</summary>
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;
    private LayoutRect? rect;

    /// <summary>Colour, alpha included; it tints the sprite or the text.</summary>
    public Color Color { get => color; set => color = value; }
    public float Alpha { get => color.A; set => color = color with { A = float.IsFinite(value) ? value : 1f }; }
    /// <summary>A raycast target takes presses at its rectangle: it blocks what lies beneath unless it belongs to a widget.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The layout rectangle of this object (added when missing).</summary>
    public LayoutRect Rect
    {
        get
        {
            if (rect.IsAlive()) return rect;
            rect = GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();
            return rect;
        }
    }

    protected override void Awake() => _ = Rect;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: left or right (horizontal), bottom or top (vertical); for a radial fill the edge point it sweeps from.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A sprite (or a plain rectangle without one) in the object's rectangle, tinted by its colour.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: Left or Right; vertical: Bottom or Top; radial: any (Top is 12 o'clock).</summary>
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    public bool FillClockwise { get; set; } = true;
    /// <summary>Shown share of a filled image, 0..1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    /// <summary>Keeps the sprite's proportions inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>
    /// Drawn over the whole window, past the picture's portrait column (a dim or a fade behind everything of its
    /// canvas); presses are still taken inside its own rectangle.
    /// </summary>
    public bool CoversWindow { get; set; }

    /// <summary>A soft drop shadow under the image; clear for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    /// <summary>Shadow offset in reference units, x right and y down.</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, 10);
    /// <summary>How far the shadow's edge fades, in reference units.</summary>
    public float ShadowSoftness { get; set; } = 18f;

    /// <summary>An outline of the image's shape; width in reference units, 0 for none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    /// <summary>When set, the image shades from its colour at the top to this colour at the bottom.</summary>
    public Color? GradientBottom { get; set; }

    /// <summary>Sizes the rectangle to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) { SceneObject.Engine.Logger.Warning($"Image {Name} has no sprite; its size stays."); return; }
        Rect.SizeDelta = Sprite.NativeSize;
    }
}

public enum TextAlignment { TopLeft, TopCenter, TopRight, MiddleLeft, Center, MiddleRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>
/// Text in the object's rectangle. Sizes are reference units (1080-wide canvas). Labels are not raycast targets
/// unless asked, so captions never block the widgets around them.
/// </summary>
public sealed class Label : Graphic
{
    // Text set as a string, or written into the buffer by SetText/SetNumber (no string made until someone reads Text).
    private string? text = "";
    private char[] buffer = [];
    private int length;
    private float fontSize = 48f;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => text ??= new string(buffer, 0, length);
        set => text = value ?? "";
    }

    /// <summary>The characters drawn, without making a string.</summary>
    public ReadOnlySpan<char> Chars => text is not null ? text.AsSpan() : buffer.AsSpan(0, length);

    /// <summary>A prefix and a whole number, written without allocating once the buffer is large enough (scores, lives).</summary>
    public void SetNumber(ReadOnlySpan<char> prefix, long value)
    {
        var needed = prefix.Length + 20;
        if (buffer.Length < needed) buffer = new char[Math.Max(needed, 32)];
        prefix.CopyTo(buffer);
        value.TryFormat(buffer.AsSpan(prefix.Length), out var digits, default, System.Globalization.CultureInfo.InvariantCulture);
        length = prefix.Length + digits;
        text = null;
    }
    public float FontSize { get => fontSize; set => fontSize = float.IsFinite(value) && value > 0 ? value : 48f; }
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool Bold { get; set; }
    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool WordWrap { get; set; } = true;
    /// <summary>Shrinks the text (down to half) when it does not fit the rectangle.</summary>
    public bool ShrinkToFit { get; set; } = true;
    public float LineSpacing { get; set; } = 1.15f;
    /// <summary>A drop shadow under the letters; clear for none. Offset in reference units, y down.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, 4);
    /// <summary>An outline round the letters; width in reference units, 0 for none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
}
