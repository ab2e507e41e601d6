/*
 * Starts the service with its settings passed as environment variables and learns its address from
 * its own output. StartAsync returns once Take has seen the address line, so callers get a service
 * that has announced itself; an early exit or a minute of silence throws instead. ResidentMb reads
 * Linux's /proc and needs the process alive. DisposeAsync kills the process and waits for its end.
 */
using System.Diagnostics;
using System.Globalization;

namespace Dipole.Bench.ClassPage;

/// <summary>The class service as its own process on a fresh data folder, as an IT person starts it.</summary>
public sealed class ServiceProcess : IAsyncDisposable
{
    private readonly Process process;
    /// <summary>
    /// Completed from the output and exit callbacks. Running continuations asynchronously keeps the
    /// rest of StartAsync off the thread that reads the output.
    /// </summary>
    private readonly TaskCompletionSource<string> address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServiceProcess(Process process, string dataFolder)
    {
        this.process = process;
        DataFolder = dataFolder;
    }

    public string Url { get; private set; } = "";

    public string DataFolder { get; }

    /// <summary>Starts the built service; <paramref name="postgres"/> empty for SQLite in the data folder.</summary>
    public static async Task<ServiceProcess> StartAsync(string dll, string dataFolder, string postgres)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--urls");
        // Port 0 lets the system pick a free port, which is why the address must be read from the
        // output.
        info.ArgumentList.Add("http://127.0.0.1:0");
        info.Environment["Dipole__DataFolder"] = dataFolder;
        info.Environment["Dipole__PostgreSql"] = postgres;
        info.Environment["DOTNET_NOLOGO"] = "1";
        info.Environment.Remove("ASPNETCORE_URLS");
        var service = new ServiceProcess(new Process { StartInfo = info, EnableRaisingEvents = true }, dataFolder);
        // The handlers are attached before the start so that no early line or exit is missed. Both
        // streams are read on for the process's whole life, which keeps a full pipe from blocking
        // it.
        service.process.OutputDataReceived += (_, e) => service.Take(e.Data);
        service.process.ErrorDataReceived += (_, e) => service.Take(e.Data);
        // Once the address is known this does nothing, so the kill in DisposeAsync raises no error
        // here.
        service.process.Exited += (_, _) => service.address.TrySetException(new InvalidOperationException("the service ended at start"));
        service.process.Start();
        service.process.BeginOutputReadLine();
        service.process.BeginErrorReadLine();
        service.Url = await service.address.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return service;
    }

    private void Take(string? line)
    {
        // A null line marks the end of the stream.
        if (line == null) return;
        const string marker = "Teacher's page:";
        int at = line.IndexOf(marker, StringComparison.Ordinal);
        // The first line with the marker decides; later ones are ignored. The closing slash goes,
        // since the paths used with the address begin with one.
        if (at >= 0) address.TrySetResult(line[(at + marker.Length)..].Trim().TrimEnd('/'));
    }

    /// <summary>The process's resident memory (VmRSS), in MB.</summary>
    public double ResidentMb()
    {
        // The line gives kilobytes as its second field: "VmRSS: 204800 kB" yields 200 MB.
        string line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        // Waiting matters because the caller deletes the data folder next.
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
