/*
 * Checks that AtomicFile.WriteAllBytes replaces a file as a whole, so that a reader or a failed
 * write meets either the old content or the new. Each test writes inside its own TempFolder, which
 * Dispose removes, and lists that folder to show that no temporary file stays behind.
 */
using System.Text;

namespace Dipole.Tests.Core.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void WritesAndReplacesTheWholeFile()
    {
        string path = folder.File("a.json");
        AtomicFile.WriteAllBytes(path, "a long first content"u8);
        // Shorter than the first content, so writing over the old file in place would leave a
        // visible tail.
        AtomicFile.WriteAllBytes(path, "short"u8);

        Assert.Equal("short", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void AFolderThatDoesNotExistThrowsIOException()
    {
        string path = Path.Combine(folder.Path, "missing", "a.json");
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, "x"u8));
    }

    [Fact]
    public void AFailureBeforeTheRenameThrowsAndLeavesNoTemporaryFile()
    {
        string path = folder.File("a.json");
        AtomicFile.WriteAllBytes(path, "old"u8);

        // The callback runs after the new bytes are prepared but before the rename, so throwing
        // there stands for a write cut short.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(path, "new"u8, _ => throw new IOException("cut")));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(folder.Path));
    }

    [Fact]
    public async Task AReaderOnlyEverSeesACompleteVersion()
    {
        string path = folder.File("settings.json");
        // The versions differ in both letters and length (262146 and 65538 bytes), so a mixture or
        // a partial read matches neither.
        byte[] a = Encoding.ASCII.GetBytes("A" + new string('a', 256 * 1024) + "A");
        byte[] b = Encoding.ASCII.GetBytes("B" + new string('b', 64 * 1024) + "B");
        AtomicFile.WriteAllBytes(path, a);

        using var stop = new CancellationTokenSource();
        int reads = 0;
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                byte[] seen = File.ReadAllBytes(path);
                Assert.True(seen.AsSpan().SequenceEqual(a) || seen.AsSpan().SequenceEqual(b), $"a torn read of {seen.Length} bytes");
                reads++;
            }
        });
        // Ends early if the reader has already failed, as more writes would prove nothing.
        for (int i = 0; i < 200 && !reader.IsCompleted; i++) AtomicFile.WriteAllBytes(path, i % 2 == 0 ? b : a);
        stop.Cancel();
        // Awaiting rethrows an assertion that failed inside the reader task; without it the test
        // would pass regardless.
        await reader.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(reads > 0);
    }
}
