/*
 * Runs the player's per-frame rules in a small simulated scene: running round the circle, dodging
 * to a marker, healing, and protection from hits. A test builds a PlayerScene, sets fields or
 * calls a dodge on its PlayerController, advances the engine with Step, then reads flags,
 * positions and animator states. Step counts stand for time, 60 frames to the second, so a limit
 * is tested by stopping a few frames before it and again a few frames after it. Healing and hit
 * protection follow game time, which Time.TimeScale slows, while the length of a dodge follows
 * real time.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Player;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other. These tests need
/// that because they share static state such as Time.TimeScale and LevelManager.instance.
/// </summary>
[Collection("Engine")]
public sealed class PlayerControllerTests
{
    /// <summary>
    /// Inverse of PlayerScene.OnCircle, which puts bearing d at (-8 sin d, 0, -8 cos d). Negating
    /// both coordinates gives back d: the left marker at about (-4.59, 0, -6.55) reads as 35°.
    /// </summary>
    private static float BearingOf(Vector3 p) => MathUtil.Wrap360(MathF.Atan2(-p.X, -p.Z) * MathUtil.Rad2Deg);

    /// <summary>
    /// With both controls held the result equals left alone, so the second row is the one that
    /// proves the priority.
    /// </summary>
    [Theory]
    [InlineData(true, true, 20f, "Armature|RunLeft")]
    [InlineData(true, false, 20f, "Armature|RunLeft")]
    [InlineData(false, true, -20f, "Armature|RunRight")]
    [InlineData(false, false, 0f, "Idle")]
    public void Held_run_controls_turn_the_character_about_the_center_and_left_wins(bool left, bool right, float degreesPerSecond, string state)
    {
        using var s = new PlayerScene();
        s.Player.speed = 1.5f;
        s.Player.leftPressed = left;
        s.Player.rightPressed = right;

        s.Engine.Step(60); // one second of game time

        // Speed scales the base rate of 20° per second: 20 × 1.5 × 1 s = 30°, which is about (-4,
        // 0, -6.93). Running right mirrors x to +4.
        var expected = PlayerScene.OnCircle(degreesPerSecond * 1.5f);
        var t = s.Body.Transform;
        Assert.Equal(expected.X, t.Position.X, 2);
        Assert.Equal(expected.Z, t.Position.Z, 2);
        // Still facing the centre.
        Assert.True(Vector3.Dot(t.Forward, Vector3.Normalize(-t.Position)) > 0.9999f);
        Assert.Equal(state, s.Animator.CurrentStateName);
        Assert.Equal(left, s.Animator.GetBool("MovingLeft"));
        // False when both are held, so the two movement bools are not set together.
        Assert.Equal(right && !left, s.Animator.GetBool("MovingRight"));
    }

    [Fact]
    public void Releasing_the_run_control_clears_the_movement_bools()
    {
        using var s = new PlayerScene();
        s.Player.rightPressed = true;
        s.Engine.Step(10);
        Assert.True(s.Animator.GetBool("MovingRight"));
        s.Player.rightPressed = false;
        // One frame is enough, because the bools follow the held controls frame by frame.
        s.Engine.Step(1);
        Assert.False(s.Animator.GetBool("MovingRight"));
    }

    [Fact]
    public void A_dodge_flips_to_the_marker_in_one_second_of_real_time_and_ignores_runs_and_dodges_meanwhile()
    {
        using var s = new PlayerScene();
        // Only slot 20 holds a clip, so Voices counts plays of that one sound and ignores the
        // others.
        s.AddAudio(20);
        s.Engine.Step(1);
        var p = s.Player;

        p.Dodgeleft();
        // No frame has run since the call, so the flags, animator state, sound and end position
        // must be set by Dodgeleft itself.
        Assert.True(p.isDodging && p.swipeIsDodging && p.timeToMove);
        Assert.True(s.Animator.GetBool("FlipLeft"));
        Assert.Equal("Armature|FlipLeft", s.Animator.CurrentStateName);
        Assert.Equal(1, s.Voices); // effect sound 20
        Assert.Equal(s.To.Position, p.endPosition);

        s.Engine.Step(20);
        p.DodgeRight(); // ignored: the dodge goes on to the left marker
        p.Dodgeleft();
        p.leftPressed = true; // ignored while dodging
        // An accepted DodgeRight would have moved endPosition to the right marker, and an accepted
        // second Dodgeleft would have started another voice.
        Assert.Equal(s.To.Position, p.endPosition);
        Assert.Equal(1, s.Voices);
        s.Engine.Step(20);
        float bearingMidway = BearingOf(s.Body.Transform.Position);
        Assert.InRange(bearingMidway, 10f, 30f); // on the way, along the circle
        // Tells an arc from a straight line: the chord to the marker dips to 8 × cos 17.5° ≈ 7.63
        // from the centre at its middle.
        Assert.Equal(PlayerScene.Radius, s.Body.Transform.Position.Length(), 2);
        Assert.True(s.Animator.GetBool("FlipLeft"));

        // Ends within two frames after one second of real time, at the marker.
        s.Engine.Step(20);
        // 20 + 20 + 20 frames is just one second, and the dodge has not been closed yet.
        Assert.True(p.isDodging);
        s.Engine.Step(2);
        Assert.False(p.isDodging);
        Assert.False(p.timeToMove);
        Assert.True(p.swipeIsDodging); // kept until the next run step
        Assert.True(Vector3.Distance(s.To.Position, s.Body.Transform.Position) < 0.05f);
        Assert.True(Quaternion.Dot(s.To.Rotation, s.Body.Transform.Rotation) > 0.9999f);

        // The held run control now turns the character again.
        s.Engine.Step(30);
        Assert.False(p.swipeIsDodging);
        // Going past the marker by more than 5° can only come from the run, since the dodge stops
        // at 35°.
        Assert.True(BearingOf(s.Body.Transform.Position) > PlayerScene.DodgeAngle + 5f);
    }

    [Fact]
    public void A_dodge_protects_only_for_its_first_three_quarters_of_a_second()
    {
        using var s = new PlayerScene();
        s.Engine.Step(1);
        s.Player.DodgeRight();
        // The limit of 0.75 s is 45 frames; 42 and 48 frames lie on either side of it.
        s.Engine.Step(42); // 0.7 s of real time
        Assert.True(s.Player.isInvincible);
        s.Engine.Step(6); // 0.8 s: still dodging, no longer protected
        Assert.True(s.Player.isDodging);
        Assert.False(s.Player.isInvincible);
        s.Engine.Step(20);
        Assert.False(s.Player.isDodging);
        Assert.False(s.Player.isInvincible);
    }

    [Fact]
    public void A_paused_dodge_ends_after_one_second_of_real_time_where_the_frozen_game_time_left_it()
    {
        using var s = new PlayerScene();
        s.AddAudio(21);
        s.Engine.Step(1);
        s.Player.Dodgeleft();
        // Taken right after the call, so the duration measured below starts with the dodge.
        float started = Time.RealTimeSinceStartup;
        s.Engine.Step(15);
        Time.TimeScale = 0f;
        // Lets one frame run at zero time scale before the position is recorded as the frozen one.
        s.Engine.Step(1);
        var frozen = s.Body.Transform.Position;
        // About a quarter of the way to 35°, near 9° at an even pace, which shows that the dodge
        // was under way when time froze.
        Assert.InRange(BearingOf(frozen), 3f, 15f);

        float? ended = null;
        // The cap of 120 frames makes a dodge that never ends fail on the null check below instead
        // of looping forever.
        for (int i = 0; i < 120 && ended == null; i++)
        {
            s.Engine.Step(1);
            if (!s.Player.isDodging) ended = Time.RealTimeSinceStartup - started;
        }
        Assert.NotNull(ended);
        // Allows up to two and a half frames beyond the second, since the end is only noticed on a
        // frame.
        Assert.InRange(ended!.Value, 1f, 1f + 2.5f / 60f);
        Assert.Equal(1, s.Voices); // effect sound 21 at the end
        // Ending under a frozen game clock does not jump the character to the marker.
        Assert.Equal(frozen, s.Body.Transform.Position);
    }

    [Fact]
    public void Permanent_invincibility_holds_outside_dodges()
    {
        using var s = new PlayerScene();
        var audio = s.AddAudio();
        s.Engine.Step(2);
        Assert.False(s.Player.isInvincible);
        audio.isPermanentlyInvincible = true;
        // The flag on the audio object is picked up within one frame, with no dodge needed.
        s.Engine.Step(1);
        Assert.True(s.Player.isInvincible);
        s.Player.Dodgeleft();
        s.Engine.Step(48); // the dodge's unprotected quarter: still protected at the end of the frame, when contacts are decided next
        Assert.True(s.Player.isDodging);
        Assert.True(s.Player.isInvincible);
        s.Engine.Step(20);
        Assert.False(s.Player.isDodging);
        Assert.True(s.Player.isInvincible);
    }

    /// <summary>
    /// From 2, health is 3 after 15 s and 4 after 30 s, then stays there. Starting at 4 shows that
    /// the cap holds from the first interval.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 4, 4, 4 })]
    [InlineData(2, new[] { 3, 4, 4 })]
    [InlineData(4, new[] { 4, 4, 4 })]
    public void Health_comes_back_one_point_per_fifteen_seconds_up_to_four(int start, int[] afterFifteenThirtySixty)
    {
        using var s = new PlayerScene();
        s.HealthSlider.Value = 2;
        s.Player.playerHealth = start;
        s.Engine.Step(1);

        // With the first frame this makes 891 frames, or 14.85 s; the next 20 reach 15.18 s.
        s.Engine.Step(890); // just under 15 s
        Assert.Equal(start, s.Player.playerHealth);
        s.Engine.Step(20);
        Assert.Equal(afterFifteenThirtySixty[0], s.Player.playerHealth);
        s.Engine.Step(900);
        Assert.Equal(afterFifteenThirtySixty[1], s.Player.playerHealth);
        s.Engine.Step(1800);
        Assert.Equal(afterFifteenThirtySixty[2], s.Player.playerHealth);
        // The slider moves against health, down one for each point regained: from 2 to 4 health it
        // goes from 2 to 0, and with no healing it stays at 2.
        Assert.Equal(2 - (afterFifteenThirtySixty[2] - start), s.HealthSlider.Value);
    }

    [Fact]
    public void Health_regenerates_on_game_time()
    {
        using var s = new PlayerScene();
        s.Engine.Step(1);
        Time.TimeScale = 0.5f;
        s.Engine.Step(1780); // 29.7 s of real time, 14.8 s of game time
        Assert.Equal(3, s.Player.playerHealth);
        // 40 more frames at half speed add 0.33 s of game time, taking the total from about 14.8 s
        // past 15 s.
        s.Engine.Step(40);
        Assert.Equal(4, s.Player.playerHealth);
    }

    [Fact]
    public void Hit_protection_lasts_one_second_of_game_time()
    {
        using var s = new PlayerScene();
        s.Engine.Step(1);
        s.Player.hitInvincibility = true;
        // 57 frames are 0.95 s, and the 5 that follow bring it to 1.03 s.
        s.Engine.Step(57);
        Assert.True(s.Player.hitInvincibility);
        s.Engine.Step(5);
        Assert.False(s.Player.hitInvincibility);
        // The timer has to read a full second again once protection ends, ready for the next hit.
        Assert.Equal(1f, s.Player.invincibilityTimer);
    }

    /// <summary>
    /// Dead means zero or below, so both are tried.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_dead_player_neither_turns_nor_heals_nor_loses_hit_protection_but_still_dodges(int health)
    {
        using var s = new PlayerScene();
        s.Player.playerHealth = health;
        s.Player.leftPressed = true;
        s.Engine.Step(1);
        s.Player.hitInvincibility = true;
        // Long enough for a living player to gain a point at 15 s and to lose hit protection after
        // 1 s.
        s.Engine.Step(960); // 16 s
        Assert.Equal(health, s.Player.playerHealth);
        Assert.True(s.Player.hitInvincibility);
        Assert.Equal(new Vector3(0, 0, -PlayerScene.Radius), s.Body.Transform.Position);

        s.Player.DodgeRight();
        Assert.True(s.Player.isDodging);
        s.Engine.Step(65);
        Assert.False(s.Player.isDodging);
        Assert.True(Vector3.Distance(s.To2.Position, s.Body.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Without_markers_a_dodge_is_ignored_with_one_warning()
    {
        using var s = new PlayerScene();
        using var log = new LogCapture();
        // Removes only the left marker; the right dodge uses to2, which stays set.
        s.Player.to = null;
        s.Engine.Step(1);
        s.Player.Dodgeleft();
        s.Player.Dodgeleft();
        Assert.False(s.Player.isDodging);
        // Two ignored calls but one message, so the warning does not repeat with each press.
        Assert.Equal(1, log.Count("dodge markers are not set"));
        s.Player.DodgeRight(); // the other side still works
        Assert.True(s.Player.isDodging);
    }
}
