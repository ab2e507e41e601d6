/*
 * Writes small .po files into temporary folders, runs LanguageFiles.Load or LanguageFiles.Check on
 * them, and looks at the result in the catalogues, the shown texts, the log or the exit code. Load
 * adds to the static Catalogues, and Lang.Use then picks the language that GameTexts and MenuTexts
 * read, so each test writes its files first, loads, and only then chooses a language. Check takes
 * one file's path and reports through its exit code and a writer. Dispose puts the shared language
 * state back after each test.
 */
using System.Text;
using Dipole.Texts;

namespace Dipole.Tests.Game.Startup;

/// <summary>
/// A teacher's language files in a "languages" folder: a good one is listed under its own name (and its letters go
/// into the font), a later folder's wins, one that is broken is refused with one line and the game goes on;
/// --check-language tells a teacher what the file lacks.
/// </summary>
[Collection("Language")]
public sealed class LanguageFilesTests : IDisposable
{
    private readonly TempFolder beside = new(), data = new();

    /// <summary>
    /// xUnit runs this after every test case, each with its own instance, but the language and the
    /// catalogue list are static. English goes back into use before the added catalogues are
    /// removed, so the language in use is never one that has just gone.
    /// </summary>
    public void Dispose()
    {
        Lang.Use(Catalogues.English);
        Catalogues.RemoveAdded();
        beside.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Takes raw bytes so that a test can write invalid UTF-8 or an oversized file. The languages
    /// folder is made only here, so in a test that writes only to one side, Load is also given a
    /// path that does not exist.
    /// </summary>
    private string Write(TempFolder folder, string name, byte[] bytes)
    {
        string dir = Path.Combine(folder.Path, LanguageFiles.FolderName);
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, name);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>
    /// The order carries the rule under test: Load lets the later folder win, so data must stand
    /// after beside.
    /// </summary>
    private string[] Folders => [Path.Combine(beside.Path, LanguageFiles.FolderName), Path.Combine(data.Path, LanguageFiles.FolderName)];

    [Fact]
    public void A_good_file_is_listed_by_its_own_name_and_its_letters_are_drawn()
    {
        string po = PseudoLanguage.PoText().Replace("Pséüdø", "Ŋorsk ŧest"); // letters outside Latin-1
        Write(beside, "qps.po", Encoding.UTF8.GetBytes(po));
        using var log = new ThreadLog();
        LanguageFiles.Load(Folders);

        Catalogue c = Catalogues.All.Single(x => x.Language == PseudoLanguage.Tag);
        Assert.Equal("Ŋorsk ŧest", c.Name);
        Assert.Contains((PseudoLanguage.Tag, "Ŋorsk ŧest"), GameLanguage.Choices());
        Assert.Contains(GameGlyphs.All(), g => g == 'Ŋ');
        Assert.Contains(log.Lines, l => l.Contains("is in the settings' list") && !l.Contains("need work"));
        Lang.Use(PseudoLanguage.Tag);
        Assert.Equal(c.Get("game.paused-title"), GameTexts.PausedTitle);
    }

    [Fact]
    public void A_file_in_the_data_folder_wins_and_one_with_gaps_is_used_with_english_for_them()
    {
        Write(beside, "qps.po", Encoding.UTF8.GetBytes(PseudoLanguage.PoText()));
        // Holds one translated text besides the header. It has the same tag as the complete file
        // in the other folder, so an English settings title below shows that the two files are not
        // merged.
        string partial = "msgid \"\"\nmsgstr \"\"\n\"Plural-Forms: nplurals=2; plural=(n > 1);\\n\"\n\n"
            + "msgctxt \"game.paused-title\"\nmsgid \"Paused\"\nmsgstr \"En pause\"\n\n";
        Write(data, "qps.po", Encoding.UTF8.GetBytes(partial));
        using var log = new ThreadLog();
        LanguageFiles.Load(Folders);

        Lang.Use(PseudoLanguage.Tag);
        Assert.Equal("En pause", GameTexts.PausedTitle);
        Assert.Equal("Settings", MenuTexts.SettingsTitle); // not in the file: English
        Assert.Single(Catalogues.All, c => c.Language == PseudoLanguage.Tag);
        Assert.Contains(log.Lines, l => l.Contains("need work") && l.Contains("--check-language"));
    }

    /// <summary>
    /// Each row gives a file name, its content and a piece of the expected refusal. The first two
    /// have usable content, so only the name can be at fault. In the third, 0xC3 opens a two-byte
    /// UTF-8 sequence that 0x28 cannot continue. The last is one byte over the limit.
    /// </summary>
    public static readonly TheoryData<string, byte[], string> Broken = new()
    {
        { "french.po", "msgid \"\"\nmsgstr \"\"\n\"Plural-Forms: nplurals=2; plural=(n > 1);\\n\"\n"u8.ToArray(), "its name must be a language's tag" },
        { "en.po", Encoding.UTF8.GetBytes(PseudoLanguage.PoText()), "English is the program's own template" },
        { "xy.po", [0x6D, 0x73, 0x67, 0x69, 0x64, 0x20, 0xC3, 0x28], "it is not UTF-8 text" },
        { "xy.po", "msgctxt \"a\"\nmsgid \"b\"\nmsgstr \"c\n"u8.ToArray(), "a string must stand in double quotes" },
        { "xy.po", "msgctxt \"a\"\nmsgid \"b\"\nmsgstr \"c\"\n"u8.ToArray(), "no header with Plural-Forms" },
        { "xy.po", [], "no header with Plural-Forms" },
        { "xy.po", new byte[LanguageFiles.MaxFileBytes + 1], "larger than" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_one_line(string name, byte[] bytes, string reason)
    {
        string file = Write(beside, name, bytes);
        using var log = new ThreadLog();
        int before = Catalogues.All.Count;
        LanguageFiles.Load(Folders);

        Assert.Equal(before, Catalogues.All.Count);
        // Single fails on a second log line as well as on none, so the one line must carry both
        // the path and the reason.
        string line = Assert.Single(log.Lines);
        Assert.Contains(file, line);
        Assert.Contains(reason, line);
        Assert.Equal(Program.ExitError, LanguageFiles.Check(file, new StringWriter()));
    }

    /// <summary>
    /// Opening a fifo for reading normally blocks until something opens it for writing, and nothing
    /// does here, so a loader that simply opened it would hang the test.
    /// </summary>
    [Fact]
    public void A_fifo_in_place_of_a_file_is_refused_without_waiting()
    {
        if (OperatingSystem.IsWindows()) return;
        string dir = Path.Combine(beside.Path, LanguageFiles.FolderName);
        Directory.CreateDirectory(dir);
        string fifo = Path.Combine(dir, "xy.po");
        using (var p = System.Diagnostics.Process.Start("mkfifo", fifo)) p.WaitForExit();
        using var log = new ThreadLog();
        LanguageFiles.Load(Folders);
        Assert.Contains(fifo, Assert.Single(log.Lines));
    }

    [Fact]
    public void The_check_lists_what_a_teachers_file_lacks()
    {
        string po = "msgid \"\"\nmsgstr \"\"\n\"Plural-Forms: nplurals=2; plural=(n != 1);\\n\"\n\n"
            + "msgctxt \"game.paused-title\"\nmsgid \"Paused\"\nmsgstr \"Pausa\"\n\n"
            + "msgctxt \"menu.version-line\"\nmsgid " + PoReader.Quote(Catalogues.English.Get("menu.version-line")) + "\nmsgstr \"Versión\"\n\n"
            + "msgctxt \"menu.no-such-key\"\nmsgid \"x\"\nmsgstr \"y\"\n\n";
        string file = Write(beside, "xy.po", Encoding.UTF8.GetBytes(po));
        var output = new StringWriter();
        Assert.Equal(Program.ExitError, LanguageFiles.Check(file, output));
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("xy: menu.version-line has the placeholders [], the English [0] (line 9)", lines);
        Assert.Contains("xy: the key menu.no-such-key is not in the template (line 13)", lines);
        Assert.Contains("xy: the key menu.settings-title is missing", lines);
        Assert.DoesNotContain(lines, l => l.Contains("game.paused-title"));
        Assert.EndsWith("show in English until they are mended.", lines[^1].TrimEnd());

        string whole = Write(beside, "qps.po", Encoding.UTF8.GetBytes(PseudoLanguage.PoText()));
        output = new StringWriter();
        Assert.Equal(Program.ExitOk, LanguageFiles.Check(whole, output));
        Assert.Contains("Pséüdø (qps) has every text of the template", output.ToString());
        // The command line runs the check without starting the game.
        Assert.Equal((Program.ExitOk, Program.ExitError), (Program.Main(["--check-language", whole]), Program.Main(["--check-language", file])));
    }
}
