using System.Numerics;

namespace Dipole;

/// <summary>
/// The numbers of the game scene's world in one place: arena, player, shots, hazards, molecules, collision layers.
/// The HUD's and the tutorial panels' rectangles are in <see cref="HudLayout"/>, the colours in <see cref="Palette"/>.
/// </summary>
public static class GameSceneLayout
{
    // Arena (world units, y up). The player runs on a circle about the origin and faces the centre.
    public static readonly Vector3 MoleculePosition = new(0, 4, 0);
    public const float PlayerRadius = 8f;
    public const float FloorSize = 60f, FloorThickness = 0.1f;
    public const float MarkingHeight = 0.02f;     // the painted circles, just above the floor
    public const float InnerCircleSize = 6f, OuterCircleSize = 34f;
    public static readonly Vector3 PlinthSize = new(2.4f, 0.3f, 2.4f);
    // A ring of pillars far out, each with a lamp on top, gives a sense of turning while the player runs.
    public const int PillarCount = 16;
    public const float PillarRingRadius = 22f;
    public static readonly Vector3 PillarSize = new(1.2f, 3f, 1.2f);
    public const float LampAbovePillar = 1.9f, LampSize = 0.6f;

    // The hidden tap area: a small sphere in front of the camera at the left edge of the view (fractions of
    // the view), between the score panel and the controls.
    public static readonly Vector2 CheatAreaView = new(0.045f, 0.5f);
    public const float CheatAreaDepth = 4f, CheatAreaRadius = 0.3f;

    // Player.
    public const float PlayerSpeed = 2.5f;        // 20 x speed = 50 degrees a second along the circle
    public const int PlayerHealth = 3;
    public const float DodgeDegrees = 35f;        // the markers to / to2, each side along the circle
    public const float FlipLift = 1.7f;           // how high a dodge lifts the character at its top
    public const float CharacterHeight = 2f;
    public const float CapsuleRadius = 0.4f;
    public static readonly Vector3 ShotSpawnLocal = new(0, 1.3f, 0.8f); // chest height, in front
    public static readonly Vector3 CameraLocal = new(0, 3.4f, -5.6f);   // behind and above the player
    public static readonly Vector3 CameraLookAt = new(0, 2.6f, 0);      // world point the camera aims at
    public const float CameraFieldOfView = 58f;
    public const float MegaTitleFieldOfView = 44f;

    /// <summary>
    /// Windows narrower than 16:9 see the arena's full 16:9 width, with more floor and sky: the view then matches
    /// the HUD, whose canvas keeps its width there, so the reticle stays on the molecule.
    /// </summary>
    public const float CameraMinAspect = 16f / 9f;

    // Player shots.
    public const int PlayerShotSpeed = 14;
    public const float PlayerShotRadius = 0.28f;

    // Enemy shots (the attacks set the sprinkler to 10 and the telegraphed shot to 12).
    public const int EnemyShotSpeed = 7;
    public const float EnemyShotLife = 5f;
    public const int HomingShotSpeed = 5;         // slower than the running player, so it can be outrun
    public const int LobbedShotSpeed = 4;         // rises 5.5 s, drifts about 7.5 units out, falls on the circle
    public const float LobbedShotLife = 12f;
    public const float EnemyShotRadius = 0.34f;

    // Hazards.
    public const float LaserWallSpeed = 1f;       // 20 degrees a second at level 1 (the attack sets 1.5 later)
    public const float LaserLength = 11f;
    public const float LaserHeight = 1.2f;        // collider height, from the ground
    public const float ShockwaveSpeed = 20f;      // growth from level 2 (the attack sets 16 at level 1)
    public const float ShockwaveRadius = 1.25f;   // ring radius at scale 1: reaches the player at scale 6.4
    public const int ShockwavePieces = 16;
    // Height and depth of the ring's band, at scale 1 (0.38 where it meets the player). A thin band passes a
    // standing player in about 0.6 s (level 1), short enough for one dodge to carry the player over it; at 0.2 the
    // pass took over a second and only dodges started within a tenth of a second of the right moment cleared it.
    public const float ShockwaveThickness = 0.06f;

    // Molecules (models are built at scale 1 and grown to 5, boss 6, by the level manager).
    public const float MoleculeModelRadius = 0.64f; // largest atom reach from the centre, model units
    public const float MaxAngstromScale = 0.5f;    // model units per angstrom, small molecules
    public const int OrdinaryHealth = 4;
    public const int BossHealth = 0;
    public const float TargetColliderScale = 0.65f; // sphere radius as a fraction of the atom's diameter
    public const float SignSize = 1.05f;            // the + / − letter height, world units at scale 5
    public const float DeltaSize = 0.6f;
    public const float SymbolSize = 0.55f;          // an element's symbol in chemist mode, world units at scale 5
    public const int FeedbackRings = 8;             // rings reused by the shots' push-away and miss effects
    public const int PictureSize = 128;

    // Copies of the reusable templates built while the scene loads, so that attacks take their shots from the pools
    // instead of building them in play. A copy rests 20 s before its reuse, so a pool needs the shots made in 25 s
    // (a shot's 5 s life and the rest): at most 640 for a boss firing eight-circles back to back (240 in 9.5 s); one
    // cycle of the ten attacks keeps 280. The pools still grow where play needs more.
    public const int PrewarmedEnemyShots = 640;
    public const int PrewarmedLobbedShots = 14;   // and as many hit markers
    public const int PrewarmedPlayerShots = 24;   // of each charge
    public const int PrewarmedHazards = 2;        // laser walls, shockwaves, homing shots
    public const int PrewarmedReactionSpheres = 8;

    // Collision layers.
    public const int LayerPlayerShot = 8, LayerEnemyShot = 9, LayerMolecule = 10, LayerPlayer = 11, LayerHazard = 12, LayerCheat = 13;
}
