using System.Numerics;

namespace Dipole;

/// <summary>
/// The HUD's molecule panel: when a molecule appears, its name (for a boss, with the boss's prefix) and its formula
/// stand over its health bar. It only reads the level manager's current molecule, so the match runs as before.
/// </summary>
public sealed class MoleculeNameplate : Behaviour
{
    public UiText? nameText, formulaText;
    public Vector2 topLeft, size;
    public float maxFont = 34f, minFont = 22f;
    public Color32 nameColor = Color32.White, formulaColor = Color32.White;

    private GameObject? shown;

    /// <summary>The texts of the molecule named now, or null before the first one.</summary>
    public MoleculeTexts? Current { get; private set; }

    public override void LateUpdate()
    {
        var lm = LevelManager.instance;
        if (!lm.IsAlive()) return;
        var molecule = lm.moleculeEnemy;
        // Under the victory's summary it keeps naming the boss just broken; the next molecule is named if play goes on.
        if (ReferenceEquals(molecule, shown) || !molecule.IsAlive() || lm.SummaryShown) return;
        shown = molecule;
        var texts = molecule.GetComponent<MoleculeInfo>()?.Texts;
        if (texts == null || nameText == null || formulaText == null) return;
        Current = texts;
        bool boss = molecule.GetComponent<Jelly>()?.isMegaBoss == true;
        nameText.Color = nameColor;
        formulaText.Color = formulaColor;
        HudTextFit.NameAndFormula(nameText, formulaText, boss ? texts.BossName : texts.Name, texts.Formula, topLeft, size, maxFont, minFont);
    }
}
