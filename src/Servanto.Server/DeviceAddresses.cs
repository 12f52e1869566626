using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Servanto.Server;

/// <summary>The base URLs other devices of the event can reach the backend at.</summary>
public static class DeviceAddresses
{
    /// <summary>
    /// The bound addresses, with a wildcard address (0.0.0.0, [::]) replaced by this machine's
    /// IPv4 addresses on its active network interfaces, which is what a terminal has to type in.
    /// </summary>
    public static IReadOnlyList<string> For(IEnumerable<string> boundUrls)
    {
        var result = new List<string>();
        foreach (var url in boundUrls)
        {
            var uri = new Uri(url.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal));
            var host = uri.Host.Trim('[', ']');
            var wildcard = IPAddress.TryParse(host, out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any));
            if (!wildcard)
            {
                result.Add(uri.GetLeftPart(UriPartial.Authority));
                continue;
            }
            foreach (var address in LocalIPv4())
            {
                result.Add($"{uri.Scheme}://{address}:{uri.Port}");
            }
        }
        return result.Distinct().ToList();
    }

    private static IEnumerable<IPAddress> LocalIPv4()
    {
        var found = new List<IPAddress>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }
                found.AddRange(nic.GetIPProperties().UnicastAddresses
                    .Select(a => a.Address)
                    .Where(a => a.AddressFamily == AddressFamily.InterNetwork));
            }
        }
        catch (NetworkInformationException)
        {
        }
        found.Add(IPAddress.Loopback);
        return found;
    }
}
