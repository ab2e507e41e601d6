namespace Dipole.Core.Storage;

/// <summary>A stored text (see <see cref="StoredSetting{T}"/>); null is written as "".</summary>
public sealed class StoredText : StoredSetting<string>
{
    public StoredText(string key, string defaultValue = "")
        : base(key, defaultValue)
    {
    }

    protected override string Read(SettingsStore store) => store.GetString(Key, Default);

    protected override void Write(SettingsStore store, string value) => store.SetString(Key, value);
}
