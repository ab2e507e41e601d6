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
