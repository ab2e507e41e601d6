/*
 * Sets the tutorial's step count by hand in a loaded game scene and checks that the colour key
 * panel stays hidden at the start and at step 1, then appears at ColourKey.FirstStep. Both colour
 * preferences are run, since each has its own text.
 */
namespace Dipole.Tests.Game.TutorialTests;

[Collection("Engine")]
public sealed class ColourKeyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void From_the_attacking_step_the_tutorial_says_what_the_colours_mean(bool byCharge)
    {
        using var ctx = new GameSceneTestContext(tutorialComplete: 0);
        // Set before the scene loads, so the panel meets the preference already in place.
        Prefs.SetInt(DefaultPrefKeys.PP_ATOMS_BY_CHARGE, byCharge ? 1 : 0);
        var refs = ctx.Load();
        var key = refs.Tutorial.ColourKeyPanel;
        ctx.Step(2);
        Assert.False(key.ActiveInHierarchy); // moving and dodging come first
        Tutorial.instance!.count = 1;
        ctx.Step();
        Assert.False(key.ActiveInHierarchy);

        Tutorial.instance.count = ColourKey.FirstStep;
        ctx.Step();
        Assert.True(key.ActiveInHierarchy);
        var text = key.Transform.Find("Text")!.GameObject.GetComponent<UiText>()!.Text;
        Assert.Equal(byCharge ? GameTexts.ColourKeyByCharge : GameTexts.ColourKeyByElement, text);
        Assert.Contains("shot", text);
        // The step prompts stay as they are.
        Assert.Equal(GameTexts.TutorialPrompts, Tutorial.instance.prompt);
    }
}
