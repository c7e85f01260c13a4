using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace ClientFramework;

/// <summary>Local address lookup.</summary>
public static class IPManager
{
    /// <summary>The last unicast address of the family over all interfaces; "" when none; null when IPv6 is asked but not supported.</summary>
    public static string? GetIP(ADDRESSFAM Addfam)
    {
        if (Addfam == ADDRESSFAM.IPv6 && !Socket.OSSupportsIPv6)
            return null;
        var family = Addfam == ADDRESSFAM.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        string output = "";
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                if (unicast.Address.AddressFamily == family)
                    output = unicast.Address.ToString();
        return output;
    }
}
