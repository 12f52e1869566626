using System.Collections.Concurrent;
using System.Globalization;
using Servanto.core;
using Servanto.backend;
using Servanto.quotas;

namespace Servanto.Simulation;

/// <summary>
/// The quota desk: a device of its own that, about once a second, loads the stations' pools and
/// raises each one that runs low through the quota store operation, as staff typing a new stock
/// into the quota screen's row would. It goes through a fault layer like every device.
/// </summary>
public sealed class QuotaDesk : Device
{
    private readonly string _url;
    private readonly string _key;
    private readonly Pool[] _pools;
    private readonly ConcurrentDictionary<uint, int> _pending = new();

    public QuotaDesk(string url, string key, Pool[] pools, Ledger ledger, FaultPlan plan, int seed)
        : base("Kontingente", ledger, plan, seed)
    {
        _url = url;
        _key = key;
        _pools = pools;
        // What the backend really did with a stock change, whatever answer reached the desk: the
        // evening's sums need the units that were added, not the ones the desk heard of.
        Faults.Answered = (method, path, status, body) =>
        {
            if (method != HttpMethod.Patch || !path.StartsWith("/rest/v1/inventory_pools?id=eq.", StringComparison.Ordinal))
            {
                return;
            }

            string id = path["/rest/v1/inventory_pools?id=eq.".Length..].Split('&')[0];
            if (!uint.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out uint poolId) || !_pending.TryGetValue(poolId, out int by))
            {
                return;
            }

            // The write holds only while the pool has the stock it was based on; an empty answer
            // means the stock had moved and the operation goes on with the stock it reads again.
            if (status is >= 200 and < 300 && body.Contains("\"id\"", StringComparison.Ordinal))
            {
                Ledger.Added.AddOrUpdate((int)poolId, by, (_, n) => n + by);
            }
            else if (status is >= 200 and < 300)
            {
                Interlocked.Increment(ref Moved);
            }
            else if (status == 0 && path.Contains("&stock=eq.", StringComparison.Ordinal))
            {
                Ledger.UnknownRaises.Enqueue(((int)poolId, by));
            }
        };
    }

    public int Raises;

    public int Failed;

    /// <summary>Writes that found the stock moved by a deduction since it was read, and went on from the stock read again.</summary>
    public int Moved;

    protected override void Work()
    {
        var app = new ServantoApp(Host.Loop, Log, new ServantoSettings { Url = _url, Key = _key, Culture = "de-DE" });
        app.Add(new Notify());
        // The price list loads into it at start, as on every device.
        app.Add(new Servanto.ordering.ItemManager());
        // A loaded price list rebuilds the order screen's buttons; this desk builds no screen.
        app.Add(new Servanto.ordering.UIManager());
        var supabase = app.Add(new SupabaseManager(Faults.Client()));
        Host.Frame();
        Ready.Set();
        while (!StopRequested)
        {
            foreach (var station in _pools.Select(p => p.Station).Distinct())
            {
                InventoryPoolCollection? loaded = null;
                bool done = false;
                supabase.GetInventoryPools(station, c =>
                {
                    loaded = c;
                    done = true;
                });
                Until(() => done, 60);
                foreach (var row in loaded?.pools ?? [])
                {
                    var pool = _pools.FirstOrDefault(p => p.Id == row.id);
                    if (pool == null || row.stock >= pool.RaiseBelow)
                    {
                        continue;
                    }

                    bool? stored = null;
                    _pending[row.id] = pool.RaiseBy;
                    // A delivery, as staff book it in the row's "+" field: added to whatever the stock is now.
                    new PoolStock(supabase).StartDelivery(row.id, pool.RaiseBy, row.stock, now => stored = now != null);
                    Until(() => stored != null, 60);
                    _pending.TryRemove(row.id, out _);
                    if (stored == true)
                    {
                        Raises++;
                    }
                    else
                    {
                        // The desk looks again in a second; what the backend did is in the ledger.
                        Failed++;
                    }
                }
            }

            Wait(1);
        }
    }
}
