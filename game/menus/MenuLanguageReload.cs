using Dipole.Texts;

namespace Dipole;

/// <summary>
/// On the menu: when the language changes, the menu is built again (every text read anew, in one place, as any
/// scene reads its texts), facing the settings panel where the language was chosen. Other scenes read the new
/// language when they are next built.
/// </summary>
public sealed class MenuLanguageReload : Behaviour
{
    /// <summary>Set until the menu built for the new language has turned to its settings panel.</summary>
    internal static bool ReopenSettings { get; private set; }

    public SettingsButton? settings;

    public override void Awake() => Lang.Changed += Reload;

    public override void OnDestroy() => Lang.Changed -= Reload;

    public override void Start()
    {
        if (!ReopenSettings) return;
        ReopenSettings = false;
        if (settings.IsAlive()) settings!.ShowAtOnce(SettingsPanel.SlideShown);
    }

    private void Reload()
    {
        ReopenSettings = true;
        Scenes.Load(SceneNames.Menu);
    }
}
