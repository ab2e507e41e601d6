/*
 * Checks the static Prefs front end over its two kinds of store: one in memory when none is set,
 * and a SettingsStore backed by a file.
 */
namespace Dipole.Tests.Core.Storage;

[Collection("Engine")]
public sealed class PrefsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        // Prefs.Store is static, so it is cleared before the folder goes and no later test writes
        // to a deleted place.
        Prefs.Store = null;
        folder.Dispose();
    }

    [Fact]
    public void WithoutAStoreSetPrefsWorkInMemory()
    {
        Prefs.Store = null;
        Prefs.SetInt("TutorialComplete", 1);
        Prefs.SetFloat("MusicVolume", 0.5f);
        Prefs.SetString("Player_ID", "S17");

        Assert.Equal(1, Prefs.GetInt("TutorialComplete"));
        Assert.Equal(0.5f, Prefs.GetFloat("MusicVolume"));
        Assert.Equal("S17", Prefs.GetString("Player_ID"));
        // Setting Store to null does not leave it null: a store without a file takes its place.
        Assert.Null(Prefs.Store.FilePath);
        Assert.Equal(0, Prefs.GetInt("Missing"));

        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("Player_ID"));
        Assert.Equal("na", Prefs.GetString("ClassCode", "na"));
    }

    [Fact]
    public void SaveWritesTheEngineStoreToItsFile()
    {
        Prefs.Store = new SettingsStore(folder.Path);
        Prefs.SetInt("Score", 650);

        Prefs.Save();

        // A second store opened on the same folder can know the score only from the file, so this
        // proves that Save wrote it.
        Assert.Equal(650, new SettingsStore(folder.Path).GetInt("Score"));
        Assert.False(Prefs.Store.HasUnsavedChanges);
    }
}
