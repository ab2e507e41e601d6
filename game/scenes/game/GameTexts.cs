namespace Dipole;

/// <summary>The words of the game scene, written for students of about 11 to 16.</summary>
public static class GameTexts
{
    /// <summary>The tutorial prompts, by the step that shows them (entries 0 to 7).</summary>
    public static readonly string[] TutorialPrompts =
    {
        // 0: moving
        "Welcome to Dipole! Hold \u25C0 or \u25B6 (A / D or the arrow keys) to run round the molecule.",
        // 1: dodging
        "The molecule fights back! Tap \u00AB DODGE or DODGE \u00BB (Q / E) to flip out of the way.",
        // 2: dodging, timing
        "While you flip, shots can't hurt you. Wait until a shot is close, then flip!",
        // 3: dodging, rings
        "Flip over rings that roll along the ground. Stay on your feet when a ring comes high: it catches flippers!",
        // 4: attacking, partial charges
        "Atoms share electrons unequally. The atom that pulls harder gets a small negative charge, \u03B4\u2212. Its partner gets \u03B4+.",
        // 5: attacking, the two shots
        "Fire \u2212 (J) and + (K) shots. Opposite charges attract: hit + atoms with \u2212 shots and \u2212 atoms with + shots.",
        // 6: attacking, same charge
        "A shot with the same charge as the atom is pushed away and does no damage. Always aim for the opposite charge!",
        // 7: health and the final hit
        "Each hit costs you one point of health, and it slowly grows back. Now land one more opposite-charge hit to finish!",
    };

    public const string TutorialHeader = "Tutorial";
    public const string LevelHeader = "LEVEL";
    public const string MoleculeCounterLabel = "MOLECULE";
    public const string ScoreLabel = "SCORE", TimeLabel = "TIME", HealthLabel = "HEALTH", MoleculeBarLabel = "BREAK THE MOLECULE";

    public const string BossTitle = "BOSS INCOMING!";
    public const string BossSubtitle = "A bigger molecule that needs twice as many hits";

    // The molecule panel and the card of the molecule just broken.
    public const string BossNamePrefix = "Boss: ";
    public const string PolarOverall = "Polar overall: ";
    public const string NotPolarOverall = "Not polar overall: ";

    /// <summary>The banner before a level's first molecule, by level (entries 2 to 8; level 1 starts the game).</summary>
    public static readonly string[] LevelBannerTitles = { "", "LEVEL 1", "LEVEL 2", "LEVEL 3", "LEVEL 4", "LEVEL 5", "LEVEL 6", "LEVEL 7", "LEVEL 8" };

    /// <summary>The banner's line under the title, by level.</summary>
    public static readonly string[] LevelBannerLines =
    {
        "",
        "",
        // 2: the signs change
        "The big + and \u2212 signs become \u03B4+ and \u03B4\u2212: partial charges, each only part of a whole charge.",
        "Nine new molecules, then a boss.",
        "Nine new molecules, then a boss.",
        // 5 and 6 draw from the first four sets
        "Molecules from levels 1 to 4 come back. Do you still know where their charges are?",
        "Molecules from levels 1 to 4 come back once more, boss and all.",
        "Nine new molecules, then a boss.",
        "One last molecule to break!",
    };

    // The tutorial's colour key, for each way of colouring the atoms.
    public const string ColourKeyTitle = "What the colours mean";
    public const string ColourKeyByCharge = "Red atoms are \u03B4\u2212, blue atoms \u03B4+ and grey atoms carry no charge, as on the charge maps chemists draw. No atom has a shot's colour: go by the signs.";
    public const string ColourKeyByElement = "Atoms wear their element's colour: O red, N blue, C dark grey, H white. No atom has a shot's colour: go by the \u03B4 signs.";

    public const string HealthPrompt = "Ouch! That cost one point of health. It grows back slowly, so keep moving and flip to stay safe.";
    public const string TryAgainTitle = "Out of health!";
    public const string TryAgainText = "Every scientist has failed experiments. Have another go!";
    public const string TryAgainButton = "Try again (Enter)";
    public const string ProceedTitle = "Tutorial complete!";
    public const string ProceedText = "You know how charges attract. Time to take on real molecules.";
    public const string ProceedButton = "Start level 1 (Enter)";
    public const string EndGameTitle = "You beat level 7!";
    public const string ShootPrompt = "\u2212 shots for + atoms, + shots for \u2212 atoms";

    // The summary after a game.
    public const string SummaryTitle = "Game over";
    public const string SummaryGameOverText = "Out of health. Every experiment teaches you something!";
    public const string SummaryVictoryText = "Brilliant chemistry! Every boss molecule has fallen.";
    public const string SummaryScoreLabel = "SCORE", SummaryReachedLabel = "REACHED", SummaryMoleculeLabel = "MOLECULE";
    public const string SummaryBrokenLabel = "BROKEN", SummaryTimeLabel = "TIME PLAYED";
    public const string SummaryNewBest = "New best!";
    public const string SummaryReached = "Level {0}, molecule {1} of 10";
    public const string SummaryLastMolecule = "Level 8, the last molecule";
    public const string SummaryAllLevels = "All seven levels and their bosses";
    public const string SummaryOneMolecule = "1 molecule";
    public const string SummaryMolecules = "{0} molecules";
    public const string PlayAgainButton = "Play again (Enter)";
    public const string SummaryMenuButton = "Menu (Esc)";
    public const string KeepPlayingButton = "Keep playing (Space)";

    // The pause view.
    public const string PausedTitle = "Paused";
    public const string ResumeButton = "Resume (Esc)";
    public const string RestartButton = "Restart (R)";
    public const string QuitToMenuButton = "Quit to menu (M)";
    public const string PauseSoundLabel = "Sound effects";
    public const string PauseMusicLabel = "Music";
    public const string ControlsTitle = "Controls";

    /// <summary>The controls, one line per device (the README's controls table says the same).</summary>
    public static readonly string[] ControlLines =
    {
        "Keyboard: A / D or \u2190 / \u2192 run, Q / E or Shift + arrow dodge, J or Z fires \u2212, K or X fires +, Esc pauses, End or G ends the game, F11 full screen",
        "Gamepad: d-pad or left stick runs, LB / RB dodge, X fires \u2212, B fires +, Start pauses, Back ends the game",
        "Touch: hold \u25C0 \u25B6 to run, tap DODGE, tap \u2212 and + to fire, II pauses",
        "Here: Esc or Start resumes, R or Y restarts, M or Back quits to the menu; Tab, arrows or d-pad move, Enter, Space or A choose",
    };

    // The HUD's end-game button and its question.
    public const string EndGameButton = "END GAME";

    // The summary's line of assists.
    public const string AssistsPrefix = "Assists: ";
    public const string AssistSlowerAttacks = "slower attacks ({0}%)";
    public const string AssistMoreHealth = "more health";
    public const string AssistTutorialWaits = "tutorial waits";
    public const string AssistLargerText = "text {0}%";
    public const string AssistKeysRebound = "own keys";

    /// <summary>The pause button's bars; its key is shown beside them.</summary>
    public const string PauseGlyph = "II";
    public const string EndGameQuestion = "End this game? Your score goes into the high-score table.";
    public const string EndGameYes = "End game (Enter)";
    public const string EndGameNo = "Keep playing (Esc)";
}
