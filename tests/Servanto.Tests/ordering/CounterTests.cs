/*
 * Checks named counters through SupabaseManager, first against the real backend for creating and
 * counting up, then against a recording backend that returns unusable answers. Both tests go
 * through Increment, which turns one call into a pair of error flag and values handed to the
 * callback, so success and failure are compared in the same form.
 */
using Servanto.core;
using Servanto.Tests.core;
using Servanto.backend;

namespace Servanto.Tests.ordering;

public sealed class CounterTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public CounterTests(BackendFixture backend)
    {
        _backend = backend;
    }

    /// <summary>
    /// The values are joined into text, so an empty string means the callback did not run and a
    /// second call would show up as "1,1".
    /// </summary>
    private static (bool WasError, string Values) Increment(TestDevice device, SupabaseManager supabase, string name)
    {
        var values = new List<int>();
        // Cleared first, so that the flag returned belongs to this call and not to an earlier one.
        supabase.waserror = false;
        device.Await(async () =>
        {
            await supabase.IncrementCounter(name, 1, values.Add, CancellationToken.None);
            return true;
        });
        return (supabase.waserror, string.Join(",", values));
    }

    [Fact]
    public void A_created_counter_hands_out_one_two_and_creating_it_again_changes_nothing()
    {
        // Counters are created by the reset, with the organiser's key.
        using var device = new TestDevice(_backend.Url, BackendFixture.AdminKey);
        var supabase = device.AddBackend(new SupabaseManager());
        string name = "Bar_counter_" + Guid.NewGuid().ToString("N")[..6];
        device.Await(async () =>
        {
            await supabase.AddCounter(name, CancellationToken.None);
            return true;
        });
        // Single makes sure creation left exactly one row. It starts at 0, so the first increment
        // hands out 1.
        Assert.True(BackendJson.TryRead<Counter[]>(_backend.Body("/rest/v1/counter?counter=eq." + name), out var rows));
        Assert.Equal((0, "0"), (Assert.Single(rows).value, rows[0].time));

        Assert.Equal((false, "1"), Increment(device, supabase, name));
        Assert.Equal((false, "2"), Increment(device, supabase, name));
        device.Await(async () =>
        {
            await supabase.AddCounter(name, CancellationToken.None);
            return true;
        });
        // Getting 3 shows that the second creation neither reset the value, which would give 1,
        // nor added to it.
        Assert.Equal((false, "3"), Increment(device, supabase, name));
        Assert.False(supabase.waserror);
    }

    /// <summary>
    /// The rows are an empty result, JSON that breaks off, and a readable value under status 500.
    /// In the last one the 4 must not reach the callback, because the status alone makes the call a
    /// failure.
    /// </summary>
    [Theory]
    [InlineData(200, "[]")]
    [InlineData(200, "{\"value\":")]
    [InlineData(500, "[{\"value\":4}]")]
    public async Task An_increment_without_a_readable_value_sets_the_error_flag_and_skips_the_callback(int status, string body)
    {
        await using var backend = await RecordingBackend.StartAsync();
        using var device = new TestDevice();
        {
            // Set before the manager is added, so that its request for the items, filtered out
            // below, already gets this answer.
            backend.Respond = _ => (status, body);
            var supabase = device.AddBackend(new SupabaseManager { url = backend.Url });
            Assert.Equal((true, ""), Increment(device, supabase, "bestellNummer"));
            // Single also fails if the increment was sent twice, so a failed call is shown not to
            // be repeated within it.
            var sent = backend.Requests.Single(r => r.Path != "/rest/v1/items");
            Assert.Equal(("/rest/v1/rpc/increment_counter", "{\"counter_name\":\"bestellNummer\",\"val\":1}"),
                (sent.Path, System.Text.Encoding.UTF8.GetString(sent.Body)));
        }
    }
}
