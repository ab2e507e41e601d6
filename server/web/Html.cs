using System.Text;
using System.Text.Encodings.Web;

namespace Dipole.Server.Web;

/// <summary>
/// A piece of HTML. Made with <see cref="Of"/> from an interpolated string: the literal parts are markup, and
/// every value put in a hole is HTML-encoded unless it is itself an <see cref="Html"/>. So text a student typed
/// cannot become markup by being forgotten.
/// </summary>
public readonly struct Html
{
    private readonly string? value;

    private Html(string value) => this.value = value;

    public static Html Empty => new("");

    public static Html Of(ref HtmlBuilder builder) => new(builder.ToStringAndClear());

    /// <summary>Markup that is known to be safe (built here, never from outside input).</summary>
    public static Html Trusted(string markup) => new(markup);

    public static Html Join(IEnumerable<Html> parts)
    {
        var sb = new StringBuilder();
        foreach (Html p in parts) sb.Append(p.ToString());
        return new Html(sb.ToString());
    }

    /// <summary>
    /// A catalogue text with its numbered placeholders filled: the text is encoded by <paramref name="words"/>, every
    /// plain value as any value of a page, a value
    /// that is itself <see cref="Html"/> (a code in bold, a link) goes in as markup. So a translation carries the
    /// words round the markup and never markup of its own.
    /// </summary>
    public static Html Format(string template, HtmlEncoder words, params object?[] args) =>
        Format(template, words, System.Globalization.CultureInfo.InvariantCulture, args);

    /// <summary>As <see cref="Format(string, HtmlEncoder, object?[])"/>, numbers and dates written as <paramref name="culture"/> writes them.</summary>
    public static Html Format(string template, HtmlEncoder words, IFormatProvider culture, params object?[] args)
    {
        var sb = new StringBuilder();
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open);
            if (open < 0 || close < 0 || !int.TryParse(template.AsSpan(open + 1, close - open - 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n >= args.Length)
            {
                sb.Append(words.Encode(open < 0 ? template[i..] : template[i..(open + 1)]));
                i = open < 0 ? template.Length : open + 1;
                continue;
            }
            sb.Append(words.Encode(template[i..open]));
            object? arg = args[n];
            sb.Append(arg is Html h ? h.ToString() : Encode(arg is IFormattable f ? f.ToString(null, culture) : arg?.ToString()));
            i = close + 1;
        }
        return new Html(sb.ToString());
    }

    public static string Encode(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    public override string ToString() => value ?? "";
}
