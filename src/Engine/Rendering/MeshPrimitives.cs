/*
 * Builds the vertex, normal, texture coordinate and index lists of basic solids and turns them
 * into Mesh objects. Boxes and planes write their lists directly, while spheres, capsules and
 * cylinder sides describe a profile as rows from top to bottom, which Revolve sweeps around the Y
 * axis. The paths end in Build, which fills the mesh in the order its checks need. Create picks a
 * shape of fixed size and, for round ones, runs the builder once per entry of DetailSegments so
 * the renderer can switch to a coarser cut. Triangle winding decides which side is the front, so
 * index order matters throughout.
 */
using System.Numerics;

namespace Volkari.Engine.Rendering;

/// <summary>
/// MeshPrimitives.Create needs an arm for each value; one without an arm throws
/// ArgumentOutOfRangeException.
/// </summary>
public enum PrimitiveType
{
    /// <summary>1 x 1 x 1 box.</summary>
    Cube,

    /// <summary>Sphere of diameter 1.</summary>
    Sphere,

    /// <summary>Cylinder along Y, diameter 1, height 2.</summary>
    Cylinder,

    /// <summary>Capsule along Y, diameter 1, height 2 (caps included).</summary>
    Capsule,

    /// <summary>10 x 10 square in the XZ plane, facing +Y.</summary>
    Plane,
}

/// <summary>Builders for the basic shapes, centred on the origin, fronts facing outwards.</summary>
public static class MeshPrimitives
{
    /// <summary>Edges round the circle of the round primitives' cuts, finest (the default builders') first.</summary>
    public static readonly int[] DetailSegments = [18, 12, 8, 6];

