using System.Numerics;
using Raylib_cs;

namespace OrbitWard.Engine.Raylib;

/// <summary>
/// Smooth 2D shapes through rlgl: convex polygons filled as a fan with a vertical gradient and a soft outer edge
/// (one pixel of anti-aliasing, or a wide feather for shadows). Edges can be marked hard, where a fill cuts a shape,
/// so pieces meet without seams. Polygons can be clipped by half-planes (linear fills) and wedges (radial fills).
/// </summary>
internal sealed class Painter
{
    private const int Max = 512;
    private readonly Vector2[] pts = new Vector2[Max];
    private readonly bool[] soft = new bool[Max];     // edge from i to i+1 is feathered
    private readonly Vector2[] tmpPts = new Vector2[Max];
    private readonly bool[] tmpSoft = new bool[Max];
    private readonly Vector2[] normals = new Vector2[Max];
    private int count;
    private readonly Vector2[] savedPts = new Vector2[Max];
    private readonly bool[] savedSoft = new bool[Max];
    private int savedCount;

    // Fill colours: top and bottom of a vertical gradient between yTop and yBottom.
    private Vector4 top, bottom;
    private float yTop, yBottom = 1;

    public int Count => count;

    public void SetColor(Raylib_cs.Color c) => SetGradient(c, c, 0, 1);

    public void SetGradient(Raylib_cs.Color topColor, Raylib_cs.Color bottomColor, float yTopPx, float yBottomPx)
    {
        top = new Vector4(topColor.R, topColor.G, topColor.B, topColor.A);
        bottom = new Vector4(bottomColor.R, bottomColor.G, bottomColor.B, bottomColor.A);
        yTop = yTopPx;
        yBottom = MathF.Abs(yBottomPx - yTopPx) < 1e-3f ? yTopPx + 1 : yBottomPx;
    }

    // ---- building ----

    public void Begin() => count = 0;

    public void Add(Vector2 p, bool softEdge = true)
    {
        if (count >= Max) return;
        pts[count] = p;
        soft[count] = softEdge;
        count++;
    }

