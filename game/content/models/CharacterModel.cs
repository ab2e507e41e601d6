/*
 * Builds the player's figure as a tree of pivots with meshes hung from them, and the state machine
 * that moves it. The constructor makes the model, its collider and the joints, then calls
 * BuildController, which describes each state as a list of Poses; Keys spreads each Pose over the
 * joints' tracks. Run and Flip fill in the mirrored states, and Flip adds a callback that moves
 * the whole model. The joint fields must be assigned before BuildController runs, because the
 * tracks and callbacks capture them.
 */
using System.Numerics;
using L = Dipole.GameSceneLayout;

namespace Dipole;

/// <summary>
/// The player's figure, modelled from boxes, cylinders and spheres (legs, body, arms, head), and its animation
/// controller: idle, run left and right (legs and arms swing), the two dodge flips (which lift the model and its
/// collider), the two shots and a hit reaction, driven by the player's bools.
/// </summary>
public sealed class CharacterModel
{
    public const string Idle = "Idle";
    public const string RunLeft = "Armature|RunLeft", RunRight = "Armature|RunRight";
    public const string FlipLeft = "Armature|FlipLeft", FlipRight = "Armature|FlipRight";
    public const string LeftShoot = "Armature|LeftShoot", RightShoot = "Armature|RightShoot";
    public const string HitState = "Armature|Hit";

    public GameObject Model { get; }
    public Animator Animator { get; }
    public CapsuleCollider Collider { get; }

    private readonly Transform figure, spine, legL, legR, armL, armR, head;
    private readonly MeshRenderer torso;

    public CharacterModel(Transform parent)
    {
        Model = new GameObject("Character") { Tag = ObjectTags.Player };
        Model.Transform.SetParent(parent, false);
        Collider = Model.AddComponent<CapsuleCollider>();
        // Raised by half the height, so the capsule stands on the model's origin, at the feet. It
        // sits on Model itself and therefore travels with the flips.
        Collider.Center = new Vector3(0, L.CharacterHeight * 0.5f, 0);
        Collider.Radius = L.CapsuleRadius;
        Collider.Height = L.CharacterHeight;
        Collider.Layer = L.LayerPlayer;

        // An inner node for the yaw of runs and shots, which leaves Model's own position and
        // rotation to the lift, the roll and the flips.
        var fig = SceneParts.Child(Model, "Figure", Vector3.Zero);
        figure = fig.Transform;
        // The pivot is the hip, and the meshes hang below it so that turning the pivot swings the
        // leg: the thigh spans heights 0.95 down to 0.11, and the shoe ends just above the ground
        // at 0.01.
        var legLeft = SceneParts.Child(fig, "Leg L", new Vector3(-0.15f, 0.95f, 0));
        var legRight = SceneParts.Child(fig, "Leg R", new Vector3(0.15f, 0.95f, 0));
        legL = legLeft.Transform;
        legR = legRight.Transform;
        foreach (var leg in new[] { legLeft, legRight })
        {
            SceneParts.Mesh(leg, "Thigh", MeshShape.Cylinder, Palette.Trousers, new Vector3(0, -0.42f, 0), new Vector3(0.22f, 0.84f, 0.22f));
            SceneParts.Mesh(leg, "Shoe", MeshShape.Box, Palette.Shoes, new Vector3(0, -0.88f, 0.06f), new Vector3(0.22f, 0.12f, 0.34f));
        }
        // Starts at hip height. Head and arms are its children, so a lean carries them along while
        // the legs stay put.
        var sp = SceneParts.Child(fig, "Spine", new Vector3(0, 0.95f, 0));
        spine = sp.Transform;
        // Kept in a field because the hit state recolours it.
        torso = SceneParts.Mesh(sp, "Torso", MeshShape.Box, Palette.Suit, new Vector3(0, 0.36f, 0), new Vector3(0.62f, 0.72f, 0.34f));
        SceneParts.Mesh(sp, "Belt", MeshShape.Box, Palette.SuitTrim, new Vector3(0, 0.04f, 0), new Vector3(0.64f, 0.1f, 0.36f));
        SceneParts.Mesh(sp, "Back Stripe", MeshShape.Box, Palette.SuitTrim, new Vector3(0, 0.4f, -0.175f), new Vector3(0.14f, 0.6f, 0.02f));
        var hd = SceneParts.Child(sp, "Head", new Vector3(0, 0.95f, 0));
        head = hd.Transform;
        SceneParts.Mesh(hd, "Face", MeshShape.Sphere, Palette.Skin, Vector3.Zero, new Vector3(0.42f));
        SceneParts.Mesh(hd, "Hair", MeshShape.Sphere, Palette.Hair, new Vector3(0, 0.06f, -0.04f), new Vector3(0.44f, 0.36f, 0.42f));
        var armLeft = SceneParts.Child(sp, "Arm L", new Vector3(-0.42f, 0.66f, 0));
        var armRight = SceneParts.Child(sp, "Arm R", new Vector3(0.42f, 0.66f, 0));
        armL = armLeft.Transform;
        armR = armRight.Transform;
        foreach (var arm in new[] { armLeft, armRight })
        {
            SceneParts.Mesh(arm, "Sleeve", MeshShape.Cylinder, Palette.Suit, new Vector3(0, -0.3f, 0), new Vector3(0.17f, 0.6f, 0.17f));
            SceneParts.Mesh(arm, "Hand", MeshShape.Sphere, Palette.Skin, new Vector3(0, -0.64f, 0), new Vector3(0.16f));
        }

        Animator = Model.AddComponent<Animator>();
        Animator.Controller = BuildController();
    }

