using System.Numerics;
using L = Dipole.GameSceneLayout;

namespace Dipole;

/// <summary>
/// The player rig: a root tagged "Player" on the circle facing the molecule, with the player controller, a
/// rigid body and the character; the dodge markers (<c>from</c> at the player, <c>to</c> and <c>to2</c> 35° along
/// the circle each side), the shot spawn point, and the camera behind and above (tagged "MainCamera", shaking,
/// with the boss title's zoom).
/// </summary>
public sealed class PlayerRig
{
    public const string MegaTitle = "MegaTitle", CameraRest = "Camera Rest";

    public GameObject Root { get; }
    public PlayerController Controller { get; }
    public CharacterModel Character { get; }
    public GameObject CameraObject { get; }
    public Camera Camera { get; }
    public Animator CameraAnimator { get; }
    public GameObject SpawnPosition { get; }

    public PlayerRig(ShotTemplates shots)
    {
        Root = new GameObject("Player") { Tag = ObjectTags.Player };
        Root.Transform.Position = new Vector3(0, 0, -L.PlayerRadius); // yaw 0: facing the centre along +z
        Root.AddComponent<Rigidbody>();
        Root.AddComponent<AudioSource>();
        Character = new CharacterModel(Root.Transform);

        Controller = Root.AddComponent<PlayerController>();
        Controller.speed = L.PlayerSpeed;
        Controller.playerHealth = L.PlayerHealth;
        Controller.animator = Character.Animator;
        Controller.positiveCharge = shots.PositiveCharge;
        Controller.negativeCharge = shots.NegativeCharge;

        Controller.from = SceneParts.Child(Root, "From", Vector3.Zero).Transform;
        Controller.to = DodgeMarker("To", L.DodgeDegrees).Transform;     // left: increasing yaw moves left on screen
        Controller.to2 = DodgeMarker("To2", -L.DodgeDegrees).Transform;

        SpawnPosition = SceneParts.Child(Root, "Spawn Position", L.ShotSpawnLocal);
        SpawnPosition.Transform.LookAt(L.MoleculePosition);
        Controller.spawnPosition = SpawnPosition;

        CameraObject = SceneParts.Child(Root, "Main Camera", L.CameraLocal);
        CameraObject.Tag = Core.Rendering.Camera.MainCameraTag;
        CameraObject.Transform.LookAt(L.CameraLookAt);
        Camera = CameraObject.AddComponent<Camera>();
        Camera.FieldOfView = L.CameraFieldOfView;
        Camera.MinAspect = L.CameraMinAspect;
        Camera.BackgroundColor = Palette.ArenaSky;
        Camera.FarClip = 200f;
        CameraObject.AddComponent<CameraShake>();
        CameraAnimator = CameraObject.AddComponent<Animator>();
    }

    /// <summary>A marker on the circle <paramref name="degrees"/> round from the player, facing the centre, riding on the rig.</summary>
    private GameObject DodgeMarker(string name, float degrees)
    {
        float r = degrees * MathUtil.Deg2Rad;
        // The rig stands at (0, 0, -R) with yaw 0; turning the world point about the centre and bringing it into the rig's space.
        var world = new Vector3(-L.PlayerRadius * MathF.Sin(r), 0, -L.PlayerRadius * MathF.Cos(r));
        var marker = SceneParts.Child(Root, name, world - Root.Transform.Position);
        marker.Transform.LocalEulerAngles = new Vector3(0, degrees, 0);
        return marker;
    }

    /// <summary>The camera's states: at rest, and the boss title's zoom with the big title shown and faded.</summary>
    public void BuildCameraController(UiText title, UiText subtitle)
    {
        var c = new AnimatorController();
        var cam = Camera;
        var rest = c.AddState(CameraRest, 1f);
        rest.Float(v => cam.FieldOfView = v).Key(0, L.CameraFieldOfView);
        rest.ColorAlpha(title).Key(0, 0f);
        rest.ColorAlpha(subtitle).Key(0, 0f);
        var mega = c.AddState(MegaTitle, 3f).SetNext(CameraRest);
        mega.Float(v => cam.FieldOfView = v).Key(0, L.CameraFieldOfView).Key(0.5f, L.MegaTitleFieldOfView).Key(2.4f, L.MegaTitleFieldOfView).Key(3f, L.CameraFieldOfView);
        mega.ColorAlpha(title).Key(0, 0f).Key(0.3f, 1f).Key(2.5f, 1f).Key(3f, 0f);
        mega.RectScale(title.RectTransform).Key(0, new Vector2(0.4f)).Key(0.35f, new Vector2(1.1f)).Key(0.5f, Vector2.One).Key(2.4f, new Vector2(1.05f));
        mega.ColorAlpha(subtitle).Key(0, 0f).Key(0.6f, 0f).Key(0.9f, 1f).Key(2.5f, 1f).Key(3f, 0f);
        c.DefaultState = CameraRest;
        CameraAnimator.Controller = c;
    }
}
