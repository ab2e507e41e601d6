namespace Dipole.Texts;

/// <summary>
/// The game's language: the catalogue its texts come from now. Scenes read their texts while they are built and
/// keep them; when the language changes, <see cref="Changed"/> is raised once so that whoever holds texts can
/// read them again (the game rebuilds its scene). Reading a text allocates nothing.
/// </summary>
public static class Lang
{
    private static Catalogue current = Catalogues.English;

    /// <summary>The catalogue in use.</summary>
    public static Catalogue Current => current;

    /// <summary>The language in use, as its catalogue names it ("en").</summary>
    public static string Language => current.Language;

    /// <summary>Raised once after the language has changed, on the thread that changed it.</summary>
    public static event Action? Changed;

    public static string Get(string key) => current.Get(key);

    public static string Format(string key, params object?[] args) => current.Format(key, args);

    public static string Count(string key, int n) => current.Count(key, n);

    /// <summary>
    /// Follows the setting "Language": a tag such as "fr" or "pt-BR", or empty for the computer's language
    /// (<see cref="SystemLanguage"/>). Changes nothing, and raises nothing, when the catalogue stays the same.
    /// </summary>
    public static void Use(string? setting)
    {
        Use(Catalogues.Best(string.IsNullOrWhiteSpace(setting) ? SystemLanguage.Tag() : setting));
    }

    /// <summary>Uses <paramref name="next"/> (a catalogue read from elsewhere: a test's, a translator's draft).</summary>
    internal static void Use(Catalogue next)
    {
        if (ReferenceEquals(next, current)) return;
        current = next;
        Changed?.Invoke();
    }
}
