using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The canvas's still part, kept in a render texture. A software renderer pays for every soft edge, shadow and
/// outlined letter each frame, though most of the UI does not change for seconds: a graphic unchanged for
/// <see cref="StillFrames"/> frames is painted once into the layer, which is copied back (only the parts of the
/// picture it covers) until something in it changes. The layer's texture holds only the box around what it covers,
/// its texel (0, 0) at the box's corner (see <see cref="StillLayerBounds"/>). Graphics that change (pop-ups, pulses,
/// running timers) are drawn over it each frame as before, and so is any still one drawn above a changing one it overlaps, so the
/// order of painting never changes what is seen.
/// </summary>
internal sealed partial class CanvasRenderer
{
    private const int StillFrames = 30;
    // GL blend constants: painting into the layer keeps its colour premultiplied and its alpha the coverage.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private struct DrawItem
    {
        public int Node;
        public Graphic Graphic;
        public int Hash;
        public float Top, Bottom, Left, Right;
        public bool Live;
    }

    private struct GraphicState
    {
        public int Hash;
        public int StillFor;
        public long SeenAt;
    }

    private readonly List<DrawItem> items = new();
    private readonly Dictionary<Graphic, GraphicState> states = new(ReferenceEqualityComparer.Instance);
    // Window pixels per side of a cell of the grid the still layer's covered parts are found on.
    private const int CoverCell = 16;
    private readonly List<(int X, int Y, int Width, int Height)> covered = new();
    private readonly List<(int X0, int X1, int Top)> open = new();
    private readonly List<(int X0, int X1)> runs = new();
    private bool[] coveredCells = [];
    private readonly List<Graphic> gone = new();
    private RenderTexture2D layer;
    // The window pixel at the layer texture's corner: where what it holds begins.
    private int layerX, layerY;
    private bool shrunk;
    private int layerSignature;
    private bool layerValid;
    private long frame;

