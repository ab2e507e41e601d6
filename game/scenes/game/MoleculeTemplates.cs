using System.Numerics;
using L = Dipole.GameSceneLayout;

namespace Dipole;

/// <summary>
/// The molecule templates: a root tagged "Molecule" with <see cref="Jelly"/>, <see cref="HitReaction"/> and the
/// telegraph line; under it the spinning ball-and-stick model (its name is the molecule's name with "_S", "_BS"
/// for a boss or "_SP" for the last molecule of the eighth set); each charged atom is a target collider tagged
/// "Positive" or "Negative" with a large sign (level 1) and a small δ sign in a glowing ring (later levels).
/// Models are sized at scale 1 so that the level manager's scale 5 (boss 6) looks right.
/// </summary>
public static class MoleculeTemplates
{
    public const string OrdinarySuffix = ModelNames.OrdinarySuffix, BossSuffix = ModelNames.BossSuffix, SpecialSuffix = ModelNames.SpecialSuffix;

    /// <summary>The templates of the shots and hazards every molecule uses, and whether atoms are coloured by charge.</summary>
    public sealed record Parts(ShotTemplates Shots, HazardTemplates Hazards, bool AtomsByCharge = true, AnswerBook? Answers = null);

    /// <summary>Starting health: 4 for an ordinary molecule, 0 for a boss (the level manager adds 8); the eighth set's last entry, made as an ordinary molecule at level 8, has 4.</summary>
    public static int StartHealth(int set, int index, MoleculeData m) =>
        IsSpecial(set, index) ? L.OrdinaryHealth : m.IsBoss ? L.BossHealth : L.OrdinaryHealth;

    public static bool IsSpecial(int set, int index) => set == SceneMoleculeSource.SetCount - 1 && index == SceneMoleculeSource.PerSet - 1;

    public static string VisualName(int set, int index, MoleculeData m) =>
        m.Name + (IsSpecial(set, index) ? SpecialSuffix : m.IsBoss ? BossSuffix : OrdinarySuffix);

    /// <summary>The template of one molecule; its texts for the HUD are written once, here.</summary>
    public static Prefab Create(int set, int index, MoleculeData m, Parts parts)
    {
        var texts = MoleculeTexts.For(m);
        // The kinds of its charged atoms are registered now, so that counting answers in play allocates nothing.
        var kinds = new int[m.Atoms.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            bool charged = i < m.Charges.Length && m.Charges[i] != 0;
            kinds[i] = charged && parts.Answers != null ? parts.Answers.Register(AtomKind.Describe(m.Atoms, m.Bonds, i)) : -1;
        }
        return new(m.Name, () => Build(set, index, m, parts, texts, kinds));
    }

    /// <summary>Model units per ångström: large molecules are shrunk to fit, small ones are not blown up.</summary>
    public static float AngstromScale(MoleculeData m)
    {
        var c = Centroid(m.Atoms);
        float reach = 0.3f;
        foreach (var a in m.Atoms) reach = MathF.Max(reach, Vector3.Distance(a.Position, c) + a.Element.Radius);
        return MathF.Min(L.MaxAngstromScale, L.MoleculeModelRadius / reach);
    }

    public static Vector3 Centroid(Atom[] atoms)
    {
        if (atoms.Length == 0) return Vector3.Zero;
        Vector3 sum = Vector3.Zero;
        foreach (var a in atoms) sum += a.Position;
        return sum / atoms.Length;
    }

