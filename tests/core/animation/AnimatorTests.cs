/*
 * Checks how an Animator plays the states of an AnimatorController in a headless engine, where
 * time moves only through Step and StepSeconds, so results can be compared with worked times.
 * MakeAnimator returns an animator and a controller that are not yet joined: a test adds states,
 * events and transitions, then assigns the controller and steps. The state added first is entered
 * on the first step, and that step already counts 1/60 s of state time. On an enabled animator
 * Play acts within the call, while changed parameters show their effect after the next step.
 */
using System.Numerics;

namespace Dipole.Tests.Core.Animation;

/// <summary>
/// xUnit runs classes of one collection one after another. That matters here because the tests
/// write static state such as Time.TimeScale.
/// </summary>
[Collection("Engine")]
public class AnimatorTests
{
    /// <summary>
    /// Counts entries and exits, and its exit hook writes a parameter back, so a test can see that
    /// the hook received a working animator.
    /// </summary>
    private sealed class StateProbe : StateMachineBehaviour
    {
        public int Enters, Exits;

        public override void OnStateEnter(Animator animator) => Enters++;

        public override void OnStateExit(Animator animator)
        {
            Exits++;
            animator.SetBool("Hit", false); // the way an idle state clears the flags it leaves
        }
    }

    /// <summary>
    /// The controller is left unassigned on purpose: callers fill it with states first and then set
    /// it on the animator.
    /// </summary>
    private static Animator MakeAnimator(out GameObject obj, out AnimatorController controller)
    {
        obj = new GameObject("Character");
        var a = obj.AddComponent<Animator>();
        controller = new AnimatorController();
        return a;
    }

    [Fact]
    public void PlayingTheStateAlreadyPlaying_LeavesItRunning()
    {
        using var engine = Engine.CreateHeadless();
        var a = MakeAnimator(out _, out var c);
        c.AddState("Idle", 1f, loop: true);
        c.AddState("Armature|RunLeft", 2f);
        a.Controller = c;
        engine.Step();
        Assert.Equal("Idle", a.CurrentStateName); // the default state

        a.Play("Armature|RunLeft");
        // 30 frames of 1/60 s must add up to 0.5 s. If a repeated Play restarted the state, its
        // time would never get beyond one frame.
        for (int i = 0; i < 30; i++)
        {
            a.Play("Armature|RunLeft"); // every frame, like a held run control
            engine.Step();
        }
        Assert.Equal(0.5f, a.StateTime, 3);
        Assert.True(a.IsPlaying("Armature|RunLeft"));

        a.Play("Armature|RunLeft", 0f); // an explicit restart
        Assert.Equal(0f, a.StateTime);
        // An unknown name leaves the current state alone instead of stopping it.
        a.Play("Nope");
        Assert.True(a.IsPlaying("Armature|RunLeft"));
    }

    [Fact]
    public void Events_FireOncePerPass()
    {
        using var engine = Engine.CreateHeadless();
        var a = MakeAnimator(out _, out var c);
        int once = 0, looped = 0, jumped = 0;
        // The two events add different amounts, so the sum shows which fired: 1 + 100 = 101 means
        // each ran once, including the one at time 0.
        c.AddState("Title", 1f).AddEvent(0.5f, () => once++).AddEvent(0f, () => once += 100);
        c.AddState("Pulse", 0.5f, loop: true).AddEvent(0.25f, () => looped++);
        var many = c.AddState("Burst", 0.04f, loop: true);
        many.AddEvent(0.01f, () => jumped++);
        a.Controller = c;

        engine.StepSeconds(3); // ends and holds its last frame: nothing fires again
        Assert.Equal(101, once);
        Assert.Equal(1f, a.NormalizedTime, 3);

        a.Play("Pulse");
        // Four passes of 0.5 s fit into 2 s, each crossing 0.25 s once.
        engine.StepSeconds(2.0);
        Assert.Equal(4, looped);

        a.Play("Burst");
        // Burst lasts 0.04 s, so a 0.1 s frame crosses its event at 0.01, 0.05 and 0.09 s: three
        // calls from a single step.
        engine.ManualClock!.FrameSeconds = 0.1; // one long frame passes the event of several loops
        engine.Step();
        Assert.Equal(3, jumped);
    }

