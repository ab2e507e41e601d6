using Dipole.Contract;

namespace Dipole;

/// <summary>What the game's record takes from the counting of answers: the counts by kind of atom, and the mode.</summary>
public interface IAnswerSource
{
    /// <summary>The counts by kind of atom, in the order the kinds were first met; kinds never reached are left out.</summary>
    IReadOnlyList<AnswerCount> Answers();

    /// <summary>Whether chemist mode was on for the game.</summary>
    bool ChemistMode { get; }
}
