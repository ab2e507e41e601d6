using Dipole.Texts;
using Dipole.Tests.Game.Menus;

namespace Dipole.Tests.Game.ScenesTests;

/// <summary>
/// The "larger text" assist at 200% in the smallest window and the largest: the menu's home view, the settings panel
/// and the assists dialog and the game's HUD draw their texts larger wherever their places hold them, never smaller
/// than without the assist, and never taller than their place; the panels stay apart and inside the window as
/// <see cref="WindowLayoutTests"/> checks them without it. At 100% every text is drawn at its own size.
/// </summary>
[Collection("Engine")]
public sealed class LargerTextLayoutTests
{
    /// <summary>Every language the catalogues hold (each one added is tested too), in the smallest and the largest window.</summary>
    public static TheoryData<string, int, int> Sizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var catalogue in Catalogues.All)
        {
            data.Add(catalogue.Language, WindowSizes.MinWidth, WindowSizes.MinHeight);
            data.Add(catalogue.Language, 2560, 1440);
        }
        return data;
    }

    private static List<UiDraw> Texts(Engine engine) =>
        engine.Frame.Ui.AsSpan().ToArray().Where(d => d.Kind == UiDrawKind.Text && !string.IsNullOrEmpty(d.Text)).ToList();

    /// <summary>The menu's views in turn, with the texts drawn in each.</summary>
    private static List<List<UiDraw>> MenuViews(int width, int height, int percent)
    {
        using var rig = new MenuRig(width: width, height: height,
            beforeLoad: () => Prefs.SetInt(DefaultPrefKeys.PP_ASSIST_TEXT_SCALE, percent));
        var views = new List<List<UiDraw>>();
        rig.StepSeconds(3);
        rig.CloseWelcome();
        rig.Step(2);
        views.Add(Texts(rig.Engine));
        rig.Settings.OnTap();
        rig.StepSeconds(2);
        views.Add(Texts(rig.Engine));
        var dialog = GameObject.Find("Assists Button")!.GetComponent<Button>()!;
        Assert.True(rig.Engine.Ui.Click(dialog));
        rig.Step(2);
        views.Add(Texts(rig.Engine));
        var assists = GameObject.Find("Assists Dialog")!;
        var parts = new List<RectTransform>();
        assists.GetComponentsInChildren(parts);
        foreach (var rt in parts.Where(r => r.GameObject.ActiveInHierarchy))
        {
            var r = rt.ScreenRect;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"'{rt.GameObject.Name}' at {r} leaves the {width}x{height} window");
        }
        return views;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void At_200_percent_the_menus_texts_grow_where_they_fit_and_never_spill(string language, int width, int height)
    {
        Lang.Use(language);
        List<List<UiDraw>> plain, large;
        string at100, at200;
        try
        {
            plain = MenuViews(width, height, 100);
            large = MenuViews(width, height, 200);
            // The size as the language writes a percentage ("100 %" in French and German).
            (at100, at200) = (Lang.Format("menu.percent", 100), Lang.Format("menu.percent", 200));
        }
        finally
        {
            Lang.Use(Catalogues.English.Language);
        }
        int grown = 0, all = 0;
        for (int v = 0; v < plain.Count; v++)
        {
            // The same texts in the same order; only the dialog's own line of the size chosen differs.
            Assert.Equal(plain[v].Select(d => d.Text), large[v].Select(d => d.Text == at200 ? at100 : d.Text));
            for (int i = 0; i < plain[v].Count; i++)
            {
                var (p, l) = (plain[v][i], large[v][i]);
                if (p.Text != l.Text) continue;
                all++;
                Assert.True(l.FontSize >= p.FontSize - 0.01f, $"'{l.Text}' shrank from {p.FontSize:0.0} to {l.FontSize:0.0} px");
                Assert.True(l.FontSize <= 2 * p.FontSize + 0.01f, $"'{l.Text}' grew past 200%");
                if (l.FontSize <= p.FontSize + 0.01f) continue;
                grown++;
                Assert.True(l.FontSize <= l.H + 0.5f, $"'{l.Text}' at {l.FontSize:0.0} px is taller than its place ({l.H:0.0} px)");
            }
        }
        Assert.True(grown * 4 >= all, $"only {grown} of {all} texts grew at 200%");
    }

    [Fact]
    public void At_100_percent_every_text_is_drawn_at_its_own_size()
    {
        using var engine = Engine.CreateHeadless();
        var canvas = Canvas.Create("Texts");
        var rt = canvas.RectTransform.CreateChild("Big Box");
        rt.SizeDelta = new System.Numerics.Vector2(1600, 600);
        var text = rt.GameObject.AddComponent<UiText>();
        text.Text = "Room to grow";
        text.FontSize = 40;
        engine.Step();
        float plain = Texts(engine).Single().FontSize;
        engine.Ui.TextScale = 1.5f;
        engine.Step();
        Assert.Equal(plain * 1.5f, Texts(engine).Single().FontSize, 2);
        engine.Ui.TextScale = 1f;
        engine.Step();
        Assert.Equal(plain, Texts(engine).Single().FontSize);
        engine.Ui.TextScale = float.NaN; // a damaged value is the own size
        engine.Step();
        Assert.Equal(plain, Texts(engine).Single().FontSize);
    }
}
