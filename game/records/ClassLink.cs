using System.Collections;
using System.Globalization;
using System.Text;
using Dipole.Texts;

namespace Dipole;

/// <summary>
/// The game's link to a class beyond the registration itself: the student ID its records carry (the one the class
/// accepted), the settings the class sets (written over the stored settings and named in the settings panel), and
/// asking the class service again at each start, so a change the teacher made reaches the game.
/// </summary>
public static class ClassLink
{
    /// <summary>Bound for the registration asked again at start.</summary>
    public const float RefreshTimeoutSeconds = 20f;

    /// <summary>Goes up whenever the class's settings are applied, for the texts that name them.</summary>
    public static int Version { get; private set; }

    private static bool refreshed;

    /// <summary>An ID a student can be known by: not empty, not the "na" that stands for none.</summary>
    public static bool IsUsableId(string? id) => !string.IsNullOrEmpty(id) && id != "na";

    /// <summary>
    /// The ID a record carries: with a class linked, the ID the class accepted (a student who typed another ID since
    /// stays the same student for the teacher); else the saved ID.
    /// </summary>
    public static string RecordPlayerId(string savedId, string classCode)
    {
        string accepted = Prefs.GetString(DefaultPrefKeys.PP_CLASS_PLAYER_ID, "");
        return classCode != "na" && classCode.Length > 0 && IsUsableId(accepted) ? accepted : savedId;
    }

    /// <summary>Writes what the class sets over the stored settings; null (the class sets nothing) leaves them and clears the note.</summary>
    public static void Apply(ClassSettings? settings)
    {
        Version++;
        if (settings == null)
        {
            Prefs.SetString(DefaultPrefKeys.PP_CLASS_SETTINGS, "");
            return;
        }
        AssistSettings a = settings.Assists ?? AssistSettings.Off;
        int attack = Math.Clamp(a.AttackSpeedPercent, 25, 100), text = Math.Clamp(a.TextScalePercent, 100, 300);
        GameSettings.ChemistMode.Value = settings.ChemistMode; // through the setting, so whoever follows it hears of the change
        Prefs.SetInt(DefaultPrefKeys.PP_ASSIST_ATTACK_SPEED, attack);
        Prefs.SetInt(DefaultPrefKeys.PP_ASSIST_MORE_HEALTH, a.MoreHealth ? 1 : 0);
        Prefs.SetInt(DefaultPrefKeys.PP_ASSIST_TUTORIAL_WAITS, a.TutorialWaits ? 1 : 0);
        Prefs.SetInt(DefaultPrefKeys.PP_ASSIST_TEXT_SCALE, text);
        Prefs.SetString(DefaultPrefKeys.PP_CLASS_SETTINGS, Describe(settings.ChemistMode, attack, a.MoreHealth, a.TutorialWaits, text));
        Log.Info("The class set the game's settings: " + Prefs.GetString(DefaultPrefKeys.PP_CLASS_SETTINGS, ""));
    }

    /// <summary>The settings panel's line: what the class set, or empty when it sets nothing.</summary>
    public static string Note()
    {
        string set = Prefs.GetString(DefaultPrefKeys.PP_CLASS_SETTINGS, "");
        return set.Length == 0 ? "" : string.Format(CultureInfo.InvariantCulture, MenuTexts.ClassSettingsNote, set);
    }

    /// <summary>What the class set, in the words of the settings panel's line ("Chemist mode on, more health").</summary>
    public static string Describe(bool chemistMode, int attackSpeed, bool moreHealth, bool tutorialWaits, int textScale)
    {
        string separator = Lang.Get("menu.class-set.separator");
        var sb = new StringBuilder(Lang.Get(chemistMode ? "menu.class-set.chemist-on" : "menu.class-set.chemist-off"));
        if (attackSpeed != 100) sb.Append(separator).Append(Lang.Format("menu.class-set.attack-speed", attackSpeed));
        if (moreHealth) sb.Append(separator).Append(Lang.Get("menu.class-set.more-health"));
        if (tutorialWaits) sb.Append(separator).Append(Lang.Get("menu.class-set.tutorial-waits"));
        if (textScale != 100) sb.Append(separator).Append(Lang.Format("menu.class-set.text-scale", textScale));
        if (attackSpeed == 100 && !moreHealth && !tutorialWaits && textScale == 100) sb.Append(separator).Append(Lang.Get("menu.class-set.assists-off"));
        return sb.ToString();
    }

    /// <summary>
    /// Once a run: a game linked to a class registers again (the class keeps the student's place) and takes the
    /// class's settings from the answer. Nothing is shown to the student; a failure is only logged.
    /// </summary>
    public static void RefreshAtStart(Behaviour host)
    {
        if (refreshed) return;
        refreshed = true;
        string code = Prefs.HasKey(DefaultPrefKeys.PP_CLASS_CODE) ? Prefs.GetString(DefaultPrefKeys.PP_CLASS_CODE, "") : "na";
        string id = Prefs.GetString(DefaultPrefKeys.PP_CLASS_PLAYER_ID, "");
        if (code is "na" or "" || !IsUsableId(id) || string.IsNullOrEmpty(GameConfig.Current.ClassRegistrationUrl)) return;
        HttpRequest? request = ClassCodeHandler.StartRegistration(code, id, RefreshTimeoutSeconds);
        if (request != null) host.StartCoroutine(WaitForRefresh(request));
    }

    /// <summary>A new run may ask again (tests start several runs in one process).</summary>
    public static void Reset()
    {
        refreshed = false;
        Version = 0;
    }

    private static IEnumerator WaitForRefresh(HttpRequest request)
    {
        while (!request.IsDone) yield return null;
        string? answer = string.IsNullOrEmpty(request.Error) ? request.StrictText : null;
        if (answer == null)
        {
            Log.Info("The class's settings were not refreshed: " + (string.IsNullOrEmpty(request.Error) ? "the answer is not UTF-8 text" : request.Error));
            yield break;
        }
        RegistrationAnswer? response = RegistrationAnswer.Parse(answer);
        if (response == null) Log.Info("The class's settings were not refreshed: the answer cannot be read");
        else if (response.Success) Apply(response.ClassSettings);
        else Log.Info("The class's settings were not refreshed: " + response.Error);
    }
}
