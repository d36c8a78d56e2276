using System.Numerics;
using Raylib_cs;

namespace Strangers.Desktop.Rendering;

/// <summary>How finely a round shape is cut into triangles, from the finest to the coarsest.</summary>
internal enum Detail { Fine, Coarse, Small, Tiny }

/// <summary>
/// The unit shapes every drawn thing shares, built once on the GPU: a box of 1 × 1 × 1, a sphere
/// of diameter 1, a cylinder and a capsule of diameter 1 and height 2 along y (all centred on the
/// origin), and a flat disc of radius 1 for blob shadows (its texture coordinate u runs from 0 at
/// the centre to 1 at the rim). The round shapes come in four <see cref="Detail"/>s: software GL
/// pays for every triangle, and a shape a few pixels across looks the same with far fewer.
/// <see cref="DetailFor"/> picks one by how wide a shape looks on screen, so that its outline
/// strays from a true circle by about a pixel at most.
/// </summary>
internal sealed class UnitMeshes : IDisposable
{
    /// <summary>Sides round a shape's axis, and latitude rings of a sphere, at each detail.</summary>
    private static readonly (int Segments, int Rings, int DiscSegments)[] Cuts = [(16, 10, 24), (8, 4, 12), (6, 4, 8), (4, 2, 6)];

    /// <summary>The finest detail is kept for shapes at least this wide on screen (pixels), the next two down to these.</summary>
    public const float FineFromPixels = 28f, CoarseFromPixels = 12f, SmallFromPixels = 5f;

    private readonly Mesh[] spheres = new Mesh[Cuts.Length], cylinders = new Mesh[Cuts.Length], capsules = new Mesh[Cuts.Length], discs = new Mesh[Cuts.Length];

    public Mesh Box { get; }

    public UnitMeshes() : this(Prepare()) { }

    /// <summary>Uploads the shapes <see cref="Prepare"/> made (on the thread that owns the window).</summary>
    public UnitMeshes(Prepared shapes)
    {
        Box = Upload(shapes.Box);
        for (int i = 0; i < Cuts.Length; i++)
        {
            spheres[i] = Upload(shapes.Spheres[i]);
            cylinders[i] = Upload(shapes.Cylinders[i]);
            capsules[i] = Upload(shapes.Capsules[i]);
            discs[i] = Upload(shapes.Discs[i]);
        }
    }

    /// <summary>Every unit shape's corners at every detail, ready to upload.</summary>
    internal sealed record Prepared(Corners Box, Corners[] Spheres, Corners[] Cylinders, Corners[] Capsules, Corners[] Discs);

    /// <summary>Builds every unit shape's corners; it needs no window, so it may run on any thread while the window opens.</summary>
    public static Prepared Prepare()
    {
        Corners[] At(Func<Detail, MeshBuilder> build) => [.. Enumerable.Range(0, Cuts.Length).Select(i => Index(build((Detail)i)))];
        return new Prepared(Index(MeshBuilder.Box()), At(d => Build(Shape.Sphere, d)), At(d => Build(Shape.Cylinder, d)),
            At(d => Build(Shape.Capsule, d)), At(d => MeshBuilder.Disc(Cuts[(int)d].DiscSegments)));
    }

    /// <summary>The triangles of a unit shape at a detail.</summary>
    public static MeshBuilder Build(Shape shape, Detail detail)
    {
        var (segments, rings, _) = Cuts[(int)detail];
        return shape switch
        {
            Shape.Sphere => MeshBuilder.Capsule(0f, segments, rings),
            Shape.Cylinder => MeshBuilder.Cylinder(segments),
            Shape.Capsule => MeshBuilder.Capsule(0.5f, segments, rings),
            _ => MeshBuilder.Box(),
        };
    }

    /// <summary>The detail for a round shape that looks <paramref name="pixels"/> wide across its axis.</summary>
    public static Detail DetailFor(float pixels) =>
        pixels >= FineFromPixels ? Detail.Fine : pixels >= CoarseFromPixels ? Detail.Coarse : pixels >= SmallFromPixels ? Detail.Small : Detail.Tiny;