    /// <summary>Rounded rectangle, clockwise on screen; <paramref name="grow"/> moves every edge outward.</summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, float grow = 0, int segments = -1)
    {
        Begin();
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(w, h) / 2));
        var segs = segments > 0 ? segments : CornerSegments(radius);
        var r = MathF.Max(0, radius + grow);
        float x0 = x + radius, x1 = x + w - radius, y0 = y + radius, y1 = y + h - radius;
        Corner(x1, y0, r, -90, segs);   // top-right
        Corner(x1, y1, r, 0, segs);     // bottom-right
        Corner(x0, y1, r, 90, segs);    // bottom-left
        Corner(x0, y0, r, 180, segs);   // top-left
        if (r <= 0 && grow < 0) Inset(-grow);
    }

    public static int CornerSegments(float radius) => Math.Clamp((int)(radius / 2.5f) + 2, 2, 18);

    private void Corner(float cx, float cy, float r, float startDeg, int segs)
    {
        for (var i = 0; i <= segs; i++)
        {
            var a = (startDeg + 90f * i / segs) * MathF.PI / 180f;
            Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }
    }

    private void Inset(float d)
    {
        // Only for square corners shrunk inward: move every point toward the centre.
        var c = Centroid();
        for (var i = 0; i < count; i++)
        {
            var v = c - pts[i];
            var len = v.Length();
            if (len > d) pts[i] += v / len * d;
        }
    }

    public static int EllipseSegments(float rx, float ry) => Math.Clamp((int)(MathF.Max(rx, ry) * 0.7f) + 16, 20, 120);

    public void Ellipse(float cx, float cy, float rx, float ry, float grow = 0, int segments = -1)
    {
        Begin();
        var n = segments > 0 ? segments : EllipseSegments(rx, ry);
        rx = MathF.Max(0, rx + grow);
        ry = MathF.Max(0, ry + grow);
        for (var i = 0; i < n; i++)
        {
            var a = MathF.PI * 2 * i / n - MathF.PI / 2;
            Add(new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry));
        }
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, bool ab = true, bool bc = true, bool cd = true, bool da = true)
    {
        Begin();
        Add(a, ab); Add(b, bc); Add(c, cd); Add(d, da);
    }

    public void Save()
    {
        Array.Copy(pts, savedPts, count);
        Array.Copy(soft, savedSoft, count);
        savedCount = count;
    }

    public void Restore()
    {
        Array.Copy(savedPts, pts, savedCount);
        Array.Copy(savedSoft, soft, savedCount);
        count = savedCount;
    }

    // ---- clipping ----

    /// <summary>Keeps the part where dot(p - point, normal) &lt;= 0; the cut edge is hard.</summary>
    public void ClipHalfPlane(Vector2 point, Vector2 normal)
    {
        if (count < 3) return;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % count];
            var da = Vector2.Dot(a - point, normal);
            var db = Vector2.Dot(b - point, normal);
            var inA = da <= 0;
            var inB = db <= 0;
            if (inA)
            {
                if (n < Max) { tmpPts[n] = a; tmpSoft[n] = soft[i]; n++; }
                if (!inB && n < Max)
                {
                    tmpPts[n] = Vector2.Lerp(a, b, da / (da - db));
                    tmpSoft[n] = false;   // the cut runs from here
                    n++;
                }
            }
            else if (inB && n < Max)
            {
                tmpPts[n] = Vector2.Lerp(a, b, da / (da - db));
                tmpSoft[n] = soft[i];
                n++;
            }
        }
        Array.Copy(tmpPts, pts, n);
        Array.Copy(tmpSoft, soft, n);
        count = n;
    }

    // ---- drawing ----

    private Vector2 Centroid()
    {
        var c = Vector2.Zero;
        for (var i = 0; i < count; i++) c += pts[i];
        return count > 0 ? c / count : c;
    }

    /// <summary>Opens a triangle batch of room for <paramref name="vertices"/> and fills the polygon as a fan from its centroid.</summary>
    private void BeginFan(int vertices, float alphaScale)
    {
        Orient();
        var c = Centroid();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            Vertex(c, alphaScale);
            Vertex(pts[(i + 1) % count], alphaScale);
            Vertex(pts[i], alphaScale);
        }
    }

    /// <summary>Fills the polygon and feathers its soft edges outward by <paramref name="feather"/> pixels.</summary>
    public void Fill(float feather = 1f, float alphaScale = 1f)
    {
        if (count < 3) return;
        BeginFan(count * 9 + 8, alphaScale);
        if (feather > 0) Feather(feather, alphaScale, 0f);
        Rlgl.End();
    }

    /// <summary>A soft shadow: the polygon, then a wide feather with a quick fall and a long tail.</summary>
    public void FillSoft(float width, float alphaScale)
    {
        if (count < 3) return;
        BeginFan(count * 15 + 8, alphaScale);
        ComputeNormals();
        // Inner band to 40 % of the width down to a third of the opacity, then out to nothing.
        Band(0, width * 0.4f, alphaScale, alphaScale * 0.33f);
        Band(width * 0.4f, width, alphaScale * 0.33f, 0);
        Rlgl.End();
    }

    /// <summary>A band between this polygon and the same polygon moved inward by <paramref name="width"/>, both edges smoothed.</summary>
    public void Stroke(float width, float alphaScale = 1f)
    {
        if (count < 3 || width <= 0) return;
        Orient();
        ComputeNormals();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.CheckRenderBatchLimit(count * 18 + 8);
        Rlgl.Begin((int)DrawMode.Triangles);
        Band(-width, 0, alphaScale, alphaScale);
        Band(0, 1f, alphaScale, 0);
        Band(-width - 1f, -width, 0, alphaScale);
        Rlgl.End();
    }

    private void Feather(float width, float alphaScale, float start)
    {
        ComputeNormals();
        Band(start, start + width, alphaScale, 0);
    }

    /// <summary>Quads along the soft edges between offsets d0 and d1 (outward along the normals), alphas a0 to a1.</summary>
    private void Band(float d0, float d1, float a0, float a1)
    {
        for (var i = 0; i < count; i++)
        {
            if (!soft[i]) continue;
            var j = (i + 1) % count;
            var p0 = pts[i] + normals[i] * d0;
            var p1 = pts[j] + normals[j] * d0;
            var q0 = pts[i] + normals[i] * d1;
            var q1 = pts[j] + normals[j] * d1;
            Vertex(p0, a0); Vertex(p1, a0); Vertex(q1, a1);
            Vertex(p0, a0); Vertex(q1, a1); Vertex(q0, a1);
        }
    }

    /// <summary>Makes the polygon clockwise on screen (y down), so normals point outward.</summary>
    private void Orient()
    {
        var area = 0f;
        for (var i = 0; i < count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % count];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area >= 0) return;
        // Reversed, edge k runs from old point n-1-k to n-2-k: old edge n-2-k backwards, with its softness.
        var n = count;
        for (var k = 0; k < n; k++) tmpSoft[k] = soft[((n - 2 - k) % n + n) % n];
        Array.Reverse(pts, 0, n);
        Array.Copy(tmpSoft, soft, n);
    }

    private void ComputeNormals()
    {
        for (var i = 0; i < count; i++)
        {
            var prev = (i + count - 1) % count;
            var nIn = soft[prev] ? EdgeNormal(prev) : Vector2.Zero;
            var nOut = soft[i] ? EdgeNormal(i) : Vector2.Zero;
            Vector2 n;
            if (nIn == Vector2.Zero) n = nOut;
            else if (nOut == Vector2.Zero) n = nIn;
            else
            {
                var sum = nIn + nOut;
                var len = sum.Length();
                if (len < 1e-4f) n = nOut;
                else
                {
                    var dir = sum / len;
                    // Miter length, capped so sharp points do not spike.
                    var cos = MathF.Max(Vector2.Dot(dir, nOut), 0.5f);
                    n = dir / cos;
                }
            }
            normals[i] = n;
        }
    }

    private Vector2 EdgeNormal(int i)
    {
        // Skip repeated points (zero-radius corners) to find a real direction.
        var a = pts[i];
        for (var step = 1; step < count; step++)
        {
            var b = pts[(i + step) % count];
            var e = b - a;
            var len = e.Length();
            if (len > 1e-4f) return new Vector2(-e.Y, e.X) / len * -1f;
        }
        return Vector2.Zero;
    }

    private void Vertex(Vector2 p, float alphaScale)
    {
        var k = Math.Clamp((p.Y - yTop) / (yBottom - yTop), 0f, 1f);
        var c = Vector4.Lerp(top, bottom, k);
        Rlgl.Color4ub((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)Math.Clamp(c.W * alphaScale, 0f, 255f));
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
