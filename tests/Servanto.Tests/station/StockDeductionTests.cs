/*
 * Checks how a sold item lowers the stock of the pools mapped to it, along both paths the client
 * can take. Normally one call to the backend's procedure does the whole deduction; when the
 * procedure answers 404, the client reads the mappings and then reads and writes the pools itself.
 * Device runs a SupabaseManager over a WireTap, which records the requests and can make chosen
 * ones fail. The tests compare those requests and the stock left on the backend.
 */
using Servanto.core;
using Servanto.Tests.core;
using Servanto.backend;

namespace Servanto.Tests.station;

public sealed class StockDeductionTests : IClassFixture<StationBackend>
{
    private readonly StationBackend _backend;

    public StockDeductionTests(StationBackend backend)
    {
        _backend = backend;
        _backend.Clear();
    }

    private sealed class Device : IDisposable
    {
        public Device(string url)
        {
            Test = new TestDevice(url, StationBackend.Key);
            // Wire can be used here because property initializers run before the constructor's
            // body.
            Supabase = Test.AddBackend(new SupabaseManager(new HttpClient(Wire)));
            Test.Frame();
            Test.RunUntilIdle(Supabase);
            // Drops the requests made while starting up, so Requests() begins with the first
            // deduction.
            Wire.Sent.Clear();
        }

        public TestDevice Test { get; }

        public SupabaseManager Supabase { get; }

        public WireTap Wire { get; } = new();

        public void Deduct(params (uint ItemId, int Amount)[] lines)
        {
            // All deductions are started before the loop runs on, so they overlap instead of
            // following one another.
            foreach (var (itemId, amount) in lines)
            {
                Supabase.StartDeductStock(itemId, amount);
            }

            Test.RunUntil(() => Supabase.StockTasks.Running == 0, what: "the deductions");
            // A deduction that fails must not surface as an error of the device either, so this
            // holds for the fault cases too.
            Assert.Empty(Test.Errors);
        }

        public List<string> Requests() => Wire.Sent.Select(r => r.ToString().TrimEnd()).ToList();

        public void Dispose() => Test.Dispose();
    }

    private const string Rpc = "/rest/v1/rpc/deduct_order_item_stock";

    [Fact]
    public void The_procedure_lowers_every_mapped_pool_by_its_amount_times_the_quantity_in_one_request()
    {
        // Selling three of item 7 takes 1 × 3 from the first pool (10 to 7) and 2 × 3 from the
        // second (10 to 4). The third is mapped to item 8 alone and keeps its 10.
        uint a = _backend.AddPool("Schnitzel", 10, (7, 1));
        uint b = _backend.AddPool("Semmel", 10, (7, 2), (8, 1));
        uint other = _backend.AddPool("Pommes", 10, (8, 1));
        using var d = new Device(_backend.Url);

        d.Deduct((7, 3));

        // The first deduction on a connection looks once at which call the backend takes.
        Assert.Equal(new[] { $"GET {Rpc}?p_item_id=0&p_quantity=0", $"POST {Rpc} {{\"p_item_id\":7,\"p_quantity\":3}}" }, d.Requests());
        Assert.Equal((7, 4, 10), (_backend.Stock(a), _backend.Stock(b), _backend.Stock(other)));
    }

    [Fact]
    public void Without_the_procedure_each_mapped_pool_is_read_and_written_conditionally_in_mapping_order()
    {
        uint a = _backend.AddPool("Schnitzel", 10, (7, 1));
        uint b = _backend.AddPool("Semmel", 1, (7, 2));
        using var d = new Device(_backend.Url);
        // The 404 also meets the first look at the procedure, so no POST is sent and the table
        // path starts right away.
        d.Wire.Fault = r => r.ToDeductionProcedure ? 404 : null;

        d.Deduct((7, 3));

        // The stock=eq filter carries the value just read, so a write takes effect only if nobody
        // changed the pool in between. The second pool goes from 1 to -5: a shortage is recorded,
        // not cut off at zero.
        Assert.Equal(new[]
        {
            $"GET {Rpc}?p_item_id=0&p_quantity=0",
            "GET /rest/v1/inventory_mappings?item_id=eq.7",
            $"GET /rest/v1/inventory_pools?id=eq.{a}",
            $"PATCH /rest/v1/inventory_pools?id=eq.{a}&stock=eq.10 [{{\"stock\":7}}]",
            $"GET /rest/v1/inventory_pools?id=eq.{b}",
            $"PATCH /rest/v1/inventory_pools?id=eq.{b}&stock=eq.1 [{{\"stock\":-5}}]",
        }, d.Requests());
        Assert.Equal((7, -5), (_backend.Stock(a), _backend.Stock(b)));
    }

    [Fact]
    public void Fallback_deductions_running_at_once_all_arrive()
    {
        // Twelve lines of one ticket, all through the table path: every one reads the same stock
        // first, so an unconditional write would keep only one of them.
        uint pool = _backend.AddPool("Bier", 100, (7, 1), (9, 3));
        using var d = new Device(_backend.Url);
        d.Wire.Fault = r => r.ToDeductionProcedure ? 404 : null;

        d.Deduct(Enumerable.Range(0, 10).Select(_ => ((uint)7, 2)).Append(((uint)9, 1)).Append(((uint)9, 2)).ToArray());

        // Ten lines take 2 each, and item 9, at 3 per piece, takes 3 and 6: 100 - 29 = 71.
        Assert.Equal(100 - 10 * 2 - 3 - 6, _backend.Stock(pool));
        // Twelve writes would do if none collided, so a higher number proves that the deductions
        // really overlapped.
        Assert.True(d.Wire.Where(r => r.Method == "PATCH").Count > 12, "the writes that met a changed stock were repeated");
    }

    public static TheoryData<string, int, int> Faults => new()
    {
        // which request fails, stock left in the first pool, in the second
        { "mappings", 10, 10 },
        { "first pool read", 10, 8 },
        { "first pool write", 10, 8 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_step_of_the_fallback_skips_only_its_own_pool_and_is_not_repeated(string failing, int firstLeft, int secondLeft)
    {
        uint a = _backend.AddPool("Schnitzel", 10, (7, 1));
        uint b = _backend.AddPool("Semmel", 10, (7, 1));
        using var d = new Device(_backend.Url);
        d.Wire.Fault = r =>
        {
            if (r.ToDeductionProcedure)
            {
                return 404;
            }

            bool fails = failing switch
            {
                "mappings" => r.PathAndQuery.StartsWith("/rest/v1/inventory_mappings", StringComparison.Ordinal),
                "first pool read" => r.Method == "GET" && r.PathAndQuery == $"/rest/v1/inventory_pools?id=eq.{a}",
                _ => r.Method == "PATCH" && r.PathAndQuery.StartsWith($"/rest/v1/inventory_pools?id=eq.{a}&", StringComparison.Ordinal),
            };
            return fails ? 500 : null;
        };

        d.Deduct((7, 2));

        Assert.Equal((firstLeft, secondLeft), (_backend.Stock(a), _backend.Stock(b)));
        // One read and one write are the most a single attempt needs, so a third request would
        // mean the failed step was tried again.
        Assert.True(d.Wire.Where(r => r.PathAndQuery.Contains($"inventory_pools?id=eq.{a}", StringComparison.Ordinal)).Count <= 2);
    }
}
