using System.Numerics;
using Dipole.Tests.Game.Player;

namespace Dipole.Tests.Game.Answers;

[Collection("Engine")]
public sealed class LikeChargeRepelTests
{
    // As in the shot tests: the shot leaves (0, 1, -7) and homes on the molecule at (0, 1, 0) past a target at (0, 1, -3).
    private static readonly Vector3 MoleculeAt = new(0, 1, 0);
    private static readonly Vector3 TargetOffset = new(0, 0, -3);

    /// <summary>What one shot did, frame by frame, and what the game held after it.</summary>
    private sealed record Run(List<Vector3> Path, int Frames, int Health, float Slider, bool Glow, int Score, int NextRandom,
        int Repels, int Captions, int Misses, bool RingShown, bool Nudged, Vector3 LookAfter);

    private static Run Fire(string targetTag, bool positiveShot, bool withFeedback)
    {
        using var s = new PlayerScene();
        var (slider, glow) = s.AddHitFeedback();
        var m = s.AddMolecule(targetTag, MoleculeAt, TargetOffset);
        var feedback = withFeedback ? AddFeedback() : null;
        var template = LookedShot(positiveShot, s.ShotSpeed);
        if (positiveShot) s.Player.positiveCharge = template;
        else s.Player.negativeCharge = template;
        s.Engine.Step(1);

        if (positiveShot) s.Player.ShootRight();
        else s.Player.ShootLeft();
        var shot = Assert.Single(s.Shots());
        var look = shot.Transform.Find("Ball")!;
        var path = new List<Vector3>();
        bool ringShown = false, nudged = false;
        int frames = 0;
        while (shot.IsAlive() && frames < 400)
        {
            path.Add(shot.Transform.Position);
            s.Engine.Step(1);
            frames++;
            if (feedback != null) ringShown |= feedback.Rings.Any(r => r.GameObject.ActiveSelf);
            if (shot.IsAlive()) nudged |= look.LocalPosition != Vector3.Zero;
        }
        var after = shot.IsAlive() ? look.LocalPosition : Vector3.Zero;
        return new Run(path, frames, m.Jelly.jellyHealth, slider.Value, glow.targetHit, s.Player.score, Rand.Range(0, 1_000_000),
            feedback?.Repels ?? 0, feedback?.Captions ?? 0, feedback?.Misses ?? 0, ringShown, nudged, after);
    }

    /// <summary>A shot whose look is a child (as the game's are), with the nudge that moves the look.</summary>
    private static Prefab LookedShot(bool positive, int speed) => new(positive ? "Looked Positive" : "Looked Negative", () =>
    {
        var shot = new GameObject("Shot") { Tag = "Projectile" };
        shot.AddComponent<SphereCollider>().Radius = 0.2f;
        shot.AddComponent<Rigidbody>();
        var p = shot.AddComponent<PlayerProjectile>();
        p.positiveCharge = positive;
        p.speed = speed;
        var ball = new GameObject("Ball");
        ball.Transform.SetParent(shot.Transform, false);
        ball.AddComponent<MeshRenderer>().Shape = MeshShape.Sphere;
        shot.AddComponent<ShotNudge>();
        return shot;
    });

    private static ShotFeedback AddFeedback()
    {
        var root = new GameObject("Shot Feedback");
        var rings = new MeshRenderer[4];
        for (int i = 0; i < rings.Length; i++)
        {
            var ring = new GameObject("Ring " + i);
            ring.Transform.SetParent(root.Transform, false);
            rings[i] = ring.AddComponent<MeshRenderer>();
            rings[i].Shape = MeshShape.Ring;
        }
        var caption = new GameObject("Caption").AddComponent<UiText>();
        var feedback = root.AddComponent<ShotFeedback>();
        feedback.Rings = rings;
        feedback.Caption = caption;
        return feedback;
    }

    [Theory]
    [InlineData("Positive", true)]
    [InlineData("Negative", false)]
    public void A_like_charge_shows_the_push_away_and_changes_nothing_else(string tag, bool positiveShot)
    {
        var repelled = Fire(tag, positiveShot, withFeedback: true);
        // The same shot past a collider it ignores ("Player") and with no feedback at all: the game as it was.
        var plain = Fire("Player", positiveShot, withFeedback: false);

        Assert.Equal(1, repelled.Repels);
        Assert.Equal(1, repelled.Captions);
        Assert.True(repelled.RingShown);
        Assert.True(repelled.Nudged);
        Assert.Equal(Vector3.Zero, repelled.LookAfter);
        Assert.Equal(0, plain.Repels);

        // Damage, the health bar, the glow, the score, the shot's flight and life and the random numbers: all as without it.
        Assert.Equal((4, 0f, false, 0), (repelled.Health, repelled.Slider, repelled.Glow, repelled.Score));
        Assert.Equal((plain.Health, plain.Slider, plain.Glow, plain.Score), (repelled.Health, repelled.Slider, repelled.Glow, repelled.Score));
        Assert.Equal(plain.Frames, repelled.Frames);
        Assert.Equal(plain.Path, repelled.Path);
        Assert.Equal(plain.NextRandom, repelled.NextRandom);
    }

    [Theory]
    [InlineData("Negative", true, 0, 0)]     // a hit: no push-away, no miss
    [InlineData("Untagged", true, 0, 1)]     // an uncharged atom takes the shot: a miss
    [InlineData("Player", false, 0, 1)]      // nothing charged on its way: a miss at the molecule's centre
    public void Other_contacts_show_no_push_away_and_a_shot_that_comes_to_nothing_shows_a_miss(string tag, bool positiveShot, int repels, int misses)
    {
        var run = Fire(tag, positiveShot, withFeedback: true);
        Assert.Equal((repels, misses), (run.Repels, run.Misses));
        Assert.False(run.Nudged);
    }

    [Fact]
    public void The_caption_comes_only_the_first_three_times_in_a_game()
    {
        using var s = new PlayerScene();
        s.AddHitFeedback();
        s.AddMolecule("Positive", MoleculeAt, TargetOffset);
        var feedback = AddFeedback();
        s.Engine.Step(1);
        for (int i = 0; i < 5; i++)
        {
            s.Player.ShootRight();
            s.Engine.Step(30);
            Assert.Equal(i < ShotFeedback.CaptionTimes, feedback.Caption!.GameObject.ActiveSelf);
            s.Engine.StepSeconds(ShotFeedback.CaptionSeconds + 0.1);
            Assert.False(feedback.Caption.GameObject.ActiveSelf);
        }
        Assert.Equal(5, feedback.Repels);
        Assert.Equal(ShotFeedback.CaptionTimes, feedback.Captions);
    }
}
