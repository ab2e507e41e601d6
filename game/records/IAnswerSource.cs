namespace Dipole;

/// <summary>Where a game's record takes its answers from: what was shot at each kind of atom, and whether chemist mode was on.</summary>
public interface IAnswerSource
{
    /// <summary>The answers of the game that is ending, one entry per kind.</summary>
    IReadOnlyList<AnswerCount> Answers { get; }

    bool ChemistMode { get; }
}
