using System.Globalization;

namespace Dipole;

/// <summary>
/// The menu's score panel: the last game's score and the table of the three best, kept in the stored settings.
/// Shows them every frame, pulses the entries equal to the last score, shows the table when the panel is opened
/// (entering the last score first if its game's end did not: see <see cref="HighScoreTable"/>), and plays the
/// menu's title animation once per menu load.
/// </summary>
public sealed class Score : Behaviour
{
    public const string TitleEnter = "TitleEnter";
    public const string ScoreCamera = "ScoreCamera";
    public const string Empty = "-";
    public const string TwoPrefix = "2. ";
    public const string ThreePrefix = "3. ";

    public UiText? highScore;
    public UiText? highScoreNumber;
    public UiText? scoreTwo;
    public UiText? scoreThree;
    public UiText? previousScore;

    public int scoreValue;
    public int highScoreValue;
    public int scoreTwoValue;
    public int scoreThreeValue;

    public Color32 brown = Palette.ScoreBrownDefault;
    public bool playerPrefReset;
    public ScoreButton? scoreButtonScript;
    public Animator? menuAnim;
    public bool animPlayed;

    private string? menu;

    // The last number written to each text, so a text is rebuilt only when its number changes.
    private readonly NumberText previousShown = new();
    private readonly NumberText highShown = new();
    private readonly NumberText twoShown = new();
    private readonly NumberText threeShown = new();

    public override void Awake() => animPlayed = false;

    public override void Start() => menu = Scenes.ActiveName;

    public override void Update()
    {
        if (menu == SceneNames.Menu && !animPlayed)
        {
            menuAnim?.Play(TitleEnter);
            animPlayed = true;
        }

        ReadStored();

        if (!playerPrefReset)
        {
            previousShown.Show(previousScore, "", scoreValue);
        }
        else
        {
            previousShown.ShowDash(previousScore);
            Prefs.SetInt(DefaultPrefKeys.PP_SCORE, 0);
            highShown.ShowDash(highScoreNumber);
            Prefs.SetInt(DefaultPrefKeys.PP_HIGH_SCORE, 0);
            twoShown.ShowDash(scoreTwo);
            Prefs.SetInt(DefaultPrefKeys.PP_SCORE_TWO, 0);
            threeShown.ShowDash(scoreThree);
            Prefs.SetInt(DefaultPrefKeys.PP_SCORE_THREE, 0);
        }

        Highlight();

        if (Prefs.GetInt(DefaultPrefKeys.PP_SCORE_BUTTON_PRESSED) == 1)
        {
            menuAnim?.Play(ScoreCamera);
            var canvas = scoreButtonScript.IsAlive() ? scoreButtonScript!.scoreCanvas : null;
            if (canvas.IsAlive()) canvas!.SetActive(true);
            Prefs.SetInt(DefaultPrefKeys.PP_SCORE_BUTTON_PRESSED, 0);
            SetScores();
        }
    }

    private void ReadStored()
    {
        scoreValue = Prefs.GetInt(DefaultPrefKeys.PP_SCORE);
        highScoreValue = Prefs.GetInt(DefaultPrefKeys.PP_HIGH_SCORE);
        scoreTwoValue = Prefs.GetInt(DefaultPrefKeys.PP_SCORE_TWO);
        scoreThreeValue = Prefs.GetInt(DefaultPrefKeys.PP_SCORE_THREE);
    }

    private void Highlight()
    {
        int s = scoreValue;
        var pulse = Color32.Lerp(Palette.ScorePulseFrom, Palette.ScorePulseTo, MathUtil.PingPong(2f * Time.GameTime, 1f));
        if (s == highScoreValue)
        {
            SetColor(highScoreNumber, pulse);
            SetColor(highScore, pulse);
        }
        if (s == scoreTwoValue) SetColor(scoreTwo, pulse);
        if (s == scoreThreeValue) SetColor(scoreThree, pulse);
        bool none = s != highScoreValue && s != scoreTwoValue && s != scoreThreeValue;
        bool allZero = highScoreValue == 0 && scoreTwoValue == 0 && scoreThreeValue == 0;
        if (none || allZero)
        {
            SetColor(highScore, Color32.White);
            SetColor(highScoreNumber, Color32.White);
            SetColor(scoreTwo, brown);
            SetColor(scoreThree, brown);
        }
    }

    private static void SetColor(UiText? text, Color32 color)
    {
        if (text != null) text.Color = color;
    }

    /// <summary>
    /// Shows the table, after inserting the last score if no game end has done so yet (a score enters the table
    /// once, however often the panel is opened).
    /// </summary>
    public void SetScores()
    {
        playerPrefReset = false;
        HighScoreTable.EnterPendingScore();
        // The copies are refreshed here too: a tap can come before this behaviour's first frame (the copies would
        // still be 0), or in the frame after a reset began (they would still hold the values from before it).
        ReadStored();
        // A place no game has taken holds 0: it reads "2. -", not as a score of 0.
        highShown.Show(highScoreNumber, "", highScoreValue, zeroIsEmpty: true);
        twoShown.Show(scoreTwo, TwoPrefix, scoreTwoValue, zeroIsEmpty: true);
        threeShown.Show(scoreThree, ThreePrefix, scoreThreeValue, zeroIsEmpty: true);
    }

    /// <summary>Asks for the table to be cleared: from the next frame until the panel is opened again, every entry is 0 and shows "-".</summary>
    public void ResetScores() => playerPrefReset = true;

    /// <summary>Writes "prefix + number" to a text only when the number (or the dash) changed, so frames build no strings.</summary>
    private sealed class NumberText
    {
        private UiText? text;
        private string? prefix;
        private int value;
        private bool dash;

        public void Show(UiText? target, string prefixText, int number, bool zeroIsEmpty = false)
        {
            if (target == null) return;
            if (ReferenceEquals(target, text) && !dash && prefix == prefixText && value == number && target.Text.Length > 0) return;
            text = target;
            prefix = prefixText;
            value = number;
            dash = false;
            target.Text = prefixText + (zeroIsEmpty && number == 0 ? Empty : number.ToString(CultureInfo.InvariantCulture));
        }

        public void ShowDash(UiText? target)
        {
            if (target == null) return;
            if (ReferenceEquals(target, text) && dash) return;
            text = target;
            dash = true;
            target.Text = Empty;
        }
    }
}
