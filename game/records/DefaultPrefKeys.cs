namespace Dipole;

/// <summary>The name of every stored key of the game: the profile, the audio settings, the feedback prompt, the
/// tutorial's progress and the score table. Every reader and writer names its key here.</summary>
public static class DefaultPrefKeys
{
    public const string PP_SOUND_KEY = "Sound";
    public const string PP_SOUND_VOL_KEY = "SoundVolume";
    public const string PP_MUSIC_KEY = "Music";
    public const string PP_MUSIC_VOL_KEY = "MusicVolume";
    public const string PP_FEEDBACK_KEY = "Feedback";
    public const string PP_CLASS_CODE = "ClassCode";
    public const string PP_NO_FEEDBACK = "DismissFeedback";
    public const string PP_STUDENT_ID = "Player_ID";
    public const string VOLUME = "VOLUME";

    /// <summary>The student ID the linked class accepted: every record for the class carries it, whatever ID is typed since.</summary>
    public const string PP_CLASS_PLAYER_ID = "ClassPlayerId";

    /// <summary>What the linked class set, as the settings panel names it ("Chemist mode, more health"); empty when it sets nothing.</summary>
    public const string PP_CLASS_SETTINGS = "ClassSettings";

    /// <summary>1: the player asked for reduced motion (no camera shake).</summary>
    public const string PP_REDUCED_MOTION = "ReducedMotion";

    /// <summary>1 (also when missing): atoms are coloured by their charge; 0: in their element colours.</summary>
    public const string PP_ATOMS_BY_CHARGE = "AtomColoursByCharge";

    /// <summary>The language the player chose: a catalogue's tag ("fr", "pt-BR"); empty or missing: the computer's.</summary>
    public const string PP_LANGUAGE = "Language";

    /// <summary>1: chemist mode (from level 2 the δ marks hide until an atom is reached); 0 or missing: off.</summary>
    public const string PP_CHEMIST_MODE = "ChemistMode";

    /// <summary>The molecules the student has broken, as the album lists them (one name a line).</summary>
    public const string PP_ALBUM_MOLECULES = "AlbumMolecules";

    /// <summary>1: the game was full screen when last left so, and starts so.</summary>
    public const string PP_FULLSCREEN = "Fullscreen";

    // The tutorial's progress.
    public const string PP_TUTORIAL_STARTED = "TutorialStarted";
    public const string PP_TUTORIAL_PLAYER_HIT = "TutorialPlayerHit";
    public const string PP_TUTORIAL_MOLECULE_HIT = "TutorialMoleculeHit";
    public const string PP_TUTORIAL_SHOOT = "TutorialShoot";
    public const string PP_TUTORIAL_COMPLETE = "TutorialComplete";
    public const string PP_DODGE_PROMPT_COMPLETE = "DodgePromptComplete";
    public const string PP_SHOOT_PROMPT_COMPLETE = "ShootPromptComplete";

    /// <summary>The tutorial's keys, in the order a reset of the tutorial sets them to 0.</summary>
    public static readonly string[] TutorialKeys =
    {
        PP_TUTORIAL_STARTED, PP_TUTORIAL_PLAYER_HIT, PP_TUTORIAL_MOLECULE_HIT, PP_TUTORIAL_SHOOT,
        PP_TUTORIAL_COMPLETE, PP_DODGE_PROMPT_COMPLETE, PP_SHOOT_PROMPT_COMPLETE,
    };

    // The score table.
    public const string PP_SCORE = "Score";
    public const string PP_HIGH_SCORE = "HighScoreValue";
    public const string PP_SCORE_TWO = "ScoreTwoValue";
    public const string PP_SCORE_THREE = "ScoreThreeValue";
    public const string PP_SCORE_BUTTON_PRESSED = "ScoreButtonPressed";

    /// <summary>1: the stored "Score" has been offered to the table (at its game's end), so it is not offered again.</summary>
    public const string PP_SCORE_ENTERED = "ScoreEntered";

    // The assists (100 and 0 are off; a key never stored is off).
    public const string PP_ASSIST_ATTACK_SPEED = "AssistAttackSpeed";
    public const string PP_ASSIST_MORE_HEALTH = "AssistMoreHealth";
    public const string PP_ASSIST_TUTORIAL_WAITS = "AssistTutorialWaits";
    public const string PP_ASSIST_TEXT_SCALE = "AssistTextScale";

    /// <summary>The player's own key bindings (text); empty: the game's keys.</summary>
    public const string PP_KEY_BINDINGS = "KeyBindings";
}