    [Fact]
    public void BoolAndFloatParameters_DriveTransitions()
    {
        using var engine = Engine.CreateHeadless();
        var a = MakeAnimator(out _, out var c);
        c.AddBool("MovingLeft").AddFloat("Damage");
        c.AddState("Idle", 1f, loop: true);
        c.AddState("Run", 1f, loop: true);
        c.AddState("Hurt", 0.5f).SetNext("Idle");
        c.AddTransition("Idle", "Run").WhenBool("MovingLeft", true);
        c.AddTransition("Run", "Idle").WhenBool("MovingLeft", false);
        // A null source state makes this transition apply whatever state is playing.
        c.AddTransition(null, "Hurt").WhenFloatGreater("Damage", 0.5f);
        a.Controller = c;
        engine.Step();
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetBool("MovingLeft", true);
        engine.Step();
        Assert.Equal("Run", a.CurrentStateName);
        Assert.True(a.GetBool("MovingLeft"));

        // 0.4 lies below the 0.5 threshold, so the state must not change yet.
        a.SetFloat("Damage", 0.4f);
        engine.Step();
        Assert.Equal("Run", a.CurrentStateName);
        a.SetFloat("Damage", 0.9f);
        engine.Step(10); // from any state: does not restart itself while the condition holds
        Assert.Equal("Hurt", a.CurrentStateName);
        // Ten steps give exactly 10/60 s, so the step that takes the transition also advances the
        // new state by its full frame.
        Assert.Equal(10 / 60f, a.StateTime, 3);

        // Both parameters are reset before Hurt ends. A Damage still above 0.5 would lead back
        // into Hurt from Idle, and MovingLeft would lead on to Run.
        a.SetFloat("Damage", 0f);
        a.SetBool("MovingLeft", false);
        engine.StepSeconds(0.5);
        Assert.Equal("Idle", a.CurrentStateName); // Hurt ended and went on to its next state
    }

