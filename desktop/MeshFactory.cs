/*
 * Generates positions, normals and indices for a sphere, cylinder, torus and cone, and copies them
 * into raylib meshes. Geometry picks a generator, which fills a fresh Builder: vertices first,
 * then triangles that name them by index. Builder.Triangle settles the winding from the normals,
 * so generators may list corners in either direction. Geometry makes no raylib call and works
 * without a window, while Create and CoarseSphere go on to the GPU.
 */
using System.Numerics;
using Dipole.Core.Rendering;
using Raylib_cs;

namespace Dipole.Desktop;

/// <summary>
/// Builds the unit meshes of <see cref="MeshShape"/> at the sizes its documentation gives.
/// Every triangle is wound so that (b - a) x (c - a) points out of the surface, which is what
/// raylib treats as a front face.
/// </summary>
internal static unsafe class MeshFactory
{
    /// <summary>
    /// Sphere makes (stacks + 1) * (slices + 1) vertices and 2 * slices * (stacks - 1) triangles:
    /// 425 and 720 here, 117 and 168 for the coarse pair below.
    /// </summary>
    public const int SphereStacks = 16;
    public const int SphereSlices = 24;

    public const int CoarseSphereStacks = 8;
    public const int CoarseSphereSlices = 12;

    /// <summary>The sphere at a lower resolution, for spheres that cover few pixels.</summary>
    public static Mesh CoarseSphere() => Sphere(0.5f, CoarseSphereStacks, CoarseSphereSlices).Upload();

    /// <summary>Uploads the unit mesh of a shape (needs the window's GL context).</summary>
    public static Mesh Create(MeshShape shape)
        => shape == MeshShape.Box ? Raylib.GenMeshCube(1f, 1f, 1f) : Geometry(shape).Upload();

