namespace Dipole;

/// <summary>
/// The colour an atom is drawn in: by its partial charge (δ− red, δ+ blue, none grey, as electrostatic-potential maps
/// colour a molecule), the setting's default, or in its element's colour. Neither scheme uses a shot's colour.
/// </summary>
public static class AtomColours
{
    /// <summary>The stored choice: true unless the player chose element colours.</summary>
    public static bool ByChargeNow() => Prefs.GetInt(DefaultPrefKeys.PP_ATOMS_BY_CHARGE, 1) != 0;

    public static Color32 For(Element element, sbyte charge, bool byCharge) =>
        !byCharge ? element.Color : charge < 0 ? Palette.AtomNegative : charge > 0 ? Palette.AtomPositive : Palette.AtomNeutral;
}
