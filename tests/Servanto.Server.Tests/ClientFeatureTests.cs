/*
 * Sends a table of HTTP requests to a seeded backend and compares status, body and headers with
 * exact text. The theory at the end takes each Contract from Cases and awaits its RunAsync, which
 * sends the request, asserts on the reply and then, where a check path is given, reads back what
 * is stored. Each run starts a backend of its own, so cases share no rows and may run in any
 * order. The ids and amounts in the expected texts therefore count from the seeded rows, and a
 * change to the seed shifts them.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Servanto.Server.Tests;

/// <summary>
/// The request features that PostgREST's own clients and its documented curl calls use in ordinary
/// CRUD: the columns parameter, Prefer (return, count, resolution, missing), Range paging, the in,
/// like, ilike, not and or filters, upserts and single objects. Each case is a request with its
/// headers and the status, headers and body it must answer, then a read of what it left behind.
/// </summary>
public sealed class ClientFeatureTests
{
    /// <summary>
    /// Headers and ExpectedHeaders pack several headers into one text, as in "Range-Unit:
    /// items|Range: 1-2", which Pairs takes apart; an empty text sends or checks none. Expected is
    /// the whole body as text, so key order, spacing and number format count. CheckExpected is
    /// compared only when CheckPath is set, so giving it alone checks nothing.
    /// </summary>
    public sealed record Contract(
        string Method, string Path, string? Body, string Headers, int Status, string Expected, string ExpectedHeaders = "",
        string? CheckPath = null, string? CheckExpected = null)
    {
        /// <summary>
        /// Labels a case by its request alone; the text a record generates by itself would also
        /// spell out the expected results.
        /// </summary>
        public override string ToString() => $"{Method} {Path} [{Headers}] {Body}";

        /// <summary>
        /// The reply is asserted before the stored rows are read, so a wrong status or body ends
        /// the case without reaching the check read.
        /// </summary>
        public async Task RunAsync()
        {
            // Declared first and so disposed last, after the response and the request that depend
            // on it.
            await using var backend = await Seed.StartAsync();
            using var request = new HttpRequestMessage(new HttpMethod(Method), Path);
            // Every case runs with the admin key, so a refusal seen here comes from the request
            // itself and not from missing rights.
            request.Headers.Add("apikey", TestBackend.AdminKey);
            foreach (var (name, value) in Pairs(Headers))
            {
                // Added without validation because PostgREST's "Range: 1-2" has no unit, and the
                // typed header parser would throw on it. Only request headers fit here; the
                // content type belongs to the body and is set with it.
                request.Headers.TryAddWithoutValidation(name, value);
            }
            if (Body is not null)
            {
                // Raw bytes with the content type set by hand send plain application/json, without
                // the charset parameter that StringContent would add. A null Body sends no content
                // at all, as the GET and DELETE cases need.
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(Body));
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            using var response = await backend.Client.SendAsync(request);
            Assert.Equal(Status, (int)response.StatusCode);
            // An empty Expected demands an empty body; it does not skip the comparison the way an
            // empty ExpectedHeaders does.
            Assert.Equal(Expected, await response.Content.ReadAsStringAsync());
            foreach (var (name, value) in Pairs(ExpectedHeaders))
            {
                // HttpClient files headers in two collections: Location and Preference-Applied
                // land on the response, Content-Range and Content-Type on its content. Both are
                // searched so that a case need not know which one holds its header.
                var found = response.Headers.TryGetValues(name, out var values) || response.Content.Headers.TryGetValues(name, out values);
                Assert.True(found, $"header {name} missing");
                // Joining makes "return=representation, count=exact" match whether the values
                // arrive as one header or as several.
                Assert.Equal(value, string.Join(", ", values!));
            }
            if (CheckPath is not null)
            {
                // This second request goes to the same backend, so it sees what the first one
                // wrote, or that a refused write left nothing.
                Assert.Equal(CheckExpected, await backend.GetAsync(CheckPath));
            }
        }

        /// <summary>
        /// Cuts at "|" and then at the first ": " only, so a value may hold a further ": " but no
        /// "|". An empty text yields no pairs, and a part without ": " throws on p[1].
        /// </summary>
        private static IEnumerable<(string, string)> Pairs(string text) =>
            text.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(": ", 2)).Select(p => (p[0], p[1]));
    }

    /// <summary>
    /// Already holds the "?", so cases append further parameters with "&amp;". No order is
    /// requested, so the expected arrays also pin the order in which rows come back. In the paging
    /// cases Range counts from zero with both ends included, inside any limit: limit=3 leaves rows
    /// 0 to 2, and Range 1-9 cuts that to 1-2, ids 2 and 3. The status is 206 only where an exact
    /// count shows that more rows exist.
    /// </summary>
    private const string Ids = "/rest/v1/bestellungen?select=id";

    /// <summary>
    /// The expected texts imply the seed: bestellungen ids 1 to 3 carry orderID 5, id 4 carries 4
    /// and id 5 carries 3; id 2 alone is at "Küche Süd", id 3 is the voucher and id 5 the one
    /// already printed. The kellner table holds Anna with id 1 and geld 12.5. So
    /// not.or=(orderID.eq.5,orderID.eq.3) leaves only id 4. In the merging upsert Bea is expected
    /// with id 3, not 2, although Anna is the only row before her.
    /// </summary>
    public static TheoryData<Contract> Cases => new()
    {
        // columns: only the listed keys are read, a missing one is null (or the default with missing=default).
        new("POST", "/rest/v1/kellner?columns=%22name%22,%22geld%22", """[{"name":"Bea","geld":1.5,"extra":1},{"name":"Cem"}]""", "", 400,
            """{"code":"23502","details":null,"hint":null,"message":"null value in column \"geld\" of relation \"kellner\" violates not-null constraint"}""",
            CheckPath: "/rest/v1/kellner?select=name", CheckExpected: """[{"name":"Anna"}]"""),
        new("POST", "/rest/v1/kellner?columns=%22name%22,%22geld%22", """[{"name":"Bea","geld":1.5,"extra":1},{"name":"Cem"}]""", "Prefer: missing=default", 201, "",
            "Preference-Applied: missing=default", "/rest/v1/kellner?select=name,geld&order=id", """[{"name":"Anna","geld":12.5},{"name":"Bea","geld":1.5},{"name":"Cem","geld":0}]"""),
        new("POST", "/rest/v1/kellner?columns=name,nope", """[{"name":"Bea"}]""", "", 400,
            """{"code":"PGRST204","details":null,"hint":null,"message":"Could not find the 'nope' column of 'kellner' in the schema cache"}"""),
        // Prefer: return and count.
        new("POST", "/rest/v1/kellner?select=id,name", """[{"name":"Bea"},{"name":"Cem"}]""", "Prefer: return=representation,count=exact", 201,
            """[{"id":2,"name":"Bea"},{"id":3,"name":"Cem"}]""", "Content-Range: */2|Preference-Applied: return=representation, count=exact"),
        new("POST", "/rest/v1/kellner", """{"name":"Bea"}""", "Prefer: return=headers-only", 201, "", "Location: /kellner?id=eq.2"),
        // The stored keys come back as stored, given ones beside generated ones.
        new("POST", "/rest/v1/kellner", """{"id":7,"name":"Bea"}""", "Prefer: return=headers-only", 201, "", "Location: /kellner?id=eq.7"),
        new("POST", "/rest/v1/kellner?select=id,name", """[{"name":"Bea"},{"id":9,"name":"Cem"},{"name":"Dora"}]""", "Prefer: return=representation", 201,
            """[{"id":2,"name":"Bea"},{"id":3,"name":"Dora"},{"id":9,"name":"Cem"}]""", "", "/rest/v1/kellner?select=id&order=id", """[{"id":1},{"id":2},{"id":3},{"id":9}]"""),
        new("POST", "/rest/v1/kellner", """{"name":"Bea"}""", "Prefer: return=minimal", 201, "", "Preference-Applied: return=minimal"),
        new("PATCH", "/rest/v1/bestellungen?orderID=eq.5", """{"gedruckt":true}""", "Prefer: count=exact", 204, "", "Content-Range: */3"),
        new("DELETE", "/rest/v1/bestellungen?orderID=eq.5&select=id", null, "Prefer: return=representation", 200, """[{"id":1},{"id":2},{"id":3}]""",
            CheckPath: Ids, CheckExpected: """[{"id":4},{"id":5}]"""),
        new("GET", "/rest/v1/bestellungen?select=id&limit=2", null, "Prefer: count=exact", 206, """[{"id":1},{"id":2}]""", "Content-Range: 0-1/5"),
        new("GET", "/rest/v1/bestellungen?select=id&itemStation=eq.Theke", null, "Prefer: count=exact", 200,
            """[{"id":1},{"id":3},{"id":4},{"id":5}]""", "Content-Range: 0-3/4"),
        new("HEAD", "/rest/v1/bestellungen?gedruckt=eq.false", null, "Prefer: count=exact", 200, "", "Content-Range: 0-3/4"),
        new("GET", "/rest/v1/bestellungen?select=id&offset=9", null, "Prefer: count=exact", 416,
            """{"code":"PGRST103","details":"An offset of 9 was requested, but there are only 5 rows.","hint":null,"message":"Requested range not satisfiable"}"""),
        // Range paging.
        new("GET", Ids, null, "Range-Unit: items|Range: 1-2", 200, """[{"id":2},{"id":3}]""", "Content-Range: 1-2/*"),
        new("GET", Ids, null, "Range: 3-", 200, """[{"id":4},{"id":5}]""", "Content-Range: 3-4/*"),
        new("GET", Ids + "&limit=3", null, "Range: 1-9", 200, """[{"id":2},{"id":3}]""", "Content-Range: 1-2/*"),
        new("GET", Ids, null, "Range: 0-1|Prefer: count=exact", 206, """[{"id":1},{"id":2}]""", "Content-Range: 0-1/5"),
        // in, like, ilike, not, or, and.
        new("GET", Ids + "&orderID=in.(3,4)", null, "", 200, """[{"id":4},{"id":5}]"""),
        new("GET", Ids + "&itemStation=in.(%22K%C3%BCche%20S%C3%BCd%22,Bar)", null, "", 200, """[{"id":2}]"""),
        new("GET", Ids + "&orderID=not.in.(5)", null, "", 200, """[{"id":4},{"id":5}]"""),
        new("GET", Ids + "&orderID=in.()", null, "", 200, "[]"),
        new("GET", Ids + "&itemName=like.Bier*", null, "", 200, """[{"id":1},{"id":4},{"id":5}]"""),
        new("GET", Ids + "&itemName=like.bier*", null, "", 200, "[]"),
        new("GET", Ids + "&itemName=ilike.*SP%C3%84TZLE", null, "", 200, """[{"id":2}]"""),
        new("GET", Ids + "&itemName=not.ilike.*hell", null, "", 200, """[{"id":2},{"id":3}]"""),
        new("GET", Ids + "&tisch=like.*(Aufg:*", null, "", 200, """[{"id":4}]"""),
        new("GET", Ids + "&or=(orderID.eq.3,itemGutschein.is.true)", null, "", 200, """[{"id":3},{"id":5}]"""),
        new("GET", Ids + "&or=(orderID.eq.4,and(orderID.eq.5,itemStation.not.eq.Theke))&gedruckt=is.false", null, "", 200, """[{"id":2},{"id":4}]"""),
        new("GET", Ids + "&not.or=(orderID.eq.5,orderID.eq.3)", null, "", 200, """[{"id":4}]"""),
        new("GET", Ids + "&or=(kellner.in.(%22Bernd%2BCo%22,x),itemAnzahl.gt.2)", null, "", 200, """[{"id":4},{"id":5}]"""),
        new("DELETE", "/rest/v1/bestellungen?or=(orderID.eq.4,orderID.eq.3)", null, "", 204, "", CheckPath: Ids, CheckExpected: """[{"id":1},{"id":2},{"id":3}]"""),
        // Upserts.
        new("POST", "/rest/v1/kellner?on_conflict=name&select=id,name,geld", """[{"name":"Anna","geld":20},{"name":"Bea","geld":1}]""",
            "Prefer: resolution=merge-duplicates,return=representation", 201, """[{"id":1,"name":"Anna","geld":20},{"id":3,"name":"Bea","geld":1}]""",
            "Preference-Applied: return=representation, resolution=merge-duplicates"),
        new("POST", "/rest/v1/kellner?on_conflict=name&select=name,geld", """[{"name":"Anna","geld":20},{"name":"Bea","geld":1}]""",
            "Prefer: resolution=ignore-duplicates,return=representation", 201, """[{"name":"Bea","geld":1}]""",
            CheckPath: "/rest/v1/kellner?select=name,geld&name=eq.Anna", CheckExpected: """[{"name":"Anna","geld":12.5}]"""),
        new("POST", "/rest/v1/items", """[{"id":2,"name":"Spätzle","preis":8},{"id":7,"name":"Radler","preis":3.8}]""", "Prefer: resolution=merge-duplicates", 201, "",
            CheckPath: "/rest/v1/items?select=id,name,preis,station&id=in.(2,7)", CheckExpected: """[{"id":2,"name":"Spätzle","preis":8,"station":"Küche Süd"},{"id":7,"name":"Radler","preis":3.8,"station":null}]"""),
        new("POST", "/rest/v1/kellner?on_conflict=geld", """[{"name":"Anna"}]""", "Prefer: resolution=merge-duplicates", 400,
            """{"code":"42P10","details":null,"hint":null,"message":"there is no unique or exclusion constraint matching the ON CONFLICT target"}"""),
        // Single objects; anything but one row is refused, and a write of it rolled back.
        new("GET", "/rest/v1/kellner?name=eq.Anna&select=name,geld", null, "Accept: application/vnd.pgrst.object+json", 200,
            """{"name":"Anna","geld":12.5}""", "Content-Type: application/vnd.pgrst.object+json; charset=utf-8"),
        new("GET", "/rest/v1/kellner?name=eq.Niemand", null, "Accept: application/vnd.pgrst.object+json", 406,
            """{"code":"PGRST116","details":"The result contains 0 rows","hint":null,"message":"JSON object requested, multiple (or no) rows returned"}"""),
        new("POST", "/rest/v1/kellner?select=name", """{"name":"Bea"}""", "Accept: application/vnd.pgrst.object+json|Prefer: return=representation", 201, """{"name":"Bea"}"""),
        new("PATCH", "/rest/v1/bestellungen?orderID=eq.5&select=id", """{"gedruckt":true}""", "Accept: application/vnd.pgrst.object+json|Prefer: return=representation", 406,
            """{"code":"PGRST116","details":"The result contains 3 rows","hint":null,"message":"JSON object requested, multiple (or no) rows returned"}""",
            CheckPath: "/rest/v1/bestellungen?select=id&gedruckt=is.true", CheckExpected: """[{"id":5}]"""),
    };

    /// <summary>
    /// The cases are enumerated when the test runs, not at discovery, so a Contract need not be
    /// serialisable for the runner. MemberData finds Cases by name and needs it public and static.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases), DisableDiscoveryEnumeration = true)]
    public Task Contract_case(Contract c) => c.RunAsync();
}
