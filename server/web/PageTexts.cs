using Dipole.Texts;

namespace Dipole.Server.Web;

/// <summary>Which catalogue a page's texts come from: the browser's language (Accept-Language), else English.</summary>
public static class PageTexts
{
    public static Catalogue For(HttpContext context) => Catalogues.ForAcceptLanguage(context.Request.Headers.AcceptLanguage.ToString());
}
