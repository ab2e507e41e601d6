namespace Dipole;

/// <summary>The answer source of a game that counts no answers: none, chemist mode off.</summary>
public sealed class NoAnswers : IAnswerSource
{
    public static readonly NoAnswers Instance = new();

    private NoAnswers()
    {
    }

    public IReadOnlyList<AnswerCount> Answers => [];

    public bool ChemistMode => false;
}
