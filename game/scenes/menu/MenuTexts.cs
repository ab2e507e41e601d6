namespace Dipole;

/// <summary>Every text of the main menu in one place: titles, hints, tips, the controls and the links.</summary>
public static class MenuTexts
{
    public const string Title = "Dipole";
    public const string Subtitle = "Opposite charges attract!";
    public const string PlayLabel = "PLAY";
    public const string SettingsLabel = "Settings";
    public const string ScoresLabel = "Scores";
    public const string HomeHint = "Tap the glowing flask to play";
    public const string KeyHint = "Enter: play     S: settings     H: scores     Esc: quit";
    public const string QuitLabel = "Quit (Esc)";
    public const string QuitQuestion = "Quit Dipole? Your settings and scores are kept.";

    public const string TipHeading = "Tip";

    // The ID panels: their captions before and after a class code or student ID is stored.
    public const string ClassCaption = "Join your class";
    public const string LinkedClassCaption = "Class: {0}";
    public const string StudentIdCaption = "Your student ID";
    public const string SavedStudentIdCaption = "Student ID: {0}";
    public const string ClassCodePlaceholder = "Class code";
    public const string StudentIdPlaceholder = "Student ID";
    public const string JoinLabel = "Join";

    /// <summary>Joining a class without a saved student ID: the code is kept, the ID panel opens.</summary>
    public const string StudentIdFirstNotice = "Type your student ID and save it: your class code is kept and sent with it.";

    /// <summary>The settings panel's line when the linked class sets the game's settings ({0}: what it set).</summary>
    public const string ClassSettingsNote = "Set by your class: {0}";
    public const string SaveLabel = "Save";

    /// <summary>The longest stored value a caption shows whole; a longer one is cut.</summary>
    public const int CaptionValueLength = 20;
    public const string CloseGlyph = "\u00D7";

    public const string PopUpName = "Dash";
    /// <summary>
    /// The letter e with a superscript minus, the usual symbol of the electron; SettingsPanel draws
    /// it on the badge beside the controls.
    /// </summary>
    public const string DashFace = "e\u207B";
    public const string PopUpFirstText = "Hi, I'm Dash! Tap the flask to start.";

    public const string SettingsTitle = "Settings";
    public const string SoundLabel = "Sound effects";
    public const string SoundOn = "On";
    public const string SoundOff = "Off";
    public const string MusicLabel = "Music";
    public const string SoundVolumeLabel = "Effects volume";
    public const string MusicVolumeLabel = "Music volume";
    public const string FullscreenLabel = "Full screen";
    public const string ReducedMotionLabel = "Reduced motion (no camera shake)";
    /// <summary>
    /// The escapes give a small delta followed by a true minus sign (U+2212) or a plus, the
    /// notation for partial charges that Tips also uses.
    /// </summary>
    public const string AtomColoursLabel = "Colour atoms by charge (\u03B4\u2212 red, \u03B4+ blue)";
    public const string ControlsTitle = "Dash's controls corner";
    /// <summary>
    /// These three lines are plain text, not built from the key bindings, so a changed binding
    /// needs a matching edit here.
    /// </summary>
    public const string ControlsKeyboard = "Keyboard: A/D or \u2190/\u2192 run, Q/E dodge, J or Z fires \u2212, K or X fires +, Esc pauses.";
    public const string ControlsGamepad = "Gamepad: D-pad runs, LB/RB dodge, X fires \u2212, B fires +, Start pauses.";
    public const string ControlsTouch = "Touch: hold the arrows to run, tap DODGE, tap the \u2212 and + buttons to fire.";
    public const string ResetTutorialLabel = "Play the tutorial again";
    /// <summary>
    /// Makes a promise to the player: whatever the confirmed reset clears, it must leave scores,
    /// class code and student ID alone, or this sentence has to change.
    /// </summary>
    public const string ResetTutorialQuestion = "Play the tutorial again next time? Your scores, class code and student ID stay.";
    public const string ResetTutorialDone = "The tutorial will play in your next game.";
    public const string LinksTitle = "Learn more";
    /// <summary>
    /// Put together once when the class is initialised, which works whether or not
    /// BuildInfo.Version is a constant.
    /// </summary>
    public static readonly string VersionLine = "Dipole " + BuildInfo.Version;
    public const string BackLabel = "Back";
    public const string BackHint = "Esc";
    public const string YesLabel = "Yes";
    public const string CancelLabel = "Cancel";

    public const string ScoresTitle = "High scores";
    public const string LastGameLabel = "Last game";
    public const string BestLabel = "Best";
    public const string ResetScoresLabel = "Clear the table";
    /// <summary>
    /// The three high scores and the last score are the four numbers ScorePanel shows: best,
    /// second, third and last game.
    /// </summary>
    public const string ResetScoresQuestion = "Clear all three high scores and the last score?";
    public const string ResetScoresDone = "The table is cleared; open the score panel again to see it.";

    /// <summary>Links opened in the browser: free, advert-free pages suitable for school.</summary>
    public static readonly (string Label, string Url)[] Links =
    {
        ("Molecule polarity lab (PhET)", "https://phet.colorado.edu/en/simulations/molecule-polarity"),
        ("Chemical polarity (Wikipedia)", "https://en.wikipedia.org/wiki/Chemical_polarity"),
    };

    /// <summary>Tips for players of about 11 to 16: one is shown at random on each visit to the menu.</summary>
    public static readonly string[] Tips =
    {
        "Opposite charges attract: hit a \u03B4+ target with a negative shot.",
        "Like charges repel, so a shot with the same charge as a target does no damage.",
        "Electronegativity is how strongly an atom pulls on the electrons it shares.",
        "Fluorine is the most electronegative element of all.",
        "In water, oxygen pulls the shared electrons closer, so O is \u03B4\u2212 and each H is \u03B4+.",
        "When two atoms share electrons unevenly, the bond between them is polar.",
        "Carbon and hydrogen share electrons almost evenly, so C\u2013H bonds are nearly non-polar.",
        "CO\u2082 has two polar bonds, but its straight shape makes the whole molecule non-polar.",
        "Ammonia (NH\u2083) is polar: nitrogen is \u03B4\u2212 and each hydrogen is \u03B4+.",
        "Polar water molecules cling together, which gives water its surface tension.",
        "Hydrogen chloride dissolves in water to make hydrochloric acid.",
        "The \u03B4 in \u03B4+ is the Greek letter delta: it means \"a little bit\" of charge.",
    };
}
