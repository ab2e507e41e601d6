using Dipole.Texts;

namespace Dipole;

/// <summary>Every text of the main menu in one place: titles, hints, tips, the controls and the links.</summary>
public static class MenuTexts
{
    public static string Title => Lang.Get("menu.title");
    public static string Subtitle => Lang.Get("menu.subtitle");
    public static string PlayLabel => Lang.Get("menu.play-label");
    public static string SettingsLabel => Lang.Get("menu.settings-label");
    public static string ScoresLabel => Lang.Get("menu.scores-label");
    public static string HomeHint => Lang.Get("menu.home-hint");
    public static string KeyHint => Lang.Get("menu.key-hint");
    public static string QuitLabel => Lang.Get("menu.quit-label");
    public static string AlbumButton => Lang.Get("menu.album-button");

    // The molecule album.
    public static string AlbumTitle => Lang.Get("menu.album-title");
    public static string AlbumBack => Lang.Get("menu.album-back");
    public static string AlbumLevel(int level) => Lang.Format("menu.album-level", level);
    public static string AlbumEmpty => Lang.Get("menu.album-empty");
    public static string AlbumMarks => Lang.Get("menu.album-marks");
    public static string AlbumBondDipoles => Lang.Get("menu.album-bond-dipoles");
    public static string AlbumNetDipole => Lang.Get("menu.album-net-dipole");
    public static string AlbumNetNone => Lang.Get("menu.album-net-none");
    public static string AlbumHint => Lang.Get("menu.album-hint");
    public static string AlbumProgress(int met, int all) => Lang.Format("menu.album-progress", met, all);
    public static string QuitQuestion => Lang.Get("menu.quit-question");

    public static string TipHeading => Lang.Get("menu.tip-heading");

    // The ID panels: their captions before and after a class code or student ID is stored.
    public static string ClassCaption => Lang.Get("menu.class-caption");
    public static string LinkedClassCaption => Lang.Get("menu.linked-class-caption");
    public static string StudentIdCaption => Lang.Get("menu.student-id-caption");
    public static string SavedStudentIdCaption => Lang.Get("menu.saved-student-id-caption");
    public static string ClassCodePlaceholder => Lang.Get("menu.class-code-placeholder");
    public static string StudentIdPlaceholder => Lang.Get("menu.student-id-placeholder");
    public static string JoinLabel => Lang.Get("menu.join-label");
    public static string SaveLabel => Lang.Get("menu.save-label");

    /// <summary>Joining a class without a saved student ID: the code is kept, the ID panel opens.</summary>
    public static string StudentIdFirstNotice => Lang.Get("menu.student-id-first");

    /// <summary>The settings panel's line when the linked class sets the game's settings ({0}: what it set).</summary>
    public static string ClassSettingsNote => Lang.Get("menu.class-settings-note");

    /// <summary>The longest stored value a caption shows whole; a longer one is cut.</summary>
    public const int CaptionValueLength = 20;
    public static string CloseGlyph => Lang.Get("menu.close-glyph");

    public static string PopUpName => Lang.Get("menu.pop-up-name");
    public static string DashFace => Lang.Get("menu.dash-face");
    public static string PopUpFirstText => Lang.Get("menu.pop-up-first-text");

