using System.Text.RegularExpressions;
using Dipole.Texts;

namespace Dipole.Tests.Texts;

/// <summary>
/// No text a person reads is written into the code of the game or the teacher's pages: no string literal with a
/// letter in it reaches the calls that set what is shown (labels, buttons, fields, notices, the message window,
/// a text's Text), and the teacher's pages' markup holds no words of its own outside the catalogue's. Every key
/// the code names is in the catalogue.
/// </summary>
public sealed partial class SourceTextsTests
{
    /// <summary>The calls that put text on screen, with the positions of their text arguments.</summary>
    private static readonly (string Callee, int[] TextArguments)[] TextCalls =
    [
        ("UiBuild.Text", [2]), ("UiBuild.FillText", [2]), ("UiBuild.Button", [2]), ("UiBuild.Control", [2, 3]),
        ("B.Label", [2]), ("B.MakeButton", [2]), ("MenuPanelBuild.Label", [2]), ("MenuPanelBuild.MakeButton", [2]),
        ("MenuUi.Label", [2]), ("MenuUi.MakeButton", [2]), ("MenuUi.Field", [2]),
        ("Toast.Show", [0]), ("MessageWindow.Show", [0, 1]),
        // The teacher's pages: a page's title, a form's problem, a notice.
        ("Page", [2]), ("SignInForm", [3]), ("ClassesPage", [4, 5]), ("Notice", [0]),
    ];

    /// <summary>
    /// Files that may show words of their own, each with its reason. The engine's demo scene is a developer's,
    /// reached only from the command line.
    /// </summary>
    private static readonly string[] AllowedFiles = ["game/scenes/demo/DemoScene.cs"];

    [GeneratedRegex(@"(?:^|\W)(?:Text|Placeholder)\s*=$")]
    private static partial Regex TextAssignment();

    [GeneratedRegex(@"^[a-z][a-z0-9-]*(?:\.[a-z0-9-]+)+\.?$")]
    private static partial Regex KeyShape();

    [GeneratedRegex(@"\b(?:title|placeholder|aria-label|alt)=""([^""]*)""")]
    private static partial Regex ReadAttribute();

