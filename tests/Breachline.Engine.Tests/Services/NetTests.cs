/*
 * Tests how Net turns a list of network interfaces into a reachability answer. The interface walk
 * is passed in as a delegate, so the tests choose what the system appears to have, count the walks
 * and hold one up. They cover the choice between local, carrier and no network, the Override that
 * bypasses the walk, and the background renewal of an old answer.
 */
using System.Net.NetworkInformation;

namespace Breachline.Engine.Tests.Services;

public class NetTests
{
    /// <summary>
    /// The defaults describe a usable interface, so a case spells out just what makes it differ.
    /// </summary>
    private static NetInterfaceInfo Nic(NetworkInterfaceType type, OperationalStatus status = OperationalStatus.Up, bool address = true) =>
        new(type, status, address);

    /// <summary>
    /// In the row with Wwanpp2 and Ethernet the carrier comes first in the list, yet the local
    /// network is the answer, so list order does not decide it.
    /// </summary>
    public static TheoryData<NetInterfaceInfo[], NetReachability> Cases => new()
    {
        { [], NetReachability.NotReachable },
        { [Nic(NetworkInterfaceType.Loopback)], NetReachability.NotReachable },
        { [Nic(NetworkInterfaceType.Loopback), Nic(NetworkInterfaceType.Ethernet)], NetReachability.ReachableViaLocalAreaNetwork },
        { [Nic(NetworkInterfaceType.Ethernet, OperationalStatus.Down)], NetReachability.NotReachable },
        { [Nic(NetworkInterfaceType.Wireless80211, address: false)], NetReachability.NotReachable },
        { [Nic(NetworkInterfaceType.Wireless80211)], NetReachability.ReachableViaLocalAreaNetwork },
        { [Nic(NetworkInterfaceType.Wwanpp)], NetReachability.ReachableViaCarrierDataNetwork },
        { [Nic(NetworkInterfaceType.Wwanpp2), Nic(NetworkInterfaceType.Ethernet)], NetReachability.ReachableViaLocalAreaNetwork },
        { [Nic(NetworkInterfaceType.Wwanpp, OperationalStatus.Down), Nic(NetworkInterfaceType.Ethernet, OperationalStatus.Dormant)], NetReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reachable_when_an_interface_other_than_loopback_is_up_with_an_address(NetInterfaceInfo[] interfaces, NetReachability expected)
    {
        Assert.Equal(expected, new Net(() => interfaces).Reachability);
    }

    [Fact]
    public void The_override_pins_the_answer_without_asking_the_system()
    {
        // The initializer sets Override after the constructor has run, so a count of zero also
        // shows that constructing Net does not walk the interfaces.
        var asked = 0;
        var net = new Net(() => { asked++; return [Nic(NetworkInterfaceType.Ethernet)]; })
        {
            Override = NetReachability.NotReachable,
        };

        Assert.Equal(NetReachability.NotReachable, net.Reachability);
        Assert.False(net.IsReachable);
        Assert.Equal(0, asked);

        net.Override = null;
        Assert.True(net.IsReachable);
    }

    [Fact]
    public void A_stale_answer_is_renewed_in_the_background_while_the_caller_gets_the_last_one()
    {
        // Play asks from inside a frame: a slow walk of the interfaces must not stop it.
        var up = true;
        var asked = 0;
        // Not disposed: renewals keep starting after the test has its answer (the answer is always stale here).
        var walkMayEnd = new ManualResetEventSlim(false);
        // A zero lifetime makes each answer stale at once. The first walk passes straight through;
        // later ones wait at the gate and read `up` after it opens.
        var net = new Net(() =>
        {
            if (Interlocked.Increment(ref asked) > 1) walkMayEnd.Wait(TimeSpan.FromSeconds(10));
            return up ? [Nic(NetworkInterfaceType.Ethernet)] : [];
        }, TimeSpan.Zero);

        Assert.True(net.IsReachable);
        up = false;
        // A caller that did the walk itself would wait at the gate and then see false. Getting
        // true shows that the last answer was returned instead.
        Assert.True(net.IsReachable);
        Assert.True(net.IsReachable);
        walkMayEnd.Set();

        Assert.True(SpinWait.SpinUntil(() => !net.IsReachable, TimeSpan.FromSeconds(10)));
    }
}
