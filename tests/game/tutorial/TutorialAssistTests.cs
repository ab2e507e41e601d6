namespace Dipole.Tests.Game.TutorialTests;

/// <summary>
/// The tutorial leaves no student behind: out of health while the charges' prompts are still coming, the try-again
/// waits for the end of that step; with the "tutorial waits" assist a step ends only once the student has done it.
/// The timings with the assist off are those of <see cref="TutorialStepTests"/>.
/// </summary>
[Collection("Engine")]
public sealed class TutorialAssistTests : IDisposable
{
    private readonly GameRig rig = new();

    public void Dispose() => rig.Dispose();

    private static void ToStep(TutorialFixture f, Engine engine, int count)
    {
        engine.Step(5);
        f.BottomAnimations.CallAddCount(); // the movement clip ends step 0
        for (int i = 0; i < 60 * 40 && f.Tutorial.count < count; i++) engine.Step();
        Assert.Equal(count, f.Tutorial.count);
    }

    [Theory]
    [InlineData(1, true)]  // the dodging step: the try-again comes at once, as before
    [InlineData(2, false)] // the charges' step: it waits for the step's end
    public void Out_of_health_the_try_again_waits_only_while_the_charges_prompts_are_read(int step, bool atOnce)
    {
        var f = new TutorialFixture();
        var engine = rig.Engine;
        ToStep(f, engine, step);
        f.Player.playerHealth = 0;
        engine.Step(2);
        Assert.Equal(atOnce, f.TryAgain.ActiveSelf);
        if (atOnce) return;
        var prompts = new List<string>();
        for (int i = 0; i < 60 * 20 && f.Tutorial.count == 2; i++)
        {
            engine.Step();
            if (prompts.Count == 0 || prompts[^1] != f.Text.Text) prompts.Add(f.Text.Text);
            Assert.False(f.TryAgain.ActiveSelf, "the try-again covered the charges' prompts");
        }
        Assert.Contains("p5", prompts);
        Assert.Contains("p6", prompts); // every prompt of the step was shown, on its timer
        engine.Step(2);
        Assert.Equal(3, f.Tutorial.count);
        Assert.True(f.TryAgain.ActiveSelf, "the try-again never came after the step");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_the_assist_a_step_waits_for_the_dodge_and_the_shot_and_without_it_the_timers_rule(bool waits)
    {
        if (waits) Prefs.SetInt(DefaultPrefKeys.PP_ASSIST_TUTORIAL_WAITS, 1);
        var f = new TutorialFixture();
        var engine = rig.Engine;
        ToStep(f, engine, 1);
        engine.StepSeconds(40); // past both timed steps (18 s each)
        Assert.Equal(waits ? 1 : 3, f.Tutorial.count);
        if (!waits) return;
        f.Player.dodgesMade++;
        engine.Step(2);
        Assert.Equal(2, f.Tutorial.count);
        engine.StepSeconds(30);
        Assert.Equal(2, f.Tutorial.count);
        f.Player.shotsFired++;
        engine.Step(2);
        Assert.Equal(3, f.Tutorial.count);
    }
}
