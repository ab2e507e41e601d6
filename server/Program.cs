/*
 * Decides from the first argument whether to print the usage, run one account command or serve
 * until shutdown, and turns the outcome into an exit code. A command builds its own configuration
 * and works on the store directly, without starting a web server. The serving path has ServerApp
 * build the application, starts it, and only then prints the addresses, since they come from the
 * running server. Both paths open their data through ServerData.OpenAsync, so either can create
 * the data folder and update the schema.
 */
using Dipole.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Dipole.Server;

/// <summary>
/// Starts the class service, or runs one of the IT person's commands:
/// <c>add-teacher NAME</c>, <c>set-password NAME</c> (each prints a new password, or reads one line from
/// standard input with --password-stdin) and <c>list-teachers</c>. Settings may follow the command
/// (--Dipole:DataFolder=…), as for the server itself.
/// </summary>
public static class Program
{
    public const string Usage = """
        Dipole class service.

          dotnet run --project server                          start the service (settings: server/appsettings.json)
          dotnet run --project server -- add-teacher NAME      add a teacher account; prints its new password
          dotnet run --project server -- set-password NAME     give a teacher a new password (ends their sessions)
          dotnet run --project server -- list-teachers         list the teacher accounts

        add-teacher and set-password read the password from standard input instead with --password-stdin.
        Any setting can follow, e.g. --Dipole:DataFolder=/var/lib/dipole-server.
        """;

