using System.Diagnostics;
using System.Text;

namespace Dipole.Tests.Server;

/// <summary>
/// The class service as its own process (the built Dipole.Server.dll run by dotnet), as an IT person starts
/// it: its standard output is not a terminal, so it prints the start lines of a service. The address is read
/// from the line "Teacher's page: …"; <see cref="Kill"/> ends it at once, as a crash would.
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly TaskCompletionSource<string> address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        this.process = process;
    }

    /// <summary>The address it printed, e.g. http://127.0.0.1:40123 (no trailing slash).</summary>
    public string Url { get; private set; } = "";

    public int Port => new Uri(Url).Port;

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Everything it wrote so far, both streams.</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Dipole.Server.dll");

    /// <summary>Starts it and waits for its start lines; throws with its output when it ends or stays silent.</summary>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string> environment, IEnumerable<string>? args = null, TimeSpan? wait = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Dll);
        foreach (string a in args ?? []) info.ArgumentList.Add(a);
        // Nothing of the test run's own hosting settings leaks into the service.
        foreach (string k in new[] { "ASPNETCORE_URLS", "ASPNETCORE_HTTP_PORTS", "ASPNETCORE_HTTPS_PORTS", "DOTNET_URLS", "URLS", "HTTP_PORTS", "HTTPS_PORTS", "ASPNETCORE_ENVIRONMENT" })
            info.Environment.Remove(k);
        info.Environment["DOTNET_NOLOGO"] = "1";
        foreach ((string k, string v) in environment) info.Environment[k] = v;

        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var server = new ServerProcess(process);
        process.OutputDataReceived += (_, e) => server.Take(e.Data);
        process.ErrorDataReceived += (_, e) => server.Take(e.Data);
        process.Exited += (_, _) => server.address.TrySetException(new InvalidOperationException("The service ended at start:\n" + server.Output));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            server.Url = await server.address.Task.WaitAsync(wait ?? TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException)
        {
            server.Kill();
            throw new InvalidOperationException("The service printed no address:\n" + server.Output);
        }
        return server;
    }

    private void Take(string? line)
    {
        if (line == null) return;
        lock (output) output.AppendLine(line);
        const string marker = "Teacher's page:";
        int at = line.IndexOf(marker, StringComparison.Ordinal);
        if (at >= 0) address.TrySetResult(line[(at + marker.Length)..].Trim().TrimEnd('/'));
    }

    public string At(string path) => Url + path;

    /// <summary>Ends it at once (SIGKILL): nothing of it runs afterwards.</summary>
    public void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // not started or already gone
        }
    }

    public async ValueTask DisposeAsync()
    {
        Kill();
        await Task.Yield();
        process.Dispose();
    }
}
