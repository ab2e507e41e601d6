using System.Numerics;

namespace Dipole;

/// <summary>The scene "Loading": an animated "Now Loading." while another scene loads in the background.</summary>
public static class LoadingScene
{
    public const string Name = SceneNames.Loading;

    // Where things are: the camera looks at the origin, the text sits in the middle of the canvas.
    private static readonly Vector3 CameraPosition = new(0, 0, -10);
    private static readonly UiPlace Label = new(UiAnchor.Center, 0, 0, 900, 160);
    private const float LabelFont = 72f;

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build()
    {
        DataManager.AddLoader();

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = Palette.LoadingSky;
        cam.Transform.Position = CameraPosition;

        var canvas = Canvas.Create("Loading Canvas");
        var label = Label.ApplyTo(canvas.RectTransform.CreateChild("Now Loading"));
        var text = label.GameObject.AddComponent<UiText>();
        text.Text = NowLoadingAnim.Dots1;
        text.FontSize = LabelFont;
        text.Color = Palette.PopupText;
        text.Alignment = TextAlign.Center;
        label.GameObject.AddComponent<NowLoadingAnim>();
    }
}
