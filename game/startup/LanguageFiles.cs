using System.Text;
using System.Text.RegularExpressions;
using Dipole.Texts;

namespace Dipole;

/// <summary>
/// A teacher's own languages: <c>languages/&lt;tag&gt;.po</c> beside the program (for every user of this copy) or in the
/// data folder (for one user), read at start-up before the font is made, so their letters are drawn. A file takes
/// the place of a built-in catalogue of its language (a teacher may mend one); one in the data folder wins over one
/// beside the program. Only regular files of at most <see cref="MaxFileBytes"/> are read; a file that is not UTF-8,
/// not a PO file, or whose name is not a language's tag is refused with one line, and the game goes on without it.
/// </summary>
public static partial class LanguageFiles
{
    public const string FolderName = "languages";

    /// <summary>Four times the size of a whole translation of today's texts.</summary>
    public const int MaxFileBytes = 1 << 20;

    [GeneratedRegex("^[A-Za-z]{2,3}(-[A-Za-z0-9]{2,8})*$")]
    private static partial Regex TagPattern();

    public static string[] Folders() =>
        [Path.Combine(AppContext.BaseDirectory, FolderName), Path.Combine(DataFolder.Path, FolderName)];

    /// <summary>Reads the folders' *.po files (in name order) and adds each good one to <see cref="Catalogues"/>.</summary>
    public static void Load(IEnumerable<string> folders)
    {
        foreach (string folder in folders)
        {
            string[] files;
            try
            {
                if (!Directory.Exists(folder)) continue;
                files = Directory.GetFiles(folder, "*.po");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The language folder {folder} cannot be read ({e.Message}); the built-in languages stay.");
                continue;
            }
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                if (TryRead(file, out Catalogue? catalogue, out string problem))
                {
                    Catalogues.Add(catalogue!);
                    int gaps = CatalogueCheck.Problems(Catalogues.English, catalogue!).Count;
                    Log.Info($"The language {catalogue!.Language} ({catalogue.Name}) from {file} is in the settings' list"
                        + (gaps > 0 ? $"; {gaps} of its texts need work (Dipole --check-language shows them) and show in English meanwhile." : "."));
                }
                else
                {
                    Log.Warning($"Skipped the language file {file}: {problem}.");
                }
            }
        }
    }

    /// <summary>Reads one file as a catalogue of the language its name gives; <paramref name="problem"/> says why not.</summary>
    public static bool TryRead(string file, out Catalogue? catalogue, out string problem)
    {
        catalogue = null;
        string tag = Path.GetFileNameWithoutExtension(file);
        if (!TagPattern().IsMatch(tag))
        {
            problem = $"its name must be a language's tag such as fr.po or pt-BR.po";
            return false;
        }
        if (string.Equals(tag, Catalogues.EnglishLanguage, StringComparison.OrdinalIgnoreCase))
        {
            problem = "English is the program's own template and is not replaced";
            return false;
        }
        switch (RegularFile.TryRead(file, MaxFileBytes, out byte[] bytes, out string? readProblem))
        {
            case RegularFile.Status.Read: break;
            case RegularFile.Status.TooLarge:
                problem = $"it is larger than {MaxFileBytes} bytes";
                return false;
            default:
                problem = readProblem ?? "it cannot be read";
                return false;
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "it is not UTF-8 text (save it as UTF-8)";
            return false;
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        try
        {
            catalogue = Catalogues.Parse(text, Path.GetFileName(file), tag, Catalogues.English);
        }
        catch (PoFormatException e)
        {
            problem = e.Message;
            return false;
        }
        if (!catalogue.Header.ContainsKey("Plural-Forms") || catalogue.Entries.Count == 0)
        {
            catalogue = null;
            problem = "it has no header with Plural-Forms, or no texts: copy dipole.pot and fill its msgstr lines";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// What <c>--check-language FILE</c> prints: the file's problems beside the English template (missing, extra and
    /// untranslated keys, placeholders that differ), one a line, or that it is complete. Returns the exit code.
    /// </summary>
    public static int Check(string file, TextWriter output)
    {
        if (!TryRead(file, out Catalogue? catalogue, out string problem))
        {
            output.WriteLine($"{file}: refused: {problem}.");
            return Program.ExitError;
        }
        IReadOnlyList<string> problems = CatalogueCheck.Problems(Catalogues.English, catalogue!);
        foreach (string p in problems) output.WriteLine(p);
        output.WriteLine(problems.Count == 0
            ? $"{file}: {catalogue!.Name} ({catalogue.Language}) has every text of the template; the game lists it under that name."
            : $"{file}: {problems.Count} problem(s); the texts concerned show in English until they are mended.");
        return problems.Count == 0 ? Program.ExitOk : Program.ExitError;
    }
}
