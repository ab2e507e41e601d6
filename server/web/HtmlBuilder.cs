/*
 * Collects the pieces of an interpolated string for Html.Of: literal parts are appended as they
 * stand, and each hole goes to the overload for its type, which encodes everything but Html.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Dipole.Server.Web;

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

    /// <summary>
    /// Numbers are written alike under any server culture: 1.5 stays "1.5".
    /// </summary>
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
        // Dropping the buffer makes a later append throw.
        sb = null!;
        return s;
    }
}
