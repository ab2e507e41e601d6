using System.Numerics;

namespace Dipole.Tests.Game.HudTests;

/// <summary>
/// The HUD's molecule panel, the card of the molecule just broken and the level banner, through the real game scene:
/// molecules are broken by their own defeat step (health 0), so the level manager's timing is the real one.
/// </summary>
[Collection("Engine")]
public sealed class HudMoleculeTests
{
    private sealed class Match : IDisposable
    {
        public readonly GameSceneTestContext Ctx = new();
        public readonly GameSceneRefs Refs;

        public Match()
        {
            Refs = Ctx.Load();
            Refs.Rig.Controller.isInvincible = true; // the broken molecules' last shots must not end the game
            Ctx.StepUntil(() => Molecule.IsAlive() && Time.TimeSinceSceneLoad > Jelly.StartUpPause, 5, "the first molecule, past its start-up pause");
        }

        public LevelManager Lm => Refs.LevelManager;
        public Hud Hud => Refs.Hud;
        public GameObject? Molecule => Lm.moleculeEnemy;

        /// <summary>The catalogue's entry of the molecule on screen.</summary>
        public MoleculeData Current()
        {
            string name = Molecule!.Name;
            return SceneMoleculeSource.Sets.SelectMany(s => s).First(m => m.Name == name);
        }

        /// <summary>Breaks the molecule on screen through its defeat step; answers when it went.</summary>
        public void Break()
        {
            Molecule!.GetComponent<Jelly>()!.jellyHealth = 0;
            Ctx.StepUntil(() => Lm.spawnPending, 1, "the defeat");
        }

        public void Dispose() => Ctx.Dispose();
    }

    private static string Sub(string formula) => MoleculeTexts.Subscripted(formula);

    [Fact]
    public void A_whole_level_names_each_molecule_shows_each_broken_one_and_then_the_new_level()
    {
        using var match = new Match();
        var hud = match.Hud;
        for (int n = 1; n <= 10; n++)
        {
            var m = match.Current();
            bool boss = n == 10;
            // The panel: the name (the boss's with its prefix) and the formula in subscripts.
            Assert.Equal(boss ? "Boss: " + m.Name : m.Name, hud.MoleculeName.Text);
            Assert.Equal(Sub(m.Formula), hud.MoleculeFormula.Text);
            Assert.Matches("^[^0-9]*$", hud.MoleculeFormula.Text);
            Assert.False(hud.FactCardPanel.ActiveSelf);

            var before = match.Molecule;
            match.Break();
            float brokeAt = Time.RealTimeSinceStartup;
            match.Ctx.Step();
            if (boss)
            {
                match.Ctx.StepSeconds(0.5);
                Assert.Equal(2, match.Hud.LevelBanner.LastShownLevel);
                Assert.Equal("LEVEL 2", hud.LevelBannerTitle.Text);
                Assert.Equal(GameTexts.LevelBannerLines[2], hud.LevelBannerLine.Text);
                Assert.Contains("\u03B4+", hud.LevelBannerLine.Text);
                Assert.True(hud.LevelBannerTitle.Color.A > 240);
            }
            if (n == 9) match.Ctx.StepUntil(() => hud.BossTitle.Color.A > 128, 1, "the boss title");

            // The card waits until the death burst's shot aimed at the player has gone by, so reading it costs no hit.
            var aimed = match.Lm.deathAimedShot;
            Assert.NotNull(aimed);
            Assert.False(hud.FactCardPanel.ActiveInHierarchy && aimed.IsAlive() && aimed!.ActiveInHierarchy && Flat(aimed.Transform.Position) < GameSceneLayout.PlayerRadius);
            match.Ctx.StepUntil(() => hud.FactCardPanel.ActiveInHierarchy, 3, "the card");
            Assert.True(!aimed.IsAlive() || !aimed!.ActiveInHierarchy || Flat(aimed.Transform.Position) >= GameSceneLayout.PlayerRadius);
            float shownAt = Time.RealTimeSinceStartup;
            // The card: the molecule just broken, a headline of at most 12 words and whether it is polar overall.
            var card = hud.FactCard.Showing!;
            Assert.Equal(m.Name, card.Name);
            string headline = Text(hud.FactCardPanel, "Fact");
            Assert.Equal(MoleculeHeadlines.For(m.Name, m.Fact), headline);
            Assert.InRange(headline.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length, 3, MoleculeHeadlines.MaxWords);
            // The verdict alone, by the grade of the molecule's dipole moment (the reason waits in the album).
            Assert.False(m.Dipole.IsEstimated);
            Assert.Equal(GameTexts.Verdict(m.Dipole.Grade), Text(hud.FactCardPanel, "Polarity"));
            Assert.Equal(Sub(m.Formula), Text(hud.FactCardPanel, "Formula"));

            // The next molecule comes 3 s after the defeat as before; the card stays its own 3 s.
            match.Ctx.StepUntil(() => !ReferenceEquals(match.Molecule, before) && match.Molecule.IsAlive(), 4, "the next molecule");
            Assert.InRange(Time.RealTimeSinceStartup - brokeAt, LevelManager.NextMoleculeDelaySeconds - 0.05f, LevelManager.NextMoleculeDelaySeconds + 0.05f);
            match.Ctx.StepUntil(() => !hud.FactCardPanel.ActiveSelf, 4, "the card to go");
            Assert.InRange(Time.RealTimeSinceStartup - shownAt, LevelManager.NextMoleculeDelaySeconds - 0.05f, LevelManager.NextMoleculeDelaySeconds + 0.05f);
        }
        Assert.Equal(2, match.Lm.levelNum);
        match.Ctx.StepSeconds(3);
        Assert.Equal(0, hud.LevelBannerTitle.Color.A); // the banner is gone by the new level's first molecule
    }

