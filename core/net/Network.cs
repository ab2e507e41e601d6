using System.Net.NetworkInformation;
using System.Net.Sockets;
using Dipole.Core.Logging;

namespace Dipole.Core.Net;

/// <summary>
/// Whether the network can be reached: <see cref="Override"/> when set (tests), else "local area network" when any
/// network interface other than loopback is up, else "not reachable". The answer is kept for
/// <see cref="CacheSeconds"/>, so asking every frame is cheap.
/// </summary>
public static class Network
{
    public const double CacheSeconds = 2;

    private static readonly object Gate = new();
    private static long checkedAtMs = long.MinValue;
    private static NetworkReachability cached;
    private static WarnOnce interfacesUnreadable;

    /// <summary>When set, <see cref="Reachability"/> answers this value (tests).</summary>
    public static NetworkReachability? Override { get; set; }

    public static NetworkReachability Reachability
    {
        get
        {
            NetworkReachability? forced = Override;
            if (forced.HasValue) return forced.Value;
            long now = Environment.TickCount64;
            lock (Gate)
            {
                if (checkedAtMs == long.MinValue || now - checkedAtMs >= (long)(CacheSeconds * 1000))
                {
                    cached = Probe();
                    checkedAtMs = now;
                }
                return cached;
            }
        }
    }

    /// <summary>Forgets the cached answer so the next read looks at the interfaces again.</summary>
    public static void Refresh()
    {
        lock (Gate) checkedAtMs = long.MinValue;
    }

    private static NetworkReachability Probe()
    {
        try
        {
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (IsUsable(nic)) return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            return NetworkReachability.NotReachable;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            // Not knowing is not the same as being offline: let the requests try and fail on their own.
            if (!interfacesUnreadable.HasWarned)
                interfacesUnreadable.Warn($"Network: cannot list the network interfaces ({e.Message}); assuming the network is reachable.");
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    private static bool IsUsable(NetworkInterface nic)
    {
        if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) return false;
        if (nic.OperationalStatus == OperationalStatus.Up) return true;
        // Some virtual interfaces (tunnels) report an unknown state; count them when they carry an address.
        if (nic.OperationalStatus != OperationalStatus.Unknown) return false;
        foreach (UnicastIPAddressInformation a in nic.GetIPProperties().UnicastAddresses)
        {
            if (a.Address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6
                && !System.Net.IPAddress.IsLoopback(a.Address) && !a.Address.IsIPv6LinkLocal)
            {
                return true;
            }
        }
        return false;
    }
}
