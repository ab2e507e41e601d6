using System.Numerics;

namespace Dipole;

/// <summary>
/// Where every piece of the menu's lab stands and what it looks like (world units, y up; the camera stands at
/// <see cref="MenuLayout.CameraPosition"/> and the home view looks along +z). A group's pieces (the bench, the
/// flask, the gear, ...) are placed in the group's own space; the builder in <see cref="MenuLab"/> only adds
/// what the pieces do.
/// </summary>
internal static class MenuLabLayout
{
    // ---- the room ---------------------------------------------------------------------------------------
    public const float BenchTop = 1.0f;
    public const float RoomHalfWidth = 6.5f, RoomBackZ = -6.5f, RoomFrontZ = 6.5f, WallHeight = 4.2f;
    private const float RoomWidth = RoomHalfWidth * 2f, RoomDepth = RoomFrontZ - RoomBackZ, MidZ = (RoomFrontZ + RoomBackZ) * 0.5f;
    private const float Slab = 0.1f; // floor, ceiling and walls

    public static readonly LabPiece[] Room =
    {
        new("Floor", MeshShape.Box, new(0, -Slab * 0.5f, MidZ), new(RoomWidth, Slab, RoomDepth), Palette.LabFloor),
        new("Ceiling", MeshShape.Box, new(0, WallHeight + Slab * 0.5f, MidZ), new(RoomWidth, Slab, RoomDepth), Palette.LabCeiling),
        new("Back Wall", MeshShape.Box, new(0, WallHeight * 0.5f, RoomBackZ), new(RoomWidth, WallHeight, Slab), Palette.LabWall),
        new("Front Wall", MeshShape.Box, new(0, WallHeight * 0.5f, RoomFrontZ), new(RoomWidth, WallHeight, Slab), Palette.LabWall),
        new("Left Wall", MeshShape.Box, new(-RoomHalfWidth, WallHeight * 0.5f, MidZ), new(Slab, WallHeight, RoomDepth), Palette.LabSideWall),
        new("Right Wall", MeshShape.Box, new(RoomHalfWidth, WallHeight * 0.5f, MidZ), new(Slab, WallHeight, RoomDepth), Palette.LabSideWall),
    };

    /// <summary>The darker strips across the floor.</summary>
    public const int FloorStripCount = 7;

    public static LabPiece FloorStrip(int i) =>
        new("Floor Strip", MeshShape.Box, new((i - FloorStripCount / 2) * 1.8f, 0.005f, MidZ), new(0.04f, 0.01f, RoomDepth), Palette.LabFloorStrip);

    /// <summary>
    /// The lamps on the ceiling, in a row across the room over the camera: steep enough above each view (home,
    /// settings, scores) to stay out of a 4:3 window's taller picture, where a lamp in front showed behind the title
    /// and over the settings panel.
    /// </summary>
    public const int LampCount = 3;

    public static LabPiece Lamp(int i) =>
        new("Lamp", MeshShape.Box, new(-2.2f + i * 2.2f, WallHeight - 0.06f, 0), new(0.3f, 0.05f, 2.4f), Palette.CeilingLamp, Unlit: true);

    /// <summary>A fume cupboard by the score board's wall.</summary>
    public static readonly LabPiece[] Cupboard =
    {
        new("Cupboard", MeshShape.Box, new(RoomHalfWidth - 0.5f, 1.1f, 3.6f), new(0.9f, 2.2f, 1.6f), Palette.Cupboard),
        new("Cupboard Glass", MeshShape.Box, new(RoomHalfWidth - 0.96f, 1.45f, 3.6f), new(0.02f, 0.9f, 1.4f), Palette.CupboardGlass),
    };

    // ---- the bench ahead, with a shelf on the wall behind it --------------------------------------------
    public static readonly Vector3 BenchPosition = new(0.3f, 0, 4.3f);

    public static readonly LabPiece[] Bench =
    {
        new("Bench Top", MeshShape.Box, new(0, BenchTop - 0.04f, 0), new(6.6f, 0.08f, 1.4f), Palette.BenchTop),
        new("Bench Body", MeshShape.Box, new(0, (BenchTop - 0.08f) * 0.5f, 0.05f), new(6.4f, BenchTop - 0.08f, 1.25f), Palette.Bench),
    };

    public const int DrawerCount = 4;

    public static LabPiece Drawer(int i) => new("Drawer", MeshShape.Box, new(-2.4f + i * 1.6f, 0.62f, -0.6f), new(1.4f, 0.3f, 0.04f), Palette.Drawer);

    public static readonly LabPiece Shelf = new("Shelf", MeshShape.Box, new(0, 2.55f, 1.1f), new(6.2f, 0.06f, 0.45f), Palette.Bench);

