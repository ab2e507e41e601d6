using System.Numerics;

namespace Dipole.Tests.Game.Menus;

/// <summary>
/// What must not stand behind or over the menu's texts, in a 4:3 window and a 16:9 one: no ceiling lamp in the home,
/// settings or score view (one showed behind the title and over the settings panel at 4:3), no shelf bottle behind
/// the "Scores" label, and the notices (the read-only folder's among them) above the play hint and the key hint.
/// </summary>
[Collection("Engine")]
public sealed class MenuViewClearanceTests
{
    public static readonly TheoryData<int, int> Sizes = new() { { 1024, 768 }, { 1280, 720 }, { WindowSizes.MinWidth, WindowSizes.MinHeight } };

    private static List<Transform> Bottles()
    {
        var shelf = GameObject.Find("Shelf Bottles")!.Transform;
        var found = new List<Transform>();
        for (int i = 0; i < shelf.ChildCount; i++)
            if (shelf.GetChild(i).GameObject.Name == "Bottle") found.Add(shelf.GetChild(i));
        return found;
    }

    private static void AssertNoLampInView(int width, int height, string view)
    {
        for (int i = 0; i < MenuLabLayout.LampCount; i++)
        foreach (float dz in new[] { -0.5f, 0f, 0.5f })
        foreach (float dx in new[] { -0.5f, 0.5f })
        {
            // The lamp's corners and middle (lamps stand at the room's root, where the layout puts them).
            var lamp = MenuLabLayout.Lamp(i);
            var p = Camera.Main!.WorldToScreenPoint(lamp.Position + new Vector3(dx * lamp.Scale.X, 0, dz * lamp.Scale.Z), width, height, out bool inFront);
            Assert.False(inFront && p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height, $"a lamp shows at {p} in the {view} view at {width}x{height}");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_lamp_shows_in_any_view_and_no_bottle_stands_behind_the_scores_label(int width, int height)
    {
        using var rig = new MenuRig(width: width, height: height);
        rig.StepSeconds(3);
        rig.CloseWelcome();
        rig.Step(2);
        AssertNoLampInView(width, height, "home");

        // The label's span on screen: "Scores" at its size is about 0.8 wide.
        var label = MenuLabLayout.TrophyPosition + MenuLabLayout.ScoresLabelOffset;
        var cam = Camera.Main!;
        float left = cam.WorldToScreenPoint(label - new Vector3(0.4f, 0, 0), width, height, out _).X;
        float right = cam.WorldToScreenPoint(label + new Vector3(0.4f, 0, 0), width, height, out _).X;
        var bottles = Bottles();
        Assert.True(bottles.Count >= 5, $"only {bottles.Count} bottles on the shelf");
        foreach (var b in bottles)
        {
            float x = cam.WorldToScreenPoint(b.Position, width, height, out _).X;
            float half = Math.Abs(cam.WorldToScreenPoint(b.Position + new Vector3(0.1f, 0, 0), width, height, out _).X - x);
            Assert.False(x + half > Math.Min(left, right) && x - half < Math.Max(left, right), $"a bottle at {x:0} stands behind the \"Scores\" label ({left:0}-{right:0})");
        }

        rig.Settings.OnTap();
        rig.StepSeconds(2);
        AssertNoLampInView(width, height, "settings");
        rig.Settings.BackPressed();
        rig.StepSeconds(2);
        rig.Scores.OnTap();
        rig.StepSeconds(2);
        AssertNoLampInView(width, height, "score");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_notice_on_the_home_view_stands_clear_of_the_play_hint_and_the_key_hint(int width, int height)
    {
        using var rig = new MenuRig(width: width, height: height);
        rig.StepSeconds(3);
        rig.CloseWelcome();
        Toast.Show(Program.CannotSaveNotice, 8f);
        rig.StepSeconds(1);
        var draws = rig.Engine.Frame.Ui.AsSpan().ToArray();
        int at = Array.FindIndex(draws, d => d.Kind == UiDrawKind.Text && d.Text == Program.CannotSaveNotice);
        Assert.True(at > 0, "the notice was not drawn");
        var box = draws[at - 1];
        foreach (var name in new[] { "Play Hint", "Key Hint", "Tip Card" })
        {
            var r = GameObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.False(box.Y < r.Y + r.Height && r.Y < box.Y + box.H && box.X < r.X + r.Width && r.X < box.X + box.W,
                $"the notice ({box.X:0},{box.Y:0} {box.W:0}x{box.H:0}) covers the {name} at {r}");
        }
    }
}
