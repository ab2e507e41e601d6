namespace Dipole;

/// <summary>
/// The banner that names a new level while its first molecule is on its way: when the level manager's level number
/// rises (after a boss falls), the banner's texts take that level's title and line and its animation plays once.
/// It only reads the level number, so every timing of the match stays as it was.
/// </summary>
public sealed class LevelBanner : Behaviour
{
    public const string Shown = "LevelBanner", Rest = "Level Banner Rest";

    public Animator? animator;
    public UiText? title, line;

    /// <summary>Title and line by level number; a level without a title has no banner.</summary>
    public string[] titles = GameTexts.LevelBannerTitles, lines = GameTexts.LevelBannerLines;

    /// <summary>The level whose molecules follow the victory: its banner waits until the student plays on.</summary>
    public int afterVictoryLevel = 8;

    private int seenLevel = -1;
    private int deferred;

    /// <summary>The level whose banner played last (0 before any).</summary>
    public int LastShownLevel { get; private set; }

    public override void LateUpdate()
    {
        var lm = LevelManager.instance;
        if (!lm.IsAlive()) return;
        if (deferred > 0 && lm.summary.IsAlive() && lm.summary!.IsVictory && !lm.summary.IsShown)
        {
            int level8 = deferred;
            deferred = 0;
            Play(level8);
        }
        int level = lm.levelNum;
        if (level == seenLevel) return;
        bool rose = seenLevel >= 1 && level > seenLevel;
        seenLevel = level;
        if (!rose || level >= titles.Length || titles[level].Length == 0) return;
        // After the last boss the victory's summary comes first: the banner would announce a level not yet played.
        if (level >= afterVictoryLevel)
        {
            deferred = level;
            return;
        }
        Play(level);
    }

    private void Play(int level)
    {
        LastShownLevel = level;
        if (title != null) title.Text = titles[level];
        if (line != null) line.Text = level < lines.Length ? lines[level] : "";
        animator?.Play(Shown);
    }
}
