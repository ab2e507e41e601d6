/*
 * Follows an answer from the naming of an atom to the record of a finished game. AtomKind names
 * each atom by its element and bonds, AnswerBook gives each name a number and counts first shots
 * and later hits under it, and TargetAnswer ties a target in the scene to its kind and book. A
 * kind has to be registered before it is counted, because Count takes the number that Register
 * returns. The tests climb from plain naming and counting, through real shots in a player scene,
 * to the record built from a loaded game and its JSON body.
 */
using System.Numerics;
using Dipole.Contract;
using Dipole.Tests.Game.Player;

namespace Dipole.Tests.Game.Answers;

[Collection("Engine")]
public sealed class AnswerCountTests
{
    /// <summary>
    /// Every atom sits at the origin, so the expected names can rest only on elements and bonds.
    /// </summary>
    private static Atom A(Element e) => new(e, Vector3.Zero);

    /// <summary>Small models and the kind of each of their atoms, as a teacher reads it.</summary>
    public static TheoryData<string, Atom[], Bond[], string[]> Kinds => new()
    {
        { "water", new[] { A(Element.O), A(Element.H), A(Element.H) }, new[] { new Bond(0, 1), new Bond(0, 2) }, new[] { "O in O-H", "H on O", "H on O" } },
        { "hydrogen fluoride", new[] { A(Element.H), A(Element.F) }, new[] { new Bond(0, 1) }, new[] { "H in H-F", "F in H-F" } },
        { "formaldehyde", new[] { A(Element.C), A(Element.O), A(Element.H), A(Element.H) },
            new[] { new Bond(0, 1, 2), new Bond(0, 2), new Bond(0, 3) }, new[] { "C in C=O", "O in C=O", "H on C", "H on C" } },
        { "chloromethane", new[] { A(Element.C), A(Element.Cl), A(Element.H), A(Element.H), A(Element.H) },
            new[] { new Bond(0, 1), new Bond(0, 2), new Bond(0, 3), new Bond(0, 4) }, new[] { "C in C-Cl", "Cl on C", "H on C", "H on C", "H on C" } },
        { "hydrogen cyanide", new[] { A(Element.H), A(Element.C), A(Element.N) }, new[] { new Bond(0, 1), new Bond(1, 2, 3) },
            new[] { "H on C", "C in C\u2261N", "N in C\u2261N" } },
        { "methylamine's N", new[] { A(Element.N), A(Element.C), A(Element.H), A(Element.H) }, new[] { new Bond(0, 1), new Bond(0, 2), new Bond(0, 3) },
            new[] { "N in N-H", "C on N", "H on N", "H on N" } },
        { "a lone atom", new[] { A(Element.Na) }, Array.Empty<Bond>(), new[] { "Na" } },
    };

    /// <summary>
    /// The kinds stand in the order of the atoms. In formaldehyde, Bond(0, 1, 2) is a double bond
    /// between atoms 0 and 1, which makes them "C in C=O" and "O in C=O"; the carbon is named by
    /// that bond and not by its hydrogens, which become "H on C".
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_atom_is_named_by_its_element_and_what_it_is_bonded_to(string molecule, Atom[] atoms, Bond[] bonds, string[] kinds)
    {
        Assert.Equal(kinds, AtomKind.DescribeAll(atoms, bonds));
        // The molecule's name only tells the cases apart in the test report; the kinds do not
        // depend on it.
        Assert.False(string.IsNullOrEmpty(molecule));
    }

    [Fact]
    public void First_shots_and_later_hits_are_counted_by_kind_and_the_summary_names_the_kind_to_review()
    {
        var book = new AnswerBook(chemistMode: true, counting: true);
        int o = book.Register("O in C=O"), c = book.Register("C in C=O"), h = book.Register("H on O");
        Assert.Equal(o, book.Register("O in C=O")); // one number per kind
        // Registering alone counts nothing, so with three kinds known the summary still says there
        // are no answers.
        Assert.Equal(GameTexts.AnswersNone, book.SummaryLine());

        // Six carbonyl carbons: 2 right first shots, 4 wrong; 3 oxygens right; one H never reached first.
        for (int i = 0; i < 6; i++) book.Count(c, first: true, right: i < 2);
        for (int i = 0; i < 3; i++) book.Count(o, first: true, right: true);
        // Later hits go into their own two numbers and leave the first-shot totals alone, whether
        // right or wrong.
        book.Count(o, first: false, right: true);
        book.Count(o, first: false, right: false);
        book.Count(h, first: false, right: true);

        // 6 carbon and 3 oxygen first shots make 9, of which 2 + 3 = 5 are right; the three later
        // hits are not in either number.
        Assert.Equal((9, 5), (book.FirstShots, book.FirstRight));
        // Carbon has 4 wrong first shots and oxygen none. The hydrogen was never reached by a
        // first shot, so it has nothing to review.
        Assert.Equal(c, book.ToReview());
        Assert.Equal("5 of 9 first shots right; to review: C in C=O (4 of 6 wrong)", book.SummaryLine());
        var answers = book.Answers;
        // The numbers are first shots, first right, later hits and later right, listed in the
        // order the kinds were registered. The hydrogen is listed although it has later hits only.
        Assert.Equal(new[]
        {
            new AnswerCount("O in C=O", 3, 3, 2, 1),
            new AnswerCount("C in C=O", 6, 2, 0, 0),
            new AnswerCount("H on O", 0, 0, 1, 1),
        }, answers);
        IAnswerSource source = book;
        Assert.True(source.ChemistMode);

        var allRight = new AnswerBook(chemistMode: false, counting: true);
        allRight.Count(allRight.Register("H on F"), first: true, right: true);
        Assert.Equal("1 of 1 first shots right; nothing to review", allRight.SummaryLine());
        // With counting off, Register and Count can still be called as usual, but no answer is
        // kept.
        var tutorial = new AnswerBook(chemistMode: false, counting: false);
        tutorial.Count(tutorial.Register("H on F"), first: true, right: true);
        Assert.Empty(tutorial.Answers);
    }

