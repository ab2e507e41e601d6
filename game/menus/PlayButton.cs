namespace Dipole;

/// <summary>On the play object: a tap plays the start sound, hides the ID canvas and starts "MenuToGame".</summary>
public sealed class PlayButton : Behaviour
{
    public const string MenuToGame = "MenuToGame";

    public Animator? menuAnimator;
    public GameObject? idCanvas;

    /// <summary>True once a game is starting: the menu's other objects then ignore taps, so the start cannot be cut off.</summary>
    public static bool Starting { get; private set; }

    public override void Awake() => Starting = false;

    public override void OnTap()
    {
        if (Audio.instance.IsAlive()) Audio.instance!.PlayOneShotSound(SoundId.PlayButton, 0.75f);
        if (idCanvas.IsAlive()) idCanvas!.SetActive(false);
        if (!menuAnimator.IsAlive())
        {
            Log.Warning("The play object has no menu animator; the game is not started.");
            return;
        }
        menuAnimator!.Enabled = true;
        menuAnimator.Play(MenuToGame);
        Starting = true;
    }
}
