namespace Dipole.Core.Storage;

/// <summary>
/// A stored on/off setting, kept as the int 1 or 0 (how the game's switches are stored); any other number reads
/// as on, a key that holds nothing as <see cref="StoredSetting{T}.Default"/>.
/// </summary>
public sealed class StoredSwitch : StoredSetting<bool>
{
    public StoredSwitch(string key, bool defaultValue = false)
        : base(key, defaultValue)
    {
    }

    protected override bool Read(SettingsStore store) => store.GetInt(Key, Default ? 1 : 0) != 0;

    protected override void Write(SettingsStore store, bool value) => store.SetInt(Key, value ? 1 : 0);
}
