namespace Dipole;

/// <summary>The one reachability test made before cloud writes and the class registration.</summary>
public static class NetworkUtilities
{
    /// <summary>True when the network is reachable by carrier data (1) or a local network (2).</summary>
    public static bool CheckConnection()
    {
        int code = (int)Network.Reachability;
        return code == (int)NetworkReachability.ReachableViaCarrierDataNetwork
            || code == (int)NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
