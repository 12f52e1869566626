using Npgsql;

namespace Servanto.Supabase.Tests;

/// <summary>The stations' count procedure, as the roles the devices and the organiser call it with.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PendingCountTests(PostgresCluster cluster)
{
    public static TheoryData<string> Roles => new() { "anon", "servanto_organiser" };

    [PostgresTheory]
    [MemberData(nameof(Roles))]
    public async Task Counts_the_orders_with_an_unprinted_line_of_the_station_in_a_read_only_call(string role)
    {
        await using var db = await cluster.CreateDatabaseAsync();
        await using var conn = await db.OpenConnectionAsync();
        await Rest.InsertAsync(conn, "bestellungen", """
            [{"orderID":1,"itemStation":"Theke","gedruckt":false},{"orderID":1,"itemStation":"Theke","gedruckt":false},
             {"orderID":1,"itemStation":"Küche","gedruckt":false},
             {"orderID":2,"itemStation":"Theke","gedruckt":true},{"orderID":2,"itemStation":"Theke","gedruckt":false},
             {"orderID":3,"itemStation":"Theke","gedruckt":true},
             {"orderID":4,"itemStation":"Küche","gedruckt":false},{"orderID":5,"itemStation":"Theke ","gedruckt":false}]
            """);

        var counts = new Dictionary<string, int>();
        await Rest.AsRoleAsync(conn, role, async () =>
        {
            // PostgREST runs a GET call in a read-only transaction; the procedure must answer there.
            await using var transaction = await conn.BeginTransactionAsync();
            await Rest.ExecAsync(conn, "set transaction read only");
            foreach (var station in new[] { "Theke", "Küche", "Grill", "theke" })
            {
                await using var call = new NpgsqlCommand("select public.count_pending_orders(@station)", conn, transaction);
                call.Parameters.AddWithValue("station", station);
                counts[station] = (int)(await call.ExecuteScalarAsync())!;
            }
            await transaction.CommitAsync();
        });

        // Order 1 has two waiting bar lines and counts once; order 2 waits with one line of two;
        // order 3 is printed; the kitchen's and "Theke " are other stations, and names match exactly.
        Assert.Equal(new Dictionary<string, int> { ["Theke"] = 2, ["Küche"] = 2, ["Grill"] = 0, ["theke"] = 0 }, counts);
    }
}
