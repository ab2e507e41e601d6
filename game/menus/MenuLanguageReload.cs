using System.Collections;
using Dipole.Texts;

namespace Dipole;

/// <summary>
/// On the menu: when the language changes, the menu is built again (every text read anew, in one place, as any
/// scene reads its texts), facing the settings panel where the language was chosen, with the keyboard's focus back
/// on the control that chose it when a key did. Other scenes read the new language when they are next built.
/// </summary>
public sealed class MenuLanguageReload : Behaviour
{
    /// <summary>Set until the menu built for the new language has turned to its settings panel.</summary>
    internal static bool ReopenSettings { get; private set; }

    // The control that had the keyboard's focus when the language changed, found again by its name in the new menu.
    private static string? focused;

    public SettingsButton? settings;

    public override void Awake() => Lang.Changed += Reload;

    public override void OnDestroy() => Lang.Changed -= Reload;

    public override void Start()
    {
        if (!ReopenSettings) return;
        ReopenSettings = false;
        if (!settings.IsAlive()) return;
        settings!.ShowAtOnce(SettingsPanel.SlideShown);
        if (focused != null) StartCoroutine(Refocus(focused));
        focused = null;
    }

    private void Reload()
    {
        ReopenSettings = true;
        var ring = Engine.Current?.Ui.Focus;
        focused = ring is { Visible: true, Current: { } control } ? control.GameObject.Name : null;
        Scenes.Load(SceneNames.Menu);
    }

    /// <summary>Once the shown panel's controls are the focus's (the frame after it shows), the one of that name takes it.</summary>
    private IEnumerator Refocus(string name)
    {
        yield return null;
        yield return null;
        var panel = settings.IsAlive() ? settings!.settingsCanvas : null;
        var list = new List<Selectable>();
        panel?.GetComponentsInChildren(list);
        foreach (Selectable s in list)
            if (s.GameObject.Name == name) Engine.Current?.Ui.Focus.MoveTo(s);
    }
}