    private static IEnumerable<string> Files() =>
        new[] { "game", "server" }.SelectMany(d => Directory.EnumerateFiles(Path.Combine(SourceTree.Root, d), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Where(f => !AllowedFiles.Contains(Path.GetRelativePath(SourceTree.Root, f).Replace('\\', '/')));

    [Fact]
    public void No_shown_text_is_written_in_the_code()
    {
        var problems = new List<string>();
        foreach (string f in Files())
        {
            string name = Path.GetRelativePath(SourceTree.Root, f).Replace('\\', '/');
            try
            {
                problems.AddRange(Problems(name, File.ReadAllText(f)));
            }
            catch (ArgumentException e)
            {
                problems.Add($"{name}: could not be scanned ({e.Message})");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    public static readonly TheoryData<string, string> Faults = new()
    {
        // A fixture of each fault the scan finds, and what it says.
        { "UiBuild.Text(panel, \"Score Label\", \"SCORE\", H.LabelFont);", "x.cs:1: \"SCORE\" is shown but not in the catalogue" },
        { "Toast.Show($\"Saved {id}\");", "x.cs:1: \"Saved {id}\" is shown but not in the catalogue" },
        { "B.MakeButton(c, \"Back\", MenuTexts.BackLabel + \"  (Esc)\", P.Back);", "x.cs:1: \"  (Esc)\" is shown but not in the catalogue" },
        { "text.Text = \"Now Loading.\";", "x.cs:1: \"Now Loading.\" is shown but not in the catalogue" },
        { "Html.Of($\"<h1>Your classes</h1>\");", "x.cs:1: the markup says \"Your classes\" outside the catalogue" },
        { "Html.Of($\"\"\"\n<input placeholder=\"Chemistry 9B\">\n\"\"\");", "x.cs:1: the markup says \"Chemistry 9B\" outside the catalogue" },
        { "string s = Lang.Get(\"game.no-such-key\");", "x.cs:1: the key \"game.no-such-key\" is not in the catalogue" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_scan_finds_a_text_put_back_into_the_code(string source, string problem) =>
        Assert.Equal(new[] { problem }, Problems("x.cs", source));

    [Theory]
    [InlineData("UiBuild.Text(panel, \"Score Label\", GameTexts.ScoreLabel, H.LabelFont);")]
    [InlineData("UiBuild.Text(panel, \"Score\", \"0\", H.NumberFont);")]
    [InlineData("Toast.Show(Lang.Format(\"menu.version-line\", v));")]
    [InlineData("Html.Of($\"<h1>{t[\"teacher.classes.title\"]}</h1><td class=\\\"num\\\">{n}</td>\");")]
    [InlineData("var tips = TextLists.Numbered(\"menu.tips\", 12); var n = Lang.Count(\"game.summary-molecules\", 2);")]
    public void Catalogue_lookups_and_data_pass_the_scan(string source) => Assert.Empty(Problems("x.cs", source));

    private static IEnumerable<string> Problems(string file, string source)
    {
        List<CSharpSource.Token> tokens = CSharpSource.Tokens(source);
        Catalogue english = Catalogues.English;
        var areas = english.Keys.Select(k => k[..k.IndexOf('.')]).ToHashSet(StringComparer.Ordinal);

        foreach (var (callee, positions) in TextCalls)
            foreach (var (line, args) in CSharpSource.Calls(tokens, callee))
                foreach (int p in positions.Where(p => p < args.Count))
                    foreach (CSharpSource.Token s in args[p].Where(a => a.IsString && Words(a.Text) && !IsKey(a.Text)))
                        yield return $"{file}:{s.Line}: \"{s.Text}\" is shown but not in the catalogue";

        for (int t = 0; t + 1 < tokens.Count; t++)
        {
            CSharpSource.Token tok = tokens[t];
            if (tok.IsString)
            {
                if (KeyShape().IsMatch(tok.Text) && areas.Contains(tok.Text[..tok.Text.IndexOf('.')]) && !Resolves(tok.Text))
                    yield return $"{file}:{tok.Line}: the key \"{tok.Text}\" is not in the catalogue";
                continue;
            }
            // A text's Text or a field's Placeholder set to a literal: the literal is the next token.
            if (TextAssignment().IsMatch(tok.Text.TrimEnd()) && tok.Text.TrimEnd().EndsWith('=') && tokens[t + 1] is { IsString: true } lit && Words(lit.Text) && !IsKey(lit.Text))
                yield return $"{file}:{lit.Line}: \"{lit.Text}\" is shown but not in the catalogue";
            // The teacher's pages: words in the markup of Html.Of, outside its holes and tags.
            if (tok.Text.TrimEnd().EndsWith("Html.Of(", StringComparison.Ordinal) && tokens[t + 1].IsString)
            {
                CSharpSource.Token markup = tokens[t + 1];
                string text = Holes(markup.Text);
                foreach (Match m in ReadAttribute().Matches(text))
                    if (Words(m.Groups[1].Value)) yield return $"{file}:{markup.Line}: the markup says \"{m.Groups[1].Value}\" outside the catalogue";
                string words = Regex.Replace(Regex.Replace(text, "<[^>]*>", " "), @"&\w+;", " ").Trim();
                foreach (string run in Regex.Split(words, @"\s{2,}|\n").Select(r => r.Trim()).Where(Words))
                    yield return $"{file}:{markup.Line}: the markup says \"{run}\" outside the catalogue";
            }
        }

        bool IsKey(string text) => KeyShape().IsMatch(text) && Resolves(text);

        bool Resolves(string key) =>
            english.Contains(key) || english.Contains(key + Catalogue.OneSuffix) || english.Contains(key + ".0")
            || (key.EndsWith('.') && english.Keys.Any(k => k.StartsWith(key, StringComparison.Ordinal)));
    }

    /// <summary>Letters outside an interpolated string's holes.</summary>
    private static bool Words(string text) => Holes(text).Any(char.IsLetter);

    /// <summary>The text with each {hole} of an interpolated string taken out ({{ and }} are braces).</summary>
    private static string Holes(string text)
    {
        var sb = new System.Text.StringBuilder();
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (depth == 0 && c == '{' && i + 1 < text.Length && text[i + 1] == '{') { sb.Append('{'); i++; continue; }
            if (c == '{') { depth++; continue; }
            if (c == '}' && depth > 0) { depth--; if (depth == 0) sb.Append(' '); continue; }
            if (depth == 0) sb.Append(c);
        }
        return sb.ToString();
    }
}
