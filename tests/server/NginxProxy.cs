using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Dipole.Tests.Server;

/// <summary>
/// Debian's nginx, run by the test with the repository's configuration (server/deploy) in a folder of its own:
/// the same file an IT person installs, with this run's ports, certificate and log put in. Loopback only.
/// </summary>
internal sealed class NginxProxy : IAsyncDisposable
{
    private readonly Process process;
    private readonly string folder;

    private NginxProxy(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Url = $"https://127.0.0.1:{port}";
    }

    public static string? Binary { get; } = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/local/nginx/sbin/nginx" }.FirstOrDefault(File.Exists)
        ?? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, "nginx")).FirstOrDefault(File.Exists);

    public string Url { get; }

    /// <summary>The access log: one line per request with the instance that answered it.</summary>
    public string AccessLog => Path.Combine(folder, "access.log");

    public static string Deploy => Path.Combine(SourceTree.Root, "server", "deploy");

    public static async Task<NginxProxy> StartAsync(IReadOnlyList<int> instancePorts, X509Certificate2 certificate)
    {
        string folder = Directory.CreateTempSubdirectory("dipole-nginx-").FullName;
        // Its workers run as an unprivileged user when the test runs as root: they must reach the folder.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, (UnixFileMode)0x1ED);
        await File.WriteAllTextAsync(Path.Combine(folder, "cert.pem"), certificate.ExportCertificatePem());
        using (ECDsa? key = certificate.GetECDsaPrivateKey())
            await File.WriteAllTextAsync(Path.Combine(folder, "key.pem"), key!.ExportPkcs8PrivateKeyPem());
        int port = FreePort();

        string site = await File.ReadAllTextAsync(Path.Combine(Deploy, "nginx-three-instances.conf"));
        string[] defaults = ["127.0.0.1:5181", "127.0.0.1:5182", "127.0.0.1:5183"];
        for (int i = 0; i < defaults.Length; i++)
        {
            Assert.Contains(defaults[i], site, StringComparison.Ordinal);
            site = site.Replace(defaults[i], $"127.0.0.1:{instancePorts[i]}", StringComparison.Ordinal);
        }
        // The whole load of the test comes from one address, where a school's would come from many.
        site = Replace(site, "rate=50r/s", "rate=100000r/s");
        site = Replace(site, "    listen 443 ssl http2;", $"    listen 127.0.0.1:{port} ssl http2;");
        site = Replace(site, "    listen [::]:443 ssl http2;\n", "");
        site = Replace(site, "/etc/dipole-server/fullchain.pem", Path.Combine(folder, "cert.pem"));
        site = Replace(site, "/etc/dipole-server/privkey.pem", Path.Combine(folder, "key.pem"));
        site = Replace(site, "/var/log/nginx/dipole.log", Path.Combine(folder, "access.log"));
        site = Replace(site, "/etc/nginx/dipole-proxy.inc", Path.Combine(Deploy, "dipole-proxy.inc"));
        await File.WriteAllTextAsync(Path.Combine(folder, "dipole.conf"), site);
        await File.WriteAllTextAsync(Path.Combine(folder, "nginx.conf"), $$"""
            worker_processes 2;
            error_log {{folder}}/error.log warn;
            pid {{folder}}/nginx.pid;
            events { worker_connections 2048; }
            http {
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                include {{folder}}/dipole.conf;
            }
            """);

        var info = new ProcessStartInfo(Binary!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-g", "daemon off;" }) info.ArgumentList.Add(a);
        Process process = Process.Start(info) ?? throw new InvalidOperationException("nginx did not start");
        var proxy = new NginxProxy(process, folder, port);
        // Ready when it accepts connections.
        for (int attempt = 0; ; attempt++)
        {
            if (process.HasExited)
                throw new InvalidOperationException("nginx ended: " + await process.StandardError.ReadToEndAsync() + ReadOr(Path.Combine(folder, "error.log")));
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return proxy;
            }
            catch (SocketException) when (attempt < 100)
            {
                await Task.Delay(100);
            }
        }
    }

    private static string Replace(string text, string what, string by)
    {
        Assert.Contains(what, text, StringComparison.Ordinal);
        return text.Replace(what, by, StringComparison.Ordinal);
    }

    private static string ReadOr(string file) => File.Exists(file) ? File.ReadAllText(file) : "";

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A test that needs nginx: skipped, with the reason, where it is not installed, unless CI is set (then it fails).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxProxy.Binary == null && !PostgresServer.Required) Skip = "nginx is not installed (bash scripts/test.sh installs it; with CI set this test fails instead)";
        else if (!PostgresServer.Available && !PostgresServer.Required) Skip = "PostgreSQL is not installed (bash scripts/test.sh installs it)";
    }
}
