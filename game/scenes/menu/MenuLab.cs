/*
 * Builds the menu's 3D lab from the piece tables in MenuLabLayout. Build runs one builder per
 * part; each places a group in the world, then fills it through Make and MakeAll with pieces given
 * in the group's own space. Behaviours, tap boxes and labels are added on top, and only the
 * objects the menu needs to work with come back in Set. Nothing is remembered between calls, so a
 * second Build makes a second lab.
 */
using System.Numerics;
using L = Dipole.MenuLabLayout;

namespace Dipole;

/// <summary>
/// The menu's room: a small chemistry lab around the menu camera. Ahead (the home view) a bench holds the play
/// object (a round-bottomed flask whose liquid glows), the settings object (a gear) on the left and the score object
/// (a trophy) on the right. Behind the camera hangs the settings board, to its right the score board. Where each
/// piece stands and what it looks like is in <see cref="MenuLabLayout"/>; this builder adds what the pieces do.
/// </summary>
public static class MenuLab
{
    public static Vector3 FlaskPosition => L.FlaskPosition;

    /// <summary>The objects the menu's behaviours are put on.</summary>
    public readonly record struct Set(GameObject Play, GameObject Liquid, GameObject Settings, GameObject Score);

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

    /// <summary>Makes one piece, in <paramref name="parent"/>'s space (in the world's without one).</summary>
    private static GameObject Make(LabPiece piece, Transform? parent = null)
    {
        // The parent is set first, without keeping the world pose, so the position, scale and turn
        // that follow are read in the parent's space.
        var go = new GameObject(piece.Name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = piece.Position;
        go.Transform.LocalScale = piece.Scale;
        if (piece.Euler != default) go.Transform.LocalRotation = MathUtil.Euler(piece.Euler);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Shape = piece.Shape;
        mr.Color = piece.Color;
        mr.Unlit = piece.Unlit;
        return go;
    }

    /// <summary>
    /// Drops the objects it makes; call Make directly where a piece needs a behaviour or must be
    /// handed on.
    /// </summary>
    private static void MakeAll(LabPiece[] pieces, Transform? parent = null)
    {
        foreach (var piece in pieces) Make(piece, parent);
    }

    /// <summary>
    /// Takes a world position and sets no scale, so the sizes of the pieces under it stay in world
    /// units.
    /// </summary>
    private static GameObject Group(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>
    /// The label stands in the world rather than under its object, so callers add the object's
    /// position to the offset themselves.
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

    private static void TapArea(GameObject obj, Vector3 center, Vector3 size)
    {
        var collider = obj.AddComponent<BoxCollider>();
        collider.Center = center;
        collider.Size = size;
    }

    private static void BuildRoom()
    {
        MakeAll(L.Room);
        // Strips spread evenly about x = 0: seven of them, 1.8 apart, run from -5.4 to 5.4, inside
        // the walls at 6.5 either side.
        for (int i = 0; i < L.FloorStripCount; i++) Make(L.FloorStrip(i));
    }

    private static void BuildBench()
    {
        var bench = Group("Bench", L.BenchPosition).Transform;
        MakeAll(L.Bench, bench);
        for (int i = 0; i < L.DrawerCount; i++) Make(L.Drawer(i), bench);
        // The shelf hangs in the bench's space but its bottles use world coordinates, so moving
        // the bench means moving the bottles too.
        Make(L.Shelf, bench);
    }

    private static (GameObject Play, GameObject Liquid) BuildFlask()
    {
        var flask = Group("Flask", L.FlaskPosition);
        var t = flask.Transform;
        GameObject liquid = null!;
        foreach (var piece in L.Flask)
        {
            var made = Make(piece, t);
            // Record equality compares the fields' values, so this finds the liquid wherever it
            // stands in the table; if the table lacked it, the result would stay null.
            if (piece == L.Liquid) liquid = made;
        }
        for (int i = 0; i < L.BubbleCount; i++)
        {
            var b = Make(L.BubbleAt(i), t).AddComponent<Bubble>();
            // Phase and x differ per bubble: the last one (i = 4) gets 1.48 and 0.18.
            b.phase = L.BubblePhase(i);
            b.x = L.BubbleX(i);
        }
        TapArea(flask, L.FlaskTapCenter, L.FlaskTapSize);
        Label("Play Label", MenuTexts.PlayLabel, L.FlaskPosition + L.PlayLabelOffset, L.PlayLabelSize, Palette.WarmLabel);
        return (flask, liquid);
    }

    private static GameObject BuildGear()
    {
        var gear = Group("Gear", L.GearPosition);
        var t = gear.Transform;
        MakeAll(L.GearStand, t);
        // The wheel has its own node so that the spin turns disc, hub and teeth together while the
        // stand, post and tap box stay still.
        var wheel = new GameObject("Wheel");
        wheel.Transform.SetParent(t, false);
        wheel.Transform.LocalPosition = L.WheelPosition;
        MakeAll(L.Wheel, wheel.Transform);
        for (int i = 0; i < L.ToothCount; i++)
        {
            var euler = new Vector3(0f, 0f, i * 360f / L.ToothCount);
            // The same turn places the tooth and tilts it, keeping it pointing outwards: tooth 1
            // is turned 45 degrees and sits about 0.25 from the hub on both axes.
            Vector3 p = Vector3.Transform(new Vector3(0, L.ToothReach, 0), MathUtil.Euler(euler));
            Make(new LabPiece("Tooth", MeshShape.Box, p, L.ToothSize, Palette.Gear, Euler: euler), wheel.Transform);
        }
        wheel.AddComponent<Spinner>().DegreesPerSecond = L.WheelSpin;
        TapArea(gear, L.GearTapCenter, L.GearTapSize);
        Label("Settings Label", MenuTexts.SettingsLabel, L.GearPosition + L.SettingsLabelOffset, L.ObjectLabelSize, Palette.MenuText);
        return gear;
    }

    private static GameObject BuildTrophy()
    {
        var trophy = Group("Trophy", L.TrophyPosition);
        MakeAll(L.Trophy, trophy.Transform);
        TapArea(trophy, L.TrophyTapCenter, L.TrophyTapSize);
        Label("Scores Label", MenuTexts.ScoresLabel, L.TrophyPosition + L.ScoresLabelOffset, L.ObjectLabelSize, Palette.MenuText);
        return trophy;
    }

    /// <summary>A board on the wall at a heading from the camera, facing it: the room's side of a panel.</summary>
    private static void Board(string name, float yawDegrees, float pitchDegrees, float distance, Vector2 size)
    {
        var rot = MathUtil.Euler(pitchDegrees, yawDegrees, 0f);
        Vector3 dir = Vector3.Transform(Vector3.UnitZ, rot);
        var board = Group(name, MenuLayout.CameraPosition + dir * distance);
        // Pitch only shifts the board up or down along the line of sight; its own rotation takes
        // the yaw alone, so it hangs upright like the wall.
        board.Transform.Rotation = MathUtil.Euler(0f, yawDegrees, 0f);
        MakeAll(L.BoardPieces(size), board.Transform);
    }

    private static void BuildBoards()
    {
        Board("Settings Board", MenuLayout.SettingsYaw, L.SettingsBoardPitch, L.SettingsBoardDistance, L.SettingsBoardSize);
        Board("Score Board", MenuLayout.ScoreYaw, L.ScoreBoardPitch, L.ScoreBoardDistance, L.ScoreBoardSize);
    }

    private static void BuildDecor()
    {
        var shelf = new GameObject("Shelf Bottles");
        for (int i = 0; i < L.BottleCount; i++)
        {
            float x = L.BottleX(i);
            // With x running from -2.6 to 2.8 in steps of 0.6, this drops -0.2, 0.4 and 1.0, and
            // the trophy's check drops 2.2 and 2.8, leaving five bottles.
            if (MathF.Abs(x - L.FlaskPosition.X) < L.BottleClearance) continue; // the space over the flask stays clear for its label
            if (MathF.Abs(x - L.TrophyPosition.X) < L.TrophyBottleClearance) continue; // and behind the "Scores" label
            Make(L.Bottle(i, x), shelf.Transform);
            Make(L.BottleCap(i, x), shelf.Transform);
        }

        var rack = Group("Test Tube Rack", L.RackPosition).Transform;
        Make(L.Rack, rack);
        for (int i = 0; i < L.TubeCount; i++) Make(L.Tube(i), rack);

        // Picked by index, so reordering the catalogue would put another molecule here under the
        // same name.
        var model = MoleculeCatalog.Sets[0][2]; // level set 1, entry 2: water
        var water = BallAndStick.Build("Water Model", model.Atoms, model.Bonds, L.WaterAngstrom);
        water.Transform.Position = L.WaterPosition;
        water.AddComponent<Spinner>().DegreesPerSecond = L.WaterSpin;

        BuildPeriodicPoster();

        for (int i = 0; i < L.LampCount; i++) Make(L.Lamp(i));
        MakeAll(L.Cupboard);
    }

    private static void BuildPeriodicPoster()
    {
        var poster = Group("Periodic Table", L.PosterPosition);
        poster.Transform.Rotation = MathUtil.Euler(L.PosterEuler);
        Make(L.PosterPaper, poster.Transform);
        var rows = L.PosterRows;
        for (int r = 0; r < rows.Length; r++)
        {
            for (int c = 0; c < rows[r].Length; c++)
            {
                char k = rows[r][c];
                if (k == '.') continue;
                // The digit is an index into PosterGroups, so a new digit in the rows needs a
                // colour there. Row 0 fills only columns 0 and 17, at x = -1.275 and 1.275 on the
                // paper.
                Make(L.PosterBlock(r, c, Palette.PosterGroups[k - '0']), poster.Transform);
            }
        }
    }
}
