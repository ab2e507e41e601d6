/*
 * Drives the game scene to a chosen moment without a player's input. Apply reads the mode, presets
 * the level manager for the modes that need it, and adds a component whose Update does the rest on
 * its own clock. Each timed step belongs to one mode: still shots after 0.5 s, the boss title
 * after 3.4 s, steady fire from 3.5 s, the player's death after 4.4 s. Apply has to run before the
 * first spawn, or the boss preset comes too late for it.
 */
using System.Numerics;
using Dipole.Core;
using L = Dipole.GameSceneLayout;

namespace Dipole;

/// <summary>
/// A look-at hook for pictures of the scene (docs/screenshots): the environment variable DIPOLE_SHOWCASE set to
/// "boss", "level2", "shots", "battle" or "death" stages that moment a few seconds in. Unset, it does nothing.
/// </summary>
internal sealed class GameSceneShowcase : Behaviour
{
    public const string Variable = "DIPOLE_SHOWCASE";

    public string mode = "";
    private GameSceneRefs? refs;
    private float clock;
    private bool staged, titled, died;
    private float nextShot;
    private int shots;

    public static void Apply(GameSceneRefs refs)
    {
        string? mode = Environment.GetEnvironmentVariable(Variable);
        // The mode is later compared as exact, case-sensitive text. An unknown value still adds
        // the object, which then just counts time.
        if (string.IsNullOrEmpty(mode)) return;
        var go = new GameObject("Showcase");
        refs.Roots.Add(go);
        var s = go.AddComponent<GameSceneShowcase>();
        s.mode = mode;
        s.refs = refs;
        if (mode == "level2") refs.LevelManager.level = 2;
        if (mode == "boss") refs.LevelManager.enemiesCleared = 6; // the first spawn then draws the boss
    }

    public override void Update()
    {
        if (refs == null) return;
        // Unscaled time keeps this schedule at its pace while the game's own time is slowed or
        // stopped.
        clock += Time.UnscaledDeltaTime;
        if (!staged && clock > 0.5f)
        {
            staged = true;
            Stage();
        }
        if (mode == "boss" && !titled && clock > 3.4f)
        {
            titled = true;
            refs.Rig.CameraAnimator.Play(PlayerRig.MegaTitle);
        }
        if (mode == "death" && !died && clock > 4.4f)
        {
            died = true;
            refs.Rig.Controller.playerHealth = 0;
        }
        if (mode == "battle" && clock > 3.5f && clock >= nextShot)
        {
            // Counting on from the current clock leaves at least 0.3 s between shots, with no
            // burst to catch up after a slow frame.
            nextShot = clock + 0.3f;
            // The low bit of the counter alternates the hands: shot 0 is left, 1 right, 2 left.
            if ((shots++ & 1) == 0) refs.Rig.Controller.ShootLeft();
            else refs.Rig.Controller.ShootRight();
        }
    }

    private void Stage()
    {
        if (mode == "shots") PlaceShots();
    }

    /// <summary>Still copies of every shot, laid out in view, to compare their shapes and colours.</summary>
    private void PlaceShots()
    {
        var s = refs!.Shots;
        var h = refs.Hazards;
        Still(Objects.Instantiate(s.NegativeCharge, new Vector3(-1.2f, 2.2f, -4.5f), Quaternion.Identity));
        Still(Objects.Instantiate(s.PositiveCharge, new Vector3(1.2f, 2.2f, -4.5f), Quaternion.Identity));
        Still(Objects.Instantiate(s.Projectile, new Vector3(-3.2f, 1.6f, -2.5f), MathUtil.Euler(new Vector3(20, 180, 0))));
        Still(Objects.Instantiate(s.HomingProjectile, new Vector3(3.2f, 1.6f, -2.5f), Quaternion.Identity));
        Still(Objects.Instantiate(s.DingodileProjectile, new Vector3(0, 2.9f, -3f), Quaternion.Identity));
        Still(Objects.Instantiate(s.HitMarker, new Vector3(-2.5f, 0.5f, -6.2f), Quaternion.Identity));
        var wave = Objects.Instantiate(h.Shockwave, new Vector3(0, 0.5f, 0), MathUtil.Euler(new Vector3(90, 0, 0)));
        wave.Transform.LocalScale = new Vector3(4.2f);
        Still(wave);
        var wall = Objects.Instantiate(h.LazerWall, new Vector3(0, 0.5f, 0), MathUtil.Euler(new Vector3(0, 220, 0)));
        Still(wall);
        // Still has switched LazerWall off, so the beam's two ends are set by hand. The far end is
        // read after the wall was placed and turned, which gives the destination's final world
        // position.
        var beam = wall.GetComponent<LineRenderer>()!;
        beam.SetPosition(0, new Vector3(0, 0.5f, 0));
        beam.SetPosition(1, wall.GetComponent<LazerWall>()!.destination!.Transform.Position);
    }

    private static void Still(GameObject shot)
    {
        var list = new List<Behaviour>();
        shot.GetComponentsInChildren(list);
        // Switches off just the listed kinds, so the copy holds still while its other components
        // stay enabled and keep it in view.
        foreach (var b in list)
            if (b is JellyProjectile or PlayerProjectile or Shockwave or LazerWall or ChildShockwaveColliders) b.Enabled = false;
    }
}
