namespace Dipole;

/// <summary>What one build of the game scene made.</summary>
internal sealed record GameSceneRefs(
    List<GameObject> Roots, PlayerRig Rig, Hud Hud, TutorialPanel Tutorial, LevelManager LevelManager,
    List<Prefab>[] Sets, ImageAsset[][] Pictures, ShotTemplates Shots, HazardTemplates Hazards);
