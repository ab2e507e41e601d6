using Dipole.Texts;
using System.Collections;

namespace Dipole;

/// <summary>
/// The menu's small pop-up: it plays its enter animation, then every 9 s of game time fades its text out and back
/// in as "You can find me in the settings", for as long as its animation controller stays switched on.
/// </summary>
public sealed class PopUpBehaviours : Behaviour
{
    public const string CirclePanelEnter = "CirclePanelEnter";
    public const string CirclePanel = "CirclePanel";
    public static string LaterText => Lang.Get("menu.later-text");

    private static readonly WaitForSeconds FirstWait = new(5f);
    private static readonly WaitForSeconds FadeGap = new(1f);
    private static readonly WaitForSeconds LastWait = new(3f);

    public GameObject? text;
    public GameObject? dashPopUp;

    public override void Start() => PopUpSequence();

    public void PopUpSequence()
    {
        var anim = dashPopUp.IsAlive() ? dashPopUp!.GetComponent<Animator>() : null;
        if (anim == null)
        {
            Log.Warning("The pop-up has no animation controller; its sequence does not run.");
            return;
        }
        anim.Play(CirclePanelEnter);
        StartCoroutine(WaitForText(anim));
    }

    private IEnumerator WaitForText(Animator anim)
    {
        var label = text.IsAlive() ? text!.GetComponent<UiText>() : null;
        while (anim.IsAlive() && anim.Enabled)
        {
            yield return FirstWait;
            if (label != null)
            {
                label.Alpha = 1f;
                label.CrossFadeAlpha(0f, 2f, false);
            }
            yield return FadeGap;
            if (label != null)
            {
                label.CrossFadeAlpha(1f, 2f, false);
                label.Text = LaterText;
            }
            yield return LastWait;
            if (anim.IsAlive()) anim.Play(CirclePanel);
        }
    }
}
