using System.Collections;
using System.Numerics;

namespace Dipole;

/// <summary>
/// On the score object: a tap turns the menu camera to the score panel (1 s of game time) and fills the score
/// table; the panel's back button turns it home (1 s). The twin of <see cref="SettingsButton"/>.
/// </summary>
public sealed class ScoreButton : Behaviour
{
    public const string MenuSlide02 = "MenuSlide02";
    public static readonly Vector3 PanelEuler = new(-2.2f, 112.8f, 4.9f);
    public const float TurnSeconds = 1f;
    public const float HomeSeconds = 1f;

    private static readonly WaitForSeconds TurnWait = new(TurnSeconds);
    private static readonly WaitForSeconds HomeWait = new(HomeSeconds);

    public Quaternion newRotation;
    private Quaternion newRotationReverse;
    private int scoreCounter;

    public Transform? menuCamera;
    public GameObject? scoreCanvas;
    public GameObject? idCanvas;
    public bool sButtonPressed;
    public bool sBackClicked;
    public Animator? menu;
    public Score? score;

    /// <summary>0 idle, 1 turning to the panel, 2 turning home.</summary>
    internal int ScoreCounter => scoreCounter;

    public override void OnTap()
    {
        if (PlayButton.Starting) return; // the game is starting; turning away would stop "MenuToGame"
        MenuTurns.PlayPanelSound();
        sButtonPressed = true;
        StartCoroutine(RotateScoreCamera());
        if (menu.IsAlive()) menu!.Enabled = false;
        if (score.IsAlive()) score!.SetScores();
        else Log.Warning("The score object has no score table to fill.");
    }

    /// <summary>The score panel's back button: turn home.</summary>
    public void BackPressed()
    {
        MenuTurns.PlayPanelSound();
        sBackClicked = true;
        StartCoroutine(RotateScoreBack());
    }

    public override void Update()
    {
        if (scoreCounter == 1) StartCoroutine(TurnOnSCanvas());
        if (scoreCounter == 2) StartCoroutine(ResetBool());
    }

    private IEnumerator RotateScoreCamera()
    {
        while (sButtonPressed)
        {
            newRotation = MathUtil.Euler(PanelEuler);
            MenuTurns.Ease(menuCamera, newRotation);
            if (idCanvas.IsAlive()) idCanvas!.SetActive(false);
            MenuTurns.ShowAndPlay(scoreCanvas, MenuSlide02);
            scoreCounter = 1;
            yield return null;
        }
    }

    private IEnumerator TurnOnSCanvas()
    {
        while (scoreCounter == 1)
        {
            yield return TurnWait;
            scoreCounter = 0;
            sButtonPressed = false;
            yield return null;
        }
    }

    private IEnumerator RotateScoreBack()
    {
        while (sBackClicked)
        {
            newRotationReverse = MathUtil.Euler(SettingsButton.HomeEuler);
            MenuTurns.Ease(menuCamera, newRotationReverse);
            if (idCanvas.IsAlive()) idCanvas!.SetActive(true);
            scoreCounter = 2;
            yield return null;
        }
    }

    private IEnumerator ResetBool()
    {
        while (scoreCounter == 2)
        {
            if (menu.IsAlive()) menu!.Enabled = false;
            yield return HomeWait;
            sBackClicked = false;
            scoreCounter = 0;
        }
    }
}
