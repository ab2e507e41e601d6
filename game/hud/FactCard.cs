using System.Numerics;

namespace Dipole;

/// <summary>
/// The card of the molecule just broken, with its name and formula, a headline and whether it is polar as a whole
/// (the full fact and the reason wait in the album). It comes once the death burst's shot aimed at the player has gone
/// by (hit, dodged or flown past the player's circle), so reading it never costs a hit, and stays 3 s of real time,
/// as long as the wait between two molecules. It only reads the match, takes no taps, and goes at once when a death
/// sequence starts or the game's summary shows.
/// </summary>
public sealed class FactCard : Behaviour
{
    public GameObject? card;
    public UiText? nameText, formulaText, factText, polarityText;
    public Vector2 titleTopLeft, titleSize;
    public float titleFont = 36f, titleMinFont = 24f, factFont = 28f, polarityFont = 26f, minFont = 20f;

    /// <summary>Seconds of real time the card stays: the wait between two molecules.</summary>
    public float showSeconds = LevelManager.NextMoleculeDelaySeconds;

    /// <summary>The aimed shot has gone by once it is this far from the arena's centre (the player's circle and a step).</summary>
    public float passedRadius = GameSceneLayout.PlayerRadius + 0.6f;

    private GameObject? tracked;
    private MoleculeTexts? latest;
    private MoleculeTexts? pending;
    private bool wasPending;
    private float left;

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

        // A defeat: the card of the molecule just broken waits for the aimed shot.
        if (lm.spawnPending && !wasPending && latest != null) pending = latest;
        wasPending = lm.spawnPending;

        if (lm.DeathSequenceRunning || lm.SummaryShown)
        {
            pending = null;
            if (Showing != null) Hide();
            return;
        }
        if (pending != null && AimedShotGone(lm.deathAimedShot))
        {
            if (Showing != null) Hide();
            Show(pending);
            pending = null;
            left = showSeconds;
        }
        else if (Showing != null)
        {
            left -= Time.UnscaledDeltaTime;
            if (left <= 0f) Hide();
        }
    }

    private bool AimedShotGone(GameObject? shot)
    {
        if (!shot.IsAlive() || !shot!.ActiveInHierarchy) return true;
        var p = shot.Transform.Position;
        return p.X * p.X + p.Z * p.Z >= passedRadius * passedRadius;
    }

    private void Show(MoleculeTexts texts)
    {
        Showing = texts;
        if (nameText != null && formulaText != null)
            HudTextFit.NameAndFormula(nameText, formulaText, texts.Name, texts.Formula, titleTopLeft, titleSize, titleFont, titleMinFont);
        Fill(factText, texts.Headline.Length > 0 ? texts.Headline : texts.Fact, factFont);
        Fill(polarityText, texts.Verdict.Length > 0 ? texts.Verdict : texts.Polarity, polarityFont);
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
