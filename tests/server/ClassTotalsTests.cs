namespace Dipole.Tests.Server;

using Dipole.Server.Storage;

/// <summary>
/// The class totals that the all-days views read must say what a pass over the games says: after games, roster
/// changes and more games, and with games stored while folds run beside them (on PostgreSQL several writers commit
/// side by side, so a game with a lower row number can commit after a fold has passed a higher one).
/// </summary>
public sealed class ClassTotalsTests
{
    /// <summary>Every day there is, but not <see cref="DateRange.All"/>: the views then read the games themselves.</summary>
    private static readonly DateRange EveryDay = new(DateRange.All.FromMs + 1, DateRange.All.ToMs - 1);

    private static readonly string[] Molecules = ["Water_S", "Ammonia_S", "Methane_S", "Ethanol_S"];
    private static readonly string[] Endings = ["death", "endGame", "victory", "quitToMenu", "restart", "windowClosed", "none"];
    private static readonly string[] Kinds = ["O in C=O", "H on N", "Cl on C"];

    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task The_totals_agree_with_the_games_after_roster_changes_and_later_games(string kind)
    {
        await using ServerHost server = await ServerHost.StartAsync(kind);
        ClassSummary c = await server.CreateClassAsync(capacity: 40);
        ClassSummary other = await server.CreateClassAsync("Other class");
        long teacher = await server.TeacherIdAsync(server.FirstTeacher);
        var random = new Random(11);
        foreach (string s in new[] { "s1", "s2", "s3", "s4", "s5" }) await server.Store.RegisterAsync(c.Code, s, "G" + s);

        await AddGamesAsync(server, c.Code, random, 40, "s1", "s2", "s3", "s4", "s5", "stranger");
        await AddGamesAsync(server, other.Code, random, 10, "s1");
        await AssertTotalsAgreeAsync(server, c.Id, "after the first games");

        Assert.Equal(RosterEditOutcome.Done, await server.Data.Edits.RenameStudentAsync(teacher, c.Id, "s1", "s1-new"));
        Assert.Equal(RosterEditOutcome.Done, await server.Data.Edits.MergeStudentsAsync(teacher, c.Id, "s2", "s3"));
        Assert.Equal(RosterEditOutcome.Done, await server.Data.Edits.RemoveStudentAsync(teacher, c.Id, "s4"));
        await AssertTotalsAgreeAsync(server, c.Id, "after a rename, a merge and a removal");

        // Games still sent under the old IDs follow the new ones; the other class is untouched by all of it.
        await AddGamesAsync(server, c.Code, random, 20, "s1", "s2", "s5", "late");
        await AssertTotalsAgreeAsync(server, c.Id, "after later games");
        await AssertTotalsAgreeAsync(server, other.Id, "the other class");
        Assert.Equal((await server.Data.Views.StudentsAsync(c.Id, EveryDay, 0)).Sum(s => s.Games), (await server.Store.ClassOfAsync(teacher, c.Id))!.Games);

        // A deleted class leaves no totals behind.
        Assert.True(await server.Store.DeleteClassAsync(teacher, c.Id));
        Assert.Empty(await server.Data.Views.StudentsAsync(c.Id, DateRange.All, 0));
        Assert.Empty(await server.Data.Views.MoleculesAsync(c.Id, DateRange.All));
    }

    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task Games_stored_while_folds_run_are_each_counted_once(string kind)
    {
        await using ServerHost server = await ServerHost.StartAsync(kind);
        ClassSummary c = await server.CreateClassAsync(capacity: 40);
        using var stop = new CancellationTokenSource();
        // Folds back to back while 600 games arrive from 30 students at once, through the writer's batches.
        Task folding = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested) await ClassTotals.FoldAsync(server.Database);
        });
        var random = new Random(5);
        Task[] adds = [.. Enumerable.Range(0, 600).Select(i => ClassSeed.AddGameAsync(server.Store, c.Code, "p" + (i % 30), random.Next(1000), i % 70,
            Molecules[i % Molecules.Length], Endings[i % Endings.Length], 1 + i % 7, (Kinds[i % Kinds.Length], 1 + i % 4, i % 3)))];
        await Task.WhenAll(adds);
        await stop.CancelAsync();
        await folding;

        await AssertTotalsAgreeAsync(server, c.Id, "after games stored beside folds");
        Assert.Equal(600, (await server.Data.Views.StudentsAsync(c.Id, DateRange.All, 0)).Sum(s => s.Games));
    }

    [PostgresFact]
    public async Task A_fold_waits_for_a_writer_whose_lower_row_number_is_not_committed_yet()
    {
        await using ServerHost server = await ServerHost.StartAsync("postgres");
        ClassSummary c = await server.CreateClassAsync();
        // A writer in the middle of its batch: its game has its row number, its commit has not come.
        await using System.Data.Common.DbConnection writer = await server.Database.OpenAsync();
        await using System.Data.Common.DbTransaction batch = await writer.BeginTransactionAsync();
        await writer.ExecuteAsync(batch, $"SELECT pg_advisory_xact_lock_shared({ClassTotals.WriterLock});");
        await writer.ExecuteAsync(batch, """
            INSERT INTO game_records (class_id, class_code, player_id, entry_time, time_played, molecule_name, molecules_defeated, score, received_at)
            VALUES (@c, @code, 'early', 'x', 10, 'Water_S', 3, 111, 0);
            """, ("c", c.Id), ("code", c.Code));
        // A later game, committed with a higher row number while the first waits.
        await ClassSeed.AddGameAsync(server.Store, c.Code, "late", 222, 5, "Water_S", "death", 1);

        Task<long> fold = ClassTotals.FoldAsync(server.Database);
        await Task.Delay(300);
        Assert.False(fold.IsCompleted, "the fold went past a row number whose writer had not committed");
        await batch.CommitAsync();
        await fold;

        Assert.Equal(new[] { ("early", 1, 111), ("late", 1, 222) },
            (await server.Data.Views.StudentsAsync(c.Id, DateRange.All, 0)).OrderBy(s => s.PlayerId, StringComparer.Ordinal).Select(s => (s.PlayerId, s.Games, s.BestScore ?? 0)));
    }

    private static async Task AddGamesAsync(ServerHost server, string code, Random random, int count, params string[] players)
    {
        for (int i = 0; i < count; i++)
        {
            int level = random.Next(1, 8);
            (string, int, int)[] answers = [.. Kinds.Take(random.Next(0, 3)).Select(k => (k, random.Next(1, 5), random.Next(0, 2)))];
            await ClassSeed.AddGameAsync(server.Store, code, players[random.Next(players.Length)], random.Next(2000), (level - 1) * 10 + random.Next(10),
                Molecules[random.Next(Molecules.Length)], Endings[random.Next(Endings.Length)], level, answers);
        }
    }

    /// <summary>Each all-days view from the totals equals the same view read from the games.</summary>
    private static async Task AssertTotalsAgreeAsync(ServerHost server, long classId, string when)
    {
        ClassViews views = server.Data.Views;
        string Students(IEnumerable<StudentFigures> list) => string.Join("\n", list.OrderBy(s => s.PlayerId, StringComparer.Ordinal)
            .Select(s => $"{s.PlayerId} {s.OnRoster} {s.Games} {s.BestScore} {s.HighestLevel} {s.MoleculeReached} {s.MoleculesBroken} {s.SecondsPlayed:0.###} {s.LastGame} {s.FirstShots} {s.FirstRight} {s.AnswersRight}"));
        string Molecules(IEnumerable<MoleculeFigures> list) => string.Join("\n", list.Select(m => $"{m.MoleculeName} {m.Level} {m.Games} {m.Students} {m.Deaths} {m.Left} {m.Victories} {m.MeanScore:0.###} {m.BestScore}"));
        string Kinds(IEnumerable<KindFigures> list) => string.Join("\n", list.Select(k => $"{k.Kind} {k.FirstShots} {k.LikeCharge} {k.StudentsWrong} {k.Students}"));

        Assert.True(Students(await views.StudentsAsync(classId, DateRange.All, 0)) == Students(await views.StudentsAsync(classId, EveryDay, 0)), when + ": students");
        Assert.True(Molecules(await views.MoleculesAsync(classId, DateRange.All)) == Molecules(await views.MoleculesAsync(classId, EveryDay)), when + ": molecules");
        Assert.True(Kinds(await views.StrugglesAsync(classId, DateRange.All, 20)) == Kinds(await views.StrugglesAsync(classId, EveryDay, 20)), when + ": atom kinds");
        Assert.Equal(await views.EndingsAsync(classId, EveryDay), await views.EndingsAsync(classId, DateRange.All));
        foreach (StudentFigures s in await views.StudentsAsync(classId, EveryDay, 0))
            Assert.True(Kinds(await views.StrugglesAsync(classId, DateRange.All, 20, s.PlayerId)) == Kinds(await views.StrugglesAsync(classId, EveryDay, 20, s.PlayerId)), when + ": atom kinds of " + s.PlayerId);
    }
}