    public Mesh Of(Shape shape, Detail detail = Detail.Fine) => shape switch
    {
        Shape.Sphere => spheres[(int)detail],
        Shape.Cylinder => cylinders[(int)detail],
        Shape.Capsule => capsules[(int)detail],
        _ => Box,
    };

    /// <summary>The shadow disc at <paramref name="detail"/>.</summary>
    public Mesh DiscOf(Detail detail) => discs[(int)detail];

    /// <summary>A mesh's distinct corners (position, normal and texture coordinate) and its triangles as indices into them.</summary>
    internal sealed record Corners(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, ushort[] Indices);

    /// <summary>
    /// The builder's triangles as an indexed mesh: each distinct corner is stored once, so the vertex
    /// shader runs once per corner instead of once per triangle that touches it.
    /// </summary>
    public static Corners Index(MeshBuilder b)
    {
        var corners = new Dictionary<(Vector3, Vector3, Vector2), ushort>();
        var unique = new List<int>();
        var order = new ushort[b.Positions.Count];
        for (int i = 0; i < order.Length; i++)
        {
            var key = (b.Positions[i], b.Normals[i], b.Uvs[i]);
            if (!corners.TryGetValue(key, out ushort at))
            {
                at = checked((ushort)unique.Count);
                corners.Add(key, at);
                unique.Add(i);
            }
            order[i] = at;
        }
        return new Corners([.. unique.Select(i => b.Positions[i])], [.. unique.Select(i => b.Normals[i])], [.. unique.Select(i => b.Uvs[i])], order);
    }

    /// <summary>Uploads the builder's triangles as an indexed mesh (see <see cref="Index"/>).</summary>
    public static Mesh Upload(MeshBuilder b) => Upload(Index(b));

    public static unsafe Mesh Upload(Corners c)
    {
        int n = c.Positions.Length;
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = c.Indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(c.Indices.Length * sizeof(ushort))),
        };
        c.Positions.AsSpan().CopyTo(new Span<Vector3>(mesh.Vertices, n));
        c.Normals.AsSpan().CopyTo(new Span<Vector3>(mesh.Normals, n));
        c.Uvs.AsSpan().CopyTo(new Span<Vector2>(mesh.TexCoords, n));
        c.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, c.Indices.Length));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(Box);
        foreach (var set in (Mesh[][])[spheres, cylinders, capsules, discs])
            foreach (var mesh in set) Raylib.UnloadMesh(mesh);
    }
}

