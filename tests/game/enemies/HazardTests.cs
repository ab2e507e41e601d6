/*
 * Puts a player and an enemy hazard (a shot, a wall or a shock wave) in one place, steps the
 * engine and checks what the contact did. HazardScene builds the rig and its factories Shot, Wall
 * and Ring make the hazards; a test then calls Touch or steps the engine itself, and reads health,
 * slider, protection flags and destroyed objects. Damage comes first; later tests leave the player
 * mostly out of reach and check flight, ground marks, turning, growth and lifetimes. The scene
 * writes to static instances such as PlayerController.instance, so a test builds its scene before
 * anything else and disposes it at the end.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Enemies;

/// <summary>
/// A game rig with a small arena for the enemy's hazards: the player (collider and body, its controller switched off so that only
/// the hazards change its fields), the level manager's health slider, the music player, the hit particle.
/// </summary>
internal sealed class HazardScene : GameRig
{
    /// <summary>
    /// Six units from the arena's centre along -z. The homing test counts on that distance, and the
    /// spark test on the player not standing at the centre.
    /// </summary>
    public static readonly Vector3 PlayerSpot = new(0f, 1f, -6f);

    public readonly GameObject PlayerObject;
    public readonly PlayerController Player;
    public readonly Animator PlayerAnimator;
    /// <summary>
    /// Null when the scene is built without a level manager, so a test that reads it must keep that
    /// part.
    /// </summary>
    public readonly Slider? HealthSlider;
    public readonly ParticleBurst? Particle;

    /// <summary>
    /// Each flag leaves out one thing a hazard may look for. With player false the player object
    /// and its controller are still built, but PlayerController.instance stays null.
    /// </summary>
    public HazardScene(bool levelManager = true, bool audio = true, bool particle = true, bool player = true)
    {
        if (audio) SilentAudio(AudioMixer.SampleRate * 10, AudioMixer.SampleRate);

        if (levelManager)
        {
            var lm = new GameObject("LevelManager").AddComponent<LevelManager>();
            // Disabled like the player's controller, so that a change on the slider comes from a
            // hazard and not from the manager's own frames.
            lm.Enabled = false;
            HealthSlider = new GameObject("HealthSlider").AddComponent<Slider>();
            HealthSlider.MaxValue = 4;
            lm.healthSlider = HealthSlider;
            LevelManager.instance = lm;
        }

        if (particle)
        {
            var p = new GameObject("Particle") { Tag = "Particle" };
            Particle = p.AddComponent<ParticleBurst>();
        }

        PlayerObject = new GameObject("Player") { Tag = "Player" };
        PlayerObject.Transform.Position = PlayerSpot;
        // With the 0.2 radius of a shot this gives contact whenever the two centres are less than
        // 0.7 apart.
        PlayerObject.AddComponent<SphereCollider>().Radius = 0.5f;
        PlayerObject.AddComponent<Rigidbody>();
        PlayerAnimator = PlayerObject.AddComponent<Animator>();
        Player = PlayerObject.AddComponent<PlayerController>();
        Player.Enabled = false;
        Player.animator = PlayerAnimator;
        // The starting point of the health checks: one hit leaves 2, two hits leave 1.
        Player.playerHealth = 3;
        // Assigned in both cases, after the component was added, so that null overwrites whatever
        // the static held until now.
        PlayerController.instance = player ? Player : null;
    }

    /// <summary>Sets the player's protection the way the controller leaves it.</summary>
    public void Protect(bool dodging, bool hitProtected, bool permanent = false)
    {
        // A dodge and permanent invincibility both raise isInvincible, while hitInvincibility is a
        // separate flag for the time after a hit. The hazards treat the two flags differently, so
        // they must not be merged. Permanent protection also sets its flag on Audio.instance, so
        // it needs a scene with audio.
        Player.isInvincible = dodging || permanent;
        Player.hitInvincibility = hitProtected;
        if (permanent) Audio.instance!.isPermanentlyInvincible = true;
    }

    /// <summary>
    /// With the default speed of 0 the shot stays where it is put, so a touch does not depend on
    /// its flight. The setUp callback runs before the shot's first frame, so fields that are read
    /// at the start are already set.
    /// </summary>
    public JellyProjectile Shot(Vector3 at, int speed = 0, float destroyTime = 5f, Action<JellyProjectile>? setUp = null)
    {
        var o = new GameObject("Shot");
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        var shot = o.AddComponent<JellyProjectile>();
        shot.speed = speed;
        shot.destroyTime = destroyTime;
        setUp?.Invoke(shot);
        return shot;
    }

    public LazerWall Wall(Vector3 at, float speed = 0f)
    {
        var o = new GameObject("LazerWall");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 2f, 0.3f);
        o.AddComponent<LineRenderer>();
        // The far end of the wall's line, 3 units ahead of the wall. As a child it moves and turns
        // with the wall, and worldPositionStays: false makes the offset count from the wall and
        // not from the arena's centre.
        var destination = new GameObject("Destination");
        destination.Transform.SetParent(o.Transform, worldPositionStays: false);
        destination.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        var wall = o.AddComponent<LazerWall>();
        wall.speed = speed;
        wall.destination = destination;
        return wall;
    }

    /// <summary>A ring with <paramref name="pieces"/> collider pieces, all at the ring's centre.</summary>
    public Shockwave Ring(Vector3 at, bool higher, int pieces = 1, float speed = 0f)
    {
        var root = new GameObject("Shockwave");
        root.Transform.Position = at;
        var ring = root.AddComponent<Shockwave>();
        ring.speed = speed;
        ring.isHigherShockwave = higher;
        // The root has no collider of its own: contacts come in on the pieces, and each piece
        // points back to the root. That is how one ring can be touched several times in the same
        // physics step.
        for (int i = 0; i < pieces; i++)
        {
            var piece = new GameObject("Piece" + i);
            piece.Transform.SetParent(root.Transform, worldPositionStays: false);
            piece.AddComponent<SphereCollider>().Radius = 3f;
            piece.AddComponent<ChildShockwaveColliders>().parentShockwaveObject = root;
        }
        return ring;
    }

    /// <summary>Enough frames for at least one physics step.</summary>
    public void Touch() => Engine.Step(3);
}

/// <summary>
/// GroundRing and HigherRing are the same Shockwave component with isHigherShockwave off or on.
/// They are separate cases because a dodge stops only the first.
/// </summary>
public enum Hazard { Shot, Wall, GroundRing, HigherRing }

/// <summary>
/// Tests of one xUnit collection do not run in parallel. These need that, because the scene, the
/// clock and the preferences are reached through statics.
/// </summary>
[Collection("Engine")]
public sealed class HazardTests
{
    /// <summary>
    /// The rows give four rules. A shot is stopped by either protection, but hit protection uses it
    /// up while a dodge lets it live on. A wall is stopped by either and is not removed. A ground
    /// ring ignores hit protection and respects a dodge. A raised ring ignores both, permanent
    /// invincibility included. Shots and walls switch hit protection on when they hurt; rings leave
    /// it as it was, so an unprotected player hit by a ring ends with protectedAfter false.
    /// </summary>
    [Theory]
    //          source              dodging hitProt perm   lost   protectedAfter removed
    [InlineData(Hazard.Shot,        false,  false,  false, 1,     true,          true)]
    [InlineData(Hazard.Shot,        false,  true,   false, 0,     true,          true)]
    [InlineData(Hazard.Shot,        true,   false,  false, 0,     false,         false)]
    [InlineData(Hazard.Shot,        true,   true,   false, 0,     true,          false)]
    [InlineData(Hazard.Shot,        false,  false,  true,  0,     false,         false)]
    [InlineData(Hazard.Wall,        false,  false,  false, 1,     true,          false)]
    [InlineData(Hazard.Wall,        false,  true,   false, 0,     true,          false)]
    [InlineData(Hazard.Wall,        true,   false,  false, 0,     false,         false)]
    [InlineData(Hazard.Wall,        true,   true,   false, 0,     true,          false)]
    [InlineData(Hazard.Wall,        false,  false,  true,  0,     false,         false)]
    [InlineData(Hazard.GroundRing,  false,  false,  false, 1,     false,         true)]
    [InlineData(Hazard.GroundRing,  false,  true,   false, 1,     true,          true)]
    [InlineData(Hazard.GroundRing,  true,   false,  false, 0,     false,         false)]
    [InlineData(Hazard.GroundRing,  true,   true,   false, 0,     true,          false)]
    [InlineData(Hazard.GroundRing,  false,  false,  true,  0,     false,         false)]
    [InlineData(Hazard.HigherRing,  false,  false,  false, 1,     false,         true)]
    [InlineData(Hazard.HigherRing,  false,  true,   false, 1,     true,          true)]
    [InlineData(Hazard.HigherRing,  true,   false,  false, 1,     false,         true)]
    [InlineData(Hazard.HigherRing,  true,   true,   false, 1,     true,          true)]
    [InlineData(Hazard.HigherRing,  false,  false,  true,  1,     false,         true)]
    public void What_protects_the_player_from_each_hazard(Hazard source, bool dodging, bool hitProtected, bool permanent,
        int healthLost, bool protectedAfter, bool removed)
    {
        using var s = new HazardScene();
        s.Protect(dodging, hitProtected, permanent);
        // The hazard is placed right on the player, so the contact exists from the first physics
        // step and no flight time comes into it.
        GameObject hazard = source switch
        {
            Hazard.Shot => s.Shot(HazardScene.PlayerSpot).GameObject,
            Hazard.Wall => s.Wall(HazardScene.PlayerSpot).GameObject,
            Hazard.GroundRing => s.Ring(HazardScene.PlayerSpot, higher: false).GameObject,
            _ => s.Ring(HazardScene.PlayerSpot, higher: true).GameObject,
        };

        s.Touch();

        // Checked first, so that an error inside the engine is not taken for a hazard that simply
        // did nothing.
        Assert.Equal(0, s.Engine.ErrorCount);
        Assert.Equal(3 - healthLost, s.Player.playerHealth);
        // The slider counts damage upwards, not the health that is left: one hit gives health 2
        // and slider 1.
        Assert.Equal(healthLost, (int)s.HealthSlider!.Value);
        Assert.Equal(healthLost == 1, s.PlayerAnimator.GetBool("Hit"));
        Assert.Equal(protectedAfter, s.Player.hitInvincibility);
        Assert.Equal(removed, hazard.IsDestroyed);
        if (source == Hazard.HigherRing) Assert.False(s.Player.isInvincible); // a raised ring takes the dodge's cover away
    }

    [Fact]
    public void A_shot_within_the_hit_protection_is_used_up_without_damage()
    {
        using var s = new HazardScene();
        s.Shot(HazardScene.PlayerSpot);
        // Voices are compared as a difference, because the music player may already hold some.
        int voicesBefore = s.Engine.Mixer.ActiveVoices;
        s.Touch();
        Assert.Equal(2, s.Player.playerHealth);
        Assert.True(s.Player.hitInvincibility);
        Assert.Equal(voicesBefore + 1, s.Engine.Mixer.ActiveVoices); // one grunt

        // Removes the sparks of the first hit, so that the sparks checked below can only come from
        // the second shot.
        s.Particle!.Clear();
        var marker = new GameObject("Crosshair");
        var second = s.Shot(HazardScene.PlayerSpot);
        // Set by hand here, to show that a shot takes its ground mark along even when it is used
        // up without damage.
        second.hitCrosshair = marker;
        // Read again because the first grunt is now part of the count. The comparison below relies
        // on no voice running out within the three frames of Touch.
        int voicesAfterFirst = s.Engine.Mixer.ActiveVoices;
        s.Touch();

        Assert.Equal(2, s.Player.playerHealth);
        Assert.Equal(1, (int)s.HealthSlider!.Value);
        Assert.Equal(voicesAfterFirst, s.Engine.Mixer.ActiveVoices); // no grunt without damage
        Assert.True(s.Particle.IsPlaying);
        // The burst plays where the shot met the player, not where the effect's object stands (the arena's centre).
        var frame = new RenderList();
        ((IDrawable)s.Particle).Draw(frame);
        // Without this check the next one would pass on an empty list.
        Assert.NotEqual(0, frame.Meshes.Count);
        // One unit leaves room for sparks that have already moved for a few frames. The arena's
        // centre is about 6.1 units from the player, so a burst played there fails clearly.
        Assert.All(frame.Meshes.AsSpan().ToArray(), m => Assert.True(Vector3.Distance(HazardScene.PlayerSpot, m.World.Translation) < 1f, $"a spark at {m.World.Translation}"));
        Assert.True(second.GameObject.IsDestroyed);
        Assert.True(marker.IsDestroyed);
    }

    [Fact]
    public void A_shock_wave_can_hit_right_after_a_shot()
    {
        using var s = new HazardScene();
        s.Shot(HazardScene.PlayerSpot);
        s.Touch();
        // Makes sure the protection is really on. Otherwise the second hit would not show that a
        // ring ignores it.
        Assert.True(s.Player.hitInvincibility);

        s.Ring(HazardScene.PlayerSpot, higher: false);
        s.Touch();

        Assert.Equal(1, s.Player.playerHealth);
        Assert.Equal(2, (int)s.HealthSlider!.Value);
    }

    [Fact]
    public void Several_pieces_of_one_ring_touching_together_hit_once()
    {
        using var s = new HazardScene();
        // If each of the three pieces hurt the player on its own, health would fall from 3 to 0
        // and not to 2.
        var ring = s.Ring(HazardScene.PlayerSpot, higher: false, pieces: 3);
        s.Touch();

        Assert.Equal(2, s.Player.playerHealth);
        Assert.True(ring.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_wall_hurts_on_each_new_contact_once_protection_is_over()
    {
        using var s = new HazardScene();
        var wall = s.Wall(HazardScene.PlayerSpot);
        s.Touch();
        Assert.Equal(2, s.Player.playerHealth);

        // Moves the player 26 units away and steps once more, so that the physics sees the contact
        // end. Protection is cleared only while the player is away, so the second hit must come
        // from the return.
        s.PlayerObject.Transform.Position = new Vector3(0f, 1f, 20f);
        s.Touch();
        s.Player.hitInvincibility = false; // what the controller does 1 s after the hit
        s.PlayerObject.Transform.Position = HazardScene.PlayerSpot;
        s.Touch();

        Assert.Equal(1, s.Player.playerHealth);
        Assert.False(wall.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_first_shot_at_a_player_who_is_not_dodging_opens_the_health_prompt_once()
    {
        using var s = new HazardScene();
        // The prompt is shown by playing a state, so the controller needs one with exactly this
        // name for CurrentStateName to report it.
        var controller = new AnimatorController { DefaultState = "Idle" };
        controller.AddState("Idle", 1f, loop: true);
        controller.AddState("TPlayerHealthPrompt", 1f);
        var tmObject = new GameObject("TutorialManager");
        var tm = tmObject.AddComponent<TutorialManager>();
        tm.Enabled = false;
        tm.tutorialAnimators = tmObject.AddComponent<Animator>();
        tm.tutorialAnimators.Controller = controller;
        tm.playerHealthPrompt = new GameObject("PlayerHealthPrompt");
        // Starts hidden, so that ActiveSelf tells whether a shot opened it.
        tm.playerHealthPrompt.SetActive(false);
        TutorialManager.instance = tm;
        s.Engine.Step();

        // A dodged shot does not count.
        s.Protect(dodging: true, hitProtected: false);
        s.Shot(HazardScene.PlayerSpot);
        s.Touch();
        Assert.False(tm.playerHealthPrompt.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("TutorialPlayerHit"));

        // Under hit protection the prompt still opens.
        s.Protect(dodging: false, hitProtected: true);
        // The dodged shot was not used up and still lies at the player's spot. This one is placed
        // 0.1 aside, well inside the contact distance of 0.7.
        s.Shot(HazardScene.PlayerSpot + new Vector3(0.1f, 0f, 0f));
        s.Touch();
        Assert.True(tm.playerHealthPrompt.ActiveSelf);
        Assert.Equal("TPlayerHealthPrompt", tm.tutorialAnimators.CurrentStateName);
        Assert.Equal(1, Prefs.GetInt("TutorialPlayerHit"));
        Assert.Equal(3, s.Player.playerHealth);

        // Closed by hand so that a second opening would show. TutorialPlayerHit is already 1, and
        // that must keep the prompt shut.
        tm.playerHealthPrompt.SetActive(false);
        // With protection off the last shot costs health, 3 to 2, which proves that it did arrive
        // although no prompt opened.
        s.Player.hitInvincibility = false;
        s.Shot(HazardScene.PlayerSpot);
        s.Touch();
        Assert.False(tm.playerHealthPrompt.ActiveSelf);
        Assert.Equal(2, s.Player.playerHealth);
    }

    [Fact]
    public void Without_tutorial_manager_the_prompt_is_not_used_up()
    {
        using var s = new HazardScene();
        s.Shot(HazardScene.PlayerSpot);
        s.Touch();

        Assert.Equal(0, s.Engine.ErrorCount);
        Assert.Equal(2, s.Player.playerHealth);
        // The preference must stay 0: if it were set with nothing there to show the prompt, the
        // player would never get to see it.
        Assert.Equal(0, Prefs.GetInt("TutorialPlayerHit"));
    }

    [Theory]
    [InlineData(Hazard.Shot)]
    [InlineData(Hazard.Wall)]
    [InlineData(Hazard.GroundRing)]
    public void Missing_level_manager_music_player_and_particle_do_not_stop_a_hit(Hazard source)
    {
        using var s = new HazardScene(levelManager: false, audio: false, particle: false);
        // The discard is there because a switch expression cannot stand alone as a statement. The
        // hazard itself lives on in the scene and needs no variable.
        _ = source switch
        {
            Hazard.Shot => s.Shot(HazardScene.PlayerSpot).GameObject,
            Hazard.Wall => s.Wall(HazardScene.PlayerSpot).GameObject,
            _ => s.Ring(HazardScene.PlayerSpot, higher: false).GameObject,
        };
        s.Touch();

        Assert.Equal(0, s.Engine.ErrorCount);
        Assert.Equal(2, s.Player.playerHealth);
    }

    [Fact]
    public void Without_a_player_controller_a_touch_changes_nothing()
    {
        // The fixture's own player still stands at PlayerSpot, so the hazards are placed far from
        // it and can touch only the bare body.
        using var s = new HazardScene(player: false);
        // A player-tagged body with no controller on it, away from the fixture's player.
        var spot = new Vector3(10f, 1f, 10f);
        var bare = new GameObject("Player") { Tag = "Player" };
        bare.Transform.Position = spot;
        bare.AddComponent<SphereCollider>();
        bare.AddComponent<Rigidbody>();
        var shot = s.Shot(spot);
        // The raised ring is the hazard that no protection stops, so it is the hardest case for a
        // hit with no controller to receive it.
        s.Ring(spot, higher: true);
        s.Touch();

        Assert.Equal(0, s.Engine.ErrorCount);
        Assert.False(shot.GameObject.IsDestroyed);
        Assert.Equal(0, (int)s.HealthSlider!.Value);
    }

    /// <summary>
    /// In the first row the pitch of -100 is 10 degrees past straight up. The same rotation reads
    /// as pitch -80 with the yaw turned by 180, 30 + 180 = 210, and the shot takes its course from
    /// that reading. The other rows stay within 90 degrees and keep their yaw.
    /// </summary>
    [Theory]
    [InlineData(-100f, 30f, false, 210f)] // a pitch past straight up reads as the yaw turned round
    [InlineData(-45f, 30f, false, 30f)]
    [InlineData(60f, 300f, false, 300f)]
    public void A_shot_flies_20_degrees_down_along_the_yaw_the_engine_reports(float pitch, float yaw, bool sine, float expectedYaw)
    {
        using var s = new HazardScene();
        var shot = s.Shot(new Vector3(0f, 4.3f, 0f), setUp: p => p.isSine = sine);
        // Set after the shot is made but before its first frame, which is when the shot reads its
        // yaw and replaces the pitch.
        shot.Transform.LocalRotation = MathUtil.Euler(pitch, yaw, 0f);
        s.Engine.Step();

        var e = shot.Transform.LocalEulerAngles;
        Assert.Equal(20f, e.X, 2);
        Assert.Equal(expectedYaw, e.Y, 2);
        // Compared as an angle difference, so that a roll of 359.99 degrees counts as nearly 0.
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, e.Z), 2);
    }

    [Fact]
    public void A_snake_shot_keeps_its_pitch_and_flies_forward()
    {
        using var s = new HazardScene();
        var shot = s.Shot(new Vector3(0f, 4.3f, 0f), speed: 6, setUp: p => p.isSine = true);
        var rotation = MathUtil.Euler(-30f, 90f, 0f);
        shot.Transform.LocalRotation = rotation;
        s.Engine.Step(60);

        Assert.Equal(-30f, MathUtil.DeltaAngle(0f, shot.Transform.LocalEulerAngles.X), 2);
        // Sixty frames are one second, so the shot covers 6 units: about 5.2 along x and 3
        // upwards. One frame is worth 0.1 units, so the tolerance of 0.05 notices even a single
        // frame too many or too few.
        Vector3 expected = new Vector3(0f, 4.3f, 0f) + Vector3.Transform(Vector3.UnitZ, rotation) * 6f * 60f / 60f;
        Assert.True(Vector3.Distance(expected, shot.Transform.Position) < 0.05f, $"at {shot.Transform.Position}");
    }

    [Fact]
    public void A_homing_shot_closes_in_on_the_player_without_overshooting()
    {
        using var s = new HazardScene();
        s.Protect(dodging: true, hitProtected: false); // let it arrive without being used up
        var shot = s.Shot(new Vector3(0f, 1f, 0f), speed: 12, setUp: p => p.isHoming = true);
        s.Engine.Step(20); // a third of a second: 4 of the 6 units
        Assert.Equal(4f, Vector3.Distance(new Vector3(0f, 1f, 0f), shot.Transform.Position), 1);
        Assert.Equal(180f, shot.Transform.EulerAngles.Y, 1); // it faces the player (-z)

        // Only 2 units are left, while 60 frames at this speed would cover 12. The exact
        // comparison below holds only if the last step is cut to the remaining distance.
        s.Engine.Step(60);
        Assert.Equal(HazardScene.PlayerSpot, shot.Transform.Position);
    }

    [Fact]
    public void A_shot_lives_its_lifetime_from_its_first_frame()
    {
        using var s = new HazardScene();
        // At speed 0 and almost 7 units from the player, so nothing but its age can remove it.
        var shot = s.Shot(new Vector3(0f, 4.3f, 0f), destroyTime: 3f);
        s.Engine.StepSeconds(2.95);
        Assert.False(shot.GameObject.IsDestroyed);
        s.Engine.StepSeconds(0.1);
        Assert.True(shot.GameObject.IsDestroyed);
    }

    private static JellyProjectile Lobbed(HazardScene s, Vector3 at, float destroyTime)
    {
        // The factory makes a new object for each mark, so each lobbed shot owns a mark it can
        // destroy without touching another's.
        var marker = new Prefab("HitMarker", () => new GameObject("HitMarker"));
        return s.Shot(at, speed: 1, destroyTime: destroyTime, setUp: p =>
        {
            p.isDingodile = true;
            p.hitMarker = marker;
        });
    }

    [Fact]
    public void A_lobbed_shot_marks_the_ground_at_five_and_a_half_seconds_and_the_mark_lives_six()
    {
        using var s = new HazardScene();
        var shot = Lobbed(s, new Vector3(3f, 4.3f, 3f), destroyTime: 15f);
        // 5.45 s and 5.55 s lie on either side of the moment at 5.5 s, so the check does not hang
        // on one exact frame.
        s.Engine.StepSeconds(5.45);
        Assert.Null(shot.hitCrosshair);
        Assert.False(shot.hitMarkerSpawned);

        s.Engine.StepSeconds(0.1);
        var marker = shot.hitCrosshair;
        Assert.NotNull(marker);
        Assert.True(shot.hitMarkerSpawned);
        Vector3 m = marker!.Transform.Position;
        Vector3 p = shot.Transform.Position;
        // The mark lies at a fixed height of 0.5 straight below the shot, whatever height the shot
        // has reached.
        Assert.Equal(0.5f, m.Y, 3);
        Assert.Equal(p.X, m.X, 3);
        Assert.Equal(p.Z, m.Z, 3);

        s.Engine.StepSeconds(1);
        Assert.Equal(p.X, shot.Transform.Position.X, 3); // straight down
        Assert.Equal(p.Z, shot.Transform.Position.Z, 3);
        Assert.Equal(p.Y - 1f, shot.Transform.Position.Y, 1);

        s.Engine.StepSeconds(4.85); // 5.85 s after the mark was made
        Assert.False(marker.IsDestroyed);
        // About 11.6 s have now passed and the mark was made at about 5.5 s, so its six seconds
        // are over. The shot has 15 s and must still be there, which shows that the mark ends by
        // its own clock.
        s.Engine.StepSeconds(0.2);
        Assert.True(marker.IsDestroyed);
        Assert.False(shot.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_lobbed_shot_that_hits_the_player_takes_its_mark_along()
    {
        using var s = new HazardScene();
        var shot = Lobbed(s, new Vector3(3f, 4.3f, 3f), destroyTime: 15f);
        s.Engine.StepSeconds(5.6);
        var marker = shot.hitCrosshair;
        Assert.NotNull(marker);

        // The player is brought to the shot because the shot is falling. In the three frames of
        // Touch it drops only 0.05 units, so the two still meet.
        s.PlayerObject.Transform.Position = shot.Transform.Position;
        s.Touch();

        Assert.True(shot.GameObject.IsDestroyed);
        Assert.True(marker!.IsDestroyed);
        Assert.Equal(2, s.Player.playerHealth);
    }

    [Fact]
    public void A_lobbed_shot_that_runs_out_leaves_its_mark_for_the_marks_own_six_seconds()
    {
        using var s = new HazardScene();
        var shot = Lobbed(s, new Vector3(3f, 4.3f, 3f), destroyTime: 6f);
        s.Engine.StepSeconds(5.6);
        var marker = shot.hitCrosshair;
        Assert.NotNull(marker);
        // 6.1 s in all: the shot's 6 s are over, but the mark is only 0.6 s old. The last wait
        // brings it to about 6.2 s.
        s.Engine.StepSeconds(0.5);
        // The mark is the shot's own copy, not its child: it stays until its own 6 s.
        Assert.True(shot.GameObject.IsDestroyed);
        Assert.False(marker!.IsDestroyed);
        s.Engine.StepSeconds(5.6);
        Assert.True(marker.IsDestroyed);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(-1.5f)]
    public void A_wall_turns_towards_increasing_yaw_at_20_degrees_per_second_per_unit_of_speed(float speed)
    {
        using var s = new HazardScene();
        var wall = s.Wall(new Vector3(0f, 0f, 5f), speed);
        s.Engine.Step(); // first frame: Start, then the first turn
        // Taken after the first frame, so that the 60 frames measured below are all ordinary
        // turning.
        float start = Bearing(wall.Transform.Position);
        s.Engine.Step(60);

        float turned = MathUtil.DeltaAngle(start, Bearing(wall.Transform.Position));
        // 20 degrees times 1.5 is 30 after one second. It is +30 for the negative speed too, so
        // the sign of the speed does not turn the wall round.
        Assert.Equal(30f, turned, 1);
        Assert.Equal(5f, new Vector2(wall.Transform.Position.X, wall.Transform.Position.Z).Length(), 3);
        Assert.Equal(Bearing(wall.Transform.Position), wall.Transform.EulerAngles.Y, 1); // it turns with its place

        var line = wall.lineRenderer!;
        // The near end stays half a unit above the arena's centre, round which the wall circles.
        // The far end gets a tolerance because the destination, 8 units out, moves about 0.07
        // units a frame and the line may lag slightly.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), line.GetPosition(0));
        Assert.True(Vector3.Distance(wall.destination!.Transform.Position, line.GetPosition(1)) < 0.3f);
    }

    /// <summary>
    /// The compass angle of a place seen from the arena's centre, counted like yaw from +z towards
    /// +x: (0, 0, 5) gives 0 and (5, 0, 0) gives 90.
    /// </summary>
    private static float Bearing(Vector3 p) => MathUtil.Wrap360(MathF.Atan2(p.X, p.Z) * MathUtil.Rad2Deg);

    [Fact]
    public void A_wall_lives_five_seconds()
    {
        using var s = new HazardScene();
        var wall = s.Wall(new Vector3(0f, 0f, 5f), 1f);
        s.Engine.StepSeconds(4.95);
        Assert.False(wall.GameObject.IsDestroyed);
        s.Engine.StepSeconds(0.1);
        Assert.True(wall.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_ring_grows_from_a_tenth_by_a_tenth_of_its_speed_per_second_and_lives_five_seconds()
    {
        using var s = new HazardScene();
        // Far enough away never to reach the player: at the end of its life the scale is about 0.1
        // + 5 * 1.6 = 8.1, which makes a piece's radius of 3 about 24 units, and the player is 36
        // away.
        var ring = s.Ring(new Vector3(0f, 0f, 30f), higher: false, speed: 16f);
        s.Engine.Step();
        float first = ring.Transform.LocalScale.X;
        s.Engine.Step(60);

        Assert.Equal(first + 1.6f, ring.Transform.LocalScale.X, 2);
        Assert.Equal(ring.Transform.LocalScale.X, ring.Transform.LocalScale.Z, 4);
        Assert.True(first < 0.2f);
        // With the 61 frames above this comes to about 4.92 s, just short of the five seconds; the
        // next wait takes it to about 5.07 s.
        s.Engine.StepSeconds(3.9);
        Assert.False(ring.GameObject.IsDestroyed);
        s.Engine.StepSeconds(0.15);
        Assert.True(ring.GameObject.IsDestroyed);
    }
}