    /// <summary>One pose: every joint the states drive, so each state sets the whole figure.</summary>
    private readonly record struct Pose(float Lift, float Roll, float Yaw, float Lean, float LegL, float LegR, float ArmL, float ArmR, float ArmSpread = 8f, float Nod = 0f);

    private AnimatorController BuildController()
    {
        var c = new AnimatorController();
        // These names are matched as strings by the WhenBool conditions below, so a renamed bool
        // has to change in both places.
        foreach (var b in new[] { "MovingLeft", "MovingRight", "FlipLeft", "FlipRight", "Hit", "ShootLeft", "ShootRight" }) c.AddBool(b);

        var idle = c.AddState(Idle, 2f, loop: true);
        // A slow breath: a slight lean and nod with the arms drifting apart, peaking at 1 s. The
        // first and last poses are equal, so the loop has no jump.
        Keys(idle, (0f, new Pose(0, 0, 0, 0, 0, 0, 0, 0)), (1f, new Pose(0, 0, 0, 3, 0, 0, -4, 4, 10, 3)), (2f, new Pose(0, 0, 0, 0, 0, 0, 0, 0)));
        // Dipole.Idle is a behaviour type, not the string constant Idle that names the state.
        idle.AddBehaviour(new Dipole.Idle());

        Run(c.AddState(RunLeft, 0.5f, loop: true), -55f);
        Run(c.AddState(RunRight, 0.5f, loop: true), 55f);
        Flip(c.AddState(FlipLeft, 1f).SetNext(Idle), 1f);
        Flip(c.AddState(FlipRight, 1f).SetNext(Idle), -1f);

        var shootL = c.AddState(LeftShoot, 0.35f).SetNext(Idle);
        // The arm snaps up within 0.08 s and takes the remaining 0.27 s to sink. At -100 degrees
        // it points forward and slightly above level, and the body turns 12 degrees with it; the
        // right shot mirrors the yaw and swaps the arms.
        Keys(shootL, (0f, new Pose(0, 0, 0, 0, 0, 0, 0, 0)), (0.08f, new Pose(0, 0, -12, -4, 0, 0, -100, 10)), (0.35f, new Pose(0, 0, 0, 0, 0, 0, 0, 0)));
        var shootR = c.AddState(RightShoot, 0.35f).SetNext(Idle);
        Keys(shootR, (0f, new Pose(0, 0, 0, 0, 0, 0, 0, 0)), (0.08f, new Pose(0, 0, 12, -4, 0, 0, 10, -100)), (0.35f, new Pose(0, 0, 0, 0, 0, 0, 0, 0)));

        var hit = c.AddState(HitState, 0.5f).SetNext(Idle);
        Keys(hit, (0f, new Pose(0, 0, 0, 0, 0, 0, 0, 0)), (0.1f, new Pose(0, 0, 0, -22, -15, 10, 40, 40, 35, -15)), (0.5f, new Pose(0, 0, 0, 0, 0, 0, 0, 0)));
        var body = torso;
        // Flashes in slices of t that are 0.05 wide: the even slices (0 to 0.05, 0.1 to 0.15, 0.2
        // to 0.25) show Hurt, the odd ones the suit, and from 0.3 on it stays the suit.
        hit.Call(t => body.Color = t < 0.3f && ((int)(t * 20) & 1) == 0 ? Palette.Hurt : Palette.Suit);
        // Restores the suit in idle too, so a hit state left in the middle of a flash cannot leave
        // the torso red.
        idle.Call(_ => body.Color = Palette.Suit);

        c.AddTransition(Idle, HitState).WhenBool("Hit", true);
        c.AddTransition(Idle, LeftShoot).WhenBool("ShootLeft", true);
        c.AddTransition(Idle, RightShoot).WhenBool("ShootRight", true);
        c.AddTransition(RunLeft, Idle).WhenBool("MovingLeft", false);
        c.AddTransition(RunRight, Idle).WhenBool("MovingRight", false);
        c.DefaultState = Idle;
        return c;
    }

