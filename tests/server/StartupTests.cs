/*
 * Checks what a start of the service leaves in its folder and report, what Program.PrintStartup
 * shows, and what the commands answer. Each test works in a temporary folder of its own. Where the
 * service is started on it, the folder is passed as dataFolder, so that ServerHost does not delete
 * it on disposal and the test does so itself. Commands and server meet in the "data" folder below
 * it, which is how accounts made by one are seen by the other.
 */
namespace Dipole.Tests.Server;

using Dipole.Server;

/// <summary>The first start, a later start, and the IT person's commands.</summary>
public sealed class StartupTests
{
    /// <summary>
    /// Three starts on one folder, each in its own block so that a host is fully stopped before the
    /// next one opens the same data.
    /// </summary>
    [Fact]
    public async Task The_first_start_makes_a_key_and_a_teacher_and_a_later_start_keeps_both_and_makes_no_other()
    {
        string folder = Directory.CreateTempSubdirectory("dipole-start-").FullName;
        StartupReport first;
        await using (ServerHost server = await ServerHost.StartAsync(dataFolder: folder))
        {
            first = server.Report;
            Assert.Matches("^[A-Za-z0-9]{40}$", first.ApiKey);
            Assert.False(first.ApiKeyFromSetting);
            Assert.Equal("teacher", first.FirstTeacherName);
            Assert.Matches("^[A-Za-z0-9]{16}$", first.FirstTeacherPassword!);
            // The file may end in a line break, so it is trimmed before comparing.
            string keyFile = Path.Combine(first.DataFolder, ServerData.ApiKeyFile);
            Assert.Equal(first.ApiKey, File.ReadAllText(keyFile).Trim());
            if (!OperatingSystem.IsWindows())
            {
                // Read and write for the owner only, and for the folder also the right to enter
                // it. Windows is left out because it has no Unix file modes and the call throws
                // there.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(first.DataFolder));
            }
            using var client = new TeacherClient(server);
            await client.SignInOrFailAsync(first.FirstTeacherName!, first.FirstTeacherPassword!);
        }

        // The teacher already exists, so the report names none and holds no password. The empty
        // migration list shows that the database was found up to date, not made anew.
        await using (ServerHost again = await ServerHost.StartAsync(dataFolder: folder))
        {
            Assert.Equal(first.ApiKey, again.Report.ApiKey);
            Assert.Null(again.Report.FirstTeacherName);
            Assert.Null(again.Report.FirstTeacherPassword);
            Assert.Empty(again.Report.MigrationsApplied);
        }

        // A key in the settings wins, and the printed lines do not repeat it.
        await using (ServerHost configured = await ServerHost.StartAsync(dataFolder: folder, settings: new Dictionary<string, string?> { ["Dipole:ApiKey"] = "SetByTheSchool0123456789abcdefghijklmnop" }))
        {
            Assert.Equal(("SetByTheSchool0123456789abcdefghijklmnop", true), (configured.Report.ApiKey, configured.Report.ApiKeyFromSetting));
            var printed = new StringWriter();
            // Run with interactive true, the case in which a generated key is printed, so the
            // key's absence can only come from its being a setting.
            Program.PrintStartup(printed, configured.Report, [configured.Url], interactive: true);
            Assert.DoesNotContain(configured.Report.ApiKey, printed.ToString(), StringComparison.Ordinal);
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The flag is itself the expected value below: true means both secrets are in the text and no
    /// file is written, false means the reverse.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_lines_show_secrets_on_a_terminal_only_and_put_the_first_password_in_a_private_file_otherwise(bool interactive)
    {
        string folder = Directory.CreateTempSubdirectory("dipole-print-").FullName;
        // Built by hand, so no server or database is needed. The key is marked as not coming from
        // a setting, since otherwise it would not be printed even on a terminal.
        var report = new StartupReport(folder, "SQLite, x", "K3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK3yK", false, "teacher", "Pa55wordPa55word", [1]);
        var output = new StringWriter();

        Program.PrintStartup(output, report, ["http://127.0.0.1:5180"], interactive);

        string text = output.ToString();
        Assert.Contains("\"ClassRegistrationUrl\": \"http://127.0.0.1:5180/dev/class/register\"", text, StringComparison.Ordinal);
        Assert.Contains("\"GameDataUrl\": \"http://127.0.0.1:5180/gameData/add\"", text, StringComparison.Ordinal);
        Assert.Contains("Teacher's page:  http://127.0.0.1:5180/", text, StringComparison.Ordinal);
        Assert.Equal(interactive, text.Contains(report.ApiKey, StringComparison.Ordinal));
        Assert.Equal(interactive, text.Contains(report.FirstTeacherPassword!, StringComparison.Ordinal));
        string file = Path.Combine(folder, "first-sign-in.txt");
        Assert.Equal(!interactive, File.Exists(file));
        if (!interactive)
        {
            Assert.Contains(report.FirstTeacherPassword!, File.ReadAllText(file), StringComparison.Ordinal);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_commands_add_teachers_set_passwords_and_list_names()
    {
        string folder = Directory.CreateTempSubdirectory("dipole-cmd-").FullName;
        // The same "data" subfolder that ServerHost uses, so the server started at the end finds
        // these accounts.
        string setting = "--Dipole:DataFolder=" + Path.Combine(folder, "data");
        // Adds the folder setting to each command and plays the console: input stands for what is
        // typed or piped in, and both output streams are returned with the exit code.
        async Task<(int Code, string Out, string Err)> Run(string input, params string[] args)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int code = await Program.RunCommandAsync([.. args, setting], new StringReader(input), output, error);
            return (code, output.ToString(), error.ToString());
        }

        var added = await Run("", "add-teacher", "ms.rivera");
        Assert.Equal(0, added.Code);
        // Single also checks that exactly one password line is printed; Trim drops the "\r" that a
        // Windows line ending leaves.
        string password = added.Out.Split('\n').Single(l => l.StartsWith("Password: ", StringComparison.Ordinal))["Password: ".Length..].Trim();
        Assert.Equal(16, password.Length);
        Assert.Equal(1, (await Run("", "add-teacher", "MS.RIVERA")).Code); // names are one regardless of case
        Assert.Equal(0, (await Run("chosen-password-1\n", "add-teacher", "mr.okafor", "--password-stdin")).Code);
        // Exit code 1 means a well-formed command was refused: a name already taken, a password
        // too short, an unknown teacher. Code 2 below means the command itself is wrong: a missing
        // name or an unknown verb.
        Assert.Equal(1, (await Run("short\n", "add-teacher", "mx.lee", "--password-stdin")).Code);
        Assert.Equal(1, (await Run("", "set-password", "nobody")).Code);
        Assert.Equal(2, (await Run("", "add-teacher")).Code);
        Assert.Equal(2, (await Run("", "make-coffee")).Code);
        // Shows two things at once: the refused additions left no account, and the list is sorted,
        // since ms.rivera was added first but comes second.
        Assert.Equal("mr.okafor\nms.rivera\n", (await Run("", "list-teachers")).Out.Replace("\r", "", StringComparison.Ordinal));

        // The server started on that folder makes no first teacher, and the passwords sign in.
        await using ServerHost server = await ServerHost.StartAsync(dataFolder: folder);
        Assert.Null(server.Report.FirstTeacherName);
        using var client = new TeacherClient(server);
        await client.SignInOrFailAsync("ms.rivera", password);
        using var other = new TeacherClient(server);
        await other.SignInOrFailAsync("mr.okafor", "chosen-password-1");
        Directory.Delete(folder, recursive: true);
    }
}
