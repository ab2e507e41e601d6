/*
 * Starts the provider script as a child process and hands tests the issuer it reports. StartAsync
 * passes the port, the client's credentials and the redirect address as arguments, then completes
 * once the script prints a line beginning with READY. The caller owns the result: DisposeAsync
 * kills the process with its children and waits for the end. OidcFactAttribute decides, when it is
 * constructed, whether a test can run here.
 */
using System.Diagnostics;

namespace Dipole.Tests.Server;

/// <summary>
/// npm's oidc-provider (a certified OpenID Connect provider) run with node on a loopback port, from
/// tests/server/oidc (installed there by scripts/test.sh with its package-lock.json).
/// </summary>
internal sealed class OidcProvider : IAsyncDisposable
{
    private readonly Process process;

    private OidcProvider(Process process, string issuer)
    {
        this.process = process;
        Issuer = issuer;
    }

    public string Issuer { get; }

    public static string Folder => Path.Combine(SourceTree.Root, "tests", "server", "oidc");

    public static bool Installed => File.Exists(Path.Combine(Folder, "node_modules", "oidc-provider", "package.json"));

    public static async Task<OidcProvider> StartAsync(int port, string clientId, string clientSecret, string redirectUri)
    {
        var info = new ProcessStartInfo(Browser.Node ?? "node") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Folder };
        foreach (string a in new[] { "provider.mjs", port.ToString(System.Globalization.CultureInfo.InvariantCulture), clientId, clientSecret, redirectUri }) info.ArgumentList.Add(a);
        Process process = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        // Whichever comes first, the READY line or the exit, settles this; the Try calls make the
        // later one harmless. Continuations run asynchronously so that the awaiting test doesn't
        // run on the output callback.
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null at the end of the stream. The prefix is six characters long, so "READY
            // abc" yields "abc".
            if (e.Data?.StartsWith("READY ", StringComparison.Ordinal) == true) ready.TrySetResult(e.Data[6..]);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors) errors.AppendLine(e.Data);
        };
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException("the provider ended: " + errors));
        // Both pipes are read continuously, since node would block once an unread one filled up.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string issuer = await ready.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return new OidcProvider(process, issuer);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The process can end between the check and Kill, hence the catch below.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        process.Dispose();
    }
}

/// <summary>A test that needs node and the test provider: skipped, with the reason, where they are missing, unless CI is set.</summary>
public sealed class OidcFactAttribute : FactAttribute
{
    public OidcFactAttribute()
    {
        // Under CI no Skip is set, so a missing installation shows as a failure.
        if (PostgresServer.Required) return;
        if (Browser.Node == null) Skip = "node is not installed (bash scripts/test.sh installs it)";
        else if (!OidcProvider.Installed) Skip = "oidc-provider is not installed in tests/server/oidc (bash scripts/test.sh runs npm ci there)";
    }
}
