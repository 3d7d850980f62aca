using System.Numerics;
using OrbitWard.Engine;
using static OrbitWard.GameText;

namespace OrbitWard;

/// <summary>
/// The controls page: what the mouse and touch, the keys and a gamepad do, each row with its key cap or pad glyph
/// drawn. Built on its own so it can sit wherever the settings keep their pages.
/// </summary>
internal static class ControlsPage
{
    public static readonly Color PadA = Color.FromBytes(0x3D, 0xD6, 0x8C);
    public static readonly Color PadB = Color.FromBytes(0xFF, 0x5A, 0x6E);

    private const float RowHeight = 78f;
    private const float TextSize = 38f;
    private const float CaptionSize = 36f;

    /// <summary>Builds the page under <paramref name="parent"/> (hidden) and binds it to the controller.</summary>
    public static SceneObject Build(Component parent, GameSceneController ui)
    {
        var (dim, card) = MenuLook.Dialog(parent, nameof(GameSceneController.controlsPanel), new Vector2(980, 1640), new Vector2(0, -20));
        ui.controlsPanel = dim.SceneObject;
        MenuLook.Title(card, "controlsTitle", T("controls.title"), 88, new Vector2(0, -40), 760);
        Ui.CreateIconButton(card, nameof(GameSceneController.UIButton_CloseControls), Sprites.Close, ui.UIButton_CloseControls, ButtonStyle.Danger, size: 110)
            .Place(Anchor.TopRight, new Vector2(24, 24), new Vector2(110, 110));

        var y = -170f;
        y = Section(card, "controlsMouse", T("controls.mouse"), y,
            (r => Cap(r, "click"), T("controls.mouse.tap")),
            (r => Cap(r, "side"), T("controls.mouse.back")));
        y = Section(card, "controlsKeys", T("controls.keys"), y,
            (r => Cap(r, "\u2190\u2191\u2192\u2193"), T("controls.keys.move")),
            (r => Cap(r, "Enter"), T("controls.press")),
            (r => Cap(r, "Space P"), T("controls.pause")),
            (r => Cap(r, "Esc"), T("controls.close")),
            (r => Cap(r, "Bksp"), T("controls.back")),
            (r => Cap(r, "M  F11"), T("controls.keys.sound")));
        Section(card, "controlsPad", T("controls.pad"), y,
            (r => DPad(r), T("controls.pad.move")),
            (r => Face(r, "A", PadA), T("controls.press")),
            (r => Face(r, "B", PadB), T("controls.close")),
            (r => Pill(r, "START"), T("controls.pause")),
            (r => Pill(r, "BACK"), T("controls.back")));
        dim.SceneObject.SetActive(false);
        return dim.SceneObject;
    }

    private static float Section(Image card, string name, string caption, float y, params (Action<LayoutRect> glyph, string text)[] rows)
    {
        var box = Ui.CreatePanel(card, name, new Color(0, 0, 0, 0.22f), radius: 36, shadow: false)
            .Place(Anchor.Top, new Vector2(0, y), new Vector2(900, 70 + rows.Length * RowHeight + 16));
        Ui.CreateLabel(box, name + "Caption", caption, CaptionSize, Ui.Theme.TextMuted, bold: true)
            .Place(Anchor.Top, new Vector2(0, -14), new Vector2(860, 50));
        for (var i = 0; i < rows.Length; i++)
        {
            var row = Ui.CreateRect(box, name + "Row" + (i + 1)).StretchWidth(1f, -70 - i * RowHeight, RowHeight, 24, 24);
            // The glyph's column: the row's left 210 units, its whole height but a small margin.
            var glyph = Ui.CreateRect(row, "glyph").Stretch(right: 0, top: 6, bottom: 6);
            glyph.AnchorMax = new Vector2(0, 1);
            glyph.OffsetMax = new Vector2(210, -6);
            rows[i].glyph(glyph);
            Ui.CreateLabel(row, name + "Text" + (i + 1), rows[i].text, TextSize, Ui.Theme.Text, TextAlignment.MiddleLeft).Stretch(left: 234);
        }
        return y - (70 + rows.Length * RowHeight + 16) - 24;
    }

    /// <summary>A key cap: a light rounded key with its name.</summary>
    private static void Cap(LayoutRect at, string text)
    {
        var width = MathF.Min(200, 56 + text.Length * 24);
        var key = Ui.CreatePanel(at, "keyCap", Color.FromBytes(0xE8, 0xEC, 0xFA), radius: 14, shadow: false)
            .Place(Anchor.Left, new Vector2(0, 0), new Vector2(width, 62));
        key.GradientBottom = Color.FromBytes(0xB8, 0xC0, 0xDC);
        key.OutlineColor = Color.FromBytes(0x70, 0x78, 0x9C);
        key.RaycastTarget = false;
        Ui.CreateLabel(key, "keyName", text, 32, Color.FromBytes(0x20, 0x26, 0x42), bold: true).Stretch(6, 4, 6, 4).ShrinkToFit = false;
    }

    /// <summary>A round face button of the pad, in its colour, with its letter.</summary>
    private static void Face(LayoutRect at, string letter, Color color)
    {
        var face = Ui.CreateImage(at, "padFace", Sprites.Circle, color.WithAlpha(0.22f));
        face.Rect.Place(Anchor.Left, new Vector2(0, 0), new Vector2(66, 66));
        face.OutlineColor = color;
        face.OutlineWidth = 5f;
        face.RaycastTarget = false;
        Ui.CreateLabel(face, "padLetter", letter, 38, color, bold: true).Stretch();
    }

    /// <summary>A small pill of the pad's middle buttons (Start, Back).</summary>
    private static void Pill(LayoutRect at, string name)
    {
        var pill = Ui.CreateImage(at, "padPill", Sprites.Pill, Color.FromBytes(0x2C, 0x34, 0x58));
        pill.Rect.Place(Anchor.Left, new Vector2(0, 0), new Vector2(150, 56));
        pill.OutlineColor = Ui.Theme.Text.WithAlpha(0.7f);
        pill.OutlineWidth = 4f;
        pill.RaycastTarget = false;
        Ui.CreateLabel(pill, "padPillName", name, 30, Ui.Theme.Text, bold: true).Stretch(8, 0, 8, 0).ShrinkToFit = false;
    }

    /// <summary>The d-pad: a cross of two bars, and the stick beside it: a ring round a knob.</summary>
    private static void DPad(LayoutRect at)
    {
        var light = Ui.Theme.Text.WithAlpha(0.85f);
        foreach (var (name, size) in new[] { ("padCrossAcross", new Vector2(66, 22)), ("padCrossDown", new Vector2(22, 66)) })
        {
            var bar = Ui.CreateImage(at, name, Sprites.RoundedRect(6), light);
            bar.Rect.Place(Anchor.Left, new Vector2(size.X < 30 ? 22 : 0, 0), size);
            bar.RaycastTarget = false;
        }
        var ring = Ui.CreateImage(at, "padStick", Sprites.Ring, light);
        ring.Rect.Place(Anchor.Left, new Vector2(96, 0), new Vector2(66, 66));
        ring.RaycastTarget = false;
        var knob = Ui.CreateImage(ring, "padStickKnob", Sprites.Circle, light);
        knob.Rect.Place(Anchor.Center, Vector2.Zero, new Vector2(30, 30));
        knob.RaycastTarget = false;
    }
}
