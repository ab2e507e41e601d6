/*
 * Exercises the molecule album from its stored list of names up to the page that shows the
 * molecules. Names enter the list directly through AlbumStore or through a molecule's defeat in a
 * match, and are read back from there. For the page tests, AlbumRig stores the met names, loads
 * the album scene and steps once; the tests then send simulated keys, pad buttons, taps and
 * touches and read the state of MoleculeAlbum. The last test walks from the main menu into the
 * album and back.
 */
using System.Numerics;
using Dipole.Tests.Game.Match;
using Dipole.Tests.Game.Menus;

namespace Dipole.Tests.Game.Album;

[Collection("Engine")]
public sealed class AlbumTests
{
    [Fact]
    public void A_broken_molecule_is_stored_once_in_the_order_broken_and_bad_names_are_refused()
    {
        using var rig = new GameRig();
        Assert.True(AlbumStore.Add("Water"));
        Assert.True(AlbumStore.Add("Carbon dioxide"));
        Assert.False(AlbumStore.Add("Water"));
        Assert.False(AlbumStore.Add(""));
        // A line break separates the names in the stored string, so a name containing one would be
        // read back as two.
        Assert.False(AlbumStore.Add("Two\nlines"));
        Assert.Equal(new[] { "Water", "Carbon dioxide" }, AlbumStore.Names());
        Assert.Equal("Water\nCarbon dioxide", Prefs.GetString(DefaultPrefKeys.PP_ALBUM_MOLECULES));

        // A damaged value (blank lines, repeats, far too many names) is read as the names it holds, capped.
        Prefs.SetString(DefaultPrefKeys.PP_ALBUM_MOLECULES, "\n\nWater\r\nWater\n" + string.Join('\n', Enumerable.Range(0, 2000).Select(i => "M" + i)));
        // The value holds 2001 different names (Water and M0 to M1999), and exactly MaxNames of
        // them must come back.
        var names = AlbumStore.Names();
        Assert.Equal(AlbumStore.MaxNames, names.Count);
        // The two blank lines ahead of it are skipped, and the carriage return after the first
        // Water is not kept as part of the name.
        Assert.Equal("Water", names[0]);
    }

    [Fact]
    public void Breaking_a_molecule_in_a_game_gives_it_its_page_and_the_tutorial_does_not()
    {
        // This fixture is disposed before the tutorial's is made. The empty list expected at the
        // end therefore also needs the name stored here to be gone by then.
        using (var f = new MatchFixture())
        {
            // Runs just past the start-up pause, so that the molecule is in play before its health
            // is changed.
            f.Engine.StepSeconds(Jelly.StartUpPause + 0.1);
            string name = f.Current.Name;
            var jelly = f.Current.GetComponent<Jelly>()!;
            jelly.Enabled = true; // the fixture's molecules hold still; this one runs its own defeat step
            // Setting the health only prepares the defeat; the molecule acts on it in its own
            // step, so frames must run before the album is read.
            jelly.jellyHealth = 0;
            f.Engine.Step(2);
            Assert.Equal(new[] { name }, AlbumStore.Names());
        }
        using (var t = new MatchFixture(tutorialComplete: false))
        {
            t.Engine.StepSeconds(Jelly.StartUpPause + 0.1);
            var jelly = t.Current.GetComponent<Jelly>()!;
            jelly.Enabled = true;
            jelly.jellyHealth = 0;
            // Five frames where the game above needed two, which leaves a wrongly stored name more
            // time to turn up.
            t.Engine.Step(5);
            Assert.Empty(AlbumStore.Names());
        }
    }

    private sealed class AlbumRig : GameRig
    {
        public AlbumRig(params string[] met) : base(screenWidth: 1280, screenHeight: 720)
        {
            RegisterGameScenes();
            // Stored before the scene is loaded, so that the page finds the names when it is
            // built; their order decides which molecule is shown first.
            foreach (var m in met) AlbumStore.Add(m);
            Load(AlbumScene.Name);
            Engine.Step();
        }

        /// <summary>
        /// Read from the static LastBuild at each use, so it follows the most recently built album.
        /// </summary>
        public MoleculeAlbum Album => AlbumScene.LastBuild!;

        /// <summary>
        /// Gives an index comparable with Album.Selected, or -1 when no entry has the name.
        /// </summary>
        public int IndexOf(string name) => Album.Entries.ToList().FindIndex(e => e.Molecule.Name == name);
    }

