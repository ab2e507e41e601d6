/*
 * Builds a showcase scene in code: camera, floor, a circular track, a spinning benzene model, a
 * ring of orbiting spheres, a title and two buttons. Register hands Build to the scene registry
 * under the demo's name, and Build then creates all the objects in one pass. Motion comes from the
 * Spinner and Orbiter components it attaches, and later control flow from the button callbacks,
 * which show a notice or load the game scene.
 */
using System.Numerics;

namespace Dipole;

/// <summary>
/// A small scene that shows the engine at work: a spinning molecule, a ring of moving spheres, a text and
/// buttons, registered as the scene "Demo", with a button that starts a game.
/// </summary>
public static class DemoScene
{
    public const string Name = SceneNames.Demo;
    public const int RingCount = 300;

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build()
    {
        DataManager.AddLoader();
        // Sound is created only when no live instance exists, so building this scene again does
        // not add a second one.
        if (!Audio.instance.IsAlive()) Audio.CreateWithRunSounds();

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0, 7f, -14f);
        // LookAt works from the current position, so the camera has to be placed first.
        cam.Transform.LookAt(new Vector3(0, 3f, 0));

        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.Transform.LocalScale = new Vector3(40f, 0.1f, 40f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Shape = MeshShape.Box;
        fr.Color = Palette.DemoFloor;

        var track = new GameObject("Track");
        var line = track.AddComponent<LineRenderer>();
        line.Width = 0.12f;
        line.Color = Palette.DemoTrack;
        // The loop divides by points − 1, so the last point, at 96 · Tau / 96, falls on the first
        // and closes the circle with 96 segments of 3.75° each.
        const int points = 97;
        line.PositionCount = points;
        for (int i = 0; i < points; i++)
        {
            float a = i * MathF.Tau / (points - 1);
            line.SetPosition(i, new Vector3(8f * MathF.Sin(a), 0.03f, 8f * MathF.Cos(a)));
        }

        var (atoms, bonds) = Molecules.Benzene();
        var molecule = BallAndStick.Build("Benzene", atoms, bonds);
        molecule.Transform.Position = new Vector3(0, 4f, 0);
        molecule.Transform.LocalScale = new Vector3(1.2f);
        molecule.AddComponent<Spinner>().DegreesPerSecond = new Vector3(10f, 35f, 0f);

        for (int i = 0; i < RingCount; i++)
        {
            var s = new GameObject("Orb");
            s.Transform.LocalScale = new Vector3(0.22f);
            var r = s.AddComponent<MeshRenderer>();
            r.Shape = MeshShape.Sphere;
            r.Color = i % 2 == 0 ? Palette.DemoOrbWarm : Palette.DemoOrbCool;
            var o = s.AddComponent<Orbiter>();
            // Multiplying by 360f first keeps the division in floating point: 300 orbs stand 1.2°
            // apart. The remainders by 3, 5 and 4 below vary radius (9.5 to 10.7), speed (12 to
            // 24) and height (0.6 to 2.1) separately, so with the two colours a combination
            // returns only after 60 orbs.
            o.Angle = i * 360f / RingCount;
            o.Radius = 9.5f + (i % 3) * 0.6f;
            o.DegreesPerSecond = 12f + (i % 5) * 3f;
            o.Height = 0.6f + (i % 4) * 0.5f;
        }

        AddNoticeButton();

        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(0, 7.2f, 0);
        var text = label.AddComponent<WorldText>();
        text.Text = "Dipole";
        text.Size = 0.9f;
        text.Color = Palette.DemoTitle;
    }

    /// <summary>
    /// Creates the canvas with both buttons, the one that starts the game included.
    /// </summary>
    private static void AddNoticeButton()
    {
        var canvas = Canvas.Create("Demo Canvas");
        AddButton(canvas, "Notice Button", "Show a notice", new Vector2(-300, 140), Palette.DemoNoticeButton, Key.N, PadButton.North, static () =>
        {
            // Tested at the press, not at build time, because the audio instance may have changed
            // by then; without one the notice still appears.
            if (Audio.instance.IsAlive()) Audio.instance!.PlayOneShotSound(SoundId.PanelButton, 0.75f);
            Toast.Show("Opposite charges attract!");
        });
        AddButton(canvas, "Play Button", "Play", new Vector2(300, 140), Palette.DemoPlayButton, Key.Enter, PadButton.South, static () =>
        {
            // Looked up on each press, so a game scene registered after this one was built is
            // still found. If it is missing, the early return skips both the sound and the load.
            if (!Scenes.Exists(SceneNames.Game))
            {
                Toast.Show("The game is not ready yet.");
                return;
            }
            if (Audio.instance.IsAlive()) Audio.instance!.PlayOneShotSound(SoundId.PlayButton, 0.75f);
            Scenes.Load(SceneNames.Game);
        });
    }

    private static void AddButton(Canvas canvas, string name, string label, Vector2 position, Color32 color, Key key, PadButton pad, Action onClick)
    {
        var panel = canvas.RectTransform.CreateChild(name);
        // Anchored at the bottom centre. With x at −300 and 300 and a width of 520, the two
        // buttons leave a gap of 80 units; a wider panel needs larger offsets.
        panel.Place(new Vector2(0.5f, 0f), position, new Vector2(520, 120));
        var image = panel.GameObject.AddComponent<UiImage>();
        image.Color = color;
        image.Roundness = 0.4f;
        var button = panel.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        panel.GameObject.AddComponent<UiKeyBinding>().Bind(key, pad);

        var caption = panel.CreateChild("Caption");
        caption.Stretch();
        var text = caption.GameObject.AddComponent<UiText>();
        text.Text = label;
        text.FontSize = 48;
        text.Alignment = TextAlign.Center;
        text.Color = Color32.White;
        // The caption covers the whole panel, so it must not catch the pointer itself, or it would
        // stand between the press and the button.
        text.RaycastTarget = false;
    }
}
