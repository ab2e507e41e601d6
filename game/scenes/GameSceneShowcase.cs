using System.Numerics;
using Dipole.Core;
using L = Dipole.GameSceneLayout;

namespace Dipole;

/// <summary>
/// A look-at hook for pictures of the scene (docs/screenshots): the environment variable DIPOLE_SHOWCASE set to
/// "boss", "level2", "shots" or "death" stages that moment a few seconds in. Unset, it does nothing.
/// </summary>
internal sealed class GameSceneShowcase : Behaviour
{
    public const string Variable = "DIPOLE_SHOWCASE";

    public string mode = "";
    private GameSceneRefs? refs;
    private float clock;
    private bool staged, titled, died;

    public static void Apply(GameSceneRefs refs)
    {
        string? mode = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(mode)) return;
        var go = new GameObject("Showcase");
        refs.Roots.Add(go);
        var s = go.AddComponent<GameSceneShowcase>();
        s.mode = mode;
        s.refs = refs;
        if (mode == "level2") refs.LevelManager.level = 2;
    }

    public override void Update()
    {
        if (refs == null) return;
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
        if (mode == "death" && !died && clock > 2.5f)
        {
            died = true;
            refs.Rig.Controller.playerHealth = 0;
            if (refs.LevelManager.fadeImage is { } fade && !fade.IsFading) fade.CrossFadeAlpha(2f, 2f, true);
        }
    }

    private void Stage()
    {
        var lm = refs!.LevelManager;
        var molecule = GameObject.FindWithTag(MoleculeTemplates.MoleculeTag);
        if (mode == "boss")
        {
            if (molecule != null) Objects.Destroy(molecule);
            molecule = Place(refs.Sets[0][9], 6f, boss: true);
        }
        else if (molecule == null)
        {
            molecule = Place(refs.Sets[Math.Clamp(lm.level, 1, 8) - 1][0], 5f, boss: false);
        }
        if (mode == "level2") ShowMarkers(molecule, level: 2);
        else ShowMarkers(molecule, level: 1);
        if (mode == "shots") PlaceShots();
    }

    private static GameObject Place(Prefab template, float scale, bool boss)
    {
        var m = Objects.Instantiate(template, L.MoleculePosition, Quaternion.Identity);
        m.Transform.LocalScale = new Vector3(scale);
        var jelly = m.GetComponent<Jelly>();
        if (jelly != null && boss)
        {
            jelly.isMegaBoss = true;
            jelly.jellyHealth += 8;
        }
        return m;
    }

    /// <summary>Shows the markers a molecule shows at a level (the molecule does it itself once it runs).</summary>
    private static void ShowMarkers(GameObject molecule, int level)
    {
        var list = new List<GameObject>();
        SetActiveTagged(molecule, MoleculeTemplates.MoleculeTargetTag, level >= 2, list);
        SetActiveTagged(molecule, MoleculeTemplates.ColliderVisualTag, level < 2, list);
    }

    private static void SetActiveTagged(GameObject root, string tag, bool active, List<GameObject> scratch)
    {
        if (root.Tag == tag) root.SetActive(active);
        for (int i = 0; i < root.Transform.ChildCount; i++) SetActiveTagged(root.Transform.GetChild(i).GameObject, tag, active, scratch);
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
        var beam = wall.GetComponent<LineRenderer>()!;
        beam.SetPosition(0, new Vector3(0, 0.5f, 0));
        beam.SetPosition(1, wall.GetComponent<LazerWall>()!.destination!.Transform.Position);
    }

    private static void Still(GameObject shot)
    {
        var list = new List<Behaviour>();
        shot.GetComponentsInChildren(list);
        foreach (var b in list)
            if (b is JellyProjectile or PlayerProjectile or Shockwave or LazerWall or ChildShockwaveColliders) b.Enabled = false;
    }
}
