/*
 * Assembles the menu's room out of simple boxes, cylinders, spheres and rings, with no loaded
 * models. Build runs one step per part of the room and hands back the four objects that the menu
 * attaches its behaviours to; the rest of the room is scenery. The steps share the position and
 * size constants but never look up each other's objects. Group objects keep scale 1 and hold their
 * parts in local coordinates, so a part's size is also its size in the world. Once built, movement
 * comes from Spinner components and from the Bubble class at the end.
 */
using System.Numerics;
using Dipole.Core;

namespace Dipole;

/// <summary>
/// The menu's room: a small chemistry lab around the menu camera. Ahead (the home view) a bench holds the play
/// object (a round-bottomed flask whose liquid glows), the settings object (a gear) on the left and the score object
/// (a trophy) on the right. Behind the camera hangs the settings board, to its right the score board.
/// </summary>
public static class MenuLab
{
    /// <summary>
    /// Height of the bench surface. The flask, gear and trophy positions take their y from it, so
    /// local y 0 of their parts lies on the bench and a change here lifts them all together.
    /// </summary>
    public const float BenchTop = 1.0f;
    public static readonly Vector3 FlaskPosition = new(0.35f, BenchTop, 4.2f);
    public static readonly Vector3 GearPosition = new(-1.75f, BenchTop, 4.0f);
    public static readonly Vector3 TrophyPosition = new(2.35f, BenchTop, 4.1f);
    /// <summary>
    /// The walls are centred on these limits and are 0.1 thick, so their inner faces lie 0.05
    /// further in, at x = -6.45 and 6.45 for the side walls.
    /// </summary>
    public const float RoomHalfWidth = 6.5f;
    public const float RoomBackZ = -6.5f;
    public const float RoomFrontZ = 6.5f;
    public const float WallHeight = 4.2f;

    public static readonly Color32 FloorColor = new(52, 58, 76);
    public static readonly Color32 WallColor = new(44, 60, 84);
    public static readonly Color32 BenchColor = new(112, 78, 52);
    public static readonly Color32 BenchTopColor = new(30, 34, 40);
    public static readonly Color32 GlassColor = new(200, 230, 255);
    public static readonly Color32 GearColor = new(150, 170, 200);
    public static readonly Color32 GoldColor = new(240, 190, 60);
    public static readonly Color32 BoardColor = new(235, 238, 242);
    public static readonly Color32 FrameColor = new(90, 96, 110);

    /// <summary>The objects the menu's behaviours are put on.</summary>
    public readonly record struct Set(GameObject Play, GameObject Liquid, GameObject Settings, GameObject Score);

    /// <summary>
    /// Liquid is returned apart from Play, although it is a child of it, so that the caller can
    /// reach the glowing part without a search by name.
    /// </summary>
    public static Set Build()
    {
        BuildRoom();
        BuildBench();
        var (play, liquid) = BuildFlask();
        var settings = BuildGear();
        var score = BuildTrophy();
        BuildBoards();
        BuildDecor();
        return new Set(play, liquid, settings, score);
    }

    /// <summary>
    /// Without a parent the local position is the world position, which is how the room's walls are
    /// placed. The size is applied as the scale of a box one unit wide, and a null rotation leaves
    /// the object unturned.
    /// </summary>
    private static GameObject Box(string name, Vector3 position, Vector3 size, Color32 color, Transform? parent = null, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Shape = MeshShape.Box;
        mr.Color = color;
        return go;
    }

    /// <summary>
    /// Differs from Box in that the parent is required and the part can be unlit. The parent is set
    /// first, so that the values after it are read in the parent's space.
    /// </summary>
    private static GameObject Shape(string name, MeshShape shape, Vector3 position, Vector3 scale, Color32 color, Transform parent, bool unlit = false, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Color = color;
        mr.Unlit = unlit;
        return go;
    }

