using System.Globalization;
using Servanto.core;

namespace Servanto.reports;

/// <summary>The order browser's reads.</summary>
public sealed class OrderHistory(ServantoApp app, BackendClient client) : BackendOperation(app, client)
{
    public void GetOrderHistoryCustom(string filter, int offset, int limit, string sort, Action<BillCollection> callback) =>
        Tasks.Start(t => GetOrderHistoryCustomC(filter, offset, limit, sort, callback, t));

    public void GetOrderHistory(string filter, int offset, int limit, Action<BillCollection> callback) =>
        Tasks.Start(t => GetOrderHistoryC(filter, offset, limit, callback, t));

    public Task GetOrderHistoryC(string filter, int offset, int limit, Action<BillCollection> callback, CancellationToken token) =>
        GetOrderHistoryCustomC(filter, offset, limit, "id.desc", callback, token);

    /// <summary>One page of order lines; a failed read calls nothing back.</summary>
    public async Task GetOrderHistoryCustomC(string filter, int offset, int limit, string sort, Action<BillCollection> callback, CancellationToken token)
    {
        var lines = await ReadOrderHistory(filter, offset, limit, sort, token);
        if (lines != null)
        {
            callback(lines);
        }
    }

    public async Task<BillCollection?> ReadOrderHistory(string filter, int offset, int limit, string sort, CancellationToken token)
    {
        var query = new List<string>();
        if (filter.Length > 0)
        {
            query.Add(filter);
        }

        query.Add("order=" + sort);
        query.Add("limit=" + limit.ToString(CultureInfo.InvariantCulture));
        query.Add("offset=" + offset.ToString(CultureInfo.InvariantCulture));
        var response = await Client.Get("/rest/v1/bestellungen?" + string.Join("&", query), token);
        if (!response.Success || !BackendJson.TryReadArray<BillCollection>(response.Body, out var lines))
        {
            Log.Warning("Order history not loaded: " + (response.Success ? "the answer is not a list of order lines" : response.Error));
            return null;
        }

        return lines;
    }

    /// <summary>
    /// The order numbers of the lines after <paramref name="afterId"/> that match
    /// <paramref name="filter"/>, with the line ids, in id order; every page of them. Null when the read failed.
    /// </summary>
    public async Task<List<(uint Id, uint OrderId)>?> ReadOrderIndex(string filter, uint afterId, CancellationToken token)
    {
        var rows = new List<(uint, uint)>();
        string path = "/rest/v1/bestellungen?select=id,orderID" + (filter.Length > 0 ? "&" + filter : "")
            + (afterId > 0 ? "&id=gt." + afterId.ToString(CultureInfo.InvariantCulture) : "");
        var error = await Client.ReadPages(path, ServantoJsonContext.Default.Bill, page =>
        {
            foreach (var line in page)
            {
                rows.Add((line.id, line.orderID));
            }
        }, token);
        if (error != null)
        {
            Log.Warning("Order index not loaded: " + error);
            return null;
        }

        return rows;
    }

    /// <summary>The order of the oldest unprinted line that matches <paramref name="filter"/>: 0 when there is none, null when the read failed.</summary>
    public async Task<uint?> FirstUnprintedOrder(string filter, CancellationToken token)
    {
        var lines = await ReadOrderHistory((filter.Length > 0 ? filter + "&" : "") + "gedruckt=eq.false&select=orderID", 0, 1, "id.asc", token);
        if (lines == null)
        {
            return null;
        }

        return lines.bills.Length == 0 ? 0 : lines.bills[0].orderID;
    }

    /// <summary>Every line of the orders <paramref name="orders"/> that matches <paramref name="filter"/>, in id order.</summary>
    public async Task<BillCollection?> ReadOrders(string filter, IReadOnlyCollection<uint> orders, CancellationToken token)
    {
        if (orders.Count == 0)
        {
            return new BillCollection();
        }

        // A range holds the page's orders; orders of other pages that fall inside it (numbers handed
        // out in one order and stored in another) are dropped here.
        var wanted = orders.ToHashSet();
        string path = "/rest/v1/bestellungen?orderID=gte." + wanted.Min().ToString(CultureInfo.InvariantCulture)
            + "&orderID=lte." + wanted.Max().ToString(CultureInfo.InvariantCulture) + (filter.Length > 0 ? "&" + filter : "");
        var lines = new List<Bill>();
        var error = await Client.ReadPages(path, ServantoJsonContext.Default.Bill, page => lines.AddRange(page.Where(l => wanted.Contains(l.orderID))), token);
        if (error != null)
        {
            Log.Warning("Orders not loaded: " + error);
            return null;
        }

        return new BillCollection { bills = lines.ToArray() };
    }
}
