using System.Numerics;

namespace Dipole.Tests.Game.TutorialTests;

/// <summary>
/// The health warning of the game scene's tutorial panel, shown at the first enemy hit, against the other prompts
/// that the same panel controller plays: the proceed prompt (asked for again on every frame once the final hit has
/// landed) and the end-of-game panel.
/// </summary>
[Collection("Engine")]
public sealed class HealthWarningTests : IDisposable
{
    private readonly GameRig rig = new(tutorialComplete: 0);
    private readonly TutorialPanel panel;

    public HealthWarningTests()
    {
        var player = new GameObject("Player") { Tag = "Player" };
        var pc = player.AddComponent<PlayerController>();
        pc.Enabled = false; // only its health is read by the prompt check
        pc.playerHealth = 3;
        PlayerController.instance = pc;
        var bottom = new GameObject("Bottom UI");
        bottom.AddComponent<Animator>();
        panel = new TutorialPanel(bottom);
        new GameObject("Driver").AddComponent<PromptCheckDriver>(); // the level manager's per-frame prompt check
        rig.Step();
    }

    public void Dispose() => rig.Dispose();

    public enum Other { None, FinalHitLater, FinalHitSameFrame, FinalHitEarlier, FinalHitLongBefore, EndGameLater, EndGameEarlier }

    [Theory]
    [InlineData(Other.None, 0f)]
    [InlineData(Other.FinalHitLater, 2f)]          // the hit before the proceed prompt
    [InlineData(Other.FinalHitSameFrame, 0f)]      // the hit in the frame the prompt goes up
    [InlineData(Other.FinalHitEarlier, 0.2f)]      // the hit while the prompt's own clip plays
    [InlineData(Other.FinalHitLongBefore, 3f)]     // the hit after the prompt's clip, the prompt still up
    [InlineData(Other.EndGameLater, 4.9f)]         // the hit within 5 s before the end-of-game panel
    [InlineData(Other.EndGameEarlier, 0.3f)]       // the hit while the end-of-game panel pops up
    public void The_warning_closes_five_seconds_after_the_hit_whatever_else_the_panel_plays(Other other, float gap)
    {
        var warning = panel.HealthPrompt;
        bool otherFirst = other is Other.FinalHitEarlier or Other.FinalHitLongBefore or Other.EndGameEarlier;
        if (otherFirst)
        {
            PlayOther(other);
            rig.StepSeconds(gap);
        }

        EnemyHits.ShowHealthPromptOnce();
        Assert.True(warning.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("TutorialPlayerHit"));
        float hitAt = Time.GameTime;
        if (other == Other.FinalHitSameFrame) PlayOther(other);
        else if (!otherFirst && other != Other.None)
        {
            rig.StepSeconds(gap);
            PlayOther(other);
        }

        rig.StepUntil(() => Time.GameTime >= hitAt + 1f, 10f);
        Assert.True(warning.ActiveSelf);
        Assert.Equal(Vector2.One, warning.GetComponent<RectTransform>()!.LocalScale); // its pop-in has run to the end
        rig.StepUntil(() => Time.GameTime >= hitAt + TutorialPanel.HealthPromptSeconds - 0.05f, 10f);
        Assert.True(warning.ActiveSelf); // shown for the whole time

        rig.StepSeconds(0.1);
        Assert.False(warning.ActiveSelf);
        rig.StepSeconds(10);
        Assert.False(warning.ActiveSelf); // and it stays closed
        if (other is Other.FinalHitLater or Other.FinalHitSameFrame or Other.FinalHitEarlier or Other.FinalHitLongBefore)
        {
            Assert.True(panel.ProceedPrompt.ActiveInHierarchy); // the proceed prompt stays up over it all
            Assert.Equal(TutorialPanel.Proceed2One, panel.ManagerAnimator.CurrentStateName);
        }
        if (other is Other.EndGameLater or Other.EndGameEarlier) Assert.True(panel.EndGamePanel.ActiveInHierarchy);
        Assert.Equal(0, rig.Engine.ErrorCount);
    }

    /// <summary>What the final player hit of the tutorial and the game's end do to the panel.</summary>
    private void PlayOther(Other other)
    {
        if (other is Other.EndGameLater or Other.EndGameEarlier)
        {
            panel.ManagerAnimator.Play(TutorialPanel.EndGame);
            return;
        }
        panel.Manager.timeToEndTutorial = true;
        panel.ManagerAnimator.Play(TutorialPanel.Proceed2One);
    }
}