    /// <summary>
    /// Labels have no parent and take a world position. They stay put when the object below them
    /// spins or is moved at run time.
    /// </summary>
    private static void Label(string name, string text, Vector3 position, float size, Color32 color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var t = go.AddComponent<WorldText>();
        t.Text = text;
        t.Size = size;
        t.Color = color;
    }

    private static void BuildRoom()
    {
        // With the present limits the room is 13 by 13 and midZ is 0; the formulas keep floor,
        // ceiling and side walls joined if the front or back limit changes.
        float w = RoomHalfWidth * 2f, depth = RoomFrontZ - RoomBackZ, midZ = (RoomFrontZ + RoomBackZ) * 0.5f;
        // Centred half its thickness below zero, so the surface lies exactly at y = 0. The ceiling
        // is raised by the same 0.05 to put its underside at WallHeight.
        Box("Floor", new Vector3(0, -0.05f, midZ), new Vector3(w, 0.1f, depth), FloorColor);
        Box("Ceiling", new Vector3(0, WallHeight + 0.05f, midZ), new Vector3(w, 0.1f, depth), new Color32(30, 36, 52));
        Box("Back Wall", new Vector3(0, WallHeight * 0.5f, RoomBackZ), new Vector3(w, WallHeight, 0.1f), WallColor);
        Box("Front Wall", new Vector3(0, WallHeight * 0.5f, RoomFrontZ), new Vector3(w, WallHeight, 0.1f), WallColor);
        Box("Left Wall", new Vector3(-RoomHalfWidth, WallHeight * 0.5f, midZ), new Vector3(0.1f, WallHeight, depth), new Color32(40, 56, 80));
        Box("Right Wall", new Vector3(RoomHalfWidth, WallHeight * 0.5f, midZ), new Vector3(0.1f, WallHeight, depth), new Color32(40, 56, 80));
        // Floor tiles: a few darker strips.
        for (int i = -3; i <= 3; i++)
            Box("Floor Strip", new Vector3(i * 1.8f, 0.005f, midZ), new Vector3(0.04f, 0.01f, depth), new Color32(42, 47, 62));
    }

    private static void BuildBench()
    {
        var bench = new GameObject("Bench");
        bench.Transform.Position = new Vector3(0.3f, 0, 4.3f);
        // The top is 0.08 thick and spans y 0.92 to 1.00, ending at BenchTop. The body is 0.92
        // high and centred at 0.46, so it reaches from the floor to the underside of the top.
        Box("Bench Top", new Vector3(0, BenchTop - 0.04f, 0), new Vector3(6.6f, 0.08f, 1.4f), BenchTopColor, bench.Transform);
        Box("Bench Body", new Vector3(0, (BenchTop - 0.08f) * 0.5f, 0.05f), new Vector3(6.4f, BenchTop - 0.08f, 1.25f), BenchColor, bench.Transform);
        // Drawer centres fall at x = -2.4, -0.8, 0.8 and 2.4; with a width of 1.4 this leaves gaps
        // of 0.2. Their z puts them just in front of the body's face at -0.575, so the two
        // surfaces do not coincide.
        for (int i = 0; i < 4; i++)
            Box("Drawer", new Vector3(-2.4f + i * 1.6f, 0.62f, -0.6f), new Vector3(1.4f, 0.3f, 0.04f), new Color32(128, 92, 62), bench.Transform);
        // A shelf on the wall behind the bench.
        Box("Shelf", new Vector3(0, 2.55f, 1.1f), new Vector3(6.2f, 0.06f, 0.45f), BenchColor, bench.Transform);
    }

