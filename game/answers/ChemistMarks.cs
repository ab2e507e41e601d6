namespace Dipole;

/// <summary>
/// Chemist mode on one molecule: when it first runs at a level whose marks the mode hides, its δ marks go, and every
/// atom wears its element's colour and symbol; each mark comes back when a shot reaches its atom
/// (<see cref="TargetAnswer"/>). At other levels, or with the mode off, it changes nothing.
/// </summary>
public sealed class ChemistMarks : Behaviour
{
    public bool ModeOn;
    public MeshRenderer[] Atoms = Array.Empty<MeshRenderer>();
    public Color32[] ElementColours = Array.Empty<Color32>();
    public GameObject[] Symbols = Array.Empty<GameObject>();
    public TargetAnswer[] Targets = Array.Empty<TargetAnswer>();

    /// <summary>True when this molecule hides its marks.</summary>
    public bool Hiding { get; private set; }

    public override void Start()
    {
        var lm = LevelManager.instance;
        int level = lm.IsAlive() ? lm!.level : 1;
        Hiding = ChemistMode.HidesMarks(ModeOn, level);
        if (!Hiding) return;
        for (int i = 0; i < Atoms.Length && i < ElementColours.Length; i++)
            if (Atoms[i] != null) Atoms[i].Color = ElementColours[i];
        for (int i = 0; i < Symbols.Length; i++)
            if (Symbols[i].IsAlive()) Symbols[i].SetActive(true);
        for (int i = 0; i < Targets.Length; i++)
        {
            var t = Targets[i];
            if (t == null || t.Reached) continue;
            t.MarkHidden = true;
            if (t.Mark.IsAlive()) t.Mark!.SetActive(false);
        }
    }
}
