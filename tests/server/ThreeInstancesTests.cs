using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Dipole.Tests.Server;

using Dipole.Server.Api;
using Dipole.Server.Storage;

/// <summary>
/// Three instances of the service as their own processes, behind nginx with the repository's configuration, on
/// one real PostgreSQL: the teacher moves between instances, game records pour in through the proxy, and one
/// instance is killed in the middle.
/// </summary>
public sealed partial class ThreeInstancesTests
{
    private const int Records = 3000;
    private const int Concurrency = 32;

    private static KeyValuePair<string, string> F(string name, string value) => new(name, value);

    [NginxFact]
    public async Task Behind_nginx_a_killed_instance_loses_no_answered_record_stores_none_twice_and_the_teachers_session_goes_on()
    {
        string connection = await (await PostgresServer.SharedAsync()).CreateDatabaseAsync();
        string folder = Directory.CreateTempSubdirectory("dipole-three-").FullName;
        const string apiKey = "ThreeInstancesTestKey0123456789abcdefghij";
        var instances = new List<ServerProcess>();
        try
        {
            // Started together: the schema is made once, the first account once.
            instances.AddRange(await Task.WhenAll(Enumerable.Range(0, 3).Select(i => ServerProcess.StartAsync(new Dictionary<string, string>
            {
                ["ASPNETCORE_URLS"] = "http://127.0.0.1:0",
                ["Dipole__DataFolder"] = Path.Combine(folder, "instance" + i),
                ["Dipole__PostgreSql"] = connection,
                ["Dipole__ApiKey"] = apiKey,
                ["Dipole__TrustedProxies__0"] = "127.0.0.1",
                ["Dipole__GameRequestsPerMinute"] = "1000000",
            }))));
            // An instance prints its address before the rest of its start report, and the one that made the first
            // account writes its password file after that line: wait for the file, do not take its absence at once.
            string[] PasswordFiles() => [.. instances.Select((_, i) => Path.Combine(folder, "instance" + i, "first-sign-in.txt")).Where(File.Exists).Select(File.ReadAllText)
                .Where(t => t.Split('\n').Length > 2)];
            var waited = Stopwatch.StartNew();
            while (PasswordFiles().Length == 0 && waited.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(50);
            string password = Assert.Single(PasswordFiles()).Split('\n')[1]["password: ".Length..];

            X509Certificate2 certificate = LoopbackServer.CreateSelfSignedCertificate();
            await using NginxProxy proxy = await NginxProxy.StartAsync([.. instances.Select(s => s.Port)], certificate);
            using var health = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c != null && c.RawData.AsSpan().SequenceEqual(certificate.RawData) });
            Assert.Equal("ok\n", await health.GetStringAsync(proxy.Url + "/healthz"));

            // Signed in through the first instance, the class made through the second with the first's form.
            using var first = new TeacherClient(instances[0].Url);
            await first.SignInOrFailAsync("teacher", password);
            await first.PageAsync("/");
            string form = first.LastPage;
            using var second = new TeacherClient(instances[1].Url, cookies: first.Cookies);
            second.UsePage(form);
            HttpResponseMessage created = await second.PostAsync("/classes", [F("name", "District 9B"), F("capacity", "400")]);
            Assert.Equal(HttpStatusCode.Redirect, created.StatusCode);
            string classPath = created.Headers.Location!.OriginalString;
            using var viaProxy = new TeacherClient(proxy.Url, certificate, first.Cookies);
            string code = ClassCode().Match(await viaProxy.PageAsync(classPath)).Groups[1].Value;

            // Game records through the proxy, spread over the three; the first instance is killed a third of the way.
            var answered = new ConcurrentDictionary<string, HttpStatusCode>();
            int sent = 0;
            var killed = new TaskCompletionSource();
            async Task PostAllAsync()
            {
                while (true)
                {
                    int n = Interlocked.Increment(ref sent);
                    if (n > Records) return;
                    if (n == Records / 3)
                    {
                        instances[0].Kill();
                        killed.TrySetResult();
                    }
                    string player = "L" + n.ToString(CultureInfo.InvariantCulture);
                    using var content = new StringContent(GameEndpointTests.Record(code, player: player), Encoding.UTF8, "application/json");
                    try
                    {
                        using HttpResponseMessage r = await health.PostAsync(proxy.Url + GameEndpoints.GameDataPath, content);
                        answered[player] = r.StatusCode;
                    }
                    catch (HttpRequestException)
                    {
                        answered[player] = 0;
                    }
                }
            }
            await Task.WhenAll(Enumerable.Range(0, Concurrency).Select(_ => Task.Run(PostAllAsync)));
            Assert.True(killed.Task.IsCompleted);
            Assert.True(instances[0].HasExited);

            Dictionary<string, long> stored = await StoredCountsAsync(connection, code);
            string[] ok = [.. answered.Where(a => a.Value == HttpStatusCode.OK).Select(a => a.Key)];
            Assert.True(ok.Length >= Records * 9 / 10, $"only {ok.Length} of {Records} records were answered 200: {string.Join(", ", answered.Values.GroupBy(v => v).Select(g => $"{g.Key} ×{g.Count()}"))}");
            Assert.All(ok, p => Assert.Equal(1L, stored.GetValueOrDefault(p)));
            // A record whose answer was lost with the instance may be stored, but never twice, and nothing else is.
            Assert.All(stored, s => Assert.Equal(1L, s.Value));
            Assert.Subset(answered.Keys.ToHashSet(), stored.Keys.ToHashSet());

            // Every instance took a share; the two left took the rest.
            string[] log = await File.ReadAllLinesAsync(proxy.AccessLog);
            foreach (ServerProcess s in instances)
                Assert.True(log.Count(l => l.Contains(GameEndpoints.GameDataPath, StringComparison.Ordinal) && l.Contains($"127.0.0.1:{s.Port}", StringComparison.Ordinal)) > 50, "an instance took almost no records");

            // The session signed in on the killed instance goes on through the proxy, and its forms work.
            string page = await viaProxy.PageAsync(classPath);
            Assert.Contains($"{stored.Count} games played", page, StringComparison.Ordinal);
            HttpResponseMessage another = await viaProxy.PostAsync("/classes", [F("name", "District 9C"), F("capacity", "30")]);
            Assert.Equal(HttpStatusCode.Redirect, another.StatusCode);
            Assert.Contains("District 9C", await viaProxy.PageAsync("/"), StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.OK, (await health.GetAsync(proxy.Url + "/healthz")).StatusCode);
        }
        finally
        {
            foreach (ServerProcess s in instances) await s.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<Dictionary<string, long>> StoredCountsAsync(string connection, string code)
    {
        await using Database db = Database.PostgreSql(connection);
        await using DbConnection c = await db.OpenAsync();
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT g.player_id, COUNT(*) FROM game_records g JOIN classes k ON k.id = g.class_id WHERE k.code = @c GROUP BY g.player_id;";
        DbParameter p = cmd.CreateParameter();
        p.ParameterName = "@c";
        p.Value = code;
        cmd.Parameters.Add(p);
        var counts = new Dictionary<string, long>();
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) counts[r.GetString(0)] = r.GetInt64(1);
        return counts;
    }

    [System.Text.RegularExpressions.GeneratedRegex("id=\"class-code\">([^<]+)<")]
    private static partial System.Text.RegularExpressions.Regex ClassCode();
}
