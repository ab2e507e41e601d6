/*
 * Checks that Network.Reachability returns a set Override as it is, and otherwise a cached value
 * that costs no allocation to read. Override is static, so Dispose clears it after each test, and
 * the "Engine" collection keeps its classes from running at the same time.
 */
namespace Dipole.Tests.Core.Net;

[Collection("Engine")]
public sealed class NetworkTests : IDisposable
{
    public void Dispose() => Network.Override = null;

    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void TheOverrideWins(NetworkReachability forced)
    {
        Network.Override = forced;
        Assert.Equal(forced, Network.Reachability);
    }

    [Fact]
    public void TheCodesAreThoseGameCodeCompares()
    {
        Assert.Equal(0, (int)NetworkReachability.NotReachable);
        Assert.Equal(1, (int)NetworkReachability.ReachableViaCarrierDataNetwork);
        Assert.Equal(2, (int)NetworkReachability.ReachableViaLocalAreaNetwork);
    }

    [Fact]
    public void WithoutOverrideTheAnswerIsCachedSoPerFrameReadsCostNothing()
    {
        Network.Override = null;
        // Refresh comes after the override is cleared and before the first read, so the loop has a
        // settled value to compare with.
        Network.Refresh();
        NetworkReachability first = Network.Reachability;
        Assert.NotEqual(NetworkReachability.ReachableViaCarrierDataNetwork, first); // a desktop never says "carrier"

        int changed = 0;
        var allocated = Allocations.Quietest(() =>
        {
            for (int frame = 0; frame < 1000; frame++)
            {
                // Only counts here; an assertion inside the measured loop could allocate and spoil
                // the result.
                if (Network.Reachability != first) changed++;
            }
        });

        allocated.AssertNone();
        Assert.Equal(0, changed);
    }
}
