/*
 * Checks InstanceLock and RegularFile against real files in a temporary folder. xUnit builds a new
 * instance of the class for each test and disposes it afterwards, so no test sees another's files.
 * The lock tests call TryAcquire, compare the outcome with what is then on disk, and dispose the
 * lock they got. The reading test walks TryRead through a device, a file one byte over the cap,
 * one exactly at it and a missing one.
 */
namespace Dipole.Tests.Core.Storage;

public sealed class InstanceLockTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ASecondCopyFindsTheLockHeldAndTheFirstLeavesNothingBehind()
    {
        Assert.Equal(InstanceLock.Outcome.Acquired, InstanceLock.TryAcquire(folder.Path, out var first, out _));
        // The second attempt comes from the same process, so the lock must also refuse a rival
        // inside one process, not only another program.
        Assert.Equal(InstanceLock.Outcome.HeldByAnotherCopy, InstanceLock.TryAcquire(folder.Path, out var second, out _));
        Assert.Null(second);

        first!.Dispose();
        // Disposing must delete the lock file as well as release it, or the folder would still
        // list an entry here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
        Assert.Equal(InstanceLock.Outcome.Acquired, InstanceLock.TryAcquire(folder.Path, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void ALockFileLeftByACrashIsTakenAgain()
    {
        // The file exists but nobody holds it, so mere existence must not count as held.
        File.WriteAllText(folder.File(InstanceLock.FileName), "");
        Assert.Equal(InstanceLock.Outcome.Acquired, InstanceLock.TryAcquire(folder.Path, out var held, out _));
        held!.Dispose();
    }

    [Theory]
    [InlineData("dangling")]
    [InlineData("to a file outside")]
    public void ALinkInTheLocksPlaceIsReplacedAndItsTargetNeverTouched(string what)
    {
        if (OperatingSystem.IsWindows()) return; // links need rights there that a student does not have
        using var outside = new TempFolder();
        string target = outside.File("elsewhere.lock");
        if (what == "to a file outside") File.WriteAllText(target, "someone else's");
        File.CreateSymbolicLink(folder.File(InstanceLock.FileName), target);

        Assert.Equal(InstanceLock.Outcome.Acquired, InstanceLock.TryAcquire(folder.Path, out var held, out _));

        // LinkTarget is null only when the path is no longer a link, so the lock took the name
        // itself and did not open through it.
        Assert.Null(new FileInfo(folder.File(InstanceLock.FileName)).LinkTarget);
        if (what == "dangling") Assert.False(File.Exists(target), what);
        else Assert.Equal("someone else's", File.ReadAllText(target));
        held!.Dispose();
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsSaidSo()
    {
        // The folder is never created, so no lock file can be made in it.
        string missing = folder.File("not-there");
        Assert.Equal(InstanceLock.Outcome.CannotWrite, InstanceLock.TryAcquire(missing, out _, out string? problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }
}

public sealed class RegularFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheCapCountsBytesReadNotTheReportedLength()
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(RegularFile.Status.NotARegularFile, RegularFile.TryRead("/dev/zero", 100, out _, out _));

        string big = folder.File("big");
        File.WriteAllBytes(big, new byte[5000]);
        // The 5000-byte file is one over a cap of 4999 and is refused; with a cap of 5000 it is
        // read whole, so the cap is inclusive.
        Assert.Equal(RegularFile.Status.TooLarge, RegularFile.TryRead(big, 4999, out _, out string? why));
        Assert.Contains("4999", why);
        Assert.Equal(RegularFile.Status.Read, RegularFile.TryRead(big, 5000, out byte[] bytes, out _));
        Assert.Equal(5000, bytes.Length);
        Assert.Equal(RegularFile.Status.Missing, RegularFile.TryRead(folder.File("none"), 10, out _, out _));
    }
}
