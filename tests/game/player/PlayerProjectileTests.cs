/*
 * Fires shots in a small player scene and checks what they touch, how they fly and when they
 * vanish. ShootRight sends a positive shot and ShootLeft a negative one; each homes on the
 * molecule if there is one and otherwise flies straight on. The scene needs its molecule and a
 * first frame before the shot, and the effects are read after counted frames of 1/60 s. A hit
 * shows in the molecule's health, the slider, the glow and, at the right step, the tutorial.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Player;

[Collection("Engine")]
public sealed class PlayerProjectileTests
{
    // The glow of a hit target takes the colour of the shot that broke it.
    private static readonly Color32 Cyan = new(0, 214, 232, 255);
    private static readonly Color32 Magenta = new(200, 0, 150, 255);

    // The shot leaves (0, 1, -7) and homes on the molecule at (0, 1, 0); the target sits on its way at (0, 1, -3),
    // reached after about 0.35 s at 10 units per second.
    private static readonly Vector3 MoleculeAt = new(0, 1, 0);
    private static readonly Vector3 TargetOffset = new(0, 0, -3);

    /// <summary>
    /// Hit takes one health and ends the shot. FliesOn means the contact is ignored and the shot
    /// lives out its time. Spent ends the shot without damage.
    /// </summary>
    public enum Outcome { Hit, FliesOn, Spent }

    /// <summary>
    /// Opposite charges hit and equal ones pass through. The player and other projectiles are
    /// passed through as well, while the two remaining tags here use the shot up whatever its
    /// charge.
    /// </summary>
    [Theory]
    [InlineData("Negative", true, Outcome.Hit)]
    [InlineData("Positive", false, Outcome.Hit)]
    [InlineData("Positive", true, Outcome.FliesOn)]
    [InlineData("Negative", false, Outcome.FliesOn)]
    [InlineData("Player", true, Outcome.FliesOn)]
    [InlineData("Projectile", false, Outcome.FliesOn)]
    [InlineData("Untagged", true, Outcome.Spent)]
    [InlineData("Molecule Target", false, Outcome.Spent)]
    public void A_contact_is_decided_by_the_touched_tag_and_the_shot_charge(string tag, bool positiveShot, Outcome outcome)
    {
        using var s = new PlayerScene();
        var (slider, glow) = s.AddHitFeedback();
        var m = s.AddMolecule(tag, MoleculeAt, TargetOffset);
        s.Engine.Step(1);

        if (positiveShot) s.Player.ShootRight();
        else s.Player.ShootLeft();
        var shot = Assert.Single(s.Shots());
        // 40 frames are 0.67 s, so a shot that was not stopped has covered about 6.7 of the 7
        // units to the molecule's centre.
        s.Engine.Step(40); // well past the contact

        // Health starts at 4, and the slider rises by 1 for the hit.
        Assert.Equal(outcome == Outcome.Hit ? 3 : 4, m.Jelly.jellyHealth);
        Assert.Equal(outcome == Outcome.Hit ? 1f : 0f, slider.Value);
        Assert.Equal(outcome == Outcome.Hit, glow.targetHit);
        if (outcome == Outcome.Hit)
            Assert.Equal(positiveShot ? Magenta : Cyan, glow.hitCol);
        Assert.Equal(outcome == Outcome.FliesOn, shot.IsAlive());
        if (outcome == Outcome.FliesOn)
        {
            // It keeps pushing to the molecule's centre, then goes 3 s after its first frame.
            Assert.True(Vector3.Distance(MoleculeAt, shot.Transform.Position) < 1.5f);
            // Together with the 40 frames above this makes 175, just under the 180 of three
            // seconds; the six below make 181.
            s.Engine.Step(135); // 2.92 s after its first frame
            Assert.True(shot.IsAlive());
            // An exact match, because the shot must come to rest on the centre and not swing
            // around it.
            Assert.Equal(MoleculeAt, shot.Transform.Position);
            s.Engine.Step(6);
            Assert.False(shot.IsAlive());
        }
    }

    [Fact]
    public void A_hit_is_dealt_the_moment_the_target_is_touched_and_only_once()
    {
        using var s = new PlayerScene();
        var (slider, _) = s.AddHitFeedback();
        var m = s.AddMolecule("Negative", MoleculeAt, TargetOffset);
        // A second target of the same charge beside the first, touched in the same physics step.
        var second = new GameObject("Atom2") { Tag = "Negative" };
        // Under the same model and 0.05 to the side, so the shot overlaps both targets at once.
        // Damage dealt per contact would leave a health of 2 instead of 3.
        second.Transform.SetParent(m.Model.Transform, worldPositionStays: false);
        second.Transform.LocalPosition = TargetOffset + new Vector3(0.05f, 0, 0);
        second.AddComponent<SphereCollider>().Radius = 0.5f;
        s.Engine.Step(1);

        s.Player.ShootRight();
        var shot = Assert.Single(s.Shots());
        // The loop asks IsAlive before it counts, so once the shot is gone this holds the exact
        // number of steps. Contact after about 0.35 s means some 21 frames, inside the 15 to 30
        // accepted below.
        int frames = 0;
        while (shot.IsAlive() && frames++ < 60) s.Engine.Step(1);

        Assert.False(shot.IsAlive());
        Assert.InRange(frames, 15, 30);
        Assert.Equal(3, m.Jelly.jellyHealth);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void A_shot_with_no_molecule_flies_straight_along_the_spawn_direction_and_is_gone_after_three_seconds()
    {
        using var s = new PlayerScene();
        s.Spawn.Transform.Rotation = MathUtil.Euler(0, 90, 0); // facing +x
        s.Engine.Step(1);

        s.Player.ShootLeft();
        var shot = Assert.Single(s.Shots());
        s.Engine.Step(60);
        // 60 frames at 10 units per second are 10 units, along +x because the spawn was turned by
        // 90 degrees.
        var expected = s.Spawn.Transform.Position + new Vector3(10f, 0, 0);
        Assert.True(Vector3.Distance(expected, shot.Transform.Position) < 0.01f, shot.Transform.Position.ToString());

        s.Engine.Step(115); // 2.92 s after its first frame
        Assert.True(shot.IsAlive());
        s.Engine.Step(6);
        Assert.False(shot.IsAlive());
    }

    [Fact]
    public void A_shot_whose_molecule_is_removed_flies_on_along_its_own_forward_direction()
    {
        using var s = new PlayerScene();
        // The molecule lies level with the spawn, so homing moves the shot along x alone. Its
        // target is 50 units up, because touching something untagged would end the shot.
        var m = s.AddMolecule("Untagged", new Vector3(20, 1, -7), new Vector3(0, 50, 0)); // target far out of the way
        s.Engine.Step(1);

        s.Player.ShootLeft(); // spawn faces +z, molecule lies along +x
        var shot = Assert.Single(s.Shots());
        s.Engine.Step(30);
        Assert.Equal(-7f + 0f, shot.Transform.Position.Z, 3);
        // 30 frames cover about 5 units, and 4 leaves a margin for the first frame.
        Assert.True(shot.Transform.Position.X > 4f);
        Objects.Destroy(m.Root);
        // Lets the removal take effect before the starting point of the straight flight is noted.
        s.Engine.Step(1);
        var before = shot.Transform.Position;
        s.Engine.Step(30);
        // Half a second gives 5 units along +z: homing moved the shot sideways without turning it,
        // so its forward direction is still the spawn's.
        Assert.True(Vector3.Distance(before + new Vector3(0, 0, 5f), shot.Transform.Position) < 0.01f);
    }

    /// <summary>
    /// The end needs both a count of 4 and a tutorial not yet complete. The last two rows each
    /// break one of these conditions.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 0, true)]
    [InlineData(false, 4, 0, true)]
    [InlineData(true, 3, 0, false)]
    [InlineData(true, 4, 1, false)]
    public void A_hit_at_the_fourth_tutorial_step_ends_the_tutorial(bool positiveShot, int count, int tutorialComplete, bool ends)
    {
        using var s = new PlayerScene();
        using var log = new LogCapture();
        s.AddHitFeedback();
        s.AddMolecule(positiveShot ? "Negative" : "Positive", MoleculeAt, TargetOffset);
        Prefs.SetInt("TutorialComplete", tutorialComplete);
        var tutorial = new GameObject("Tutorial").AddComponent<Tutorial>();
        // Tutorial and manager are disabled so that their own updates do not interfere. The hit
        // reaches them through the static instances, which are set by hand here.
        tutorial.Enabled = false;
        tutorial.count = count;
        Tutorial.instance = tutorial;
        var manager = new GameObject("TutorialManager").AddComponent<TutorialManager>();
        manager.Enabled = false;
        // Two looping states are enough: the test looks only at which one is current after the
        // hit.
        var controller = new AnimatorController { DefaultState = "Rest" };
        controller.AddState("Rest", 1f, loop: true);
        controller.AddState("Proceed2One", 1f, loop: true);
        manager.tutorialAnimators = manager.GameObject.AddComponent<Animator>();
        manager.tutorialAnimators.Controller = controller;
        TutorialManager.instance = manager;
        s.Engine.Step(1);

        if (positiveShot) s.Player.ShootRight();
        else s.Player.ShootLeft();
        s.Engine.Step(40);

        Assert.Empty(s.Shots()); // the hit happened
        Assert.Equal(ends, manager.timeToEndTutorial);
        Assert.Equal(ends ? "Proceed2One" : "Rest", manager.tutorialAnimators.CurrentStateName);
        // The log line comes with the positive shot alone; a negative shot ends the tutorial too,
        // but without it.
        Assert.Equal(ends && positiveShot ? 1 : 0, log.Count("Have set timeToEndTutorial to true"));
    }

    [Fact]
    public void A_hit_without_hit_feedback_in_the_scene_still_damages_and_ends_the_shot()
    {
        // AddHitFeedback is left out on purpose, so there is no slider or glow, and the hit must
        // get by without them and log no error.
        using var s = new PlayerScene();
        var m = s.AddMolecule("Positive", MoleculeAt, TargetOffset);
        s.Engine.Step(1);
        s.Player.ShootLeft();
        s.Engine.Step(40);
        Assert.Empty(s.Shots());
        Assert.Equal(3, m.Jelly.jellyHealth);
        Assert.Equal(0, s.Engine.ErrorCount);
    }
}
