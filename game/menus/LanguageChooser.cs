namespace Dipole;

/// <summary>
/// The settings panel's language control: "Automatic" (the computer's language) and each catalogue by its own
/// name, stepped through in a ring. A step stores the choice and shows the game in it at once.
/// </summary>
public sealed class LanguageChooser
{
    private readonly UiText name;
    private readonly IReadOnlyList<(string Tag, string Name)> choices;
    private int index;

    public LanguageChooser(UiText name)
    {
        this.name = name;
        choices = GameLanguage.Choices();
        index = GameLanguage.ChoiceIndex(choices);
        name.Text = choices[index].Name;
    }

    public Button Previous { get; set; } = null!;
    public Button Next { get; set; } = null!;
    public Button NameButton { get; set; } = null!;

    /// <summary>The choices in the list's order: "" for Automatic, then the catalogues' tags.</summary>
    public IReadOnlyList<(string Tag, string Name)> Choices => choices;

    /// <summary>The choice shown now.</summary>
    public int Index => index;

    /// <summary>Takes the choice <paramref name="by"/> places on (−1 the one before), round the ends.</summary>
    public void Step(int by)
    {
        index = ((index + by) % choices.Count + choices.Count) % choices.Count;
        name.Text = choices[index].Name;
        GameLanguage.Choose(choices[index].Tag);
    }
}