    private static float Flat(Vector3 p) => MathF.Sqrt(p.X * p.X + p.Z * p.Z);

    private static string Text(GameObject parent, string child) => parent.Transform.Find(child)!.GameObject.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_card_takes_no_tap_and_gives_way_to_a_death_sequence()
    {
        using var match = new Match();
        match.Break();
        match.Ctx.StepUntil(() => match.Hud.FactCardPanel.ActiveInHierarchy, 3, "the card");
        var card = match.Hud.FactCardPanel.GetComponent<RectTransform>()!;
        foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.1f, 0.1f), (0.9f, 0.8f) })
        {
            var r = card.ScreenRect;
            var hit = match.Ctx.Engine.Ui.HitTest(new Vector2(r.X + fx * r.Width, r.Y + fy * r.Height));
            for (var t = hit?.Transform; t != null; t = t.Parent)
                Assert.False(t == card.Transform, $"the card's '{hit!.Name}' takes taps");
        }

        match.Lm.InitiateDeath();
        match.Ctx.Step();
        Assert.True(match.Lm.DeathSequenceRunning);
        Assert.False(match.Hud.FactCardPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(2, "\u03B4")]
    [InlineData(5, "levels 1 to 4")]
    [InlineData(6, "levels 1 to 4")]
    [InlineData(3, "boss")]
    public void Each_new_level_has_its_banner(int level, string says)
    {
        using var match = new Match();
        var banner = match.Hud.LevelBanner;
        match.Lm.levelNum = level; // as the defeat routine sets it after a boss
        match.Ctx.Step();
        Assert.Equal(level, banner.LastShownLevel);
        Assert.Equal("LEVEL " + level, match.Hud.LevelBannerTitle.Text);
        Assert.Contains(says, match.Hud.LevelBannerLine.Text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void No_banner_at_the_start_of_a_game_or_of_the_tutorial_whose_molecule_is_named_too(int tutorialComplete)
    {
        using var ctx = new GameSceneTestContext(tutorialComplete);
        var refs = ctx.Load();
        ctx.StepSeconds(4);
        Assert.Equal(0, refs.Hud.LevelBanner.LastShownLevel);
        Assert.Equal(0, refs.Hud.LevelBannerTitle.Color.A);
        Assert.Equal(refs.LevelManager.moleculeEnemy!.Name, refs.Hud.MoleculeName.Text);
    }

    [Theory]
    [InlineData("Water", "H\u2082O")]
    [InlineData("Dichlorodifluoromethane", "CCl\u2082F\u2082")]
    [InlineData("A very long name that a teacher's molecule file might well give its molecule", "C\u2086H\u2081\u2082O\u2086")]
    public void A_name_and_its_formula_share_the_line_the_formula_always_whole(string name, string formula)
    {
        using var ctx = new GameSceneTestContext();
        var hud = ctx.Load().Hud;
        ctx.Step(); // the panel has named the first molecule; it names again only when another comes
        var line = HudLayout.MoleculeName;
        HudTextFit.NameAndFormula(hud.MoleculeName, hud.MoleculeFormula, name, formula, line.Position, line.Size, HudLayout.MoleculeNameFont, HudLayout.MoleculeNameMinFont);
        ctx.Step();
        var platform = ctx.Engine.Platform;
        RectTransform n = hud.MoleculeName.RectTransform, f = hud.MoleculeFormula.RectTransform;
        // The formula's box holds it on one line, after the name's box and inside the line.
        Assert.True(f.SizeDelta.X >= platform.MeasureText(formula, hud.MoleculeFormula.FontSize), "the formula would wrap");
        Assert.True(f.AnchoredPosition.X >= n.AnchoredPosition.X + n.SizeDelta.X);
        Assert.True(f.AnchoredPosition.X + f.SizeDelta.X <= line.Position.X + line.Size.X + 0.5f);
        Assert.InRange(hud.MoleculeName.FontSize, HudLayout.MoleculeNameMinFont, HudLayout.MoleculeNameFont);
        if (name.Length < 30) Assert.True(n.SizeDelta.X >= platform.MeasureText(name, hud.MoleculeName.FontSize), "a usual name fits on its line");
    }

    [Theory]
    [InlineData("H2O", "H\u2082O")]
    [InlineData("CH3COOH", "CH\u2083COOH")]
    [InlineData("CO(NH2)2", "CO(NH\u2082)\u2082")]
    [InlineData("C6H12O6", "C\u2086H\u2081\u2082O\u2086")]
    [InlineData("HCl", "HCl")]
    [InlineData("", "")]
    public void Formulas_get_real_subscripts(string formula, string shown) => Assert.Equal(shown, MoleculeTexts.Subscripted(formula));

    [Fact]
    public void Every_molecule_has_a_name_formula_and_reason_and_its_card_texts_fit()
    {
        foreach (var m in SceneMoleculeSource.Sets.SelectMany(s => s))
        {
            var t = MoleculeTexts.For(m);
            Assert.False(string.IsNullOrWhiteSpace(t.Name));
            Assert.False(string.IsNullOrWhiteSpace(m.Formula), m.Name);
            Assert.False(string.IsNullOrWhiteSpace(m.PolarityReason), m.Name);
            // The formula is the one chemists write: its atoms add up to the model's.
            Assert.Equal(m.Atoms.Length, AtomCount(m.Formula));
        }
    }

    /// <summary>Atoms counted in a condensed formula with groups: "CO(NH2)2" is 8, "(CH3)2CO" 10.</summary>
    private static int AtomCount(string formula)
    {
        int i = 0;
        int Group()
        {
            int total = 0;
            while (i < formula.Length && formula[i] != ')')
            {
                int part;
                if (formula[i] == '(')
                {
                    i++;
                    part = Group();
                    i++; // ')'
                }
                else
                {
                    i++; // the element's capital
                    while (i < formula.Length && char.IsLower(formula[i])) i++;
                    part = 1;
                }
                int start = i;
                while (i < formula.Length && char.IsDigit(formula[i])) i++;
                total += part * (i > start ? int.Parse(formula[start..i]) : 1);
            }
            return total;
        }
        return Group();
    }
}
