using Servanto.core;

namespace Servanto.quotas;

/// <summary>What the editor writes of an edited pool.</summary>
public static class PoolEdit
{
    /// <summary>
    /// Name and active state, and the stock only when the editor's stock field was changed: the
    /// stock on screen is the one of when the list was loaded, and writing it back unasked would
    /// undo every deduction made since.
    /// </summary>
    public static string Body(string name, int? stock, bool isActive)
    {
        var body = new JsonBody().BeginArray().BeginObject().Text("name", name);
        if (stock is { } counted)
        {
            body.Integer("stock", counted);
        }

        return body.Bool("is_active", isActive).EndObject().EndArray().ToString();
    }
}
