using System.Globalization;
using System.Runtime.CompilerServices;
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

    public static string Encode(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    public override string ToString() => value ?? "";
}

[InterpolatedStringHandler]
public ref struct HtmlBuilder
{
    private StringBuilder sb;

    public HtmlBuilder(int literalLength, int formattedCount)
    {
        sb = new StringBuilder(literalLength + formattedCount * 16);
    }

    public readonly void AppendLiteral(string markup) => sb.Append(markup);

    public readonly void AppendFormatted(Html html) => sb.Append(html.ToString());

    public readonly void AppendFormatted(string? text) => sb.Append(Html.Encode(text));

    public readonly void AppendFormatted<T>(T value)
    {
        string? text = value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString();
        sb.Append(Html.Encode(text));
    }

    public readonly void AppendFormatted<T>(T value, string format)
        where T : IFormattable => sb.Append(Html.Encode(value.ToString(format, CultureInfo.InvariantCulture)));

    internal string ToStringAndClear()
    {
        string s = sb.ToString();
        sb = null!;
        return s;
    }
}
