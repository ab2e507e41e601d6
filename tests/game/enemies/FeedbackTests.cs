/*
 * Runs the hit, health and cheat feedback components of the game inside a real engine rig and
 * checks what a player would see: colours, offsets, pictures, toasts and flags. The tests build
 * their objects by hand, advance time with engine.Step or engine.StepSeconds, then read the
 * component fields and the rendered result. Several checks straddle a moment in time, stepping to
 * just before it and then just past it, so the frame counts and the order of the steps matter.
 * Components reached through static instances, and Time itself, are shared state, which is why the
 * rig is rebuilt for each test.
 */
using System.Numerics;

namespace Dipole.Tests.Game.Enemies;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests write static state such as
/// Time.TimeScale and PlayerController.instance, so running them beside other engine tests would
/// let one disturb the other.
/// </summary>
[Collection("Engine")]
public sealed class FeedbackTests : IDisposable
{
    /// <summary>
    /// The expected colours are spelled out here instead of being read from the components, so a
    /// changed colour in a component makes a test fail. Comparison covers alpha too: Invisible
    /// differs from an opaque black.
    /// </summary>
    private static readonly Color32 Flash = new(89, 0, 69, 136);
    private static readonly Color32 Invisible = new(0, 0, 0, 0);
    private static readonly Color32 Gray = new(102, 102, 102, 255);
    private static readonly Color32 Purple = new(134, 61, 164, 255);
    private static readonly Color32 Red = new(241, 12, 12, 255);
    private static readonly Color32 Blue = new(10, 156, 245, 255);

    private readonly GameRig rig = new();
    private readonly Engine engine;

    public FeedbackTests()
    {
        // xUnit creates a new instance of the class for each test case, so each one, including
        // each InlineData row, starts with its own rig and engine.
        engine = rig.Engine;
    }

    public void Dispose() => rig.Dispose();

    // ---- HitReaction ----------------------------------------------------------------------------

    private static GameObject Target(Transform parent, string name, string tag, bool active = true)
    {
        var o = new GameObject(name) { Tag = tag };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.AddComponent<SphereCollider>();
        // Deactivation comes last, so an inactive target still has its tag, parent and collider;
        // being inactive is the one thing that sets it apart from a valid target.
        if (!active) o.SetActive(false);
        return o;
    }

    private HitReaction Molecule(out GameObject positive, out GameObject negative)
    {
        // The factory gives the prefab a white renderer. A sphere that reads Invisible in the
        // tests must therefore have been recoloured by the reaction, not merely left as it was
        // created.
        var sphere = new Prefab("ReactionSphere", () =>
        {
            var o = new GameObject("ReactionSphere");
            o.AddComponent<MeshRenderer>().Color = Color32.White;
            return o;
        });
        // The build scope matters because HitReaction needs reactionSphere when it sets itself up,
        // and that field can be assigned only after AddComponent. The tests find the spheres
        // without a single Step, so the setup has run by the time this scope closes on return.
        using (engine.BeginBuild())
        {
            var root = new GameObject("Molecule");
            var body = new GameObject("Body");
            body.Transform.SetParent(root.Transform, worldPositionStays: false);
            positive = Target(body.Transform, "TargetP", "Positive");
            Target(body.Transform, "Plain", GameObject.Untagged);
            negative = Target(body.Transform, "TargetN", "Negative");
            // The order of the four children is part of the test. Hidden has a matching tag and
            // comes last, so if inactive targets counted, it would end up as hitCollider instead
            // of TargetN.
            Target(body.Transform, "Hidden", "Positive", active: false);
            var reaction = root.AddComponent<HitReaction>();
            reaction.reactionSphere = sphere;
            return reaction;
        }
    }