    [Fact]
    public void DisabledAnimator_DoesNothing_UntilSwitchedOn()
    {
        using var engine = Engine.CreateHeadless();
        var a = MakeAnimator(out var obj, out var c);
        int events = 0;
        c.AddState("Rest", 1f);
        var slide = c.AddState("MenuToGame", 1f);
        slide.LocalPosition(obj.Transform).Key(0, Vector3.Zero).Key(1, new Vector3(10, 0, 0));
        slide.AddEvent(0.1f, () => events++);
        a.Controller = c;
        engine.Step();

        a.Enabled = false;
        // While disabled, the animator only remembers this request: Rest stays current, no event
        // fires, and the position written by hand below is not overwritten by the track.
        a.Play("MenuToGame");
        obj.Transform.LocalPosition = new Vector3(-3, 0, 0);
        engine.Step(30);
        Assert.Equal("Rest", a.CurrentStateName);
        Assert.Equal(0, events);
        Assert.Equal(new Vector3(-3, 0, 0), obj.Transform.LocalPosition);

        a.Enabled = true; // the kept request is carried out
        engine.Step(30);
        Assert.Equal("MenuToGame", a.CurrentStateName);
        Assert.Equal(1, events);
        // 30 steps are 0.5 s, halfway from 0 to 10. Had the time spent disabled counted as well,
        // the slide would already be at its end.
        Assert.Equal(5f, obj.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void StateBehaviours_AreToldWhenTheirStateIsLeft()
    {
        using var engine = Engine.CreateHeadless();
        var a = MakeAnimator(out var obj, out var c);
        var probe = new StateProbe();
        c.AddState("Idle", 1f, loop: true).AddBehaviour(probe);
        c.AddState("Shoot", 0.25f).SetNext("Idle");
        c.AddState("Flip", 0.5f);
        c.AddTransition("Idle", "Flip").WhenBool("Dodge", true);
        a.Controller = c;
        engine.Step();
        Assert.Equal((1, 0), (probe.Enters, probe.Exits));

        a.SetBool("Hit", true);
        a.Play("Shoot"); // left by a play request
        // Checked without a step in between: Play runs the exit hook before it returns, and that
        // hook has already cleared Hit.
        Assert.Equal(1, probe.Exits);
        Assert.False(a.GetBool("Hit"));

        engine.StepSeconds(0.3); // Shoot ends and goes on to Idle
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(2, probe.Enters);

        a.SetBool("Dodge", true); // left by a transition
        engine.Step();
        Assert.Equal("Flip", a.CurrentStateName);
        Assert.Equal(2, probe.Exits);

        // Dodge is cleared first, otherwise the transition would take the animator out of Idle
        // again and add an exit.
        a.SetBool("Dodge", false);
        a.Play("Idle");
        Objects.Destroy(obj); // removal is not leaving the state
        engine.Step();
        // The third entry comes from Play("Idle"); the exit count stays at 2 although the object
        // was destroyed in that state.
        Assert.Equal((3, 2), (probe.Enters, probe.Exits));
    }

    [Fact]
    public void SpeedMinusTwo_PlaysBackwards()
    {
        using var engine = Engine.CreateHeadless();
        var a = MakeAnimator(out var obj, out var c);
        int events = 0;
        var s = c.AddState("MenuSlide", 1f);
        s.LocalPosition(obj.Transform).Key(0, Vector3.Zero).Key(1, new Vector3(0, 10, 0));
        s.AddEvent(0.6f, () => events++);
        a.Controller = c;
        engine.StepSeconds(1.5);
        // The state lasts 1 s, so after 1.5 s it holds its last key, and the backward run starts
        // from time 1 rather than 1.5.
        Assert.Equal(10f, obj.Transform.LocalPosition.Y, 3);
        Assert.Equal(1, events);

        // The float named Speed scales playback without being declared on the controller. 15 steps
        // at -2 move the time by 15/60 * 2 = 0.5 s, from 1 to 0.5, which crosses the event at 0.6
        // again.
        a.SetFloat("Speed", -2f);
        engine.Step(15); // a quarter second backwards at double speed
        Assert.Equal(0.5f, a.StateTime, 3);
        Assert.Equal(5f, obj.Transform.LocalPosition.Y, 2);
        Assert.Equal(2, events); // passed again on the way back

        engine.StepSeconds(1);
        // Backward play stops at 0 and holds there, without wrapping round or leaving the state.
        Assert.Equal(0f, a.StateTime);
        Assert.Equal(0f, obj.Transform.LocalPosition.Y, 3);
        Assert.Equal(2, events);
        Assert.Equal("MenuSlide", a.CurrentStateName);
    }

    [Fact]
    public void GameTimeStandsStillAtTimeScaleZero_RealTimeAnimatorsGoOn()
    {
        using var engine = Engine.CreateHeadless();
        var game = MakeAnimator(out _, out var c1);
        c1.AddState("Spin", 10f);
        game.Controller = c1;
        var real = MakeAnimator(out _, out var c2);
        c2.AddState("MegaTitle", 10f);
        real.Controller = c2;
        real.UseRealTime = true;
        // One step at normal speed gives both animators 1/60 s. The 60 steps that follow count
        // only for the real-time one, hence 61/60.
        engine.Step();
        Time.TimeScale = 0f;
        engine.Step(60);
        Assert.Equal(1 / 60f, game.StateTime, 4);
        Assert.Equal(61 / 60f, real.StateTime, 3);
    }

    [Fact]
    public void Tracks_SetObjectsAndWidgets_FromTheStateTime()
    {
        using var engine = Engine.CreateHeadless();
        var a = MakeAnimator(out var obj, out var c);
        var prompt = new GameObject("Prompt");
        var text = Canvas.Create("HUD").RectTransform.CreateChild("Text").GameObject.AddComponent<UiText>();
        var seconds = new List<float>();
        var s = c.AddState("Tutorial", 2f);
        s.LocalEulerAngles(obj.Transform).Key(0, Vector3.Zero).Key(2, new Vector3(0, 90, 0));
        // A bool track cannot blend: it keeps the value of the last key passed, so the prompt
        // stays off until 1 s.
        s.Active(prompt).Key(0, false).Key(1, true);
        s.ColorAlpha(text).Key(0, 0).Key(2, 1);
        s.AnchoredPosition(text.RectTransform).Key(0, new Vector2(-500, 0)).Key(1, Vector2.Zero);
        s.Call(seconds.Add);
        a.Controller = c;

        engine.StepSeconds(0.5);
        Assert.False(prompt.ActiveSelf);
        // At 0.5 of 2 s the angle is 90 * 0.25 = 22.5, and the text, whose keys span 1 s, is
        // halfway from -500 to 0.
        Assert.Equal(22.5f, obj.Transform.LocalEulerAngles.Y, 1);
        Assert.Equal(-250f, text.RectTransform.AnchoredPosition.X, 1);
        engine.StepSeconds(1);
        Assert.True(prompt.ActiveSelf);
        // Alpha is 0.75 at 1.5 s, about 191 of 255; the range leaves room for rounding.
        Assert.InRange(text.Color.A, 188, 194);
        Assert.Equal(1.5f, seconds[^1], 3);
        // The last key of this track is at 1 s, and its value holds for the rest of the state.
        Assert.Equal(Vector2.Zero, text.RectTransform.AnchoredPosition);
    }
}
