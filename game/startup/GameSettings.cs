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

    /// <summary>Chemist mode ("ChemistMode"), the student's own choice; off when missing. Read through <see cref="ChemistMode.IsOn"/>.</summary>
    public static readonly StoredSwitch ChemistMode = new(DefaultPrefKeys.PP_CHEMIST_MODE);

    /// <summary>The molecules broken ("AlbumMolecules", one name a line), as <see cref="AlbumStore"/> keeps them.</summary>
    public static readonly StoredText AlbumMolecules = new(DefaultPrefKeys.PP_ALBUM_MOLECULES);
}