    /// <summary>
    /// Two steps per cycle: each leg swings against the other and against the arm on its own side.
    /// The body rises by 0.08 as the legs pass each other, and the last key repeats the first to
    /// close the loop.
    /// </summary>
    private void Run(AnimationState s, float yaw)
    {
        const float swing = 38f;
        Keys(s,
            (0f, new Pose(0, 0, yaw, 12, swing, -swing, -swing, swing)),
            (0.125f, new Pose(0.08f, 0, yaw, 14, 0, 0, 0, 0)),
            (0.25f, new Pose(0, 0, yaw, 12, -swing, swing, swing, -swing)),
            (0.375f, new Pose(0.08f, 0, yaw, 14, 0, 0, 0, 0)),
            (0.5f, new Pose(0, 0, yaw, 12, swing, -swing, -swing, swing)));
    }

    /// <summary>A cartwheel towards the side of the dodge about the waist: the model and its collider rise and turn once.</summary>
    private void Flip(AnimationState s, float side)
    {
        // These poses only tuck the legs and spread the arms. Their Lift and Roll are 0, yet Keys
        // still writes them to the model, so the callback's values have to land after the tracks'
        // for the flip to show.
        Keys(s,
            (0f, new Pose(0, 0, 0, 0, 0, 0, 0, 0)),
            (0.15f, new Pose(0, 0, 0, 10, -50, -50, -20, -20, 60)),
            (0.45f, new Pose(0, 0, 0, 10, -70, -70, 0, 0, 150)),
            (0.8f, new Pose(0, 0, 0, 6, -30, -30, 0, 0, 90)),
            (0.95f, new Pose(0, 0, 0, 0, 0, 0, 0, 0)));
        var model = Model.Transform;
        const float waist = 1f;
        s.Call(t =>
        {
            // Maps t from 0.05 to 0.9 onto 0 to 1 and holds the ends, leaving a short still moment
            // before and after the turn.
            float u = Math.Clamp((t - 0.05f) / 0.85f, 0f, 1f);
            // Smoothstep makes the turn start and stop gently: u = 0.25 gives about 56 degrees,
            // 0.5 gives 180, and 1 the full 360, which looks the same as no turn.
            float turn = 360f * side * (u * u * (3f - 2f * u));
            float lift = L.FlipLift * MathF.Sin(MathF.PI * u);
            float r = turn * MathUtil.Deg2Rad;
            model.LocalEulerAngles = new Vector3(0, 0, turn);
            // The model turns about its feet, which would move the waist point from (0, 1) to
            // (-sin r, cos r). Adding (sin r, 1 - cos r) puts it back, so only lift moves the
            // waist; at 180 degrees the origin is 2 above its start, plus lift.
            model.LocalPosition = new Vector3(waist * MathF.Sin(r), lift + waist * (1f - MathF.Cos(r)), 0);
        });
    }

    /// <summary>
    /// Writes every joint at every key, even at zero, so no state inherits a limb angle from the
    /// one before it.
    /// </summary>
    private void Keys(AnimationState s, params (float T, Pose P)[] keys)
    {
        var model = s.LocalPosition(Model.Transform);
        var roll = s.LocalEulerAngles(Model.Transform);
        var fig = s.LocalEulerAngles(figure);
        var sp = s.LocalEulerAngles(spine);
        var ll = s.LocalEulerAngles(legL);
        var lr = s.LocalEulerAngles(legR);
        var al = s.LocalEulerAngles(armL);
        var ar = s.LocalEulerAngles(armR);
        var hd = s.LocalEulerAngles(head);
        foreach (var (t, p) in keys)
        {
            // The lift raises the model's centre as it turns, so the cartwheel pivots about the waist.
            model.Key(t, new Vector3(0, p.Lift, 0));
            roll.Key(t, new Vector3(0, 0, p.Roll));
            fig.Key(t, new Vector3(0, p.Yaw, 0));
            sp.Key(t, new Vector3(p.Lean, 0, 0));
            ll.Key(t, new Vector3(p.LegL, 0, 0));
            lr.Key(t, new Vector3(p.LegR, 0, 0));
            // The spread is mirrored so that a positive value tilts both arms outward. Poses that
            // omit it get 8 degrees, which keeps the arms off the body even at rest.
            al.Key(t, new Vector3(p.ArmL, 0, -p.ArmSpread));
            ar.Key(t, new Vector3(p.ArmR, 0, p.ArmSpread));
            hd.Key(t, new Vector3(p.Nod, 0, 0));
        }
    }
}
