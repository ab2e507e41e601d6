namespace Dipole;

/// <summary>On a UI text: shows one of its tips, drawn at random, when it first runs.</summary>
public sealed class TipController : Behaviour
{
    public List<string> tips = new();

    private UiText? tip;

    public override void Start()
    {
        tip = GetComponent<UiText>();
        if (tip == null || tips.Count == 0)
        {
            Log.Warning("The tip text has no text or no tips to show.");
            return;
        }
        tip.Text = tips[Rand.Range(0, tips.Count)];
    }
}