    /// <summary>Draws the frame's graphics through the still layer; false when it cannot be used (the host draws directly).</summary>
    private bool DrawLayered()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The layer is in window pixels; where the framebuffer has more (a high-density screen) draw directly.
        if (w <= 0 || h <= 0 || Raylib.GetRenderWidth() != w || Raylib.GetRenderHeight() != h) return false;
        frame++;
        CollectItems();
        var signature = new HashCode();
        signature.Add(w);
        signature.Add(h);
        var still = 0;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Live) continue;
            signature.Add(items[i].Hash);
            still++;
        }
        if (still == 0)
        {
            DrawItems(live: true);
            return true;
        }
        var sig = signature.ToHashCode();
        // The signature holds the window's size, so a resize paints the layer again.
        if (!layerValid || sig != layerSignature) PaintLayer(w, h, sig);
        CopyLayer();
        DrawItems(live: true);
        if (frame % 600 == 0) ForgetUnseen();
        return true;
    }

    private void CollectItems()
    {
        items.Clear();
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Alpha <= 0.001f) continue;
            var comps = n.Object.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Graphic g || !g.Enabled || g.IsDestroyed || g is not (Image or Label) || PaintsNothing(n, g)) continue;
                var hash = PictureSignature.OfGraphic(n, g);
                states.TryGetValue(g, out var state);
                if (state.SeenAt != 0 && state.Hash == hash) state.StillFor++;
                else { state.Hash = hash; state.StillFor = 0; }
                state.SeenAt = frame;
                states[g] = state;
                var item = new DrawItem { Node = i, Graphic = g, Hash = hash, Live = state.StillFor < StillFrames };
                Bounds(n, g, ref item);
                items.Add(item);
            }
        }
        // A still graphic painted above a changing one it may overlap is drawn with the changing ones, in order.
        for (var i = 0; i < items.Count; i++)
        {
            if (!items[i].Live) continue;
            var a = items[i];
            for (var j = i + 1; j < items.Count; j++)
            {
                var b = items[j];
                if (b.Live || b.Left >= a.Right || a.Left >= b.Right || b.Top >= a.Bottom || a.Top >= b.Bottom) continue;
                b.Live = true;
                items[j] = b;
            }
        }
    }

    /// <summary>A clear image without shadow or outline (a press catcher, a hidden panel's backdrop) or an empty label.</summary>
    private static bool PaintsNothing(in UiNode n, Graphic g) => g switch
    {
        Image img => img.Color.A * n.Alpha <= 0.002f && (img.GradientBottom?.A ?? 0f) * n.Alpha <= 0.002f && img.ShadowColor.A <= 0 && img.OutlineWidth <= 0,
        Label label => label.Chars.Length == 0 || label.Color.A * n.Alpha <= 0f,
        _ => true,
    };

    /// <summary>A box sure to hold every pixel the graphic paints: its rectangle (a label: its laid-out letters) grown by shadow and outline.</summary>
    private void Bounds(in UiNode n, Graphic g, ref DrawItem item)
    {
        var r = n.Rect;
        float padX, padY;
        if (g is Image img)
        {
            r = DrawnRect(n, img);
            var shadow = img.ShadowColor.A > 0 ? img.ShadowSoftness + MathF.Max(MathF.Abs(img.ShadowOffset.X), MathF.Abs(img.ShadowOffset.Y)) : 0f;
            padX = padY = (shadow + img.OutlineWidth + 4f) * n.Scale + 3f;
            item.Left = r.X - padX;
            item.Right = r.X + r.Width + padX;
        }
        else
        {
            var label = (Label)g;
            // The letters' own box, grown by outline, shadow and a little for glyphs that reach past their advance.
            if (text.Measure(label, r, n.Scale, out var box)) r = box;
            padX = (label.OutlineWidth + MathF.Abs(label.ShadowOffset.X)) * n.Scale + 0.15f * label.FontSize * n.Scale + 3f;
            padY = (label.OutlineWidth + MathF.Abs(label.ShadowOffset.Y)) * n.Scale + 0.15f * label.FontSize * n.Scale + 3f;
            item.Left = r.X - padX;
            item.Right = r.X + r.Width + padX;
        }
        item.Top = r.Y - padY;
        item.Bottom = r.Y + r.Height + padY;
    }

    private void DrawItems(bool live)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Live != live) continue;
            DrawGraphic(nodes[item.Node], item.Graphic);
        }
    }

    private void DrawGraphic(in UiNode n, Graphic g)
    {
        ClipToPicture(clipNeeded && g is not Image { CoversWindow: true });
        if (g is Image img) DrawImage(n, img);
        else if (g is Label label) text.Draw(label, n.Rect, n.Scale, n.Alpha);
    }

    private void PaintLayer(int w, int h, int signature)
    {
        FindCovered(w, h);
        layerSignature = signature;
        layerValid = true;
        var (x, y, width, height) = StillLayerBounds.Around(CollectionsMarshal.AsSpan(covered), w, h);
        if (layer.Id != 0 && StillLayerBounds.MustRemake(layer.Texture.Width, layer.Texture.Height, width, height))
        {
            shrunk = width <= layer.Texture.Width && height <= layer.Texture.Height;
            Raylib.UnloadRenderTexture(layer);
            layer = default;
        }
        if (width == 0) { GiveBackShrunk(); return; }   // nothing of the still part lies in the window
        if (layer.Id == 0)
        {
            layer = RenderTargets.LoadColorOnly(width, height);
            Raylib.SetTextureFilter(layer.Texture, Raylib_cs.TextureFilter.Point);
        }
        layerX = x;
        layerY = y;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(layer);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DisableBackfaceCulling();
        // Graphics are laid out in window pixels: the window's own projection, with the viewport moved by the box's
        // corner (stored bottom up, its foot is the window's bottom, below the texture's). A projection of the
        // texture's own size rounds soft edges differently; this way the float steps stay the window's, and only
        // the viewport's shift moves the sums into another range, so a rare edge pixel may land one level off.
        Rlgl.Viewport(-x, y + layer.Texture.Height - h, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        clipShiftX = x;
        clipShiftY = y;
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawItems(live: false);
        ClipToPicture(false);
        clipShiftX = clipShiftY = 0;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();   // sets the window's viewport and projection back
        Rlgl.DisableBackfaceCulling();
        GiveBackShrunk();
    }

    /// <summary>
    /// After a smaller layer took the place of a larger one, the software renderer's texels (the C heap's) go back
    /// to the system; only once the renderer drew elsewhere has it let go of the old texture.
    /// </summary>
    private void GiveBackShrunk()
    {
        if (!shrunk) return;
        shrunk = false;
        Rlgl.DrawRenderBatchActive();
        NativeHeap.GiveBackFreePages();
    }

    /// <summary>
    /// The parts of the window the still graphics cover, as rectangles that never overlap (a premultiplied copy laid
    /// twice would darken): every cell of a coarse grid that a graphic's box touches, run together along each row and
    /// down the rows where the runs match.
    /// </summary>
    private void FindCovered(int w, int h)
    {
        int columns = (w + CoverCell - 1) / CoverCell, rows = (h + CoverCell - 1) / CoverCell;
        if (coveredCells.Length < columns * rows) coveredCells = new bool[columns * rows];
        var cells = coveredCells.AsSpan(0, columns * rows);
        cells.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Live) continue;
            int x0 = Math.Clamp((int)MathF.Floor(items[i].Left), 0, w) / CoverCell, x1 = (Math.Clamp((int)MathF.Ceiling(items[i].Right), 0, w) + CoverCell - 1) / CoverCell;
            int y0 = Math.Clamp((int)MathF.Floor(items[i].Top), 0, h) / CoverCell, y1 = (Math.Clamp((int)MathF.Ceiling(items[i].Bottom), 0, h) + CoverCell - 1) / CoverCell;
            for (var y = y0; y < y1; y++) cells.Slice(y * columns + x0, Math.Max(0, x1 - x0)).Fill(true);
        }
        covered.Clear();
        // Rectangles still growing downward, in cells: (x0, x1, top row); one ends where the next row lacks its run.
        open.Clear();
        for (var y = 0; y <= rows; y++)
        {
            runs.Clear();
            if (y < rows)
            {
                var row = cells.Slice(y * columns, columns);
                for (var x = 0; x < columns;)
                {
                    if (!row[x]) { x++; continue; }
                    var start = x;
                    while (x < columns && row[x]) x++;
                    runs.Add((start, x));
                }
            }
            for (var k = open.Count - 1; k >= 0; k--)
            {
                var idx = runs.IndexOf((open[k].X0, open[k].X1));
                if (idx >= 0) { runs.RemoveAt(idx); continue; }
                AddCovered(open[k].X0, open[k].X1, open[k].Top, y, w, h);
                open.RemoveAt(k);
            }
            foreach (var (x0, x1) in runs) open.Add((x0, x1, y));
        }
    }

    private void AddCovered(int x0, int x1, int top, int bottom, int w, int h)
    {
        int left = x0 * CoverCell, right = Math.Min(w, x1 * CoverCell), y0 = top * CoverCell, y1 = Math.Min(h, bottom * CoverCell);
        if (right > left && y1 > y0) covered.Add((left, y0, right - left, y1 - y0));
    }

    private void CopyLayer()
    {
        if (covered.Count == 0 || layer.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // The layer is stored bottom up: window row y is its row (height - 1) - (y - layerY).
        var th = layer.Texture.Height;
        foreach (var (x, y, width, height) in covered)
            Raylib.DrawTexturePro(layer.Texture, new Rectangle(x - layerX, th - (y - layerY) - height, width, -height), new Rectangle(x, y, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Drops what is kept about graphics no longer drawn (destroyed, or hidden for a while).</summary>
    private void ForgetUnseen()
    {
        gone.Clear();
        foreach (var (g, state) in states) if (frame - state.SeenAt > 600) gone.Add(g);
        foreach (var g in gone) states.Remove(g);
    }

    private void DisposeLayer()
    {
        if (layer.Id != 0) Raylib.UnloadRenderTexture(layer);
        layer = default;
        layerValid = false;
    }
}
