namespace Dipole;

/// <summary>Colours a shockwave ring by its kind once the attack has set it: a ground ring amber, a raised ring violet.</summary>
public sealed class ShockwaveLook : Behaviour
{
    public LineRenderer[] rings = Array.Empty<LineRenderer>();

    public override void Start()
    {
        var wave = GetComponent<Shockwave>();
        if (wave == null) return;
        var color = wave.isHigherShockwave ? Palette.HighShockwave : Palette.GroundShockwave;
        for (int i = 0; i < rings.Length; i++) rings[i].Color = color;
    }
}
