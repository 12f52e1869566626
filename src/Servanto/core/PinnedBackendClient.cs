using Servanto.Server.Tls;

namespace Servanto.core;

/// <summary>
/// The HTTP client of a device that was given its backend's certificate fingerprint: it talks to
/// that one certificate only. Without a fingerprint the device uses the shared client with the
/// usual certificate checks.
/// </summary>
public static class PinnedBackendClient
{
    public static HttpClient? For(ServantoSettings settings)
    {
        if (settings.CertificateFingerprint.Length == 0)
        {
            return null;
        }
        var handler = PinnedCertificate.Pin(new SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        }, settings.CertificateFingerprint);
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
