using System.Net;
using System.Text.RegularExpressions;

namespace Dipole.Tests.Server;

using Dipole.Server;
using Dipole.Server.Storage;

/// <summary>Several instances of the service on one database, in this process: one key ring, one schema.</summary>
public sealed partial class MultiInstanceTests
{
    private static KeyValuePair<string, string> F(string name, string value) => new(name, value);

    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task A_session_and_a_form_from_one_instance_work_on_another_through_the_key_ring_in_the_database(string kind)
    {
        string folder = Directory.CreateTempSubdirectory("dipole-instances-").FullName;
        string? connection = kind == "postgres" ? await (await PostgresServer.SharedAsync()).CreateDatabaseAsync() : null;
        try
        {
            // Each its own data folder on PostgreSQL (other machines); on SQLite one file, so one folder.
            await using ServerHost first = await ServerHost.StartAsync(kind, postgresConnection: connection, dataFolder: kind == "postgres" ? Path.Combine(folder, "a") : folder);
            await using ServerHost second = await ServerHost.StartAsync(kind, postgresConnection: connection, dataFolder: kind == "postgres" ? Path.Combine(folder, "b") : folder);

            using var one = new TeacherClient(first);
            await one.SignInOrFailAsync(first.FirstTeacher, first.FirstPassword);
            await one.PageAsync("/");
            using var two = new TeacherClient(second, cookies: one.Cookies);
            Assert.Contains("Your classes", await two.PageAsync("/"), StringComparison.Ordinal);

            // The form was given by the first; the second takes it.
            HttpResponseMessage created = await new FormOf(one).PostToAsync(two, "/classes", [F("name", "Chemistry 9B"), F("capacity", "25")]);
            Assert.Equal(HttpStatusCode.Redirect, created.StatusCode);
            Assert.Single(await second.Store.ClassesOfAsync(await second.TeacherIdAsync(first.FirstTeacher)));
            Assert.Contains("Chemistry 9B", await one.PageAsync("/"), StringComparison.Ordinal);

            // Signing out on the second ends the session on the first as well.
            await two.PageAsync("/");
            Assert.Equal(HttpStatusCode.Redirect, (await two.PostAsync("/logout")).StatusCode);
            Assert.Equal(HttpStatusCode.Redirect, (await one.GetAsync("/")).StatusCode);
            Assert.False(Directory.Exists(Path.Combine(first.DataFolder, "keys")));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(DatabaseKinds.All), MemberType = typeof(DatabaseKinds))]
    public async Task Instances_starting_together_apply_each_schema_step_once(string kind)
    {
        string folder = Directory.CreateTempSubdirectory("dipole-instances-").FullName;
        string connection = kind == "postgres" ? await (await PostgresServer.SharedAsync()).CreateDatabaseAsync() : "";
        try
        {
            ServerData[] started = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => Task.Run(() =>
                ServerData.OpenAsync(new ServerSettings { DataFolder = kind == "postgres" ? Path.Combine(folder, "d" + i) : folder, PostgreSql = connection }))));
            try
            {
                Assert.Equal(Migrations.Steps.Select(s => s.Version), started.SelectMany(d => d.MigrationsApplied).Order());
                Assert.Equal(Migrations.Latest, await Migrations.CurrentVersionAsync(started[0].Database));
                await using System.Data.Common.DbConnection c = await started[0].Database.OpenAsync();
                await using System.Data.Common.DbCommand count = c.CreateCommand();
                count.CommandText = "SELECT COUNT(*) FROM schema_migrations;";
                Assert.Equal((long)Migrations.Steps.Count, Convert.ToInt64(await count.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
            }
            finally
            {
                foreach (ServerData d in started) await d.DisposeAsync();
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The antiforgery token of a page one client was given, to post through another.</summary>
    private sealed partial class FormOf(TeacherClient from)
    {
        private readonly string token = WebUtility.HtmlDecode(TokenField().Match(from.LastPage).Groups[1].Value);

        public Task<HttpResponseMessage> PostToAsync(TeacherClient to, string path, IEnumerable<KeyValuePair<string, string>> fields) =>
            to.PostAsync(path, [.. fields, new("__RequestVerificationToken", token)], withToken: false);

        [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
        private static partial Regex TokenField();
    }
}