    [Fact]
    public void Each_active_target_gets_a_hidden_flash_sphere_and_the_last_one_is_kept()
    {
        var reaction = Molecule(out var positive, out var negative);

        Assert.Equal(1, positive.Transform.ChildCount);
        Assert.Equal(1, negative.Transform.ChildCount);
        Assert.Same(negative, reaction.hitCollider);
        var sphere = reaction.reactionSphereInstance!;
        // Both targets get a sphere, but the reaction's fields refer to the one under the last
        // target found. The earlier sphere has to be reached through TargetP's children, as is
        // done further down.
        Assert.Same(negative.Transform, sphere.Transform.Parent);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), sphere.Transform.LocalScale);
        Assert.Equal(new Vector3(0.2f, 0f, 0f), sphere.Transform.LocalPosition);
        Assert.Same(sphere.GetComponent<MeshRenderer>(), reaction.MeshRend);
        Assert.Equal(Invisible, reaction.MeshRend!.Color);
        Assert.Equal(Invisible, positive.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Color);
        Assert.Equal(Flash, reaction.flashColour);
    }

    [Fact]
    public void A_hit_flashes_five_times_over_one_point_eight_seconds_of_game_time()
    {
        var reaction = Molecule(out _, out _);
        engine.Step();
        var rend = reaction.MeshRend!;
        float start = Time.GameTime;
        // The colour is checked right after this call with no Step between, so WasHit itself has
        // to apply the first flash instead of waiting for the next frame.
        reaction.WasHit();
        Assert.Equal(Flash, rend.Color); // the first phase begins at once

        // Counting starts at one because the first flash is already on, and the loop adds one for
        // a change from invisible to flash. Five flashes with four gaps between them make nine
        // phases; at 0.2 s each that gives the 1.8 s checked below.
        int flashes = 1;
        bool wasFlash = true;
        float lastChange = start;
        // At about 60 frames to the second, 150 frames cover 2.5 s. That leaves some 0.7 s after
        // the last change in which an unwanted sixth flash would be counted.
        for (int frame = 0; frame < 150; frame++)
        {
            engine.Step();
            bool isFlash = rend.Color == Flash;
            Assert.True(isFlash || rend.Color == Invisible);
            if (isFlash && !wasFlash) flashes++;
            if (isFlash != wasFlash) lastChange = Time.GameTime;
            wasFlash = isFlash;
        }

        Assert.Equal(5, flashes);
        Assert.Equal(Invisible, rend.Color);
        // The last argument rounds both values to one decimal, which absorbs the frame or so by
        // which a change can be late.
        Assert.Equal(1.8f, lastChange - start, 1);
    }

    [Fact]
    public void The_flash_follows_game_time()
    {
        var reaction = Molecule(out _, out _);
        engine.Step();
        reaction.WasHit();
        // TimeScale is static and outlives this block, so the finally below has to restore it even
        // when the assertion fails. The 120 frames are about 2 s, long enough for the whole
        // sequence to finish if it ran on unscaled time.
        Time.TimeScale = 0f;
        try
        {
            engine.Step(120);
            Assert.Equal(Flash, reaction.MeshRend!.Color);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        // With time running again, 0.25 s gets past the end of the first flash but not as far as
        // the second one, so the sphere has to be invisible here.
        engine.StepSeconds(0.25);
        Assert.Equal(Invisible, reaction.MeshRend!.Color);
    }

    // ---- TargetGlow -----------------------------------------------------------------------------

    private static Color32 Expected(Color32 to, float speed) => Color32.Lerp(Gray, to, MathUtil.PingPong(Time.GameTime * speed, 1f));

    [Fact]
    public void The_glow_pulses_purple_then_turns_to_the_hit_color_at_rate_four_and_keeps_that_rate()
    {
        var glow = new GameObject("TargetGlow").AddComponent<TargetGlow>();
        Assert.Same(glow, TargetGlow.instance);
        engine.Step(25);
        Assert.Equal(Purple, glow.newCol);
        Assert.Equal(Expected(Purple, 1f), glow.targetMat.color);

        glow.hitCol = Red;
        glow.targetHit = true;
        engine.Step(5); // 2 s less 5 frames: still above 1.9
        Assert.Equal(Purple, glow.newCol);
        Assert.Equal(1f, glow.Speed);

        // Eleven frames after the hit the timer stands near 2 - 11/60 = 1.82, clearly below 1.9,
        // and the hit colour and the faster rate have taken over. Five plus six frames keep both
        // checks away from the threshold itself, where rounding could decide.
        engine.Step(6);
        Assert.Equal(Red, glow.newCol);
        Assert.Equal(4f, glow.Speed);
        Assert.Equal(Expected(Red, 4f), glow.targetMat.color);

        // A second hit half-way changes the colour but not the count-down.
        engine.StepSeconds(0.8);
        glow.hitCol = Blue;
        glow.targetHit = true;
        engine.Step();
        Assert.Equal(Blue, glow.newCol);
        // About 60 frames have passed since the first hit, so roughly 1 s is left of the 2. Had
        // the second hit restarted the count-down, this would read close to 2 and fall outside the
        // range.
        float left = glow.Timer;
        Assert.InRange(left, 0.9f, 1.2f);

        // The wait is derived from the timer's actual value: it stops 0.05 s short of the end, and
        // the next 0.1 s carries it across. The end of the hit is thus pinned to a few frames.
        engine.StepSeconds(left - 0.05);
        Assert.True(glow.targetHit);
        engine.StepSeconds(0.1);
        Assert.False(glow.targetHit);
        Assert.Equal(2f, glow.Timer);
        Assert.Equal(Purple, glow.newCol);
        // The end of a hit resets the flag, the timer and the colour but not the speed. The purple
        // pulse checked below therefore runs at rate 4, not at the initial 1.
        Assert.Equal(4f, glow.Speed);

        engine.Step(7);
        Assert.Equal(Expected(Purple, 4f), glow.targetMat.color);
    }

    [Fact]
    public void Glow_rings_take_the_shared_color_and_do_without_a_glow()
    {
        var ring = new GameObject("GlowRing");
        var rend = ring.AddComponent<MeshRenderer>();
        // The ring exists before there is a glow, so the tint has to run without one and later
        // pick up a glow that appears. Until then the renderer keeps its own white.
        ring.AddComponent<TargetGlowTint>();
        engine.Step(3);
        Assert.Equal(0, engine.ErrorCount);
        Assert.Equal(Color32.White, rend.Color);

        var glow = new GameObject("TargetGlow").AddComponent<TargetGlow>();
        engine.Step(13);
        Assert.Equal(glow.targetMat.color, rend.Color);
        // Gray is the low end of the pulse, so this makes sure the glow had moved off it and that
        // the ring matches a colour in motion.
        Assert.NotEqual(Gray, rend.Color);
    }

    // ---- CameraShake ----------------------------------------------------------------------------

    [Fact]
    public void A_shake_stays_near_rest_restarts_at_three_seconds_and_returns_to_rest()
    {
        var cam = new GameObject("Main Camera");
        var rest = new Vector3(1f, 2f, 3f);
        // The rest position is set before the component is added, because CameraShake has already
        // taken it into initialPos when AddComponent returns. It is away from the origin, so a
        // return to zero would not pass as a return to rest.
        cam.Transform.LocalPosition = rest;
        var shake = cam.AddComponent<CameraShake>();
        Assert.Same(shake, CameraShake.instance);
        Assert.Equal(rest, shake.initialPos);

        shake.TriggerCameraShake();
        Assert.Equal(3f, shake.shakeDuration);
        bool moved = false;
        for (int i = 0; i < 60; i++)
        {
            engine.Step();
            float off = Vector3.Distance(rest, cam.Transform.LocalPosition);
            // The offset is limited to 0.02, and the extra 1e-5 allows for float rounding in the
            // distance. The moved flag collects evidence over the 60 frames, since a camera that
            // stays still would meet the limit too.
            Assert.True(off <= 0.02f + 1e-5f, $"offset {off}");
            moved |= off > 0f;
        }
        Assert.True(moved);
        Assert.Equal(2f, shake.shakeDuration, 1);

        // About 2 s are left at this point. A second trigger sets the duration back to 3 and does
        // not add to it, which would give 5.
        shake.TriggerCameraShake();
        Assert.Equal(3f, shake.shakeDuration);
        // The two waits lie on either side of the 3 s: still shaking at 2.9, finished at 3.1. At
        // the end the duration must be exactly 0 and the position exactly the rest, with no
        // remainder of an offset.
        engine.StepSeconds(2.9);
        Assert.NotEqual(rest, cam.Transform.LocalPosition);
        engine.StepSeconds(0.2);
        Assert.Equal(0f, shake.shakeDuration);
        Assert.Equal(rest, cam.Transform.LocalPosition);
    }

    // ---- MoleculeHealthBar ----------------------------------------------------------------------

    private sealed class Bar
    {
        public MoleculeHealthBar Health = null!;
        public LevelManager Level = null!;
        public Jelly Jelly = null!;
        public UiImage Back = null!, Fill = null!;

        public void Show(string visualName)
        {
            // The bar picks its picture by the name of this object, so the name is the real input.
            // It has an effect only while Health.jelly refers to Jelly, which the tests set
            // themselves.
            var visual = new GameObject(visualName);
            Jelly.molecule = visual;
        }
    }

    private static ImageAsset Picture(string name) => new(name, 1, 1);

    private Bar MakeBar(int level, Action<MoleculeHealthBar> lists)
    {
        var b = new Bar();
        b.Level = new GameObject("LevelManager").AddComponent<LevelManager>();
        // The manager serves as a plain holder of level and moleculeNum here. Disabling it leaves
        // both to the values the tests assign.
        b.Level.Enabled = false;
        b.Level.level = level;
        // Two means this is not the first molecule of the level. The bar still takes its list on
        // the first step, but later changes of level have no effect until a test sets this to 1.
        b.Level.moleculeNum = 2;
        // The molecule stays inactive here: only its fields are read.
        var jellyObject = new GameObject("Molecule");
        jellyObject.SetActive(false);
        b.Jelly = jellyObject.AddComponent<Jelly>();
        var back = new GameObject("SliderBack");
        b.Back = back.AddComponent<UiImage>();
        var fill = new GameObject("SliderFill");
        b.Fill = fill.AddComponent<UiImage>();
        b.Health = new GameObject("MoleculeHealthBar").AddComponent<MoleculeHealthBar>();
        b.Health.levelScript = b.Level;
        b.Health.sliderBack = back;
        b.Health.sliderFill = fill;
        // The caller's lists go in after AddComponent and before any Step. That is early enough,
        // since the bar chooses its list in the first step, not while it is being added.
        lists(b.Health);
        return b;
    }

    [Fact]
    public void The_bar_shows_the_picture_of_the_molecule_and_keeps_it_when_none_matches()
    {
        var salt = Picture("Salt");
        var water = Picture("Water");
        var wat = Picture("Wat");
        // Wat stands ahead of Water on purpose: a match on the beginning of the name alone would
        // show Wat for Water_SP.
        var b = MakeBar(1, h => h.level01Mol = new[] { wat, salt, water });
        b.Health.jelly = b.Jelly;
        engine.Step(2);
        Assert.Null(b.Back.Image); // no molecule visual yet
        Assert.Equal(0, engine.ErrorCount);

        b.Show("Water_SP");
        engine.Step();
        Assert.Same(water, b.Back.Image);
        Assert.Same(water, b.Fill.Image);

        b.Show("Unknown_S");
        engine.Step();
        Assert.Same(water, b.Back.Image);
        Assert.Same(water, b.Fill.Image);

        b.Show("Salt_BS");
        engine.Step();
        Assert.Same(salt, b.Fill.Image);

        b.Health.jelly = null; // the molecule died
        b.Show("Water_S");
        engine.Step();
        Assert.Same(salt, b.Fill.Image);
    }

    /// <summary>
    /// The accepted endings are _S, _SP and _BS, joined directly to the whole picture name, with
    /// case respected. In the last row the picture Water_S would need the ending P to make
    /// Water_SP, which is not one of the three.
    /// </summary>
    [Theory]
    [InlineData("Water", "Water_SP", true)]
    [InlineData("Water", "Water_S", true)]
    [InlineData("Water", "Water_BS", true)]
    [InlineData("Water", "Water", false)]
    [InlineData("Water", "Water_X", false)]
    [InlineData("Wat", "Water_S", false)]
    [InlineData("Water", "water_S", false)]
    [InlineData("Water_S", "Water_SP", false)]
    public void A_picture_matches_its_name_with_one_of_the_three_endings(string picture, string visual, bool match)
        => Assert.Equal(match, MoleculeHealthBar.Matches(picture, visual));

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void At_levels_five_and_six_two_earlier_levels_are_searched_first_listed_first(int level)
    {
        var l1 = new[] { Picture("A"), Picture("Dup") };
        var l2 = new[] { Picture("B"), Picture("Dup") };
        var l3 = new[] { Picture("Dup"), Picture("C") };
        var l4 = new[] { Picture("Dup"), Picture("D") };
        var b = MakeBar(level, h =>
        {
            h.level01Mol = l1;
            h.level02Mol = l2;
            h.level03Mol = l3;
            h.level04Mol = l4;
        });
        // Level 5 joins the lists of levels 1 and 3, level 6 those of 2 and 4. Both lists of a
        // pair hold a picture called Dup, at index 1 in the first and index 0 in the second, so
        // the instance that is shown reveals which list was searched first.
        var (first, second) = level == 5 ? (l1, l3) : (l2, l4);
        b.Health.jelly = b.Jelly;
        b.Show("Dup_S");
        engine.Step();

        // The contents are compared, not the reference, because the joined list is an array of its
        // own. For a single level the bar uses the level's array itself, as the Assert.Same checks
        // in the next test show.
        Assert.Equal(first.Concat(second).ToArray(), b.Health.moleculeImages);
        Assert.Same(first[1], b.Back.Image);

        // The picture at index 1 of the second list, C or D, has no namesake in the first, so
        // finding it proves that the search goes on into the second list.
        b.Show(second[1].Name + "_SP");
        engine.Step();
        Assert.Same(second[1], b.Fill.Image);
    }

    [Fact]
    public void The_list_follows_the_level_while_the_first_molecule_of_a_level_is_on()
    {
        var l1 = new[] { Picture("A") };
        var l2 = new[] { Picture("B") };
        var l7 = new[] { Picture("G") };
        var b = MakeBar(1, h =>
        {
            h.level01Mol = l1;
            h.level02Mol = l2;
            h.level07Mol = l7;
        });
        engine.Step();
        Assert.Same(l1, b.Health.moleculeImages);

        b.Level.level = 2; // not yet the first molecule of the level
        engine.Step();
        Assert.Same(l1, b.Health.moleculeImages);

        b.Level.moleculeNum = 1;
        engine.Step();
        Assert.Same(l2, b.Health.moleculeImages);

        b.Level.level = 8; // any other level leaves the list
        engine.Step();
        Assert.Same(l2, b.Health.moleculeImages);

        b.Level.level = 7;
        // Called directly, the method switches the list at once, without waiting for a step.
        b.Health.changeArrayContents();
        Assert.Same(l7, b.Health.moleculeImages);
    }

    [Fact]
    public void The_bar_without_level_manager_leaves_its_list()
    {
        var l1 = new[] { Picture("A") };
        var bar = new GameObject("MoleculeHealthBar").AddComponent<MoleculeHealthBar>();
        bar.level01Mol = l1;
        engine.Step(2);
        Assert.Equal(0, engine.ErrorCount);
        // With no level manager the list is empty and not null, even though level01Mol has been
        // filled.
        Assert.Empty(bar.moleculeImages);
    }

    // ---- PlayerHealthSlider ---------------------------------------------------------------------

    [Fact]
    public void The_player_bar_pictures_follow_health_lost_1_to_4_and_stay_otherwise()
    {
        var pictures = new[] { Picture("Lost1"), Picture("Lost2"), Picture("Lost3"), Picture("Lost4") };
        var o = new GameObject("PlayerHealth");
        var slider = o.AddComponent<Slider>();
        slider.MaxValue = 4;
        var bar = o.AddComponent<PlayerHealthSlider>();
        bar.playerHealth = pictures;
        bar.sliderMask = new GameObject("Mask").AddComponent<UiImage>();
        bar.sliderBackground = new GameObject("Background").AddComponent<UiImage>();
        bar.playerSlider = slider;

        engine.Step();
        Assert.Null(bar.sliderMask.Image); // 0 leaves them

        for (int lost = 1; lost <= 4; lost++)
        {
            slider.Value = lost;
            engine.Step();
            Assert.Same(pictures[lost - 1], bar.sliderMask.Image);
            Assert.Same(pictures[lost - 1], bar.sliderBackground.Image);
        }

        // The value must equal a whole number from 1 to 4. 2.5 matches none, so the picture for 4
        // stays; rounding or truncating would have shown the one for 2 or 3.
        slider.Value = 2.5f;
        engine.Step();
        Assert.Same(pictures[3], bar.sliderMask.Image);

        // Going back to 0 does not clear the images either: the last picture shown remains on
        // both.
        slider.Value = 0;
        engine.Step();
        Assert.Same(pictures[3], bar.sliderMask.Image);
        Assert.Same(pictures[3], bar.sliderBackground.Image);
    }

    // ---- Idle -----------------------------------------------------------------------------------

    [Fact]
    public void Leaving_the_idle_state_clears_the_players_hit_and_shoot_flags()
    {
        var playerObject = new GameObject("Player") { Tag = "Player" };
        var playerAnimator = playerObject.AddComponent<Animator>();
        var player = playerObject.AddComponent<PlayerController>();
        player.Enabled = false;
        player.animator = playerAnimator;
        PlayerController.instance = player;
        // MovingLeft is the control: it is set together with the other three and must survive,
        // which shows that leaving Idle does not wipe all the flags.
        foreach (var flag in new[] { "Hit", "ShootLeft", "ShootRight", "MovingLeft" }) playerAnimator.SetBool(flag, true);

        // The state may sit on another controller: the player's flags are the ones cleared.
        var other = new GameObject("Other").AddComponent<Animator>();
        var controller = new AnimatorController { DefaultState = "Idle" };
        controller.AddState("Idle", 1f, loop: true).AddBehaviour(new Idle());
        controller.AddState("Run", 1f, loop: true);
        other.Controller = controller;
        engine.Step(2);
        // Two steps in Idle have passed and the flag is still set, so entering the state and
        // staying in it do not clear it. The change to Run below is what does.
        Assert.True(playerAnimator.GetBool("Hit"));

        other.Play("Run");
        engine.Step(2);

        Assert.False(playerAnimator.GetBool("Hit"));
        Assert.False(playerAnimator.GetBool("ShootLeft"));
        Assert.False(playerAnimator.GetBool("ShootRight"));
        Assert.True(playerAnimator.GetBool("MovingLeft"));
    }

    [Fact]
    public void Leaving_the_idle_state_without_a_player_does_nothing()
    {
        var other = new GameObject("Other").AddComponent<Animator>();
        var controller = new AnimatorController { DefaultState = "Idle" };
        controller.AddState("Idle", 1f, loop: true).AddBehaviour(new Idle());
        controller.AddState("Run", 1f, loop: true);
        other.Controller = controller;
        engine.Step(2);
        other.Play("Run");
        engine.Step(2);
        Assert.Equal(0, engine.ErrorCount);
        Assert.Equal("Run", other.CurrentStateName);
    }

    // ---- RippleControl --------------------------------------------------------------------------

    [Fact]
    public void A_ripple_leaves_its_parent_after_0_45_seconds_where_it_stands()
    {
        var parent = new GameObject("Shot");
        parent.Transform.Position = new Vector3(0f, 0f, 2f);
        var ripple = new GameObject("Ripple");
        ripple.Transform.SetParent(parent.Transform, worldPositionStays: false);
        ripple.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        ripple.AddComponent<RippleControl>();

        engine.StepSeconds(0.4);
        Assert.Same(parent.Transform, ripple.Transform.Parent);
        // The parent moves while the ripple is still attached, so the ripple travels along to z =
        // 5. Detaching has to keep that world position; keeping the local one would leave the
        // ripple at (1, 0, 0).
        parent.Transform.Position = new Vector3(0f, 0f, 5f);
        engine.StepSeconds(0.1);

        Assert.Null(ripple.Transform.Parent);
        Assert.Equal(new Vector3(1f, 0f, 5f), ripple.Transform.Position);
        // A last move of the parent shows that the tie is really cut, since the ripple stays at z
        // = 5.
        parent.Transform.Position = new Vector3(0f, 0f, 9f);
        engine.Step();
        Assert.Equal(new Vector3(1f, 0f, 5f), ripple.Transform.Position);
    }

    // ---- CheatArea ------------------------------------------------------------------------------

    [Fact]
    public void Seven_taps_make_the_player_permanently_invincible_with_one_notice()
    {
        // The invincibility flag lives on the Audio instance, so one has to exist before the
        // seventh tap for the cheat to take hold.
        Audio.Create(Array.Empty<AudioClip>(), new AudioClip("music", new float[100]));
        var area = new GameObject("CheatArea").AddComponent<CheatArea>();
        int notices = 0;
        engine.Ui.ToastShown += _ => notices++;
        using var log = new LogCapture();
        engine.Step();

        // Six taps stop one short of the threshold: they are counted and logged, but bring no
        // toast and no invincibility.
        for (int i = 0; i < 6; i++) area.OnTap();
        engine.Step();
        Assert.Equal(0, notices);
        Assert.Null(engine.Ui.CurrentToast);
        Assert.False(Audio.instance!.isPermanentlyInvincible);
        Assert.True(log.Contains("Invincibility Counter = 6"));

        area.OnTap();
        engine.Step();
        Assert.True(Audio.instance.isPermanentlyInvincible);
        Assert.Equal(1, notices);
        Assert.Equal("You are now invincible!", engine.Ui.CurrentToast);
        Assert.Equal(0, engine.Ui.QueuedToastCount);
        Assert.Equal(1, log.Count("You are now invincible"));

        // The counter runs on to 12, yet the toast and the log line must not come again. Checking
        // the queue as well catches a second toast that is waiting behind the current one.
        for (int i = 0; i < 5; i++) area.OnTap();
        engine.Step();
        Assert.Equal(1, notices);
        Assert.Equal(0, engine.Ui.QueuedToastCount);
        Assert.Equal(1, log.Count("You are now invincible"));
        Assert.Equal(12, area.invincibilityCounter);
    }

    [Fact]
    public void Without_the_music_player_the_seventh_tap_announces_nothing()
    {
        var area = new GameObject("CheatArea").AddComponent<CheatArea>();
        // No Audio is created here, so the seventh tap has no flag to set. It must then raise no
        // error and must not announce an invincibility that was not granted.
        for (int i = 0; i < 7; i++) area.OnTap();
        engine.Step();
        Assert.Equal(0, engine.ErrorCount);
        Assert.Null(engine.Ui.CurrentToast);
    }
}
