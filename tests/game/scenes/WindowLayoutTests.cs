using System.Numerics;
using Dipole.Tests.Game.Menus;
using Dipole.Texts;

namespace Dipole.Tests.Game.ScenesTests;

/// <summary>
/// The real menu and game scenes, laid out in windows from the smallest allowed to 2560x1440 and at 4:3: what shows
/// together never overlaps, nothing leaves the window, and no text of the HUD is drawn smaller than 12 px.
/// </summary>
[Collection("Engine")]
public sealed class WindowLayoutTests
{
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { WindowSizes.MinWidth, WindowSizes.MinHeight }, { 1024, 768 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 },
        { WindowSizes.MinWidth, 1000 }, // narrower than 4:3: the canvas only grows taller
    };

    private const float MinTextPixels = 12f;

    // What is always on screen in a match.
    private static readonly string[] TopBar = { "Score Panel", "Health Panel", "Molecule Bar", "Level Panel", "Pause Button", "Scoreboard Button" };
    private static readonly string[] Controls =
        { "Left Run", "Right Run", "Left Dodge", "Right Dodge", "Negative Shot", "Positive Shot", "Negative Clip", "Positive Clip" };

    // What shows with them: between two molecules (a boss next, or a new level), and in the tutorial.
    private static readonly string[] BossNext = { "Fact Card", "Boss Title", "Boss Subtitle" };
    private static readonly string[] LevelNext = { "Fact Card", "Level Banner Title", "Level Banner Line" };
    private static readonly string[] InTutorial = { "Tutorial", "Colour Key", "Shoot Prompt", "Player Health Prompt" };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_game_scene_holds_at_every_window_size(int width, int height) => GameSceneHolds(width, height, null);

    /// <summary>
    /// The game scene's layout at one size; <paramref name="checkTexts"/>, when given, is shown each moment's frame (with
    /// what it is) once everything of that moment is up.
    /// </summary>
    internal static void GameSceneHolds(int width, int height, Action<Engine, string>? checkTexts)
    {
        using var ctx = new GameSceneTestContext(tutorialComplete: 0, screenWidth: width, screenHeight: height);
        LanguageLayoutTests.MeasureWithFont(ctx.Engine, checkTexts != null);
        var refs = ctx.Load();
        ctx.StepSeconds(1); // the top bar has slid in
        // Everything that can show, shown at once.
        foreach (var name in BossNext.Concat(LevelNext).Concat(InTutorial)) Named(name).SetActive(true);
        ctx.Step();
        Assert.Equal(Vector2.Zero, refs.Hud.TopBar.AnchoredPosition);

        var always = TopBar.Concat(Controls).ToArray();
        foreach (var group in new[] { always.Concat(BossNext), always.Concat(LevelNext), always.Concat(InTutorial) })
            AssertApartAndInside(group.ToArray(), width, height);
        checkTexts?.Invoke(ctx.Engine, "the game with the tutorial, the card and the banners");

        // Every text the HUD and the tutorial draw, the key hints included, is at least 12 px, once the health
        // warning has popped in (0.4 s; it closes itself after 5 s).
        ctx.StepSeconds(0.5);
        var hints = new[] { "game.run-left-keys", "game.run-right-keys", "game.negative-shot-keys", "game.positive-shot-keys" }.Select(Lang.Get).ToArray();
        var texts = ctx.Engine.Frame.Ui.AsSpan().ToArray().Where(d => d.Kind == UiDrawKind.Text && !string.IsNullOrEmpty(d.Text)).ToList();
        foreach (var hint in hints) Assert.Contains(texts, d => d.Text == hint);
        foreach (var d in texts) Assert.True(d.FontSize >= MinTextPixels - 0.01f, $"'{d.Text}' is drawn at {d.FontSize:0.0} px in {width}x{height}");
        if (checkTexts == null) return;
        checkTexts(ctx.Engine, "the game with the health warning");
        refs.Pause.Canvas.GameObject.SetActive(true);
        ctx.Step();
        checkTexts(ctx.Engine, "the pause view");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_summary_holds_with_and_without_keep_playing(int width, int height) => SummaryHolds(width, height, null);

    internal static void SummaryHolds(int width, int height, Action<Engine, string>? checkTexts)
    {
        using var ctx = new GameSceneTestContext(tutorialComplete: 1, screenWidth: width, screenHeight: height);
        LanguageLayoutTests.MeasureWithFont(ctx.Engine, checkTexts != null);
        var summary = ctx.Load().Summary;
        var box = Find(summary.Canvas.GameObject.Transform, "Box")!.GetComponent<RectTransform>()!;
        foreach (bool canContinue in new[] { true, false })
        {
            if (canContinue) summary.Summary.ShowVictory(canContinue: true);
            else summary.Summary.ShowGameOver();
            ctx.Step();
            Assert.Equal(canContinue, summary.KeepPlaying.GameObject.ActiveInHierarchy);
            AssertInside(box, width, height);
            var parts = Children(box.GameObject).ToArray();
            AssertApart(parts);
            var b = box.ScreenRect;
            foreach (var rt in parts)
            {
                var r = rt.ScreenRect;
                Assert.True(r.X >= b.X - 0.5f && r.Y >= b.Y - 0.5f && r.X + r.Width <= b.X + b.Width + 0.5f && r.Y + r.Height <= b.Y + b.Height + 0.5f,
                    $"'{rt.GameObject.Name}' at {r} leaves the summary's box {b} (keep playing {(canContinue ? "shown" : "hidden")})");
            }
            // Without Keep playing the buttons come up under the last line: no empty row above them.
            if (canContinue) continue;
            var lastRow = parts.Single(p => p.GameObject.Name == "Answers Row").ScreenRect;
            float gap = summary.PlayAgain.RectTransform.ScreenRect.Y - (lastRow.Y + lastRow.Height);
            Assert.True(gap < lastRow.Height, $"{gap:0} px of empty box between the last line and the buttons");
        }
        // The summary's texts after a death (the last shown), then after the victory.
        if (checkTexts == null) return;
        checkTexts(ctx.Engine, "the summary after a death");
        summary.Summary.ShowVictory(canContinue: true);
        ctx.Step();
        checkTexts(ctx.Engine, "the summary after the victory");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_menu_holds_at_every_window_size(int width, int height) => MenuHolds(width, height, null);

    internal static void MenuHolds(int width, int height, Action<Engine, string>? checkTexts)
    {
        using var rig = new MenuRig(width: width, height: height, beforeLoad: () => LanguageLayoutTests.MeasureWithFont(Engine.Current!, checkTexts != null));
        rig.StepSeconds(3); // the pop-ups' entries are over
        checkTexts?.Invoke(rig.Engine, "the home view with the welcome");

        // The home view's texts and cards apart; they, the class and ID panels (whose box holds the room their fields
        // open into) and the first start's welcome over them inside the window.
        var home = Children(MenuScene.HomeCanvasName).Where(rt => rt.SizeDelta.X > 20).ToArray();
        Assert.True(home.Length >= 6);
        AssertApart(home);
        foreach (var rt in home.Concat(Children(MenuScene.IdCanvasName))) AssertInside(rt, width, height);
        var welcome = GameObject.Find("App Popup Hor") ?? GameObject.Find("App Popup Vert");
        Assert.NotNull(welcome);
        foreach (var rt in Children(welcome)) AssertInside(rt, width, height);

        // The room's gear and trophy are in view from the home view, however narrow the window.
        foreach (var name in new[] { "Gear", "Trophy" }) AssertInView(GameObject.Find(name)!, width, height);
        foreach (var text in rig.Engine.Frame.Ui.AsSpan().ToArray().Where(d => d.Kind == UiDrawKind.Text && d.Text == MenuTexts.KeyHint))
            Assert.True(text.FontSize >= MinTextPixels, $"the key hint is {text.FontSize} px");

        // Each panel fits the window once the camera has turned to it.
        rig.CloseWelcome();
        rig.Settings.OnTap();
        rig.StepSeconds(2);
        foreach (var rt in Children(rig.Settings.settingsCanvas!)) AssertInside(rt, width, height);
        AssertApart(Children(rig.Settings.settingsCanvas!).ToArray());
        checkTexts?.Invoke(rig.Engine, "the settings panel");
        rig.Settings.BackPressed();
        rig.StepSeconds(2);
        rig.Scores.OnTap();
        rig.StepSeconds(2);
        foreach (var rt in Children(rig.Scores.scoreCanvas!)) AssertInside(rt, width, height);
        checkTexts?.Invoke(rig.Engine, "the score panel");
    }

    /// <summary>The object of that name, shown or hidden, under any of the scene's roots.</summary>
    private static GameObject Named(string name)
    {
        foreach (var root in GameScene.LastBuild?.Roots ?? new List<GameObject>())
            if (Find(root.Transform, name) is { } found) return found;
        return GameObject.Find(name) ?? throw new InvalidOperationException($"no '{name}' in the scene");
    }

    private static GameObject? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    private static IEnumerable<RectTransform> Children(string canvasName) => Children(GameObject.Find(canvasName)!);

    /// <summary>The shown elements of a canvas's (or its one board's) first level.</summary>
    private static IEnumerable<RectTransform> Children(GameObject canvas)
    {
        var t = canvas.Transform;
        var board = t.ChildCount == 1 ? t.GetChild(0) : t;
        for (int i = 0; i < board.ChildCount; i++)
        {
            var go = board.GetChild(i).GameObject;
            if (go.ActiveInHierarchy && go.GetComponent<RectTransform>() is { } rt) yield return rt;
        }
    }

    private static void AssertApartAndInside(string[] names, int width, int height)
    {
        var rects = names.Select(n => Named(n).GetComponent<RectTransform>()!).ToArray();
        foreach (var rt in rects) AssertInside(rt, width, height);
        AssertApart(rects);
    }

    private static void AssertInside(RectTransform rt, int width, int height)
    {
        var r = rt.ScreenRect;
        Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
            $"'{rt.GameObject.Name}' at {r} leaves the {width}x{height} window");
    }

    private static void AssertApart(RectTransform[] rects)
    {
        for (int i = 0; i < rects.Length; i++)
        for (int j = i + 1; j < rects.Length; j++)
        {
            PixelRect a = rects[i].ScreenRect, b = rects[j].ScreenRect;
            bool overlap = a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
            Assert.False(overlap, $"'{rects[i].GameObject.Name}' {a} overlaps '{rects[j].GameObject.Name}' {b}");
        }
    }

    private static void AssertInView(GameObject model, int width, int height)
    {
        var parts = new List<MeshRenderer>();
        model.GetComponentsInChildren(parts);
        Assert.NotEmpty(parts);
        foreach (var part in parts)
        {
            var p = Camera.Main!.WorldToScreenPoint(part.Transform.Position, width, height, out bool inFront);
            Assert.True(inFront && p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height,
                $"a part of '{model.Name}' is drawn at {p}, outside the {width}x{height} window");
        }
    }
}
