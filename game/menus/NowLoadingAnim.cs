using Dipole.Texts;
using System.Collections;

namespace Dipole;

/// <summary>The loading screen's animated text: "Now Loading..", "Now Loading...", "Now Loading." every 0.3 s of game time.</summary>
public sealed class NowLoadingAnim : Behaviour
{
    public static string Dots1 => Lang.Get("loading.dots1");
    public static string Dots2 => Lang.Get("loading.dots2");
    public static string Dots3 => Lang.Get("loading.dots3");

    private static readonly WaitForSeconds Step = new(0.3f);

    private UiText? myText;

    public override void Awake()
    {
        myText = GetComponent<UiText>();
        StartCoroutine(Animate());
    }

    private IEnumerator Animate()
    {
        // One routine that keeps cycling behaves as the chain of routines each starting the next.
        while (true)
        {
            yield return Step;
            Show(Dots2);
            yield return Step;
            Show(Dots3);
            yield return Step;
            Show(Dots1);
        }
    }

    private void Show(string text)
    {
        if (myText != null) myText.Text = text;
    }
}