    /// <summary>The vertices and triangles of a shape's unit mesh (not for Box, which raylib generates).</summary>
    public static Builder Geometry(MeshShape shape) => shape switch
    {
        MeshShape.Sphere => Sphere(0.5f, SphereStacks, SphereSlices),
        MeshShape.Cylinder => Cylinder(0.5f, 1f, 24),
        MeshShape.Ring => Torus(0.5f, 0.05f, 48, 10),
        MeshShape.Cone => Cone(0.5f, 1f, 24),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    internal sealed class Builder
    {
        /// <summary>
        /// Entry i here and in Normals describes vertex i, so the two lists must grow together, as
        /// Vertex does.
        /// </summary>
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<ushort> Indices = new();

        public int Vertex(Vector3 p, Vector3 n)
        {
            Positions.Add(p);
            Normals.Add(n);
            return Positions.Count - 1;
        }

        /// <summary>Adds a triangle, flipping it if needed so it faces along its vertices' normals.</summary>
        public void Triangle(int a, int b, int c)
        {
            // A negative dot product with the summed normals means the face points inward;
            // swapping b and c reverses it. Only the sign counts, so the normals need not have
            // unit length.
            Vector3 face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            Vector3 normal = Normals[a] + Normals[b] + Normals[c];
            if (Vector3.Dot(face, normal) < 0) (b, c) = (c, b);
            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }

        /// <summary>
        /// Corners must follow the outline, because the triangles share the diagonal a-c; a zigzag
        /// order would make them overlap.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Upload()
        {
            // The casts in Triangle would wrap for larger indices, so this check must come before
            // the indices reach raylib.
            if (Positions.Count > ushort.MaxValue) throw new InvalidOperationException("Mesh too large for 16-bit indices.");
            Mesh mesh = default;
            mesh.VertexCount = Positions.Count;
            mesh.TriangleCount = Indices.Count / 3;
            // raylib frees these with its own allocator in UnloadMesh, so allocate with it (zeroed).
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(Positions.Count * 3 * sizeof(float)));
            mesh.Normals = (float*)Raylib.MemAlloc((uint)(Positions.Count * 3 * sizeof(float)));
            mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(Positions.Count * 2 * sizeof(float)));
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(Indices.Count * sizeof(ushort)));
            for (int i = 0; i < Positions.Count; i++)
            {
                Vector3 p = Positions[i];
                // Cone hands in normals longer than 1 (about 1.118 for radius 0.5 and height 1),
                // so they are scaled here.
                Vector3 n = Vector3.Normalize(Normals[i]);
                mesh.Vertices[i * 3] = p.X;
                mesh.Vertices[i * 3 + 1] = p.Y;
                mesh.Vertices[i * 3 + 2] = p.Z;
                mesh.Normals[i * 3] = n.X;
                mesh.Normals[i * 3 + 1] = n.Y;
                mesh.Normals[i * 3 + 2] = n.Z;
            }
            for (int i = 0; i < Indices.Count; i++) mesh.Indices[i] = Indices[i];
            Raylib.UploadMesh(&mesh, false);
            return mesh;
        }
    }

    private static Vector3 Around(float angle, float radius, float y) => new(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);

    private static Builder Sphere(float radius, int stacks, int slices)
    {
        var b = new Builder();
        for (int s = 0; s <= stacks; s++)
        {
            float phi = MathF.PI * s / stacks; // 0 at the top
            float y = MathF.Cos(phi);
            float ring = MathF.Sin(phi);
            // The last column repeats the first position, so the triangles below can use l + 1
            // without wrapping round.
            for (int l = 0; l <= slices; l++)
            {
                float theta = 2 * MathF.PI * l / slices;
                Vector3 n = new(MathF.Cos(theta) * ring, y, MathF.Sin(theta) * ring);
                b.Vertex(n * radius, n);
            }
        }
        int row = slices + 1;
        for (int s = 0; s < stacks; s++)
        {
            for (int l = 0; l < slices; l++)
            {
                // a is on the upper ring and c directly below it: 24 slices give rows of 25
                // vertices, so s = 1, l = 2 yields a = 27 and c = 52.
                int a = s * row + l, c = (s + 1) * row + l;
                // A pole's row collapses to one point, so a triangle with two corners there has no
                // area and is left out: a and a + 1 at the top, c and c + 1 at the bottom.
                if (s > 0) b.Triangle(a, a + 1, c + 1);
                if (s < stacks - 1) b.Triangle(a, c + 1, c);
            }
        }
        return b;
    }

    private static void Cap(Builder b, float radius, float y, int slices, Vector3 normal)
    {
        // The cap gets its own rim vertices, since sharing the side's would bend the normals and
        // blur the hard edge.
        int center = b.Vertex(new Vector3(0, y, 0), normal);
        int first = b.Positions.Count;
        for (int l = 0; l <= slices; l++) b.Vertex(Around(2 * MathF.PI * l / slices, radius, y), normal);
        for (int l = 0; l < slices; l++) b.Triangle(center, first + l, first + l + 1);
    }

    private static Builder Cylinder(float radius, float height, int slices)
    {
        var b = new Builder();
        float h = height / 2;
        int first = b.Positions.Count;
        for (int l = 0; l <= slices; l++)
        {
            float theta = 2 * MathF.PI * l / slices;
            Vector3 n = Around(theta, 1, 0);
            b.Vertex(Around(theta, radius, -h), n);
            b.Vertex(Around(theta, radius, h), n);
        }
        for (int l = 0; l < slices; l++)
        {
            int a = first + l * 2;
            // Vertices alternate bottom and top, so a, a + 1 is one upright edge and a + 2, a + 3
            // the next; this order walks the outline.
            b.Quad(a, a + 1, a + 3, a + 2);
        }
        Cap(b, radius, h, slices, Vector3.UnitY);
        Cap(b, radius, -h, slices, -Vector3.UnitY);
        return b;
    }

    private static Builder Cone(float radius, float height, int slices)
    {
        var b = new Builder();
        float h = height / 2;
        for (int l = 0; l < slices; l++)
        {
            float t0 = 2 * MathF.PI * l / slices, t1 = 2 * MathF.PI * (l + 1) / slices, tm = (t0 + t1) / 2;
            // Side normal: perpendicular to the slant (radius across, height up).
            Vector3 n0 = Around(t0, height, radius), n1 = Around(t1, height, radius), nm = Around(tm, height, radius);
            int a = b.Vertex(Around(t0, radius, -h), n0);
            int c = b.Vertex(Around(t1, radius, -h), n1);
            // The tip has no single normal, so each slice gets its own apex vertex with the normal
            // of its middle angle.
            int apex = b.Vertex(new Vector3(0, h, 0), nm);
            b.Triangle(a, c, apex);
        }
        Cap(b, radius, -h, slices, -Vector3.UnitY);
        return b;
    }

    private static Builder Torus(float radius, float tube, int segments, int sides)
    {
        var b = new Builder();
        for (int i = 0; i <= segments; i++)
        {
            float u = 2 * MathF.PI * i / segments;
            for (int j = 0; j <= sides; j++)
            {
                float v = 2 * MathF.PI * j / sides;
                // n points from the tube's centre line to its surface: u runs round the ring in
                // the XZ plane, v round the tube. Radius 0.5 and tube 0.05 put the outer edge at
                // 0.55.
                Vector3 n = new(MathF.Cos(v) * MathF.Cos(u), MathF.Sin(v), MathF.Cos(v) * MathF.Sin(u));
                Vector3 center = new(MathF.Cos(u) * radius, 0, MathF.Sin(u) * radius);
                b.Vertex(center + n * tube, n);
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j;
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        }
        return b;
    }
}