    // ---- the flask: the play object ---------------------------------------------------------------------
    public static readonly Vector3 FlaskPosition = new(0.35f, BenchTop, 4.2f);

    /// <summary>The flask's liquid, whose colour pulses.</summary>
    public static readonly LabPiece Liquid = new("Liquid", MeshShape.Sphere, new(0, 0.45f, 0), new(0.82f), Palette.PlayPulseFrom, Unlit: true);

    public static readonly LabPiece[] Flask =
    {
        new("Stand Ring", MeshShape.Ring, new(0, 0.06f, 0), new(0.9f, 1.5f, 0.9f), Palette.Frame),
        Liquid,
        new("Neck", MeshShape.Cylinder, new(0, 1.05f, 0), new(0.2f, 0.55f, 0.2f), Palette.Glass),
        new("Lip", MeshShape.Ring, new(0, 1.33f, 0), new(0.26f, 2f, 0.26f), Palette.Glass),
    };

    /// <summary>Bubbles rising in the liquid's glow.</summary>
    public const int BubbleCount = 5;

    public static LabPiece BubbleAt(int i) =>
        new("Bubble", MeshShape.Sphere, new(-0.2f + i * 0.1f, 0.5f, -0.38f), new(0.06f + 0.015f * (i % 2)), Palette.Bubble, Unlit: true);

    public static float BubblePhase(int i) => i * 0.37f;

    public static float BubbleX(int i) => -0.18f + i * 0.09f;

    public static readonly Vector3 FlaskTapCenter = new(0, 0.7f, 0), FlaskTapSize = new(1.1f, 1.5f, 1.1f);
    public static readonly Vector3 PlayLabelOffset = new(0, 1.62f, 0);
    public const float PlayLabelSize = 0.34f;

    // ---- the gear on the left: the settings object ------------------------------------------------------
    public static readonly Vector3 GearPosition = new(-1.75f, BenchTop, 4.0f);
    private static readonly Vector3 FacingCamera = new(90f, 0f, 0f); // a disc or ring turned to face the camera

    public static readonly LabPiece[] GearStand =
    {
        new("Gear Stand", MeshShape.Box, new(0, 0.05f, 0), new(0.5f, 0.1f, 0.35f), Palette.Frame),
        new("Gear Post", MeshShape.Box, new(0, 0.3f, 0), new(0.08f, 0.5f, 0.08f), Palette.Frame),
    };

    public static readonly Vector3 WheelPosition = new(0, 0.75f, 0);

    public static readonly LabPiece[] Wheel =
    {
        new("Disc", MeshShape.Cylinder, Vector3.Zero, new(0.62f, 0.14f, 0.62f), Palette.Gear, Euler: FacingCamera),
        new("Hub", MeshShape.Cylinder, new(0, 0, -0.02f), new(0.22f, 0.2f, 0.22f), Palette.GearHub, Euler: FacingCamera),
    };

    public const int ToothCount = 8;
    public const float ToothReach = 0.36f;
    public static readonly Vector3 ToothSize = new(0.15f, 0.16f, 0.14f);
    public static readonly Vector3 WheelSpin = new(0, 0, 25f);

    public static readonly Vector3 GearTapCenter = new(0, 0.6f, 0), GearTapSize = new(1.0f, 1.3f, 0.6f);
    public static readonly Vector3 SettingsLabelOffset = new(0, 1.35f, 0);
    public const float ObjectLabelSize = 0.24f;

    // ---- the trophy on the right: the score object ------------------------------------------------------
    public static readonly Vector3 TrophyPosition = new(2.35f, BenchTop, 4.1f);

    public static readonly LabPiece[] Trophy =
    {
        new("Base", MeshShape.Box, new(0, 0.08f, 0), new(0.5f, 0.16f, 0.4f), Palette.TrophyBase),
        new("Stem", MeshShape.Cylinder, new(0, 0.3f, 0), new(0.1f, 0.3f, 0.1f), Palette.Gold),
        new("Cup", MeshShape.Sphere, new(0, 0.78f, 0), new(0.56f, 0.5f, 0.56f), Palette.Gold),
        new("Cup Rim", MeshShape.Ring, new(0, 0.98f, 0), new(0.5f, 1.6f, 0.5f), Palette.Gold),
        new("Left Handle", MeshShape.Ring, new(-0.3f, 0.8f, 0), new(0.26f, 2f, 0.26f), Palette.Gold, Euler: FacingCamera),
        new("Right Handle", MeshShape.Ring, new(0.3f, 0.8f, 0), new(0.26f, 2f, 0.26f), Palette.Gold, Euler: FacingCamera),
        new("Star", MeshShape.Sphere, new(0, 1.16f, 0), new(0.14f), Palette.TrophyStar, Unlit: true),
    };

