using System.Runtime;

namespace Dipole.Tests.Kit;

/// <summary>
/// What a stretch of work allocated on the calling thread, with what else ran on that thread meanwhile: methods the
/// runtime compiled there (a first call, a loop moved to optimised code) and collections, so that a failure says
/// whether the bytes came from the code under test or from the runtime.
/// </summary>
internal readonly record struct AllocationSample(long Bytes, long MethodsCompiled, int Collections)
{
    /// <summary>Fails unless the work allocated nothing.</summary>
    public void AssertNone() => Assert.True(Bytes == 0, ToString());

    public override string ToString() =>
        $"{Bytes} bytes allocated on the test's thread ({MethodsCompiled} methods compiled on it meanwhile, {Collections} collections)";
}

/// <summary>
/// Steady-state allocation checks: warm up first, then measure a stretch of frames that are all alike. On a loaded
/// machine the runtime now and then bills a block of its own to the measuring thread (a window of an audio mix that
/// allocates nothing once built has counted 8136 bytes while three collections ran); such a one-off dirties one
/// window, where steady allocation dirties every one. Work that can be repeated alike is measured with
/// <see cref="Quietest"/>; work whose checks hang on an exact number of frames with <see cref="Measure"/>.
/// </summary>
internal static class Allocations
{
    public static AllocationSample Measure(Action work)
    {
        int collections = GC.CollectionCount(0);
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new AllocationSample(bytes, JitInfo.GetCompiledMethodCount(currentThread: true) - compiled, GC.CollectionCount(0) - collections);
    }

    /// <summary>
    /// The quietest of up to <paramref name="windows"/> windows of alike work, stopping at the first under
    /// <paramref name="under"/> bytes: a one-off elsewhere in the process can dirty one window, steady allocation
    /// dirties every one.
    /// </summary>
    public static AllocationSample Quietest(Action window, long under = 1, int windows = 3)
    {
        AllocationSample best = Measure(window);
        for (int i = 1; i < windows && best.Bytes >= under; i++)
        {
            AllocationSample next = Measure(window);
            if (next.Bytes < best.Bytes) best = next;
        }
        return best;
    }
}
