using Dipole.Texts;

namespace Dipole;

/// <summary>
/// The game's language: the stored setting "Language" (a catalogue's tag; empty follows the computer's), unless
/// <c>--language</c> names one for this run. <see cref="Apply"/> at start-up; <see cref="Choose"/> from the settings
/// panel stores the choice and uses it at once (whoever holds texts rebuilds on <see cref="Lang.Changed"/>).
/// </summary>
public static class GameLanguage
{
    /// <summary>The language of <c>--language</c>: wins over the setting for this run, and is not stored.</summary>
    public static string? CommandLine { get; set; }

    /// <summary>The stored choice: a tag, or "" for the computer's language.</summary>
    public static string Setting => GameSettings.Language.Value;

    public static void Apply() => Lang.Use(CommandLine ?? Setting);

    private static readonly Action<string> OnSettingChanged = _ => Apply();
    private static bool following;

    /// <summary>From now on a change of the stored setting (the panel's, an erase of the settings) is applied at once.</summary>
    public static void FollowSetting()
    {
        if (following) return;
        following = true;
        GameSettings.Language.Changed += OnSettingChanged;
    }

    /// <summary>Stores <paramref name="tag"/> ("" for the computer's language) and shows the game in it now.</summary>
    public static void Choose(string tag)
    {
        CommandLine = null;
        GameSettings.Language.Value = tag;
        Apply();
    }

    /// <summary>What the list offers, in order: "Automatic" (tag ""), then each catalogue by its own name.</summary>
    public static IReadOnlyList<(string Tag, string Name)> Choices() =>
        [("", MenuTexts.LanguageAutomatic), .. Catalogues.All.Select(c => (c.Language, c.Name))];

    /// <summary>The place of the choice in use in <see cref="Choices"/>; a stored tag no catalogue has is "Automatic".</summary>
    public static int ChoiceIndex(IReadOnlyList<(string Tag, string Name)> choices)
    {
        string setting = CommandLine ?? Setting;
        for (int i = 1; i < choices.Count; i++)
            if (string.Equals(choices[i].Tag, setting.Trim(), StringComparison.OrdinalIgnoreCase)) return i;
        return 0;
    }
}
