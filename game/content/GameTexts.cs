using Dipole.Texts;

namespace Dipole;

/// <summary>The words of the game scene, written for students of about 11 to 16.</summary>
public static class GameTexts
{
    /// <summary>The tutorial prompts, by the step that shows them (entries 0 to 7).</summary>
    public static string[] TutorialPrompts => TutorialPromptsCache.Value;
    private static readonly TextCache<string[]> TutorialPromptsCache = TextLists.Numbered("game.tutorial-prompts", 8);

    public static string TutorialHeader => Lang.Get("game.tutorial-header");
    public static string LevelHeader => Lang.Get("game.level-header");
    public static string MoleculeCounterLabel => Lang.Get("game.molecule-counter-label");
    public static string ScoreLabel => Lang.Get("game.score-label");
    public static string TimeLabel => Lang.Get("game.time-label");
    public static string HealthLabel => Lang.Get("game.health-label");
    public static string MoleculeBarLabel => Lang.Get("game.molecule-bar-label");

    public static string BossTitle => Lang.Get("game.boss-title");
    public static string BossSubtitle => Lang.Get("game.boss-subtitle");

    // Chemist mode and the shots' answers.
    public static string LikeChargesRepel => Lang.Get("game.like-charges-repel");
    public static string ChemistModeBadge => Lang.Get("game.chemist-mode-badge");
    public static string ChemistModeTutorialLine => Lang.Get("game.chemist-mode-tutorial-line");
    public static string AnswersNone => Lang.Get("game.answers-none");
    public static string AnswersLine(int right, int shots) => Lang.Format("game.answers-line", right, shots);
    public static string AnswersAllRight => Lang.Get("game.answers-all-right");
    public static string AnswersReview(string kind, int wrong, int shots) => Lang.Format("game.answers-review", kind, wrong, shots);
    public static string SummaryAnswersLabel => Lang.Get("game.summary-answers-label");
    public static string VerdictPolar => Lang.Get("game.verdict-polar");
    public static string VerdictNotPolar => Lang.Get("game.verdict-not-polar");
    public static string VerdictSlightlyPolar => Lang.Get("game.verdict-slightly-polar");

    /// <summary>The card's verdict alone: polar, slightly polar or not polar overall.</summary>
    public static string Verdict(PolarityGrade grade) => grade switch
    {
        PolarityGrade.Polar => VerdictPolar,
        PolarityGrade.SlightlyPolar => VerdictSlightlyPolar,
        _ => VerdictNotPolar,
    };

    // The molecule panel and the card of the molecule just broken.
    public static string BossName(string name) => Lang.Format("game.boss-name", name);
    // The verdict on a molecule: the grade of its dipole moment, or for a teacher's file without one the bond
    // model's estimate, which says so.
    public static string Polarity(PolarityGrade grade, bool estimated, string reason) => Lang.Format(grade switch
    {
        PolarityGrade.Polar => estimated ? "game.polar-overall-estimated" : "game.polar-overall",
        PolarityGrade.SlightlyPolar => "game.slightly-polar-overall",
        _ => estimated ? "game.not-polar-overall-estimated" : "game.not-polar-overall",
    }, reason);

    /// <summary>The HUD's touch controls: the dodge buttons' words and the keys under each control.</summary>
    public static string DodgeLeftGlyph => Lang.Get("game.dodge-left-glyph");
    public static string DodgeRightGlyph => Lang.Get("game.dodge-right-glyph");
    public static string RunLeftKeys => Lang.Get("game.run-left-keys");
    public static string RunRightKeys => Lang.Get("game.run-right-keys");
    public static string DodgeLeftKeys => Lang.Get("game.dodge-left-keys");
    public static string DodgeRightKeys => Lang.Get("game.dodge-right-keys");
    public static string NegativeShotKeys => Lang.Get("game.negative-shot-keys");
    public static string PositiveShotKeys => Lang.Get("game.positive-shot-keys");
    public static string PauseGlyph => Lang.Get("game.pause-glyph");

    /// <summary>The notice of the hidden corner that makes the player invincible.</summary>
    public static string InvincibleNotice => Lang.Get("game.invincible-notice");

    /// <summary>The banner before a level's first molecule, by level (entries 2 to 8; level 1 starts the game).</summary>
    public static string[] LevelBannerTitles => LevelBannerTitlesCache.Value;
    private static readonly TextCache<string[]> LevelBannerTitlesCache = new(c =>
        [.. Enumerable.Range(0, 9).Select(level => level == 0 ? "" : c.Format("game.level-banner-title", level))]);

    /// <summary>The banner's line under the title, by level.</summary>
    public static string[] LevelBannerLines => LevelBannerLinesCache.Value;
    private static readonly TextCache<string[]> LevelBannerLinesCache = new(c =>
    [
        "",
        "",
        // 2: the signs change
        c.Get("game.level-banner-signs"),
        c.Get("game.level-banner-new-set"),
        c.Get("game.level-banner-new-set"),
        // 5 and 6 draw from the first four sets
        c.Get("game.level-banner-return"),
        c.Get("game.level-banner-return-again"),
        c.Get("game.level-banner-new-set"),
        c.Get("game.level-banner-last"),
    ]);

