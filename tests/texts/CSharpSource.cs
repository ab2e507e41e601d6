/*
 * Splits C# source into string and code tokens, then finds calls in them, so that texts passed to
 * a method can be checked without a compiler. Tokens makes one pass over the source and hands each
 * string literal to StringEnd, which calls itself for strings inside interpolation holes. Calls
 * takes that token list, searches the code tokens for a name and lets Arguments walk on from the
 * opening bracket across the following tokens. Nothing is kept between calls, and unterminated
 * literals, comments or calls run to the end of the input instead of throwing.
 */
using System.Text;

namespace Dipole.Tests.Texts;

/// <summary>
/// Just enough of C#'s lexical rules to find string literals and the arguments of calls in a source file: comments
/// are skipped; regular, verbatim, interpolated and raw strings are each one token, whose text is the literal's
/// content (an interpolated string's holes left in).
/// </summary>
internal static class CSharpSource
{
    /// <summary>
    /// For a string, Line is where the literal starts; for code it is the line reached when the
    /// piece was flushed, so a piece spanning several lines carries its last one.
    /// </summary>
    public readonly record struct Token(bool IsString, string Text, int Line);

    public static List<Token> Tokens(string source)
    {
        var tokens = new List<Token>();
        var code = new StringBuilder();
        int line = 1, i = 0;
        // Runs before each string and once at the end, so tokens stay in source order. Two
        // adjacent strings get no empty code token between them.
        void Flush()
        {
            if (code.Length > 0) tokens.Add(new Token(false, code.ToString(), line));
            code.Clear();
        }
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '\n') line++;
            // Stops on the newline without consuming it, so the next round counts the line and
            // keeps the break in the code.
            if (c == '/' && i + 1 < source.Length && source[i + 1] == '/')
            {
                while (i < source.Length && source[i] != '\n') i++;
                continue;
            }
            if (c == '/' && i + 1 < source.Length && source[i + 1] == '*')
            {
                int end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? source.Length : end + 2;
                // The jump to the comment's end passes over its newlines, so they are counted
                // here.
                line += source.AsSpan(i, end - i).Count('\n');
                i = end;
                continue;
            }
            // A character literal becomes a blank one, so that a quote, comma or bracket in it is
            // not taken for code later. A backslash skips two characters, which carries the scan
            // past an escaped apostrophe.
            if (c == '\'')
            {
                int j = i + 1;
                while (j < source.Length && source[j] != '\'') j += source[j] == '\\' ? 2 : 1;
                code.Append("' '");
                i = j + 1;
                continue;
            }
            if (c is not ('"' or '$' or '@') || !StartsString(source, i))
            {
                code.Append(c);
                i++;
                continue;
            }
            Flush();
            // Saved before the newlines inside the literal are added, so the token reports its
            // first line.
            int startLine = line;
            int stop = StringEnd(source, i, out string text);
            line += source.AsSpan(i, stop - i).Count('\n');
            tokens.Add(new Token(true, text, startLine));
            i = stop;
        }
        Flush();
        return tokens;
    }

    private static bool StartsString(string s, int i)
    {
        while (i < s.Length && s[i] is '$' or '@') i++;
        return i < s.Length && s[i] == '"';
    }

    /// <summary>
    /// The index just after the string literal that starts at <paramref name="i"/>, and its content: escapes of a
    /// regular string decoded, an interpolated string's holes kept as written (the strings inside them skipped
    /// whole, so that their quotes do not end the outer one).
    /// </summary>
    private static int StringEnd(string s, int i, out string content)
    {
        bool verbatim = false, interpolated = false;
        // Accepts the prefixes in either order, $@ or @$. The caller has already made sure that a
        // quote follows them.
        while (s[i] is '$' or '@')
        {
            verbatim |= s[i] == '@';
            interpolated |= s[i] == '$';
            i++;
        }
        // Three or more quotes open a raw string, which ends at the next run of as many; its
        // content is taken as it stands, without decoding escapes. This has to be tested before
        // the regular case, which would read the first two quotes as an empty string.
        if (s.AsSpan(i).StartsWith("\"\"\""))
        {
            int quotes = 0;
            while (i < s.Length && s[i] == '"') { quotes++; i++; }
            int close = s.IndexOf(new string('"', quotes), i, StringComparison.Ordinal);
            if (close < 0) close = s.Length;
            content = s[i..close];
            return Math.Min(s.Length, close + quotes);
        }
        var sb = new StringBuilder();
        i++;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '"')
            {
                // In a verbatim string a doubled quote stands for one quote and does not end the
                // literal.
                if (verbatim && i + 1 < s.Length && s[i + 1] == '"') { sb.Append('"'); i += 2; continue; }
                i++;
                break;
            }
            // A doubled brace is literal text, not a hole; both braces are kept, so it still
            // differs from a hole in the content.
            if (interpolated && c == '{' && i + 1 < s.Length && s[i + 1] == '{') { sb.Append("{{"); i += 2; continue; }
            if (interpolated && c == '{')
            {
                // Copies the hole up to its matching brace. In $"{f(new { A = 1 })}" depth goes 1,
                // 2, 1, 0, and the loop ends after the last brace.
                int depth = 0;
                while (i < s.Length)
                {
                    char h = s[i];
                    if (h is '"' or '$' or '@' && StartsString(s, i))
                    {
                        // Copied from the source as written, prefix and quotes included; the
                        // decoded content is discarded.
                        int after = StringEnd(s, i, out _);
                        sb.Append(s, i, after - i);
                        i = after;
                        continue;
                    }
                    sb.Append(h);
                    i++;
                    if (h == '{') depth++;
                    else if (h == '}' && --depth == 0) break;
                }
                continue;
            }
            if (!verbatim && c == '\\' && i + 1 < s.Length)
            {
                char e = s[i + 1];
                if (e == 'u' && i + 5 < s.Length)
                {
                    sb.Append((char)Convert.ToInt32(s.Substring(i + 2, 4), 16));
                    i += 6;
                    continue;
                }
                // Any other escaped character stands for itself, which covers the backslash and
                // both quotes.
                sb.Append(e switch { 'n' => '\n', 't' => '\t', 'r' => '\r', '0' => '\0', _ => e });
                i += 2;
                continue;
            }
            sb.Append(c);
            i++;
        }
        content = sb.ToString();
        return i;
    }

    /// <summary>
    /// Every call of <paramref name="callee"/> (as written: "Toast.Show", "UiBuild.Text") with its arguments, each
    /// the tokens between two top-level commas.
    /// </summary>
    public static IEnumerable<(int Line, List<List<Token>> Arguments)> Calls(List<Token> tokens, string callee)
    {
        for (int t = 0; t < tokens.Count; t++)
        {
            if (tokens[t].IsString) continue;
            string code = tokens[t].Text;
            int at = -1;
            // The search resumes one character after each match, so a call nested in another's
            // arguments is also returned. The name and its bracket must be adjacent in the source.
            while ((at = code.IndexOf(callee + "(", at + 1, StringComparison.Ordinal)) >= 0)
            {
                // Rejects a longer name that merely ends in the callee: for Toast.Show, neither
                // MyToast.Show( nor Ui.Toast.Show( counts.
                if (at > 0 && (char.IsLetterOrDigit(code[at - 1]) || code[at - 1] == '_' || code[at - 1] == '.')) continue;
                yield return (tokens[t].Line, Arguments(tokens, t, at + callee.Length + 1));
            }
        }
    }

    /// <summary>
    /// Starts just after the call's opening bracket. For F("a" + b, G(1, 2)) the first argument is
    /// an empty code token, the string a and the code " + b"; the second is " G(1, 2)", whose comma
    /// lies at depth 1. A call without arguments gives one argument holding an empty code token.
    /// </summary>
    private static List<List<Token>> Arguments(List<Token> tokens, int t, int offset)
    {
        var args = new List<List<Token>> { new() };
        int depth = 0;
        // The offset applies to the first token; later ones are read from their start.
        for (; t < tokens.Count; t++, offset = 0)
        {
            Token tok = tokens[t];
            // String tokens are added whole, so commas and brackets in their text neither split
            // arguments nor change the depth.
            if (tok.IsString) { args[^1].Add(tok); continue; }
            var piece = new StringBuilder();
            for (int k = offset; k < tok.Text.Length; k++)
            {
                char c = tok.Text[k];
                if (c is '(' or '[' or '{') depth++;
                if (c is ')' or ']' or '}')
                {
                    // A closing bracket at depth 0 is the call's own, so the last argument ends
                    // here.
                    if (depth == 0)
                    {
                        args[^1].Add(tok with { Text = piece.ToString() });
                        return args;
                    }
                    depth--;
                }
                if (c == ',' && depth == 0)
                {
                    args[^1].Add(tok with { Text = piece.ToString() });
                    piece.Clear();
                    args.Add([]);
                    continue;
                }
                piece.Append(c);
            }
            // The argument goes on into the next token, so depth is carried over and the piece so
            // far is stored.
            args[^1].Add(tok with { Text = piece.ToString() });
        }
        return args;
    }
}