    private static (GameObject Play, GameObject Liquid) BuildFlask()
    {
        var flask = new GameObject("Flask");
        flask.Transform.Position = FlaskPosition;
        var t = flask.Transform;
        Shape("Stand Ring", MeshShape.Ring, new Vector3(0, 0.06f, 0), new Vector3(0.9f, 1.5f, 0.9f), FrameColor, t);
        // The belly of the flask is this sphere itself, from y 0.04 to 0.86. The neck begins at
        // 0.775, inside it, so no gap shows between them. It starts in the colour PulseFrom of the
        // menu's behaviours.
        var liquid = Shape("Liquid", MeshShape.Sphere, new Vector3(0, 0.45f, 0), new Vector3(0.82f), MenuBehaviours.PulseFrom, t, unlit: true);
        Shape("Neck", MeshShape.Cylinder, new Vector3(0, 1.05f, 0), new Vector3(0.2f, 0.55f, 0.2f), GlassColor, t);
        Shape("Lip", MeshShape.Ring, new Vector3(0, 1.33f, 0), new Vector3(0.26f, 2f, 0.26f), GlassColor, t);
        // Bubbles rising in the liquid's glow.
        for (int i = 0; i < 5; i++)
        {
            var bubble = Shape("Bubble", MeshShape.Sphere, new Vector3(-0.2f + i * 0.1f, 0.5f, -0.38f), new Vector3(0.06f + 0.015f * (i % 2)), new Color32(255, 235, 200), t, unlit: true);
            // Bubble.Update sets the local position anew each frame, so the place given to the
            // shape above lasts only until the first update; x and phase decide where the bubble
            // is seen after that.
            var b = bubble.AddComponent<Bubble>();
            b.phase = i * 0.37f;
            b.x = -0.18f + i * 0.09f;
        }
        // The parts made by Shape have no colliders. This one box on the root stands for the whole
        // flask and reaches from just below the bench surface to y 1.45, above the lip.
        var collider = flask.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0, 0.7f, 0);
        collider.Size = new Vector3(1.1f, 1.5f, 1.1f);
        Label("Play Label", MenuTexts.PlayLabel, FlaskPosition + new Vector3(0, 1.62f, 0), 0.34f, new Color32(255, 214, 150));
        return (flask, liquid);
    }

    private static GameObject BuildGear()
    {
        var gear = new GameObject("Gear");
        gear.Transform.Position = GearPosition;
        var t = gear.Transform;
        Box("Gear Stand", new Vector3(0, 0.05f, 0), new Vector3(0.5f, 0.1f, 0.35f), FrameColor, t);
        Box("Gear Post", new Vector3(0, 0.3f, 0), new Vector3(0.08f, 0.5f, 0.08f), FrameColor, t);
        // The wheel is a group of its own so that the Spinner turns disc, hub and teeth while the
        // stand, the post and the collider on the gear stay still.
        var wheel = new GameObject("Wheel");
        wheel.Transform.SetParent(t, false);
        wheel.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        var facing = MathUtil.Euler(90f, 0f, 0f); // the disc faces the camera
        Shape("Disc", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.62f, 0.14f, 0.62f), GearColor, wheel.Transform, rotation: facing);
        // Thicker than the disc and shifted towards the viewer: its front lies at z = -0.12
        // against -0.07 for the disc, so the hub stands out.
        Shape("Hub", MeshShape.Cylinder, new Vector3(0, 0, -0.02f), new Vector3(0.22f, 0.2f, 0.22f), new Color32(70, 80, 100), wheel.Transform, rotation: facing);
        for (int i = 0; i < 8; i++)
        {
            // Eight teeth at 45 degrees fill the circle. The same rotation places the tooth and
            // turns it, so each points outward. A tooth reaches from 0.28 to 0.44 from the centre
            // and so overlaps the disc's edge at 0.31; tooth 2 sits a quarter turn from the top.
            float a = i * 45f;
            var rot = MathUtil.Euler(0f, 0f, a);
            Vector3 p = Vector3.Transform(new Vector3(0, 0.36f, 0), rot);
            Box("Tooth", p, new Vector3(0.15f, 0.16f, 0.14f), GearColor, wheel.Transform, rot);
        }
        // At 25 degrees a second a full turn takes 14.4 seconds.
        wheel.AddComponent<Spinner>().degreesPerSecond = new Vector3(0, 0, 25f);
        var collider = gear.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0, 0.6f, 0);
        collider.Size = new Vector3(1.0f, 1.3f, 0.6f);
        Label("Settings Label", MenuTexts.SettingsLabel, GearPosition + new Vector3(0, 1.35f, 0), 0.24f, MenuLayout.Text);
        return gear;
    }

    private static GameObject BuildTrophy()
    {
        var trophy = new GameObject("Trophy");
        trophy.Transform.Position = TrophyPosition;
        var t = trophy.Transform;
        Box("Base", new Vector3(0, 0.08f, 0), new Vector3(0.5f, 0.16f, 0.4f), new Color32(60, 40, 30), t);
        Shape("Stem", MeshShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.1f, 0.3f, 0.1f), GoldColor, t);
        Shape("Cup", MeshShape.Sphere, new Vector3(0, 0.78f, 0), new Vector3(0.56f, 0.5f, 0.56f), GoldColor, t);
        Shape("Cup Rim", MeshShape.Ring, new Vector3(0, 0.98f, 0), new Vector3(0.5f, 1.6f, 0.5f), GoldColor, t);
        var upright = MathUtil.Euler(90f, 0f, 0f); // handles stand in the plane facing the camera
        Shape("Left Handle", MeshShape.Ring, new Vector3(-0.3f, 0.8f, 0), new Vector3(0.26f, 2f, 0.26f), GoldColor, t, rotation: upright);
        Shape("Right Handle", MeshShape.Ring, new Vector3(0.3f, 0.8f, 0), new Vector3(0.26f, 2f, 0.26f), GoldColor, t, rotation: upright);
        Shape("Star", MeshShape.Sphere, new Vector3(0, 1.16f, 0), new Vector3(0.14f), new Color32(255, 240, 160), t, unlit: true);
        // As with the flask, a single box on the root covers the parts: 0.9 wide to take in both
        // handles, and up to y 1.25 to include the star.
        var collider = trophy.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0, 0.6f, 0);
        collider.Size = new Vector3(0.9f, 1.3f, 0.6f);
        Label("Scores Label", MenuTexts.ScoresLabel, TrophyPosition + new Vector3(0, 1.5f, 0), 0.24f, MenuLayout.Text);
        return trophy;
    }

    /// <summary>A board on the wall at a heading from the camera, facing it: the room's side of a panel.</summary>
    private static void Board(string name, float yawDegrees, float pitchDegrees, float distance, Vector2 size)
    {
        // The pitch is used for the direction alone. A pitch of -5 at distance 6 puts the centre
        // about 0.52 above the camera, while the board's own rotation takes just the yaw, so it
        // hangs upright instead of tilting.
        var rot = MathUtil.Euler(pitchDegrees, yawDegrees, 0f);
        Vector3 dir = Vector3.Transform(Vector3.UnitZ, rot);
        var board = new GameObject(name);
        board.Transform.Position = MenuLayout.CameraPosition + dir * distance;
        board.Transform.Rotation = MathUtil.Euler(0f, yawDegrees, 0f);
        Box("Frame", Vector3.Zero, new Vector3(size.X + 0.16f, size.Y + 0.16f, 0.06f), FrameColor, board.Transform);
        // Local -z points back to the camera. The surface's front at -0.045 lies ahead of the
        // frame's at -0.03, so the board is not hidden behind its frame, which shows as a border
        // of 0.08 on each side.
        Box("Surface", new Vector3(0, 0, -0.035f), new Vector3(size.X, size.Y, 0.02f), BoardColor, board.Transform);
        Box("Tray", new Vector3(0, -size.Y * 0.5f - 0.1f, -0.08f), new Vector3(size.X * 0.8f, 0.05f, 0.16f), FrameColor, board.Transform);
    }

    private static void BuildBoards()
    {
        Board("Settings Board", MenuLayout.SettingsYaw, -5f, 6.0f, new Vector2(4.6f, 2.6f));
        Board("Score Board", MenuLayout.ScoreYaw, -2f, 5.9f, new Vector2(3.6f, 2.6f));
    }

    private static void BuildDecor()
    {
        // Bottles on the shelf over the bench.
        var bottleColors = new[]
        {
            new Color32(80, 170, 255), new Color32(120, 220, 120), new Color32(230, 90, 90),
            new Color32(250, 210, 80), new Color32(180, 120, 230), new Color32(90, 220, 210),
        };
        var shelf = new GameObject("Shelf Bottles");
        for (int i = 0; i < 10; i++)
        {
            var c = bottleColors[i % bottleColors.Length];
            float x = -2.6f + i * 0.6f;
            // The slots run from x = -2.6 in steps of 0.6. Slots 4, 5 and 6 (-0.2, 0.4 and 1.0)
            // lie within 0.9 of the flask's 0.35 and are left out, so seven bottles remain. Colour
            // and height follow the slot number, not the count of bottles.
            if (MathF.Abs(x - FlaskPosition.X) < 0.9f) continue; // keep the space over the flask clear for its label
            float h = 0.28f + 0.08f * (i % 3);
            // 2.58 is the top of the shelf made in BuildBench (2.55 plus half of 0.06), and half
            // the height is added because the cylinder is placed by its centre. If the shelf
            // moves, this number must move with it.
            Shape("Bottle", MeshShape.Cylinder, new Vector3(x, 2.58f + h * 0.5f, 5.35f), new Vector3(0.2f, h, 0.2f), c, shelf.Transform);
            Shape("Cap", MeshShape.Cylinder, new Vector3(x, 2.58f + h + 0.04f, 5.35f), new Vector3(0.1f, 0.08f, 0.1f), new Color32(40, 40, 46), shelf.Transform);
        }

        // Test tubes in a rack beside the flask.
        var rack = new GameObject("Test Tube Rack");
        rack.Transform.Position = new Vector3(1.25f, BenchTop, 4.35f);
        Box("Rack", new Vector3(0, 0.18f, 0), new Vector3(0.8f, 0.05f, 0.22f), BenchColor, rack.Transform);
        for (int i = 0; i < 4; i++)
        {
            // Starting two colours on keeps the tubes from repeating the order of the bottles; the
            // remainder guards the index if tubes are added.
            var c = bottleColors[(i + 2) % bottleColors.Length];
            // Each tube is 0.44 high and centred at 0.22, so it stands on the bench and passes
            // through the rack's board at 0.18. The offsets -0.27 to 0.27 centre the four on the
            // rack.
            Shape("Tube", MeshShape.Cylinder, new Vector3(-0.27f + i * 0.18f, 0.22f, 0), new Vector3(0.09f, 0.44f, 0.09f), c, rack.Transform);
        }

        // A water molecule model turning slowly at the left end of the bench.
        var model = MoleculeCatalog.Sets[0][2]; // level set 1, entry 2: water
        var water = BallAndStick.Build("Water Model", model.Atoms, model.Bonds, 0.45f);
        // Placed between the gear at x = -1.75 and the flask at 0.35, and raised above the bench
        // to leave room for the turning.
        water.Transform.Position = new Vector3(-0.75f, BenchTop + 0.55f, 4.4f);
        water.AddComponent<Spinner>().degreesPerSecond = new Vector3(0, 40f, 0);

        // A periodic table poster on the left wall: coloured blocks by group.
        BuildPeriodicPoster();

        // Lamps along the ceiling.
        for (int i = 0; i < 3; i++)
        {
            var lamp = new GameObject("Lamp");
            lamp.Transform.Position = new Vector3(0, WallHeight - 0.06f, -3.5f + i * 3.5f);
            lamp.Transform.LocalScale = new Vector3(2.4f, 0.05f, 0.3f);
            var mr = lamp.AddComponent<MeshRenderer>();
            mr.Shape = MeshShape.Box;
            mr.Color = new Color32(250, 248, 230);
            // The lamp is just a bright box: being unlit, it shows its full colour whatever the
            // shading, and no light is added with it.
            mr.Unlit = true;
        }

        // A fume cupboard by the score board's wall.
        Box("Cupboard", new Vector3(RoomHalfWidth - 0.5f, 1.1f, 3.6f), new Vector3(0.9f, 2.2f, 1.6f), new Color32(200, 205, 215));
        // A thin pane, 0.02 thick, whose back meets the cupboard's front at x = 5.55, so it lies
        // on the face instead of inside the box.
        Box("Cupboard Glass", new Vector3(RoomHalfWidth - 0.96f, 1.45f, 3.6f), new Vector3(0.02f, 0.9f, 1.4f), new Color32(120, 170, 210));
    }

    private static void BuildPeriodicPoster()
    {
        var poster = new GameObject("Periodic Table");
        // The centre is 0.02 in front of the wall's inner face at -6.45. The paper is 0.02 thick,
        // so a gap of 0.01 remains and the two surfaces do not flicker.
        poster.Transform.Position = new Vector3(-RoomHalfWidth + 0.07f, 2.2f, 1.5f);
        poster.Transform.Rotation = MathUtil.Euler(0f, -90f, 0f); // its face (local -z) looks into the room
        Box("Paper", Vector3.Zero, new Vector3(3.0f, 1.7f, 0.02f), new Color32(245, 245, 240), poster.Transform);
        // Rows of the table: which columns hold elements (18 columns, periods 1 to 6).
        string[] rows =
        {
            "1................2",
            "22..........333333",
            "22..........333333",
            "224444444444333333",
            "224444444444333333",
            "224444444444333333",
        };
        var groupColors = new[] { new Color32(255, 150, 120), new Color32(255, 210, 120), new Color32(140, 200, 255), new Color32(180, 230, 160), new Color32(210, 200, 240) };
        float cell = 0.15f;
        for (int r = 0; r < rows.Length; r++)
        {
            // Each row string must have at least 18 characters, or the index below throws.
            for (int c = 0; c < 18; c++)
            {
                char k = rows[r][c];
                if (k == '.') continue;
                // The digit is the index into groupColors, so '4' gives the fifth colour. With
                // five colours, only the digits 0 to 4 and the dot may appear in the rows.
                var color = groupColors[k - '0'];
                // Columns run from -1.275 to 1.275, centred on the paper, and rows go down from
                // 0.6 to -0.15. The blocks sit slightly in front of the paper, and the factor 0.86
                // below leaves a thin gap between neighbours.
                Vector3 p = new(-1.275f + c * cell, 0.6f - r * cell, -0.02f);
                Box("Element", p, new Vector3(cell * 0.86f, cell * 0.86f, 0.01f), color, poster.Transform);
            }
        }
    }
}

