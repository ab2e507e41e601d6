using System.Globalization;

namespace Dipole.Texts;

/// <summary>
/// The computer's language. The build runs with invariant globalization, so .NET's own UI culture is empty; the
/// environment's locale (LC_ALL, LC_MESSAGES, LANG, as POSIX orders them) says it on Linux and macOS.
/// </summary>
public static class SystemLanguage
{
    public static string Tag() => Tag(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture.Name);

    /// <summary>The tag from the environment <paramref name="env"/>, else <paramref name="uiCulture"/>; "" when neither says one.</summary>
    public static string Tag(Func<string, string?> env, string uiCulture)
    {
        foreach (string name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? value = env(name);
            // "C" and "POSIX" are the absence of a locale, not a language.
            if (!string.IsNullOrWhiteSpace(value) && value != "C" && value != "POSIX" && !value.StartsWith("C.", StringComparison.Ordinal)) return value;
        }
        return uiCulture;
    }
}
