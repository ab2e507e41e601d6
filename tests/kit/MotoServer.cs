using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Dipole.Tests.Kit;

/// <summary>
/// A moto_server (AWS emulator) on a free loopback port, started for one test class and killed with it.
/// Looked up on PATH, or at $MOTO_SERVER. When it is absent the tests marked <see cref="MotoFactAttribute"/> are
/// skipped, except under CI (environment variable CI set), where its absence is a failure.
/// </summary>
public sealed class MotoServer : IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly Process? process;
    private readonly StringBuilder output = new();

    public MotoServer()
    {
        string? exe = FindExecutable();
        if (exe == null)
        {
            if (MotoFactAttribute.Required)
                throw new InvalidOperationException("moto_server was not found on PATH (set MOTO_SERVER) and CI requires it");
            return;
        }

        Exception? last = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int port = ChildProcess.FreePort();
            Process p = Start(exe, port);
            try
            {
                WaitUntilAnswering(p, $"http://127.0.0.1:{port}", TimeSpan.FromSeconds(30));
                process = p;
                Url = $"http://127.0.0.1:{port}";
                return;
            }
            catch (Exception e)
            {
                last = e;
                ChildProcess.Stop(p);
            }
        }
        throw new InvalidOperationException("moto_server did not start: " + last?.Message + "\n" + Output, last);
    }

    /// <summary>Base URL, e.g. http://127.0.0.1:40123 (empty when moto_server is absent).</summary>
    public string Url { get; } = "";

    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    public static string? FindExecutable()
    {
        string? explicitPath = Environment.GetEnvironmentVariable("MOTO_SERVER");
        if (!string.IsNullOrEmpty(explicitPath)) return File.Exists(explicitPath) ? explicitPath : null;
        return ChildProcess.FindOnPath("moto_server");
    }

    /// <summary>Creates an identity pool (unauthenticated identities allowed) and answers its id.</summary>
    public async Task<string> CreateIdentityPoolAsync(string name = "dipole-test")
    {
        using JsonDocument doc = await JsonCallAsync(
            "AWSCognitoIdentityService.CreateIdentityPool",
            JsonSerializer.Serialize(new { IdentityPoolName = name, AllowUnauthenticatedIdentities = true }));
        return doc.RootElement.GetProperty("IdentityPoolId").GetString()!;
    }

    /// <summary>An unsigned JSON 1.1 call (moto accepts them); throws on a status other than 200.</summary>
    public async Task<JsonDocument> JsonCallAsync(string target, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Url + "/");
        request.Headers.TryAddWithoutValidation("X-Amz-Target", target);
        request.Content = new StringContent(body, Encoding.UTF8);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-amz-json-1.1");
        using HttpResponseMessage response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{target}: HTTP {(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text);
    }

    public void Dispose()
    {
        if (process != null) ChildProcess.Stop(process);
    }

    private Process Start(string exe, int port)
    {
        var info = ChildProcess.Info(exe, "-H", "127.0.0.1", "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.RedirectStandardInput = true;
        // moto computes credential expiry times from local time: keep it on UTC so they come out right.
        info.Environment["TZ"] = "UTC";
        return ChildProcess.StartReading(info, Append);
    }

    private void Append(string line)
    {
        lock (output)
        {
            if (output.Length < 200_000) output.AppendLine(line);
        }
    }

    private static void WaitUntilAnswering(Process p, string url, TimeSpan limit)
    {
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        bool answered = ChildProcess.PollUntil(() =>
        {
            if (p.HasExited) throw new InvalidOperationException($"moto_server exited with code {p.ExitCode}");
            try
            {
                using HttpResponseMessage r = probe.GetAsync(url + "/moto-api/").GetAwaiter().GetResult();
                return r.IsSuccessStatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return false; // not listening yet
            }
        }, limit, TimeSpan.FromMilliseconds(100));
        if (!answered) throw new TimeoutException($"moto_server did not answer within {limit.TotalSeconds} s");
    }
}

/// <summary>A fact that needs moto_server: skipped when it is absent, unless CI requires it.</summary>
public sealed class MotoFactAttribute : FactAttribute
{
    public MotoFactAttribute()
    {
        if (!Required && MotoServer.FindExecutable() == null) Skip = "moto_server not found (install moto[server] or set MOTO_SERVER)";
    }

    public static bool Required => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));
}
