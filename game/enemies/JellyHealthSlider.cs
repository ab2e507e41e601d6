namespace Dipole;

/// <summary>Holds the molecule health slider that other behaviours fill.</summary>
public sealed class JellyHealthSlider : Behaviour
{
    public static JellyHealthSlider? instance;

    public Slider? jellySlider;

    public override void Awake()
    {
        instance = this;
        jellySlider ??= GetComponent<Slider>();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
