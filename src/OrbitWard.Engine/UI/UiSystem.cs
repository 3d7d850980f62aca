using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>One drawn (or pressable) UI object of a frame, in drawing order.</summary>
public struct UiNode
{
    public SceneObject Object;
    public PixelRect Rect;
    /// <summary>Reference units to window pixels along x (for sizes of text, radii, outlines).</summary>
    public float Scale;
    /// <summary>Opacity from canvas groups and disabled widgets above, this object included.</summary>
    public float Alpha;
    /// <summary>The nearest widget at or above this object (within its canvas).</summary>
    public Selectable? Widget;
    /// <summary>Takes presses: a raycast-target graphic, or a widget's own object.</summary>
    public bool Raycast;
}

/// <summary>
/// The engine's UI: canvases, widget presses and the draw order. Order, bottom to top: canvases by sort order (then
/// creation), and in a canvas a parent before its children, earlier siblings before later ones. Inactive objects
/// are neither drawn nor pressed.
/// </summary>
public sealed partial class UiSystem
{
    private readonly GameEngine engine;
    private readonly List<Canvas> sorted = new();
    private readonly List<UiNode> nodes = new();
    private Selectable? pressed;
    private Selectable? hovered;

    internal UiSystem(GameEngine engine) => this.engine = engine;

    /// <summary>Colours and sizes the widget builders of this engine use; change them before building a scene to restyle it.</summary>
    public UiTheme Theme { get; set; } = new();
    /// <summary>The widget held down now, if any.</summary>
    public Selectable? Pressed => pressed.IsAlive() ? pressed : null;
    public Selectable? Hovered => hovered.IsAlive() ? hovered : null;

    /// <summary>
    /// Frame step after input: presses, releases, clicks, hover and press looks. While the application is paused only
    /// overlay canvases take presses.
    /// </summary>
    internal void InputStep(bool overlaysOnly)
    {
        var input = engine.Input;
        Collect(nodes, visual: false, overlaysOnly);
        NoteMovement();
        var hit = HitTest(nodes, input.PointerPosition);
        if (input.PointerPressed)
        {
            EndDrag();
            pressed = hit;
            // A pointer press moves the focus too (hidden until a key shows it), so a key goes on from there.
            if (hit is { Navigable: true }) focused = hit;
            if (pressed is Slider slider) slider.BeginDrag(input.PointerPosition);
            if (input.PointerReleased)
            {
                // A press and its release inside one frame (a scripted tap): the click happens now.
                var p = pressed;
                EndDrag();
                pressed = null;
                if (p.IsAlive()) Fire(p);
            }
        }
        else if (input.PointerReleased || !input.PointerHeld)
        {
            var p = pressed;
            if (p is Slider s && input.PointerReleased) s.DragTo(input.PointerPosition);
            EndDrag();
            pressed = null;
            if (p.IsAlive() && ReferenceEquals(p, hit) && input.PointerReleased) Fire(p);
        }
        else if (pressed is Slider dragged && dragged.IsAlive())
        {
            // A slider follows the pointer while held, wherever it has gone.
            dragged.DragTo(input.PointerPosition);
        }
        hovered = hit;
        // A click may have opened or closed something: the focus looks at the screen as it is now.
        if (lastPressedStep == step) Collect(nodes, visual: false, overlaysOnly);
        FocusStep();
        UpdateStates(engine.Time.UnscaledDeltaTime);
    }

    private void EndDrag()
    {
        if (pressed is Slider slider && slider.IsAlive()) slider.EndDrag();
    }

    private void Fire(Selectable widget)
    {
        if (!widget.IsInteractable()) return;
        lastPressed = widget;
        lastPressedStep = step;
        widget.Press();
    }

    private void UpdateStates(float dt)
    {
        var k = 1f - MathF.Exp(-dt * 30f);
        for (var i = 0; i < nodes.Count; i++)
        {
            var w = nodes[i].Widget;
            if (w is null || !ReferenceEquals(w.SceneObject, nodes[i].Object)) continue;
            var state = !w.IsInteractable() ? SelectionState.Disabled
                : ReferenceEquals(w, pressed) && ReferenceEquals(w, hovered) ? SelectionState.Pressed
                : ReferenceEquals(w, hovered) && pressed is null ? SelectionState.Highlighted
                : SelectionState.Normal;
            w.State = state;
            var target = state switch
            {
                SelectionState.Pressed => w.PressedScale,
                SelectionState.Highlighted => w.HoverScale,
                _ => 1f,
            };
            w.VisualScale += (target - w.VisualScale) * k;
            if (MathF.Abs(w.VisualScale - target) < 0.001f) w.VisualScale = target;
        }
    }