    /// <summary>The shape of <paramref name="type"/>; the round ones carry their coarser cuts in <see cref="Mesh.Detail"/>.</summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Box(Vector3.One),
        PrimitiveType.Sphere => WithDetail(s => Sphere(0.5f, SphereRings(s), s)),
        PrimitiveType.Cylinder => WithDetail(s => Cylinder(0.5f, 2f, s)),
        PrimitiveType.Capsule => WithDetail(s => Capsule(0.5f, 2f, s, CapRings(s))),
        PrimitiveType.Plane => Plane(10f, 10f),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive."),
    };

    // rings follow the edges so the facets stay about square: 18 -> 12, 12 -> 8, 8 -> 6, 6 -> 4; caps a third of that
    private static int SphereRings(int segments) => Math.Max(4, (segments * 2) / 3);

    /// <summary>
    /// Integer division gives 18 -&gt; 6, 12 -&gt; 4, 8 -&gt; 2 and 6 -&gt; 2. The floor of 2 is
    /// the least RequireCounts accepts.
    /// </summary>
    private static int CapRings(int segments) => Math.Max(2, segments / 3);

    /// <summary>
    /// Builds one mesh per edge count and hangs the whole set on the finest. DetailSegments must
    /// stay strictly decreasing with at least 3 edges each, or the MeshDetail constructor throws.
    /// </summary>
    private static Mesh WithDetail(Func<int, Mesh> build)
    {
        var levels = new (Mesh, int)[DetailSegments.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = (build(DetailSegments[i]), DetailSegments[i]);
        }

        var finest = levels[0].Item1;
        // The 0.5 must equal the radius that Create passes to the builders, because the choice of
        // cut depends on the radius on screen. At 10 pixels CircleSegments asks for 10 edges, so
        // Select returns the 12-edge cut. The finest mesh is also level 0 of its own detail; the
        // coarser ones carry no Detail.
        finest.Detail = new MeshDetail(0.5f, levels);
        return finest;
    }

    /// <summary>A box with one flat face per side (24 vertices, so edges stay hard).</summary>
    public static Mesh Box(Vector3 size)
    {
        RequirePositive(size.X, nameof(size));
        RequirePositive(size.Y, nameof(size));
        RequirePositive(size.Z, nameof(size));
        // Half sizes, from the centre to each side: a size of (2, 4, 6) gives (1, 2, 3).
        var h = size * 0.5f;
        var v = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var t = new List<int>(36);
        // per face: outward normal and two in-face axes with cross(u, w) = normal
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        // Negative sides swap the two axes: cross(Z, Y) is -X where cross(Y, Z) is +X. Keeping the
        // order of the positive side would turn the face inwards.
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return Build("Box", v, n, uv, t);

        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // Taken before the corners are added, so the indices point at this face's own four
            // vertices: 0 for the first face, 4 for the second.
            int b = v.Count;
            // The products are per component, so each unit axis picks out its own half size. For
            // +X and half sizes (1, 2, 3), c is (1, 0, 0), hu is (0, 2, 0) and hw is (0, 0, 3).
            var c = normal * h;
            var hu = u * h;
            var hw = w * h;
            v.Add(c - hu - hw);
            v.Add(c + hu - hw);
            v.Add(c + hu + hw);
            v.Add(c - hu + hw);
            for (int i = 0; i < 4; i++)
            {
                n.Add(normal);
            }

            uv.Add(new Vector2(0, 0));
            uv.Add(new Vector2(1, 0));
            uv.Add(new Vector2(1, 1));
            uv.Add(new Vector2(0, 1));
            // The corners run round the face from u towards w, so both triangles have cross(u, w),
            // the outward normal, as their front.
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into <paramref name="resolution"/> squared cells.</summary>
    public static Mesh Plane(float width, float depth, int resolution = 1)
    {
        RequirePositive(width, nameof(width));
        RequirePositive(depth, nameof(depth));
        if (resolution < 1 || resolution > 250)
        {
            throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "Plane resolution must be 1..250.");
        }

        // Cells share their corners, so a line of cells needs one more vertex than it has cells.
        // The largest resolution, 250, gives 251 x 251 = 63001 vertices.
        int row = resolution + 1;
        var v = new List<Vector3>(row * row);
        var n = new List<Vector3>(row * row);
        var uv = new List<Vector2>(row * row);
        var t = new List<int>(resolution * resolution * 6);
        for (int j = 0; j <= resolution; j++)
        {
            for (int i = 0; i <= resolution; i++)
            {
                float u = (float)i / resolution, w = (float)j / resolution;
                // Subtracting 0.5 centres the sheet: a width of 10 runs from x = -5 to 5.
                v.Add(new Vector3((u - 0.5f) * width, 0, (w - 0.5f) * depth));
                n.Add(Vector3.UnitY);
                uv.Add(new Vector2(u, w));
            }
        }

        for (int j = 0; j < resolution; j++)
        {
            for (int i = 0; i < resolution; i++)
            {
                int a = (j * row) + i, b = a + 1, c = a + row + 1, d = a + row;
                // X to the right and Z forward give cross(Z, X) = +Y, so d or c must come before b
                // to face up. With resolution 1 the triangles are 0, 3, 1 and 0, 2, 3.
                t.AddRange([a, c, b, a, d, c]);
            }
        }

        return Build("Plane", v, n, uv, t);
    }

    /// <summary>A UV sphere with smooth normals.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int segments = 18)
    {
        RequirePositive(radius, nameof(radius));
        RequireCounts(rings, segments);
        var rows = new List<(float Y, float Radius, float NormalY, float NormalR)>(rings + 1);
        for (int i = 0; i <= rings; i++)
        {
            // Theta runs from 0 at the top pole to pi at the bottom, which gives the top-first
            // order Revolve expects. The sine and cosine already form a unit normal; the radius
            // only scales the position.
            float theta = MathF.PI * i / rings;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            rows.Add((radius * c, radius * s, c, s));
        }

        return Revolve("Sphere", rows, segments);
    }

    /// <summary>A capped cylinder along Y; flat caps, smooth sides.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 18)
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(height, nameof(height));
        // A cylinder has no ring count of its own; the 2 merely satisfies the ring check so that
        // segments gets tested.
        RequireCounts(2, segments);
        float h = height * 0.5f;
        // Both rows have a purely radial normal, which shades the side as round but leaves it no
        // cap. The caps need vertices of their own, since a rim vertex can hold only one normal.
        var rows = new List<(float, float, float, float)> { (h, radius, 0, 1), (-h, radius, 0, 1) };
        var mesh = Revolve("Cylinder", rows, segments);

        // caps with their own flat normals
        var v = new List<Vector3>(mesh.VertexSpan.ToArray());
        var n = new List<Vector3>(mesh.NormalSpan.ToArray());
        var uv = new List<Vector2>(mesh.UvSpan.ToArray());
        var t = new List<int>(mesh.TriangleSpan.ToArray());
        Cap(h, Vector3.UnitY, top: true);
        Cap(-h, -Vector3.UnitY, top: false);
        return Build("Cylinder", v, n, uv, t);

        void Cap(float y, Vector3 normal, bool top)
        {
            // Cap vertices follow those already in the list, so indices count from here: the
            // centre first, then the rim from centre + 1.
            int centre = v.Count;
            v.Add(new Vector3(0, y, 0));
            n.Add(normal);
            uv.Add(new Vector2(0.5f, 0.5f));
            // The last rim vertex repeats the first position, so b = a + 1 below needs no
            // wrap-around.
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                float x = MathF.Cos(phi), z = MathF.Sin(phi);
                v.Add(new Vector3(radius * x, y, radius * z));
                n.Add(normal);
                uv.Add(new Vector2(0.5f + (0.5f * x), 0.5f + (0.5f * z)));
            }

            for (int j = 0; j < segments; j++)
            {
                int a = centre + 1 + j, b = a + 1;
                if (top)
                {
                    // Growing angles turn from +X towards +Z, and cross(X, Z) is -Y. The order
                    // centre, a, b therefore faces down, and the top cap has to reverse it.
                    t.AddRange([centre, b, a]);
                }
                else
                {
                    t.AddRange([centre, a, b]);
                }
            }
        }
    }

    /// <summary>A capsule along Y whose total height includes both caps (at least the diameter).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 18, int capRings = 6)
    {
        RequirePositive(radius, nameof(radius));
        RequireCounts(capRings, segments);
        // Half the length of the straight wall: radius 0.5 and height 2 give 0.5. A height below
        // the diameter, even zero or negative, clamps to 0 and yields a sphere.
        float half = MathF.Max(0f, (height * 0.5f) - radius);
        var rows = new List<(float, float, float, float)>((capRings + 1) * 2);
        for (int i = 0; i <= capRings; i++)
        {
            float theta = MathF.PI * 0.5f * i / capRings;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            rows.Add((half + (radius * c), radius * s, c, s));
        }

        // The equator appears twice, as the last row above and the first row here, at +half and
        // -half. The band between these two rows is the straight wall.
        for (int i = 0; i <= capRings; i++)
        {
            float theta = (MathF.PI * 0.5f) + (MathF.PI * 0.5f * i / capRings);
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            rows.Add((-half + (radius * c), radius * s, c, s));
        }

        return Revolve("Capsule", rows, segments);
    }

    /// <summary>Turns rows (y, radius, normal y, normal radial part), top first, around the Y axis.</summary>
    private static Mesh Revolve(string name, List<(float Y, float Radius, float NormalY, float NormalR)> rows, int segments)
    {
        // The first column is repeated at the full turn, so the texture can end at u = 1 there
        // while it starts at u = 0. Sharing one vertex would squeeze the texture backwards across
        // the last segment.
        int cols = segments + 1;
        var v = new List<Vector3>(rows.Count * cols);
        var n = new List<Vector3>(rows.Count * cols);
        var uv = new List<Vector2>(rows.Count * cols);
        var t = new List<int>(rows.Count * segments * 6);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                float x = MathF.Cos(phi), z = MathF.Sin(phi);
                v.Add(new Vector3(r.Radius * x, r.Y, r.Radius * z));
                n.Add(Vector3.Normalize(new Vector3(r.NormalR * x, r.NormalY, r.NormalR * z)));
                // V falls from 1 to 0 by row number, not by height, and needs at least two rows.
                // In the default capsule's 14 rows the wall is one band of 13, so it gets 1/13 of
                // the texture.
                uv.Add(new Vector2((float)j / segments, 1f - ((float)i / (rows.Count - 1))));
            }
        }

        for (int i = 0; i + 1 < rows.Count; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                // a, b along the row (angle grows), d below a, c below b
                int a = (i * cols) + j, b = a + 1, d = a + cols, c = d + 1;
                // At a pole the whole row lies on one point, so a and b coincide and this triangle
                // would have no area. The small threshold absorbs the rounding of the sine at pi.
                if (rows[i].Radius > 1e-6f)
                {
                    t.AddRange([a, b, d]);
                }

                // Likewise c and d coincide when the lower row is a pole, so a band touching a
                // pole has one triangle per segment.
                if (rows[i + 1].Radius > 1e-6f)
                {
                    t.AddRange([b, c, d]);
                }
            }
        }

        return Build(name, v, n, uv, t);
    }

    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var mesh = new Mesh(name);
        // Positions go first, because the mesh checks the other channels' lengths and the triangle
        // indices against its vertex count. The spans look straight into the lists, and the
        // setters copy them, so the mesh keeps no tie to the lists.
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(v));
        mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(n));
        mesh.SetUv(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uv));
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(t));
        return mesh;
    }

    private static void RequirePositive(float value, string name)
    {
        // Written as a negated comparison so that NaN, which compares false with everything, is
        // rejected too; IsFinite then catches infinity.
        if (!(value > 0) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Sizes must be positive and finite.");
        }
    }

    private static void RequireCounts(int rings, int segments)
    {
        if (rings < 2 || rings > 128 || segments < 3 || segments > 128)
        {
            throw new ArgumentOutOfRangeException(nameof(segments), $"Rings must be 2..128 and segments 3..128, got {rings} and {segments}.");
        }
    }
}