/// <summary>A bubble rising through the flask's liquid and starting again at the bottom.</summary>
public sealed class Bubble : Behaviour
{
    /// <summary>
    /// Head start as a share of one rise; it also shifts the sideways sway. BuildFlask's steps of
    /// 0.37 wrap to 0, 0.37, 0.74, 0.11 and 0.48, so the bubbles are spread over the height. Keep
    /// it at zero or above, as the remainder in Update keeps a negative sign.
    /// </summary>
    public float phase;
    public float x;
    /// <summary>
    /// Rises per second of game time: 0.25 means four seconds from bottom to top.
    /// </summary>
    public float speed = 0.25f;

    public override void Update()
    {
        // The place is worked out from the clock, not added up frame by frame, so the frame rate
        // does not change the motion. The remainder jumps from just under 1 back to 0, which
        // restarts the bubble at the bottom.
        float t = (Time.GameTime * speed + phase) % 1f;
        // In the flask's space, y goes from 0.12 to 0.78 while x sways by 0.03 to either side. The
        // half sine takes z from -0.36 to -0.26 at mid-height and back again.
        Transform.LocalPosition = new Vector3(x + 0.03f * MathF.Sin(t * 12f + phase * 5f), 0.12f + t * 0.66f, -0.36f + 0.1f * MathF.Sin(t * MathF.PI));
    }
}
