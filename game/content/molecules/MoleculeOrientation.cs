using System.Numerics;

namespace Dipole;

/// <summary>
/// Puts a molecule in the pose the game shows it in: centred on the mean of its atom positions and turned onto its
/// principal axes, the longest extent along x and the flattest along z, so that a flat molecule faces the camera.
/// </summary>
public static class MoleculeOrientation
{
    /// <summary>The atoms moved and turned (a proper rotation: handedness, and so every angle, is kept).</summary>
    public static Atom[] Orient(IReadOnlyList<Atom> atoms) => Orient(atoms, out _);

    /// <summary>
    /// The atoms moved and turned, and the turn itself: <c>Vector3.TransformNormal(v, turn)</c> takes a direction given
    /// in the atoms' old coordinates (a dipole from their file) into the new ones.
    /// </summary>
    public static Atom[] Orient(IReadOnlyList<Atom> atoms, out Matrix4x4 turn)
    {
        ArgumentNullException.ThrowIfNull(atoms);
        var result = new Atom[atoms.Count];
        turn = Matrix4x4.Identity;
        if (atoms.Count == 0) return result;
        Vector3 c = Vector3.Zero;
        foreach (var a in atoms) c += a.Position;
        c /= atoms.Count;
        var m = new double[3, 3];
        foreach (var a in atoms)
        {
            var p = a.Position - c;
            double[] v = [p.X, p.Y, p.Z];
            for (int r = 0; r < 3; r++)
                for (int k = 0; k < 3; k++) m[r, k] += v[r] * v[k];
        }
        var (values, vectors) = Jacobi(m);
        int[] order = [0, 1, 2];
        Array.Sort(order, (x, y) => values[y].CompareTo(values[x]));
        var axes = new Vector3[3];
        for (int k = 0; k < 2; k++)
        {
            int col = order[k];
            axes[k] = Vector3.Normalize(new Vector3((float)vectors[0, col], (float)vectors[1, col], (float)vectors[2, col]));
        }
        axes[2] = Vector3.Normalize(Vector3.Cross(axes[0], axes[1]));
        turn = new Matrix4x4(
            axes[0].X, axes[1].X, axes[2].X, 0,
            axes[0].Y, axes[1].Y, axes[2].Y, 0,
            axes[0].Z, axes[1].Z, axes[2].Z, 0,
            0, 0, 0, 1);
        for (int i = 0; i < result.Length; i++)
        {
            var p = atoms[i].Position - c;
            result[i] = atoms[i] with { Position = new Vector3(Vector3.Dot(p, axes[0]), Vector3.Dot(p, axes[1]), Vector3.Dot(p, axes[2])) };
        }
        return result;
    }

    /// <summary>Eigenvalues and eigenvectors (columns) of a symmetric 3×3 matrix by cyclic Jacobi rotations.</summary>
    private static (double[] Values, double[,] Vectors) Jacobi(double[,] input)
    {
        var a = (double[,])input.Clone();
        var v = new double[3, 3] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
        for (int sweep = 0; sweep < 50; sweep++)
        {
            double off = a[0, 1] * a[0, 1] + a[0, 2] * a[0, 2] + a[1, 2] * a[1, 2];
            if (off < 1e-18) break;
            for (int p = 0; p < 2; p++)
                for (int q = p + 1; q < 3; q++)
                {
                    if (Math.Abs(a[p, q]) < 1e-15) continue;
                    double theta = (a[q, q] - a[p, p]) / (2 * a[p, q]);
                    double t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                    if (theta == 0) t = 1;
                    double cos = 1 / Math.Sqrt(t * t + 1), sin = t * cos;
                    for (int k = 0; k < 3; k++)
                    {
                        double akp = a[k, p], akq = a[k, q];
                        a[k, p] = cos * akp - sin * akq;
                        a[k, q] = sin * akp + cos * akq;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        double apk = a[p, k], aqk = a[q, k];
                        a[p, k] = cos * apk - sin * aqk;
                        a[q, k] = sin * apk + cos * aqk;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        double vkp = v[k, p], vkq = v[k, q];
                        v[k, p] = cos * vkp - sin * vkq;
                        v[k, q] = sin * vkp + cos * vkq;
                    }
                }
        }
        return ([a[0, 0], a[1, 1], a[2, 2]], v);
    }
}
