/*
 * Sends requests the server has to refuse and checks the status, the error body and, where a case
 * names a read, that the stored rows are unchanged. The table of cases covers reads, inserts,
 * updates, deletes and function calls; its expected bodies come from one helper that builds the
 * error JSON, and one theory runs them all. A separate test sends a body with another content type
 * and builds its request by hand. The expected rows rest on the seeded data, such as items 1 to 3
 * and the waiter Anna, so a change to the seed changes the expectations here too.
 */
namespace Servanto.Server.Tests;

/// <summary>Bad requests answer with PostgREST's status and error body and write nothing.</summary>
public sealed class ErrorTests
{
    /// <summary>
    /// The answer to a read of all item ids while the table is as seeded. Cases that try to add or
    /// delete items use it as their expected state, so a row that slipped in, such as id 10 from
    /// the valid first half of a refused array, shows up as a difference.
    /// </summary>
    private const string AllItems = """[{"id":1},{"id":2},{"id":3}]""";

    /// <summary>
    /// Builds the error body as text, with the members in the order code, details, hint, message.
    /// Error("22003", "numeric field overflow") gives
    /// {"code":"22003","details":null,"hint":null,"message":"numeric field overflow"}. Without
    /// details the bare word null is written, otherwise the text in quotes. Nothing is escaped
    /// here, so a caller passes text that is already valid inside a JSON string; that is why quotes
    /// in the messages carry a backslash of their own. The hint is null in the result, and the one
    /// case that expects a hint replaces that piece of the text.
    /// </summary>
    private static string Error(string code, string message, string? details = null) =>
        $$"""{"code":"{{code}}","details":{{(details is null ? "null" : "\"" + details + "\"")}},"hint":null,"message":"{{message}}"}""";

    /// <summary>Every column 70 times over: 280 columns of a mapping, 1,190 of an order line.</summary>
    private static readonly string WideSelect = string.Join(",", Enumerable.Repeat("*", 70));

