/*
 * Checks that asking an Animator for a state it lacks logs a single warning for that animator and
 * leaves playback as it was, by capturing the log while Play is called repeatedly.
 */
namespace Dipole.Tests.Core.Animation;

[Collection("Engine")]
public class AnimatorWarningTests
{
    [Fact]
    public void A_missing_state_is_warned_once_per_animator_and_changes_nothing()
    {
        using var engine = Engine.CreateHeadless();
        using var log = new LogCapture();
        var first = new GameObject("First").AddComponent<Animator>();
        var second = new GameObject("Second").AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("Idle", 1f, loop: true);
        first.Controller = controller;
        engine.Step();

        for (int i = 0; i < 10; i++)
        {
            first.Play("Nope"); // asked every frame, as a behaviour with a wrong name would
            first.Play("Other");
            engine.Step();
        }
        second.Play("Nope"); // no controller at all: its own warning

        Assert.Equal(1, log.Count("Animator on 'First' has no state 'Nope'."));
        // The limit counts per animator, not per name: the warning about Nope already used it up
        // for First, so Other is never reported.
        Assert.Equal(0, log.Count("Animator on 'First' has no state 'Other'."));
        Assert.Equal(1, log.Count("Animator on 'Second' has no state 'Nope'."));
        Assert.True(first.IsPlaying("Idle"));
    }
}
