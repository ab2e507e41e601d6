using System.Numerics;
using L = Dipole.GameSceneLayout;

namespace Dipole;

/// <summary>
/// The templates of every shot: the player's two charges (a cyan ball with a flat "−" bar, a magenta ball with a "+"
/// cross: told apart by shape and colour), and the molecule's spiky shots (straight, homing, lobbed) with the
/// lobbed shot's ground crosshair.
/// </summary>
public sealed class ShotTemplates
{

    public ShotTemplates()
    {
        NegativeCharge = new Prefab("Negative Charge", () => PlayerShot("Negative Charge", positive: false)) { Reusable = true };
        PositiveCharge = new Prefab("Positive Charge", () => PlayerShot("Positive Charge", positive: true)) { Reusable = true };
        // HitMarker is assigned before the lobbed shot's prefab because that builder reads the
        // property. In this order the marker is set whenever the builder runs.
        HitMarker = new Prefab("Hit Marker", BuildHitMarker) { Reusable = true };
        Projectile = new Prefab("Enemy Shot", () => EnemyShot("Enemy Shot", Palette.EnemyShot, L.EnemyShotSpeed, L.EnemyShotLife, spikes: 3, withMarker: false)) { Reusable = true };
        // The homing shot's life is the literal 6 here, while the other two enemy shots take
        // theirs from GameSceneLayout. Tune it on this line.
        HomingProjectile = new Prefab("Homing Shot", () => EnemyShot("Homing Shot", Palette.HomingShot, L.HomingShotSpeed, 6f, spikes: 4, withMarker: false)) { Reusable = true };
        DingodileProjectile = new Prefab("Lobbed Shot", () => EnemyShot("Lobbed Shot", Palette.LobbedShot, L.LobbedShotSpeed, L.LobbedShotLife, spikes: 4, withMarker: true)) { Reusable = true };
    }

    public Prefab NegativeCharge { get; }
    public Prefab PositiveCharge { get; }
    public Prefab Projectile { get; }
    public Prefab HomingProjectile { get; }
    /// <summary>The lobbed shot (the design's name for it; the attack <c>dingodileAttack</c> throws it).</summary>
    public Prefab DingodileProjectile { get; }
    public Prefab HitMarker { get; }

    private static GameObject PlayerShot(string name, bool positive)
    {
        var root = new GameObject(name) { Tag = ObjectTags.Projectile };
        var shot = root.AddComponent<PlayerProjectile>();
        shot.speed = L.PlayerShotSpeed;
        shot.positiveCharge = positive;
        var col = root.AddComponent<SphereCollider>();
        col.Radius = L.PlayerShotRadius;
        col.Layer = L.LayerPlayerShot;
        root.AddComponent<Rigidbody>();

        var color = positive ? Palette.PositiveCharge : Palette.NegativeCharge;
        float d = L.PlayerShotRadius * 2f;
        SceneParts.Mesh(root, "Ball", MeshShape.Sphere, color, Vector3.Zero, new Vector3(d));
        SceneParts.Mesh(root, "Glow", MeshShape.Sphere, color.WithAlpha((byte)70), Vector3.Zero, new Vector3(d * 1.6f), unlit: true);
        // The sign is wider than the ball and thick enough to read in flight: a bar for −, a cross for +.
        var bar = new Vector3(d * 2.1f, d * 0.46f, d * 0.46f);
        SceneParts.Mesh(root, "Bar", MeshShape.Box, Color32.White, Vector3.Zero, bar, unlit: true);
        if (positive) SceneParts.Mesh(root, "Upright", MeshShape.Box, Color32.White, Vector3.Zero, new Vector3(bar.Y, bar.X, bar.Z), unlit: true);
        // Last, so that it takes every part of the look: a like charge pushes the look aside for a moment.
        root.AddComponent<ShotNudge>();
        return root;
    }

