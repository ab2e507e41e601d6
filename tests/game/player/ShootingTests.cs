/*
 * Checks what firing leaves behind: projectiles, playing voices, animator bools and states, the
 * reticle's colour and the charge indicators that follow the ammo count. A test builds its own
 * PlayerScene, steps the engine, calls PlayerController directly and reads the outcome from the
 * scene. The indicator tests first call Indicators, which puts two animators on the scene's
 * LevelManager. Preferences and single instances are shared through statics, so the class sits in
 * the "Engine" collection, whose tests xUnit does not run in parallel with one another.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Player;

[Collection("Engine")]
public sealed class ShootingTests
{
    private static readonly Color32 Rest = new(255, 254, 210, 255);

    // Each shot's own colour, which no atom has (the reticle shows the last shot).
    private static readonly Color32 Cyan = new(0, 214, 232, 255);
    private static readonly Color32 Magenta = new(200, 0, 150, 255);

    [Theory]
    [InlineData(3, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void A_shot_is_fired_unless_health_is_exactly_zero(int health, bool fires)
    {
        using var s = new PlayerScene();
        // With the other effects set to null, two voices mean that sounds 12 and 13 were both
        // started; the clips are long enough to be still playing when counted.
        s.AddAudio(12, 13);
        s.Player.playerHealth = health;
        s.Engine.Step(1);

        s.Player.ShootLeft();
        s.Player.ShootRight();

        Assert.Equal(fires ? 2 : 0, s.Voices);
        Assert.Equal(fires ? 2 : 0, s.Shots().Count);
        // Two shots still leave 1 here, so the preference is a flag and not a count.
        Assert.Equal(fires ? 1 : 0, Prefs.GetInt("TutorialShoot"));
        Assert.Equal(fires, s.Animator.GetBool("ShootLeft"));
        Assert.Equal(fires, s.Animator.GetBool("ShootRight"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Each_shot_uses_its_charge_template_color_and_state(bool positive, bool uiReticle)
    {
        using var s = new PlayerScene(uiReticle);
        // Turned so that a shot left unrotated would fail below: its dot product with a 30° turn
        // is cos 15°, about 0.966.
        s.Spawn.Transform.Rotation = MathUtil.Euler(0, 30, 0);
        s.Engine.Step(1);

        if (positive) s.Player.ShootRight();
        else s.Player.ShootLeft();

        var shot = Assert.Single(s.Shots());
        var projectile = shot.GetComponent<PlayerProjectile>()!;
        Assert.Equal(positive, projectile.positiveCharge);
        Assert.Equal(s.Spawn.Transform.Position, shot.Transform.Position);
        // A dot product above 0.9999 allows the two rotations to differ by about 1.6°.
        Assert.True(Quaternion.Dot(s.Spawn.Transform.Rotation, shot.Transform.Rotation) > 0.9999f);
        Assert.Equal(positive ? "Armature|RightShoot" : "Armature|LeftShoot", s.Animator.CurrentStateName);
        var color = positive ? Magenta : Cyan;
        Assert.Equal(color, uiReticle ? s.ReticleImage!.Color : s.ReticleMesh!.Color);
    }

    [Fact]
    public void The_reticle_rests_five_seconds_after_the_last_shot_and_after_the_scene_starts()
    {
        using var s = new PlayerScene();
        s.ReticleImage!.Color = Color32.Black;
        // The checks bracket 300 frames, five seconds at 60 frames a second: still black after
        // 295, at rest after 305.
        s.Engine.Step(295);
        Assert.Equal(Color32.Black, s.ReticleImage.Color);
        s.Engine.Step(10);
        Assert.Equal(Rest, s.ReticleImage.Color);

        s.Player.ShootLeft();
        s.Engine.Step(200);
        s.Player.playerHealth = -1; // the reticle step runs for a dead player too
        s.Player.ShootRight();
        // This is 495 frames after the left shot. Had the right shot not restarted the wait, the
        // reticle would have gone to rest 100 frames after it.
        s.Engine.Step(295);
        Assert.Equal(Magenta, s.ReticleImage.Color);
        s.Engine.Step(10);
        Assert.Equal(Rest, s.ReticleImage.Color);
    }

    /// <summary>
    /// The clip number runs against the ammo: 3 gives One, 2 gives Two and 1 gives Three. Counts of
    /// 0 and 4 have no state, so the indicator stays at Rest.
    /// </summary>
    [Theory]
    [InlineData(true, 0, null)]
    [InlineData(true, 1, "PositiveClipThree")]
    [InlineData(true, 2, "PositiveClipTwo")]
    [InlineData(true, 3, "PositiveClipOne")]
    [InlineData(false, 1, "NegativeClipThree")]
    [InlineData(false, 3, "NegativeClipOne")]
    [InlineData(true, 4, null)]
    public void Charge_indicator_states_follow_the_ammo_count(bool positive, int ammo, string? state)
    {
        using var s = new PlayerScene();
        var (pos, neg) = Indicators(s);
        s.Engine.Step(1);
        if (positive) s.Player.positiveAmmo = ammo;
        else s.Player.negativeAmmo = ammo;

        s.Player.ShootAnimations(positive);

        Assert.Equal(state ?? "Rest", (positive ? pos : neg).CurrentStateName);
        Assert.Equal("Rest", (positive ? neg : pos).CurrentStateName);
    }

    /// <summary>
    /// Here the number is the ammo plus one, so 0 gives ReloadOne; a full count of 3 plays nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "PositiveClipReloadOne")]
    [InlineData(true, 1, "PositiveClipReloadTwo")]
    [InlineData(false, 2, "NegativeClipReloadThree")]
    [InlineData(false, 3, null)]
    public void Refill_states_follow_the_ammo_count(bool positive, int ammo, string? state)
    {
        using var s = new PlayerScene();
        var (pos, neg) = Indicators(s);
        s.Engine.Step(1);
        s.Player.positiveAmmo = s.Player.negativeAmmo = ammo;

        s.Player.ReloadAnimations(positive);

        Assert.Equal(state ?? "Rest", (positive ? pos : neg).CurrentStateName);
    }

    private static (Animator positive, Animator negative) Indicators(PlayerScene s)
    {
        Animator Make(string prefix)
        {
            var c = new AnimatorController { DefaultState = "Rest" };
            c.AddState("Rest", 1f, loop: true);
            // State names carry the prefix, so a state meant for one charge does not exist on the
            // other's animator.
            foreach (string n in new[] { "One", "Two", "Three", "ReloadOne", "ReloadTwo", "ReloadThree" }) c.AddState(prefix + "Clip" + n, 1f, loop: true);
            var a = new GameObject(prefix + "Clip").AddComponent<Animator>();
            a.Controller = c;
            return a;
        }
        s.Level.positiveClip = Make("Positive");
        s.Level.negativeClip = Make("Negative");
        return (s.Level.positiveClip, s.Level.negativeClip);
    }
}
