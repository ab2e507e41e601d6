/*
 * Checks what a menu start puts on screen, using an engine context whose "Menu" scene is
 * registered as a factory. Context returns that context and a start function; calling it loads the
 * scene, steps a frame and hands back the pop-ups just built. Tests prepare the save file, the
 * window size or the random seed before calling start, then compare active objects, log counts and
 * the decoded save file. Save data, stored keys, the random generator and
 * OrientationDecider.instance are static, so the shared xUnit collection keeps these tests from
 * running in parallel with others in it.
 */
namespace Dipole.Tests.Game.Records;

/// <summary>The menu's start check: the app pop-up once per save file, then at most one random pop-up in the screen's layout.</summary>
[Collection("Engine")]
public sealed class FeedbackPopupTests
{
    private sealed class Menu
    {
        /// <summary>
        /// The start check's own pop-up, kept out of Four so that a test can tell it from the
        /// randomly offered ones.
        /// </summary>
        public GameObject Ad = null!;
        public GameObject PromptHor = null!, PromptVert = null!, AppHor = null!, AppVert = null!;

        /// <summary>
        /// Builds a new array at each read, but the elements are the same objects, so tests can
        /// compare them by reference.
        /// </summary>
        public GameObject[] Four => new[] { PromptHor, PromptVert, AppHor, AppVert };
    }

    /// <summary>A save-file context whose "Menu" scene holds the orientation flag, the pop-up chooser and the start check.</summary>
    private static (RecordsTestContext T, Func<Menu> Start) Context(int width = 1280, int height = 720)
    {
        var t = new RecordsTestContext();
        t.CreateProfile();
        t.Engine.Input.ScreenWidth = width;
        t.Engine.Input.ScreenHeight = height;
        // Both lambdas capture this variable: the scene factory overwrites it on each load, and
        // the start function reads it afterwards. A second start therefore returns new objects,
        // while a Menu kept from the first still points at the old ones.
        Menu? current = null;
        Scenes.Register("Menu", () =>
        {
            var canvas = Canvas.Create("Menu Canvas");
            var m = new Menu
            {
                Ad = AppPopupBuilder.Build(canvas.RectTransform, PopupLayout.Landscape).GameObject,
                AppHor = AppPopupBuilder.Build(canvas.RectTransform, PopupLayout.Landscape).GameObject,
                AppVert = AppPopupBuilder.Build(canvas.RectTransform, PopupLayout.Portrait).GameObject,
                PromptHor = FeedbackPromptBuilder.Build(canvas.RectTransform, PopupLayout.Landscape, null).GameObject,
                PromptVert = FeedbackPromptBuilder.Build(canvas.RectTransform, PopupLayout.Portrait, null).GameObject,
            };
            // A built prompt is active, so without these two calls the prompts would already count
            // as shown before the chooser has picked anything.
            m.PromptHor.SetActive(false);
            m.PromptVert.SetActive(false);
            new GameObject("Orientation").AddComponent<OrientationDecider>();
            var decider = new GameObject("Popups").AddComponent<FeedbackCanvasDecider>();
            decider.feedbackPromptHor = m.PromptHor;
            decider.feedbackPromptVert = m.PromptVert;
            decider.appPopupHor = m.AppHor;
            decider.appPopupVert = m.AppVert;
            new GameObject("Start Check").AddComponent<MainMenuFeedbackAd>().adObject = m.Ad;
            current = m;
        });
        return (t, () =>
        {
            // The load runs the factory at once, which is why current is not null below. The extra
            // frame gives the new components their start, where the check takes place.
            t.Engine.LoadSceneNow("Menu");
            t.Step(1);
            return current!;
        });
    }

    /// <summary>
    /// Reads the file and not User.instance, so an assertion on it proves that the flag reached the
    /// disk.
    /// </summary>
    private static User Saved() => UserSaveFormat.Decode(File.ReadAllBytes(SaveLoad.SaveFilePath));

