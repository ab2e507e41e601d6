namespace Dipole;

/// <summary>What one build of the menu scene made: the menu object and the three tappable objects of the room.</summary>
internal sealed record MenuSceneRefs(GameObject Menu, PlayButton Play, SettingsButton Settings, ScoreButton Scores);
