/*
 * Draws one fixed test scene in a real window so that a person can judge the rendering from the
 * picture. Run opens the platform, then for each frame polls input, has Fill rebuild the whole
 * scene in one reused RenderList, renders it and pumps the audio. Fill places the content through
 * Mesh and Ui, which each append one slot to the list, and writes lines and world texts directly.
 * The text measurement and the optional screenshot come after the loop, while the window is still
 * open. The exit code is 1 when the window or the screenshot fails, otherwise 0.
 */
using System.Numerics;
using Dipole.Desktop;

namespace Dipole.Bench;

/// <summary>
/// A picture for checking the backend by eye: every mesh shape, lines, world texts and each UI
/// element, saved with --screenshot FILE. The red sphere and the "+x" label sit at +x, so they
/// must appear on the right (the world is left-handed: the camera looks along +z).
/// </summary>
internal static class ShowcaseCheck
{
    public static int Run(BenchOptions options)
    {
        if (!RaylibPlatform.TryCreate(out RaylibPlatform? platform, out string? error, title: "Dipole showcase", vsync: false, glyphs: GameGlyphs.All()))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        using (platform)
        {
            var frame = new RenderList();
            var input = new InputState();
            var image = Checkerboard();
            // Clamped to 1 to 30: a request for 0 still draws one frame, so a screenshot has
            // something to show, and 500 draws 30.
            int frames = Math.Max(1, Math.Min(options.Frames, 30));
            for (int f = 0; f < frames; f++)
            {
                // Polling comes first because Fill places the right-hand and bottom elements from
                // the screen size held in this input state.
                platform.PollInput(input);
                Fill(frame, image, input.ScreenWidth, input.ScreenHeight);
                platform.Render(frame);
                platform.Audio.Pump(Mixer);
            }
            Console.WriteLine($"MeasureText(\"Hello\", 40) = {platform.MeasureText("Hello", 40):F1}; audio available: {platform.Audio.Available}");
            // This must stay inside the using block, since saving needs the live platform. Without
            // a screenshot path the step is skipped and the run succeeds.
            if (options.Screenshot != null && !platform.SaveScreenshot(options.Screenshot)) return 1;
        }
        return 0;
    }

    /// <summary>
    /// No sound is started on this mixer here; pumping it only exercises the audio path.
    /// </summary>
    private static readonly AudioMixer Mixer = new();

