/*
 * Checks that stored settings read, write and report changes through the single Prefs facade. The
 * settings are static and outlive each test, while the constructor puts a fresh SettingsStore
 * behind Prefs, so a test starts from the defaults. Listeners bound to Level collect what they
 * hear and have to be unbound at the end, or they would go on hearing the tests that follow.
 */
namespace Dipole.Tests.Core.Storage;

[Collection("Engine")]
public sealed class StoredSettingTests : IDisposable
{
    // Keys of their own: the settings listen to the one Prefs facade for the whole run.
    private static readonly StoredInt Level = new("StoredSettingTests.Level", 3);
    private static readonly StoredFloat Volume = new("StoredSettingTests.Volume", 1f);
    private static readonly StoredSwitch Switch = new("StoredSettingTests.Switch", defaultValue: true);
    private static readonly StoredText Name = new("StoredSettingTests.Name", "none");

    private readonly List<int> heard = new();
    private readonly Action<int> listener;

    public StoredSettingTests()
    {
        Prefs.Store = new SettingsStore();
        listener = heard.Add;
    }

    public void Dispose()
    {
        // Runs after tests that never bound the listener or have already unbound it too, so Unbind
        // has to accept a listener it does not hold.
        Level.Unbind(listener);
        Prefs.Store = null;
    }

    /// <summary>
    /// Each row gives a name, an action and the values heard after binding, starting from the
    /// default 3. Erasing after a write of 7 falls back to the default and is heard as 3; erasing
    /// an empty store leaves 3 as it was and is silent.
    /// </summary>
    public static TheoryData<string, Action, int[]> Changes() => new()
    {
        { "a write", () => Level.Value = 7, new[] { 7 } },
        { "a write through Prefs", () => Prefs.SetInt(Level.Key, 7), new[] { 7 } },
        { "the value it holds", () => Level.Value = 3, Array.Empty<int>() },
        { "two writes", () => { Level.Value = 7; Level.Value = 8; }, new[] { 7, 8 } },
        { "there and back", () => { Level.Value = 7; Level.Value = 3; }, new[] { 7, 3 } },
        { "another key", () => Prefs.SetInt("StoredSettingTests.Other", 7), Array.Empty<int>() },
        { "another type under the key", () => Prefs.SetString(Level.Key, "7"), Array.Empty<int>() },
        { "everything erased after a write", () => { Level.Value = 7; Prefs.DeleteAll(); }, new[] { 7, 3 } },
        { "everything erased, nothing held", Prefs.DeleteAll, Array.Empty<int>() },
        { "another store holding another value", () => { var s = new SettingsStore(); s.SetInt(Level.Key, 9); Prefs.Store = s; }, new[] { 9 } },
        { "another store holding nothing", () => Prefs.Store = new SettingsStore(), Array.Empty<int>() },
        { "a write to the store left behind", () => { var old = Prefs.Store; Prefs.Store = new SettingsStore(); old.SetInt(Level.Key, 7); }, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_heard_once_when_it_happens_and_nothing_else_is(string what, Action change, int[] expected)
    {
        Level.Bind(listener);
        Assert.Equal(new[] { 3 }, heard); // bound: the value at once
        heard.Clear();
        change();
        Assert.True(expected.SequenceEqual(heard), $"{what}: heard {string.Join(", ", heard)}");
    }

    [Fact]
    public void Unbound_listeners_hear_nothing_more()
    {
        Level.Bind(listener);
        Level.Unbind(listener);
        Level.Value = 5;
        Assert.Equal(new[] { 3 }, heard);
    }

    [Fact]
    public void Each_kind_reads_its_default_writes_and_reads_back()
    {
        Assert.Equal((1f, true, "none"), (Volume.Value, Switch.Value, Name.Value));
        Volume.Value = 0.25f;
        Switch.Value = false;
        Name.Value = "S17";
        // Read through Prefs to see the stored form: a switch is kept as an int, false as 0.
        Assert.Equal((0.25f, 0, "S17"), (Prefs.GetFloat(Volume.Key), Prefs.GetInt(Switch.Key), Prefs.GetString(Name.Key)));
        Prefs.SetInt(Switch.Key, 5);
        Assert.True(Switch.Value); // any number but 0 is on
    }

    [Fact]
    public void Writing_and_hearing_allocate_nothing()
    {
        int sum = 0;
        Action<int> add = v => sum += v;
        Level.Bind(add);
        try
        {
            for (int i = 0; i < 100; i++) Level.Value = i; // warm up
            Allocations.Quietest(() =>
            {
                // Alternates 0 and 1 so that each write is a real change and reaches the listener;
                // writing the held value again would be silent and measure less.
                for (int i = 0; i < 100; i++) Level.Value = i & 1;
            }).AssertNone();
            Assert.NotEqual(0, sum);
        }
        finally
        {
            // Dispose knows only the listener field, so this local one is unbound here, even when
            // an assertion fails.
            Level.Unbind(add);
        }
    }
}
