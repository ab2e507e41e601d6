namespace Dipole;

/// <summary>The assists as the stored settings hold them; a setting never stored is the assist off.</summary>
public static class StoredAssists
{
    public static AssistSettings Read()
    {
        var off = AssistSettings.Off;
        return new AssistSettings(
            // Values outside what the settings offer are brought inside, so what is played is what is recorded.
            Math.Clamp(Prefs.GetInt(DefaultPrefKeys.PP_ASSIST_ATTACK_SPEED, off.AttackSpeedPercent), AttackPace.MinPercent, 100),
            Prefs.GetInt(DefaultPrefKeys.PP_ASSIST_MORE_HEALTH) == 1,
            Prefs.GetInt(DefaultPrefKeys.PP_ASSIST_TUTORIAL_WAITS) == 1,
            TextScale.Clamp(Prefs.GetInt(DefaultPrefKeys.PP_ASSIST_TEXT_SCALE, off.TextScalePercent)),
            Prefs.GetString(DefaultPrefKeys.PP_KEY_BINDINGS).Length > 0);
    }
}
