namespace Dipole;

/// <summary>
/// The table of the three best scores in the stored settings ("HighScoreValue" ≥ "ScoreTwoValue" ≥
/// "ScoreThreeValue") and the one rule that fills it. A game's score enters it once, when the game ends; the stored
/// flag "ScoreEntered" says that the stored "Score" has been offered already, so opening the score panel later does
/// not offer it again, and a score that never was (the program stopped mid-game) is offered at the next start of a
/// game, before the first defeat can overwrite it.
/// </summary>
public static class HighScoreTable
{
    /// <summary>Where a score went: not into the table (0), or in place 1, 2 or 3.</summary>
    public const int NotEntered = 0, Best = 1, Second = 2, Third = 3;

    /// <summary>
    /// Inserts <paramref name="score"/> into the table; a score equal to an entry is never inserted. Stores go third,
    /// second, best. Answers the place it took.
    /// </summary>
    public static int Insert(int score)
    {
        int h = Prefs.GetInt(DefaultPrefKeys.PP_HIGH_SCORE);
        int t2 = Prefs.GetInt(DefaultPrefKeys.PP_SCORE_TWO);
        int t3 = Prefs.GetInt(DefaultPrefKeys.PP_SCORE_THREE);
        if (score > h)
        {
            Prefs.SetInt(DefaultPrefKeys.PP_SCORE_THREE, t2);
            Prefs.SetInt(DefaultPrefKeys.PP_SCORE_TWO, h);
            Prefs.SetInt(DefaultPrefKeys.PP_HIGH_SCORE, score);
            return Best;
        }
        if (score < h && score > t2)
        {
            Prefs.SetInt(DefaultPrefKeys.PP_SCORE_THREE, t2);
            Prefs.SetInt(DefaultPrefKeys.PP_SCORE_TWO, score);
            return Second;
        }
        if (score < h && score < t2 && score > t3)
        {
            Prefs.SetInt(DefaultPrefKeys.PP_SCORE_THREE, score);
            return Third;
        }
        return NotEntered;
    }

    /// <summary>True when <paramref name="score"/> would take the first place now.</summary>
    public static bool WouldBeBest(int score) => score > Prefs.GetInt(DefaultPrefKeys.PP_HIGH_SCORE);

    /// <summary>True while the stored "Score" has not yet been offered to the table.</summary>
    public static bool LastScorePending => Prefs.GetInt(DefaultPrefKeys.PP_SCORE_ENTERED) != 1;

    /// <summary>A defeat stored a new "Score" of the game under way: it is offered when that game ends.</summary>
    public static void StoreRunningScore(int score)
    {
        Prefs.SetInt(DefaultPrefKeys.PP_SCORE, score);
        Prefs.SetInt(DefaultPrefKeys.PP_SCORE_ENTERED, 0);
    }

    /// <summary>
    /// A defeat in the tutorial stored a new "Score": it is no game's score, so it is never offered (a score still
    /// waiting is offered first, so it is not lost under it).
    /// </summary>
    public static void StoreTutorialScore(int score)
    {
        EnterPendingScore();
        Prefs.SetInt(DefaultPrefKeys.PP_SCORE, score);
    }

    /// <summary>
    /// The end of a game: its score becomes the stored "Score" (also when the game broke no molecule) and enters the
    /// table. Answers the place it took.
    /// </summary>
    public static int EnterGameScore(int score)
    {
        Prefs.SetInt(DefaultPrefKeys.PP_SCORE, score);
        int place = Insert(score);
        Prefs.SetInt(DefaultPrefKeys.PP_SCORE_ENTERED, 1);
        Log.Info(place == NotEntered
            ? $"Score {score} did not enter the high-score table"
            : $"Score {score} entered the high-score table in place {place}");
        return place;
    }

    /// <summary>Offers the stored "Score" when no game end has offered it yet; answers the place it took.</summary>
    public static int EnterPendingScore()
    {
        if (!LastScorePending) return NotEntered;
        int place = Insert(Prefs.GetInt(DefaultPrefKeys.PP_SCORE));
        Prefs.SetInt(DefaultPrefKeys.PP_SCORE_ENTERED, 1);
        return place;
    }
}
