namespace Dipole;

/// <summary>
/// Chemist mode: from level 2 the δ marks are hidden and atoms wear their element colours and symbols, so that the
/// first shot at each charged atom is the student's own judgement; a mark shows once its atom has been reached.
/// Everything that asks whether the mode is on asks <see cref="IsOn"/>, so that a value set for a whole class can
/// take the stored one's place through <see cref="Source"/>.
/// </summary>
public static class ChemistMode
{
    /// <summary>The first level whose marks the mode hides: level 1 teaches the controls with its signs in view.</summary>
    public const int FirstHiddenLevel = 2;

    /// <summary>The stored choice (off when missing).</summary>
    public static bool Stored() => GameSettings.ChemistMode.Value;

    /// <summary>Where the answer comes from: the stored choice unless something (a class's setting) takes its place.</summary>
    public static Func<bool> Source { get; set; } = Stored;

    public static bool IsOn() => Source();

    /// <summary>Whether a molecule at <paramref name="level"/> hides its marks with the mode <paramref name="on"/>.</summary>
    public static bool HidesMarks(bool on, int level) => on && level >= FirstHiddenLevel;
}