    /// <summary>
    /// Not static, unlike the other builders, because it reads HitMarker from this instance.
    /// </summary>
    private GameObject EnemyShot(string name, Color32 color, int speed, float life, int spikes, bool withMarker)
    {
        var root = new GameObject(name) { Tag = ObjectTags.EnemyShot };
        var shot = root.AddComponent<JellyProjectile>();
        shot.speed = speed;
        shot.destroyTime = life;
        // Without the flag hitMarker is left as the component has it, so straight and homing shots
        // get no crosshair from here.
        if (withMarker) shot.hitMarker = HitMarker;
        var col = root.AddComponent<SphereCollider>();
        col.Radius = L.EnemyShotRadius;
        col.Layer = L.LayerEnemyShot;
        root.AddComponent<Rigidbody>();

        // In terms of the radius r, the collider is 2r across, the core is scaled to 1.5r, the
        // spikes to 2.3r and the halo to 2.2r. The spikes therefore reach a little past the area
        // that hits.
        float d = L.EnemyShotRadius * 1.5f;
        SceneParts.Mesh(root, "Core", MeshShape.Sphere, color, Vector3.Zero, new Vector3(d));
        var dark = Color32.Lerp(color, Color32.Black, 0.45f);
        float len = L.EnemyShotRadius * 2.3f, th = L.EnemyShotRadius * 0.28f;
        // Spikes: boxes through the core along the axes, and (for the bigger ones) the diagonals.
        SceneParts.Mesh(root, "Spike X", MeshShape.Box, dark, Vector3.Zero, new Vector3(len, th, th), new Vector3(0, 0, 45));
        SceneParts.Mesh(root, "Spike Y", MeshShape.Box, dark, Vector3.Zero, new Vector3(th, len, th), new Vector3(45, 0, 0));
        SceneParts.Mesh(root, "Spike Z", MeshShape.Box, dark, Vector3.Zero, new Vector3(th, th, len), new Vector3(0, 45, 0));
        // The spikes argument works as a threshold, not a count: 3 gives the three dark bars, 4
        // adds two diagonals in the shot's own colour, five bars in all.
        if (spikes > 3)
        {
            SceneParts.Mesh(root, "Spike D1", MeshShape.Box, color, Vector3.Zero, new Vector3(len * 0.9f, th, th), new Vector3(0, 45, 45));
            SceneParts.Mesh(root, "Spike D2", MeshShape.Box, color, Vector3.Zero, new Vector3(len * 0.9f, th, th), new Vector3(0, -45, -45));
        }
        SceneParts.Mesh(root, "Halo", MeshShape.Sphere, color.WithAlpha((byte)60), Vector3.Zero, new Vector3(L.EnemyShotRadius * 2.2f), unlit: true);
        return root;
    }

    private static GameObject BuildHitMarker()
    {
        // Made at height 0.5 by the lobbed shot: the crosshair itself lies just above the floor.
        var root = new GameObject("Hit Marker");
        // With the root at height 0.5 this puts the crosshair at 0.03 above the floor. The shadow
        // goes 0.01 lower, at 0.02, so the two don't share a plane.
        float y = -0.47f;
        SceneParts.Mesh(root, "Ring", MeshShape.Ring, Palette.HitMarker, new Vector3(0, y, 0), new Vector3(1.6f, 1f, 1.6f), unlit: true);
        SceneParts.Mesh(root, "Inner Ring", MeshShape.Ring, Palette.HitMarker, new Vector3(0, y, 0), new Vector3(0.8f, 1f, 0.8f), unlit: true);
        // The cross bars are 2.1 long against the outer ring's scale of 1.6, one along x and one
        // along z.
        SceneParts.Mesh(root, "Cross A", MeshShape.Box, Palette.HitMarker, new Vector3(0, y, 0), new Vector3(2.1f, 0.02f, 0.07f), unlit: true);
        SceneParts.Mesh(root, "Cross B", MeshShape.Box, Palette.HitMarker, new Vector3(0, y, 0), new Vector3(0.07f, 0.02f, 2.1f), unlit: true);
        SceneParts.Mesh(root, "Shadow", MeshShape.Cylinder, Palette.HitMarker.WithAlpha((byte)70), new Vector3(0, y - 0.01f, 0), new Vector3(1.5f, 0.01f, 1.5f), unlit: true);
        return root;
    }
}