    /// <summary>
    /// A case lists method, path, request body, expected status and expected reply, then optionally
    /// a read and its expected answer. Arrays often start with a valid row, so the read proves that
    /// it was dropped with the bad one: Zoë is refused together with the duplicate Anna. Limits are
    /// tried just beyond their edge: 2147483648 and -2147483649 for integers, and four embedded
    /// levels where three are allowed. The wide select has only 70 entries, but a star counts as
    /// its columns, so a mapping reaches 280 and passes the bound of 256.
    /// </summary>
    public static TheoryData<WriteCase> Cases => new()
    {
        new("GET", "/rest/v1/nope", null, 404, Error("PGRST205", "Could not find the table 'public.nope' in the schema cache")),
        new("GET", "/rest/v1/Items", null, 404, Error("PGRST205", "Could not find the table 'public.Items' in the schema cache")),
        new("GET", "/rest/v1/items?select=id,nope", null, 400, Error("42703", "column items.nope does not exist")),
        new("GET", "/rest/v1/items?nope=eq.1", null, 400, Error("42703", "column items.nope does not exist")),
        new("GET", "/rest/v1/items?order=nope.asc", null, 400, Error("42703", "column items.nope does not exist")),
        new("GET", "/rest/v1/items?id=match.1", null, 400, Error("PGRST100", "\\\"failed to parse filter (match.1)\\\" (line 1, column 1)")),
        new("GET", "/rest/v1/items?name=in.(a,b", null, 400, Error("PGRST100", "\\\"failed to parse filter (in.(a,b)\\\" (line 1, column 1)")),
        new("GET", "/rest/v1/items?or=(id.eq.1,nope.eq.2)", null, 400, Error("42703", "column items.nope does not exist")),
        new("GET", "/rest/v1/items?id=like.1", null, 404,
            Error("42883", "operator does not exist: bigint ~~ unknown").Replace("\"hint\":null", "\"hint\":\"No operator matches the given name and argument types. You might need to add explicit type casts.\"")),
        new("GET", "/rest/v1/items?id=1", null, 400, Error("PGRST100", "\\\"failed to parse filter (1)\\\" (line 1, column 1)")),
        new("GET", "/rest/v1/items?name=is.maybe", null, 400, Error("PGRST100", "\\\"failed to parse filter (is.maybe)\\\" (line 1, column 1)")),
        new("GET", "/rest/v1/items?order=id.up", null, 400, Error("PGRST100", "\\\"failed to parse order (id.up)\\\" (line 1, column 1)")),
        new("GET", "/rest/v1/items?limit=-1", null, 400, Error("PGRST100", "\\\"failed to parse limit parameter (-1)\\\" (line 1, column 1)")),
        new("GET", "/rest/v1/items?select=id,(name", null, 400, Error("PGRST100", "\\\"failed to parse select parameter (id,(name)\\\" (line 1, column 1)")),
        new("GET", "/rest/v1/items?id=eq.abc", null, 400, Error("22P02", "invalid input syntax for type bigint: \\\"abc\\\"")),
        new("GET", "/rest/v1/items?preis=eq.3,5", null, 400, Error("22P02", "invalid input syntax for type numeric: \\\"3,5\\\"")),
        new("GET", "/rest/v1/bestellungen?gedruckt=eq.vielleicht", null, 400, Error("22P02", "invalid input syntax for type boolean: \\\"vielleicht\\\"")),
        new("GET", "/rest/v1/items?name=is.true", null, 400, Error("42804", "argument of IS TRUE must be type boolean, not type text")),
        new("GET", "/rest/v1/inventory_pools?select=id,items(id)", null, 400,
            Error("PGRST200", "Could not find a relationship between 'inventory_pools' and 'items' in the schema cache",
                "Searched for a foreign key relationship between 'inventory_pools' and 'items' in the schema 'public', but no matches were found.")),
        // Malformed or empty JSON, wrong columns and wrong types: nothing of the array is stored.
        new("POST", "/rest/v1/items", """[{"id":10,"name":"X"}""", 400, Error("PGRST102", "Empty or invalid json"), "/rest/v1/items?select=id", AllItems),
        new("POST", "/rest/v1/items", "", 400, Error("PGRST102", "Empty or invalid json")),
        new("POST", "/rest/v1/items", "[1,2]", 400, Error("PGRST102", "Empty or invalid json")),
        // A lone surrogate escape is not text, in a value or in a name.
        new("POST", "/rest/v1/items", """[{"id":10,"name":"X"},{"id":11,"name":"A\ud800"}]""", 400, Error("PGRST102", "Empty or invalid json"),
            "/rest/v1/items?select=id", AllItems),
        new("POST", "/rest/v1/items", """[{"id":10,"na\udc00me":"X"}]""", 400, Error("PGRST102", "Empty or invalid json")),
        new("POST", "/rest/v1/rpc/increment_counter", """{"counter_name":"\ud800","val":1}""", 400, Error("PGRST102", "Empty or invalid json"),
            "/rest/v1/counter?select=counter", """[{"counter":"bestellNummer"}]"""),
        new("POST", "/rest/v1/rpc/increment_counter", """{"\ud800":"x","val":1}""", 400, Error("PGRST102", "Empty or invalid json")),
        new("POST", "/rest/v1/items", """[{"id":10,"name":"X"},{"id":11,"nope":1}]""", 400,
            Error("PGRST204", "Could not find the 'nope' column of 'items' in the schema cache"), "/rest/v1/items?select=id", AllItems),
        new("POST", "/rest/v1/items", """[{"id":10,"name":"X"},{"id":"elf","name":"Y"}]""", 400,
            Error("22P02", "invalid input syntax for type bigint: \\\"elf\\\""), "/rest/v1/items?select=id", AllItems),
        new("POST", "/rest/v1/items", """[{"id":10,"preis":{"euro":3}}]""", 400,
            Error("22P02", "invalid input syntax for type numeric: \\\"{\\\"euro\\\":3}\\\""), "/rest/v1/items?select=id", AllItems),
        new("POST", "/rest/v1/bestellungen", """[{"orderID":1.5}]""", 400, Error("22P02", "invalid input syntax for type bigint: \\\"1.5\\\"")),
        new("POST", "/rest/v1/bestellungen", """[{"orderID":1},{"orderID":2,"gedruckt":null}]""", 400,
            Error("23502", "null value in column \\\"gedruckt\\\" of relation \\\"bestellungen\\\" violates not-null constraint"),
            "/rest/v1/bestellungen?select=id&orderID=lte.2", "[]"),
        // Unique keys: a second counter or waiter of the same name, a taken article number; the whole array is refused.
        new("POST", "/rest/v1/counter", """[{"counter":"bestellNummer","value":0,"time":"0"}]""", 409,
            Error("23505", "duplicate key value violates unique constraint \\\"counter_counter_key\\\"", "Key (counter)=(bestellNummer) already exists.")),
        new("POST", "/rest/v1/kellner", """[{"name":"Zoë","geld":1.00},{"name":"Anna","geld":1.00}]""", 409,
            Error("23505", "duplicate key value violates unique constraint \\\"kellner_name_key\\\"", "Key (name)=(Anna) already exists."),
            "/rest/v1/kellner?select=name", """[{"name":"Anna"}]"""),
        new("POST", "/rest/v1/items", """{"id":1,"name":"Doppelt"}""", 409,
            Error("23505", "duplicate key value violates unique constraint \\\"items_pkey\\\"", "Key (id)=(1) already exists.")),
        new("POST", "/rest/v1/inventory_mappings", """[{"pool_id":99,"item_id":1,"amount":1}]""", 409,
            Error("23503", "insert or update on table \\\"inventory_mappings\\\" violates foreign key constraint \\\"inventory_mappings_pool_id_fkey\\\"")),
        new("PATCH", "/rest/v1/kellner?id=eq.1", """[{"name":"Anna"},{"name":"Bernd"}]""", 400, Error("PGRST102", "A PATCH body must hold a single object")),
        new("PATCH", "/rest/v1/kellner?id=eq.1", """[{"geld":"viel"}]""", 400, Error("22P02", "invalid input syntax for type numeric: \\\"viel\\\""),
            "/rest/v1/kellner?select=geld", """[{"geld":12.5}]"""),
        new("PATCH", "/rest/v1/counter?counter=eq.bestellNummer", """{"value":null}""", 400,
            Error("23502", "null value in column \\\"value\\\" of relation \\\"counter\\\" violates not-null constraint")),
        // A write that lost its filter must not touch the whole table.
        new("PATCH", "/rest/v1/bestellungen", """[{"gedruckt": true}]""", 400, Error("21000", "UPDATE requires a WHERE clause"),
            "/rest/v1/bestellungen?select=id&gedruckt=eq.true", """[{"id":5}]"""),
        new("DELETE", "/rest/v1/items", null, 400, Error("21000", "DELETE requires a WHERE clause"), "/rest/v1/items?select=id", AllItems),
        new("POST", "/rest/v1/rpc/nope", "{}", 404,
            Error("PGRST202", "Could not find the function public.nope() in the schema cache",
                "Searched for the function public.nope with parameters  or with a single unnamed json/jsonb parameter, but no matches were found in the schema cache.")),
        new("POST", "/rest/v1/rpc/increment_counter", """{"name":"x","val":1}""", 404,
            Error("PGRST202", "Could not find the function public.increment_counter(name, val) in the schema cache",
                "Searched for the function public.increment_counter with parameters name, val or with a single unnamed json/jsonb parameter, but no matches were found in the schema cache.")),
        new("POST", "/rest/v1/rpc/increment_counter", """{"counter_name":"bestellNummer","val":"eins"}""", 400,
            Error("22P02", "invalid input syntax for type bigint: \\\"eins\\\""), "/rest/v1/counter?select=value", """[{"value":0}]"""),
        new("POST", "/rest/v1/rpc/increment_counter", """{"counter_name":null,"val":1}""", 400,
            Error("22004", "null value not allowed for parameter \\\"counter_name\\\""), "/rest/v1/counter?select=counter", """[{"counter":"bestellNummer"}]"""),
        new("POST", "/rest/v1/rpc/increment_counter", """{"counter_name":"bestellNummer","val":9223372036854775807}""", 400,
            Error("22003", "value \\\"9223372036854775807\\\" is out of range for type integer"), "/rest/v1/counter?select=value", """[{"value":0}]"""),
        new("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":4,"p_quantity":-2147483649}""", 400,
            Error("22003", "value \\\"-2147483649\\\" is out of range for type integer"), "/rest/v1/inventory_pools?select=stock&id=eq.1", """[{"stock":100}]"""),
        new("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":4,""", 400, Error("PGRST102", "Empty or invalid json"),
            "/rest/v1/inventory_pools?select=stock&id=eq.1", """[{"stock":100}]"""),
        new("GET", "/rest/v1/rpc/increment_counter", null, 405, Error("25006", "cannot execute UPDATE in a read-only transaction")),
        // Embedding a parent back into its child multiplies the answer with every level; past a
        // few levels it is refused before anything is read.
        new("GET", "/rest/v1/inventory_pools?select=id,inventory_mappings(id,inventory_pools(id,inventory_mappings(id,inventory_pools(id))))", null, 400,
            Error("PGRST100", "\\\"failed to parse select parameter (id,inventory_mappings(id,inventory_pools(id,inventory_mappings(id,inventory_pools(id)))))\\\" (line 1, column 1)",
                "embedded resources may be nested at most 3 levels deep")),
        new("GET", "/rest/v1/inventory_pools?select=id,inventory_mappings(id),inventory_mappings(item_id)", null, 400,
            Error("42712", "table name \\\"inventory_mappings\\\" specified more than once")),
        // Every column named again and again makes one row as long as the list: a list past a
        // bound is refused before anything is read, in the embeddings as at the top.
        new("GET", "/rest/v1/bestellungen?select=" + WideSelect, null, 400,
            Error("PGRST100", "\\\"failed to parse select parameter (" + WideSelect + ")\\\" (line 1, column 1)",
                "a select list may name at most 256 columns")),
        new("GET", "/rest/v1/inventory_pools?select=id,inventory_mappings(" + WideSelect + ")", null, 400,
            Error("PGRST100", "\\\"failed to parse select parameter (id,inventory_mappings(" + WideSelect + "))\\\" (line 1, column 1)",
                "a select list may name at most 256 columns")),
        // Keys and integers are PostgreSQL integers: a value outside them is refused, not stored,
        // and cannot push the generated keys to their end.
        new("POST", "/rest/v1/bestellungen", """[{"id":9223372036854775807,"orderID":2}]""", 400,
            Error("22003", "value \\\"9223372036854775807\\\" is out of range for type integer"), "/rest/v1/bestellungen?select=id&orderID=eq.2", "[]"),
        new("POST", "/rest/v1/bestellungen", """[{"orderID":1},{"orderID":2147483648}]""", 400,
            Error("22003", "value \\\"2147483648\\\" is out of range for type integer"), "/rest/v1/bestellungen?select=id&orderID=eq.1", "[]"),
        new("POST", "/rest/v1/bestellungen", """[{"orderID":123456789012345678901234567890}]""", 400,
            Error("22003", "value \\\"123456789012345678901234567890\\\" is out of range for type integer")),
        new("PATCH", "/rest/v1/inventory_pools?id=eq.1", """{"stock":"-2147483649"}""", 400,
            Error("22003", "value \\\"-2147483649\\\" is out of range for type integer"), "/rest/v1/inventory_pools?select=stock&id=eq.1", """[{"stock":100}]"""),
        new("GET", "/rest/v1/bestellungen?orderID=eq.99999999999", null, 400,
            Error("22003", "value \\\"99999999999\\\" is out of range for type integer")),
        // The key cannot be emptied.
        new("PATCH", "/rest/v1/kellner?id=eq.1", """{"id":null}""", 400,
            Error("23502", "null value in column \\\"id\\\" of relation \\\"kellner\\\" violates not-null constraint"), "/rest/v1/kellner?select=id,name", """[{"id":1,"name":"Anna"}]"""),
        new("POST", "/rest/v1/kellner", """{"id":null,"name":"Neu"}""", 400,
            Error("23502", "null value in column \\\"id\\\" of relation \\\"kellner\\\" violates not-null constraint"), "/rest/v1/kellner?select=name", """[{"name":"Anna"}]"""),
        // Money is numeric(12,2): a total of ten billion or more does not fit, for a booking as for a direct write.
        new("POST", "/rest/v1/rpc/increase_kellner", """{"kellnername":"Anna","amount":9999999990}""", 400,
            Error("22003", "numeric field overflow"), "/rest/v1/kellner?select=geld", """[{"geld":12.5}]"""),
        new("PATCH", "/rest/v1/kellner?id=eq.1", """{"geld":1e300}""", 400,
            Error("22003", "numeric field overflow"), "/rest/v1/kellner?select=geld", """[{"geld":12.5}]"""),
        new("POST", "/rest/v1/items", """{"id":9,"preis":-10000000000}""", 400, Error("22003", "numeric field overflow"), "/rest/v1/items?select=id", AllItems),
        // Item 4 takes 2 units a piece: the lowered stock would leave the integer range.
        new("POST", "/rest/v1/rpc/deduct_order_item_stock", """{"p_item_id":4,"p_quantity":2147483647}""", 400,
            Error("22003", "integer out of range"), "/rest/v1/inventory_pools?select=stock&id=eq.1", """[{"stock":100}]"""),
    };

    /// <summary>
    /// Runs one case of the table, with the sending and comparing left to the case itself. Some
    /// refusals depend on the stored value and not on the argument alone. Adding 9999999990 to
    /// Anna's 12.50 makes 10000000002.50, which no longer fits the money column, though the amount
    /// itself would. Deducting 2147483647 pieces of item 4 takes 4294967294 units from a stock of
    /// 100, far below the integer range, though the quantity is a valid integer. Rows are listed
    /// when the test runs, not at discovery.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases), DisableDiscoveryEnumeration = true)]
    public Task Refused(WriteCase c) => c.RunAsync();

    /// <summary>
    /// Covers a refusal that depends on the header and not on the content: the body is well-formed
    /// CSV with a header line and one row for item 10. The cases above that send broken JSON expect
    /// 400 with a PGRST102 body; here the media type alone must lead to 415. The test writes its
    /// request out in full in order to set that type, and then reads the table to see that the row
    /// was not taken in.
    /// </summary>
    [Fact]
    public async Task A_body_that_is_not_json_is_refused_by_content_type()
    {
        // The server is started for this test alone and disposed at its end. The last assertion
        // needs that: it expects exactly the seeded items, and an insert by another test on a
        // shared server would break it.
        await using var backend = await Seed.StartAsync();
        // Both columns exist in items and id 10 is free in the seed, so neither an unknown column
        // nor a duplicate key can be the reason for the refusal.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/rest/v1/items")
        {
            Content = new StringContent("id,name\n10,X", System.Text.Encoding.UTF8, "text/csv"),
        };
        // The message goes straight through the HTTP client, so the key is attached here by hand.
        // With the admin key in place, a missing key cannot be what the server objects to.
        request.Headers.Add("apikey", TestBackend.AdminKey);
        using var response = await backend.Client.SendAsync(request);
        // 415 is the HTTP status for an unsupported media type. Only the number is compared; the
        // error body is left open, unlike in the table, where the full text is given.
        Assert.Equal(415, (int)response.StatusCode);
        // The refusal must also have left no trace: had the CSV row been stored, id 10 would
        // appear after 3. The comparison is on the exact text, so the order of the rows and the
        // lack of spaces count as well.
        Assert.Equal("""[{"id":1},{"id":2},{"id":3}]""", await backend.GetAsync("/rest/v1/items?select=id"));
    }
}
