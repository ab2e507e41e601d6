namespace Dipole;

/// <summary>
/// The stored settings as values one reads, writes and binds to (<see cref="StoredSetting{T}"/>): those who act on a
/// setting hear of its change once, when it happens, instead of reading it every frame. A new setting: its key in
/// <see cref="DefaultPrefKeys"/> and one line here; its listeners <c>Bind</c> a cached delegate when they start and
/// <c>Unbind</c> it when they go.
/// </summary>
public static class GameSettings
{
    /// <summary>The sound switch ("Sound"); a key that holds nothing is on.</summary>
    public static readonly StoredSwitch SoundOn = new(DefaultPrefKeys.PP_SOUND_KEY, defaultValue: true);

    /// <summary>The music switch ("Music"); a key that holds nothing is on.</summary>
    public static readonly StoredSwitch MusicOn = new(DefaultPrefKeys.PP_MUSIC_KEY, defaultValue: true);

    /// <summary>The effect volume ("SoundVolume"), as stored: <see cref="AudioControl.SoundVolumeNow"/> is the one heard.</summary>
    public static readonly StoredFloat SoundVolume = new(DefaultPrefKeys.PP_SOUND_VOL_KEY, AudioControl.VOL_MAX);

    /// <summary>The music volume ("MusicVolume"), as stored: <see cref="AudioControl.MusicVolumeNow"/> is the one heard.</summary>
    public static readonly StoredFloat MusicVolume = new(DefaultPrefKeys.PP_MUSIC_VOL_KEY, AudioControl.VOL_MAX);

    /// <summary>The language ("Language"): a catalogue's tag, or "" for the computer's (see <see cref="GameLanguage"/>).</summary>
    public static readonly StoredText Language = new(DefaultPrefKeys.PP_LANGUAGE);

    // The assists (every one off is the game as designed); StoredAssists reads them for the game and its record.
    public static readonly StoredInt AssistAttackSpeed = new(DefaultPrefKeys.PP_ASSIST_ATTACK_SPEED, 100);
    public static readonly StoredSwitch AssistMoreHealth = new(DefaultPrefKeys.PP_ASSIST_MORE_HEALTH);
    public static readonly StoredSwitch AssistTutorialWaits = new(DefaultPrefKeys.PP_ASSIST_TUTORIAL_WAITS);
    public static readonly StoredInt AssistTextScale = new(DefaultPrefKeys.PP_ASSIST_TEXT_SCALE, 100);

    /// <summary>The game keys and buttons the student chose (<see cref="GameKeys"/>); empty is the designed ones.</summary>
    public static readonly StoredText KeyBindings = new(DefaultPrefKeys.PP_KEY_BINDINGS);
    /// <summary>Chemist mode ("ChemistMode"), the student's own choice; off when missing. Read through <see cref="ChemistMode.IsOn"/>.</summary>
    public static readonly StoredSwitch ChemistMode = new(DefaultPrefKeys.PP_CHEMIST_MODE);

    /// <summary>The molecules broken ("AlbumMolecules", one name a line), as <see cref="AlbumStore"/> keeps them.</summary>
    public static readonly StoredText AlbumMolecules = new(DefaultPrefKeys.PP_ALBUM_MOLECULES);
}