    private static GameObject Build(int set, int index, MoleculeData m, Parts parts, MoleculeTexts texts, int[] kinds)
    {
        var root = new GameObject(m.Name) { Tag = ObjectTags.Molecule };
        root.AddComponent<MoleculeInfo>().Texts = texts;
        float f = AngstromScale(m);
        var center = Centroid(m.Atoms);
        var centered = new Atom[m.Atoms.Length];
        for (int i = 0; i < centered.Length; i++) centered[i] = m.Atoms[i] with { Position = m.Atoms[i].Position - center };

        var visual = BallAndStick.Build(VisualName(set, index, m), centered, m.Bonds, f);
        visual.Transform.SetParent(root.Transform, false);

        var marks = root.AddComponent<ChemistMarks>();
        marks.ModeOn = parts.Answers?.ChemistMode == true;
        marks.Atoms = new MeshRenderer[centered.Length];
        marks.ElementColours = new Color32[centered.Length];
        marks.Symbols = new GameObject[centered.Length];
        var targets = new List<TargetAnswer>();
        for (int i = 0; i < centered.Length; i++)
        {
            var atom = visual.Transform.Find($"{centered[i].Element.Symbol}{i}")!.GameObject;
            sbyte charge = i < m.Charges.Length ? m.Charges[i] : (sbyte)0;
            var renderer = atom.GetComponent<MeshRenderer>()!;
            renderer.Color = AtomColours.For(centered[i].Element, charge, parts.AtomsByCharge);
            marks.Atoms[i] = renderer;
            marks.ElementColours[i] = centered[i].Element.Color;
            float diameter = centered[i].Element.Radius * 2f * f;
            marks.Symbols[i] = AddSymbol(atom, centered[i].Element, diameter);
            var col = atom.AddComponent<SphereCollider>();
            col.Layer = L.LayerMolecule;
            if (charge == 0)
            {
                atom.Tag = ObjectTags.Atom;
                col.Radius = 0.5f;
                continue;
            }
            col.Radius = L.TargetColliderScale;
            atom.Tag = charge > 0 ? ObjectTags.Positive : ObjectTags.Negative;
            var mark = AddMarkers(atom, charge > 0, centered[i].FormalCharge != 0, diameter);
            var answer = atom.AddComponent<TargetAnswer>();
            answer.Kind = kinds[i];
            answer.Positive = charge > 0;
            answer.Book = parts.Answers;
            answer.Mark = mark;
            answer.Symbol = marks.Symbols[i].GetComponent<WorldText>();
            answer.Delta = mark.GetComponent<WorldText>();
            targets.Add(answer);
        }
        marks.Targets = targets.ToArray();

        var line = root.AddComponent<LineRenderer>();
        line.Width = 0.12f;
        line.Color = Palette.AimLine;
        line.PositionCount = 2;
        line.SetPosition(0, L.MoleculePosition);
        line.SetPosition(1, L.MoleculePosition);

        var jelly = root.AddComponent<Jelly>();
        jelly.jellyHealth = StartHealth(set, index, m);
        jelly.speed = m.SpinSpeed;
        jelly.isMegaBoss = false;
        jelly.projectile = parts.Shots.Projectile;
        jelly.homingProjectile = parts.Shots.HomingProjectile;
        jelly.dingodileProjectile = parts.Shots.DingodileProjectile;
        jelly.shockwaveAttack = parts.Hazards.Shockwave;
        jelly.lazerWall = parts.Hazards.LazerWall;
        jelly.molecule = visual;
        jelly.lineRenderer = line;

        root.AddComponent<HitReaction>().reactionSphere = parts.Hazards.ReactionSphere;
        return root;
    }

    /// <summary>The element's symbol on an atom, hidden: chemist mode shows it where the δ marks are hidden.</summary>
    private static GameObject AddSymbol(GameObject atom, Element element, float atomDiameter)
    {
        float toLocal = 1f / (5f * MathF.Max(atomDiameter, 1e-3f));
        var symbol = new GameObject("Element Symbol");
        symbol.Transform.SetParent(atom.Transform, false);
        var text = symbol.AddComponent<WorldText>();
        text.Text = element.Symbol;
        text.Size = L.SymbolSize * toLocal;
        var c = element.Color;
        text.Color = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f > 140f ? Palette.SymbolOnLight : Palette.SymbolOnDark;
        symbol.AddComponent<BackSideFade>();
        symbol.SetActive(false);
        return symbol;
    }

