using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Zenthrall.Platform.Net;

/// <summary>The IPv4 addresses at which other computers of the network can reach this one, for
/// the player to read out to them (a room joined by address).</summary>
public static class LocalAddresses
{
    /// <summary>The bind address when one is set (trials on one machine); else the IPv4 addresses of
    /// the interfaces that are up, without loopback and link-local ones, at most
    /// <paramref name="max"/>, wired and wireless first. Empty when there is no network; never throws.</summary>
    public static List<IPAddress> Find(string bindAddress, int max = 2)
    {
        var found = new List<IPAddress>();
        if (!string.IsNullOrEmpty(bindAddress) && IPAddress.TryParse(bindAddress, out var bound)
            && bound.AddressFamily == AddressFamily.InterNetwork && !bound.Equals(IPAddress.Any))
        {
            found.Add(bound);
            return found;
        }
        NetworkInterface[] interfaces;
        try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return found; }
        foreach (var nic in interfaces.OrderBy(n => n.NetworkInterfaceType is NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211 ? 0 : 1))
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            try
            {
                foreach (var u in nic.GetIPProperties().UnicastAddresses)
                {
                    var a = u.Address;
                    if (a.AddressFamily != AddressFamily.InterNetwork || IPAddress.IsLoopback(a)) continue;
                    var b = a.GetAddressBytes();
                    if (b[0] == 169 && b[1] == 254) continue; // no DHCP answer: nobody can route to it
                    if (!found.Contains(a)) found.Add(a);
                    if (found.Count >= max) return found;
                }
            }
            catch (NetworkInformationException) { }
        }
        return found;
    }
}
