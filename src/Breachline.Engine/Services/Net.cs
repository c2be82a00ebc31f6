using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Breachline.Engine.Services;

public enum NetReachability
{
    NotReachable,
    ReachableViaLocalAreaNetwork,
    ReachableViaCarrierDataNetwork,
}

/// <summary>One network interface as the reachability test sees it.</summary>
public readonly record struct NetInterfaceInfo(NetworkInterfaceType Type, OperationalStatus Status, bool HasRoutableAddress);

/// <summary>
/// Whether the network can be reached. On the desktop that means: some interface other than loopback
/// is up and has an address. A mobile-broadband interface counts as carrier data; any other as a local
/// network, which wins when both are up. <see cref="Override"/> pins the answer (<c>--offline</c>, tests).
/// </summary>
public sealed class Net
{
    // Asking the system walks every interface; games ask often (every advert placement), so the
    // answer is kept for a moment.
    private static readonly long CacheTicks = Stopwatch.Frequency * 2;

    private readonly Func<IEnumerable<NetInterfaceInfo>> _interfaces;
    private NetReachability _cached;
    private long _cachedAt;
    private bool _hasCached;

    public Net() : this(SystemInterfaces) { }

    /// <summary>A reachability test over a given list of interfaces (tests, other platforms).</summary>
    public Net(Func<IEnumerable<NetInterfaceInfo>> interfaces)
    {
        _interfaces = interfaces ?? throw new ArgumentNullException(nameof(interfaces));
    }

    /// <summary>When set, <see cref="Reachability"/> reports this value and the system is not asked.</summary>
    public NetReachability? Override { get; set; }

    public NetReachability Reachability
    {
        get
        {
            if (Override is { } pinned) return pinned;
            var now = Stopwatch.GetTimestamp();
            if (!_hasCached || now - _cachedAt > CacheTicks)
            {
                _cached = Probe();
                _cachedAt = now;
                _hasCached = true;
            }
            return _cached;
        }
    }

    public bool IsReachable => Reachability != NetReachability.NotReachable;

    /// <summary>Classifies a set of interfaces.</summary>
    public static NetReachability Classify(IEnumerable<NetInterfaceInfo> interfaces)
    {
        var result = NetReachability.NotReachable;
        foreach (var i in interfaces)
        {
            if (i.Status != OperationalStatus.Up || !i.HasRoutableAddress || i.Type == NetworkInterfaceType.Loopback) continue;
            if (i.Type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
            {
                if (result == NetReachability.NotReachable) result = NetReachability.ReachableViaCarrierDataNetwork;
            }
            else
            {
                return NetReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return result;
    }

    private NetReachability Probe()
    {
        try
        {
            return Classify(_interfaces());
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            return NetReachability.NotReachable;
        }
    }

    private static IEnumerable<NetInterfaceInfo> SystemInterfaces()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            var routable = false;
            foreach (var a in nic.GetIPProperties().UnicastAddresses)
            {
                var ip = a.Address;
                if (IPAddress.IsLoopback(ip)) continue;
                // A link-local IPv6 address alone is present on every up interface; it reaches nothing.
                if (ip.AddressFamily == AddressFamily.InterNetworkV6 && ip.IsIPv6LinkLocal) continue;
                // Neither does a self-assigned IPv4 address (169.254/16: no DHCP answer).
                if (ip.AddressFamily == AddressFamily.InterNetwork && ip.GetAddressBytes() is [169, 254, _, _]) continue;
                if (ip.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
                {
                    routable = true;
                    break;
                }
            }
            yield return new NetInterfaceInfo(nic.NetworkInterfaceType, nic.OperationalStatus, routable);
        }
    }
}
