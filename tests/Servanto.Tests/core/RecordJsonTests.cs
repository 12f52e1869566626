/*
 * Pins down how JSON crosses the border between backend and records. On the way in, BackendJson
 * turns a body into a typed collection or a single row, or fails as a whole, and the tests state
 * which defaults missing and null members take. On the way out, JsonBody composes text that a
 * separate parser must read back unchanged, with money independent of the culture. The copy and
 * comparison of Item are checked in between.
 */
using System.Globalization;
using System.Text.Json;
using Servanto.core;
using Servanto.backend;

namespace Servanto.Tests.core;

public class RecordJsonTests
{
    [Fact]
    public void Price_list_rows_read_member_by_member_and_missing_or_null_members_keep_defaults()
    {
        // The first row carries an unknown nested member that has to be skipped, the second the
        // largest uint as id and null everywhere else, the third a member name in the wrong case.
        const string body = """
            [{"id":3,"name":"Bier/Hell","preis":3.5,"kategorie":"Getränke","station":"Bar","unknown":[1,{"x":2}]},
             {"id":4294967295,"name":null,"preis":null,"kategorie":null,"station":null,"anzahl":null,"zusatz":null,"gutschein":null},
             {"id":9,"Name":"case matters","preis":-1}]
            """;
        Assert.True(BackendJson.TryReadArray<ItemCollection>(body, out var c));
        Assert.Equal(3, c.items.Length);

        var a = c.items[0];
        Assert.Equal((3u, "Bier/Hell", 3.5f, "Getränke", "Bar"), (a.id, a.name, a.preis, a.kategorie, a.station));
        // Columns the price list does not have: count 0, no extra text, no voucher.
        Assert.Equal((0u, "", false), (a.anzahl, a.zusatz, a.gutschein));

        var b = c.items[1];
        Assert.Equal(uint.MaxValue, b.id);
        Assert.Equal(("", 0f, "", "", 0u, "", false), (b.name, b.preis, b.kategorie, b.station, b.anzahl, b.zusatz, b.gutschein));

        // "Name" does not match name, so the member counts as unknown and the default stays.
        Assert.Equal("", c.items[2].name);
        // A negative price is read as it is; the reader checks the form of a value, not its sense.
        Assert.Equal(-1f, c.items[2].preis);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    public void An_empty_or_null_list_reads_as_a_zero_length_array(string body)
    {
        // A JSON null still gives an array, so callers can loop over items without a null check.
        Assert.True(BackendJson.TryReadArray<ItemCollection>(body, out var c));
        Assert.NotNull(c.items);
        Assert.Empty(c.items);
    }

    /// <summary>
    /// The rows cover bodies that are no JSON or no list, and values of the wrong type or range:
    /// 4294967296 is one above the largest uint, and 1e40 is beyond a float. The last body has text
    /// after its closing bracket. It would become valid JSON if it were simply pasted behind an
    /// "items" member, and must fail all the same.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"id\":1}")]
    [InlineData("[{\"id\":\"7\"}]")]
    [InlineData("[{\"id\":-1}]")]
    [InlineData("[{\"id\":1.5}]")]
    [InlineData("[{\"id\":4294967296}]")]
    [InlineData("[{\"preis\":\"3,5\"}]")]
    [InlineData("[{\"preis\":1e40}]")]
    [InlineData("[{\"gutschein\":\"true\"}]")]
    [InlineData("[{\"name\":7}]")]
    [InlineData("[null]")]
    [InlineData("[1,2]")]
    [InlineData("[{\"id\":1}")]
    [InlineData("[{\"id\":1}],\"items\":[]")]
    public void A_body_that_is_not_a_list_of_rows_fails_the_read(string body)
    {
        Assert.False(BackendJson.TryReadArray<ItemCollection>(body, out var c));
        // A failed read hands out no collection, so one bad row costs the whole list and no
        // partial result can be used.
        Assert.Null(c);
    }

    [Fact]
    public void Every_collection_reads_under_its_own_member()
    {
        // Each body is a bare array, yet the collections hold it under different members: bills,
        // kellner, namen, aufgList, inventory. A wrong mapping would show up as a missing or empty
        // array here.
        Assert.True(BackendJson.TryReadArray<BillCollection>(
            """[{"id":1,"orderID":12,"kellner":"Anna","tisch":"12 - Terrasse","itemId":3,"itemName":"Bier","itemPreis":3.5,"itemKategorie":"G","itemStation":"Bar","itemAnzahl":2,"itemZusatz":"","itemGutschein":true,"gedruckt":false,"aufgenommen":"2026-07-01T18:30:00"}]""",
            out var bills));
        var bill = Assert.Single(bills.bills);
        Assert.Equal((12u, "12 - Terrasse", 2u, true, "2026-07-01T18:30:00"), (bill.orderID, bill.tisch, bill.itemAnzahl, bill.itemGutschein, bill.aufgenommen));

        Assert.True(BackendJson.TryReadArray<KellnerCollection>("""[{"id":1,"name":"Anna","geld":12.5}]""", out var k));
        Assert.Equal(("Anna", 12.5f), (k.kellner[0].name, k.kellner[0].geld));

        Assert.True(BackendJson.TryReadArray<AufsNamenCollection>("""[{"id":1,"name":"GRUPPE"}]""", out var n));
        Assert.Equal("GRUPPE", n.namen[0].name);

        Assert.True(BackendJson.TryReadArray<AufgeschriebenFullCollection>("""[{"id":-2,"name":"X","orderId":7,"bezahlt":true}]""", out var aufg));
        // This id may be negative, unlike that of a price list row, where -1 fails the read.
        Assert.Equal((-2, 7, true), (aufg.aufgList[0].id, aufg.aufgList[0].orderId, aufg.aufgList[0].bezahlt));

        Assert.True(BackendJson.TryReadArray<InventoryCollection>("""[{"id":1,"itemId":3,"stock":-4}]""", out var inv));
        // A missing is_active reads as false here, while a pool without it counts as active. Stock
        // may go below zero.
        Assert.Equal((3u, false, -4), (inv.inventory[0].itemId, inv.inventory[0].is_active, inv.inventory[0].stock));
    }

    [Fact]
    public void Pools_and_mappings_keep_their_own_defaults()
    {
        // Three pools for three cases: members missing, members null, and members given. The first
        // two must end up with the same defaults.
        const string pools = """
            [{"id":1,"name":"Fass","stock":40,"station":"Bar"},
             {"id":2,"is_active":null,"inventory_mappings":null},
             {"id":3,"is_active":false,"inventory_mappings":[{"id":8,"pool_id":3,"item_id":5},{"id":9,"pool_id":3,"item_id":6,"amount":3}]}]
            """;
        Assert.True(BackendJson.TryReadArray<InventoryPoolCollection>(pools, out var p));
        Assert.True(p.pools[0].is_active);
        Assert.Empty(p.pools[0].inventory_mappings);
        Assert.True(p.pools[1].is_active);
        Assert.Empty(p.pools[1].inventory_mappings);
        Assert.False(p.pools[2].is_active);
        // The first mapping has no amount and gets 1, the second keeps its 3.
        Assert.Equal(new[] { 1, 3 }, p.pools[2].inventory_mappings.Select(m => m.amount));
        Assert.Equal(5u, p.pools[2].inventory_mappings[0].item_id);

        Assert.True(BackendJson.TryReadArray<InventoryMappingCollection>("""[{"id":1,"pool_id":2,"item_id":3,"amount":null},{"id":2,"amount":0}]""", out var m));
        // Null becomes 1, but an explicit 0 stays 0, so the default must not be applied by testing
        // for zero.
        Assert.Equal(new[] { 1, 0 }, m.mappings.Select(x => x.amount));

        // The defaults belong to the types themselves and also hold for objects made in code,
        // without any JSON.
        Assert.True(new InventoryPoolItem().is_active);
        Assert.Equal(1, new InventoryMappingItem().amount);
    }

    /// <summary>
    /// No row is a valid answer: an empty body and an empty list are readable and give null. Of
    /// several rows the first counts, and a row without a value gives 0. Broken JSON, a null row or
    /// a bare object is unreadable.
    /// </summary>
    [Theory]
    [InlineData("[]", true, null)]
    [InlineData("", true, null)]
    [InlineData("[{\"value\":42}]", true, 42)]
    [InlineData("[{\"value\":-3,\"counter\":\"bestellNummer\"}]", true, -3)]
    [InlineData("[{\"value\":7},{\"value\":8}]", true, 7)]
    [InlineData("[{}]", true, 0)]
    [InlineData("[{\"value\":\"a\"}]", false, null)]
    [InlineData("[{]", false, null)]
    [InlineData("[null]", false, null)]
    [InlineData("{\"value\":42}", false, null)]
    public void Single_row_rule(string body, bool readable, int? value)
    {
        Assert.Equal(readable, BackendJson.TryReadSingle(body, WrapperJson.Default.WrapperArray, out var row));
        // The value is null both for "no row" and for "unreadable"; only the returned flag tells
        // the two apart.
        Assert.Equal(value, row?.value);
    }

    [Fact]
    public void Copy_takes_all_fields_and_equal_ignores_only_the_count()
    {
        // Each member has a value other than its type's default, so one forgotten in the copy
        // shows up as a difference.
        var original = new Item { id = 5, name = "Bier", preis = 3.5f, kategorie = "G", station = "Bar", anzahl = 2, zusatz = "ohne Schaum", gutschein = true };
        var copy = new Item(original);
        // The serializer leaves out public fields unless IncludeFields is set. Without it, members
        // that are fields would drop out of the comparison unnoticed.
        Assert.Equal(JsonSerializer.Serialize(original, new JsonSerializerOptions { IncludeFields = true }),
            JsonSerializer.Serialize(copy, new JsonSerializerOptions { IncludeFields = true }));
        // Shows two things at once: the original keeps its 2, so the copy is independent, and the
        // items still compare as equal with counts of 2 and 9.
        copy.anzahl = 9;
        Assert.Equal(2u, original.anzahl);
        Assert.True(original.Equal(copy));

        // One change per member that has to count. "bier" and "g" differ in case only, so the
        // texts are compared exactly, and 3.51 shows that close prices are not treated as the
        // same.
        var changes = new Action<Item>[]
        {
            i => i.id = 6, i => i.name = "bier", i => i.preis = 3.51f, i => i.kategorie = "g",
            i => i.station = "Küche", i => i.zusatz = "", i => i.gutschein = false,
        };
        foreach (var change in changes)
        {
            // A fresh copy for each change, so that a difference comes from that one member alone.
            var other = new Item(original);
            change(other);
            Assert.False(original.Equal(other));
        }
    }

    /// <summary>
    /// -0.001 rounds to zero and must then lose its minus sign, giving "0.00" and not "-0.00".
    /// </summary>
    [Theory]
    [InlineData(3.5f, "3.50")]
    [InlineData(12f, "12.00")]
    [InlineData(-1f, "-1.00")]
    [InlineData(0f, "0.00")]
    [InlineData(-0.001f, "0.00")]
    [InlineData(0.1f, "0.10")]
    [InlineData(1234567.5f, "1234567.50")]
    public void Money_is_written_with_two_decimals_and_a_point_in_every_culture(float amount, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German and French write a decimal comma, which would break a JSON number; the others
            // guard against digits or signs that depend on the culture.
            foreach (var culture in new[] { "de-DE", "fr-FR", "ar-SA", "en-US" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                Assert.Equal(expected, JsonBody.FormatMoney(amount));
            }
        }
        finally
        {
            // Restored even when an assertion fails, so the changed culture does not leak into
            // whatever runs next in this context.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Money_without_a_json_form_is_refused(float amount)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => JsonBody.FormatMoney(amount));
    }

    [Fact]
    public void A_composed_body_is_valid_json_that_gives_back_every_text_unchanged()
    {
        // Covers what needs escaping in JSON (quotes, backslashes, control characters) and what
        // must merely survive: umlauts, a surrogate pair and markup.
        string[] texts = ["", "Tisch \"12\"", "C:\\pfad\\", "Zeile\nzwei\r\tdrei", "\u0001\u001f\b\f", "Grüße ß €", "😀", "</script>"];
        var body = new JsonBody().BeginArray();
        foreach (var t in texts)
        {
            // The calls name no separators, so the composer has to place the commas between
            // members and objects itself. The parser below rejects a missing or a trailing one.
            body.BeginObject().Text("t", t).Integer("n", -7).Money("m", 3.5f).Bool("b", true).EndObject();
        }

        string json = body.EndArray().ToString();
        using var doc = JsonDocument.Parse(json);
        var rows = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(texts, rows.Select(r => r.GetProperty("t").GetString()));
        Assert.All(rows, r =>
        {
            Assert.Equal(new[] { "t", "n", "m", "b" }, r.EnumerateObject().Select(p => p.Name));
            Assert.Equal(-7, r.GetProperty("n").GetInt32());
            // The raw text is compared because the parsed number would no longer tell 3.50 from
            // 3.5.
            Assert.Equal("3.50", r.GetProperty("m").GetRawText());
            Assert.True(r.GetProperty("b").GetBoolean());
        });
    }
}
