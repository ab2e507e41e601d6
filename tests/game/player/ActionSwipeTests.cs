/*
 * Tests the trail that ActionSwipe draws behind a finger once the player has dodged by a swipe.
 * The fixture builds a player scene, a main camera and the swipe object, then runs a frame so that
 * the trail's line exists. Tests set the player's dodge state, play touches frame by frame with
 * Stroke or Touch, and read the points of the line and the counter i. The dodge flag matters both
 * when points are added and when the finger lifts.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Player;

[Collection("Engine")]
public sealed class ActionSwipeTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly PlayerScene S = new();
        public readonly ActionSwipe Swipe;
        public readonly Camera Camera;

        public Fixture()
        {
            // The camera exists before the swipe object is made and stepped, and the expected
            // points of the trail are computed from it.
            var cam = new GameObject("Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 3, -12);
            Camera = cam.AddComponent<Camera>();
            Swipe = new GameObject("Swipe").AddComponent<ActionSwipe>();
            Swipe.playerControllerScript = S.Player;
            S.Engine.Step(1);
        }

        public LineRenderer Line => Swipe.lineRenderer!;

        /// <summary>
        /// The finger keeps the id 3 throughout, so successive calls are phases of one touch.
        /// </summary>
        public void Touch(Vector2 at, TouchPhase phase) => S.Engine.TouchFrame(at, phase, id: 3);

        /// <summary>A finger that goes down, moves through <paramref name="moves"/> points, and comes up.</summary>
        public void Stroke(int moves, bool lift = true)
        {
            Touch(new Vector2(600, 400), TouchPhase.Began);
            // Each move is a frame of its own and adds at most one point. The first is at the
            // starting position (600, 400), the next at (620, 390). The Began and Stationary
            // touches add none, so four moves give four points.
            for (int k = 0; k < moves; k++) Touch(new Vector2(600 + 20 * k, 400 - 10 * k), TouchPhase.Moved);
            Touch(new Vector2(600 + 20 * moves, 400), TouchPhase.Stationary);
            // Without a lift the trail stays on the line for the test to read.
            if (!lift) return;
            Touch(new Vector2(600 + 20 * moves, 400), TouchPhase.Ended);
            S.Engine.NoTouches();
            S.Engine.Step(1);
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void The_trail_object_starts_empty()
    {
        using var f = new Fixture();
        Assert.Equal("Line", f.Swipe.line!.Name);
        Assert.Same(f.Swipe.line.GetComponent<LineRenderer>(), f.Line);
        Assert.Equal(0, f.Line.PositionCount);
        // From thin and yellow where the trail begins to wide and red at the finger.
        Assert.Equal((0.01f, 0.05f), (f.Line.StartWidth, f.Line.EndWidth));
        Assert.Equal((new Color32(255, 235, 4), new Color32(255, 0, 0)), (f.Line.StartColor, f.Line.EndColor));
    }

    [Fact]
    public void Without_a_dodge_moving_fingers_draw_nothing()
    {
        using var f = new Fixture();
        f.Stroke(5, lift: false);
        Assert.Equal(0, f.Line.PositionCount);
        Assert.Equal(0, f.Swipe.i);
    }

    [Fact]
    public void After_a_dodge_the_trail_follows_the_finger_one_unit_in_front_of_the_camera_and_a_lift_empties_it()
    {
        using var f = new Fixture();
        // The dodge must come before the stroke, since without one the moves draw nothing.
        f.S.Player.Dodgeleft();
        f.Stroke(4, lift: false);

        Assert.Equal(4, f.Line.PositionCount);
        Assert.Equal(4, f.Swipe.i);
        for (int k = 0; k < 4; k++)
        {
            var expected = f.Camera.ScreenToWorldPoint(new Vector2(600 + 20 * k, 400 - 10 * k), 1f, f.S.Engine.Input.ScreenWidth, f.S.Engine.Input.ScreenHeight);
            Assert.True(Vector3.Distance(expected, f.Line.GetPosition(k)) < 1e-4f);
            // The projection on the camera's forward axis is 1, which is a depth. The straight
            // distance to a point away from the middle of the screen is a little more.
            Assert.Equal(1f, Vector3.Dot(f.Line.GetPosition(k) - f.Camera.Transform.Position, f.Camera.Transform.Forward), 3);
        }

        f.Touch(new Vector2(700, 400), TouchPhase.Ended);
        Assert.Equal(0, f.Line.PositionCount);
        Assert.Equal(0, f.Swipe.i);
    }

    [Fact]
    public void A_touch_that_ends_after_running_again_leaves_the_trail_until_the_next_lift_after_a_dodge()
    {
        using var f = new Fixture();
        f.S.Player.swipeIsDodging = true;
        f.Stroke(3, lift: false);
        Assert.Equal(3, f.Line.PositionCount);

        f.S.Player.MoveLeft(); // a run step clears the swipe flag
        // The finger lifts while the flag is off, so this lift does not empty the line and the
        // three points remain.
        f.Touch(new Vector2(700, 400), TouchPhase.Ended);
        f.S.Engine.NoTouches();
        f.S.Engine.Step(1);
        Assert.Equal(3, f.Line.PositionCount);

        f.S.Player.swipeIsDodging = true;
        // With the flag on again, the lift at the end of this stroke clears everything, the three
        // older points included.
        f.Stroke(2);
        Assert.Equal(0, f.Line.PositionCount);
    }
}
