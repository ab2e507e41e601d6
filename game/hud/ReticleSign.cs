namespace Dipole;

/// <summary>
/// On the reticle: while the ring wears a shot's colour it also shows that shot's sign ("−" a bar, "+" a cross), so
/// the last charge fired is told by shape as well as by colour.
/// </summary>
public sealed class ReticleSign : Behaviour
{
    public UiImage? ring;
    public GameObject? negativeSign;
    public GameObject? positiveSign;

    public override void LateUpdate()
    {
        if (ring == null) return;
        var c = ring.Color;
        Show(negativeSign, c == Palette.NegativeCharge);
        Show(positiveSign, c == Palette.PositiveCharge);
    }

    private static void Show(GameObject? sign, bool on)
    {
        if (sign != null && sign.ActiveSelf != on) sign.SetActive(on);
    }
}
