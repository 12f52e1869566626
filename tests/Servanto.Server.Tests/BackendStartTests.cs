using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Servanto.Server.Auth;

namespace Servanto.Server.Tests;

/// <summary>Starting the backend: the generated key, the demo price list and a port that is taken.</summary>
public sealed class BackendStartTests
{
    [Fact]
    public async Task First_start_makes_a_typeable_random_key_kept_private_and_reused_later()
    {
        var directory = TestBackend.TempFolder();
        var other = TestBackend.TempFolder();
        string key;
        await using (var first = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = directory,
            LoadDemo = false,
        }))
        {
            key = first.Key;
            Assert.True(first.KeyCreated);
            Assert.Matches("^[a-hj-km-np-z2-9]{4}(-[a-hj-km-np-z2-9]{4}){4}$", key);

            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(directory, ApiKeyStore.KeyFileName)));
            }
            using var client = new HttpClient { BaseAddress = new Uri(first.Url) };
            client.DefaultRequestHeaders.Add("apikey", key);
            Assert.Equal("[]", await client.GetStringAsync("/rest/v1/items"));
            // Checked as it stands: the same letters in capitals are another key.
            using var capitals = new HttpRequestMessage(HttpMethod.Get, first.Url + "/rest/v1/items");
            capitals.Headers.Add("apikey", key.ToUpperInvariant());
            using var plain = new HttpClient();
            Assert.Equal(HttpStatusCode.Unauthorized, (await plain.SendAsync(capitals)).StatusCode);
        }

        await using (var second = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = directory,
            LoadDemo = false,
        }))
        {
            Assert.False(second.KeyCreated);
            Assert.Equal(key, second.Key);
        }

        // Random: another data folder gets another key.
        await using (var third = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = other,
            LoadDemo = false,
        }))
        {
            Assert.NotEqual(key, third.Key);
        }

        Directory.Delete(directory, recursive: true);
        Directory.Delete(other, recursive: true);
    }

    [Fact]
    public async Task The_organisers_key_is_made_beside_the_device_key_kept_private_and_reused()
    {
        var directory = TestBackend.TempFolder();
        string adminKey;
        await using (var first = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions { Urls = "http://127.0.0.1:0", DataDirectory = directory, LoadDemo = false }))
        {
            adminKey = first.AdminKey;
            Assert.True(first.AdminKeyCreated);
            Assert.Matches("^[a-hj-km-np-z2-9]{4}(-[a-hj-km-np-z2-9]{4}){4}$", adminKey);
            Assert.NotEqual(first.Key, adminKey);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(directory, ApiKeyStore.AdminKeyFileName)));
            }
            using var client = new HttpClient();
            using var delete = new HttpRequestMessage(HttpMethod.Delete, first.Url + "/rest/v1/items?id=gt.0");
            delete.Headers.Add("apikey", adminKey);
            Assert.Equal(HttpStatusCode.NoContent, (await client.SendAsync(delete)).StatusCode);
        }

        await using var second = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions { Urls = "http://127.0.0.1:0", DataDirectory = directory, LoadDemo = false });
        Assert.False(second.AdminKeyCreated);
        Assert.Equal(adminKey, second.AdminKey);
    }

    [Theory]
    [InlineData(TestBackend.Key, "unterscheiden")]
    [InlineData("kurz", "zu kurz")]
    [InlineData("   ", "nicht leer")]
    public async Task An_organisers_key_that_is_the_device_key_or_too_short_is_refused(string adminKey, string message)
    {
        var error = await Assert.ThrowsAsync<EmbeddedBackendException>(() => EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = TestBackend.TempFolder(),
            Key = TestBackend.Key,
            AdminKey = adminKey,
            LoadDemo = false,
        }));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_key_stored_by_an_older_start_keeps_working()
    {
        var directory = TestBackend.TempFolder();
        Directory.CreateDirectory(directory);
        const string jwt = "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.eyJpc3MiOiJzZXJ2YW50byIsInJvbGUiOiJhbm9uIn0.c2lnbmF0dXJl";
        await File.WriteAllTextAsync(Path.Combine(directory, ApiKeyStore.KeyFileName), jwt + "\n");
        await using var backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = directory,
            LoadDemo = false,
        });
        Assert.False(backend.KeyCreated);
        Assert.Equal(jwt, backend.Key);
    }

    [Fact]
    public async Task An_empty_price_list_gets_the_demo_list_once()
    {
        await using var backend = await TestBackend.StartAsync(loadDemo: true);
        Assert.True(backend.Backend.DemoLoaded);
        using var rows = JsonDocument.Parse(await backend.GetAsync("/rest/v1/items?order=id.asc"));
        var list = rows.RootElement.EnumerateArray().ToList();
        Assert.InRange(list.Count, 18, 24);
        var stations = list.Select(r => r.GetProperty("station").GetString()!).Distinct().ToList();
        Assert.Equal(2, stations.Count);
        Assert.Contains(stations, s => s.Any(c => "äöüÄÖÜß".Contains(c)));
        Assert.Equal(4, list.Select(r => r.GetProperty("kategorie").GetString()).Distinct().Count());
        Assert.Contains(list, r => r.GetProperty("preis").GetDouble() < 0);
        Assert.Contains(list, r => r.GetProperty("name").GetString() == "Bier/Hell");
        Assert.Contains(list, r => r.GetProperty("name").GetString() == "Bier/Dunkel");
    }

    [Fact]
    public async Task A_busy_port_gives_a_clear_error_and_leaves_the_data_folder_usable()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var directory = TestBackend.TempFolder();

        var error = await Assert.ThrowsAsync<EmbeddedBackendException>(() => EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = $"http://127.0.0.1:{port}",
            DataDirectory = directory,
            Key = TestBackend.Key,
        }));
        Assert.Contains("already in use", error.Message);

        await using var retry = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = directory,
            Key = TestBackend.Key,
        });
        Assert.NotEqual(port, new Uri(retry.Url).Port);
        await retry.StopAsync();
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public async Task A_running_backend_leaves_SIGTERM_to_its_host_process()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var directory = TestBackend.TempFolder();
        using var host = ChildHost.Start(directory);
        try
        {
            await ChildHost.ReadUrlAsync(host);
            ChildHost.Terminate(host);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            // The host program has no signal handling of its own, so the process must end; had the
            // server claimed the signal, it would stop serving and leave the process running.
            await host.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!host.HasExited)
            {
                host.Kill(entireProcessTree: true);
            }
            Directory.Delete(directory, recursive: true);
        }
    }
}