    /// <summary>Finds the named active UI object's rectangle in window pixels (widgets first).</summary>
    public PixelRect? Locate(string objectName)
    {
        SceneObject? fallback = null;
        var objects = engine.World.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsLive || o.Name != objectName) continue;
            if (o.GetComponent<LayoutRect>() is null) continue;
            if (o.GetComponent<Selectable>() is not null) return o.GetComponent<LayoutRect>()!.WindowRect;
            fallback ??= o;
        }
        return fallback?.GetComponent<LayoutRect>()!.WindowRect;
    }

    internal static Selectable? HitTest(List<UiNode> list, Vector2 point)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var n = list[i];
            if (!n.Raycast || !n.Rect.Contains(point)) continue;
            if (n.Widget is { } w)
            {
                if (w.Moving) return null;   // sliding or fading in: it takes the press and does nothing with it
                if (w.IsInteractable()) return w;
                continue;   // a greyed-out widget lets the press fall through
            }
            return null;    // a plain raycast target (panel, fade image) covers what lies beneath
        }
        return null;
    }

    /// <summary>Every drawn object in drawing order; with <paramref name="visual"/> the press shrink of widgets is applied.</summary>
    public void Collect(List<UiNode> list, bool visual, bool overlaysOnly = false)
    {
        list.Clear();
        sorted.Clear();
        // Canvases join with the other components; one made since the last join point is drawn and pressed already.
        var registry = engine.Registry;
        var canvases = registry.Canvases;
        for (var i = 0; i < canvases.Count; i++) AddRoot(canvases[i], overlaysOnly);
        for (var i = 0; i < registry.JoiningCount; i++)
            if (registry.JoiningAt(i) is Canvas joining) AddRoot(joining, overlaysOnly);
        // Insertion sort: stable, no allocation, and canvases are few.
        for (var i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            var j = i - 1;
            while (j >= 0 && Canvas.DrawsAbove(sorted[j], c)) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
        var map = UiMap.ForPicture(engine.Screen.Picture);
        var max = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        for (var i = 0; i < sorted.Count; i++)
        {
            var root = sorted[i].SceneObject;
            var group = root.GetComponent<CanvasGroup>();
            var alpha = group?.Alpha ?? 1f;
            var blocks = group?.BlocksRaycasts ?? true;
            AddNode(list, root, Vector2.Zero, max, map, alpha, null, blocks);
            var children = root.Transform.Children;
            for (var k = 0; k < children.Count; k++)
                Visit(list, children[k].SceneObject, Vector2.Zero, max, map, alpha, null, blocks, visual);
        }
    }

    private void AddRoot(Canvas c, bool overlaysOnly)
    {
        if (c.Awoken && !c.IsDestroyed && c.Enabled && c.SceneObject.IsLive && c.IsRootCanvas
            && (c.IsOverlay || !overlaysOnly)) sorted.Add(c);
    }

    private static void Visit(List<UiNode> list, SceneObject obj, Vector2 pmin, Vector2 pmax, UiMap pmap, float alpha, Selectable? widget, bool blocks, bool visual)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        Vector2 min = pmin, max = pmax;
        var map = pmap;
        LayoutRect? rect = null;
        Selectable? own = null;
        CanvasGroup? group = null;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case LayoutRect r when !r.IsDestroyed: rect ??= r; break;
                case Selectable s when !s.IsDestroyed && s.Enabled: own ??= s; break;
                case CanvasGroup g when !g.IsDestroyed: group ??= g; break;
            }
        }
        if (rect is not null)
        {
            UiLayout.ChildRect(rect, pmin, pmax, out min, out max);
            var scale = obj.Transform.LocalScale;
            float sx = scale.X, sy = scale.Y;
            if (visual && own is not null) { sx *= own.VisualScale; sy *= own.VisualScale; }
            if (sx != 1f || sy != 1f) map = pmap.ScaledAbout(min + rect.Pivot * (max - min), new Vector2(sx, sy));
        }
        if (group is not null)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        if (own is not null)
        {
            widget = own;
            if (!own.IsInteractable()) alpha *= own.DisabledAlpha;
        }
        AddNode(list, obj, min, max, map, alpha, widget, blocks, own is not null);
        var children = obj.Transform.Children;
        for (var k = 0; k < children.Count; k++)
            Visit(list, children[k].SceneObject, min, max, map, alpha, widget, blocks, visual);
    }

    private static void AddNode(List<UiNode> list, SceneObject obj, Vector2 min, Vector2 max, UiMap map, float alpha, Selectable? widget, bool blocks, bool isWidget = false)
    {
        var raycast = false;
        if (blocks)
        {
            if (isWidget) raycast = true;
            var comps = obj.Components;
            for (var i = 0; i < comps.Count && !raycast; i++)
                if (comps[i] is Graphic g && !g.IsDestroyed && g.Enabled && g.RaycastTarget) raycast = true;
        }
        list.Add(new UiNode
        {
            Object = obj,
            Rect = map.ToWindow(min, max),
            Scale = MathF.Abs(map.ScaleX),
            Alpha = alpha,
            Widget = widget,
            Raycast = raycast,
        });
    }
}
