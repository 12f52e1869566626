/*
 * Drives PATCH requests through WriteCase, which starts a freshly seeded backend for each row, so
 * rows cannot affect one another and their order is free. A row gives the request, the status and
 * body it must answer, and usually a GET whose answer proves the state left behind. RunAsync sends
 * that GET before the PATCH as well, but compares only the later answer.
 */
namespace Servanto.Server.Tests;

/// <summary>PATCH: every matching row changes, 204 without representation, 200 with it.</summary>
public sealed class UpdateTests
{
    public static TheoryData<WriteCase> Cases => new()
    {
        // Marking a ticket printed: only this station's lines of the order, body exactly as the station sends it.
        new("PATCH", "/rest/v1/bestellungen?orderID=eq.5&itemStation=eq.Theke", """[{"gedruckt": true}]""", 204, "",
            "/rest/v1/bestellungen?select=id,gedruckt&orderID=eq.5", """[{"id":1,"gedruckt":true},{"id":2,"gedruckt":false},{"id":3,"gedruckt":true}]"""),
        new("PATCH", "/rest/v1/bestellungen?orderID=eq.5&itemStation=eq.K%C3%BCche%20S%C3%BCd", """[{"gedruckt": true}]""", 204, "",
            "/rest/v1/bestellungen?select=id&gedruckt=eq.false", """[{"id":1},{"id":3},{"id":4}]"""),
        new("PATCH", "/rest/v1/kellner?name=eq.Anna", """[{"geld":19.75}]""", 204, "",
            "/rest/v1/kellner?select=geld&name=eq.Anna", """[{"geld":19.75}]"""),
        // The pool editor: name, stock and state change, the station keeps its stored value.
        new("PATCH", "/rest/v1/inventory_pools?id=eq.1", """[{"name":"Schnitzel \"groß\"","stock":80,"is_active":false}]""", 204, "",
            "/rest/v1/inventory_pools?id=eq.1", """[{"id":1,"name":"Schnitzel \"groß\"","stock":80,"is_active":false,"station":"Küche Süd"}]"""),
        new("PATCH", "/rest/v1/inventory_pools?id=eq.2", """[{"stock":-3}]""", 204, "",
            "/rest/v1/inventory_pools?select=stock&id=eq.2", """[{"stock":-3}]"""),
        new("PATCH", "/rest/v1/inventory_pools?id=eq.2", """[{"is_active":true}]""", 204, "",
            "/rest/v1/inventory_pools?select=id,is_active", """[{"id":1,"is_active":true},{"id":2,"is_active":true}]"""),
        new("PATCH", "/rest/v1/aufschreibenItem?id=eq.1", """[{"bezahlt":true}]""", 204, "",
            "/rest/v1/aufschreibenItem?bezahlt=eq.false", "[]"),
        // Nothing matches: still 204, nothing changes.
        new("PATCH", "/rest/v1/kellner?name=eq.Niemand", """[{"geld":1.00}]""", 204, "",
            "/rest/v1/kellner?select=name,geld", """[{"name":"Anna","geld":12.5}]"""),
        new("PATCH", "/rest/v1/items?select=id,kategorie&station=eq.Theke", """{"kategorie":"Bar"}""", 200,
            """[{"id":1,"kategorie":"Bar"},{"id":3,"kategorie":"Bar"}]""",
            "/rest/v1/items?select=kategorie&id=eq.2", """[{"kategorie":"Essen"}]""", "return=representation"),
        new("PATCH", "/rest/v1/items?select=id,kategorie&id=eq.2", "[]", 200, "[]", Prefer: "return=representation"),
    };

    /// <summary>
    /// Rows are enumerated when the test runs, not at discovery, and WriteCase.ToString labels each
    /// with its method, path and body.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases), DisableDiscoveryEnumeration = true)]
    public Task Update(WriteCase c) => c.RunAsync();
}
