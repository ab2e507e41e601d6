using System.Numerics;

namespace Dipole.Tests.Game.Player;

[Collection("Engine")]
public sealed class PlayerFrameAllocationTests
{
    [Fact]
    public void Steady_frames_of_running_dodging_homing_shots_and_the_idle_trail_allocate_nothing()
    {
        using var s = new PlayerScene();
        s.AddAudio();
        s.AddHitFeedback();
        s.AddMolecule("Positive", new Vector3(0, 1, 0), new Vector3(0, 0, 0));
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var swipe = new GameObject("Swipe").AddComponent<ActionSwipe>();
        swipe.playerControllerScript = s.Player;
        s.Engine.Input.Touches[0] = new TouchPoint { Id = 1, Position = new Vector2(300, 300), Phase = TouchPhase.Moved };
        s.Engine.Input.TouchCount = 1;

        // Warm-up: every path once (runs both ways, a dodge, shots that fly on, the resting reticle).
        s.Player.leftPressed = true;
        s.Engine.Step(100);
        s.Player.Dodgeleft();
        s.Engine.Step(70);
        s.Player.leftPressed = false;
        s.Player.rightPressed = true;
        s.Player.ShootRight();
        s.Engine.Step(400);
        s.Player.MoveLeft(); // clears the swipe flag the dodge set, so the moving finger draws nothing

        s.Player.ShootRight(); // a positive shot on a positive target homes and flies on
        s.Player.Dodgeleft();
        s.Engine.Step(2);
        var shot = Assert.Single(s.Shots());
        s.Player.swipeIsDodging = false;
        var before = s.Body.Transform.Position;
        int trail = swipe.lineRenderer!.PositionCount;
        Assert.True(trail > 30); // drawn after the warm-up dodge

        var allocated = Allocations.Quietest(() => s.Engine.Step(75), windows: 2); // the shot is still in flight after both

        Assert.True(shot.IsAlive());
        Assert.NotEqual(before, s.Body.Transform.Position);
        Assert.Equal(trail, swipe.lineRenderer.PositionCount); // no dodge flag, no growth
        Assert.Equal(0, s.Engine.ErrorCount);
        allocated.AssertNone();
    }
}
