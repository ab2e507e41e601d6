namespace Dipole;

/// <summary>
/// The main menu's small actions: the play object's pulsing colour, the looks of the sound switch, the link
/// opener, the start of a game and the reset of the tutorial's progress. The operations are bound to controls
/// and animation events by the scene.
/// </summary>
public sealed class MenuBehaviours : Behaviour
{
    public const string ResetLine = "Data has been reset";
    public const string QuitLine = "Quit from the menu";

    /// <summary>The play object; the colour of its renderer pulses.</summary>
    public GameObject? play;

    public bool SoundOn = true;
    public Button? soundOnIcon;
    public Button? soundOffIcon;
    public Color32 greenOn = Palette.SoundChosen;
    public Color32 whiteOff = Palette.SoundOther;

    private GameObject? playSeen;
    private MeshRenderer? playRenderer;

    public override void Update()
    {
        if (!ReferenceEquals(play, playSeen))
        {
            playSeen = play;
            playRenderer = play.IsAlive() ? play!.GetComponent<MeshRenderer>() : null;
        }
        if (playRenderer == null || !play.IsAlive()) return;
        playRenderer.Color = Color32.Lerp(Palette.PlayPulseFrom, Palette.PlayPulseTo, MathUtil.PingPong(Time.GameTime, 1f));
    }

    /// <summary>Opens <paramref name="url"/> in the system browser (only absolute http and https addresses).</summary>
    public void OpenURL(string url) => UIUtilities.OpenWebLink(url);

    /// <summary>Flips the switch's looks: the button of the current choice is coloured and cannot be pressed.</summary>
    public void SoundSwitch()
    {
        SoundOn = !SoundOn;
        ShowSoundChoice();
    }

    /// <summary>Colours and enables the two buttons for the current <see cref="SoundOn"/> (the scene uses it at start).</summary>
    public void ShowSoundChoice()
    {
        Paint(soundOnIcon, SoundOn ? greenOn : whiteOff, clickable: !SoundOn);
        Paint(soundOffIcon, SoundOn ? whiteOff : greenOn, clickable: SoundOn);
    }

    private static void Paint(Button? button, Color32 color, bool clickable)
    {
        if (!button.IsAlive()) return;
        var image = button!.GameObject.GetComponent<UiImage>();
        if (image != null) image.Color = color;
        button.Interactable = clickable;
    }

    /// <summary>Loads the game scene directly (not through the scene controller, whose remembered scenes stay).</summary>
    public void StartPlay() => Scenes.Load(SceneNames.Game);

    /// <summary>Ends the run the way closing the window does: the frame ends, then the settings are written and the window closes.</summary>
    public void Quit()
    {
        Log.Info(QuitLine);
        Engine.Current?.Quit();
    }

    /// <summary>Clears the tutorial's progress so the next game runs the tutorial again; scores and IDs stay.</summary>
    public void ResetData()
    {
        for (int i = 0; i < DefaultPrefKeys.TutorialKeys.Length; i++) Prefs.SetInt(DefaultPrefKeys.TutorialKeys[i], 0);
        Log.Info(ResetLine);
    }
}
