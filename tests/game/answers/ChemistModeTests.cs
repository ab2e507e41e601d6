namespace Dipole.Tests.Game.Answers;

[Collection("Engine")]
public sealed class ChemistModeTests
{
    /// <summary>A game scene (tutorial done) with the mode as given, its molecule made afresh at <paramref name="level"/>.</summary>
    private static (GameSceneTestContext Ctx, GameObject Molecule) At(bool chemistMode, int level)
    {
        var ctx = new GameSceneTestContext(tutorialComplete: 1);
        Prefs.SetInt(DefaultPrefKeys.PP_CHEMIST_MODE, chemistMode ? 1 : 0);
        var refs = ctx.Load();
        ctx.Step();
        var lm = refs.LevelManager;
        if (level != 1)
        {
            Objects.Destroy(lm.moleculeEnemy!);
            ctx.Step();
            lm.level = level;
            lm.SpawnEnemy();
            ctx.Step();
        }
        return (ctx, lm.moleculeEnemy!);
    }

    private static List<GameObject> Tagged(GameObject root, string tag)
    {
        var all = new List<Transform>();
        root.GetComponentsInChildren(all);
        return all.Select(t => t.GameObject).Where(g => g.Tag == tag).ToList();
    }

    private static List<GameObject> Named(GameObject root, string name)
    {
        var all = new List<Transform>();
        root.GetComponentsInChildren(all);
        return all.Select(t => t.GameObject).Where(g => g.Name == name).ToList();
    }

    [Theory]
    // mode, level: the big signs, the δ marks, the element symbols, atoms in element colours
    [InlineData(false, 1, true, false, false)]
    [InlineData(true, 1, true, false, false)]   // level 1 teaches the controls with its signs
    [InlineData(false, 2, false, true, false)]
    [InlineData(true, 2, false, false, true)]   // from level 2 the student judges from the elements
    [InlineData(true, 3, false, false, true)]
    public void The_marks_hide_and_show_by_mode_and_level(bool mode, int level, bool signs, bool deltas, bool elements)
    {
        var (ctx, molecule) = At(mode, level);
        using var _ = ctx;
        var signObjects = Tagged(molecule, ObjectTags.ColliderVisual);
        var deltaObjects = Tagged(molecule, ObjectTags.MoleculeTarget);
        var symbols = Named(molecule, "Element Symbol");
        Assert.NotEmpty(signObjects);
        Assert.NotEmpty(deltaObjects);
        Assert.All(signObjects, o => Assert.Equal(signs, o.ActiveSelf));
        Assert.All(deltaObjects, o => Assert.Equal(deltas, o.ActiveSelf));
        Assert.All(symbols, o => Assert.Equal(elements, o.ActiveSelf));
        var marks = molecule.GetComponent<ChemistMarks>()!;
        Assert.Equal(elements, marks.Hiding);
        for (int i = 0; i < marks.Atoms.Length; i++)
        {
            bool elementColour = marks.Atoms[i].Color == marks.ElementColours[i];
            // Coloured by charge (the default), only an uncharged atom may share its element's colour by chance.
            if (elements) Assert.True(elementColour, $"atom {i} is not in its element's colour");
        }
        // The HUD says the mode is on in a game played in it.
        Assert.Equal(mode, GameScene.LastBuild!.Hud.ChemistBadge.ActiveSelf);
    }

    [Fact]
    public void A_hidden_mark_shows_once_a_shot_reaches_its_atom_right_or_wrong()
    {
        var (ctx, molecule) = At(true, 2);
        using var _ = ctx;
        var targets = new List<TargetAnswer>();
        molecule.GetComponentsInChildren(targets);
        Assert.True(targets.Count >= 2);
        Assert.All(targets, t => Assert.False(t.Mark!.ActiveSelf));

        var first = targets[0];
        first.Reach(positiveShot: first.Positive, isAnswer: true); // a like charge: wrong
        Assert.True(first.Mark!.ActiveSelf);
        Assert.All(targets.Skip(1), t => Assert.False(t.Mark!.ActiveSelf));
        var second = targets[1];
        second.Reach(positiveShot: !second.Positive, isAnswer: true); // right
        Assert.True(second.Mark!.ActiveSelf);

        var book = GameScene.LastBuild!.LevelManager.answers!;
        Assert.True(book.ChemistMode);
        Assert.Equal((2, 1), (book.FirstShots, book.FirstRight));
    }

    [Fact]
    public void The_mode_is_read_through_one_accessor_that_a_class_setting_can_take_over()
    {
        var before = ChemistMode.Source;
        try
        {
            using var rig = new GameRig();
            Prefs.SetInt(DefaultPrefKeys.PP_CHEMIST_MODE, 0);
            Assert.False(ChemistMode.IsOn());
            Prefs.SetInt(DefaultPrefKeys.PP_CHEMIST_MODE, 1);
            Assert.True(ChemistMode.IsOn());
            ChemistMode.Source = () => false; // a class that turned it off
            Assert.False(ChemistMode.IsOn());
            Assert.True(ChemistMode.Stored());
        }
        finally
        {
            ChemistMode.Source = before;
        }
    }
}
