/*
 * Generates triangle meshes for simple solids and flat shapes and holds the result as parallel
 * vertex arrays plus an index list per sub-mesh. Each shape method fills a private builder, adding
 * vertices first because triangles refer to them by the index they were given, and then turns it
 * into a finished mesh. Vertices are duplicated wherever two surfaces meet with different normals
 * or texture coordinates, which keeps edges sharp and texture seams intact.
 */
using System.Numerics;

namespace CoinToss.Engine.Rendering;

/// <summary>
/// Triangle geometry with one or more sub-meshes (each drawn with its own material). Built in code:
/// the shapes the game needs are generated here, centred on the origin.
/// </summary>
public sealed class Mesh
{
    /// <summary>
    /// Entry i of the three vertex arrays describes one vertex, hence the length check; index
    /// values are not checked here. The arrays are kept without copying, so a caller that edits
    /// them afterwards edits the mesh.
    /// </summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[][] subMeshes)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
        {
            throw new ArgumentException("Every vertex needs a normal and a texture coordinate.");
        }

        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        SubMeshes = subMeshes;
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }

    /// <summary>Triangle index lists, counter-clockwise seen from outside.</summary>
    public int[][] SubMeshes { get; }

    /// <summary>
    /// A disc-shaped cylinder along Y: sub-mesh 0 is the edge band, 1 the top face (+Y), 2 the bottom face (−Y).
    /// Each face maps the whole texture onto the disc, so a coin face picture shows upright.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 48)
    {
        var builder = new MeshBuilder("cylinder", 3);
        var half = height / 2f;
        // Runs to segments inclusive: the last column lies where the first does but carries u = 1
        // instead of 0, so the texture closes without running backwards across the final segment.
        // Column i yields vertex 2i on the top rim and 2i + 1 on the bottom one.
        for (var i = 0; i <= segments; i++)
        {
            var angle = i / (float)segments * MathF.Tau;
            var (sin, cos) = MathF.SinCos(angle);
            var normal = new Vector3(cos, 0f, sin);
            var u = i / (float)segments;
            builder.Vertex(new Vector3(cos * radius, half, sin * radius), normal, new Vector2(u, 0f));
            builder.Vertex(new Vector3(cos * radius, -half, sin * radius), normal, new Vector2(u, 1f));
        }

        for (var i = 0; i < segments; i++)
        {
            var a = i * 2;
            // For i = 0 the quad uses vertices 0 and 1 (this column) and 2 and 3 (the next), split
            // into 0, 2, 1 and 1, 2, 3, both counter-clockwise from outside.
            builder.Triangle(0, a, a + 2, a + 1);
            builder.Triangle(0, a + 1, a + 2, a + 3);
        }

        Cap(builder, 1, radius, half, Vector3.UnitY, segments);
        Cap(builder, 2, radius, -half, -Vector3.UnitY, segments);
        return builder.Build();
    }

    /// <summary>
    /// Builds a triangle fan around a centre vertex. The rim is added again instead of reusing the
    /// band's vertices, since those carry sideways normals and the band's texture coordinates.
    /// </summary>
    private static void Cap(MeshBuilder builder, int subMesh, float radius, float y, Vector3 normal, int segments)
    {
        var centre = builder.Vertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        var first = builder.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var angle = i / (float)segments * MathF.Tau;
            var (sin, cos) = MathF.SinCos(angle);
            // Seen from outside the face, +X points right and the picture's top points to −Z (top face) or +Z (bottom face).
            var v = normal.Y > 0 ? 0.5f + sin * 0.5f : 0.5f - sin * 0.5f;
            builder.Vertex(new Vector3(cos * radius, y, sin * radius), normal, new Vector2(0.5f + cos * 0.5f, v));
        }

        for (var i = 0; i < segments; i++)
        {
            // Growing angles turn from +X towards +Z, which looks clockwise from above and
            // counter-clockwise from below, so the top face swaps its two rim vertices.
            if (normal.Y > 0)
            {
                builder.Triangle(subMesh, centre, first + i + 1, first + i);
            }
            else
            {
                builder.Triangle(subMesh, centre, first + i, first + i + 1);
            }
        }
    }

    /// <summary>A box of full extents <paramref name="size"/>; one sub-mesh, each face mapped to the whole texture.</summary>
    public static Mesh Box(Vector3 size)
    {
        var builder = new MeshBuilder("box", 1);
        var h = size / 2f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // The up axis must not be parallel to the normal, or the cross product below would be
            // zero and the face would collapse; the ±Y faces therefore take Z.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, n);
            // Multiplying by the half extents component by component picks the one that belongs to
            // each axis. For size (2, 4, 6) and normal +X, c is (1, 0, 0), r is (0, 0, -3) and u
            // is (0, 2, 0), so the first corner is (1, -2, 3).
            var c = n * h;
            var r = right * h;
            var u = up * h;
            var start = builder.VertexCount;
            builder.Vertex(c - r - u, n, new Vector2(0f, 1f));
            builder.Vertex(c + r - u, n, new Vector2(1f, 1f));
            builder.Vertex(c + r + u, n, new Vector2(1f, 0f));
            builder.Vertex(c - r + u, n, new Vector2(0f, 0f));
            builder.Triangle(0, start, start + 1, start + 2);
            builder.Triangle(0, start, start + 2, start + 3);
        }

        return builder.Build();
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, its texture repeated <paramref name="tiles"/> times each way.</summary>
    public static Mesh Plane(float width, float depth, float tiles = 1f)
    {
        var builder = new MeshBuilder("plane", 1);
        var (hx, hz) = (width / 2f, depth / 2f);
        builder.Vertex(new Vector3(-hx, 0f, -hz), Vector3.UnitY, new Vector2(0f, 0f));
        // Four vertices suffice for any tile count: coordinates run past 1, so the repeat depends
        // on the texture being sampled with wrapping.
        builder.Vertex(new Vector3(hx, 0f, -hz), Vector3.UnitY, new Vector2(tiles, 0f));
        builder.Vertex(new Vector3(hx, 0f, hz), Vector3.UnitY, new Vector2(tiles, tiles));
        builder.Vertex(new Vector3(-hx, 0f, hz), Vector3.UnitY, new Vector2(0f, tiles));
        builder.Triangle(0, 0, 2, 1);
        builder.Triangle(0, 0, 3, 2);
        return builder.Build();
    }

    /// <summary>
    /// Lays out a grid of rings + 1 rows from the +Y pole to the −Y pole, each with segments + 1
    /// vertices so the seam has both u = 0 and u = 1. The defaults give 17 × 25 = 425 vertices. On
    /// a unit sphere the position is also the normal, so only the position is scaled.
    /// </summary>
    public static Mesh Sphere(float radius, int rings = 16, int segments = 24)
    {
        var builder = new MeshBuilder("sphere", 1);
        for (var r = 0; r <= rings; r++)
        {
            var phi = r / (float)rings * MathF.PI;
            for (var s = 0; s <= segments; s++)
            {
                var theta = s / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                builder.Vertex(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }

        var stride = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // Adding stride moves to the same column one row down. In the first and last rows
                // one triangle of each quad has two corners on the pole and covers practically no
                // area.
                var a = r * stride + s;
                builder.Triangle(0, a, a + 1, a + stride);
                builder.Triangle(0, a + 1, a + stride + 1, a + stride);
            }
        }

        return builder.Build();
    }

    private sealed class MeshBuilder(string name, int subMeshCount)
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<int>[] _subMeshes = Enumerable.Range(0, subMeshCount).Select(_ => new List<int>()).ToArray();

        public int VertexCount => _vertices.Count;

        /// <summary>
        /// Appends to all three lists together, which keeps their lengths equal as the mesh
        /// constructor demands, and returns the index to use in triangles.
        /// </summary>
        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _vertices.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            return _vertices.Count - 1;
        }

        public void Triangle(int subMesh, int a, int b, int c)
        {
            _subMeshes[subMesh].Add(a);
            _subMeshes[subMesh].Add(b);
            _subMeshes[subMesh].Add(c);
        }

        /// <summary>
        /// Copies the lists into new arrays, so the mesh does not share storage with the builder.
        /// </summary>
        public Mesh Build() => new(name, [.. _vertices], [.. _normals], [.. _uvs], _subMeshes.Select(s => s.ToArray()).ToArray());
    }
}
