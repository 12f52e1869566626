using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Servanto.device;

/// <summary>One network interface of the device as the status bar needs it.</summary>
/// <param name="Name">the interface's name ("eth0", "Ethernet")</param>
/// <param name="Wireless">a Wi-Fi interface</param>
/// <param name="Up">up, with an address the event's network can reach, and a gateway or not</param>
/// <param name="HasGateway">the link the device's traffic leaves by</param>
public readonly record struct NetworkLink(string Name, bool Wireless, bool Up, bool HasGateway);

/// <summary>The device's network interfaces, read when the Wi-Fi name cannot be.</summary>
public interface INetworkLinks
{
    IReadOnlyList<NetworkLink> Read();
}

/// <summary>The interfaces the operating system reports, loopback and tunnels left out.</summary>
public sealed class SystemNetworkLinks : INetworkLinks
{
    public IReadOnlyList<NetworkLink> Read()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return [];
        }

        var links = new List<NetworkLink>();
        foreach (var nic in all)
        {
            if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel or NetworkInterfaceType.Unknown)
            {
                continue;
            }

            bool up = false, gateway = false;
            if (nic.OperationalStatus == OperationalStatus.Up)
            {
                var properties = nic.GetIPProperties();
                up = properties.UnicastAddresses.Any(a => a.Address.AddressFamily == AddressFamily.InterNetwork
                    || (a.Address.AddressFamily == AddressFamily.InterNetworkV6 && !a.Address.IsIPv6LinkLocal));
                gateway = properties.GatewayAddresses.Count > 0;
            }

            links.Add(new NetworkLink(nic.Name, nic.NetworkInterfaceType == NetworkInterfaceType.Wireless80211, up, gateway));
        }

        return links;
    }
}

/// <summary>
/// What the status bar says when no Wi-Fi name can be read. "Kein WLAN / Rechte fehlen" sent staff
/// looking for a permission on a wired desktop; the interfaces tell what is actually the case.
/// </summary>
public static class NoWifiText
{
    public const string NoDevice = "kein WLAN-Gerät";
    public const string NotConnected = "WLAN nicht verbunden";
    public const string NameUnknown = "WLAN (Name unbekannt)";

    public static string For(IReadOnlyList<NetworkLink> links)
    {
        if (links.Any(l => l.Wireless && l.Up))
        {
            return NameUnknown;
        }

        // The wired link the traffic leaves by, else any wired link that is up.
        var wired = links.Where(l => !l.Wireless && l.Up).OrderByDescending(l => l.HasGateway).ToList();
        if (wired.Count > 0)
        {
            return "LAN (" + wired[0].Name + ")";
        }

        return links.Any(l => l.Wireless) ? NotConnected : NoDevice;
    }
}
