using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Servanto.Server.Tls;

/// <summary>
/// A device's side of HTTPS to its event's backend: it accepts the one certificate whose SHA-256
/// fingerprint it was given, and no other, whoever signed it. A self-signed certificate is thereby
/// as safe as a bought one, and a certificate of another machine on the network is refused even if
/// an authority vouches for it.
/// </summary>
public static class PinnedCertificate
{
    /// <summary>The fingerprint in its plain form: hex digits only, upper case; colons, spaces and case as given do not matter.</summary>
    public static string Normalize(string fingerprint) =>
        new string(fingerprint.Where(c => !char.IsWhiteSpace(c) && c != ':').ToArray()).ToUpperInvariant();

    public static bool IsFingerprint(string fingerprint) =>
        Normalize(fingerprint) is { Length: 64 } hex && hex.All(Uri.IsHexDigit);

    public static bool Matches(X509Certificate? certificate, string fingerprint) =>
        certificate is not null &&
        CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()))),
            System.Text.Encoding.ASCII.GetBytes(Normalize(fingerprint)));

    /// <summary>Makes <paramref name="handler"/> accept exactly the certificate of <paramref name="fingerprint"/>.</summary>
    public static SocketsHttpHandler Pin(SocketsHttpHandler handler, string fingerprint)
    {
        if (!IsFingerprint(fingerprint))
        {
            throw new ArgumentException("A certificate fingerprint is 64 hex digits (SHA-256), optionally in pairs separated by colons.", nameof(fingerprint));
        }
        handler.SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, certificate, _, _) => Matches(certificate, fingerprint),
        };
        return handler;
    }
}
