using System.Collections;
using System.Numerics;

namespace Dipole;

/// <summary>
/// The menu's one panel-turning state machine, which <see cref="SettingsButton"/> and <see cref="ScoreButton"/>
/// are: a tap on the object turns the menu camera to its panel and shows it, the panel's back button turns the
/// camera home. Each frame of a turn eases the camera by 5 × frame time of the remaining angle. <see cref="Counter"/>
/// mirrors the turn: 1 during the turn to the panel, 2 during the turn home, 0 otherwise; while it is 1 (or 2) a
/// new routine that ends the turn after its time starts on every frame, and the first to end it wins.
/// </summary>
public abstract class PanelTurnButton : Behaviour
{
    /// <summary>Where the camera looks at the menu's home view.</summary>
    public static readonly Vector3 HomeEuler = new(-1.761f, 4.876f, -0.008f);

    /// <summary>Game-time seconds of the turn home, for both panels.</summary>
    public const float HomeSeconds = 1f;

    private static readonly WaitForSeconds HomeWait = new(HomeSeconds);

    public Quaternion newRotation;
    private Quaternion newRotationReverse;
    private int counter;

    public Transform? menuCamera;
    public GameObject? idCanvas;
    public bool buttonPressed;
    public bool backClicked;
    public Animator? menu;

    /// <summary>0 idle, 1 turning to the panel, 2 turning home.</summary>
    internal int Counter => counter;

    /// <summary>The panel this object turns to.</summary>
    protected abstract GameObject? Panel { get; }

    /// <summary>Where the camera looks at the panel.</summary>
    protected abstract Vector3 PanelAngles { get; }

    /// <summary>The state the panel's animator plays as it is shown.</summary>
    protected abstract string SlideState { get; }

    /// <summary>How long the turn to the panel takes, in game time.</summary>
    protected abstract WaitForSeconds TurnWait { get; }

    public override void OnTap()
    {
        if (PlayButton.Starting) return; // the game is starting; turning away would stop "MenuToGame"
        MenuTurns.PlayPanelSound();
        buttonPressed = true;
        if (menu.IsAlive()) menu!.Enabled = false;
        StartCoroutine(RotateCamera());
        OnTurnStarted();
    }

    /// <summary>
    /// The panel faced at once, without the turn or the card's slide (<paramref name="shownState"/> is its resting
    /// state): the menu built again in a new language comes back where the player chose it.
    /// </summary>
    public void ShowAtOnce(string shownState)
    {
        if (menu.IsAlive()) menu!.Enabled = false;
        if (menuCamera.IsAlive()) menuCamera!.Rotation = MathUtil.Euler(PanelAngles);
        if (idCanvas.IsAlive()) idCanvas!.SetActive(false);
        MenuTurns.ShowAndPlay(Panel, shownState);
    }

    /// <summary>The panel's back button: turn home.</summary>
    public void BackPressed()
    {
        MenuTurns.PlayPanelSound();
        backClicked = true;
        StartCoroutine(RotateBack());
    }

    public override void Update()
    {
        if (counter == 1) StartCoroutine(TurnOnCanvas());
        if (counter == 2) StartCoroutine(Reset());
    }

    /// <summary>Runs after a tap has started the turn to the panel (its first frame done).</summary>
    protected virtual void OnTurnStarted()
    {
    }

    private IEnumerator RotateCamera()
    {
        while (buttonPressed)
        {
            newRotation = MathUtil.Euler(PanelAngles);
            MenuTurns.Ease(menuCamera, newRotation);
            if (idCanvas.IsAlive()) idCanvas!.SetActive(false);
            MenuTurns.ShowAndPlay(Panel, SlideState);
            counter = 1;
            yield return null;
        }
    }

    private IEnumerator TurnOnCanvas()
    {
        while (counter == 1)
        {
            yield return TurnWait;
            counter = 0;
            buttonPressed = false;
            yield return null;
        }
    }

    private IEnumerator RotateBack()
    {
        while (backClicked)
        {
            newRotationReverse = MathUtil.Euler(HomeEuler);
            MenuTurns.Ease(menuCamera, newRotationReverse);
            if (idCanvas.IsAlive()) idCanvas!.SetActive(true);
            counter = 2;
            yield return null;
        }
    }

    private IEnumerator Reset()
    {
        while (counter == 2)
        {
            if (menu.IsAlive()) menu!.Enabled = false;
            yield return HomeWait;
            backClicked = false;
            counter = 0;
        }
    }
}