    private static void WriteSave(User user)
    {
        // Replaces the user in memory as well as on disk, so both agree before the menu starts.
        // The assertion stops a test whose save failed from going on with the profile's earlier
        // state.
        User.instance = user;
        Assert.True(SaveLoad.Save());
    }

    [Fact]
    public void The_first_menu_start_shows_the_app_popup_and_no_later_one_does_even_with_the_stored_keys_erased()
    {
        var (t, start) = Context();
        using var _ = t;

        Menu first = start();
        Assert.True(first.Ad.ActiveSelf);
        Assert.All(first.Four, o => Assert.False(o.ActiveSelf));
        Assert.Equal(1, t.Logs.CountExact(MainMenuFeedbackAd.AdLine));
        Assert.True(Saved().hasSeenAd);

        // With the stored keys gone, only the save file can still tell the second start that the
        // pop-up was shown.
        Prefs.DeleteAll();
        Menu second = start();
        Assert.False(second.Ad.ActiveSelf);
        Assert.All(second.Four, o => Assert.False(o.ActiveSelf));
        // The log runs on across both starts, so a count still at 1 means the second start added
        // no line.
        Assert.Equal(1, t.Logs.CountExact(MainMenuFeedbackAd.AdLine));
        Assert.Equal(0, t.Logs.CountExact(MainMenuFeedbackAd.FeedbackLine));
    }

    [Fact]
    public void With_no_game_counted_a_later_menu_start_offers_nothing_and_saves_nothing()
    {
        var (t, start) = Context();
        using var _ = t;
        WriteSave(new User(0, hasSeenAd: true, hasSeenFeedback: false));
        // Taken after WriteSave, which itself writes the file and may log. The time stamp and the
        // count of save lines are two separate signs that the menu start did not save again.
        DateTime written = File.GetLastWriteTimeUtc(SaveLoad.SaveFilePath);
        int saves = t.Logs.Lines.Count(l => l.StartsWith("<------", StringComparison.Ordinal) && l.Contains("Saved Data", StringComparison.Ordinal));

        Menu menu = start();

        Assert.False(menu.Ad.ActiveSelf);
        Assert.All(menu.Four, o => Assert.False(o.ActiveSelf));
        Assert.Equal(saves, t.Logs.Lines.Count(l => l.StartsWith("<------", StringComparison.Ordinal) && l.Contains("Saved Data", StringComparison.Ordinal)));
        Assert.False(Saved().hasSeenFeedback);
        Assert.Equal(written, File.GetLastWriteTimeUtc(SaveLoad.SaveFilePath));
    }

    /// <summary>
    /// Seeds 1 to 4 run in both layouts so that each layout meets both draws. The 800 by 800 row
    /// pins the tie: width must be greater than height to count as wide, so a square screen gets
    /// the portrait pop-ups.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1)]
    [InlineData(1280, 720, 2)]
    [InlineData(1280, 720, 3)]
    [InlineData(1280, 720, 4)]
    [InlineData(720, 1280, 1)]
    [InlineData(720, 1280, 2)]
    [InlineData(720, 1280, 3)]
    [InlineData(720, 1280, 4)]
    [InlineData(800, 800, 1)]
    public void With_a_game_counted_one_popup_of_the_screens_layout_is_offered_once(int width, int height, int seed)
    {
        var (t, start) = Context(width, height);
        using var _ = t;
        WriteSave(new User(1, hasSeenAd: true, hasSeenFeedback: false));
        // The generator is seeded, sampled and seeded again, so the chooser's draw repeats the one
        // recorded here. This holds only while the menu start takes no other random number before
        // choosing; an added draw would break the expectation.
        Rand.Seed(seed);
        int draw = Rand.Range(0, 2);
        Rand.Seed(seed);

        Menu menu = start();

        bool wide = width > height;
        // A draw of 1 stands for the feedback prompt and 0 for the app pop-up. At 720 by 1280 with
        // a draw of 0, the expected object is AppVert.
        GameObject expected = wide ? (draw == 1 ? menu.PromptHor : menu.AppHor) : (draw == 1 ? menu.PromptVert : menu.AppVert);
        // Comparing whole arrays checks two things at once: the right pop-up is active and the
        // other three are not.
        Assert.Equal(new[] { expected }, menu.Four.Where(o => o.ActiveSelf).ToArray());
        Assert.False(menu.Ad.ActiveSelf);
        Assert.Equal(1, t.Logs.CountExact(wide ? OrientationDecider.WideLine : OrientationDecider.TallLine));
        Assert.Equal(1, t.Logs.CountExact(MainMenuFeedbackAd.FeedbackLine));
        Assert.True(Saved().hasSeenFeedback);
        Assert.Equal(wide, OrientationDecider.instance!.useHorizontal);

        // The first start saved hasSeenFeedback, so this one offers nothing although the game
        // count is still 1.
        Menu again = start();
        Assert.All(again.Four, o => Assert.False(o.ActiveSelf));
        Assert.Equal(1, t.Logs.CountExact(MainMenuFeedbackAd.FeedbackLine));
    }

