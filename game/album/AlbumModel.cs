using System.Numerics;

namespace Dipole;

/// <summary>
/// The album's model of one molecule: ball and stick in element colours, centred and sized to fit, with three groups
/// the album's switches show and hide: the δ marks on the charged atoms, an arrow beside each polar bond (from δ+
/// towards δ−, as long as its pull is strong) and one arrow from the centre for the net dipole.
/// </summary>
public static class AlbumModel
{
    public const float ArrowThickness = 0.09f, HeadLength = 0.32f, HeadWidth = 0.26f, BondArrowOffset = 0.12f;
    public const float MarkSize = 0.55f, NetArrowPerUnit = 1.1f, NetArrowMax = 2.6f, NetArrowMin = 0.9f;

    public readonly record struct Parts(GameObject Root, GameObject Marks, GameObject BondDipoles, GameObject NetDipole);

    public static Parts Build(MoleculeData m, float size)
    {
        var root = new GameObject("Album Model");
        var centre = MoleculeTemplates.Centroid(m.Atoms);
        float reach = 0.3f;
        foreach (var a in m.Atoms) reach = MathF.Max(reach, Vector3.Distance(a.Position, centre) + a.Element.Radius);
        float f = size * 0.5f / reach;
        var atoms = new Atom[m.Atoms.Length];
        for (int i = 0; i < atoms.Length; i++) atoms[i] = m.Atoms[i] with { Position = m.Atoms[i].Position - centre };
        var model = BallAndStick.Build(m.Name, atoms, m.Bonds, f);
        model.Transform.SetParent(root.Transform, false);

        var marks = Group(root, "Marks");
        for (int i = 0; i < atoms.Length && i < m.Charges.Length; i++)
        {
            if (m.Charges[i] == 0) continue;
            bool positive = m.Charges[i] > 0;
            var mark = new GameObject(positive ? "Delta Plus" : "Delta Minus");
            mark.Transform.SetParent(marks.Transform, false);
            mark.Transform.LocalPosition = atoms[i].Position * f;
            var text = mark.AddComponent<WorldText>();
            text.Text = positive ? "\u03B4+" : "\u03B4\u2212";
            text.Size = MarkSize;
            text.Color = positive ? Palette.PositiveSign : Palette.NegativeSign;
        }

        var bondArrows = Group(root, "Bond Dipoles");
        foreach (var b in MoleculeDipoles.Bonds(m))
        {
            Vector3 from = atoms[b.From].Position * f, to = atoms[b.To].Position * f;
            Vector3 along = to - from;
            if (along.LengthSquared() < 1e-6f) continue;
            // Beside the bond, not through it: at right angles to it in the molecule's plane (flat molecules face the
            // viewer), on the side away from the centre.
            Vector3 dir = Vector3.Normalize(along);
            Vector3 side = MathF.Abs(dir.Z) < 0.9f ? Vector3.Cross(dir, Vector3.UnitZ) : Vector3.Cross(dir, Vector3.UnitY);
            Vector3 mid = (from + to) * 0.5f;
            if (Vector3.Dot(side, mid) < 0f) side = -side;
            // Clear of both atoms' spheres, and as long as the bond: a stronger pull draws a thicker arrow.
            float clear = MathF.Max(atoms[b.From].Element.Radius, atoms[b.To].Element.Radius) * f + BondArrowOffset;
            side = Vector3.Normalize(side) * clear;
            Arrow(bondArrows, "Bond Dipole", from + side, to + side, Palette.AlbumBondArrow, 0.8f + 0.6f * MathF.Min(1f, b.Strength));
        }

        var net = Group(root, "Net Dipole");
        var vector = MoleculeDipoles.Net(m);
        if (vector != Vector3.Zero)
        {
            // From the centre out past the atoms, so its head shows whatever the pose; longer for a stronger pull.
            float length = size * 0.5f + Math.Clamp(vector.Length() * NetArrowPerUnit, NetArrowMin, NetArrowMax) * 0.5f;
            Arrow(net, "Net Arrow", Vector3.Zero, Vector3.Normalize(vector) * length, Palette.AlbumNetArrow, 1.8f);
        }
        return new Parts(root, marks, bondArrows, net);
    }

    private static GameObject Group(GameObject root, string name)
    {
        var g = new GameObject(name);
        g.Transform.SetParent(root.Transform, false);
        return g;
    }

    /// <summary>A shaft and a cone head from <paramref name="from"/> to <paramref name="to"/> (local to the group).</summary>
    private static void Arrow(GameObject group, string name, Vector3 from, Vector3 to, Color32 colour, float weight = 1f)
    {
        Vector3 along = to - from;
        float length = along.Length();
        var dir = along / length;
        var rot = BallAndStick.FromUp(dir);
        float head = MathF.Min(HeadLength * weight, length * 0.5f);
        var shaft = new GameObject(name);
        shaft.Transform.SetParent(group.Transform, false);
        shaft.Transform.LocalPosition = from + dir * ((length - head) * 0.5f);
        shaft.Transform.LocalRotation = rot;
        shaft.Transform.LocalScale = new Vector3(ArrowThickness * weight, length - head, ArrowThickness * weight);
        var r = shaft.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Cylinder;
        r.Color = colour;
        r.Unlit = true;
        var tip = new GameObject(name + " Head");
        tip.Transform.SetParent(group.Transform, false);
        tip.Transform.LocalPosition = to - dir * (head * 0.5f);
        tip.Transform.LocalRotation = rot;
        tip.Transform.LocalScale = new Vector3(HeadWidth * weight, head, HeadWidth * weight);
        var c = tip.AddComponent<MeshRenderer>();
        c.Shape = MeshShape.Cone;
        c.Color = colour;
        c.Unlit = true;
    }
}
