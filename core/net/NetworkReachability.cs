namespace Dipole.Core.Net;

/// <summary>Whether the network can be reached, and how (<see cref="Network.Reachability"/>).</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
