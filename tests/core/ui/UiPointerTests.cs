/*
 * Drives touches, keys and pad buttons through a headless engine and checks which control gets the
 * press and the release. Control builds an image with a PointerProbe on it, and a first Step lays
 * it out so that its centre can be aimed at. After that, input is set for one frame and a Step
 * delivers it to the probe, whose lists and Held flag are then checked. Positions of controls are
 * canvas units from the centre, touches are pixels of a 1280x720 window, and the scale between
 * them is 2/3.
 */
using System.Numerics;
using static Dipole.Tests.Core.Ui.UiTestKit;

namespace Dipole.Tests.Core.Ui;

[Collection("Engine")]
public class UiPointerTests
{
    /// <summary>
    /// The image gives touches something to hit, and the probe on the same object records what
    /// arrives.
    /// </summary>
    private static (PointerProbe probe, RectTransform rt) Control(Canvas canvas, string name, Vector2 pos, Vector2 size)
    {
        var rt = Element(canvas.RectTransform, name, pos, size);
        rt.GameObject.AddComponent<UiImage>();
        return (rt.GameObject.AddComponent<PointerProbe>(), rt);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PointerDownThenUp_AlsoWhenReleasedOutside(bool releaseOutside)
    {
        using var engine = Engine.CreateHeadless();
        var canvas = Canvas.Create("HUD");
        var (probe, rt) = Control(canvas, "LeftRun", new Vector2(-400, -300), new Vector2(200, 200));
        engine.Step();
        var at = rt.Center();

        engine.Touch(at, TouchPhase.Began);
        engine.Step();
        Assert.Single(probe.Downs);
        Assert.True(probe.Held);
        Assert.True(engine.Ui.PointerCaptured);

        // The control's centre is near (373, 560) and it is 133 pixels wide, so (1200, 50) is well
        // outside it.
        var upAt = releaseOutside ? new Vector2(1200, 50) : at;
        engine.Touch(upAt, TouchPhase.Moved);
        engine.Step();
        Assert.True(probe.Held); // dragging off the control does not release it
        Assert.Empty(probe.Ups);

        engine.Touch(upAt, TouchPhase.Ended);
        engine.Step();
        Assert.Single(probe.Ups);
        Assert.False(probe.Held);
        // The release goes to the control that took the press, wherever the finger is by then;
        // IsOverTarget tells the two cases apart.
        Assert.Equal(!releaseOutside, probe.Ups[0].IsOverTarget);
        Assert.Equal(rt.GameObject, probe.Ups[0].Target);

        engine.NoTouches();
        engine.Step(3);
        Assert.Single(probe.Downs);
        Assert.Single(probe.Ups);
    }

    [Fact]
    public void TouchThatVanishesWithoutEnding_IsReleased()
    {
        using var engine = Engine.CreateHeadless();
        var (probe, rt) = Control(Canvas.Create("HUD"), "RightRun", Vector2.Zero, new Vector2(200, 200));
        engine.Step();
        engine.Touch(rt.Center(), TouchPhase.Began);
        engine.Step();
        engine.NoTouches();
        engine.Step();
        Assert.Single(probe.Ups);
        // The finger was last seen on the control, yet the release counts as off target, which
        // sets a lost touch apart from a proper lift.
        Assert.False(probe.Ups[0].IsOverTarget);
    }

    [Fact]
    public void TouchOutsideUi_IsNotCaptured_AndHitsNothing()
    {
        using var engine = Engine.CreateHeadless();
        var (probe, _) = Control(Canvas.Create("HUD"), "Button", Vector2.Zero, new Vector2(100, 100));
        engine.Step();
        // The box covers about 607 to 673 by 327 to 393, so (10, 10) misses it.
        engine.Touch(new Vector2(10, 10), TouchPhase.Began);
        engine.Step();
        Assert.False(engine.Ui.PointerCaptured);
        Assert.Empty(probe.Downs);
    }

    [Fact]
    public void TopMostElementTakesTheTouch_LaterSiblingAndHigherSortOrder()
    {
        using var engine = Engine.CreateHeadless();
        var top = Canvas.Create("Top", sortOrder: 5); // made first, but sorted above
        var bottom = Canvas.Create("Bottom", sortOrder: 0);
        var (under, _) = Control(bottom, "Under", Vector2.Zero, new Vector2(300, 300));
        var (over, _) = Control(bottom, "Over", Vector2.Zero, new Vector2(300, 300));
        var (front, frontRt) = Control(top, "Front", new Vector2(100, 0), new Vector2(100, 100));
        engine.Step();

        // Under and Over both cover 540 to 740 across, Front about 673 to 740. Front's centre at x
        // = 707 therefore meets all three, while x = 580 below meets only the lower canvas.
        engine.Tap(frontRt.Center());
        Assert.Single(front.Downs);
        Assert.Empty(over.Downs);

        engine.Tap(new Vector2(640 - 60, 360)); // left of the top canvas's element: the later sibling is on top
        Assert.Single(over.Downs);
        Assert.Empty(under.Downs);

        frontRt.GameObject.SetActive(false);
        over.GameObject.GetComponent<UiImage>()!.Enabled = false; // a switched-off image lets touches through
        // With Front inactive and Over's image off, the same point has to fall through to Under.
        engine.Tap(frontRt.Center());
        Assert.Single(under.Downs);
        Assert.Single(front.Downs);
    }

    [Fact]
    public void TouchOnChildText_GoesToTheControlAbove()
    {
        using var engine = Engine.CreateHeadless();
        var (probe, rt) = Control(Canvas.Create("HUD"), "Shoot", Vector2.Zero, new Vector2(300, 120));
        // The stretched label covers the whole control and has no handler of its own, so the press
        // must travel up to its parent.
        var label = rt.CreateChild("Label").Stretch();
        label.GameObject.AddComponent<UiText>().Text = "Shoot";
        engine.Step();
        engine.Tap(rt.Center());
        Assert.Single(probe.Downs);
        Assert.Single(probe.Ups);
    }

    [Fact]
    public void EachTouchIdRoutesSeparately()
    {
        using var engine = Engine.CreateHeadless();
        var canvas = Canvas.Create("HUD");
        var (left, lrt) = Control(canvas, "Left", new Vector2(-500, 0), new Vector2(200, 200));
        var (right, rrt) = Control(canvas, "Right", new Vector2(500, 0), new Vector2(200, 200));
        engine.Step();

        engine.Touch(lrt.Center(), TouchPhase.Began, id: 3, index: 0);
        engine.Step();
        engine.Touch(lrt.Center(), TouchPhase.Stationary, id: 3, index: 0);
        engine.Touch(rrt.Center(), TouchPhase.Began, id: 7, index: 1);
        engine.Step();
        Assert.True(left.Held);
        Assert.True(right.Held);
        // The event carries the touch's id 7, not its slot 1.
        Assert.Equal(7, right.Downs[0].PointerId);

        engine.Touch(lrt.Center(), TouchPhase.Stationary, id: 3, index: 0);
        engine.Touch(rrt.Center(), TouchPhase.Ended, id: 7, index: 1);
        engine.Step();
        Assert.True(left.Held);
        Assert.False(right.Held);

        // Only slot 0 counts from here, which takes the ended finger out of the input; Right must
        // not get a second release for it.
        engine.Input.TouchCount = 1;
        engine.Touch(lrt.Center(), TouchPhase.Ended, id: 3, index: 0);
        engine.Step();
        Assert.False(left.Held);
        Assert.Single(left.Ups);
        Assert.Single(right.Ups);
    }

    [Fact]
    public void ControlRemovedWhileHeld_IsNotCalledAfterwards()
    {
        using var engine = Engine.CreateHeadless();
        var (probe, rt) = Control(Canvas.Create("HUD"), "Run", Vector2.Zero, new Vector2(200, 200));
        engine.Step();
        engine.Touch(rt.Center(), TouchPhase.Began);
        engine.Step();
        // The object goes while its press is still open; the later touch phases must neither reach
        // the probe nor raise an error.
        Objects.Destroy(rt.GameObject);
        engine.Touch(rt.Center(), TouchPhase.Stationary);
        engine.Step();
        engine.Touch(rt.Center(), TouchPhase.Ended);
        engine.Step();
        Assert.Empty(probe.Ups);
        Assert.Equal(0, engine.ErrorCount);
    }

    [Fact]
    public void KeyBinding_HoldsAndReleasesAControl_ThroughTheSamePath()
    {
        using var engine = Engine.CreateHeadless();
        var (probe, rt) = Control(Canvas.Create("HUD"), "LeftRun", Vector2.Zero, new Vector2(200, 200));
        var binding = rt.GameObject.AddComponent<UiKeyBinding>().Bind(Key.A, PadButton.DpadLeft, Key.Left);
        engine.Step();

        // Two of the bound inputs are tried one after the other, this key and later the pad
        // button: either alone holds the control.
        engine.Input.SetKey(Key.Left, true);
        engine.Step();
        Assert.True(probe.Held);
        Assert.True(probe.Downs[0].IsSimulated);
        Assert.Equal(binding.PointerId, probe.Downs[0].PointerId);
        Assert.False(engine.Ui.PointerCaptured); // a key is not a touch: the world's tap is untouched

        engine.Step(5);
        Assert.Single(probe.Downs);
        engine.Input.SetKey(Key.Left, false);
        engine.Step();
        Assert.False(probe.Held);
        Assert.True(probe.Ups[0].IsOverTarget);

        engine.Input.SetPad(PadButton.DpadLeft, true);
        engine.Step();
        Assert.True(probe.Held);
        rt.GameObject.SetActive(false); // the control goes away while held: released
        // The pad button is still down here, so the release comes from the control going inactive,
        // not from the input.
        engine.Step();
        Assert.False(probe.Held);
        Assert.Equal(2, probe.Ups.Count);
    }
}
