using System.Text.Encodings.Web;
using System.Text.Unicode;
using Dipole.Texts;

namespace Dipole.Server.Web;

/// <summary>
/// A page's texts: the catalogue of the browser's language (Accept-Language, else English), each text as HTML.
/// A catalogue's words keep their letters as written ("·", "é"); only what HTML itself needs is escaped. Values put
/// into a text are encoded as every value of a page is, and a value that is <see cref="Html"/> goes in as markup.
/// </summary>
public sealed class PageText(Catalogue catalogue)
{
    private static readonly HtmlEncoder Words = HtmlEncoder.Create(UnicodeRanges.All);

    public static PageText For(HttpContext context) =>
        new(Catalogues.ForAcceptLanguage(context.Request.Headers.AcceptLanguage.ToString()));

    public Catalogue Catalogue => catalogue;

    public string Language => catalogue.Language;

    public Html this[string key] => Html.Trusted(Words.Encode(catalogue[key]));

    /// <summary>The text with its placeholders filled by <paramref name="args"/>.</summary>
    public Html Format(string key, params object?[] args) => Html.Format(catalogue[key], Words, catalogue.Culture, args);

    /// <summary>
    /// A molecule's name as a record gives it (the game's file name) in the page's language where its catalogue names
    /// it (molecule.&lt;name&gt;); a name it does not know (a teacher's own molecule) as it stands. The CSV keeps the record's.
    /// </summary>
    public string Molecule(string name) => catalogue.Find("molecule." + name) ?? name;

    /// <summary>A moment in <paramref name="zone"/>, to the minute, as the browser's language writes dates and times (the CSV keeps its own).</summary>
    public string When(DateTimeOffset time, TimeZoneInfo zone) => TextFormat.DateTime(TimeZoneInfo.ConvertTime(time, zone), catalogue.Culture);

    /// <summary>The text for a count (the key's ".one" or ".other").</summary>
    public Html Count(string key, int n) => Html.Trusted(Words.Encode(catalogue.Count(key, n)));

    /// <summary>The text as a plain string, for what the page encodes itself (a title, a notice).</summary>
    public string Plain(string key) => catalogue[key];

    public string Plain(string key, params object?[] args) => catalogue.Format(key, args);
}
