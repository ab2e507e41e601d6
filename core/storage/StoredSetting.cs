namespace Dipole.Core.Storage;

/// <summary>
/// One stored setting as a value: read and written through <see cref="Prefs"/>, and heard of when it changes.
/// <see cref="Changed"/> is raised once for each change of the value, when it happens (a write, an erase, another
/// store put behind <see cref="Prefs"/>), never for a write of the value it already has; <see cref="Bind"/> also
/// applies the value at once. Declare one per key, once, as a static field (the game's are in
/// <c>GameSettings</c>): it listens to <see cref="Prefs.Changed"/> for the whole run. Listeners that go away
/// (behaviours) unbind when destroyed. Reading, writing and raising allocate nothing.
/// </summary>
public abstract class StoredSetting<T>
{
    private Action<T>? changed;
    private T last = default!;
    private bool known;

    protected StoredSetting(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        Key = key;
        Default = defaultValue;
        Prefs.Changed += OnStoreChanged;
    }

    public string Key { get; }

    /// <summary>What <see cref="Value"/> reads while the key holds nothing (or a value of another type).</summary>
    public T Default { get; }

    public T Value
    {
        get => Read(Prefs.Store);
        set => Write(Prefs.Store, value);
    }

    /// <summary>Raised with the new value after it changed.</summary>
    public event Action<T>? Changed
    {
        add
        {
            Remember();
            changed += value;
        }
        remove => changed -= value;
    }

    /// <summary>Calls <paramref name="apply"/> with the value now and after every change; undone by <see cref="Unbind"/>.</summary>
    public void Bind(Action<T> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        Changed += apply;
        apply(last);
    }

    public void Unbind(Action<T> apply) => changed -= apply;

    protected abstract T Read(SettingsStore store);

    protected abstract void Write(SettingsStore store, T value);

    private void Remember()
    {
        if (known) return;
        last = Value;
        known = true;
    }

    private void OnStoreChanged(string? key)
    {
        if (key != null && !string.Equals(key, Key, StringComparison.Ordinal)) return;
        if (!known) return; // nobody has listened yet: nothing to tell
        T now = Value;
        if (EqualityComparer<T>.Default.Equals(now, last)) return;
        last = now;
        changed?.Invoke(now);
    }
}
