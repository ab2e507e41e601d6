/*
 * Checks the short headlines shown for molecules: built-in ones must have an entry in the headline
 * table, others get one cut from their fact by FromFact, and Parse reads the table's text format.
 */
namespace Dipole.Tests.Game.Content.MoleculesTests;

public sealed class HeadlineTests
{
    /// <summary>
    /// Runs of spaces count as one gap, and punctuation attached to a word adds nothing.
    /// </summary>
    private static int Words(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;

    [Fact]
    public void Every_built_in_molecule_has_its_own_headline_of_at_most_twelve_words()
    {
        foreach (var set in MoleculeCatalog.Sets)
            foreach (var m in set)
            {
                string headline = MoleculeHeadlines.For(m.Name, m.Fact);
                Assert.True(MoleculeHeadlines.HasOwn(m.Name), $"{m.Name} has no headline of its own");
                // The lower bound of three rejects an entry that is only a word or two.
                Assert.InRange(Words(headline), 3, MoleculeHeadlines.MaxWords);
                Assert.NotEqual(m.Fact, headline);
            }
    }

    [Theory]
    [InlineData("Short facts stand as they are.", "Short facts stand as they are.")]
    [InlineData("Caffeine, the wake-up molecule in tea, coffee and cola, is the final molecule of the game: well done!",
        "Caffeine, the wake-up molecule in tea, coffee and cola, is the\u2026")]
    [InlineData("Acetaldehyde is found naturally in ripe fruit, and your liver makes it when it breaks down alcohol.",
        "Acetaldehyde is found naturally in ripe fruit.")]
    [InlineData("one two three four five six seven eight nine ten eleven twelve thirteen fourteen",
        "one two three four five six seven eight nine ten eleven\u2026")]
    public void A_teachers_molecule_has_a_headline_cut_from_its_fact(string fact, string headline)
    {
        // A fact within the limit is kept whole. A longer one may end at a clause, closed with a
        // full stop, as the seven words about acetaldehyde do; otherwise it is cut with an
        // ellipsis, here after eleven words.
        string cut = MoleculeHeadlines.FromFact(fact);
        Assert.Equal(headline, cut);
        Assert.True(Words(cut) <= MoleculeHeadlines.MaxWords);
        Assert.Equal(cut, MoleculeHeadlines.For("A molecule no table names", fact));
    }

    [Fact]
    public void The_table_reads_name_bar_headline_lines_and_skips_the_rest()
    {
        // A line counts only with text on both sides of the bar. Spaces and the carriage return
        // around name and headline are trimmed.
        var t = MoleculeHeadlines.Parse("# a comment\n\nWater|Oxygen pulls.\nno bar here\n|no name\nEmpty|\n  Ammonia | A pyramid. \r\n");
        Assert.Equal(new Dictionary<string, string> { ["Water"] = "Oxygen pulls.", ["Ammonia"] = "A pyramid." }, t);
    }
}