    [Fact]
    public void Every_molecule_a_game_brings_has_a_tile_the_met_ones_open_and_the_others_are_silhouettes_with_their_level()
    {
        using var rig = new AlbumRig("Water", "Carbon dioxide");
        var entries = rig.Album.Entries;
        Assert.Equal(51, entries.Count); // levels 1-4 and 7 in full, and the last molecule of level 8
        Assert.Equal(2, entries.Count(e => e.Met));
        Assert.Equal("Caffeine", entries[^1].Molecule.Name);
        Assert.Equal(8, entries[^1].Level);
        foreach (var e in entries)
        {
            var tile = GameObject.Find("Tile " + e.Molecule.Name)!;
            Assert.Equal(e.Met, tile.GetComponent<Button>()!.Interactable);
            var label = tile.Transform.Find("Tile Label")!.GameObject.GetComponent<UiText>()!.Text;
            // A met tile shows the formula and an unmet one only its level: caffeine, not met
            // here, must read "Level 8".
            Assert.Equal(e.Met ? e.Texts.Formula : $"Level {e.Level}", label);
        }
        // The first molecule met is shown at once, with its texts.
        Assert.Equal("Water", entries[rig.Album.Selected].Molecule.Name);
        Assert.Equal("Water", rig.Album.NameText!.Text);
        Assert.Equal(entries[rig.Album.Selected].Texts.Fact, rig.Album.FactText!.Text);
        Assert.Equal(entries[rig.Album.Selected].Texts.Polarity, rig.Album.ReasonText!.Text);

        // A tap on a met tile shows it; N and B (and the bumpers) go round the met ones only.
        rig.Engine.Tap(GameObject.Find("Tile Carbon dioxide")!.GetComponent<RectTransform>()!.Center());
        Assert.Equal(rig.IndexOf("Carbon dioxide"), rig.Album.Selected);
        rig.Engine.PressKey(Key.N);
        // With two molecules met, one step in either direction lands on the other: N leads from
        // carbon dioxide to water, and the left bumper leads back.
        Assert.Equal(rig.IndexOf("Water"), rig.Album.Selected);
        rig.Engine.PressPad(PadButton.LeftBumper);
        Assert.Equal(rig.IndexOf("Carbon dioxide"), rig.Album.Selected);
        rig.Engine.Tap(GameObject.Find("Tile Ammonia")!.GetComponent<RectTransform>()!.Center()); // not met
        // The tap on the unmet tile must leave the selection where it was.
        Assert.Equal(rig.IndexOf("Carbon dioxide"), rig.Album.Selected);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    [InlineData("drag")]
    public void The_molecule_turns_by_keys_pad_or_drag(string way)
    {
        using var rig = new AlbumRig("Water");
        // The page's own turning is switched off, so any change of rotation comes from the input
        // under test.
        rig.Album.AutoTurn = false;
        var before = rig.Album.Model!.Transform.Rotation;
        var input = rig.Engine.Input;
        switch (way)
        {
            case "keys":
                input.SetKey(Key.Right, true);
                // Held for 20 frames, then released, so that the turn adds up over the frames and
                // stops before the angle is measured.
                rig.Engine.Step(20);
                input.SetKey(Key.Right, false);
                break;
            case "pad":
                input.SetPad(PadButton.DpadUp, true);
                rig.Engine.Step(20);
                input.SetPad(PadButton.DpadUp, false);
                break;
            default:
                var at = new Vector2(1000, 300); // right of the tiles
                rig.Engine.TouchFrame(at, TouchPhase.Began);
                // Ten moves of (8, 3) pixels each, so the drag ends 80 right and 30 down or up
                // from its start, at the point where the touch is lifted.
                for (int i = 1; i <= 10; i++) rig.Engine.TouchFrame(at + new Vector2(8 * i, 3 * i), TouchPhase.Moved);
                rig.Engine.TouchFrame(at + new Vector2(80, 30), TouchPhase.Ended);
                rig.Engine.NoTouches();
                break;
        }
        rig.Engine.Step();
        // The angle between two rotations is twice the arc cosine of their dot product: a dot of
        // 0.966 gives 2 x 15 = 30 degrees. The absolute value is needed because q and -q are the
        // same rotation, and the clamp keeps a rounding error above 1 from turning Acos into NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, rig.Album.Model!.Transform.Rotation)), 0f, 1f)) * MathUtil.Rad2Deg;
        // The lower bound does the work, ruling out a model that stood still or barely moved; 180
        // is the most the formula can yield.
        Assert.InRange(angle, 10f, 180f);
    }

    [Fact]
    public void The_molecule_zooms_by_keys_wheel_or_pad_within_bounds_and_turns_by_itself_when_left_alone()
    {
        using var rig = new AlbumRig("Water");
        var input = rig.Engine.Input;
        input.SetKey(Key.W, true);
        rig.Engine.Step(30);
        input.SetKey(Key.W, false);
        float zoomed = rig.Album.Zoom;
        Assert.True(zoomed > 1.3f);
        // The zoom is applied as one equal scale on all three axes, so the model keeps its shape.
        Assert.Equal(new Vector3(zoomed), rig.Album.Model!.Transform.LocalScale);
        input.MousePosition = new Vector2(1000, 300);
        input.MouseWheel = -3f;
        rig.Engine.Step();
        Assert.True(rig.Album.Zoom < zoomed);
        input.SetPad(PadButton.LeftTrigger, true);
        // 600 frames are long enough to run into the lower bound, where the zoom must stop instead
        // of shrinking further.
        rig.Engine.Step(600);
        input.SetPad(PadButton.LeftTrigger, false);
        Assert.Equal(MoleculeAlbum.MinZoom, rig.Album.Zoom, 3);

        var still = rig.Album.Model.Transform.Rotation;
        // No input is given during this wait. The extra second lets the turning that starts after
        // the idle time become visible.
        rig.Engine.StepSeconds(MoleculeAlbum.IdleSecondsBeforeAutoTurn + 1);
        Assert.NotEqual(still, rig.Album.Model.Transform.Rotation);
    }

    [Theory]
    [InlineData("Water", true)]
    [InlineData("Carbon dioxide", false)]
    public void The_switches_show_the_marks_the_bond_dipoles_and_the_net_dipole_or_none(string molecule, bool polar)
    {
        using var rig = new AlbumRig(molecule);
        var a = rig.Album;
        // The page opens with the marks on and both dipole displays off; the switches below start
        // from this state.
        Assert.True(a.MarkGroup!.ActiveSelf);
        Assert.False(a.BondGroup!.ActiveSelf);
        Assert.False(a.NetGroup!.ActiveSelf);
        Assert.False(a.NetNoneText!.GameObject.ActiveSelf);

        rig.Engine.PressKey(Key.Digit1);
        Assert.False(a.MarkGroup.ActiveSelf);
        rig.Engine.PressKey(Key.Digit2);
        Assert.True(a.BondGroup.ActiveSelf);
        Assert.Equal(4, a.BondGroup.Transform.ChildCount); // two polar bonds, a shaft and a head each
        rig.Engine.PressPad(PadButton.South);
        Assert.True(a.NetDipole!.IsOn);
        // The switch is on for both molecules, but only a polar one has an arrow to show. For
        // carbon dioxide the text takes its place, so exactly one of the two is active.
        Assert.Equal(polar, a.NetGroup.ActiveSelf);
        Assert.Equal(!polar, a.NetNoneText.GameObject.ActiveSelf);
        if (polar)
        {
            // The net arrow points to the δ− side: for water, from the centre towards the oxygen.
            var head = a.NetGroup.Transform.Find("Net Arrow Head")!;
            var oxygen = a.Model!.Transform.GetChild(0).Find("O0")!;
            // A positive dot product means less than 90 degrees between the two directions, so the
            // arrow head lies on the oxygen's side of the centre.
            Assert.True(Vector3.Dot(head.LocalPosition, oxygen.LocalPosition) > 0f);
        }
    }

    [Theory]
    [InlineData("click")]
    [InlineData("A")]
    [InlineData("pad West")]
    public void The_menu_opens_the_album_and_Esc_or_B_goes_back(string way)
    {
        using var rig = new MenuRig();
        // The welcome is closed and the title time waited out before the album button or its
        // shortcut is used.
        rig.CloseWelcome();
        rig.StepSeconds(MenuScene.TitleSeconds + 0.5);
        if (way == "click") rig.Engine.Tap(GameObject.Find(MenuScene.AlbumButtonName)!.GetComponent<RectTransform>()!.Center());
        else rig.Engine.PressNamed(way);
        rig.Engine.Step(3);
        Assert.Equal(AlbumScene.Name, Scenes.ActiveName);
        // The B in the test's name is the pad's East button; the B key on the keyboard steps
        // through the met molecules instead. The click and A runs leave with Escape.
        rig.Engine.PressNamed(way == "pad West" ? "pad East" : "Escape");
        rig.Engine.Step(3);
        Assert.Equal(MenuScene.Name, Scenes.ActiveName);
    }
}
