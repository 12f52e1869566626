using System.Globalization;
using System.Text;
using Servanto.ordering;

namespace Servanto.core;

/// <summary>
/// The price list, loaded at start-up, and order submission: the quota check, a new order number,
/// one insert carrying every line, then the booking to the waiter's total or a tab entry. One
/// submission per device at a time.
/// </summary>
public sealed partial class SupabaseManager
{
    public const string OrderCounterName = "bestellNummer";

    /// <summary>
    /// An insert whose outcome is unknown: the request failed, but the lines may have reached the
    /// backend and only the answer was lost. Kept until the next submission settles it.
    /// </summary>
    private sealed record UnconfirmedUpload(string Signature, int OrderId);

    private UnconfirmedUpload? _unconfirmed;

    /// <summary>The units of the split order being sent; null while an ordinary order is sent, which clears the screen.</summary>
    private List<Item>? _sendingSplit;

    /// <summary>The order number of the last order that was sent successfully; -1 before the first.</summary>
    public int LastOrderId { get; private set; } = -1;

    /// <summary>
    /// Entry of the pipeline; returns at once. A second call while one runs is dropped. The lines
    /// are copied here, so what goes out is what the bill showed when the send control was used.
    /// </summary>
    /// <param name="split">A split order: once stored, only its units leave the order screen.</param>
    public void SendBestellung(List<Item> items, string kellner, string tisch, string aufschreibenName, bool split = false)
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
                await SendBestellungEntry(order, kellner ?? "", tisch ?? "", aufschreibenName ?? "", token);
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

    /// <summary>Tells one submission from the next, so that a cancelled one ending late leaves a newer one's flag alone.</summary>
    private int _sendRun;

    private async Task SendBestellungEntry(List<Item> items, string kellner, string tisch, string aufschreibenName, CancellationToken token)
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
                App.Get<Notify>()?.Show("Fehler 100 - Vermutlich kein WLAN verfügbar", 5f);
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
        await CheckInventory(items, ok => passed = ok, token);
        if (!passed)
        {
            _isSending = false;
            return;
        }

