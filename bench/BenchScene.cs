using System.Numerics;

namespace Dipole.Bench;

/// <summary>The scene both frame benchmarks draw: 400 small moving spheres (--spheres N), a 12-atom ball-and-stick molecule, ten text lines.</summary>
internal static class BenchScene
{
    public const int DefaultSphereCount = 400;

    /// <summary>Spheres drawn; both benchmarks read it, so they always draw the same number of meshes.</summary>
    public static int SphereCount = DefaultSphereCount;
    public const int AtomCount = 12;
    public const float SphereScale = 0.3f;
    public const float AtomScale = 0.9f;
    public const float BondDiameter = 0.2f;

    public static readonly Vector3 CameraPosition = new(0, 7, -15);
    public static readonly Vector3 CameraTarget = new(0, 3, 0);
    public static readonly Vector3 MoleculeCenter = new(0, 4, 0);

    public static readonly (byte R, byte G, byte B)[] SphereColors =
    {
        (240, 80, 80), (80, 160, 255), (250, 210, 60), (120, 220, 120),
    };

    public static readonly string[] TextLines = Enumerable.Range(1, 10)
        .Select(i => $"Line {i}: the molecule spins, δ+ and δ− atoms glow")
        .ToArray();

    /// <summary>Atoms on two offset hexagons (a benzene-like ring of carbons and its hydrogens).</summary>
    public static readonly Vector3[] Atoms = BuildAtoms();

    /// <summary>Pairs of atom indices joined by a bond.</summary>
    public static readonly (int A, int B)[] Bonds = BuildBonds();

    private static Vector3[] BuildAtoms()
    {
        var atoms = new Vector3[AtomCount];
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            atoms[i] = new Vector3(MathF.Cos(a) * 1.4f, MathF.Sin(a) * 1.4f, 0);
            atoms[i + 6] = new Vector3(MathF.Cos(a) * 2.5f, MathF.Sin(a) * 2.5f, 0);
        }
        return atoms;
    }

    private static (int, int)[] BuildBonds()
    {
        var bonds = new (int, int)[12];
        for (int i = 0; i < 6; i++)
        {
            bonds[i] = (i, (i + 1) % 6);
            bonds[i + 6] = (i, i + 6);
        }
        return bonds;
    }

    public static Vector3 SpherePosition(int i, float t)
    {
        float ring = 6f + (i % 8) * 0.6f;
        float speed = 0.3f + (i % 5) * 0.1f;
        float a = i * 2.399963f + t * speed;
        float y = 0.5f + (i % 10) * 0.7f + MathF.Sin(t * 1.3f + i) * 0.3f;
        return new Vector3(MathF.Cos(a) * ring, y, MathF.Sin(a) * ring);
    }

    /// <summary>The molecule's rotation about y at a time (row-vector convention).</summary>
    public static Matrix4x4 MoleculeSpin(float t) => Matrix4x4.CreateRotationY(t * 0.8f) * Matrix4x4.CreateTranslation(MoleculeCenter);

    public static Matrix4x4 BondMatrix(Vector3 a, Vector3 b)
    {
        Vector3 dir = b - a;
        float len = dir.Length();
        dir /= len;
        float dot = dir.Y;
        Quaternion q = dot > 0.99999f ? Quaternion.Identity
            : dot < -0.99999f ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)), MathF.Acos(dot));
        return Matrix4x4.CreateScale(BondDiameter, len, BondDiameter) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation((a + b) / 2);
    }
}
