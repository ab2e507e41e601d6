
namespace Dipole;

/// <summary>
/// The answers of one game, counted by kind of atom: for every charged atom, the first shot that reaches it (right when
/// its charge is the opposite one) and the shots that reach it later. The kinds are registered when the molecule
/// templates are made, so counting in play writes into arrays made then and allocates nothing.
/// </summary>
public sealed class AnswerBook : IAnswerSource
{
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private readonly List<string> kinds = new();
    private int[] firstShots = new int[16], firstRight = new int[16], laterHits = new int[16], laterRight = new int[16];

    public AnswerBook(bool chemistMode, bool counting)
    {
        ChemistMode = chemistMode;
        Counting = counting;
    }

    public bool ChemistMode { get; }

    /// <summary>False in the tutorial: its shots are practice.</summary>
    public bool Counting { get; set; }

    public int KindCount => kinds.Count;

    /// <summary>All first shots counted, and the right ones among them.</summary>
    public int FirstShots { get; private set; }
    public int FirstRight { get; private set; }

    /// <summary>The number of a kind of atom, registered on first sight (when templates are made, not in play).</summary>
    public int Register(string kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (index.TryGetValue(kind, out int id)) return id;
        id = kinds.Count;
        kinds.Add(kind);
        index[kind] = id;
        if (id >= firstShots.Length)
        {
            int size = firstShots.Length * 2;
            Array.Resize(ref firstShots, size);
            Array.Resize(ref firstRight, size);
            Array.Resize(ref laterHits, size);
            Array.Resize(ref laterRight, size);
        }
        return id;
    }

    public string KindName(int kind) => kinds[kind];

    /// <summary>Counts one shot that reached an atom of <paramref name="kind"/>: its first, or a later one.</summary>
    public void Count(int kind, bool first, bool right)
    {
        if (!Counting || (uint)kind >= (uint)kinds.Count) return;
        if (first)
        {
            firstShots[kind]++;
            FirstShots++;
            if (right)
            {
                firstRight[kind]++;
                FirstRight++;
            }
        }
        else
        {
            laterHits[kind]++;
            if (right) laterRight[kind]++;
        }
    }

    /// <summary>The counts by kind of atom, in the order the kinds were registered; kinds never reached are left out.</summary>
    public IReadOnlyList<AnswerCount> Answers => Snapshot();

    private List<AnswerCount> Snapshot()
    {
        var list = new List<AnswerCount>();
        for (int i = 0; i < kinds.Count; i++)
            if (firstShots[i] > 0 || laterHits[i] > 0)
                list.Add(new AnswerCount(kinds[i], firstShots[i], firstRight[i], laterHits[i], laterRight[i]));
        return list;
    }

    /// <summary>
    /// The kind most worth reviewing: the most first shots wrong, then the larger share wrong, then the kind met first;
    /// -1 when no first shot was wrong.
    /// </summary>
    public int ToReview()
    {
        int best = -1;
        for (int i = 0; i < kinds.Count; i++)
        {
            int wrong = firstShots[i] - firstRight[i];
            if (wrong <= 0) continue;
            if (best < 0) { best = i; continue; }
            int bestWrong = firstShots[best] - firstRight[best];
            if (wrong > bestWrong || (wrong == bestWrong && (long)wrong * firstShots[best] > (long)bestWrong * firstShots[i])) best = i;
        }
        return best;
    }

    /// <summary>"42 of 48 first shots right; to review: C in C=O (4 of 6 wrong)", or the line for a game without answers.</summary>
    public string SummaryLine()
    {
        if (FirstShots == 0) return GameTexts.AnswersNone;
        string line = GameTexts.AnswersLine(FirstRight, FirstShots);
        int review = ToReview();
        if (review < 0) return line + GameTexts.AnswersAllRight;
        return line + GameTexts.AnswersReview(kinds[review], firstShots[review] - firstRight[review], firstShots[review]);
    }
}