    /// <summary>
    /// Guards the theory above: if the generator changed and these seeds all gave the same draw,
    /// half of its cases would go untested without any failure.
    /// </summary>
    [Fact]
    public void The_seeds_above_cover_both_draws()
    {
        var draws = new HashSet<int>();
        for (int seed = 1; seed <= 4; seed++)
        {
            Rand.Seed(seed);
            draws.Add(Rand.Range(0, 2));
        }
        Assert.Equal(new[] { 0, 1 }, draws.Order().ToArray());
    }

    [Fact]
    public void An_unreadable_save_file_stops_the_check_and_shows_nothing()
    {
        var (t, start) = Context();
        using var _ = t;
        // Overwrites the file after Context has created the profile, so the damage is met by the
        // menu start. The final assertion checks that the check leaves these bytes as they are and
        // does not save over them.
        File.WriteAllBytes(SaveLoad.SaveFilePath, new byte[] { 1, 2, 3, 4, 5 });

        Menu menu = start();

        Assert.False(menu.Ad.ActiveSelf);
        Assert.All(menu.Four, o => Assert.False(o.ActiveSelf));
        Assert.Equal(0, t.Logs.CountExact(MainMenuFeedbackAd.AdLine));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, File.ReadAllBytes(SaveLoad.SaveFilePath));
    }

    [Fact]
    public void The_orientation_is_decided_once_and_not_when_the_window_turns()
    {
        var (t, start) = Context(1280, 720);
        using var _ = t;
        start();

        // The window turns after the decision; three frames give a component that polled the size
        // time to react and log the tall line.
        t.Engine.Input.ScreenWidth = 720;
        t.Engine.Input.ScreenHeight = 1280;
        t.Step(3);

        Assert.True(OrientationDecider.instance!.useHorizontal);
        Assert.Equal(0, t.Logs.CountExact(OrientationDecider.TallLine));
    }

    [Fact]
    public void Without_an_orientation_flag_the_chooser_follows_the_window_and_shows_one_popup()
    {
        // The start function is discarded, so the "Menu" scene with its OrientationDecider is
        // never loaded and the chooser has to go by the window size.
        var (t, _) = Context(720, 1280);
        using var __ = t;
        var decider = new GameObject("Popups").AddComponent<FeedbackCanvasDecider>();
        decider.feedbackPromptHor = new GameObject("ph");
        decider.appPopupHor = new GameObject("ah");
        decider.feedbackPromptVert = new GameObject("pv");
        decider.appPopupVert = new GameObject("av");
        var all = new[] { decider.feedbackPromptHor, decider.appPopupHor, decider.feedbackPromptVert, decider.appPopupVert };
        // New game objects start active, so they are switched off for the single active one to be
        // the chooser's pick.
        foreach (var o in all) o.SetActive(false);

        decider.ChoosePopup();

        var shown = Assert.Single(all, o => o.ActiveSelf);
        // No seed is set, so either portrait pop-up is accepted; the test is about layout, not
        // about the draw.
        Assert.Contains(shown, new[] { decider.feedbackPromptVert, decider.appPopupVert });
        Assert.Equal(0, t.Engine.ErrorCount);
    }
}