    [Fact]
    public void A_shot_answers_once_at_its_first_charged_atom_and_a_later_shot_counts_as_a_later_hit()
    {
        using var s = new PlayerScene();
        s.AddHitFeedback();
        var m = s.AddMolecule("Positive", new Vector3(0, 1, 0), new Vector3(0, 0, -3));
        var book = new AnswerBook(chemistMode: true, counting: true);
        var answer = m.Target.AddComponent<TargetAnswer>();
        // The target is wired by hand: the kind must come from the same book that is set below,
        // since its number means nothing in another one.
        answer.Kind = book.Register("H on O");
        answer.Positive = true;
        answer.Book = book;
        s.Engine.Step(1);

        s.Player.ShootRight(); // a like charge: the first answer, wrong; the shot rests against the molecule after
        // Sixty frames let the shot fly, hit and stay in contact; the count of one after them
        // shows that resting against the molecule adds no further answers.
        s.Engine.Step(60);
        Assert.Equal((1, 0), (book.FirstShots, book.FirstRight));
        s.Player.ShootLeft(); // the opposite charge: a later hit, right
        s.Engine.Step(60);
        // One first shot, not right, then one later hit, right. Single also demands that no other
        // kind was counted.
        Assert.Equal(new AnswerCount("H on O", 1, 0, 1, 1), Assert.Single(book.Answers));
        Assert.Equal(3, m.Jelly.jellyHealth);
    }
}

[Collection("Engine")]
public sealed class AnswerRecordTests
{
    [Fact]
    public void A_games_record_carries_its_answers_and_the_mode_after_the_first_four_members()
    {
        using var ctx = new GameSceneTestContext(tutorialComplete: 1);
        // Set before the load, so that the game starts in this mode and its record can carry it.
        Prefs.SetInt(DefaultPrefKeys.PP_CHEMIST_MODE, 1);
        var refs = ctx.Load();
        ctx.Step();
        var targets = new List<TargetAnswer>();
        refs.LevelManager.moleculeEnemy!.GetComponentsInChildren(targets);
        var t = targets[0];
        // A shot is right when its charge is opposite to the target's: for a positive target this
        // passes false, and the next call passes true and is wrong. Both calls say isAnswer, so it
        // is the target's earlier hit that makes the second one a later hit.
        t.Reach(positiveShot: !t.Positive, isAnswer: true); // right, first
        t.Reach(positiveShot: t.Positive, isAnswer: true);  // wrong, later

        var record = GameRecorder.Build(new GameEnded(GameEnding.Death, 61, "Water_S", 0, 0, 1, "0d9c1f4e-0000-4000-8000-000000000001"));
        Assert.True(record.ChemistMode);
        var a = Assert.Single(record.Answers);
        // Both hits went to one target, so a single kind holds them all: one first shot, right,
        // and one later hit, wrong.
        Assert.Equal((1, 1, 1, 0), (a.FirstShots, a.FirstRight, a.LaterHits, a.LaterRight));
        // The target holds only the kind's number, while the record carries its name; the book
        // translates between them.
        Assert.Equal(refs.LevelManager.answers!.KindName(t.Kind), a.Kind);

        // The record's JSON sits escaped inside the body's: read without the escapes.
        string body = GameRecordWriter.Body(record).Replace("\\", "", StringComparison.Ordinal);
        int four = body.IndexOf("\"score\":0", StringComparison.Ordinal);
        int mode = body.IndexOf("\"chemistMode\":true", StringComparison.Ordinal);
        int answers = body.IndexOf("\"answers\":[{\"kind\":", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing member, so this chain proves both that all three are
        // present and that they come in this order. The body is printed on failure.
        Assert.True(four > 0 && mode > four && answers > mode, body);

        // A game without the mode, in which nothing was reached: mode off, no answers.
        GameStatics.Reset();
        Prefs.SetInt(DefaultPrefKeys.PP_CHEMIST_MODE, 0);
        // Loading again starts a new game, whose answers must not include the two hits counted
        // above.
        ctx.Load();
        var plain = GameRecorder.Build(new GameEnded(GameEnding.Death, 61, "Water_S", 0, 0, 1, "0d9c1f4e-0000-4000-8000-000000000002"));
        Assert.False(plain.ChemistMode);
        Assert.Empty(plain.Answers);
    }
}
