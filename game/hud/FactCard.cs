using System.Numerics;

namespace Dipole;

/// <summary>
/// The card of the molecule just broken: shown for as long as the level manager waits between a defeat and the next
/// molecule (the 3 s of real time), with the molecule's name and formula, its fact, and whether it is polar as a
/// whole and why. It only reads the match (the wait, the current molecule), takes no taps, and goes when the next
/// molecule comes or a death sequence starts.
/// </summary>
public sealed class FactCard : Behaviour
{
    public GameObject? card;
    public UiText? nameText, formulaText, factText, polarityText;
    public Vector2 titleTopLeft, titleSize;
    public float titleFont = 36f, titleMinFont = 24f, factFont = 28f, polarityFont = 26f, minFont = 20f;

    private GameObject? tracked;
    private MoleculeTexts? latest;

    /// <summary>The molecule the card shows now, or null while it is hidden.</summary>
    public MoleculeTexts? Showing { get; private set; }

    public override void Start()
    {
        if (card.IsAlive()) card!.SetActive(false);
    }

    public override void LateUpdate()
    {
        var lm = LevelManager.instance;
        if (!lm.IsAlive() || !card.IsAlive()) return;
        var molecule = lm.moleculeEnemy;
        if (!ReferenceEquals(molecule, tracked) && molecule.IsAlive())
        {
            tracked = molecule;
            latest = molecule.GetComponent<MoleculeInfo>()?.Texts;
        }

        bool want = lm.spawnPending && !lm.DeathSequenceRunning && latest != null;
        if (want && Showing == null) Show(latest!);
        else if (!want && Showing != null) Hide();
    }

    private void Show(MoleculeTexts texts)
    {
        Showing = texts;
        if (nameText != null && formulaText != null)
            HudTextFit.NameAndFormula(nameText, formulaText, texts.Name, texts.Formula, titleTopLeft, titleSize, titleFont, titleMinFont);
        Fill(factText, texts.Fact, factFont);
        Fill(polarityText, texts.Polarity, polarityFont);
        card!.SetActive(true);
    }

    private void Fill(UiText? text, string value, float font)
    {
        if (text == null) return;
        text.Text = value;
        text.FontSize = HudTextFit.WrappedFont(value, text.RectTransform.SizeDelta, font, minFont);
    }

    private void Hide()
    {
        Showing = null;
        card!.SetActive(false);
    }
}
