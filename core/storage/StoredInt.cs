/*
 * Routes the base class's reads and writes to the store's int entries.
 */
namespace Dipole.Core.Storage;

/// <summary>A stored whole number (see <see cref="StoredSetting{T}"/>).</summary>
public sealed class StoredInt : StoredSetting<int>
{
    public StoredInt(string key, int defaultValue = 0)
        : base(key, defaultValue)
    {
    }

    /// <summary>
    /// A float 3 under the key is not converted; Default comes back.
    /// </summary>
    protected override int Read(SettingsStore store) => store.GetInt(Key, Default);

    protected override void Write(SettingsStore store, int value) => store.SetInt(Key, value);
}
