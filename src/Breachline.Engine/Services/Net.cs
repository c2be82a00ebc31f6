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
    // Asking the system walks every interface (1-2 ms of system calls); games ask often (every advert placement), so
    // the answer is kept for a moment, and once there is one it is renewed on a worker thread: an advert callback in
    // the middle of play never waits for it.
    private readonly long _keepTicks;

    private readonly Func<IEnumerable<NetInterfaceInfo>> _interfaces;
    private readonly Lock _gate = new();
    private NetReachability _cached;
    private long _cachedAt;
    private bool _hasCached;
    private bool _renewing;

    public Net() : this(SystemInterfaces) { }

    /// <summary>A reachability test over a given list of interfaces (tests, other platforms).</summary>
    public Net(Func<IEnumerable<NetInterfaceInfo>> interfaces) : this(interfaces, TimeSpan.FromSeconds(2)) { }

    /// <summary>A test over <paramref name="interfaces"/> whose answer is renewed once older than <paramref name="keepFor"/>.</summary>
    internal Net(Func<IEnumerable<NetInterfaceInfo>> interfaces, TimeSpan keepFor)
    {
        _interfaces = interfaces ?? throw new ArgumentNullException(nameof(interfaces));
        _keepTicks = (long)(keepFor.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>When set, <see cref="Reachability"/> reports this value and the system is not asked.</summary>
    public NetReachability? Override { get; set; }

    /// <summary>
    /// The network's state: the first question asks the system there and then; later ones get the last answer,
    /// renewed in the background once it is older than two seconds.
    /// </summary>
    public NetReachability Reachability
    {
        get
        {
            if (Override is { } pinned) return pinned;
            var now = Stopwatch.GetTimestamp();
            lock (_gate)
            {
                if (_hasCached)
                {
                    if (now - _cachedAt > _keepTicks && !_renewing)
                    {
                        _renewing = true;
                        ThreadPool.UnsafeQueueUserWorkItem(static n => n.Renew(), this, preferLocal: false);
                    }
                    return _cached;
                }
            }
            var first = Probe();
            lock (_gate)
            {
                if (!_hasCached) (_cached, _cachedAt, _hasCached) = (first, now, true);
                return _cached;
            }
        }
    }

    private void Renew()
    {
        var answer = _cached;
        // On a worker nothing else would catch a failure, and it would end the game: keep the last answer instead.
        try { answer = Probe(); }
        catch (Exception) { }
        lock (_gate)
        {
            (_cached, _cachedAt, _renewing) = (answer, Stopwatch.GetTimestamp(), false);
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
