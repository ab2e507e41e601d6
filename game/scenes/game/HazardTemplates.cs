using System.Numerics;
using L = Dipole.GameSceneLayout;

namespace Dipole;

/// <summary>
/// The molecule's hazards: the sweeping laser wall (a beam from the centre to its <c>destination</c> with a box
/// collider along it) and the shockwave (a ring mesh with box pieces round it that grow with it), and the flash
/// sphere that marks a hit target.
/// </summary>
public sealed class HazardTemplates
{
    public HazardTemplates()
    {
        LazerWall = new Prefab("Lazer Wall", BuildLazerWall) { Reusable = true };
        Shockwave = new Prefab("Shockwave", BuildShockwave) { Reusable = true };
        ReactionSphere = new Prefab("Reaction Sphere", BuildReactionSphere) { Reusable = true };
    }

    public Prefab LazerWall { get; }
    public Prefab Shockwave { get; }
    public Prefab ReactionSphere { get; }

    private static GameObject BuildLazerWall()
    {
        // Made at (centre, 0.5, centre) facing the bearing it sweeps from.
        var root = new GameObject("Lazer Wall");
        var wall = root.AddComponent<LazerWall>();
        wall.speed = L.LaserWallSpeed;
        var beam = root.AddComponent<LineRenderer>();
        beam.Width = 0.22f;
        beam.Color = Palette.Laser;
        beam.PositionCount = 2;
        beam.SetPosition(0, new Vector3(0, 0.5f, 0));
        beam.SetPosition(1, new Vector3(0, 0.5f, 0));
        wall.lineRenderer = beam;
        var dest = SceneParts.Child(root, "Destination", new Vector3(0, 0, L.LaserLength));
        wall.destination = dest;
        SceneParts.Mesh(dest, "Emitter", MeshShape.Sphere, Palette.Laser, Vector3.Zero, new Vector3(0.45f), unlit: true);
        SceneParts.Mesh(dest, "Post", MeshShape.Cylinder, Palette.LaserPost, new Vector3(0, -0.25f, 0), new Vector3(0.25f, 0.5f, 0.25f));

        float bottom = -0.5f; // the wall's object sits at height 0.5
        SceneParts.Mesh(root, "Curtain", MeshShape.Box, Palette.Laser.WithAlpha((byte)80),
            new Vector3(0, bottom + L.LaserHeight * 0.5f, L.LaserLength * 0.5f), new Vector3(0.08f, L.LaserHeight, L.LaserLength), unlit: true);
        SceneParts.Mesh(root, "Top Beam", MeshShape.Box, Palette.Laser,
            new Vector3(0, bottom + L.LaserHeight, L.LaserLength * 0.5f), new Vector3(0.1f, 0.1f, L.LaserLength), unlit: true);

        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, bottom + L.LaserHeight * 0.5f, L.LaserLength * 0.5f + 0.5f);
        box.Size = new Vector3(0.35f, L.LaserHeight, L.LaserLength - 1f);
        box.Layer = L.LayerHazard;
        root.AddComponent<Rigidbody>();
        return root;
    }

    private static GameObject BuildShockwave()
    {
        // Made with Euler (90, 0, 0): the ring lies in the object's xy plane so that it ends up flat.
        var root = new GameObject("Shockwave");
        var wave = root.AddComponent<Shockwave>();
        wave.speed = L.ShockwaveSpeed;
        root.AddComponent<Rigidbody>();
        // The ring is drawn as lines in the object's space: it grows with the object but its lines stay thin.
        var look = root.AddComponent<ShockwaveLook>();
        look.rings = new[]
        {
            RingLine(root, 0f, 0.24f),
            RingLine(SceneParts.Child(root, "Upper Edge", new Vector3(0, 0, L.ShockwaveThickness * 0.5f)), 0f, 0.08f),
            RingLine(SceneParts.Child(root, "Lower Edge", new Vector3(0, 0, -L.ShockwaveThickness * 0.5f)), 0f, 0.08f),
        };

        float arc = 2f * MathF.PI * L.ShockwaveRadius / L.ShockwavePieces;
        for (int i = 0; i < L.ShockwavePieces; i++)
        {
            float a = i * 360f / L.ShockwavePieces;
            float r = a * MathUtil.Deg2Rad;
            var piece = SceneParts.Child(root, $"Piece {i}", new Vector3(L.ShockwaveRadius * MathF.Cos(r), L.ShockwaveRadius * MathF.Sin(r), 0));
            piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r);
            var box = piece.AddComponent<BoxCollider>();
            box.Size = new Vector3(L.ShockwaveThickness, arc * 1.15f, L.ShockwaveThickness);
            box.Layer = L.LayerHazard;
            piece.AddComponent<ChildShockwaveColliders>().parentShockwaveObject = root;
        }
        return root;
    }

    private static LineRenderer RingLine(GameObject owner, float z, float width)
    {
        const int segments = 40;
        var line = owner.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Width = width;
        line.Color = Palette.GroundShockwave;
        line.PositionCount = segments + 1;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * 2f * MathF.PI / segments;
            line.SetPosition(i, new Vector3(L.ShockwaveRadius * MathF.Cos(a), L.ShockwaveRadius * MathF.Sin(a), z));
        }
        return line;
    }

    private static GameObject BuildReactionSphere()
    {
        var root = new GameObject("Reaction Sphere");
        var r = root.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Sphere;
        r.Unlit = true;
        r.Color = Color32.Clear;
        // The hit reaction sizes the copy to half its atom; the mesh is drawn larger so the flash shows round it.
        r.MeshScale = new Vector3(2.8f);
        return root;
    }
}
