namespace Dipole.Texts;

/// <summary>
/// Something made from the texts of the language in use (a list of prompts, a table of formatted titles), made
/// once per language: read it as often as you like, it is made again only after the language has changed.
/// </summary>
public sealed class TextCache<T>(Func<Catalogue, T> make)
{
    private Catalogue? madeFor;
    private T value = default!;

    public T Value
    {
        get
        {
            Catalogue c = Lang.Current;
            if (!ReferenceEquals(c, madeFor))
            {
                value = make(c);
                madeFor = c;
            }
            return value;
        }
    }
}

/// <summary>Texts whose keys are a prefix and a number: "game.tutorial-prompts.0" to ".7".</summary>
public static class TextLists
{
    public static TextCache<string[]> Numbered(string prefix, int count)
    {
        string[] keys = [.. Enumerable.Range(0, count).Select(i => prefix + "." + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        return new TextCache<string[]>(c => [.. keys.Select(c.Get)]);
    }
}
