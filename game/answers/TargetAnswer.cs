namespace Dipole;

/// <summary>
/// A charged atom of a molecule as an answer: its kind of atom, whether a shot has reached it yet, and its δ mark,
/// which chemist mode hides until then.
/// </summary>
public sealed class TargetAnswer : Behaviour
{
    public int Kind = -1;
    public bool Positive;
    public AnswerBook? Book;

    /// <summary>The atom's δ mark (shown from level 2).</summary>
    public GameObject? Mark;

    /// <summary>The element's symbol on the atom, and the mark's δ sign: once revealed in chemist mode the sign stands beside the symbol ("Nδ+").</summary>
    public WorldText? Symbol;
    public WorldText? Delta;

    /// <summary>True while chemist mode keeps the mark hidden.</summary>
    public bool MarkHidden;

    /// <summary>True once any shot has reached the atom.</summary>
    public bool Reached;

    /// <summary>
    /// A shot of charge <paramref name="positiveShot"/> reached the atom. When it is the shot's answer (its first charged
    /// atom), it is counted: as the atom's first answer, or a later one. The mark shows from now on.
    /// </summary>
    public void Reach(bool positiveShot, bool isAnswer)
    {
        if (isAnswer && Book != null) Book.Count(Kind, first: !Reached, right: positiveShot != Positive);
        Reached = true;
        if (!MarkHidden) return;
        MarkHidden = false;
        if (Mark.IsAlive()) Mark!.SetActive(true);
        if (Symbol == null || Delta == null) return;
        Symbol.Text += Delta.Text;
        Delta.Enabled = false; // one label, not two drawn over each other

    }
}
