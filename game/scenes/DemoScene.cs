/*
 * Builds a scene wholly from code and registers it by name, so that the scene system can call
 * Build when the scene is wanted. Build sets up the data loader and an audio player, then creates
 * the camera, floor, molecule, orbs, button and label as separate objects. From then on the
 * attached components do the moving: Spinner turns the molecule, and Orbiter uses the values given
 * to each orb here. The class keeps no state of its own.
 */
using System.Numerics;
using Dipole.Core;

namespace Dipole;

/// <summary>A small scene that shows the engine at work: a spinning molecule, a ring of moving spheres, a text and a button.</summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const int RingCount = 300;

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build()
    {
        DataManager.AddLoader();
        // An audio player still alive from an earlier scene is kept, so the music is neither
        // doubled nor started again.
        if (!Audio.instance.IsAlive())
        {
            var music = SoundBank.CreateMusic();
            var player = Audio.Create(SoundBank.CreateEffects(), music);
            var source = player.GetComponent<AudioSource>()!;
            source.Clip = music;
            source.Loop = true;
            source.Play();
        }

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0, 7f, -14f);
        cam.Transform.LookAt(new Vector3(0, 3f, 0));

        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.Transform.LocalScale = new Vector3(40f, 0.1f, 40f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Shape = MeshShape.Box;
        fr.Color = new Color32(38, 46, 66);

        var track = new GameObject("Track");
        track.Transform.Position = new Vector3(0, 0.02f, 0);
        track.Transform.LocalScale = new Vector3(16f, 1f, 16f);
        var tr = track.AddComponent<MeshRenderer>();
        tr.Shape = MeshShape.Ring;
        tr.Color = new Color32(90, 200, 255);
        tr.Unlit = true;

        var (atoms, bonds) = Molecules.Benzene();
        var molecule = BallAndStick.Build("Benzene", atoms, bonds);
        molecule.Transform.Position = new Vector3(0, 4f, 0);
        molecule.Transform.LocalScale = new Vector3(1.2f);
        molecule.AddComponent<Spinner>().degreesPerSecond = new Vector3(10f, 35f, 0f);

        for (int i = 0; i < RingCount; i++)
        {
            var s = new GameObject("Orb");
            s.Transform.LocalScale = new Vector3(0.22f);
            var r = s.AddComponent<MeshRenderer>();
            r.Shape = MeshShape.Sphere;
            r.Color = i % 2 == 0 ? new Color32(255, 120, 90) : new Color32(110, 170, 255);
            var o = s.AddComponent<Orbiter>();
            // 360 / 300 places the orbs 1.2 degrees apart, a full even circle.
            o.angle = i * 360f / RingCount;
            // The remainders by 3, 5 and 4 vary radius, speed and height separately, so the mix
            // repeats after 60 orbs. Orb 7 gets radius 9.5 + 1 * 0.6 = 10.1, speed 12 + 2 * 3 = 18
            // and height 0.6 + 3 * 0.5 = 2.1.
            o.radius = 9.5f + (i % 3) * 0.6f;
            o.degreesPerSecond = 12f + (i % 5) * 3f;
            o.height = 0.6f + (i % 4) * 0.5f;
        }

        AddNoticeButton();

        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(0, 7.2f, 0);
        var text = label.AddComponent<WorldText>();
        text.Text = "Dipole";
        text.Size = 0.9f;
        text.Color = new Color32(255, 240, 200);
    }

    private static void AddNoticeButton()
    {
        var canvas = Canvas.Create("Demo Canvas");
        var panel = canvas.RectTransform.CreateChild("Notice Button");
        panel.Place(new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(520, 120));
        var image = panel.GameObject.AddComponent<UiImage>();
        image.Color = new Color32(52, 120, 220);
        image.Roundness = 0.4f;
        var button = panel.GameObject.AddComponent<Button>();
        // Audio.instance is read at each click rather than captured here, so a player replaced
        // later is the one that sounds. With none, the sound is skipped and the toast still shows.
        button.OnClick.AddListener(static () =>
        {
            Audio.instance?.PlayOneShotSound(SoundBank.PlayButton, 0.75f);
            Toast.Show("Opposite charges attract!");
        });
        panel.GameObject.AddComponent<UiKeyBinding>().Bind(Key.Space, PadButton.South, Key.Enter);

        var caption = panel.CreateChild("Caption");
        caption.Stretch();
        var text = caption.GameObject.AddComponent<UiText>();
        text.Text = "Show a notice";
        text.FontSize = 48;
        text.Alignment = TextAlign.Center;
        text.Color = Color32.White;
        // The caption covers the whole button; keeping it out of pointer hits leaves them to the
        // panel that carries the Button.
        text.RaycastTarget = false;
    }
}
