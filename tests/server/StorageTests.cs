/*
 * Runs the same checks of schema and class store against each database kind that DatabaseKinds
 * supplies. Each test opens a ServerData through OpenAsync, works on its ClassStore or Migrations,
 * disposes it, and then deletes the data folder. The order matters, because the folder should go
 * only once the store has been closed. A failed assertion skips the deletion and leaves the folder
 * for inspection.
 */
using System.Data.Common;

namespace Dipole.Tests.Server;

using Dipole.Server;
using Dipole.Server.Storage;

/// <summary>The schema and the store on both kinds of database.</summary>
public sealed class StorageTests
{
    /// <summary>
    /// Passing neither folder nor postgres gives a store of its own; passing both back from an
    /// earlier call reopens the same data. The folder is returned because the caller has to delete
    /// it.
    /// </summary>
    private static async Task<(ServerData Data, string Folder)> OpenAsync(string kind, string? folder = null, string? postgres = null)
    {
        folder ??= Directory.CreateTempSubdirectory("dipole-store-").FullName;
        var settings = new ServerSettings { DataFolder = folder };
        // A new database is created only when no connection string is given, so a second opening
        // can find what the first one left.
        if (kind == "postgres") settings.PostgreSql = postgres ?? await (await PostgresServer.SharedAsync()).CreateDatabaseAsync();
        return (await ServerData.OpenAsync(settings), folder);
    }

    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task The_migrations_run_once_and_leave_the_version_table_at_the_latest_step(string kind)
    {
        var (first, folder) = await OpenAsync(kind);
        // Kept before the first store is disposed. It is null when the kind is not postgres, and
        // the shared folder alone then leads back to the data.
        string? connection = first.Settings.PostgreSql;
        await using (first)
        {
            // Compares the sequences, so a step that is skipped, repeated or run out of order
            // fails here.
            Assert.Equal(Migrations.Steps.Select(s => s.Version), first.MigrationsApplied);
            Assert.Equal(Migrations.Latest, await Migrations.CurrentVersionAsync(first.Database));
            await using DbConnection c = await first.Database.OpenAsync();
            // A table that was not created makes its query throw, so this loop checks existence as
            // well as emptiness.
            foreach (string table in new[] { "teachers", "classes", "roster", "game_records", "game_answers" })
                Assert.Equal(0L, await c.ScalarLongAsync(null, $"SELECT COUNT(*) FROM {table};"));
        }
        var (second, _) = await OpenAsync(kind, folder, connection);
        await using (second)
        {
            // The second opening finds the recorded version and has nothing to apply.
            Assert.Empty(second.MigrationsApplied);
            Assert.Equal(Migrations.Latest, await Migrations.CurrentVersionAsync(second.Database));
        }
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task Students_registering_at_once_never_take_more_places_than_the_class_has(string kind)
    {
        var (data, folder) = await OpenAsync(kind);
        await using (data)
        {
            ClassStore store = data.Store;
            Assert.True(await store.AddTeacherAsync("t", "hash"));
            ClassSummary c = await store.CreateClassAsync((await store.FindTeacherAsync("t"))!.Id, "Race", 5);

            // Twenty students, and one of them tapping six times, all at the same moment.
            IEnumerable<Task<RegistrationOutcome>> all = Enumerable.Range(0, 20).Select(i => Task.Run(() => store.RegisterAsync(c.Code, "S" + i, "GAMEID")))
                .Concat(Enumerable.Range(0, 6).Select(_ => Task.Run(() => store.RegisterAsync(c.Code, "S0", "GAMEID"))));
            // The query is lazy: WhenAll enumerates it and thereby starts the 26 calls.
            // Enumerating it again would register everyone a second time.
            RegistrationOutcome[] outcomes = await Task.WhenAll(all);

            IReadOnlyList<RosterEntry> roster = await store.RosterAsync(c.Id);
            Assert.Equal(5, roster.Count);
            // S0 is sent seven times in all, so a check and insert that are not atomic could give
            // that student two rows.
            Assert.Equal(roster.Count, roster.Select(r => r.PlayerId).Distinct().Count());
            Assert.Equal(5, outcomes.Count(o => o == RegistrationOutcome.Registered));
            // Every outcome must be one of three. If S0 got a place, its six repeats are
            // AlreadyOnRoster and 26 - 5 - 6 = 15 are ClassFull; if not, 21 are.
            Assert.Equal(26 - 5 - outcomes.Count(o => o == RegistrationOutcome.AlreadyOnRoster), outcomes.Count(o => o == RegistrationOutcome.ClassFull));
        }
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task Deleting_a_class_takes_its_roster_and_records_and_leaves_every_other_class_whole(string kind)
    {
        var (data, folder) = await OpenAsync(kind);
        await using (data)
        {
            ClassStore store = data.Store;
            await store.AddTeacherAsync("t", "hash");
            // Added as "t" and found as "T": the lookup of teacher names ignores case.
            long teacher = (await store.FindTeacherAsync("T"))!.Id;
            ClassSummary gone = await store.CreateClassAsync(teacher, "Gone", 10);
            ClassSummary kept = await store.CreateClassAsync(teacher, "Kept", 10);
            foreach (ClassSummary c in new[] { gone, kept })
            {
                await store.RegisterAsync(c.Code, "S17", "GAMEID");
                // The code is sent in lower case with a trailing space, and true means the record
                // still found its class.
                Assert.True(await store.AddGameAsync(Records.Old("S17", "x", c.Code.ToLowerInvariant() + " ", 10, "Water", 1, 50)));
            }

            // An id other than the owner's must delete nothing; the true on the next call proves
            // the class was still there.
            Assert.False(await store.DeleteClassAsync(teacher + 1000, gone.Id));
            Assert.True(await store.DeleteClassAsync(teacher, gone.Id));
            Assert.False(await store.DeleteClassAsync(teacher, gone.Id));

            Assert.Null(await store.ClassOfAsync(teacher, gone.Id));
            Assert.Empty(await store.RosterAsync(gone.Id));
            Assert.Empty(await store.GamesAsync(gone.Id));
            // Exactly one of each: the deletion was limited to the one class, though both share a
            // teacher and a student id.
            Assert.Equal((1, 1), ((await store.RosterAsync(kept.Id)).Count, (await store.GamesAsync(kept.Id)).Count));
            Assert.Equal(RegistrationOutcome.NoSuchClass, await store.RegisterAsync(gone.Code, "S18", "GAMEID"));
        }
        Directory.Delete(folder, recursive: true);
    }
}