    public static readonly Vector3 TrophyTapCenter = new(0, 0.6f, 0), TrophyTapSize = new(0.9f, 1.3f, 0.6f);
    public static readonly Vector3 ScoresLabelOffset = new(0, 1.5f, 0);

    // ---- the boards on the walls where the panels hang --------------------------------------------------
    public const float SettingsBoardPitch = -5f, SettingsBoardDistance = 6.0f;
    public static readonly Vector2 SettingsBoardSize = new(4.6f, 2.6f);
    public const float ScoreBoardPitch = -2f, ScoreBoardDistance = 5.9f;
    public static readonly Vector2 ScoreBoardSize = new(3.6f, 2.6f);

    /// <summary>A board's frame, surface and chalk tray, for a surface of <paramref name="size"/>.</summary>
    public static LabPiece[] BoardPieces(Vector2 size) => new LabPiece[]
    {
        new("Frame", MeshShape.Box, Vector3.Zero, new(size.X + 0.16f, size.Y + 0.16f, 0.06f), Palette.Frame),
        new("Surface", MeshShape.Box, new(0, 0, -0.035f), new(size.X, size.Y, 0.02f), Palette.Board),
        new("Tray", MeshShape.Box, new(0, -size.Y * 0.5f - 0.1f, -0.08f), new(size.X * 0.8f, 0.05f, 0.16f), Palette.Frame),
    };

    // ---- bottles on the shelf, kept clear of the flask's label ------------------------------------------
    public const int BottleCount = 10;
    public const float BottleClearance = 0.9f;

    /// <summary>No bottle stands this close (in x) behind the trophy, whose "Scores" label would cover it.</summary>
    public const float TrophyBottleClearance = 0.6f;

    public static float BottleX(int i) => -2.6f + i * 0.6f;

    public static LabPiece Bottle(int i, float x)
    {
        float h = BottleHeight(i);
        return new("Bottle", MeshShape.Cylinder, new(x, ShelfTop + h * 0.5f, BottleZ), new(0.2f, h, 0.2f), Palette.Bottles[i % Palette.Bottles.Length]);
    }

    public static LabPiece BottleCap(int i, float x) =>
        new("Cap", MeshShape.Cylinder, new(x, ShelfTop + BottleHeight(i) + 0.04f, BottleZ), new(0.1f, 0.08f, 0.1f), Palette.BottleCap);

    private const float ShelfTop = 2.58f, BottleZ = 5.35f;

    private static float BottleHeight(int i) => 0.28f + 0.08f * (i % 3);

    // ---- test tubes in a rack beside the flask ----------------------------------------------------------
    public static readonly Vector3 RackPosition = new(1.25f, BenchTop, 4.35f);
    public static readonly LabPiece Rack = new("Rack", MeshShape.Box, new(0, 0.18f, 0), new(0.8f, 0.05f, 0.22f), Palette.Bench);
    public const int TubeCount = 4;

    public static LabPiece Tube(int i) =>
        new("Tube", MeshShape.Cylinder, new(-0.27f + i * 0.18f, 0.22f, 0), new(0.09f, 0.44f, 0.09f), Palette.Bottles[(i + 2) % Palette.Bottles.Length]);

    // ---- a water molecule turning slowly at the left end of the bench -----------------------------------
    public static readonly Vector3 WaterPosition = new(-0.75f, BenchTop + 0.55f, 4.4f);
    public const float WaterAngstrom = 0.45f;
    public static readonly Vector3 WaterSpin = new(0, 40f, 0);

    // ---- a periodic table poster on the left wall -------------------------------------------------------
    public static readonly Vector3 PosterPosition = new(-RoomHalfWidth + 0.07f, 2.2f, 1.5f);
    public static readonly Vector3 PosterEuler = new(0f, -90f, 0f); // its face (local -z) looks into the room
    public static readonly LabPiece PosterPaper = new("Paper", MeshShape.Box, Vector3.Zero, new(3.0f, 1.7f, 0.02f), Palette.Poster);

    /// <summary>Which columns of each period hold elements (18 columns, periods 1 to 6), by block (see <see cref="Palette.PosterGroups"/>).</summary>
    public static readonly string[] PosterRows =
    {
        "1................2",
        "22..........333333",
        "22..........333333",
        "224444444444333333",
        "224444444444333333",
        "224444444444333333",
    };

    private const float Cell = 0.15f;

    public static LabPiece PosterBlock(int row, int column, Color32 color) =>
        new("Element", MeshShape.Box, new(-1.275f + column * Cell, 0.6f - row * Cell, -0.02f), new(Cell * 0.86f, Cell * 0.86f, 0.01f), color);
}
