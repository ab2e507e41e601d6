using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Dipole.Tests.Core.Cloud;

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
            int port = FreePort();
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
                Kill(p);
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
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, "moto_server");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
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
        if (process != null) Kill(process);
    }

    private Process Start(string exe, int port)
    {
        var info = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // moto computes credential expiry times from local time: keep it on UTC so they come out right.
        info.Environment["TZ"] = "UTC";
        info.ArgumentList.Add("-H");
        info.ArgumentList.Add("127.0.0.1");
        info.ArgumentList.Add("-p");
        info.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => Append(e.Data);
        p.ErrorDataReceived += (_, e) => Append(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private void Append(string? line)
    {
        if (line == null) return;
        lock (output)
        {
            if (output.Length < 200_000) output.AppendLine(line);
        }
    }

    private static void WaitUntilAnswering(Process p, string url, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (p.HasExited) throw new InvalidOperationException($"moto_server exited with code {p.ExitCode}");
            try
            {
                using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
                using HttpResponseMessage r = probe.GetAsync(url + "/moto-api/").GetAwaiter().GetResult();
                if (r.IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // not listening yet
            }
            Thread.Sleep(100); // polling an external process: there is no clock to advance
        }
        throw new TimeoutException($"moto_server did not answer within {limit.TotalSeconds} s");
    }

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        p.Dispose();
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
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
