using System.Numerics;
using Dipole.Core;

namespace Dipole;

/// <summary>The scene "Loading": an animated "Now Loading." while another scene loads in the background.</summary>
public static class LoadingScene
{
    public const string Name = SceneNames.Loading;

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build()
    {
        DataManager.AddLoader();

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = Palette.LoadingSky;
        cam.Transform.Position = new Vector3(0, 0, -10);

        var canvas = Canvas.Create("Loading Canvas");
        var label = canvas.RectTransform.CreateChild("Now Loading");
        label.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 160));
        var text = label.GameObject.AddComponent<UiText>();
        text.Text = NowLoadingAnim.Dots1;
        text.FontSize = 72;
        text.Color = Palette.PopupText;
        text.Alignment = TextAlign.Center;
        label.GameObject.AddComponent<NowLoadingAnim>();
    }
}
