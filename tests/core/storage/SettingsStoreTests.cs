/*
 * Checks SettingsStore on real files: typed reads and writes, the tagged JSON it saves, saving
 * throttled by Tick, and replacement of the old file through a temporary one. Many tests write
 * through one store, call Flush or Tick, and then open a second store on the same folder, so the
 * answer comes from disk and not from the first store's memory. The failure tests put damaged,
 * undecodable or special files at the settings path, or make writing fail, and check what is kept,
 * moved aside and logged. Tick is given invented clock times in seconds, so the throttling tests
 * need no waiting.
 */
using System.Text;
using System.Text.Json;

namespace Dipole.Tests.Core.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with a folder of its own and no
    /// saved settings.
    /// </summary>
    private readonly TempFolder folder = new();

    private string SettingsPath => folder.File(SettingsStore.FileName);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void KeysNeverWrittenReadZeroEmptyOrTheCallersDefault()
    {
        var store = new SettingsStore(folder.Path);

        Assert.Equal(0, store.GetInt("Score"));
        Assert.Equal(0f, store.GetFloat("MusicVolume"));
        Assert.Equal("", store.GetString("Player_ID"));
        // The caller's default is only answered, not stored: HasKey is still false for the same
        // key below.
        Assert.Equal(7, store.GetInt("Score", 7));
        Assert.Equal(1f, store.GetFloat("MusicVolume", 1f));
        Assert.Equal("na", store.GetString("ClassCode", "na"));
        Assert.False(store.HasKey("Score"));
        // Opening and reading alone must not create the file; only a change gives the store
        // something to save.
        Assert.False(File.Exists(SettingsPath));
    }

    [Fact]
    public void AKeyReadAsAnotherTypeAnswersTheDefaultButStillExists()
    {
        // Without a folder the store lives in memory, which is enough here because types are
        // checked on reading.
        var store = new SettingsStore();
        store.SetInt("i", 5);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "text");

        // There is no conversion between types: the int 5 read as a float gives 0, not 5.
        Assert.Equal(0f, store.GetFloat("i"));
        Assert.Equal("", store.GetString("i"));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal("d", store.GetString("f", "d"));
        Assert.Equal(0, store.GetInt("s"));
        Assert.Equal(0f, store.GetFloat("s"));
        Assert.True(store.HasKey("i") && store.HasKey("f") && store.HasKey("s"));

        store.SetFloat("i", 0.5f); // a key may change its type
        Assert.Equal(0.5f, store.GetFloat("i"));
        // A key holds one value with one type, so storing 0.5 as a float discarded the int 5 and
        // GetInt falls back to 0.
        Assert.Equal(0, store.GetInt("i"));
    }

    [Fact]
    public void ValuesSurviveAFlushAndReopenExactly()
    {
        var store = new SettingsStore(folder.Path);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("third", 1f / 3f);
        store.SetFloat("tiny", float.Epsilon);
        // Negative zero equals zero in a comparison, so a lost sign shows only through IsNegative
        // after reopening.
        store.SetFloat("negZero", -0f);
        store.SetFloat("nan", float.NaN);
        // JSON numbers cannot express NaN or the infinities, so these two values need another form
        // in the file and must still come back as floats.
        store.SetFloat("inf", float.NegativeInfinity);
        // Mixes characters JSON must escape (quote, backslash, control characters) with multi-byte
        // ones, a surrogate pair and the signs that HTML-minded encoders escape.
        store.SetString("quotes", "a \"b\" \\ c\n\t\u0001 é 中 😀 <&>");
        store.SetString("empty", "");
        store.SetString("nullText", null);
        Assert.True(store.Flush());

        var again = new SettingsStore(folder.Path);
        // Ten keys were set, and the one given null is among them: a null text is stored as a key,
        // not ignored or treated as a deletion.
        Assert.Equal(10, again.Count);
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        // Comparing the bits shows that the decimal text in the file leads back to the very same
        // float, without any rounding.
        Assert.Equal(BitConverter.SingleToInt32Bits(1f / 3f), BitConverter.SingleToInt32Bits(again.GetFloat("third")));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        Assert.True(float.IsNegative(again.GetFloat("negZero")));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("a \"b\" \\ c\n\t\u0001 é 中 😀 <&>", again.GetString("quotes"));
        Assert.True(again.HasKey("empty"));
        // The default "x" would be answered if the key were missing, so this tells a stored text
        // from an absent one.
        Assert.Equal("", again.GetString("nullText", "x"));
    }

    [Fact]
    public void TheFileHoldsOneTaggedMemberPerKey()
    {
        var store = new SettingsStore(folder.Path);
        store.SetInt("Score", 650);
        store.SetFloat("MusicVolume", 0.5f);
        store.SetString("Player_ID", "S17");
        store.SetString("Name", "é 中");
        store.Flush();

        Assert.Contains("\"é 中\"", File.ReadAllText(SettingsPath, Encoding.UTF8)); // readable by a person, not \u-escaped
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        JsonElement root = doc.RootElement;
        // The keys were set as Score, MusicVolume, Player_ID, Name; the file lists them sorted, so
        // its content does not depend on the order of the calls.
        Assert.Equal(new[] { "MusicVolume", "Name", "Player_ID", "Score" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("int", root.GetProperty("Score").GetProperty("t").GetString());
        Assert.Equal(650, root.GetProperty("Score").GetProperty("v").GetInt32());
        Assert.Equal("float", root.GetProperty("MusicVolume").GetProperty("t").GetString());
        // 0.5 is exact in binary, so reading it as a double needs no tolerance.
        Assert.Equal(0.5, root.GetProperty("MusicVolume").GetProperty("v").GetDouble());
        Assert.Equal("text", root.GetProperty("Player_ID").GetProperty("t").GetString());
        Assert.Equal("S17", root.GetProperty("Player_ID").GetProperty("v").GetString());
    }

    [Fact]
    public void AHandWrittenFileInTheDocumentedFormLoads()
    {
        // The byte order mark is part of the text, and the encoding is told to add none, so the
        // file starts with exactly one. The store must skip it, as some editors write it.
        File.WriteAllText(SettingsPath,
            "\uFEFF{\"TutorialComplete\":{\"t\":\"int\",\"v\":1},\"SoundVolume\":{\"t\":\"float\",\"v\":0.25},"
            + "\"ClassCode\":{\"t\":\"text\",\"v\":\"ABC\"},\"Odd\":{\"t\":\"float\",\"v\":\"NaN\"}}", new UTF8Encoding(false));

        var store = new SettingsStore(folder.Path);

        Assert.Equal(1, store.GetInt("TutorialComplete"));
        Assert.Equal(0.25f, store.GetFloat("SoundVolume"));
        Assert.Equal("ABC", store.GetString("ClassCode"));
        Assert.True(float.IsNaN(store.GetFloat("Odd")));
    }

    [Fact]
    public void TickWritesAChangeAtMostEveryQuarterSecond()
    {
        var store = new SettingsStore(folder.Path);
        store.Tick(0);
        Assert.Equal(0, store.SaveCount); // nothing changed, nothing written

        store.SetInt("Score", 50);
        // No save has happened yet, so the first change is written at the next tick without
        // waiting.
        store.Tick(10.0);
        Assert.Equal(1, store.SaveCount);
        Assert.Equal(50, new SettingsStore(folder.Path).GetInt("Score"));

        store.SetInt("Score", 100);
        // These ticks come 0.1 and 0.2 s after the save at 10.0, inside the interval, so the
        // change stays pending.
        store.Tick(10.1);
        store.Tick(10.2);
        Assert.Equal(1, store.SaveCount);
        Assert.True(store.HasUnsavedChanges);
        // A tick exactly one interval after the last save already writes: the boundary is
        // included.
        store.Tick(10.0 + SettingsStore.MinSaveIntervalSeconds);
        Assert.Equal(2, store.SaveCount);
        Assert.False(store.HasUnsavedChanges);

        // Time alone causes no save; without a change the count stays at 2.
        store.Tick(50);
        Assert.Equal(2, store.SaveCount);
    }

    [Fact]
    public void ARestartedClockDoesNotHoldBackSaving()
    {
        var store = new SettingsStore(folder.Path);
        store.SetInt("a", 1);
        store.Tick(500);
        store.SetInt("a", 2);
        // The time since the last save is now 0.01 - 500, which is negative. A plain "has enough
        // time passed" test would hold the change back until the new clock passed 500.
        store.Tick(0.01); // a new engine started its clock at zero
        Assert.Equal(2, store.SaveCount);
    }

    [Fact]
    public void WritingTheSameValueAgainChangesNothing()
    {
        var store = new SettingsStore(folder.Path);
        store.SetInt("Score", 5);
        store.SetFloat("Vol", 0.5f);
        store.SetString("Id", "S17");
        store.Flush();

        store.SetInt("Score", 5);
        store.SetFloat("Vol", 0.5f);
        // Builds a separate string object with the same characters, so the store must compare
        // content and not references to see that nothing changed.
        store.SetString("Id", new string("S17".ToCharArray()));
        Assert.False(store.HasUnsavedChanges);

        store.SetFloat("Vol", -0.5f);
        Assert.True(store.HasUnsavedChanges);
    }

    [Fact]
    public void TickAndUnchangedWritesAllocateNothing()
    {
        // Everything that may allocate (opening, first writes, the save) is done before measuring,
        // so that the loop below meets only values already stored.
        var store = new SettingsStore(folder.Path);
        store.SetInt("Score", 5);
        store.SetString("Id", "S17");
        store.Flush();
        store.Tick(1);
        store.SetInt("Score", 5);
        _ = store.GetInt("Score");
        _ = store.GetString("Id");

        // The first pass of a loop runs the runtime's first compilations of it on this thread (its loop is moved to
        // optimised code part-way), which bill their own bytes to the thread: a warm pass takes them, and of a few
        // alike windows the quietest is kept, since a compilation the runtime still runs on the thread now and then
        // dirties one window where an allocation of the store's would dirty every one.
        double clock = 2;
        // The clock is shared by all passes and only moves forward. One pass covers 300 frames, or
        // 5 seconds, which is many save intervals, so a store that wrongly believed itself changed
        // would have to save.
        void Frames()
        {
            for (int frame = 0; frame < 300; frame++)
            {
                clock += 1 / 60.0;
                store.Tick(clock);
                store.SetInt("Score", 5);
                _ = store.GetInt("Score");
                _ = store.GetString("Id");
                _ = store.HasKey("Score");
            }
        }
        Frames();
        var allocated = Allocations.Quietest(Frames, windows: 5);

        allocated.AssertNone();
        // The one save is the Flush above; the repeated writes of equal values led to no other.
        Assert.Equal(1, store.SaveCount);
    }

    [Fact]
    public void DeleteAllAndDeleteKeyArePersisted()
    {
        var store = new SettingsStore(folder.Path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.Flush();

        // A deletion is a change like any other and reaches the disk only through a save, hence
        // the Flush before reopening.
        store.DeleteKey("b");
        store.Flush();
        var reopened = new SettingsStore(folder.Path);
        Assert.True(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));

        store.DeleteAll();
        Assert.Equal(0, store.Count);
        store.Flush();
        Assert.Equal(0, new SettingsStore(folder.Path).Count);
    }

    [Fact]
    public void AnInMemoryStoreNeverTouchesTheDisk()
    {
        var store = new SettingsStore();
        store.SetInt("a", 1);
        store.Tick(1);
        // With no file to write, Flush reports success and nothing stays pending, unlike a
        // read-only store, whose Flush returns false.
        Assert.True(store.Flush());
        Assert.Null(store.FilePath);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void NullKeysAreRefused()
    {
        var store = new SettingsStore();
        // Null is refused for writing, reading and asking alike. A null value is a different
        // matter: SetString accepts it.
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
    }

    [Fact]
    public void AWriteCutOffBeforeTheRenameLeavesTheOldCompleteFile()
    {
        var store = new SettingsStore(folder.Path);
        store.SetInt("Score", 1);
        store.SetString("Id", "old");
        store.Flush();
        // Keeps the exact bytes, so that even a partial overwrite of the visible file would be
        // noticed.
        byte[] old = File.ReadAllBytes(SettingsPath);

        store.SetInt("Score", 2);
        // Makes the new content far longer than the old, so the two files cannot be mistaken for
        // each other.
        store.SetString("Id", new string('x', 100_000));
        string? cutTemp = null;
        // The hook runs between writing the temporary file and renaming it over the settings.
        // Throwing there stands for a write that dies at the last moment; the store must catch the
        // IOException and return false from Flush.
        store.BeforeRename = temp =>
        {
            cutTemp = temp;
            // the new content is complete in the temporary file, the visible file is untouched
            Assert.Equal(old, File.ReadAllBytes(SettingsPath));
            throw new IOException("power cut");
        };
        Assert.False(store.Flush());

        Assert.Equal(old, File.ReadAllBytes(SettingsPath));
        Assert.NotNull(cutTemp);
        // The settings file is the only one left, so the failed write also cleared away its
        // temporary file.
        Assert.Equal(new[] { SettingsPath }, Directory.GetFiles(folder.Path));
        var reopened = new SettingsStore(folder.Path);
        Assert.Equal(1, reopened.GetInt("Score"));
        Assert.Equal("old", reopened.GetString("Id"));

        store.BeforeRename = null;
        // A failed save must leave the change pending. The next Flush then writes the score 2
        // without another SetInt.
        Assert.True(store.HasUnsavedChanges);
        Assert.True(store.Flush());
        Assert.Equal(2, new SettingsStore(folder.Path).GetInt("Score"));
    }

    [Fact]
    public void ALeftoverTemporaryFileIsNotTakenForTheSettings()
    {
        var store = new SettingsStore(folder.Path);
        store.SetInt("Score", 3);
        store.Flush();
        string stale = folder.File($"{SettingsStore.FileName}.0123456789abcdef{AtomicFile.TempSuffix}");
        File.WriteAllText(stale, "{\"Score\":{\"t\":\"in"); // a write that died midway
        // Dated a day back, so it cannot pass for the temporary file of a write still in progress.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddDays(-1));

        var reopened = new SettingsStore(folder.Path);

        Assert.Equal(3, reopened.GetInt("Score"));
        // Opening the store is what removes the stale file; nothing was flushed since it was made.
        Assert.False(File.Exists(stale));
    }
}

/// <summary>
/// Whatever stands at the settings path, or happens to the folder, the store must open, work from
/// memory and say so in the log without flooding it.
/// </summary>
[Collection("Engine")]
public sealed class SettingsStoreFailureTests : IDisposable
{
    private readonly TempFolder folder = new();

    private string SettingsPath => folder.File(SettingsStore.FileName);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Pairs of a label and the file's content. Some rows are broken JSON, others are valid JSON
    /// that breaks the store's form or ranges: 3000000000 is above int.MaxValue (2147483647), and
    /// 1e39 is above the largest float (about 3.4e38), so it must be refused rather than read as
    /// infinity.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "garbage", "this is not json" },
        { "empty", "" },
        { "truncated", "{\"Score\":{\"t\":\"int\",\"v\":6" },
        { "array at the top", "[1,2,3]" },
        { "bare value", "{\"Score\":5}" },
        { "int holding text", "{\"Score\":{\"t\":\"int\",\"v\":\"5\"}}" },
        { "int with a fraction", "{\"Score\":{\"t\":\"int\",\"v\":5.5}}" },
        { "int out of range", "{\"Score\":{\"t\":\"int\",\"v\":3000000000}}" },
        { "float out of range", "{\"Vol\":{\"t\":\"float\",\"v\":1e39}}" },
        { "text holding a number", "{\"Id\":{\"t\":\"text\",\"v\":17}}" },
        { "unknown type", "{\"Id\":{\"t\":\"bool\",\"v\":true}}" },
        { "missing value", "{\"Id\":{\"t\":\"text\"}}" },
        // Damage after keys that read well: none of the keys read before it may be kept.
        { "a bad key after a good one", "{\"Score\":{\"t\":\"int\",\"v\":6},\"Id\":{\"t\":\"bool\",\"v\":true}}" },
        { "cut short after a good key", "{\"Score\":{\"t\":\"int\",\"v\":6},\"Id\":{\"t\":\"te" },
        { "out of range after two good keys", "{\"Score\":{\"t\":\"int\",\"v\":6},\"Id\":{\"t\":\"text\",\"v\":\"S1\"},\"Vol\":{\"t\":\"float\",\"v\":1e39}}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsMovedAsideWithOneLogLineAndTheStoreStartsEmpty(string what, string content)
    {
        File.WriteAllText(SettingsPath, content);
        using var log = new LogCapture();

        var store = new SettingsStore(folder.Path);

        // The label is passed as the message, so a failure names the damaged form that caused it.
        Assert.True(store.Count == 0, what);
        Assert.False(File.Exists(SettingsPath));
        string[] aside = Directory.GetFiles(folder.Path, SettingsStore.FileName + ".damaged-*");
        Assert.Single(aside);
        // The damaged file is renamed with its content intact, so a person can still recover the
        // settings by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // Counts only lines that mention this test's folder, so unrelated log lines do not disturb
        // the check.
        Assert.Single(log.Lines, l => l.Contains(folder.Path, StringComparison.Ordinal));

        // Moving the damaged file away frees the path, so the same store can save and the next one
        // loads normally.
        store.SetInt("Score", 9);
        Assert.True(store.Flush());
        Assert.Equal(9, new SettingsStore(folder.Path).GetInt("Score"));
    }

    /// <summary>
    /// Given as bytes, because a string written as UTF-8 would always be well formed. In the first
    /// row 0xEB announces a three-byte character but is followed by a quote, so decoding must fail.
    /// A decoder that put a replacement character there would change the player's text unnoticed,
    /// and the next save would make it permanent.
    /// </summary>
    public static TheoryData<string, byte[]> UndecodableFiles => new()
    {
        // Saved as Latin-1 by a text editor: "Zoë" with ë as the single byte 0xEB.
        { "Latin-1 text", Bytes("{\"Player_ID\":{\"t\":\"text\",\"v\":\"Zo", 0xEB, "\"}}") },
        { "Latin-1 key", Bytes("{\"Zo", 0xEB, "\":{\"t\":\"int\",\"v\":1}}") },
        { "an escaped lone surrogate", Bytes("{\"Player_ID\":{\"t\":\"text\",\"v\":\"a\\ud800b\"}}") },
        { "a lone surrogate as bytes", Bytes("{\"Player_ID\":{\"t\":\"text\",\"v\":\"a", 0xED, 0xA0, 0x80, "b\"}}") },
        { "UTF-16 with its mark", new byte[] { 0xFF, 0xFE, (byte)'{', 0, (byte)'}', 0 } },
        { "a byte flipped in the middle", Bytes("{\"Score\":{\"t\":\"int\",\"v\":6", 0xB7, "}}") },
        { "Latin-1 after a good key", Bytes("{\"Score\":{\"t\":\"int\",\"v\":6},\"Player_ID\":{\"t\":\"text\",\"v\":\"Zo", 0xEB, "\"}}") },
    };

    [Theory]
    [MemberData(nameof(UndecodableFiles))]
    public void TextThatCannotBeDecodedIsDamageToo(string what, byte[] content)
    {
        File.WriteAllBytes(SettingsPath, content);
        using var log = new LogCapture();

        var store = new SettingsStore(folder.Path);

        Assert.True(store.Count == 0, what);
        Assert.False(File.Exists(SettingsPath));
        string aside = Assert.Single(Directory.GetFiles(folder.Path, SettingsStore.FileName + ".damaged-*"));
        // Compared as bytes, since reading as text would replace the undecodable bytes and hide a
        // change to them.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Single(log.Lines, l => l.Contains("damaged", StringComparison.Ordinal));
        store.SetString("Player_ID", "Zoë");
        Assert.True(store.Flush());
        Assert.Equal("Zoë", new SettingsStore(folder.Path).GetString("Player_ID"));
    }

    /// <summary>
    /// Each of these can stand at the settings path without being a regular file. Reading /dev/zero
    /// would never end, and /dev/null would read as an empty file.
    /// </summary>
    public static TheoryData<string> SpecialFiles => new() { "fifo", "link to /dev/zero", "link to /dev/null", "folder", "dangling link" };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task AnythingButARegularFileIsNeverReadAndIsSetAside(string what)
    {
        if (OperatingSystem.IsWindows()) return; // FIFOs and /dev links are Unix things
        switch (what)
        {
            case "fifo":
                // The runtime library has no call that makes a FIFO, so the system's tool does it.
                // The wait matters: the store must not open before the FIFO exists.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", SettingsPath)!) await mkfifo.WaitForExitAsync();
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(SettingsPath, "/dev/zero"); break;
            case "link to /dev/null": File.CreateSymbolicLink(SettingsPath, "/dev/null"); break;
            case "folder": Directory.CreateDirectory(SettingsPath); break;
            case "dangling link": File.CreateSymbolicLink(SettingsPath, folder.File("nowhere")); break;
        }
        using var log = new LogCapture();

        // A FIFO blocks a reader for ever; a TimeoutException here means the store hung on it.
        var store = await Task.Run(() => new SettingsStore(folder.Path)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(0, store.Count);
        store.SetInt("Score", 3);
        // Saving must work at once, so whatever stood at the path has to be out of the way, even a
        // folder, which a file cannot simply be renamed over.
        Assert.True(store.Flush(), "the store cannot write a regular file in its place");
        Assert.Equal(3, new SettingsStore(folder.Path).GetInt("Score"));
        // Confirms for the "folder" case that a file now stands where the directory was.
        Assert.True(File.GetAttributes(SettingsPath).HasFlag(FileAttributes.Directory) == false);
    }

    [Fact]
    public void AReadOnlyStoreReadsTheFileAndNeverWritesMovesOrRemovesAnything()
    {
        File.WriteAllText(SettingsPath, "{\"Player_ID\":{\"t\":\"text\",\"v\":\"S17\"}}");
        // An old temporary file beside the settings; it must still be listed at the end, since a
        // read-only store does no tidying.
        string temp = folder.File(SettingsStore.FileName + ".0123.tmp");
        File.WriteAllText(temp, "x");
        File.SetLastWriteTimeUtc(temp, DateTime.UtcNow.AddDays(-1));
        // Sorted, because the order in which a directory lists its entries is not guaranteed.
        var before = Directory.GetFileSystemEntries(folder.Path).Order().ToArray();

        var store = new SettingsStore(folder.Path, readOnly: true);
        Assert.Equal("S17", store.GetString("Player_ID"));
        store.SetInt("TutorialComplete", 1);
        store.Tick(100);
        // Flush answers false because the change was not saved, though the value stays readable in
        // memory.
        Assert.False(store.Flush());
        Assert.Equal(1, store.GetInt("TutorialComplete")); // kept in memory for the run

        // A writable store would move this content aside on opening; the read-only one must leave
        // the same set of names behind.
        File.WriteAllText(SettingsPath, "damaged");
        _ = new SettingsStore(folder.Path, readOnly: true);
        Assert.Equal(before, Directory.GetFileSystemEntries(folder.Path).Order().ToArray());
    }

    /// <summary>
    /// Joins strings, as UTF-8, and numbers, as one raw byte each, so a test can put an invalid
    /// byte inside readable JSON. Bytes("Zo", 0xEB) gives 5A 6F EB. A number outside 0 to 255
    /// throws an OverflowException.
    /// </summary>
    private static byte[] Bytes(params object[] parts)
    {
        var b = new List<byte>();
        foreach (object p in parts)
        {
            if (p is string t) b.AddRange(System.Text.Encoding.UTF8.GetBytes(t));
            else b.Add(Convert.ToByte(p, System.Globalization.CultureInfo.InvariantCulture));
        }
        return b.ToArray();
    }

    [Fact]
    public void ASecondDamagedFileIsMovedAsideWithoutReplacingTheFirst()
    {
        File.WriteAllText(SettingsPath, "first");
        _ = new SettingsStore(folder.Path);
        File.WriteAllText(SettingsPath, "second");
        _ = new SettingsStore(folder.Path);

        string[] aside = Directory.GetFiles(folder.Path, SettingsStore.FileName + ".damaged-*");
        // Both contents must survive, so each damaged file needs a name of its own. They are
        // sorted by content because the listing order of the names says nothing about which came
        // first.
        Assert.Equal(new[] { "first", "second" }, aside.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void AnUnwritableFolderKeepsTheStoreInMemoryWithOneLogLineAndItRecovers()
    {
        string gone = Path.Combine(folder.Path, "data");
        Directory.CreateDirectory(gone);
        using var log = new LogCapture();
        var store = new SettingsStore(gone);
        // The folder goes only after the store has opened, so loading succeeds and it is the later
        // writes that fail.
        Directory.Delete(gone);

        double t = 0;
        // Forty ticks, one second apart and each with a new change, give room for several failed
        // retries; together they may log only one line.
        for (int i = 0; i < 40; i++)
        {
            store.SetInt("Score", i);
            store.Tick(t);
            t += 1;
        }
        Assert.False(store.Flush());
        // The last value set in the loop is 39: failed saves do not cost the values in memory.
        Assert.Equal(39, store.GetInt("Score"));
        Assert.Single(log.Lines, l => l.Contains(gone, StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(gone, StringComparison.Ordinal));

        Directory.CreateDirectory(gone);
        // The clock is at 40 here; adding the retry interval puts the tick past any wait left by
        // the last failure, so it must try again and succeed.
        store.Tick(t + SettingsStore.RetryIntervalSeconds);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(39, new SettingsStore(gone).GetInt("Score"));
        Assert.Equal(2, log.Lines.Count(l => l.Contains(gone, StringComparison.Ordinal))); // the failure, then "saved again"
    }

    [Fact]
    public void WhileWritesFailTheyAreRetriedOnlyEveryFewSeconds()
    {
        var store = new SettingsStore(folder.Path);
        int attempts = 0;
        // Counts the writes that get as far as the rename and makes each fail, so the count shows
        // how often the store tried.
        store.BeforeRename = _ =>
        {
            attempts++;
            throw new IOException("disk full");
        };
        store.SetInt("a", 1);
        // The ticks run from 0 to just under 10 seconds while the change stays pending.
        for (int frame = 0; frame < 600; frame++) store.Tick(frame / 60.0); // ten seconds of frames

        // Without the wait between retries each of the 600 ticks would try. At least two attempts
        // are required too, so that a store which gave up after the first failure does not pass.
        Assert.InRange(attempts, 2, 3);
    }
}
