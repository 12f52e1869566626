/*
 * Runs four terminals on their own threads, each sending fifty orders for one shared waiter, and
 * then compares what the terminals recorded with what the backend stored. A barrier lines the
 * threads up before the first order, and two concurrent collections carry results and exceptions
 * back to the test thread, which reads them only after joining the threads. The theory runs once
 * with the booking procedure and once with a tap that answers it as missing, and the two cases
 * expect different accuracy of the waiter's sum.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Servanto.core;
using Xunit.Abstractions;
using Servanto.backend;

namespace Servanto.Tests.ordering;

/// <summary>Several terminals of one event sending for the same waiter at the same time.</summary>
public sealed class ConcurrentTerminalsTests : IClassFixture<BackendFixture>
{
    private const int Terminals = 4;
    private const int OrdersEach = 50;

    private readonly BackendFixture _backend;
    private readonly ITestOutputHelper _output;

    public ConcurrentTerminalsTests(BackendFixture backend, ITestOutputHelper output)
    {
        _backend = backend;
        _output = output;
        // Prices without an exact binary form, so that totals to the cent are a real test.
        _backend.SetPriceList((1, "Helles", 3.7, "Getränke", "Bar"), (2, "Wein", 4.1, "Getränke", "Bar"), (3, "Pommes", 2.35, "Essen", "Küche"));
    }

    private sealed record Sent(int OrderId, decimal Amount);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Four_terminals_sending_for_one_waiter_get_distinct_numbers_and_every_order_is_stored(bool procedureMissing)
    {
        // A fresh waiter per run keeps rows of other tests out of the bills and the sum read back
        // below.
        string waiter = "Last" + Guid.NewGuid().ToString("N")[..8];
        var sent = new ConcurrentBag<Sent>();
        var failures = new ConcurrentQueue<Exception>();
        using var start = new Barrier(Terminals);
        var threads = Enumerable.Range(0, Terminals).Select(n => new Thread(() =>
        {
            try
            {
                var tap = new NetworkTap();
                if (procedureMissing)
                {
                    tap.Missing = r => r.PathAndQuery.StartsWith("/rest/v1/rpc/increase_kellner", StringComparison.Ordinal);
                }

                // A backend without the procedure is an older one, whose one key had every right.
                using var t = OrderFlow.Terminal(_backend, tap, key: procedureMissing ? BackendFixture.AdminKey : BackendFixture.Key);
                t.Header(waiter, "1");
                // Starting the terminal and typing the waiter happen before this point, so that
                // slow set-up does not spread the sends apart.
                start.SignalAndWait();
                for (int i = 0; i < OrdersEach; i++)
                {
                    // Each order is a single line of one to four pieces. Terminal 1 at i = 2 taps
                    // Helles 1 + (2 + 1) % 4 = 4 times, which is 14.80.
                    t.Tap(i % 3 == 0 ? "Essen" : "Getränke", i % 3 == 0 ? "Pommes" : i % 2 == 0 ? "Helles" : "Wein", 1 + (i + n) % 4);
                    // With i below 100 no two orders share a table: terminal 2, order 7 gets 207.
                    t.Fill("tischnummer", (n * 100 + i).ToString(CultureInfo.InvariantCulture));
                    t.OpenBill();
                    // Read before the send, while the items are those of this order, and kept as
                    // decimal so that summing adds no rounding error.
                    decimal amount = decimal.Parse(JsonBody.FormatMoney(SupabaseManager.OrderAmount(t.Ui.items)), CultureInfo.InvariantCulture);
                    t.Send();
                    if (t.ToastText() != "Bestellung abgeschickt")
                    {
                        throw new InvalidOperationException($"Terminal {n}, order {i}: {t.ToastText()}");
                    }

                    sent.Add(new Sent(t.Supabase.LastOrderId, amount));
                }

                if (t.Host.Errors.Count > 0)
                {
                    throw new AggregateException(t.Host.Errors);
                }
            }
            catch (Exception e)
            {
                // An exception leaving a thread would end the test process, so it is queued for
                // the assertion. Leaving the barrier frees the others if this terminal failed
                // before reaching it.
                failures.Enqueue(e);
                start.RemoveParticipant();
            }
        })).ToList();
        threads.ForEach(th => th.Start());
        foreach (var th in threads)
        {
            Assert.True(th.Join(TimeSpan.FromMinutes(2)), "A terminal did not finish within two minutes.");
        }

        Assert.Empty(failures);
        Assert.Equal(Terminals * OrdersEach, sent.Select(s => s.OrderId).Distinct().Count());
        var rows = _backend.Bills(waiter);
        // Both sides are sorted because the bag has no order. Comparing whole sequences also
        // catches a row stored twice.
        Assert.Equal(sent.Select(s => (uint)s.OrderId).Order(), rows.Select(r => r.orderID).Order());

        decimal expected = sent.Sum(s => s.Amount);
        decimal booked = Math.Round((decimal)_backend.Waiter(waiter)!.geld, 2);
        // Written before the sum is asserted, so the figures are there when the assertion fails.
        _output.WriteLine($"{(procedureMissing ? "read-and-write fallback" : "increase_kellner procedure")}: " +
                          $"{sent.Count} orders, sum {expected:0.00}, booked {booked:0.00}, short by {expected - booked:0.00} ({(expected - booked) / expected:P1})");
        // If two terminals both read 10.00 and add 3.70 and 4.10, the later write leaves 14.10 and
        // 3.70 is missing.
        if (procedureMissing)
        {
            // Read and write in two requests loses bookings that land in between; it never invents money.
            Assert.InRange(booked, 0, expected);
        }
        else
        {
            Assert.Equal(expected, booked);
        }
    }
}
