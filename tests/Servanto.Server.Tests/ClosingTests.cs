/*
 * Checks over HTTP how open money is closed, first per collector and then for the day. A test
 * posts order lines, and for tabs also entries that a device settles, then calls close_collector
 * with art "kellner" for a waiter or "deckel" for a device. It then reads the abschluss marks to
 * see which rows the closing took. close_day builds on those closings and is refused while a
 * collector still has open money. Each test starts its own backend, and the static helpers hold no
 * state, so only the order of calls within a test matters.
 */
using System.Globalization;
using System.Text.Json;

namespace Servanto.Server.Tests;

/// <summary>Till closings per collector and the day closing, over HTTP.</summary>
public sealed class ClosingTests
{
    /// <summary>
    /// Builds one bestellungen row as JSON. The invariant culture keeps the decimal point, since
    /// 3.50 written as "3,50" would break the JSON. Names go in unescaped, so they must hold no
    /// quotes or backslashes. The default table "5" stands for a paid order, and OpenMoneyAsync
    /// filters on it, so changing it here means changing it there.
    /// </summary>
    private static string Line(int order, string kellner, decimal price, int quantity, bool voucher = false, string tisch = "5") =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{"orderID":{{order}},"kellner":"{{kellner}}","tisch":"{{tisch}}","itemName":"X","itemPreis":{{price}},"itemAnzahl":{{quantity}},"itemGutschein":{{(voucher ? "true" : "false")}},"itemStation":"Theke"}""");

    /// <summary>A tab order: its lines carry the guest's name in the table, and an entry names it.</summary>
    private static async Task StoreTabOrderAsync(TestBackend backend, int order, string guest, decimal price, int quantity)
    {
        // Anna is the waiter on every tab order, whoever the guest is. Only the table text, such
        // as "7 (Aufg: Ben)", keeps these lines out of her own closing.
        await backend.PostAsync("bestellungen", "[" + Line(order, "Anna", price, quantity, tisch: "7 (Aufg: " + guest + ")") + "]");
        // The entry is tied to the line by the order number and is stored without bezahlt;
        // SettleAsync then finds it as unpaid.
        await backend.PostAsync("aufschreibenItem", $$"""[{"name":"{{guest}}","orderId":{{order}}}]""");
    }

    /// <summary>Settles the guest's open entries on the device as the tab screen does, each entry with its part of the bill.</summary>
    private static async Task SettleAsync(TestBackend backend, string guest, string device, params decimal[] parts)
    {
        // Sorted by id, so the parts match the entries in the order they were stored: Ben's 4.80
        // goes to his first order and 5.00 to his second.
        using var entries = JsonDocument.Parse(await backend.GetAsync("/rest/v1/aufschreibenItem?bezahlt=eq.false&order=id.asc&name=eq." + Uri.EscapeDataString(guest)));
        var ids = entries.RootElement.EnumerateArray().Select(e => e.GetProperty("id").GetInt64()).ToArray();
        // Stops before anything is marked if the caller's parts and the guest's unpaid entries
        // differ in number.
        Assert.Equal(parts.Length, ids.Length);
        for (var i = 0; i < ids.Length; i++)
        {
            // Sent with the device key, as settling is done by the device and not the organiser.
            // The geraet stored here is the name under which a "deckel" closing later collects the
            // entry, and summe is the amount it books.
            var mark = await backend.SendAsync("PATCH", "/rest/v1/aufschreibenItem?id=eq." + ids[i],
                string.Create(CultureInfo.InvariantCulture, $$"""{"bezahlt":true,"geraet":"{{device}}","summe":{{parts[i]}}}"""), apikey: TestBackend.Key);
            Assert.True(mark.Status == 204, $"{mark.Status} {mark.Body}");
        }
    }

    /// <summary>
    /// Returns the reply whatever its status, so that tests can look at refusals. The booked figure
    /// is the caller's claim, which the server compares with its own rows; the counted one is the
    /// cash found. The admin key is the default because the device key is refused.
    /// </summary>
    private static Task<Reply> CloseAsync(TestBackend backend, string name, string art, decimal booked, decimal counted, string? apikey = TestBackend.AdminKey) =>
        backend.SendAsync("POST", "/rest/v1/rpc/close_collector", string.Create(CultureInfo.InvariantCulture,
            $$"""{"p_name":"{{name}}","p_art":"{{art}}","p_gebucht":{{booked}},"p_gezaehlt":{{counted}},"p_geraet":"kasse-1"}"""), apikey: apikey);

    /// <summary>
    /// For closings that must succeed: demands status 200 and exactly one row, and puts the reply
    /// into the failure message otherwise.
    /// </summary>
    private static async Task<JsonElement> ClosedAsync(TestBackend backend, string name, string art, decimal booked, decimal counted)
    {
        var reply = await CloseAsync(backend, name, art, booked, counted);
        Assert.True(reply.Status == 200, $"{reply.Status} {reply.Body}");
        using var document = JsonDocument.Parse(reply.Body);
        // The clone outlives the document, which is disposed on return; without it callers would
        // read from a disposed element.
        return Assert.Single(document.RootElement.EnumerateArray()).Clone();
    }

    /// <summary>
    /// Rounds to cents before comparing. Decimals compare by value, so 10 and 10.00 count as equal.
    /// </summary>
    private static decimal Money(JsonElement row, string column) => Math.Round(row.GetProperty(column).GetDecimal(), 2);

    /// <summary>
    /// Amounts are passed as text because an attribute cannot take a decimal. The difference is
    /// counted minus booked: 30.10 - 35.10 = -5.00, and 36 - 35.10 = 0.90.
    /// </summary>
    [Theory]
    [InlineData("35.10", "35.10", "0.00")]
    [InlineData("35.10", "30.10", "-5.00")]
    [InlineData("35.10", "36", "0.90")]
    public async Task A_waiters_closing_books_their_paid_orders_from_the_lines_and_stores_the_difference(string bookedText, string countedText, string differenceText)
    {
        // The booked figure must equal what the stored lines give: 4 × 3.50 + 3 × 2.20 + 14.50 =
        // 35.10. The voucher line adds nothing, and Ben's 9.99 and Carla's 4.80 are not Anna's to
        // close.
        var booked = decimal.Parse(bookedText, CultureInfo.InvariantCulture);
        await using var backend = await TestBackend.StartAsync();
        // Order 1: two lines and a voucher; order 2: one line; order 3 is Ben's; order 4 is on a tab.
        await backend.PostAsync("bestellungen", "[" + string.Join(",",
            Line(1, "Anna", 3.50m, 4), Line(1, "Anna", 2.20m, 3), Line(1, "Anna", 3.50m, 2, voucher: true),
            Line(2, "Anna", 14.50m, 1), Line(3, "Ben", 9.99m, 1)) + "]");
        await StoreTabOrderAsync(backend, 4, "Carla", 4.80m, 1);

        var closing = await ClosedAsync(backend, "Anna", "kellner", booked, decimal.Parse(countedText, CultureInfo.InvariantCulture));

        Assert.Equal("kellner", closing.GetProperty("art").GetString());
        Assert.Equal(booked, Money(closing, "gebucht"));
        Assert.Equal(decimal.Parse(differenceText, CultureInfo.InvariantCulture), Money(closing, "differenz"));
        // Counts orders and not lines: Anna's four lines belong to orders 1 and 2.
        Assert.Equal(2, closing.GetProperty("bestellungen").GetInt32());
        // Counts pieces and not lines: the single voucher line has quantity 2.
        Assert.Equal(2, closing.GetProperty("gutscheine").GetInt32());
        // A first closing has no predecessor, so its period has no start.
        Assert.Equal(JsonValueKind.Null, closing.GetProperty("von").ValueKind);
        var id = closing.GetProperty("id").GetInt64();
        // Every line of Anna's paid orders, the voucher too, and nothing of Ben's or of the tab.
        Assert.Equal("[{\"orderID\":1},{\"orderID\":1},{\"orderID\":1},{\"orderID\":2}]",
            await backend.GetAsync($"/rest/v1/bestellungen?select=orderID&abschluss=eq.{id}&order=id.asc"));
        Assert.Equal("[]", await backend.GetAsync("/rest/v1/bestellungen?select=id&abschluss=not.is.null&orderID=in.(3,4)"));
    }

    [Fact]
    public async Task The_next_closing_holds_only_what_landed_after_the_last_and_a_collector_with_nothing_open_is_refused()
    {
        await using var backend = await TestBackend.StartAsync();
        await backend.PostAsync("bestellungen", "[" + Line(1, "Anna", 5m, 2) + "]");
        var first = await ClosedAsync(backend, "Anna", "kellner", 10m, 10m);

        // The first closing has marked the line, so the same call finds nothing left, although its
        // figures were right a moment ago.
        var again = await CloseAsync(backend, "Anna", "kellner", 10m, 10m);
        Assert.Equal(409, again.Status);
        Assert.Contains("nothing open", again.Body);

        // A late order with a lower number (sent from a device that was offline) falls on the next closing.
        await backend.PostAsync("bestellungen", "[" + Line(0, "Anna", 7.25m, 1) + "]");
        // Order 0 comes before order 1, which is already closed, yet it is picked up: what counts
        // is that the line has no closing, not its number. Counted 7 against booked 7.25 gives
        // -0.25.
        var second = await ClosedAsync(backend, "Anna", "kellner", 7.25m, 7m);
        Assert.Equal(-0.25m, Money(second, "differenz"));
        // Periods join without a gap, as each closing starts at the moment the collector's last
        // one was made.
        Assert.Equal(first.GetProperty("zeit").GetString(), second.GetProperty("von").GetString());
        // Two rows after three calls: the refused one stored none.
        Assert.Equal(2, JsonDocument.Parse(await backend.GetAsync("/rest/v1/kassenabschluss?select=id")).RootElement.GetArrayLength());
    }

    [Fact]
    public async Task A_closing_against_a_booked_figure_that_no_longer_stands_is_refused_and_stores_nothing()
    {
        await using var backend = await TestBackend.StartAsync();
        await backend.PostAsync("bestellungen", "[" + Line(1, "Anna", 5m, 2) + "]");
        // Shown 10,00 €, and an order landed before the press.
        await backend.PostAsync("bestellungen", "[" + Line(2, "Anna", 3m, 1) + "]");

        var refused = await CloseAsync(backend, "Anna", "kellner", 10m, 10m);

        Assert.Equal(409, refused.Status);
        // The refusal names the figure that now stands, 2 × 5 + 3 = 13.00, against the 10 that was
        // sent.
        Assert.Contains("13.00", refused.Body);
        Assert.Equal("[]", await backend.GetAsync("/rest/v1/kassenabschluss"));
        // The lines stay unmarked too, so they can still be closed with the right figure.
        Assert.Equal("[]", await backend.GetAsync("/rest/v1/bestellungen?select=id&abschluss=not.is.null"));
    }

    [Fact]
    public async Task A_desk_closes_the_bills_its_device_settled_and_no_other()
    {
        await using var backend = await TestBackend.StartAsync();
        await StoreTabOrderAsync(backend, 1, "Ben", 4.80m, 1);
        await StoreTabOrderAsync(backend, 2, "Ben", 2.50m, 2);
        await StoreTabOrderAsync(backend, 3, "Carla", 3.30m, 1);
        await StoreTabOrderAsync(backend, 4, "Dora", 1.10m, 1);
        // Ben's parts are 4.80 and 2 × 2.50 = 5.00, so tablet-a has 9.80 to close. Carla pays on
        // tablet-b and Dora not at all, which gives the closing two kinds of money to leave alone.
        await SettleAsync(backend, "Ben", "tablet-a", 4.80m, 5.00m);
        await SettleAsync(backend, "Carla", "tablet-b", 3.30m);

        var desk = await ClosedAsync(backend, "tablet-a", "deckel", 9.80m, 9.80m);

        Assert.Equal(0m, Money(desk, "differenz"));
        Assert.Equal(2, desk.GetProperty("bestellungen").GetInt32());
        // A desk closing marks the tab entries, where a waiter's closing marks the order lines.
        Assert.Equal("[{\"name\":\"Ben\"},{\"name\":\"Ben\"}]",
            await backend.GetAsync($"/rest/v1/aufschreibenItem?select=name&abschluss=eq.{desk.GetProperty("id").GetInt64()}&order=id.asc"));
        // The tab orders are the desk's money, never the waiter's who took them.
        Assert.Equal(409, (await CloseAsync(backend, "Anna", "kellner", 0m, 0m)).Status);
        // Zero agrees with what is open, and the call is still refused: a closing has to hold at
        // least one row.
        Assert.Equal(409, (await CloseAsync(backend, "tablet-a", "deckel", 0m, 0m)).Status);
    }

    [Fact]
    public async Task Two_closings_racing_for_one_collector_one_stores_and_the_other_is_told()
    {
        await using var backend = await TestBackend.StartAsync();
        // Forty lines at 2.50 make the 100 booked in the first round.
        await backend.PostAsync("bestellungen", "[" + string.Join(",", Enumerable.Range(1, 40).Select(o => Line(o, "Anna", 2.50m, 1))) + "]");

        for (var round = 0; round < 5; round++)
        {
            // The round before has closed everything, so each later one needs a new line: 4 × 2.50
            // = 10. Numbers from 101 up stay clear of the first forty.
            if (round > 0)
            {
                await backend.PostAsync("bestellungen", "[" + Line(100 + round, "Anna", 2.50m, 4) + "]");
            }
            var booked = round == 0 ? 100m : 10m;
            // A gate that both racers wait on, so their requests start as close together as
            // possible. With asynchronous continuations SetResult does not run one racer's code
            // inline before releasing the other.
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var racers = Enumerable.Range(0, 2).Select(_ => Task.Run(async () =>
            {
                await start.Task;
                return await CloseAsync(backend, "Anna", "kellner", booked, booked);
            })).ToArray();
            start.SetResult();
            var replies = await Task.WhenAll(racers);

            // Either racer may win, so the statuses are sorted before comparing.
            Assert.Equal([200, 409], replies.Select(r => r.Status).Order());
        }
        // One closing per round and no more; a second winner in any round would make the count
        // exceed five.
        Assert.Equal(5, JsonDocument.Parse(await backend.GetAsync("/rest/v1/kassenabschluss?select=id")).RootElement.GetArrayLength());
        Assert.Equal("[]", await backend.GetAsync("/rest/v1/bestellungen?select=id&abschluss=is.null"));
    }

    [Fact]
    public async Task A_day_closing_is_refused_while_a_collector_is_open_and_then_holds_every_closing_of_the_day()
    {
        await using var backend = await TestBackend.StartAsync();
        await backend.PostAsync("bestellungen", "[" + string.Join(",", Line(1, "Anna", 5m, 2), Line(2, "Ben", 3m, 1)) + "]");
        await StoreTabOrderAsync(backend, 3, "Carla", 4.80m, 1);
        await StoreTabOrderAsync(backend, 4, "Dora", 6.00m, 1);
        await SettleAsync(backend, "Carla", "tablet-a", 4.80m);
        await ClosedAsync(backend, "Anna", "kellner", 10m, 10m);

        // Both names are open at first. The first pass is refused over Ben, who is then closed 1
        // short; the second is refused over tablet-a, which is closed after the loop.
        foreach (var stillOpen in new[] { "Ben", "tablet-a" })
        {
            var refused = await backend.SendAsync("POST", "/rest/v1/rpc/close_day", """{"p_geraet":"kasse-1"}""");
            Assert.Equal(409, refused.Status);
            // The name stands in quotes inside a JSON string, so the raw body holds it with
            // backslashes, as \"Ben\".
            Assert.Contains("\\\"" + stillOpen + "\\\"", refused.Body);
            Assert.Equal("[]", await backend.GetAsync("/rest/v1/tagesabschluss"));
            if (stillOpen == "Ben")
            {
                await ClosedAsync(backend, "Ben", "kellner", 3m, 2m);
            }
        }
        await ClosedAsync(backend, "tablet-a", "deckel", 4.80m, 4.80m);

        var day = await backend.SendAsync("POST", "/rest/v1/rpc/close_day", """{"p_geraet":"kasse-1"}""");
        Assert.True(day.Status == 200, $"{day.Status} {day.Body}");
        var row = JsonDocument.Parse(day.Body).RootElement[0];
        // Anna's 10, Ben's 3 and tablet-a's 4.80 make three closings and 17.80; the -1 is Ben's
        // shortfall. Dora's unpaid 6.00 is reported as open and does not hold up the day.
        Assert.Equal(3, row.GetProperty("abschluesse").GetInt32());
        Assert.Equal(17.80m, Money(row, "gebucht"));
        Assert.Equal(-1m, Money(row, "differenz"));
        Assert.Equal(6.00m, Money(row, "deckel_offen"));
        Assert.Equal(4.80m, Money(row, "deckel_bezahlt"));
        // The day's lines: both waiters' paid orders and Carla's settled tab, not Dora's open one.
        var stations = JsonDocument.Parse(row.GetProperty("stationen").GetString()!).RootElement;
        Assert.Equal(("Theke", 17.80m), Assert.Single(stations.EnumerateArray().Select(s => (s.GetProperty("station").GetString(), s.GetProperty("betrag").GetDecimal()))));
        var articles = JsonDocument.Parse(row.GetProperty("artikel").GetString()!).RootElement;
        // Four pieces: Anna's two, Ben's one and Carla's one. The artikel column, like stationen,
        // is text that itself holds JSON and so is parsed a second time.
        Assert.Equal(("X", 4L), Assert.Single(articles.EnumerateArray().Select(a => (a.GetProperty("artikel").GetString(), a.GetProperty("menge").GetInt64()))));
        var dayId = row.GetProperty("id").GetInt64();
        // Looks for closings that the day missed. The null branch is needed because a comparison
        // with null is never true, so neq alone would pass over an unassigned closing.
        Assert.Equal("[]", await backend.GetAsync($"/rest/v1/kassenabschluss?select=id&or=(tag.is.null,tag.neq.{dayId})"));

        // The next day starts on the same data: a second day closing needs closings of its own.
        Assert.Equal(409, (await backend.SendAsync("POST", "/rest/v1/rpc/close_day", """{"p_geraet":"kasse-1"}""")).Status);
        await backend.PostAsync("bestellungen", "[" + Line(5, "Anna", 2m, 1) + "]");
        await ClosedAsync(backend, "Anna", "kellner", 2m, 2m);
        var second = JsonDocument.Parse((await backend.SendAsync("POST", "/rest/v1/rpc/close_day", """{"p_geraet":"kasse-1"}""")).Body).RootElement[0];
        // The second day starts where the first ended, and the figures below hold only Anna's new
        // 2: Carla's paid tab is not counted again.
        Assert.Equal(row.GetProperty("zeit").GetString(), second.GetProperty("von").GetString());
        Assert.Equal(2m, Money(second, "gebucht"));
        Assert.Equal(0m, Money(second, "deckel_bezahlt"));
        Assert.Equal([("Theke", 2m)], JsonDocument.Parse(second.GetProperty("stationen").GetString()!).RootElement.EnumerateArray()
            .Select(s => (s.GetProperty("station").GetString(), s.GetProperty("betrag").GetDecimal())));
    }

    [Fact]
    public async Task Over_a_seeded_evening_with_closings_between_orders_the_closings_hold_every_euro_once()
    {
        await using var backend = await TestBackend.StartAsync();
        // A fixed seed repeats the same evening on each run, so a failure can be reproduced.
        var random = new Random(27);
        var waiters = new[] { "Anna", "Ben", "Emil", "Jana" };
        // Numbers 1 to 9 are kept for orders that a device sent late (from its outbox, after closings):
        // they land with a lower number than the orders closed before them.
        var order = 10;
        // The test adds up paid and tabs as it creates the orders, while closed sums what the
        // server reports. Comparing the two shows money lost or counted twice.
        decimal paid = 0, tabs = 0;
        decimal closed = 0;

        for (var round = 0; round < 3; round++)
        {
            var lines = new List<string>();
            // From the second round on, a late line with order number 1 or 2 joins in, below the
            // numbers already closed, which begin at 11.
            if (round > 0)
            {
                var price = random.Next(50, 1500) / 100m;
                lines.Add(Line(round, waiters[round], price, 2));
                paid += price * 2;
            }
            for (var i = 0; i < 30; i++)
            {
                order++;
                var waiter = waiters[random.Next(waiters.Length)];
                var price = random.Next(50, 1500) / 100m;
                var quantity = random.Next(1, 4);
                var voucher = random.Next(10) == 0;
                lines.Add(Line(order, waiter, price, quantity, voucher));
                paid += voucher ? 0 : price * quantity;
            }
            await backend.PostAsync("bestellungen", "[" + string.Join(",", lines) + "]");
            for (var t = 0; t < 3; t++)
            {
                order++;
                // Round and index make the name unique, so SettleAsync finds exactly one open
                // entry for the single price it is given.
                var guest = "Gast" + round + t;
                var price = random.Next(50, 1500) / 100m;
                await StoreTabOrderAsync(backend, order, guest, price, 1);
                await SettleAsync(backend, guest, "tablet-" + (t % 2), price);
                tabs += price;
            }

            foreach (var (name, art) in waiters.Select(w => (w, "kellner")).Concat([("tablet-0", "deckel"), ("tablet-1", "deckel")]))
            {
                var open = await OpenMoneyAsync(backend, name, art);
                // Null means no open rows, and such a call would be refused. A sum of 0 is
                // different: it comes from voucher lines alone, which still have to be closed.
                if (open == null)
                {
                    continue;
                }
                // Emil always counts 5 short, so a difference runs through the evening without
                // changing what is booked. A negative count is refused, so the seed must leave him
                // at least 5 open whenever he closes.
                var closing = await ClosedAsync(backend, name, art, open.Value, open.Value - (name == "Emil" ? 5m : 0m));
                closed += Money(closing, "gebucht");
                if (name == "Emil")
                {
                    Assert.Equal(-5m, Money(closing, "differenz"));
                }
            }
        }

        Assert.Equal(paid + tabs, closed);
        // The table filter limits this to the paid orders; tab money is closed through the
        // entries.
        Assert.Equal("[]", await backend.GetAsync("/rest/v1/bestellungen?select=id&abschluss=is.null&tisch=eq.5"));
        var day = await backend.SendAsync("POST", "/rest/v1/rpc/close_day", """{"p_geraet":"kasse-1"}""");
        Assert.Equal(200, day.Status);
        Assert.Equal(paid + tabs, Money(JsonDocument.Parse(day.Body).RootElement[0], "gebucht"));
    }

    /// <summary>What the closing screen shows as booked: read from the stored lines the way the device reads them.</summary>
    private static async Task<decimal?> OpenMoneyAsync(TestBackend backend, string name, string art)
    {
        // A desk's money is the sum of the summe values on entries paid on that device and not yet
        // closed. A waiter's is price times quantity over their unclosed lines at table 5, without
        // vouchers. Both give null for no rows, so the caller can tell that from a sum of zero.
        if (art == "deckel")
        {
            using var entries = JsonDocument.Parse(await backend.GetAsync("/rest/v1/aufschreibenItem?select=summe&bezahlt=eq.true&abschluss=is.null&geraet=eq." + name));
            return entries.RootElement.GetArrayLength() == 0 ? null : entries.RootElement.EnumerateArray().Sum(e => e.GetProperty("summe").GetDecimal());
        }
        using var lines = JsonDocument.Parse(await backend.GetAsync("/rest/v1/bestellungen?select=itemPreis,itemAnzahl,itemGutschein&abschluss=is.null&tisch=eq.5&kellner=eq." + name));
        return lines.RootElement.GetArrayLength() == 0 ? null : lines.RootElement.EnumerateArray()
            .Where(l => !l.GetProperty("itemGutschein").GetBoolean())
            .Sum(l => l.GetProperty("itemPreis").GetDecimal() * l.GetProperty("itemAnzahl").GetInt32());
    }

    [Fact]
    public async Task Closings_are_the_organisers_and_the_books_are_changed_by_nobody()
    {
        await using var backend = await TestBackend.StartAsync();
        await backend.PostAsync("bestellungen", "[" + Line(1, "Anna", 5m, 2) + "]");

        // The figures are right, so the key alone causes the refusal. The read below confirms that
        // no line was marked.
        var asDevice = await CloseAsync(backend, "Anna", "kellner", 10m, 10m, apikey: TestBackend.Key);
        Assert.Equal(401, asDevice.Status);
        Assert.Contains("42501", asDevice.Body);
        Assert.Equal(401, (await backend.SendAsync("POST", "/rest/v1/rpc/close_day", """{"p_geraet":"x"}""", apikey: TestBackend.Key)).Status);
        Assert.Equal("[]", await backend.GetAsync("/rest/v1/bestellungen?select=id&abschluss=not.is.null"));

        var id = (await ClosedAsync(backend, "Anna", "kellner", 10m, 10m)).GetProperty("id").GetInt64();
        // The device key may read closings even though it cannot make them.
        var read = await backend.SendAsync("GET", "/rest/v1/kassenabschluss?select=gebucht", apikey: TestBackend.Key);
        Assert.Equal((200, "[{\"gebucht\":10}]"), (read.Status, read.Body));

        // Even the admin key cannot write to the closing tables directly; rows get there through
        // the two rpc calls alone.
        foreach (var key in new[] { TestBackend.Key, TestBackend.AdminKey })
        {
            foreach (var (method, path, body) in new (string, string, string?)[]
            {
                ("PATCH", $"/rest/v1/kassenabschluss?id=eq.{id}", """{"gezaehlt":0}"""),
                ("DELETE", $"/rest/v1/kassenabschluss?id=eq.{id}", null),
                ("POST", "/rest/v1/kassenabschluss", """{"name":"Anna","gebucht":1}"""),
                ("POST", "/rest/v1/tagesabschluss", """{"gebucht":1}"""),
            })
            {
                var refused = await backend.SendAsync(method, path, body, apikey: key);
                Assert.True(refused.Status == 401, $"{method} {path} with {key}: {refused.Status} {refused.Body}");
            }
        }
        Assert.Equal("[{\"gezaehlt\":10}]", await backend.GetAsync("/rest/v1/kassenabschluss?select=gezaehlt"));
        // The device key may not set a line's closing either.
        Assert.Equal(401, (await backend.SendAsync("PATCH", "/rest/v1/bestellungen?id=gt.0", """{"abschluss":null}""", apikey: TestBackend.Key)).Status);
    }

    /// <summary>
    /// One argument is wrong in each case: an unknown art, a negative count, a blank device name, a
    /// number far out of range, and a null count.
    /// </summary>
    [Theory]
    [InlineData("""{"p_name":"Anna","p_art":"bar","p_gebucht":1,"p_gezaehlt":1,"p_geraet":"k"}""", 400)]
    [InlineData("""{"p_name":"Anna","p_art":"kellner","p_gebucht":1,"p_gezaehlt":-1,"p_geraet":"k"}""", 400)]
    [InlineData("""{"p_name":"Anna","p_art":"kellner","p_gebucht":1,"p_gezaehlt":1,"p_geraet":"  "}""", 400)]
    [InlineData("""{"p_name":"Anna","p_art":"kellner","p_gebucht":1,"p_gezaehlt":1e300,"p_geraet":"k"}""", 400)]
    [InlineData("""{"p_name":"Anna","p_art":"kellner","p_gebucht":1,"p_gezaehlt":null,"p_geraet":"k"}""", 400)]
    public async Task Bad_closing_arguments_are_refused_and_store_nothing(string body, int status)
    {
        await using var backend = await TestBackend.StartAsync();
        // One open line worth 1 matches the p_gebucht in the arguments, so the refusal cannot come
        // from a wrong figure or from nothing being open; those answer 409, not 400.
        await backend.PostAsync("bestellungen", "[" + Line(1, "Anna", 1m, 1) + "]");

        var reply = await backend.SendAsync("POST", "/rest/v1/rpc/close_collector", body);

        Assert.Equal(status, reply.Status);
        Assert.Equal("[]", await backend.GetAsync("/rest/v1/kassenabschluss"));
        Assert.Equal("[]", await backend.GetAsync("/rest/v1/bestellungen?select=id&abschluss=not.is.null"));
    }
}
