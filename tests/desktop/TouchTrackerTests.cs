/*
 * Plays short sequences of held touches through TouchTracker and checks the phases it publishes to
 * InputState. Each Frame call is one frame: both objects begin it, the held points are reported,
 * and EndFrame writes the touches out. Tracker and input last for the whole test, so a call is
 * judged against the one before it; xUnit builds a new instance for each test.
 */
using System.Numerics;
using Dipole.Desktop;

namespace Dipole.Tests.Desktop;

public class TouchTrackerTests
{
    private readonly TouchTracker tracker = new();
    private readonly InputState input = new();

    private TouchPoint[] Frame(params (int Id, float X)[] held)
    {
        input.BeginFrame();
        tracker.BeginFrame();
        foreach (var (id, x) in held) tracker.Held(id, new Vector2(x, 5));
        tracker.EndFrame(input);
        return input.Touches.Take(input.TouchCount).ToArray();
    }

    [Fact]
    public void A_press_goes_through_began_stationary_moved_and_ends_for_exactly_one_frame()
    {
        Assert.Equal(TouchPhase.Began, Assert.Single(Frame((0, 10))).Phase);
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Frame((0, 10))).Phase);
        TouchPoint moved = Assert.Single(Frame((0, 30)));
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        Assert.Equal(30, moved.Position.X);
        // A release is never reported: the id is simply missing, so the touch ends at its last
        // known X of 30.
        TouchPoint ended = Assert.Single(Frame());
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        Assert.Equal(30, ended.Position.X);
        Assert.Empty(Frame());
    }

    [Fact]
    public void Touches_are_matched_by_id_not_by_order()
    {
        Frame((3, 10), (7, 50));
        // Id 7 moves from second to first place; matching by place would compare 50 with 10 and
        // report a move.
        TouchPoint[] next = Frame((7, 50));
        Assert.Equal(2, next.Length);
        Assert.Equal((7, TouchPhase.Stationary), (next[0].Id, next[0].Phase));
        Assert.Equal((3, TouchPhase.Ended), (next[1].Id, next[1].Phase));
        // Id 3 already had its Ended frame, so its return counts as a new press.
        TouchPoint[] third = Frame((7, 50), (3, 20));
        Assert.Equal(TouchPhase.Stationary, third.Single(t => t.Id == 7).Phase);
        Assert.Equal(TouchPhase.Began, third.Single(t => t.Id == 3).Phase);
    }

    [Fact]
    public void A_repeated_id_in_one_frame_counts_once_and_the_count_is_bounded()
    {
        Assert.Single(Frame((1, 10), (1, 20)));
        // Id 1 is still held from the frame before, so the limit is tested with a touch already
        // tracked.
        var many = Enumerable.Range(0, InputState.MaxTouches + 5).Select(i => (i, (float)i)).ToArray();
        Assert.Equal(InputState.MaxTouches, Frame(many).Length);
    }
}
