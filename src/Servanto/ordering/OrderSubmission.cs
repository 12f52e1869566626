using System.Globalization;
using System.Text;
using Servanto.backend;
using Servanto.core;
using Servanto.quotas;
using Servanto.tabs;

namespace Servanto.ordering;

/// <summary>
/// Order submission: the quota check, a new order number, one insert carrying every line, then the
/// booking to the waiter's total or a tab entry. One submission per device at a time.
/// </summary>
public sealed class OrderSubmission(ServantoApp app, BackendClient client, InventoryCheck inventory, TabEntries tabs)
    : BackendOperation(app, client)
{
    public const string OrderCounterName = "bestellNummer";

    /// <summary>How often a booking is sent at most while no connection to the backend can be made.</summary>
    public const int BookingAttempts = 4;

    /// <summary>Pause between two attempts of a booking that found no backend.</summary>
    public const double BookingRetrySeconds = 1;

    /// <summary>
    /// A booking carries the order number, which the backend books once: it is sent again after
    /// any failure that is not its own fault. The order is stored by then, and a booking dropped
    /// while the backend restarts is money missing from the waiter's total or a tab nobody bills.
    /// </summary>
    public static readonly RepeatPolicy BookingOnce = new(BookingAttempts, BookingRetrySeconds, GrowingPause: false, RepeatSafety.AppliedOnce);

    /// <summary>The booking without an order number cannot be told from a repeat: sent again only when it never left.</summary>
    public static readonly RepeatPolicy BookingPlain = BookingOnce with { Safety = RepeatSafety.AppliedTwice };

    private const string BookingProcedure = "increase_kellner";

    /// <summary>Error flag shared by the steps of one order submission.</summary>
    public bool waserror;

    /// <summary>A submission is in progress on this device.</summary>
    public bool _isSending;

    /// <summary>
    /// An insert whose outcome is unknown: the request failed, but the lines may have reached the
    /// backend and only the answer was lost. Kept until the next submission settles it.
    /// </summary>
    private sealed record UnconfirmedUpload(string Signature, int OrderId);

    private UnconfirmedUpload? _unconfirmed;

    /// <summary>The units of the split order being sent; null while an ordinary order is sent, which clears the screen.</summary>
    private List<Item>? _sendingSplit;

    /// <summary>Tells one submission from the next, so that a cancelled one ending late leaves a newer one's flag alone.</summary>
    private int _sendRun;

    /// <summary>The order number of the last order that was sent successfully; -1 before the first.</summary>
    public int LastOrderId { get; private set; } = -1;

    /// <summary>Raised after every successful send, once the screen is cleared.</summary>
    public event Action? Sent;

    /// <summary>A cancelled submission is over: the next one may start.</summary>
    public override void Cancel()
    {
        base.Cancel();
        _isSending = false;
    }

    /// <summary>
    /// Entry of the pipeline; returns at once. A second call while one runs is dropped. The lines
    /// are copied here, so what goes out is what the bill showed when the send control was used.
    /// </summary>
    /// <param name="split">A split order: once stored, only its units leave the order screen.</param>
    public void Send(List<Item> items, string kellner, string tisch, string aufschreibenName, bool split)
    {
        if (_isSending)
        {
            return;
        }

        if (items.Count == 0)
        {
            // Nothing to store: drawing a number and booking 0.00 would report an empty send as a success.
            Log.Warning("An order without lines was not sent.");
            return;
        }

        _isSending = true;
        int run = ++_sendRun;
        var order = items.Select(i => new Item(i)).ToList();
        _sendingSplit = split ? order : null;
        Tasks.Start(async token =>
        {
            try
            {
                await Entry(order, kellner ?? "", tisch ?? "", aufschreibenName ?? "", token);
            }
            finally
            {
                // Whatever ended the chain, an exception of ours included, the device must be able
                // to send again. A submission started after a cancellation is not this one's to release.
                if (run == _sendRun)
                {
                    _isSending = false;
                }
            }
        });
    }

    private async Task Entry(List<Item> items, string kellner, string tisch, string aufschreibenName, CancellationToken token)
    {
        if (_unconfirmed is { } other && other.Signature != Signature(items, kellner, tisch, aufschreibenName))
        {
            // Only the very next send may settle an unconfirmed upload; a later order that happens
            // to be identical is a new order.
            _unconfirmed = null;
        }

        if (_unconfirmed is { } earlier)
        {
            // The same order again after a failed upload. When its lines are stored, the earlier
            // upload did arrive and only its answer was lost: it is booked instead of stored twice.
            // This comes before the quota check, which a station may since have made fail by
            // printing that very order.
            bool? stored = await OrderIsStored(earlier.OrderId, token);
            if (stored == null)
            {
                Toast("Fehler 100 - Vermutlich kein WLAN verfügbar", 5f);
                _isSending = false;
                return;
            }

            _unconfirmed = null;
            if (stored == true)
            {
                waserror = false;
                await Book(kellner, OrderAmount(items), aufschreibenName, earlier.OrderId, token);
                Succeeded(earlier.OrderId);
                return;
            }
        }

        bool passed = false;
        await inventory.CheckInventory(items, ok => passed = ok, token);
        if (!passed)
        {
            _isSending = false;
            return;
        }

        await SendC(items, kellner, tisch, aufschreibenName, token);
    }

    public async Task SendC(List<Item> items, string kellner, string tisch, string aufschreibenName, CancellationToken token)
    {
        float amount = OrderAmount(items);
        waserror = false;
        int orderId = -1;
        await IncrementCounter(OrderCounterName, 1, value => orderId = value, token);
        if (orderId == -1)
        {
            Toast("Fehler 100 - Vermutlich kein WLAN verfügbar", 5f);
            _isSending = false;
            return;
        }

        string sendTime = DateTime.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        string table = aufschreibenName.Length > 0 ? tisch + " (Aufg: " + aufschreibenName + ")" : tisch;
        // Unconfirmed from the moment the insert goes out until the order is booked: a failure, or a
        // cancellation by a station change, may come after the backend stored the lines.
        _unconfirmed = new UnconfirmedUpload(Signature(items, kellner, tisch, aufschreibenName), orderId);
        await UploadBestellungenBulk(items, orderId, kellner, table, sendTime, token);
        if (!waserror)
        {
            await Book(kellner, amount, aufschreibenName, orderId, token);
        }

        if (waserror)
        {
            Toast("Fehler 200 - Hochladen fehlgeschlagen", 5f);
            _isSending = false;
            return;
        }

        _unconfirmed = null;
        Succeeded(orderId);
    }

    /// <summary>Inserts every line of the order in one request; a failure sets <see cref="waserror"/>.</summary>
    public async Task UploadBestellungenBulk(List<Item> items, int orderID, string kellner, string tisch, string aufgenommenTime, CancellationToken token)
    {
        var body = new JsonBody().BeginArray();
        foreach (var item in items)
        {
            body.BeginObject()
                .Integer("orderID", orderID)
                .Text("kellner", kellner)
                .Text("tisch", tisch)
                .Integer("itemId", item.id)
                .Text("itemName", item.name)
                .Money("itemPreis", item.preis)
                .Text("itemKategorie", item.kategorie)
                .Text("itemStation", item.station)
                .Integer("itemAnzahl", item.anzahl)
                .Text("itemZusatz", item.zusatz)
                .Bool("itemGutschein", item.gutschein)
                .Text("aufgenommen", aufgenommenTime)
                .EndObject();
        }

        var response = await Client.Post("/rest/v1/bestellungen", body.EndArray().ToString(), token);
        if (!response.Success)
        {
            Log.Warning($"Uploading order {orderID} failed: {response.Error}");
            waserror = true;
        }
    }

    /// <summary>
    /// Adds to a named counter in one atomic backend step and hands the new value to
    /// <paramref name="callback"/>. A failed request or an unreadable answer sets
    /// <see cref="waserror"/> and skips the callback.
    /// </summary>
    public async Task IncrementCounter(string counterName, int incrementBy, Action<int>? callback, CancellationToken token)
    {
        var body = new JsonBody().BeginObject().Text("counter_name", counterName).Integer("val", incrementBy).EndObject();
        var response = await Client.Post("/rest/v1/rpc/increment_counter", body.ToString(), token);
        if (!response.Success)
        {
            Log.Warning($"Counter {counterName} could not be incremented: {response.Error}");
            waserror = true;
            return;
        }

        if (!BackendJson.TryReadSingle(response.Body, WrapperJson.Default.WrapperArray, out var row) || row == null)
        {
            Log.Warning($"Counter {counterName}: the backend's answer holds no value.");
            waserror = true;
            return;
        }

        callback?.Invoke(row.value);
    }

    /// <summary>
    /// Creates a counter with value 0 and answers how that went; the order flow does not examine it.
    /// The reset makes the counters, so the organiser's key goes with it where it is known.
    /// </summary>
    public Task<BackendResponse> AddCounter(string name, CancellationToken token)
    {
        var body = new JsonBody().BeginArray().BeginObject()
            .Text("counter", name).Integer("value", 0).Text("time", "0")
            .EndObject().EndArray();
        return Client.SendAsOrganiser(HttpMethod.Post, "/rest/v1/counter", body.ToString(), token);
    }

    /// <summary>How a backend takes a booking, newest first.</summary>
    public enum BookingWay
    {
        /// <summary>The procedure with the order number: booked once however often it arrives.</summary>
        OncePerOrder,

        /// <summary>An older procedure without the order number.</summary>
        Plain,

        /// <summary>No procedure (an older Supabase schema): the waiter's row is read and written.</summary>
        ReadAndWrite,
    }

    /// <summary>
    /// The newest way the backend offers. A backend that could not be asked gets the newest: its
    /// booking will meet the same failure, and the next booking asks again.
    /// </summary>
    public async Task<BookingWay> WayOfBooking(CancellationToken token)
    {
        var offers = Client.Capabilities;
        if (await offers.Offers(BookingProcedure, ["kellnername", "amount", "p_order_id"], token) != false)
        {
            return BookingWay.OncePerOrder;
        }

        return await offers.Offers(BookingProcedure, ["kellnername", "amount"], token) != false ? BookingWay.Plain : BookingWay.ReadAndWrite;
    }

    /// <summary>
    /// Adds an order's amount to the waiter's total in one backend step, so that bookings from
    /// several terminals never overwrite each other. Only a backend without the procedure gets the
    /// read and write of two requests, which is not safe against a second terminal booking in
    /// between. A failed booking is logged; the order stays sent.
    /// </summary>
    public async Task IncreaseKellner(string kellnername, float amount, int orderId, CancellationToken token)
    {
        if (!float.IsFinite(amount))
        {
            Log.Warning($"The booking for {kellnername} was skipped: the amount is not a number.");
            return;
        }

        var booking = new JsonBody().BeginObject().Text("kellnername", kellnername).Money("amount", amount);
        BackendResponse response;
        switch (await WayOfBooking(token))
        {
            case BookingWay.OncePerOrder:
                string once = booking.Integer("p_order_id", orderId).EndObject().ToString();
                response = await Client.Send(HttpMethod.Post, "/rest/v1/rpc/" + BookingProcedure, once, BookingOnce, token);
                break;
            case BookingWay.Plain:
                response = await Client.Send(HttpMethod.Post, "/rest/v1/rpc/" + BookingProcedure, booking.EndObject().ToString(), BookingPlain, token);
                break;
            default:
                await IncreaseKellnerByReadAndWrite(kellnername, amount, token);
                return;
        }

        if (!response.Success)
        {
            Log.Warning($"Booking {JsonBody.FormatMoney(amount)} of order {orderId} to {kellnername} failed: {response.Error}");
        }
    }

    /// <summary>Creates the waiter's row with the amount as its total; the outcome is not examined.</summary>
    public async Task AddKellner(string kellnername, float amount, CancellationToken token)
    {
        var body = new JsonBody().BeginArray().BeginObject()
            .Text("name", kellnername).Money("geld", amount)
            .EndObject().EndArray();
        await Client.Post("/rest/v1/kellner", body.ToString(), token);
    }

    private async Task IncreaseKellnerByReadAndWrite(string kellnername, float amount, CancellationToken token)
    {
        string path = "/rest/v1/kellner?name=eq." + BackendClient.Encode(kellnername);
        var read = await Client.Get(path, token);
        if (!read.Success)
        {
            Log.Warning($"Booking to {kellnername} failed: {read.Error}");
            return;
        }

        if (read.Body.Length <= 2)
        {
            Tasks.Start(t => AddKellner(kellnername, amount, t));
            return;
        }

        if (!BackendJson.TryReadSingle<kellner>(read.Body, out var row) || row == null)
        {
            Log.Warning($"Booking to {kellnername} failed: the waiter's row cannot be read.");
            return;
        }

        float total = row.geld + amount;
        var body = new JsonBody().BeginArray().BeginObject().Money("geld", total).EndObject().EndArray();
        await Client.Patch(path, body.ToString(), token);
    }

    private async Task Book(string kellner, float amount, string aufschreibenName, int orderId, CancellationToken token)
    {
        if (aufschreibenName.Length == 0)
        {
            await IncreaseKellner(kellner, amount, orderId, token);
        }
        else
        {
            await tabs.AddAufschreibenItem(aufschreibenName, orderId, token);
        }
    }

    private void Succeeded(int orderId)
    {
        LastOrderId = orderId;
        Toast("Bestellung abgeschickt", 1.5f);
        var screen = App.Require<UIManager>();
        if (_sendingSplit is { } split)
        {
            screen.FinishSendGetrennt(split);
        }
        else
        {
            screen.FinishSendBestellung();
            App.Require<KellnerManager>().FinishSendBestellung();
        }

        _sendingSplit = null;
        Sent?.Invoke();
        _isSending = false;
    }

    /// <summary>Whether lines of the order are stored: true, false, or null when the backend could not be asked.</summary>
    private async Task<bool?> OrderIsStored(int orderId, CancellationToken token)
    {
        var response = await Client.Get("/rest/v1/bestellungen?select=id&orderID=eq." + JsonBody.FormatInteger(orderId) + "&limit=1", token);
        if (!response.Success || !BackendJson.TryReadArray<BillCollection>(response.Body, out var stored))
        {
            return null;
        }

        return stored.bills.Length > 0;
    }

    /// <summary>The amount to book: every line not paid by voucher, price times count, in single precision.</summary>
    public static float OrderAmount(List<Item> items)
    {
        float amount = 0;
        foreach (var item in items)
        {
            if (!item.gutschein)
            {
                amount += item.preis * item.anzahl;
            }
        }

        return amount;
    }

    /// <summary>
    /// Everything that goes into the stored rows and the booking, so that "the same order" can be
    /// recognised. The lines count in any order: guests who pay a split order again after a failed
    /// send put its lines together in another order, and it is still the order that may be stored.
    /// </summary>
    private static string Signature(List<Item> items, string kellner, string tisch, string aufschreibenName)
    {
        var sb = new StringBuilder();
        sb.Append(JsonBody.Quote(kellner)).Append(JsonBody.Quote(tisch)).Append(JsonBody.Quote(aufschreibenName));
        var lines = items.Select(i => new StringBuilder().Append(i.id).Append(JsonBody.Quote(i.name)).Append(i.preis.ToString("R", CultureInfo.InvariantCulture))
            .Append(JsonBody.Quote(i.kategorie)).Append(JsonBody.Quote(i.station)).Append(i.anzahl)
            .Append(JsonBody.Quote(i.zusatz)).Append(i.gutschein ? 'V' : '-').ToString());
        foreach (var line in lines.Order(StringComparer.Ordinal))
        {
            sb.Append('|').Append(line);
        }

        return sb.ToString();
    }
}
