/*
 * Starts the backend on an https loopback address and talks to it over real connections, so
 * certificate, TLS handshake and request are exercised together. StartAsync turns a data folder
 * and an optional certificate path into a running backend; Client builds an HttpClient that pins a
 * fingerprint and sends the key. The folder carries state between starts: a certificate made by
 * the first start is found again by the next one on the same folder.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Servanto.Server.Tls;

namespace Servanto.Server.Tests;

/// <summary>HTTPS with the backend's own certificate, and devices that pin its fingerprint.</summary>
public sealed class HttpsTests
{
    [Fact]
    public async Task A_device_with_the_fingerprint_connects_and_one_with_another_is_refused()
    {
        var directory = TestBackend.TempFolder();
        // Declared outside the block because it must outlive the first backend and be compared
        // with the one after the restart.
        string fingerprint;
        await using (var backend = await StartAsync(directory))
        {
            Assert.True(backend.CertificateCreated);
            fingerprint = backend.CertificateFingerprint!;
            // 31 pairs with a colon and a last one without make 32 bytes, the length of a SHA-256
            // hash.
            Assert.Matches("^([0-9A-F]{2}:){31}[0-9A-F]{2}$", fingerprint);
            Assert.StartsWith("https://127.0.0.1:", backend.Url);
            if (!OperatingSystem.IsWindows())
            {
                // Compares the whole mode, so any right for group or others fails the test.
                // GetUnixFileMode is not supported on Windows, hence the condition.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(directory, ServerCertificate.FileName)));
            }

            // The fingerprint as printed, and as someone might type it.
            foreach (var given in new[] { fingerprint, fingerprint.Replace(":", "").ToLowerInvariant() })
            {
                using var pinned = Client(backend.Url, given);
                Assert.Equal("[]", await pinned.GetStringAsync("/rest/v1/items"));
            }

            // A well-formed fingerprint of the right length without colons, a form the loop above
            // has shown to be accepted. The refusal therefore comes from the mismatch and not from
            // the format.
            var other = Convert.ToHexString(SHA256.HashData("another certificate"u8));
            using var wrong = Client(backend.Url, other);
            await Assert.ThrowsAsync<HttpRequestException>(() => wrong.GetStringAsync("/rest/v1/items"));

            // Without a pin the self-signed certificate is not trusted either.
            using var plain = new HttpClient { BaseAddress = new Uri(backend.Url) };
            await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetStringAsync("/rest/v1/items"));
        }

        // The certificate is made once: a restart serves the same one, so devices keep their pin.
        await using (var again = await StartAsync(directory))
        {
            // The first backend was disposed at the end of its block, so this start knows only
            // what lies in the folder.
            Assert.False(again.CertificateCreated);
            Assert.Equal(fingerprint, again.CertificateFingerprint);
        }
        // Comes after both blocks because a running backend may still hold files in the folder.
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public async Task An_own_certificate_file_is_served_instead()
    {
        var directory = TestBackend.TempFolder();
        // The PEM file is written before any backend has used this folder, so the folder must
        // exist by now; creating an existing one does nothing.
        Directory.CreateDirectory(directory);
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=fest.example", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var own = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        var pem = Path.Combine(directory, "own.pem");
        // Certificate and private key go into one file, since the options take a single path and
        // the server needs the key for the handshake.
        File.WriteAllText(pem, own.ExportCertificatePem() + "\n" + key.ExportPkcs8PrivateKeyPem());

        await using var backend = await StartAsync(directory, pem);
        Assert.Equal(ServerCertificate.Fingerprint(own), backend.CertificateFingerprint);
        // A given certificate must keep the backend from creating its own in the data folder.
        Assert.False(File.Exists(Path.Combine(directory, ServerCertificate.FileName)));
        using var pinned = Client(backend.Url, backend.CertificateFingerprint!);
        Assert.Equal("[]", await pinned.GetStringAsync("/rest/v1/items"));

        // A wrong path must stop the start instead of falling back to a created certificate. The
        // first backend still runs on this folder, so the file name in the message ties the
        // failure to the path.
        var error = await Assert.ThrowsAsync<EmbeddedBackendException>(() => StartAsync(directory, Path.Combine(directory, "missing.pem")));
        Assert.Contains("missing.pem", error.Message);
    }

    [Fact]
    public async Task Plain_http_sent_to_the_https_port_is_told_that_the_server_speaks_https()
    {
        var directory = TestBackend.TempFolder();
        await using var backend = await StartAsync(directory);
        var port = new Uri(backend.Url).Port;
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(System.Net.IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        // Written to the bare socket because the server must receive readable HTTP where it
        // expects a TLS handshake.
        await stream.WriteAsync("GET /rest/v1/items HTTP/1.1\r\nHost: 127.0.0.1\r\napikey: x\r\n\r\n"u8.ToArray());
        using var reader = new StreamReader(stream);
        // ReadToEndAsync returns only when the server closes the connection; the limit turns a
        // connection left open into a failure instead of a hanging test run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var answer = await reader.ReadToEndAsync(timeout.Token);
        Assert.StartsWith("HTTP/1.1 400 ", answer);
        Assert.Contains("This server speaks HTTPS", answer);
        Assert.Contains("https://", answer);

        // The encrypted devices on the same port are not disturbed.
        using var pinned = Client(backend.Url, backend.CertificateFingerprint!);
        Assert.Equal("[]", await pinned.GetStringAsync("/rest/v1/items"));
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so callers must take the address from
    /// backend.Url. Without demo data the items table is empty, which is why the tests expect "[]".
    /// </summary>
    private static Task<EmbeddedBackend> StartAsync(string directory, string? certificate = null) =>
        EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "https://127.0.0.1:0",
            DataDirectory = directory,
            Key = TestBackend.Key,
            LoadDemo = false,
            CertificatePath = certificate,
        });

    /// <summary>
    /// The pin is set on the handler before the client exists, so it covers the first connection
    /// too. Disposing the client also disposes the handler.
    /// </summary>
    private static HttpClient Client(string url, string fingerprint)
    {
        var client = new HttpClient(PinnedCertificate.Pin(new SocketsHttpHandler(), fingerprint)) { BaseAddress = new Uri(url) };
        client.DefaultRequestHeaders.Add("apikey", TestBackend.Key);
        return client;
    }
}
