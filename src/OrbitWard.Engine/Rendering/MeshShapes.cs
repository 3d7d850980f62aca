/*
 * Builds the engine's ready-made shapes as vertex and index lists. Most factories feed a
 * MeshBuilder, which turns triangles to agree with their normals or an outward hint and drops
 * those of almost no area, so the corner order passed in matters little. Smooth shapes share
 * vertices between neighbouring faces, while faceted ones give each triangle its own three. Build
 * ends in the Mesh constructor, which logs a warning and leaves the mesh empty if it has more than
 * MaxVertices vertices. Combine skips the builder and has to keep the winding right itself.
 */
using System.Numerics;

namespace OrbitWard.Engine;

public sealed partial class Mesh
{
    /// <summary>
    /// A sphere of diameter 1 from rings of latitude and segments of longitude; u runs around, v from the top pole.
    /// Fine spheres carry a half-resolution <see cref="LowDetail"/> for when they are small on screen.
    /// </summary>
    public static Mesh UvSphere(int rings = 24, int segments = 48)
    {
        var mesh = UvSphereOnly(rings, segments);
        if (rings >= 16 && segments >= 16) mesh.LowDetail = UvSphereOnly(rings / 2, segments / 2);
        return mesh;
    }

    private static Mesh UvSphereOnly(int rings, int segments)
    {
        // The upper limits keep the largest sphere at 181 × 361 = 65341 vertices, just under
        // MaxVertices; raising either one would need a new check.
        rings = Math.Clamp(rings, 3, 180);
        segments = Math.Clamp(segments, 3, 360);
        var b = new MeshBuilder();
        // Both loops run one past the last cell so the seam has two columns at the same place, one
        // with u = 0 and one with u = 1. Sharing them would squeeze the whole texture backwards
        // into the last segment.
        for (var i = 0; i <= rings; i++)
            for (var j = 0; j <= segments; j++)
            {
                float u = (float)j / segments, v = (float)i / rings;
                var d = Noise.SphereDirection(u, v);
                b.Add(d * 0.5f, d, new Vector2(u, v));
            }
        var row = segments + 1;
        for (var i = 0; i < rings; i++)
            for (var j = 0; j < segments; j++)
            {
                // a and c are the same column in neighbouring rows; with 48 segments a row is 49
                // vertices, so cell (1, 2) has a = 51 and c = 100.
                int a = i * row + j, c = a + row;
                b.Quad(a, a + 1, c + 1, c);
            }
        return b.Build($"UvSphere{rings}x{segments}");
    }

    /// <summary>A sphere of diameter 1 from a subdivided icosahedron (even triangles, no pole pinch).</summary>
    public static Mesh IcoSphere(int subdivisions = 3)
    {
        // Six subdivisions give 10 × 4^6 + 2 = 40962 vertices; a seventh would give 163842, beyond
        // MaxVertices.
        var (dirs, tris) = IcoDirections(Math.Clamp(subdivisions, 0, 6));
        var b = new MeshBuilder();
        // Vertices are added in the order of dirs, so the triangle indices can be used unchanged.
        foreach (var d in dirs) b.Add(d * 0.5f, d, SphereUv(d));
        foreach (var (x, y, z) in tris) b.Triangle(x, y, z);
        return b.Build($"IcoSphere{subdivisions}");
    }