/// <summary>
/// Triangle lists of the unit shapes, with smooth normals. Every triangle is wound
/// counter-clockwise seen from outside (its geometric normal is made to agree with the vertex
/// normals), which is what raylib's back-face culling expects.
/// </summary>
internal sealed class MeshBuilder
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();

    private void Triangle(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        Vector3 geometric = Vector3.Cross(b - a, c - a);
        if (geometric.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(geometric, na + nb + nc) < 0f)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
            (ub, uc) = (uc, ub);
        }
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Normals.Add(na); Normals.Add(nb); Normals.Add(nc);
        Uvs.Add(ua); Uvs.Add(ub); Uvs.Add(uc);
    }

    private void Quad(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc, Vector3 d, Vector3 nd)
    {
        Triangle(a, na, b, nb, c, nc);
        Triangle(a, na, c, nc, d, nd);
    }

    /// <summary>
    /// Adds <paramref name="part"/>'s triangles placed by <paramref name="placement"/> (normals by its
    /// inverse transpose), each corner's texture coordinate u set to <paramref name="u"/>.
    /// </summary>
    public void Append(MeshBuilder part, in Matrix4x4 placement, float u)
    {
        if (!Matrix4x4.Invert(placement, out var inverse)) return;
        var normals = Matrix4x4.Transpose(inverse);
        var uv = new Vector2(u, 0f);
        for (int i = 0; i + 2 < part.Positions.Count; i += 3)
        {
            Triangle(Vector3.Transform(part.Positions[i], placement), Vector3.Normalize(Vector3.TransformNormal(part.Normals[i], normals)),
                Vector3.Transform(part.Positions[i + 1], placement), Vector3.Normalize(Vector3.TransformNormal(part.Normals[i + 1], normals)),
                Vector3.Transform(part.Positions[i + 2], placement), Vector3.Normalize(Vector3.TransformNormal(part.Normals[i + 2], normals)),
                uv, uv, uv);
        }
    }

    public static MeshBuilder Box()
    {
        var m = new MeshBuilder();
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = Axis(axis) * sign;
                Vector3 u = Axis((axis + 1) % 3) * 0.5f, v = Axis((axis + 2) % 3) * 0.5f, c = n * 0.5f;
                m.Quad(c - u - v, n, c + u - v, n, c + u + v, n, c - u + v, n);
            }
        }
        return m;
    }

    /// <summary>A capsule of radius 0.5 whose hemispheres' centres sit at ±<paramref name="halfStraight"/>; 0 gives a sphere.</summary>
    public static MeshBuilder Capsule(float halfStraight, int segments, int rings)
    {
        var m = new MeshBuilder();
        const float r = 0.5f;
        // Latitude rows from the bottom pole to the top pole; the straight part sits between the two hemispheres.
        int half = rings / 2;
        var rows = new List<(float y, float ringRadius, float ny)>();
        for (int i = 0; i <= half; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / half;
            rows.Add((MathF.Sin(a) * r - halfStraight, MathF.Cos(a) * r, MathF.Sin(a)));
        }
        for (int i = halfStraight > 0f ? 0 : 1; i <= half; i++)
        {
            float a = MathF.PI / 2 * i / half;
            rows.Add((MathF.Sin(a) * r + halfStraight, MathF.Cos(a) * r, MathF.Sin(a)));
        }
        for (int k = 0; k + 1 < rows.Count; k++)
        {
            var (y0, r0, ny0) = rows[k];
            var (y1, r1, ny1) = rows[k + 1];
            float h0 = MathF.Sqrt(MathF.Max(0f, 1f - ny0 * ny0)), h1 = MathF.Sqrt(MathF.Max(0f, 1f - ny1 * ny1));
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                Vector3 d0 = new(MathF.Cos(a0), 0f, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0f, MathF.Sin(a1));
                Vector3 p00 = d0 * r0 + Vector3.UnitY * y0, p01 = d1 * r0 + Vector3.UnitY * y0;
                Vector3 p10 = d0 * r1 + Vector3.UnitY * y1, p11 = d1 * r1 + Vector3.UnitY * y1;
                Vector3 n00 = d0 * h0 + Vector3.UnitY * ny0, n01 = d1 * h0 + Vector3.UnitY * ny0;
                Vector3 n10 = d0 * h1 + Vector3.UnitY * ny1, n11 = d1 * h1 + Vector3.UnitY * ny1;
                m.Triangle(p00, n00, p10, n10, p11, n11);
                m.Triangle(p00, n00, p11, n11, p01, n01);
            }
        }
        return m;
    }

    public static MeshBuilder Cylinder(int segments)
    {
        var m = new MeshBuilder();
        const float r = 0.5f;
        Vector3 top = Vector3.UnitY, bottom = -Vector3.UnitY;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0f, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0f, MathF.Sin(a1));
            m.Quad(d0 * r + bottom, d0, d1 * r + bottom, d1, d1 * r + top, d1, d0 * r + top, d0);
            m.Triangle(top, top, d0 * r + top, top, d1 * r + top, top);
            m.Triangle(bottom, bottom, d1 * r + bottom, bottom, d0 * r + bottom, bottom);
        }
        return m;
    }

    /// <summary>A flat disc of radius 1 facing +y; u is 0 at the centre and 1 at the rim.</summary>
    public static MeshBuilder Disc(int segments)
    {
        var m = new MeshBuilder();
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            Vector3 p0 = new(MathF.Cos(a0), 0f, MathF.Sin(a0)), p1 = new(MathF.Cos(a1), 0f, MathF.Sin(a1));
            m.Triangle(Vector3.Zero, Vector3.UnitY, p0, Vector3.UnitY, p1, Vector3.UnitY, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f));
        }
        return m;
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
}
