/*
 * Starts an embedded backend that answers at most 4 rows per read, stores 10 articles in it and
 * checks that Admin.Rows still returns them all, while reads that are bounded or short stay as
 * they are.
 */
using Servanto.Server;
using Xunit;

namespace Servanto.Simulation.Tests;

public class AdminTests
{
    [Fact]
    public async Task A_read_the_backend_cuts_at_its_cap_is_read_whole_page_by_page()
    {
        string folder = Path.Combine(Path.GetTempPath(), "servanto-admin-" + Guid.NewGuid().ToString("N"));
        const string organiser = "admin-test-organiser-key-0123456789abcdef";
        await using var backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = folder,
            LoadDemo = false,
            AdminKey = organiser,
            MaxRows = 4,
        });
        // Cap equals the backend's MaxRows, so a full answer of 4 rows can be told from a complete
        // one.
        using var admin = new Admin(backend.Url, organiser) { Cap = 4 };
        admin.Send(HttpMethod.Post, "/rest/v1/items", "[" + string.Join(",", Enumerable.Range(1, 10).Select(i =>
            $"{{\"id\":{i},\"name\":\"Artikel {i}\",\"preis\":1,\"kategorie\":\"K\",\"station\":\"Theke\"}}")) + "]");

        var ids = admin.Rows("/rest/v1/items?select=id").Select(r => r.GetProperty("id").GetInt32()).ToArray();
        // Ten rows at 4 a page come as 4, 4 and 2. Sorting first means a missing or doubled row
        // fails, but the order of arrival does not matter.
        Assert.Equal(Enumerable.Range(1, 10), ids.Order());
        // A read that gives its own bound is left as it is.
        Assert.Equal(2, admin.Rows("/rest/v1/items?select=id&limit=2").Length);
        // Fewer rows than the cap: one read.
        Assert.Equal(3, admin.Rows("/rest/v1/items?select=id&id=lt.4").Length);
    }
}
