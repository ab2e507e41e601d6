using System.Diagnostics.CodeAnalysis;

namespace Dipole.Core.Storage;

/// <summary>
/// The stored settings as game code uses them: a static front over <see cref="Store"/>, which the engine opens in
/// the data folder at start-up. Until then (and in tests that do not set one) an in-memory store serves.
/// </summary>
public static class Prefs
{
    private static readonly Action<string?> Relay = key => Changed?.Invoke(key);
    private static SettingsStore? store;

    /// <summary>
    /// Raised after a stored value changed, with its key; null when any key may have changed (everything erased,
    /// or another store put behind the facade). <see cref="StoredSetting{T}"/> turns it into one value's change.
    /// </summary>
    public static event Action<string?>? Changed;

    /// <summary>The store behind the facade; setting null goes back to a fresh in-memory store.</summary>
    [AllowNull]
    public static SettingsStore Store
    {
        get
        {
            if (store == null) Attach(new SettingsStore());
            return store!;
        }
        set
        {
            if (ReferenceEquals(value, store) && value != null) return;
            if (store != null) store.Changed -= Relay;
            store = null;
            if (value != null) Attach(value);
            Changed?.Invoke(null); // every value may differ in the other store
        }
    }

    private static void Attach(SettingsStore next)
    {
        store = next;
        next.Changed += Relay;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string? value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes to the file now.</summary>
    public static void Save() => Store.Flush();
}
