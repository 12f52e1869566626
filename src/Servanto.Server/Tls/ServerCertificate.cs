using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Servanto.Server.Data;

namespace Servanto.Server.Tls;

/// <summary>
/// The certificate the backend serves HTTPS with: one of its own, made once and kept in the data
/// folder, or one given as a file. Devices do not check it against an authority but pin its
/// SHA-256 fingerprint, which <c>serve</c> prints.
/// </summary>
public static class ServerCertificate
{
    public const string FileName = "https-certificate.pfx";

    /// <summary>Loads the data folder's certificate, or makes and stores one; <paramref name="created"/> tells which.</summary>
    public static X509Certificate2 LoadOrCreate(string directory, out bool created)
    {
        DataDirectory.Ensure(directory);
        var path = Path.Combine(directory, FileName);
        if (File.Exists(path))
        {
            created = false;
            return X509CertificateLoader.LoadPkcs12FromFile(path, null);
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Servanto", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddDnsName(Dns.GetHostName());
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(10));
        var pfx = made.Export(X509ContentType.Pkcs12);
        // The private key is as secret as the API key: owner-only, written before it is used.
        DataDirectory.WriteSecret(path, pfx);
        created = true;
        return X509CertificateLoader.LoadPkcs12(pfx, null);
    }

    /// <summary>An own certificate: PKCS#12 (.pfx, .p12) or PEM with the certificate and its key in one file.</summary>
    public static X509Certificate2 Load(string path)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
        var certificate = extension is ".pfx" or ".p12"
            ? X509CertificateLoader.LoadPkcs12FromFile(path, Environment.GetEnvironmentVariable("SERVANTO_CERT_PASSWORD"))
            : X509Certificate2.CreateFromPemFile(path);
        if (!certificate.HasPrivateKey)
        {
            certificate.Dispose();
            throw new CryptographicException($"{path} holds no private key");
        }
        // A key loaded from PEM is ephemeral; TLS on some platforms needs it in a PKCS#12 form.
        return extension is ".pfx" or ".p12" ? certificate : X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>The SHA-256 fingerprint as devices are given it: upper-case hex pairs separated by colons.</summary>
    public static string Fingerprint(X509Certificate certificate) =>
        string.Join(':', SHA256.HashData(certificate.GetRawCertData()).Select(b => b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));
}