    /// <summary>
    /// A faceted rock of diameter about 1. Each variant is its own shape (round and lumpy, long, chunky shard,
    /// cratered, and mixes of these for higher numbers); roughness (0..1) sets how bumpy the surface is.
    /// </summary>
    public static Mesh Rocky(int variant, float roughness = 0.35f)
    {
        roughness = float.IsFinite(roughness) ? Math.Clamp(roughness, 0f, 1f) : 0.35f;
        // Large variants wrap around instead of throwing, even in a checked build; variant 1 gives
        // 112648.
        var seed = unchecked(variant * 7919 + 104729);
        // The second remainder brings negative variants into 0..3: −1 % 4 is −1, plus 4 is 3.
        var archetype = ((variant % 4) + 4) % 4;
        // A repeatable draw for this variant from slot k. The calls below use separate slots, so
        // reusing or renumbering one would tie two features together or reshape existing rocks.
        float H(int k) => Noise.Hash01(variant, k, 0, 811);
        // Variants of archetype 2 get 80 large facets, the others 320 smaller ones.
        var subdivisions = archetype == 2 ? 1 : 2;
        var stretch = archetype switch
        {
            1 => new Vector3(1.45f + 0.2f * H(1), 0.78f, 0.82f + 0.1f * H(2)),
            2 => new Vector3(1.1f, 0.7f + 0.2f * H(3), 1.15f),
            _ => new Vector3(1f + 0.15f * H(4), 0.9f + 0.15f * H(5), 1f),
        };
        var frequency = 1.3f + H(6) * 0.9f;
        var craters = new List<(Vector3 At, float Size)>();
        // The cast truncates, so a draw of 0.3 gives no crater and 0.7 gives one; archetype 3 has
        // four regardless.
        var craterCount = archetype == 3 ? 4 : (int)(H(7) * 2);
        for (var k = 0; k < craterCount; k++)
        {
            // The small offset avoids normalizing a zero vector when all three draws are 0.5.
            var at = Vector3.Normalize(new Vector3(H(10 + k) - 0.5f, H(20 + k) - 0.5f, H(30 + k) - 0.5f) + new Vector3(1e-3f));
            craters.Add((at, 0.35f + 0.3f * H(40 + k)));
        }
        // Applied after the stretch, so the long axis points a different way from variant to
        // variant.
        var twist = Quaternion.CreateFromYawPitchRoll(H(8) * 6.28f, H(9) * 6.28f, 0);

        var (dirs, tris) = IcoDirections(subdivisions);
        var points = new Vector3[dirs.Count];
        for (var i = 0; i < dirs.Count; i++)
        {
            var d = dirs[i];
            // Starts from a unit radius and scales the noise by roughness; at roughness 0 only
            // craters and stretch shape the rock.
            var r = 1f + roughness * 0.55f * Noise.Fbm(d * frequency, 4, 2.1f, 0.5f, seed);
            foreach (var (at, size) in craters)
            {
                // Distance from the crater's centre in units of its size. With roughness 0.35 the
                // centre sinks by 0.22 × 0.95 = 0.209 and the bowl rises to nothing at x = 1;
                // there the lip begins at 0.05 and fades out at 1.35.
                var x = Vector3.Distance(d, at) / size;
                // A bowl with a raised lip.
                if (x < 1f) r -= 0.22f * (1f - x * x) * (0.6f + roughness);
                else if (x < 1.35f) r += 0.05f * (1.35f - x) / 0.35f;
            }
            points[i] = Vector3.Transform(d * r * stretch, twist);
        }
        var maxRadius = points.Max(p => p.Length());
        // Sizes the rock by its farthest point, which ends up 0.55 from the origin: a maximum
        // radius of 1.4 gives a scale of about 0.393.
        var scale = 0.55f / maxRadius;
        var b = new MeshBuilder();
        foreach (var (x, y, z) in tris)
        {
            Vector3 a = points[x] * scale, bb = points[y] * scale, c = points[z] * scale;
            // The sum of the corners points from the origin through the facet and serves as the
            // outward hint. Texture coordinates come from the undeformed directions, so bumps and
            // stretch do not shift them.
            b.FlatTriangle(a, bb, c, a + bb + c, SphereUv(dirs[x]), SphereUv(dirs[y]), SphereUv(dirs[z]));
        }
        return b.Build($"Rocky{variant}");
    }

    /// <summary>A cube of side 1 with a flat normal and a full texture on each face.</summary>
    public static Mesh Box()
    {
        var b = new MeshBuilder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // u must not be parallel to the normal, or the cross product below would be zero; the
            // top and bottom faces therefore use X instead of Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            var i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            var i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            var i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Box");
    }

