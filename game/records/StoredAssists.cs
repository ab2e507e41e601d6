namespace Dipole;

/// <summary>The assists as the stored settings hold them; a setting never stored is the assist off.</summary>
public static class StoredAssists
{
    public static AssistSettings Read()
    {
        var off = AssistSettings.Off;
        return new AssistSettings(
            Prefs.GetInt(DefaultPrefKeys.PP_ASSIST_ATTACK_SPEED, off.AttackSpeedPercent),
            Prefs.GetInt(DefaultPrefKeys.PP_ASSIST_MORE_HEALTH) == 1,
            Prefs.GetInt(DefaultPrefKeys.PP_ASSIST_TUTORIAL_WAITS) == 1,
            Prefs.GetInt(DefaultPrefKeys.PP_ASSIST_TEXT_SCALE, off.TextScalePercent),
            Prefs.GetString(DefaultPrefKeys.PP_KEY_BINDINGS).Length > 0);
    }
}
