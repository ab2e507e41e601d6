/*
 * Keeps the heads-up display's references and pause flag in public fields that other code can read
 * and set; each reference is nullable, so check it before use.
 */
using Dipole.Core;

namespace Dipole;

/// <summary>The game scene's heads-up display: entry and low-health animations, the scoreboard glow, and the buttons' handlers.</summary>
public sealed class UIFunctions : Behaviour
{
    public Animator? negativeClip, positiveClip;
    public Slider? playerHealthSlider;
    public GameObject? shootPrompt;
    /// <summary>
    /// Starts false; as a plain field, setting it does not by itself stop game time or notify
    /// anyone.
    /// </summary>
    public bool paused;
    public Button? scoreBoard;

    public void TurnOnAnimators() => throw new NotImplementedException();

    public void TurnOnShootPrompt() => throw new NotImplementedException();

    public void TurnOffShootPrompt() => throw new NotImplementedException();

    public void DodgePrompt() => throw new NotImplementedException();

    public void PauseProceed2One() => throw new NotImplementedException();

    public void StartGame() => throw new NotImplementedException();

    public void ScorePressed() => throw new NotImplementedException();
}