    /// <summary>
    /// The two markers of a target: a big sign for level 1 and a small δ sign in a ring for later levels (returned); an
    /// atom with a formal charge from its file shows ⊕ or ⊖ in the ring instead, a whole charge rather than a partial one.
    /// </summary>
    private static GameObject AddMarkers(GameObject atom, bool positive, bool formal, float atomDiameter)
    {
        // Letter sizes are world units at the molecule's scale of 5; the atom object is scaled to its diameter.
        float toLocal = 1f / (5f * MathF.Max(atomDiameter, 1e-3f));
        var color = positive ? Palette.PositiveSign : Palette.NegativeSign;

        var visualMarker = new GameObject(positive ? "Plus Sign" : "Minus Sign") { Tag = ObjectTags.ColliderVisual };
        visualMarker.Transform.SetParent(atom.Transform, false);
        var shadow = visualMarker.AddComponent<WorldText>();
        shadow.Text = positive ? "+" : "\u2212";
        // The minus glyph is thin: it is drawn larger so that it reads as well as the plus.
        float size = L.SignSize * (positive ? 1f : 1.5f);
        shadow.Size = size * 1.4f * toLocal;
        shadow.Color = Palette.SignShadow;
        var sign = SceneParts.Child(visualMarker, "Sign", Vector3.Zero).AddComponent<WorldText>();
        sign.Text = shadow.Text;
        sign.Size = size * toLocal;
        sign.Color = color;
        visualMarker.AddComponent<BackSideFade>();

        var target = new GameObject(positive ? "Delta Plus" : "Delta Minus") { Tag = ObjectTags.MoleculeTarget };
        target.Transform.SetParent(atom.Transform, false);
        var delta = target.AddComponent<WorldText>();
        delta.Text = formal ? (positive ? "\u2295" : "\u2296") : positive ? "\u03B4+" : "\u03B4\u2212";
        delta.Size = L.DeltaSize * toLocal;
        delta.Color = color;
        target.AddComponent<BackSideFade>();
        var ring = SceneParts.Mesh(target, "Glow Ring", MeshShape.Ring, Palette.TargetRest, Vector3.Zero, new Vector3(1.5f), unlit: true);
        ring.GameObject.AddComponent<FaceCamera>();
        ring.GameObject.AddComponent<TargetGlowTint>();
        return target;
    }

    /// <summary>The health-bar picture of a molecule: its atoms as shaded discs seen from the front (coloured as the model is), bonds as grey lines.</summary>
    public static ImageAsset Picture(MoleculeData m, bool atomsByCharge)
    {
        int size = L.PictureSize;
        var img = new ImageAsset(m.Name, size, size);
        var c = Centroid(m.Atoms);
        float reach = 0.3f;
        foreach (var a in m.Atoms)
        {
            var d = a.Position - c;
            reach = MathF.Max(reach, MathF.Sqrt(d.X * d.X + d.Y * d.Y) + a.Element.Radius);
        }
        float px = size * 0.46f / reach;
        Vector2 P(Vector3 p) => new(size * 0.5f + (p.X - c.X) * px, size * 0.5f - (p.Y - c.Y) * px);
        foreach (var b in m.Bonds)
            Pictures.Line(img, P(m.Atoms[b.A].Position), P(m.Atoms[b.B].Position), MathF.Max(3f, 0.28f * px), Palette.PictureBond);
        var order = new int[m.Atoms.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (x, y) => m.Atoms[y].Position.Z.CompareTo(m.Atoms[x].Position.Z)); // far atoms first
        foreach (int i in order)
        {
            var a = m.Atoms[i];
            var col = AtomColours.For(a.Element, i < m.Charges.Length ? m.Charges[i] : (sbyte)0, atomsByCharge);
            if (col.R + col.G + col.B < 300) col = Color32.Lerp(col, Color32.White, 0.25f); // dark atoms on a dark bar
            Pictures.Ball(img, P(a.Position), a.Element.Radius * px, col);
        }
        img.MarkChanged();
        return img;
    }
}
