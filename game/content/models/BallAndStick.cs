/*
 * Turns lists of atoms and bonds into a tree of scene objects. Build places one sphere per atom,
 * then hands each bond's two end points to AddBond, which lays cylinders between them using the
 * rotation from FromUp. Nothing is kept between calls, and every length is multiplied by angstrom,
 * the scene units per ångström.
 */
using System.Numerics;

namespace Dipole;

/// <summary>Builds ball-and-stick models: atoms as spheres in element colours, bonds as grey cylinders.</summary>
public static class BallAndStick
{
    /// <summary>Builds the model as a tree under a new object; atom objects are named "Symbol index".</summary>
    public static GameObject Build(string name, IReadOnlyList<Atom> atoms, IReadOnlyList<Bond> bonds, float angstrom = 1f)
    {
        var root = new GameObject(name);
        for (int i = 0; i < atoms.Count; i++)
        {
            var a = atoms[i];
            var atom = new GameObject($"{a.Element.Symbol}{i}");
            atom.Transform.SetParent(root.Transform, false);
            atom.Transform.LocalPosition = a.Position * angstrom;
            // The scale is a diameter, hence the doubled radius: carbon's 0.36 gives 0.72 at
            // angstrom 1.
            atom.Transform.LocalScale = new Vector3(a.Element.Radius * 2f * angstrom);
            var r = atom.AddComponent<MeshRenderer>();
            r.Shape = MeshShape.Sphere;
            r.Color = a.Element.Color;
        }
        for (int i = 0; i < bonds.Count; i++)
        {
            var b = bonds[i];
            Vector3 p = atoms[b.A].Position * angstrom, q = atoms[b.B].Position * angstrom;
            AddBond(root, $"Bond {b.A}-{b.B}", p, q, b.Order, angstrom);
        }
        return root;
    }

    private static void AddBond(GameObject root, string name, Vector3 p, Vector3 q, int order, float angstrom)
    {
        Vector3 axis = q - p;
        float len = axis.Length();
        // Coincident ends have no direction, and dividing by their length would give NaN, so no
        // cylinder is made.
        if (len < 1e-4f) return;
        Vector3 dir = axis / len;
        var rot = FromUp(dir);
        Vector3 side = Vector3.Transform(Vector3.UnitX, rot);
        float thickness = 0.14f * angstrom;
        float spacing = 0.16f * angstrom;
        for (int k = 0; k < order; k++)
        {
            // Centres the parallel cylinders on the bond: order 2 gives -0.08 and +0.08, order 3
            // gives -0.16, 0 and +0.16 (at angstrom 1).
            float offset = (k - (order - 1) * 0.5f) * spacing;
            var bond = new GameObject(name);
            bond.Transform.SetParent(root.Transform, false);
            bond.Transform.LocalPosition = (p + q) * 0.5f + side * offset;
            bond.Transform.LocalRotation = rot;
            bond.Transform.LocalScale = new Vector3(order == 1 ? thickness : thickness * 0.7f, len, order == 1 ? thickness : thickness * 0.7f);
            var r = bond.AddComponent<MeshRenderer>();
            r.Shape = MeshShape.Cylinder;
            r.Color = Palette.Bond;
        }
    }

    /// <summary>A rotation that turns +y onto <paramref name="dir"/>.</summary>
    public static Quaternion FromUp(Vector3 dir)
    {
        // The cosine of the angle from +y, which holds only for a unit dir. Near ±1 the cross
        // product below vanishes and cannot be normalized, so those two cases return early.
        float d = Vector3.Dot(Vector3.UnitY, dir);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Vector3 axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