    /// <summary>A ring-shaped tube around the Y axis.</summary>
    public static Mesh Torus(float majorRadius = 0.4f, float minorRadius = 0.1f, int segments = 48, int sides = 16)
    {
        segments = Math.Clamp(segments, 3, 512);
        sides = Math.Clamp(sides, 3, 128);
        var b = new MeshBuilder();
        // As on the sphere, the first ring and the first side are repeated at the end so texture
        // coordinates can reach 1.
        for (var i = 0; i <= segments; i++)
        {
            var phi = MathF.Tau * i / segments;
            var radial = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            for (var j = 0; j <= sides; j++)
            {
                var theta = MathF.Tau * j / sides;
                // The normal turns from straight outward at theta 0 to straight up at a quarter
                // turn. With the default radii the tube spans 0.3 to 0.5 from the axis.
                var n = radial * MathF.Cos(theta) + Vector3.UnitY * MathF.Sin(theta);
                b.Add(radial * majorRadius + n * minorRadius, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        var row = sides + 1;
        for (var i = 0; i < segments; i++)
            for (var j = 0; j < sides; j++)
            {
                int a = i * row + j, c = a + row;
                b.Quad(a, a + 1, c + 1, c);
            }
        return b.Build("Torus");
    }

    /// <summary>A flat ring in the XZ plane, seen from both sides; u runs from the inner edge (0) to the outer (1), v around.</summary>
    public static Mesh Ring(float innerRadius = 0.6f, float outerRadius = 1f, int segments = 96)
    {
        segments = Math.Clamp(segments, 3, 1024);
        // Written as negated comparisons so NaN fails too. Both radii are replaced together,
        // because keeping one could leave the inner edge outside the outer.
        if (!(innerRadius >= 0) || !(outerRadius > innerRadius)) { innerRadius = 0.6f; outerRadius = 1f; }
        var b = new MeshBuilder();
        // Each side needs its own vertices because the normals are opposite; the builder turns the
        // lower side's triangles to match.
        foreach (var side in new[] { 1f, -1f })
        {
            var n = Vector3.UnitY * side;
            var start = b.Positions.Count;
            for (var i = 0; i <= segments; i++)
            {
                var phi = MathF.Tau * i / segments;
                var radial = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                var v = (float)i / segments;
                b.Add(radial * innerRadius, n, new Vector2(0, v));
                b.Add(radial * outerRadius, n, new Vector2(1, v));
            }
            for (var i = 0; i < segments; i++)
            {
                // Inner vertices sit at even offsets from start and outer ones at odd offsets, so
                // one segment advances by two.
                var a = start + i * 2;
                b.Quad(a, a + 1, a + 3, a + 2);
            }
        }
        return b.Build("Ring");
    }

    /// <summary>
    /// A surface turned about the Y axis from a profile of (radius, height) points listed bottom to top; ends with a
    /// radius above 0 are closed by flat caps. Faceted turns the bands and segments into flat faces (crystals).
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 32, bool faceted = false, string name = "Lathe")
    {
        segments = Math.Clamp(segments, 3, 512);
        var b = new MeshBuilder();
        if (profile.Count < 2) { AssetLog.Current.Warning($"Mesh {name}: a lathe profile needs at least two points."); return b.Build(name); }
        Vector3 Around(float r, float y, int s) => new(r * MathF.Cos(MathF.Tau * s / segments), y, r * MathF.Sin(MathF.Tau * s / segments));
        Vector3 Radial(int s) => new(MathF.Cos(MathF.Tau * s / segments), 0, MathF.Sin(MathF.Tau * s / segments));
        Vector2 EdgeNormal(int k)
        {
            var d = profile[k + 1] - profile[k];
            // Turns the edge a quarter clockwise, which points away from the axis only when the
            // profile runs bottom to top: the edge (0, 1) gives (1, 0). Repeated points have no
            // direction and fall back to straight outward.
            var n = new Vector2(d.Y, -d.X);
            return n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.UnitX;
        }
        var count = profile.Count;
        if (faceted)
        {
            for (var k = 0; k < count - 1; k++)
                for (var s = 0; s < segments; s++)
                {
                    Vector3 p00 = Around(profile[k].X, profile[k].Y, s), p01 = Around(profile[k].X, profile[k].Y, s + 1);
                    Vector3 p10 = Around(profile[k + 1].X, profile[k + 1].Y, s), p11 = Around(profile[k + 1].X, profile[k + 1].Y, s + 1);
                    var n2 = EdgeNormal(k);
                    // The height part is doubled because two radial vectors are added, which keeps
                    // the hint's slope close to the edge normal's.
                    var outward = Radial(s) * n2.X + Radial(s + 1) * n2.X + Vector3.UnitY * n2.Y * 2;
                    // v falls from 1 at the first profile point to 0 at the last; with four points
                    // the middle band runs from about 0.67 to 0.33.
                    float u0 = (float)s / segments, u1 = (float)(s + 1) / segments, v0 = 1 - (float)k / (count - 1), v1 = 1 - (float)(k + 1) / (count - 1);
                    // Where a profile end has radius 0, two corners of the band coincide and the
                    // builder drops that triangle, leaving one per segment at the tip.
                    b.FlatTriangle(p00, p10, p11, outward, new(u0, v0), new(u0, v1), new(u1, v1));
                    b.FlatTriangle(p00, p11, p01, outward, new(u0, v0), new(u1, v1), new(u1, v0));
                }
        }
        else
        {
            var start = b.Positions.Count;
            for (var k = 0; k < count; k++)
            {
                // Inner points average the normals of their two edges, so shading is smooth across
                // the bend; the end points have only one edge to use.
                var n2 = k == 0 ? EdgeNormal(0) : k == count - 1 ? EdgeNormal(count - 2) : Vector2.Normalize(EdgeNormal(k - 1) + EdgeNormal(k));
                for (var s = 0; s <= segments; s++)
                    b.Add(Around(profile[k].X, profile[k].Y, s), Radial(s) * n2.X + Vector3.UnitY * n2.Y,
                        new Vector2((float)s / segments, 1 - (float)k / (count - 1)));
            }
            var row = segments + 1;
            for (var k = 0; k < count - 1; k++)
                for (var s = 0; s < segments; s++)
                {
                    var a = start + k * row + s;
                    b.Quad(a, a + 1, a + row + 1, a + row);
                }
        }
        void Cap(Vector2 p, float side)
        {
            // An end that already closes in a point needs no cap.
            if (p.X <= 1e-6f) return;
            var n = Vector3.UnitY * side;
            var centre = b.Add(new Vector3(0, p.Y, 0), n, new Vector2(0.5f, 0.5f));
            var first = b.Positions.Count;
            for (var s = 0; s <= segments; s++)
            {
                var r = Radial(s);
                // The rim is added again with the cap's flat normal; sharing the wall's vertices
                // would blend the shading across the edge.
                b.Add(r * p.X + Vector3.UnitY * p.Y, n, new Vector2(0.5f + r.X * 0.5f, 0.5f + r.Z * 0.5f));
            }
            for (var s = 0; s < segments; s++) b.Triangle(centre, first + s, first + s + 1);
        }
        // The first point is capped facing down and the last facing up, another reason the profile
        // must run bottom to top.
        Cap(profile[0], -1);
        Cap(profile[count - 1], 1);
        return b.Build(name);
    }

    /// <summary>A closed cylinder of diameter 1 and height 1 around the Y axis.</summary>
    public static Mesh Cylinder(int segments = 32) => Lathe([new(0.5f, -0.5f), new(0.5f, 0.5f)], segments, name: "Cylinder");

    /// <summary>A double-pointed gem (a faceted bipyramid), 1 tall.</summary>
    public static Mesh Crystal(int facets = 6) =>
        Lathe([new(0, -0.5f), new(0.3f, -0.08f), new(0.3f, 0.12f), new(0, 0.5f)], Math.Clamp(facets, 3, 64), faceted: true, name: "Crystal");

    /// <summary>A faceted star in the XY plane facing ±Z, with raised centres front and back.</summary>
    public static Mesh Star(int points = 5, float outerRadius = 0.5f, float innerRadius = 0.22f, float depth = 0.16f)
    {
        points = Math.Clamp(points, 3, 64);
        var b = new MeshBuilder();
        var rim = new Vector3[points * 2];
        for (var i = 0; i < rim.Length; i++)
        {
            // Start at the top so one point looks up.
            var a = MathF.PI / 2 + MathF.PI * i / points;
            // Even corners are tips and odd ones are notches; five points give ten corners 36
            // degrees apart.
            var r = i % 2 == 0 ? outerRadius : innerRadius;
            rim[i] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
        }
        // Flips Y so the top of the star samples v = 0, and scales by the outer radius so the tips
        // stay within 0..1.
        Vector2 Uv(Vector3 p) => new(0.5f + p.X / (2 * outerRadius), 0.5f - p.Y / (2 * outerRadius));
        foreach (var side in new[] { 1f, -1f })
        {
            var tip = new Vector3(0, 0, depth * side);
            for (var i = 0; i < rim.Length; i++)
            {
                Vector3 p = rim[i], q = rim[(i + 1) % rim.Length];
                // Both halves use the same rim at z = 0, so they meet without a gap. The hint
                // mainly faces the tip's side, with a slight lean toward the rim.
                b.FlatTriangle(tip, p, q, Vector3.UnitZ * side + (p + q) * 0.1f, Uv(tip), Uv(p), Uv(q));
            }
        }
        return b.Build("Star");
    }

    /// <summary>Several meshes, each placed by its matrix (System.Numerics convention), merged into one.</summary>
    public static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 Transform)[] parts)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var (mesh, m) in parts)
        {
            // Each part's indices start at 0, so they are shifted by the number of vertices
            // already merged. The result has no LowDetail, even if the parts do.
            var offset = positions.Count;
            Matrix4x4.Invert(m, out var inv);
            // Normals need the inverse transpose to stay perpendicular under uneven scale:
            // stretching X by 2 turns (1, 1, 0) toward (0.5, 1, 0), not (2, 1, 0).
            var normalMatrix = Matrix4x4.Transpose(inv);
            // A mirroring matrix turns faces inside out; swap corners to keep them facing out.
            var mirrored = m.GetDeterminant() < 0;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                positions.Add(Vector3.Transform(mesh.Positions[i], m));
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                // The comparison is false for a tiny or NaN normal, which is then replaced by
                // straight up.
                normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                uvs.Add(mesh.Uvs[i]);
            }
            for (var t = 0; t < mesh.Indices.Length; t += 3)
            {
                indices.Add(offset + mesh.Indices[t]);
                indices.Add(offset + mesh.Indices[t + (mirrored ? 2 : 1)]);
                indices.Add(offset + mesh.Indices[t + (mirrored ? 1 : 2)]);
            }
        }
        return new Mesh(positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), name);
    }

    /// <summary>
    /// Maps a unit direction to longitude and latitude: u is the angle around Y, v runs from 0 at
    /// the top to 1 at the bottom. For (0, 0, −1) the angle gives −0.25, moved to 0.75, and v is
    /// 0.5. The clamp keeps a Y rounded past 1 from making Acos return NaN.
    /// </summary>
    private static Vector2 SphereUv(Vector3 d)
    {
        var u = MathF.Atan2(d.Z, d.X) / MathF.Tau;
        if (u < 0) u += 1;
        return new Vector2(u, MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI);
    }

    /// <summary>Unit directions and triangles of an icosahedron subdivided n times.</summary>
    private static (List<Vector3> Dirs, List<(int, int, int)> Tris) IcoDirections(int subdivisions)
    {
        // The golden ratio makes all edges of the twelve-corner solid equally long.
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var dirs = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < dirs.Count; i++) dirs[i] = Vector3.Normalize(dirs[i]);
        var tris = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (var s = 0; s < subdivisions; s++)
        {
            // Lets the two triangles on an edge share one midpoint; without it vertices would be
            // duplicated. Each pass splits the edges anew, so older entries are of no use.
            var cache = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                // The smaller index goes first, so edges (3, 7) and (7, 3) find the same entry.
                var key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (cache.TryGetValue(key, out var m)) return m;
                // The midpoint lies inside the sphere and is pushed out to unit length. dirs only
                // grows, so earlier indices stay valid.
                dirs.Add(Vector3.Normalize(dirs[a] + dirs[b]));
                cache[key] = dirs.Count - 1;
                return dirs.Count - 1;
            }
            var next = new List<(int, int, int)>(tris.Count * 4);
            foreach (var (a, b, c) in tris)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, in the parent's winding. Counts go
                // from 12 directions and 20 triangles to 42 and 80, then 162 and 320.
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            tris = next;
        }
        return (dirs, tris);
    }
}
