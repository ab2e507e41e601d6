namespace Dipole;

/// <summary>The settings panel's line naming what the linked class set; rewritten only when the class's settings change.</summary>
public sealed class ClassSettingsLine : Behaviour
{
    public const string ObjectName = "Class Settings";

    private UiText? text;
    private int shown = -1;

    public override void Start() => text = GetComponent<UiText>();

    public override void Update()
    {
        if (text == null || shown == ClassLink.Version) return;
        shown = ClassLink.Version;
        text.Text = ClassLink.Note();
    }
}