    /// <summary>
    /// Checked for a password read from standard input; generated ones have 16 characters and skip
    /// the check.
    /// </summary>
    public const int MinPasswordLength = 10;

    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // A first argument with a leading dash is a setting, so --Dipole:ApiKey=x serves while
        // list-teachers runs a command.
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            try
            {
                // Awaited inside the try, because returning the bare task would let a database
                // failure pass the catch below. Other failures, such as a setting refused by
                // Validate, are not caught here.
                return await RunCommandAsync(args, Console.In, Console.Out, Console.Error);
            }
            catch (Exception e) when (Database.IsUnavailable(e))
            {
                Console.Error.WriteLine("The database cannot be reached: " + e.Message);
                return 1;
            }
        }
        return await ServeAsync(args);
    }

    private static async Task<int> ServeAsync(string[] args)
    {
        (WebApplication app, StartupReport report) = await ServerApp.CreateAsync(args);
        await app.StartAsync();
        // Read after StartAsync, when a configured port 0 has been replaced by the port really
        // bound.
        IReadOnlyCollection<string> addresses = [.. app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? []];
        PrintStartup(Console.Out, report, addresses, interactive: !Console.IsOutputRedirected);
        await app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>
    /// The lines printed at start. A generated API key and a first teacher's password are shown only on a
    /// terminal; where the output goes to a log (a service), the password is put in a private file instead and
    /// only its place is printed.
    /// </summary>
    public static void PrintStartup(TextWriter output, StartupReport report, IReadOnlyCollection<string> addresses, bool interactive)
    {
        string first = addresses.FirstOrDefault() ?? "";
        string host = first.Replace("://0.0.0.0", "://localhost", StringComparison.Ordinal).Replace("://[::]", "://localhost", StringComparison.Ordinal).TrimEnd('/');
        output.WriteLine("Dipole class service");
        output.WriteLine($"  Teacher's page:  {host}/");
        foreach (string other in addresses.Skip(1)) output.WriteLine($"                   {other.TrimEnd('/')}/");
        output.WriteLine($"  Data folder:     {report.DataFolder}");
        output.WriteLine($"  Database:        {report.DatabaseDescription}");
        output.WriteLine($"  In the game's dipole.json:");
        output.WriteLine($"    \"ClassRegistrationUrl\": \"{host}/dev/class/register\",");
        output.WriteLine($"    \"GameDataUrl\": \"{host}/gameData/add\",");
        if (report.ApiKeyFromSetting) output.WriteLine("    \"ClassRegistrationApiKey\": the key of the setting Dipole:ApiKey");
        else if (interactive) output.WriteLine($"    \"ClassRegistrationApiKey\": \"{report.ApiKey}\"   (kept in {Path.Combine(report.DataFolder, ServerData.ApiKeyFile)})");
        else output.WriteLine($"    \"ClassRegistrationApiKey\": the key in {Path.Combine(report.DataFolder, ServerData.ApiKeyFile)}");
        if (host.StartsWith("http://", StringComparison.Ordinal) && !IsLoopback(host))
            output.WriteLine("  The game uses plain http only on this machine: give the service a certificate (see README) for students' computers.");

        if (report.FirstTeacherName != null && report.FirstTeacherPassword != null)
        {
            if (interactive)
            {
                output.WriteLine($"  First sign-in:   name \"{report.FirstTeacherName}\", password \"{report.FirstTeacherPassword}\" (shown this once)");
            }
            else
            {
                string file = Path.Combine(report.DataFolder, "first-sign-in.txt");
                // Written before its place is announced, so a failed write throws and no line
                // points to a missing file.
                ServerData.WritePrivate(file, $"name: {report.FirstTeacherName}\npassword: {report.FirstTeacherPassword}\n");
                output.WriteLine($"  First sign-in:   name \"{report.FirstTeacherName}\", password in {file} (delete the file once read)");
            }
            output.WriteLine($"                   add teachers with: dotnet run --project server -- add-teacher NAME");
        }
        output.Flush();
    }

    private static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? u) && (u.IsLoopback || u.Host == "localhost");

    /// <summary>Runs one command; answers the exit code (0 done, 1 refused, 2 a wrong command line).</summary>
    public static async Task<int> RunCommandAsync(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        string command = args[0];
        string[] rest = args[1..];
        bool fromStdin = rest.Contains("--password-stdin");
        // Whatever lacks the two dashes counts as a teacher name. A setting therefore needs its
        // equals sign: with a space instead, its value would be a second name and add-teacher
        // would answer 2.
        string[] positional = rest.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        string[] settingsArgs = rest.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a != "--password-stdin").ToArray();

        if (command is not ("add-teacher" or "set-password" or "list-teachers"))
        {
            error.WriteLine($"Unknown command '{command}'.");
            error.WriteLine(Usage);
            return 2;
        }
        if (command != "list-teachers" && positional.Length != 1)
        {
            error.WriteLine($"{command} takes one teacher name.");
            return 2;
        }

        // Later sources win: the file, then environment variables, then the command's settings; a
        // key found in none keeps its default from ServerSettings. The file is looked up beside
        // the program, so the current folder does not matter.
        var settings = new ServerSettings();
        new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(settingsArgs)
            .Build()
            .GetSection(ServerSettings.Section)
            .Bind(settings);
        // Opening also runs the migrations, so even list-teachers can change the schema.
        await using ServerData data = await ServerData.OpenAsync(settings);

        if (command == "list-teachers")
        {
            foreach (string n in await data.Store.TeacherNamesAsync()) output.WriteLine(n);
            return 0;
        }

        // Trimmed before the check and before storing, so a name of only spaces becomes empty and
        // is refused.
        string name = positional[0].Trim();
        if (name.Length is 0 or > 100 || name.Any(char.IsControl))
        {
            error.WriteLine("A teacher's name has 1 to 100 characters and no control characters.");
            return 2;
        }
        string password;
        if (fromStdin)
        {
            // End of input gives null, which becomes an empty password and fails the length check.
            // Spaces stay part of the password.
            password = (await input.ReadLineAsync() ?? "").TrimEnd('\r', '\n');
            if (password.Length < MinPasswordLength)
            {
                error.WriteLine($"The password needs at least {MinPasswordLength} characters.");
                return 1;
            }
        }
        else
        {
            password = ServerData.NewPassword();
        }

        // The stock hasher does not mix the account into the hash, so the id 0 and the empty
        // fields have no effect on it.
        string hash = ServerApp.NewHasher().HashPassword(new TeacherAccount(0, name, "", ""), password);
        // False is a refusal: the name is taken for add-teacher, or unknown for set-password. An
        // unreachable database throws instead and is reported by Main.
        bool done = command == "add-teacher" ? await data.Store.AddTeacherAsync(name, hash) : await data.Store.SetPasswordAsync(name, hash);
        if (!done)
        {
            error.WriteLine(command == "add-teacher" ? $"There is already a teacher named '{name}'." : $"There is no teacher named '{name}'.");
            return 1;
        }
        output.WriteLine(command == "add-teacher" ? $"Added the teacher '{name}'." : $"Set a new password for '{name}'; their open sessions have ended.");
        // A generated password is shown only here, since the store gets just its hash; one from
        // standard input is already known to the caller.
        if (!fromStdin) output.WriteLine($"Password: {password}");
        return 0;
    }
}
