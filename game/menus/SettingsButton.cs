using System.Collections;
using System.Numerics;

namespace Dipole;

/// <summary>
/// On the settings object: a tap turns the menu camera to the settings panel (0.7 s of game time), the panel's
/// back button turns it home (1 s). Each frame of a turn eases the camera by 5 × frame time of the remaining angle.
/// </summary>
public sealed class SettingsButton : Behaviour
{
    public const string MenuSlide = "MenuSlide";
    public static readonly Vector3 PanelEuler = new(-5.1f, 195.5f, -1.6f);
    public static readonly Vector3 HomeEuler = new(-1.761f, 4.876f, -0.008f);
    public const float TurnSeconds = 0.7f;
    public const float HomeSeconds = 1f;

    private static readonly WaitForSeconds TurnWait = new(TurnSeconds);
    private static readonly WaitForSeconds HomeWait = new(HomeSeconds);

    private Quaternion newRotation;
    private Quaternion newRotationReverse;
    private int counter;

    public Transform? menuCamera;
    public GameObject? settingsCanvas;
    public GameObject? idCanvas;
    public bool buttonPressed;
    public bool backClicked;
    public Animator? menu;

    /// <summary>0 idle, 1 turning to the panel, 2 turning home.</summary>
    internal int Counter => counter;

    public override void OnTap()
    {
        if (PlayButton.Starting) return; // the game is starting; turning away would stop "MenuToGame"
        MenuTurns.PlayPanelSound();
        buttonPressed = true;
        if (menu.IsAlive()) menu!.Enabled = false;
        StartCoroutine(RotateCamera());
    }

    /// <summary>
    /// The panel faced at once, without the turn or the card's slide: the menu built again in a new language comes
    /// back where the player chose it.
    /// </summary>
    public void ShowAtOnce()
    {
        if (menu.IsAlive()) menu!.Enabled = false;
        if (menuCamera.IsAlive()) menuCamera!.Rotation = MathUtil.Euler(PanelEuler);
        if (idCanvas.IsAlive()) idCanvas!.SetActive(false);
        MenuTurns.ShowAndPlay(settingsCanvas, SettingsPanel.SlideShown);
    }

    /// <summary>The settings panel's back button: turn home.</summary>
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

    private IEnumerator RotateCamera()
    {
        while (buttonPressed)
        {
            newRotation = MathUtil.Euler(PanelEuler);
            MenuTurns.Ease(menuCamera, newRotation);
            if (idCanvas.IsAlive()) idCanvas!.SetActive(false);
            MenuTurns.ShowAndPlay(settingsCanvas, MenuSlide);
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
