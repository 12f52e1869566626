/*
 * Checks that an order is held back when a pool it draws on is switched off or too low. Two tests
 * tap orders into a terminal against the BackendFixture and read the toast or the bill. The third
 * calls the inventory check on a bare device against a RecordingBackend, whose scripted answers
 * stand for pools without mappings, an unreachable server and an unreadable body. The fixture is
 * shared by the class, so the constructor sets the price list and empties mappings and pools
 * before each test.
 */
using Servanto.core;
using Servanto.Tests.core;
using Servanto.Tests.ordering;
using Servanto.backend;
using Servanto.quotas;

namespace Servanto.Tests.quotas;

public sealed class QuotaCheckTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public QuotaCheckTests(BackendFixture backend)
    {
        _backend = backend;
        _backend.SetPriceList((1, "Schnitzelbrot", 6, "Essen", "Küche"), (2, "Schnitzelteller", 11, "Essen", "Küche"), (3, "Helles", 3.5, "Getränke", "Bar"));
        _backend.Clear("inventory_mappings");
        _backend.Clear("inventory_pools");
    }

    /// <summary>A pool and its mappings, each mapping "article id × amount".</summary>
    private void Pool(int id, string name, int stock, bool active, string station, params (int Item, int Amount)[] mappings)
    {
        _backend.Insert("inventory_pools", new JsonBody().BeginArray().BeginObject().Integer("id", id).Text("name", name)
            .Integer("stock", stock).Bool("is_active", active).Text("station", station).EndObject().EndArray().ToString());
        // A pool without mappings is a valid case, and returning here avoids posting an empty
        // array.
        if (mappings.Length == 0)
        {
            return;
        }

        var body = new JsonBody().BeginArray();
        foreach (var (item, amount) in mappings)
        {
            body.BeginObject().Integer("pool_id", id).Integer("item_id", item).Integer("amount", amount).EndObject();
        }

        _backend.Insert("inventory_mappings", body.EndArray().ToString());
    }

    /// <summary>
    /// Stock 5 covers five Schnitzelbrot exactly, and equal is enough. Three Schnitzelteller take
    /// two units each, so 6 &gt; 5 blocks. A pool that is off blocks even with 100 left, but does
    /// not touch Helles, which has no mapping to it. A negative stock is shown as it is.
    /// </summary>
    public static TheoryData<int, bool, string, int, string?, float> Cases => new()
    {
        // stock, active, article tapped, count, toast (null: the bill opens), toast seconds
        { 5, true, "Schnitzelbrot", 5, null, 0 },
        { 5, true, "Schnitzelteller", 3, "Nur noch 5x Schnitzel verfügbar!\n(6x für Bestellung benötigt)", 3.5f },
        { 100, false, "Schnitzelbrot", 1, "Schnitzel ist gesperrt!", 3f },
        { 0, false, "Helles", 4, null, 0 },
        { -2, true, "Schnitzelbrot", 1, "Nur noch -2x Schnitzel verfügbar!\n(1x für Bestellung benötigt)", 3.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pool_the_order_draws_on_blocks_the_bill_when_it_is_off_or_short(int stock, bool active, string article, int count, string? toast, float seconds)
    {
        Pool(1, "Schnitzel", stock, active, "Küche", (1, 1), (2, 2));
        using var t = OrderFlow.Terminal(_backend);
        t.Tap(article == "Helles" ? "Getränke" : "Essen", article, count);
        t.Header("Anna", "4");
        // Hides a toast left by the steps before, so that the text read below comes from opening
        // the bill.
        t.Toast().notifyScreen!.SetActive(false);
        t.OpenBill();

        Assert.Equal(toast, t.ToastText());
        Assert.Equal(toast == null, t.BillShown());
        if (toast != null)
        {
            // The toast's timer has been running down since it appeared, so up to 0.2 seconds may
            // already be gone.
            Assert.InRange(t.Toast().timer, seconds - 0.2f, seconds);
        }
    }

    [Fact]
    public void Lines_of_one_article_add_up_and_the_first_blocking_pool_in_the_answer_decides()
    {
        // Both pools are drawn on by article 1 and both would block: Brot is short, Fleisch is
        // off. Brot comes first and gives the message.
        Pool(1, "Brot", 3, true, "Küche", (1, 1));
        Pool(2, "Fleisch", 1, false, "Grill", (1, 1));
        var tap = new NetworkTap();
        using var t = OrderFlow.Terminal(_backend, tap);
        t.Tap("Essen", "Schnitzelbrot", 2);
        t.Tap("Essen", "Schnitzelbrot", 2);
        // Turning the second line into a voucher does not take it out of the count: 2 + 2 = 4
        // against a stock of 3.
        var voucher = t.Lines()[1];
        voucher.PressExtra();
        voucher.isGutschein!.IsOn = true;
        t.Header("Anna", "4");
        t.OpenBill();
        Assert.Equal("Nur noch 3x Brot verfügbar!\n(4x für Bestellung benötigt)", t.ToastText());

        // Submission checks again and draws no number for a blocked order.
        tap.Sent.Clear();
        t.Supabase.SendBestellung(t.Lines().Select(l => l.item).ToList(), "Anna", "4", "");
        t.WaitIdle();
        // A blocked submission must also clear the sending flag, besides drawing no number and
        // storing no bill.
        Assert.False(t.Supabase._isSending);
        Assert.Empty(tap.To("/rest/v1/rpc/increment_counter"));
        Assert.Empty(_backend.Bills("Anna"));

        _backend.Clear("inventory_mappings");
        _backend.Clear("inventory_pools");
        // With a stock of 4 the first pool now covers the order exactly, so the second one
        // decides.
        Pool(1, "Brot", 4, true, "Küche", (1, 1));
        Pool(2, "Fleisch", 1, false, "Grill", (1, 1));
        t.OpenBill();
        Assert.Equal("Fleisch ist gesperrt!", t.ToastText());
    }

    [Fact]
    public async Task Pools_answered_without_their_mappings_get_them_from_one_further_request()
    {
        var answered = new List<bool>();
        // These pools lack the inventory_mappings property although the request asks for it, which
        // is what triggers the further request.
        const string script = """[{"id":1,"name":"Bier","stock":1,"is_active":true,"station":"Bar"},{"id":2,"name":"Cola","stock":0,"is_active":true,"station":"Bar"}]""";
        await using var backend = await RecordingBackend.StartAsync();
        {
            backend.Respond = r => r.Path switch
            {
                "/rest/v1/inventory_pools" => (200, script),
                "/rest/v1/inventory_mappings" => (200, """[{"id":5,"pool_id":2,"item_id":9,"amount":1},{"id":6,"pool_id":1,"item_id":7}]"""),
                _ => (200, "[]"),
            };
            using var device = new TestDevice(backend.Url);
            var notify = device.App.Add(new Notify());
            var supabase = device.AddBackend(new SupabaseManager());

            // Starts the check on the device's loop and runs it until the callback has set result.
            // Null means not answered yet, so a false answer also ends the wait.
            bool Check(params (uint Id, uint Anzahl)[] lines)
            {
                bool? result = null;
                var order = lines.Select(l => new Item { id = l.Id, anzahl = l.Anzahl }).ToList();
                device.Loop.Start(() => supabase.CheckInventory(order, ok => { answered.Add(ok); result = ok; }, CancellationToken.None));
                device.RunUntil(() => result != null);
                return result!.Value;
            }

            // Mapping 6 has no amount: one unit per article.
            Assert.True(Check((7, 1)));
            Assert.False(Check((7, 2)));
            // Article 9 draws on pool 2, whose stock is 0, so even a single one is refused.
            Assert.False(Check((9, 1)));
            // Each check reports exactly once and reads the mappings once, although two pools came
            // back without them.
            Assert.Equal(3, answered.Count);
            Assert.Equal(3, backend.Requests.Count(r => r.Path == "/rest/v1/inventory_mappings"));
            Assert.Equal("select=id,name,stock,is_active,station,inventory_mappings(id,pool_id,item_id,amount)",
                Uri.UnescapeDataString(backend.Requests.First(r => r.Path == "/rest/v1/inventory_pools").RawQuery.TrimStart('?')));

            // Unreachable: the pools read last decide, and a pass is not confirmed.
            backend.Respond = _ => (503, "");
            // Pool 1 was last read with one unit, so two are still refused and one still passes
            // while the server answers 503.
            Assert.False(Check((7, 2)));
            Assert.True(Check((7, 1)));
            // Starts at Passed, the value that must not come back, so that the wait below ends
            // only when another verdict arrives.
            var verdict = QuotaVerdict.Passed;
            device.Loop.Start(async () => verdict = await supabase.Inventory.Check([new Item { id = 7, anzahl = 1 }], CancellationToken.None));
            device.RunUntil(() => verdict != QuotaVerdict.Passed);
            Assert.Equal(QuotaVerdict.Unconfirmed, verdict);
            // Unreadable: the backend answers, but not with pools; the order passes as before.
            backend.Respond = _ => (200, "{\"not\":\"a list\"}");
            // Five units would fail against the pools read last, so this pass shows that they are
            // not consulted when the answer is unreadable.
            Assert.True(Check((7, 5)));
            Assert.Empty(device.Errors);
        }
    }
}
