namespace Dipole;

/// <summary>
/// The molecule health slider: shows the hits the molecule on the bar (<see cref="MoleculeHealthBar.jelly"/>) has
/// taken, read from its <see cref="Jelly.jellyHealth"/> once a frame, so the health is kept in one place and
/// nothing else fills the slider. Full is the health the molecule had when the level manager put it on the bar
/// (after a boss's extra); the level manager sizes the slider (4, or 8 for a boss) and sets it to 0 at each spawn.
/// </summary>
public sealed class JellyHealthSlider : Behaviour
{
    public static JellyHealthSlider? instance;

    public Slider? jellySlider;

    private Jelly? shown;
    private int fullHealth;

    public override void Awake()
    {
        instance = this;
        jellySlider ??= GetComponent<Slider>();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void LateUpdate()
    {
        if (jellySlider == null) return;
        var bar = MoleculeHealthBar.instance;
        var jelly = bar.IsAlive() ? bar!.jelly : null;
        if (!jelly.IsAlive()) return; // gone: the slider keeps its last value until the next spawn resets it
        if (!ReferenceEquals(jelly, shown))
        {
            shown = jelly;
            fullHealth = jelly!.jellyHealth;
        }
        float taken = Math.Max(0, fullHealth - jelly!.jellyHealth);
        if (jellySlider.Value != taken) jellySlider.Value = taken;
    }
}