        await SendBestellungC(items, kellner, tisch, aufschreibenName, token);
    }

    public async Task SendBestellungC(List<Item> items, string kellner, string tisch, string aufschreibenName, CancellationToken token)
    {
        float amount = OrderAmount(items);
        waserror = false;
        int orderId = -1;
        await IncrementCounter(OrderCounterName, 1, value => orderId = value, token);
        if (orderId == -1)
        {
            App.Get<Notify>()?.Show("Fehler 100 - Vermutlich kein WLAN verfügbar", 5f);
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
            App.Get<Notify>()?.Show("Fehler 200 - Hochladen fehlgeschlagen", 5f);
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

        var response = await Post("/rest/v1/bestellungen", body.EndArray().ToString(), token);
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
        var response = await Post("/rest/v1/rpc/increment_counter", body.ToString(), token);
        if (!response.Success)
        {
            Log.Warning($"Counter {counterName} could not be incremented: {response.Error}");
            waserror = true;
            return;
        }

        if (!BackendJson.TryReadSingle<Wrapper>(response.Body, out var row) || row == null)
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
    public async Task<BackendResponse> AddCounter(string name, CancellationToken token)
    {
        var body = new JsonBody().BeginArray().BeginObject()
            .Text("counter", name).Integer("value", 0).Text("time", "0")
            .EndObject().EndArray();
        return await SendAsOrganiser(HttpMethod.Post, "/rest/v1/counter", body.ToString(), token);
    }

    /// <summary>
    /// Adds an order's amount to the waiter's total in one backend step, so that bookings from
    /// several terminals never overwrite each other. The order number goes with it: the backend
    /// books each order once, so a booking whose outcome is unknown (the answer lost, the backend
    /// gone mid-request) is sent again. A backend whose procedure knows no order number gets the
    /// plain call, which cannot be told from a repeat and is not sent again. Only a backend without
    /// the procedure (an older Supabase schema) gets the read and write of two requests, which is
    /// not safe against a second terminal booking in between. A failed booking is logged; the
    /// order stays sent.
    /// </summary>
    public async Task IncreaseKellner(string kellnername, float amount, int orderId, CancellationToken token)
    {
        if (!float.IsFinite(amount))
        {
            Log.Warning($"The booking for {kellnername} was skipped: the amount is not a number.");
            return;
        }

        const string procedure = "/rest/v1/rpc/increase_kellner";
        var once = new JsonBody().BeginObject().Text("kellnername", kellnername).Money("amount", amount).Integer("p_order_id", orderId).EndObject();
        var response = await PostBooking(procedure, once.ToString(), token, repeatable: true);
        if (response.Status == 404)
        {
            var plain = new JsonBody().BeginObject().Text("kellnername", kellnername).Money("amount", amount).EndObject();
            response = await PostBooking(procedure, plain.ToString(), token);
            if (response.Status == 404)
            {
                await IncreaseKellnerByReadAndWrite(kellnername, amount, token);
                return;
            }
        }

        if (!response.Success)
        {
            Log.Warning($"Booking {JsonBody.FormatMoney(amount)} of order {orderId} to {kellnername} failed: {response.Error}");
        }
    }

    /// <summary>How often a booking is sent at most while no connection to the backend can be made.</summary>
    public const int BookingAttempts = 4;

    /// <summary>Pause between two attempts of a booking that found no backend.</summary>
    public const double BookingRetrySeconds = 1;

    /// <summary>
    /// Sends a booking, and sends it again after a pause while no connection can be made: the
    /// order is stored by then, and a booking dropped while the backend restarts is money missing
    /// from the waiter's total or a tab nobody bills. Unless a second copy does no harm, only a
    /// request that cannot have reached the backend is repeated; after any other failure it may
    /// have been applied, and a repeat would book twice.
    /// </summary>
    /// <param name="repeatable">A second copy does no harm (a tab entry is billed once per order, a booking with its order number is applied once), so the booking is repeated after any failure that is not the request's own fault.</param>
    private async Task<BackendResponse> PostBooking(string path, string body, CancellationToken token, bool repeatable = false)
    {
        for (int attempt = 1; ; attempt++)
        {
            var response = await Post(path, body, token);
            bool again = response.NeverSent || (repeatable && !response.Success && response.Status is 0 or >= 500);
            if (!again || attempt == BookingAttempts)
            {
                return response;
            }

            Log.Warning(response.NeverSent
                ? $"Booking not sent, no connection to the backend ({response.Error}); trying again"
                : $"Booking failed, it may or may not have arrived ({response.Error}); sending it again");
            await App.Loop.Delay(BookingRetrySeconds, token);
        }
    }

    /// <summary>Creates the waiter's row with the amount as its total; the outcome is not examined.</summary>
    public async Task AddKellner(string kellnername, float amount, CancellationToken token)
    {
        var body = new JsonBody().BeginArray().BeginObject()
            .Text("name", kellnername).Money("geld", amount)
            .EndObject().EndArray();
        await Post("/rest/v1/kellner", body.ToString(), token);
    }

    private async Task IncreaseKellnerByReadAndWrite(string kellnername, float amount, CancellationToken token)
    {
        string path = "/rest/v1/kellner?name=eq." + Encode(kellnername);
        var read = await Get(path, token);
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
        await Patch(path, body.ToString(), token);
    }

    /// <summary>Raised after every successful send, once the screen is cleared; the split-payment screen empties itself on it.</summary>
    public event Action? BestellungAbgeschickt;

    private async Task Book(string kellner, float amount, string aufschreibenName, int orderId, CancellationToken token)
    {
        if (aufschreibenName.Length == 0)
        {
            await IncreaseKellner(kellner, amount, orderId, token);
        }
        else
        {
            await AddAufschreibenItem(aufschreibenName, orderId, token);
        }
    }

    private void Succeeded(int orderId)
    {
        LastOrderId = orderId;
        App.Get<Notify>()?.Show("Bestellung abgeschickt", 1.5f);
        if (_sendingSplit is { } split)
        {
            App.Get<UIManager>()?.FinishSendGetrennt(split);
        }
        else
        {
            App.Get<UIManager>()?.FinishSendBestellung();
            App.Get<KellnerManager>()?.FinishSendBestellung();
        }

        _sendingSplit = null;
        BestellungAbgeschickt?.Invoke();
        _isSending = false;
    }

    /// <summary>Whether lines of the order are stored: true, false, or null when the backend could not be asked.</summary>
    private async Task<bool?> OrderIsStored(int orderId, CancellationToken token)
    {
        var response = await Get("/rest/v1/bestellungen?select=id&orderID=eq." + JsonBody.FormatInteger(orderId) + "&limit=1", token);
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

    protected internal override void Start()
    {
        // The first request of every device after launch.
        GetItems();
    }

    /// <summary>Starts the price-list load and returns at once.</summary>
    public void GetItems() => Tasks.Start(GetItemsC);

    /// <summary>Loads the price list; a failed load changes nothing and shows nothing.</summary>
    public async Task GetItemsC(CancellationToken token)
    {
        var response = await Get("/rest/v1/items?order=id.asc", token);
        if (!response.Success)
        {
            Log.Warning($"Loading the price list failed: {response.Error}");
            return;
        }

        if (!BackendJson.TryReadArray<ItemCollection>(response.Body, out var collection))
        {
            Log.Warning("Loading the price list failed: the answer is not a list of articles.");
            return;
        }

        var itemManager = App.Get<ItemManager>();
        if (itemManager == null)
        {
            return;
        }

        itemManager.LoadItems(collection.items);
        if (collection.items.Length > 0)
        {
            App.Get<Notify>()?.Show("Preisliste geladen", 2f);
        }
    }
}