    private static ImageAsset Checkerboard()
    {
        var image = new ImageAsset("check", 64, 64);
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Pixels lie row by row, four bytes each: x = 1, y = 2 gives (128 + 1) * 4 = 516.
                int i = (y * 64 + x) * 4;
                // Squares are 8 pixels wide: (0, 0) sums to 0 and is dark, (8, 0) sums to 1 and is
                // light.
                bool dark = ((x / 8) + (y / 8)) % 2 == 0;
                // In light squares red climbs with x from 0 towards 252 and green falls with y
                // from 255 towards 3, so a mirrored or flipped texture shows at once. Both stay
                // within a byte.
                image.Pixels[i] = (byte)(dark ? 40 : x * 4);
                image.Pixels[i + 1] = (byte)(dark ? 40 : 255 - y * 4);
                image.Pixels[i + 2] = (byte)(dark ? 120 : 200);
                image.Pixels[i + 3] = 255;
            }
        }
        image.MarkChanged();
        return image;
    }

    private static void Mesh(RenderList frame, MeshShape shape, Vector3 position, Vector3 scale, Color32 color, bool unlit = false, Quaternion? rotation = null)
    {
        // The ref local writes straight into the list's slot; a plain local would fill a copy and
        // leave the list unchanged.
        ref MeshDraw m = ref frame.Meshes.AddSlot();
        m.Shape = shape;
        // System.Numerics applies the left factor first: scale, then rotate about the mesh's own
        // centre, then move. With the translation earlier, the rotation would swing the mesh
        // around the world origin.
        m.World = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
        m.Color = color;
        m.Unlit = unlit;
    }

    private static void Ui(RenderList frame, UiDrawKind kind, float x, float y, float w, float h, Color32 color,
        string? text = null, float fontSize = 0, TextAlign align = TextAlign.Left, float thickness = 0, float roundness = 0, float rotation = 0, ImageAsset? image = null)
    {
        // Each field is assigned, defaults included, so a caller's omitted argument cannot leave
        // an older value in the slot.
        ref UiDraw u = ref frame.Ui.AddSlot();
        u.Kind = kind;
        u.X = x; u.Y = y; u.W = w; u.H = h;
        u.Color = color;
        u.Text = text;
        u.FontSize = fontSize;
        u.Align = align;
        u.Thickness = thickness;
        u.Roundness = roundness;
        u.Rotation = rotation;
        u.Image = image;
    }

    private static void Fill(RenderList frame, ImageAsset image, int width, int height)
    {
        // The list is reused for each frame, so without clearing, the scene would be added again
        // on top of the last one.
        frame.Clear();
        frame.Camera = new RenderCamera { Position = new Vector3(0, 3, -10), Target = new Vector3(0, 1, 0), Up = Vector3.UnitY, FovY = 60 };
        Mesh(frame, MeshShape.Box, new Vector3(0, -0.05f, 0), new Vector3(12, 0.1f, 8), new Color32(70, 80, 95));
        Mesh(frame, MeshShape.Sphere, new Vector3(3.5f, 1, 0), Vector3.One * 1.5f, new Color32(230, 60, 60));
        Mesh(frame, MeshShape.Box, new Vector3(-3.5f, 1, 0), Vector3.One * 1.2f, new Color32(60, 120, 240), rotation: Quaternion.CreateFromYawPitchRoll(0.6f, 0, 0));
        Mesh(frame, MeshShape.Cylinder, new Vector3(-1.2f, 1, 0), new Vector3(1, 2, 1), new Color32(240, 200, 60));
        Mesh(frame, MeshShape.Cone, new Vector3(1.2f, 1, 0), new Vector3(1.2f, 2, 1.2f), new Color32(80, 210, 120));
        Mesh(frame, MeshShape.Ring, new Vector3(0, 2.8f, 0), Vector3.One * 2.5f, new Color32(255, 240, 120), unlit: true);
        // Alpha 110 makes this sphere translucent, and z = -2.5 puts it between the camera and the
        // row at z = 0, so blending can be judged.
        Mesh(frame, MeshShape.Sphere, new Vector3(0, 0.9f, -2.5f), Vector3.One * 1.0f, new Color32(200, 220, 255, 110));
        // A flattened sphere (non-uniform scale): the lit side must still face the light.
        Mesh(frame, MeshShape.Sphere, new Vector3(-3.5f, 2.6f, 0), new Vector3(1.6f, 0.5f, 1.6f), new Color32(200, 120, 240));

        // The first line leaves Width as AddSlot provides it; the second sets 0.12, so both cases
        // are in the picture.
        ref LineDraw l1 = ref frame.Lines.AddSlot();
        l1.From = new Vector3(-5, 0.05f, -1.5f);
        l1.To = new Vector3(5, 0.05f, -1.5f);
        l1.Color = Color32.White;
        ref LineDraw l2 = ref frame.Lines.AddSlot();
        l2.From = new Vector3(-5, 0.3f, 2);
        l2.To = new Vector3(5, 3.5f, 2);
        l2.Width = 0.12f;
        l2.Color = new Color32(255, 120, 0);

        ref WorldTextDraw w1 = ref frame.WorldTexts.AddSlot();
        w1.Position = new Vector3(3.5f, 2.3f, 0);
        w1.Text = "+x δ+";
        w1.Size = 0.5f;
        w1.Color = Color32.White;
        ref WorldTextDraw w2 = ref frame.WorldTexts.AddSlot();
        w2.Position = new Vector3(-3.5f, 3.4f, 0);
        w2.Text = "−x δ−";
        w2.Size = 0.5f;
        w2.Color = Color32.White;

        // Panel, text and outline share one area. The text box starts 10 further right and is 20
        // narrower, so it runs from 30 to 370 inside a panel from 20 to 380.
        Ui(frame, UiDrawKind.Rect, 20, 20, 360, 150, new Color32(0, 0, 0, 160), roundness: 0.2f);
        Ui(frame, UiDrawKind.Text, 30, 20, 340, 150, Color32.White,
            "Word wrap: this text wraps inside its box and is centred vertically. 20 °C, H₂O, δ+ δ−", 22, TextAlign.Left);
        Ui(frame, UiDrawKind.RectOutline, 20, 20, 360, 150, Color32.Yellow, thickness: 3, roundness: 0.2f);
        Ui(frame, UiDrawKind.Rect, width - 220, 30, 160, 60, new Color32(0, 160, 90), rotation: 15);
        // Only the rectangle gets the 15 degree rotation; this text uses the same box with
        // rotation 0.
        Ui(frame, UiDrawKind.Text, width - 220, 30, 160, 60, Color32.White, "Rotated", 24, TextAlign.Center);
        Ui(frame, UiDrawKind.Circle, width - 140, height - 140, 100, 100, new Color32(230, 41, 55));
        Ui(frame, UiDrawKind.Circle, width - 260, height - 140, 100, 100, Color32.White, thickness: 8);
        Ui(frame, UiDrawKind.Texture, 30, height - 150, 120, 120, Color32.White, image: image);
        // The frame is 120 high and holds three text rows of 40, at height - 150, - 110 and - 70,
        // so each alignment can be checked against its edges.
        Ui(frame, UiDrawKind.RectOutline, 170, height - 150, 300, 120, Color32.White, thickness: 2);
        Ui(frame, UiDrawKind.Text, 170, height - 150, 300, 40, Color32.White, "Left", 28, TextAlign.Left);
        Ui(frame, UiDrawKind.Text, 170, height - 110, 300, 40, Color32.White, "Centre", 28, TextAlign.Center);
        Ui(frame, UiDrawKind.Text, 170, height - 70, 300, 40, Color32.White, "Right", 28, TextAlign.Right);
        // UI over the world: must cover the sphere behind it.
        Ui(frame, UiDrawKind.Rect, width / 2 + 150, height / 2 - 40, 120, 60, new Color32(20, 20, 20, 230));
        Ui(frame, UiDrawKind.Text, width / 2 + 150, height / 2 - 40, 120, 60, Color32.White, "UI on top", 20, TextAlign.Center);
        Ui(frame, UiDrawKind.Text, 0, height - 40, width, 40, new Color32(200, 200, 200), "Dipole 1.0 — big title text 64px?", 18, TextAlign.Center);
        Ui(frame, UiDrawKind.Text, 0, 180, width, 80, Color32.White, "DIPOLE", 72, TextAlign.Center);
    }
}