    // The tutorial's colour key, for each way of colouring the atoms.
    public static string ColourKeyTitle => Lang.Get("game.colour-key-title");
    public static string ColourKeyByCharge => Lang.Get("game.colour-key-by-charge");
    public static string ColourKeyByElement => Lang.Get("game.colour-key-by-element");

    public static string HealthPrompt => Lang.Get("game.health-prompt");
    public static string TryAgainTitle => Lang.Get("game.try-again-title");
    public static string TryAgainText => Lang.Get("game.try-again-text");
    public static string TryAgainButton => Lang.Get("game.try-again-button");
    public static string ProceedTitle => Lang.Get("game.proceed-title");
    public static string ProceedText => Lang.Get("game.proceed-text");
    public static string ProceedButton => Lang.Get("game.proceed-button");
    public static string EndGameTitle => Lang.Get("game.end-game-title");
    public static string ShootPrompt => Lang.Get("game.shoot-prompt");

    // The summary after a game.
    public static string SummaryTitle => Lang.Get("game.summary-title");
    public static string SummaryGameOverText => Lang.Get("game.summary-game-over-text");
    public static string SummaryVictoryText => Lang.Get("game.summary-victory-text");
    public static string SummaryScoreLabel => Lang.Get("game.summary-score-label");
    public static string SummaryReachedLabel => Lang.Get("game.summary-reached-label");
    public static string SummaryMoleculeLabel => Lang.Get("game.summary-molecule-label");
    public static string SummaryBrokenLabel => Lang.Get("game.summary-broken-label");
    public static string SummaryTimeLabel => Lang.Get("game.summary-time-label");
    public static string SummaryNewBest => Lang.Get("game.summary-new-best");
    public static string SummaryReached => Lang.Get("game.summary-reached");
    public static string SummaryLastMolecule => Lang.Get("game.summary-last-molecule");
    public static string SummaryAllLevels => Lang.Get("game.summary-all-levels");
    /// <summary>"1 molecule", "{0} molecules": the count's text in the language in use.</summary>
    public static string SummaryMolecules(int count) => Lang.Count("game.summary-molecules", count);
    public static string PlayAgainButton => Lang.Get("game.play-again-button");
    public static string SummaryMenuButton => Lang.Get("game.summary-menu-button");
    public static string KeepPlayingButton => Lang.Get("game.keep-playing-button");

    // The pause view.
    public static string PausedTitle => Lang.Get("game.paused-title");
    public static string ResumeButton => Lang.Get("game.resume-button");
    public static string RestartButton => Lang.Get("game.restart-button");
    public static string QuitToMenuButton => Lang.Get("game.quit-to-menu-button");
    public static string PauseSoundLabel => Lang.Get("game.pause-sound-label");
    public static string PauseMusicLabel => Lang.Get("game.pause-music-label");
    public static string ControlsTitle => Lang.Get("game.controls-title");

    /// <summary>The controls, one line per device (the README's controls table says the same).</summary>
    public static string[] ControlLines => ControlLinesCache.Value;
    private static readonly TextCache<string[]> ControlLinesCache = TextLists.Numbered("game.control-lines", 4);

    // The HUD's end-game button and its question.
    public static string EndGameButton => Lang.Get("game.end-game-button");
    public static string EndGameQuestion => Lang.Get("game.end-game-question");
    public static string EndGameYes => Lang.Get("game.end-game-yes");
    public static string EndGameNo => Lang.Get("game.end-game-no");

    /// <summary>Under the end-game button: its keys (End, or G on a keyboard without End).</summary>
    public static string EndGameKeyHint => Lang.Get("game.end-game-key-hint");

    /// <summary>The pause button: its bars and its key.</summary>
    public static string PauseButtonLabel => Lang.Get("game.pause-button-label");

    // The summary's line of assists.
    public static string AssistsLine(string list) => Lang.Format("game.assists-line", list);

    /// <summary>A key hint of two keys, "X / ←", and the pause button with a chosen key.</summary>
    public static string KeyPair(string first, string second) => Lang.Format("game.key-pair", first, second);
    public static string PauseButtonWith(string key) => Lang.Format("game.pause-button-with", PauseGlyph, key);
    public static string AssistSlowerAttacks => Lang.Get("game.assist-slower-attacks");
    public static string AssistMoreHealth => Lang.Get("game.assist-more-health");
    public static string AssistTutorialWaits => Lang.Get("game.assist-tutorial-waits");
    public static string AssistLargerText => Lang.Get("game.assist-larger-text");
    public static string AssistKeysRebound => Lang.Get("game.assist-keys-rebound");
}
