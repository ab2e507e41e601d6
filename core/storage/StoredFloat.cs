/*
 * Routes the base class's reads and writes to the store's float entries.
 */
namespace Dipole.Core.Storage;

/// <summary>A stored float (see <see cref="StoredSetting{T}"/>).</summary>
public sealed class StoredFloat : StoredSetting<float>
{
    public StoredFloat(string key, float defaultValue = 0f)
        : base(key, defaultValue)
    {
    }

    protected override float Read(SettingsStore store) => store.GetFloat(Key, Default);

    /// <summary>
    /// Writing -0 over 0 is saved, as the bits differ, but this setting's listeners hear nothing.
    /// </summary>
    protected override void Write(SettingsStore store, float value) => store.SetFloat(Key, value);
}
