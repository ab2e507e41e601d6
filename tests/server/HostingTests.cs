using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;

namespace Dipole.Tests.Server;

using Dipole.Server;

/// <summary>The platform's ways of choosing the address, as the service runs under an IT person's settings.</summary>
public sealed class HostingTests
{
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public static TheoryData<string> Ways => ["ASPNETCORE_URLS", "ASPNETCORE_HTTP_PORTS", "--urls"];

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task The_platforms_address_settings_choose_where_the_service_listens_and_the_start_lines_say_so(string way)
    {
        int port = FreePort();
        string folder = Directory.CreateTempSubdirectory("dipole-hosting-").FullName;
        try
        {
            var environment = new Dictionary<string, string> { ["Dipole__DataFolder"] = folder };
            var args = new List<string>();
            switch (way)
            {
                case "ASPNETCORE_URLS": environment[way] = $"http://127.0.0.1:{port}"; break;
                case "ASPNETCORE_HTTP_PORTS": environment[way] = port.ToString(System.Globalization.CultureInfo.InvariantCulture); break;
                default: args.AddRange(["--urls", $"http://127.0.0.1:{port}"]); break;
            }
            await using ServerProcess server = await ServerProcess.StartAsync(environment, args);

            Assert.Equal(port, server.Port);
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"http://127.0.0.1:{port}/login")).StatusCode);
            // Standard output is not a terminal: the first password goes to a private file, the key is named by its file.
            Assert.Contains($"Data folder:     {folder}", server.Output, StringComparison.Ordinal);
            Assert.Contains($"password in {Path.Combine(folder, "first-sign-in.txt")}", server.Output, StringComparison.Ordinal);
            Assert.Contains($"the key in {Path.Combine(folder, ServerData.ApiKeyFile)}", server.Output, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(folder, "first-sign-in.txt")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string?, string?, bool> Settings => new()
    {
        { null, null, false },
        { "urls", "http://0.0.0.0:8080", true },
        { "http_ports", "8080", true },
        { "https_ports", "8443", true },
        { "Kestrel:Endpoints:Https:Url", "https://0.0.0.0:443", true },
        { "urls", "", false },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void The_default_address_applies_only_when_no_setting_chose_one(string? key, string? value, bool chosen)
    {
        var values = new Dictionary<string, string?>();
        if (key != null) values[key] = value;
        IConfiguration configuration = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        Assert.Equal(chosen, ServerApp.AddressChosen(configuration));
    }

    [Fact]
    public async Task Without_any_address_setting_the_service_keeps_to_this_machine()
    {
        string folder = Directory.CreateTempSubdirectory("dipole-hosting-").FullName;
        try
        {
            (Microsoft.AspNetCore.Builder.WebApplication app, _) = await ServerApp.CreateAsync([], new Dictionary<string, string?> { ["Dipole:DataFolder"] = folder });
            await using (app)
            {
                Assert.Equal(ServerApp.DefaultUrl, app.Configuration["urls"]);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