    public static string SettingsTitle => Lang.Get("menu.settings-title");
    public static string SoundLabel => Lang.Get("menu.sound-label");
    public static string SoundOn => Lang.Get("menu.sound-on");
    public static string SoundOff => Lang.Get("menu.sound-off");
    public static string MusicLabel => Lang.Get("menu.music-label");
    public static string SoundVolumeLabel => Lang.Get("menu.sound-volume-label");
    public static string MusicVolumeLabel => Lang.Get("menu.music-volume-label");
    public static string FullscreenLabel => Lang.Get("menu.fullscreen-label");
    public static string ReducedMotionLabel => Lang.Get("menu.reduced-motion-label");
    public static string AtomColoursLabel => Lang.Get("menu.atom-colours-label");
    public static string LanguageLabel => Lang.Get("menu.language-label");
    public static string LanguageAutomatic => Lang.Get("menu.language-automatic");
    public static string LanguagePrevious => Lang.Get("menu.language-previous");
    public static string LanguageNext => Lang.Get("menu.language-next");
    public static string ChemistModeLabel => Lang.Get("menu.chemist-mode-label");
    public static string ControlsTitle => Lang.Get("menu.controls-title");
    public static string ControlsKeyboard => Lang.Get("menu.controls-keyboard");
    public static string ControlsGamepad => Lang.Get("menu.controls-gamepad");
    public static string ControlsTouch => Lang.Get("menu.controls-touch");
    public static string ResetTutorialLabel => Lang.Get("menu.reset-tutorial-label");
    public static string ResetTutorialQuestion => Lang.Get("menu.reset-tutorial-question");
    public static string ResetTutorialDone => Lang.Get("menu.reset-tutorial-done");
    public static string LinksTitle => Lang.Get("menu.links-title");
    public static string VersionLine => Lang.Format("menu.version-line", BuildInfo.Version);
    public static string BackButton => Lang.Get("menu.back-button");
    public static string YesButton => Lang.Get("menu.yes-button");
    public static string CancelButton => Lang.Get("menu.cancel-button");

    // The class panel's state line and the OK that answers a panel's notice.
    public static string ClassStateLinked => Lang.Get("menu.class-state-linked");
    public static string ClassStateNotLinked => Lang.Get("menu.class-state-not-linked");
    public static string ClassStateUnchecked => Lang.Get("menu.class-state-unchecked");
    public static string NoticeOk => Lang.Get("menu.notice-ok");

    // The assists dialog.
    public static string AssistsButton => Lang.Get("menu.assists-button");
    public static string AssistsTitle => Lang.Get("menu.assists-title");
    public static string AssistSlowerAttacks => Lang.Get("menu.assist-slower-attacks");
    public static string AssistMoreHealth => Lang.Get("menu.assist-more-health");
    public static string AssistTutorialWaits => Lang.Get("menu.assist-tutorial-waits");
    public static string AssistTextSize => Lang.Get("menu.assist-text-size");
    public static string AssistsDone => Lang.Get("menu.assists-done");
    public static string GameKeysTitle => Lang.Get("menu.game-keys-title");
    public static string ResetKeys => Lang.Get("menu.reset-keys");
    public static string PressAKey => Lang.Get("menu.press-a-key");

    /// <summary>A row of the key list: the action, its key and its gamepad button.</summary>
    public static string KeyRow(string action, string key, string pad) => Lang.Format("menu.key-row", action, key, pad);

    /// <summary>The text size chosen, "150%".</summary>
    public static string Percent(int percent) => Lang.Format("menu.percent", percent);

    /// <summary>The game's actions as the key list names them, in <see cref="GameAction"/> order.</summary>
    public static string[] ActionNames => ActionNamesCache.Value;
    private static readonly TextCache<string[]> ActionNamesCache = TextLists.Numbered("menu.action-names", 8);

    public static string ScoresTitle => Lang.Get("menu.scores-title");
    public static string LastGameLabel => Lang.Get("menu.last-game-label");
    public static string BestLabel => Lang.Get("menu.best-label");
    public static string ResetScoresLabel => Lang.Get("menu.reset-scores-label");
    public static string ResetScoresQuestion => Lang.Get("menu.reset-scores-question");
    public static string ResetScoresDone => Lang.Get("menu.reset-scores-done");

    /// <summary>Links opened in the browser: free, advert-free pages suitable for school.</summary>
    public static (string Label, string Url)[] Links => LinksCache.Value;
    private static readonly TextCache<(string Label, string Url)[]> LinksCache = new(c =>
    [
        (c.Get("menu.links.0"), "https://phet.colorado.edu/en/simulations/molecule-polarity"),
        (c.Get("menu.links.1"), "https://en.wikipedia.org/wiki/Chemical_polarity"),
    ]);

    /// <summary>Tips for players of about 11 to 16: one is shown at random on each visit to the menu.</summary>
    public static string[] Tips => TipsCache.Value;
    private static readonly TextCache<string[]> TipsCache = TextLists.Numbered("menu.tips", 12);
}
