using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Servanto.backend;
using Servanto.core;
using Servanto.quotas;
using Servanto.tabs;

namespace Servanto.ordering;

/// <summary>
/// Order submission: the quota check, then one call that draws the order number, stores every line
/// and books the waiter's total or makes the tab entry, once per order id the device gives the order.
/// A backend without that procedure gets the steps one by one: a new number, one insert carrying
/// every line, then the booking. One submission per device at a time.
/// </summary>
public sealed class OrderSubmission : BackendOperation
{
    private readonly InventoryCheck inventory;
    private readonly TabEntries tabs;
    private readonly DeviceOutbox _outbox;

    public OrderSubmission(ServantoApp app, BackendClient client, InventoryCheck inventory, TabEntries tabs, DeviceOutbox outbox)
        : base(app, client)
    {
        this.inventory = inventory;
        this.tabs = tabs;
        _outbox = outbox;
        outbox.Sender.Register(OrderKind, SendKept);
        outbox.Sender.Register(BookingKind, SendKeptBooking);
    }

    public const string OrderCounterName = "bestellNummer";

    /// <summary>A whole order taken while the backend could not be reached.</summary>
    public const string OrderKind = "bestellung";

    /// <summary>The booking of a stored order's money.</summary>
    public const string BookingKind = "buchung";

    public const string KeptMessage = "Ohne Netz gespeichert – wird automatisch gesendet";

    public const string NotKeptMessage = "Ohne Netz und nicht speicherbar – bitte erneut senden";

    /// <summary>An order taken without a link that the quota check blocks once the link is back.</summary>
    public const string QuotaRefusal = "Kontingent erschöpft – Bestellung nicht gesendet, bitte mit dem Gast klären";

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

    /// <summary>Number, lines and booking in one call, once per order id.</summary>
    public const string SubmitProcedure = "submit_order";

    private static readonly string[] SubmitArguments = ["p_auftrag", "p_kellner", "p_tisch", "p_aufgenommen", "p_zeilen", "p_deckel"];

    /// <summary>Error flag shared by the steps of one order submission.</summary>
    public bool waserror;

    /// <summary>A submission is in progress on this device.</summary>
    public bool _isSending;

    /// <summary>
    /// An insert whose outcome is unknown: the request failed, but the lines may have reached the
    /// backend and only the answer was lost. Kept until the next submission settles it.
    /// </summary>
    /// <param name="OrderId">The number drawn step by step; -1 when the order went out in one call.</param>
    /// <param name="Auftrag">The order's id, with which a repeat of the one call answers what the first got.</param>
    private sealed record UnconfirmedUpload(string Signature, int OrderId, string Auftrag);

    private UnconfirmedUpload? _unconfirmed;

    /// <summary>The units of the split order being sent; null while an ordinary order is sent, which clears the screen.</summary>
    private List<Item>? _sendingSplit;

    /// <summary>Tells one submission from the next, so that a cancelled one ending late leaves a newer one's flag alone.</summary>
    private int _sendRun;

    /// <summary>The order number of the last order that was sent successfully; -1 before the first.</summary>
    public int LastOrderId { get; private set; } = -1;

    /// <summary>Raised after every successful send, once the screen is cleared.</summary>
    public event Action? Sent;

    /// <summary>How many orders this device has kept in its outbox since it started.</summary>
    public int KeptOrders { get; private set; }

    /// <summary>The outbox group of the order kept last; an order's group names it until its number is known.</summary>
    public string LastKeptGroup { get; private set; } = "";

    /// <summary>Raised when a kept order is stored and booked, with its group and the number it got.</summary>
    public event Action<string, int>? KeptOrderStored;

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
        // The time it was taken, not the time it lands: an order kept in the outbox lands later.
        string taken = DateTime.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        Tasks.Start(async token =>
        {
            try
            {
                await Entry(order, kellner ?? "", tisch ?? "", aufschreibenName ?? "", taken, token);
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

    private async Task Entry(List<Item> items, string kellner, string tisch, string aufschreibenName, string taken, CancellationToken token)
    {
        if (_unconfirmed is { } other && other.Signature != Signature(items, kellner, tisch, aufschreibenName))
        {
            // Only the very next send may settle an unconfirmed upload; a later order that happens
            // to be identical is a new order.
            _unconfirmed = null;
        }

        if (_outbox.HasWaiting)
        {
            // Sent now, it would overtake the orders taken before it. An order whose earlier send
            // may have arrived goes in with its number or id, so the outbox stores it once.
            if (Keep(items, kellner, tisch, aufschreibenName, _unconfirmed?.OrderId ?? -1, taken, _unconfirmed?.Auftrag))
            {
                _unconfirmed = null;
            }

            return;
        }

        string auftrag = NewOrderId();
        if (_unconfirmed is { OrderId: < 0 } sentInOne)
        {
            // The same order again after a call whose answer did not come: sent with the same id,
            // it is stored once whether or not the first call arrived. It passed the quota check
            // when it was first sent, and a station may since have printed that very order.
            _unconfirmed = null;
            await SubmitInOne(items, kellner, tisch, aufschreibenName, sentInOne.Auftrag, taken, token);
            return;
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
                var bookedEarlier = await BookOrKeep(kellner, OrderAmount(items), aufschreibenName, earlier.OrderId, token);
                Succeeded(earlier.OrderId, bookedEarlier);
                return;
            }
        }

        bool passed = false;
        await inventory.CheckBeforeSend(items, ok => passed = ok, token);
        if (!passed)
        {
            _isSending = false;
            return;
        }

        await SendC(items, kellner, tisch, aufschreibenName, token, taken, auftrag);
    }

    /// <summary>An id for an order just taken, unique across devices.</summary>
    private static string NewOrderId() => Guid.NewGuid().ToString("N");

    /// <summary>Whether the backend stores and books an order in one call; one that could not be asked is taken to.</summary>
    public async Task<bool> SubmitsInOne(CancellationToken token) =>
        await Client.Capabilities.Offers(SubmitProcedure, SubmitArguments, token) != false;

    /// <param name="taken">When the order was taken (<c>aufgenommen</c>); now when not given.</param>
    /// <param name="auftrag">The id the order was given when it was taken; a new one when not given.</param>
    public async Task SendC(List<Item> items, string kellner, string tisch, string aufschreibenName, CancellationToken token, string? taken = null,
        string? auftrag = null)
    {
        float amount = OrderAmount(items);
        waserror = false;
        string sendTime = taken ?? DateTime.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        auftrag ??= NewOrderId();
        if (await SubmitsInOne(token))
        {
            await SubmitInOne(items, kellner, tisch, aufschreibenName, auftrag, sendTime, token);
            return;
        }

        var (orderId, draw) = await DrawNumber(token);
        if (orderId == -1)
        {
            if (OutboxOutcome.NoLink(draw))
            {
                Keep(items, kellner, tisch, aufschreibenName, -1, sendTime, auftrag);
                return;
            }

            Toast("Fehler 100 - Vermutlich kein WLAN verfügbar", 5f);
            _isSending = false;
            return;
        }

        // Unconfirmed from the moment the insert goes out until the order is booked: a failure, or a
        // cancellation by a station change, may come after the backend stored the lines.
        _unconfirmed = new UnconfirmedUpload(Signature(items, kellner, tisch, aufschreibenName), orderId, auftrag);
        var upload = await Upload(items, orderId, kellner, TableText(tisch, aufschreibenName), sendTime, token);
        if (OutboxOutcome.NoLink(upload))
        {
            // The lines may have arrived; the outbox asks before it stores them, under this number.
            // Not kept, the order stays on the screen unconfirmed: sent again, its lines are looked for first.
            if (Keep(items, kellner, tisch, aufschreibenName, orderId, sendTime, auftrag))
            {
                _unconfirmed = null;
            }

            return;
        }

        bool booked = true;
        if (!upload.Success)
        {
            waserror = true;
        }
        else
        {
            booked = await BookOrKeep(kellner, amount, aufschreibenName, orderId, token);
        }

        if (waserror)
        {
            Toast("Fehler 200 - Hochladen fehlgeschlagen", 5f);
            _isSending = false;
            return;
        }

        _unconfirmed = null;
        Succeeded(orderId, booked);
    }

    /// <summary>
    /// The order in one call. Unanswered, it goes into the outbox under its id, which sends it
    /// again with that id: stored once whether or not this call arrived. Refused, it stays on the
    /// screen, and sending it again uses the same id.
    /// </summary>
    private async Task SubmitInOne(List<Item> items, string kellner, string tisch, string aufschreibenName, string auftrag, string taken,
        CancellationToken token)
    {
        _unconfirmed = new UnconfirmedUpload(Signature(items, kellner, tisch, aufschreibenName), -1, auftrag);
        var (orderId, response) = await Submit(items, kellner, tisch, aufschreibenName, auftrag, taken, token);
        if (OutboxOutcome.NoLink(response))
        {
            // The call may have arrived. Not kept, the order stays on the screen under its id, and
            // sending it again cannot store it a second time.
            if (Keep(items, kellner, tisch, aufschreibenName, -1, taken, auftrag))
            {
                _unconfirmed = null;
            }

            return;
        }

        if (orderId < 0)
        {
            waserror = true;
            Toast("Fehler 200 - Hochladen fehlgeschlagen", 5f);
            _isSending = false;
            return;
        }

        _unconfirmed = null;
        Succeeded(orderId);
    }

    /// <summary>
    /// Sends the order's one call: its number, or -1 with the response when it was not stored or
    /// its answer holds no number (an answer that cannot be read counts as a failure of the backend).
    /// </summary>
    private async Task<(int OrderId, BackendResponse Response)> Submit(List<Item> items, string kellner, string tisch, string aufschreibenName,
        string auftrag, string taken, CancellationToken token)
    {
        var body = new JsonBody().BeginObject()
            .Text("p_auftrag", auftrag)
            .Text("p_kellner", kellner)
            .Text("p_tisch", TableText(tisch, aufschreibenName))
            .Text("p_aufgenommen", taken)
            .BeginArray("p_zeilen");
        foreach (var item in items)
        {
            Line(body.BeginObject(), item).EndObject();
        }

        body.EndArray();
        if (aufschreibenName.Length > 0)
        {
            body.Text("p_deckel", aufschreibenName);
        }

        // Once only by its id: an attempt whose answer was lost may be sent again.
        var response = await Client.Send(HttpMethod.Post, "/rest/v1/rpc/" + SubmitProcedure, body.EndObject().ToString(), SubmitOnce, token);
        if (!response.Success)
        {
            Log.Warning($"Submitting the order of {kellner} for {tisch} failed: {response.Error}");
            return (-1, response);
        }

        if (!BackendJson.TryReadSingle(response.Body, SubmittedJson.Default.SubmittedArray, out var row) || row == null || row.orderID <= 0)
        {
            Log.Warning($"Submitting the order of {kellner} for {tisch}: the backend's answer holds no order number.");
            return (-1, response with { Success = false, Status = 502 });
        }

        return (row.orderID, response);
    }

    /// <summary>The one call is sent once, and again only when it cannot have arrived, as the step-by-step number was.</summary>
    private static readonly RepeatPolicy SubmitOnce = RepeatPolicy.Once with { Safety = RepeatSafety.AppliedOnce };

    private static string TableText(string tisch, string aufschreibenName) =>
        aufschreibenName.Length > 0 ? tisch + " (Aufg: " + aufschreibenName + ")" : tisch;

    /// <summary>
    /// Puts the order into the outbox and clears the screen for the next one. Nothing is cleared
    /// unless the order is on the disk.
    /// </summary>
    /// <returns>Whether the order is in the outbox.</returns>
    /// <param name="orderId">The number drawn for it, or -1 when none could be drawn.</param>
    /// <param name="auftrag">The order's id: the outbox sends the one call with it.</param>
    private bool Keep(List<Item> items, string kellner, string tisch, string aufschreibenName, int orderId, string taken, string? auftrag = null)
    {
        if (!_outbox.Store.HasRoom)
        {
            Toast(Outbox.FullMessage, 6f);
            _isSending = false;
            return false;
        }

        var fields = new Dictionary<string, string>
        {
            ["positionen"] = WriteLines(items),
            ["kellner"] = kellner,
            ["tisch"] = tisch,
            ["deckel"] = aufschreibenName,
            ["aufgenommen"] = taken,
            ["betrag"] = JsonBody.FormatMoney(OrderAmount(items)),
        };
        if (orderId >= 0)
        {
            fields["nummer"] = JsonBody.FormatInteger(orderId);
        }

        auftrag ??= NewOrderId();
        fields["auftrag"] = auftrag;
        string group = "auftrag-" + auftrag;
        if (_outbox.Add(OrderKind, group, fields) == null)
        {
            Toast(NotKeptMessage, 5f);
            _isSending = false;
            return false;
        }

        KeptOrders++;
        LastKeptGroup = group;

        Log.Warning($"Order of {kellner} for {tisch} kept in the outbox: the backend cannot be reached");
        Cleared(KeptMessage, 3f);
        return true;
    }

    /// <summary>
    /// Sends an order the outbox kept: the quota check again (the pools may have run out since),
    /// a number unless it has one, the lines unless they are stored under it, then its booking.
    /// Each step is recorded or looked up, so a repeat after a lost answer repeats nothing.
    /// </summary>
    private async Task<OutboxOutcome> SendKept(OutboxEntry entry, CancellationToken token)
    {
        var items = ReadLines(entry["positionen"]);
        string kellner = entry["kellner"];
        string aufschreibenName = entry["deckel"];
        if (!int.TryParse(entry["nummer"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int orderId))
        {
            QuotaBlock? block = null;
            switch (await inventory.CheckKept(items, token, b => block = b))
            {
                case QuotaVerdict.Blocked:
                    // Handed back to the waiter who took it: which order, and the pool's own words.
                    string why = block!.Value.Message.Replace('\n', ' ');
                    Toast($"Tisch {entry["tisch"]} ({kellner}): {why}\n{QuotaRefusal}", 8f);
                    return OutboxOutcome.RefusedFor(QuotaRefusal + ": " + why);
                case QuotaVerdict.Unconfirmed:
                    // Checked against the pools read last only: not sent before the backend confirms it.
                    return OutboxOutcome.Later;
            }

            if (entry["auftrag"].Length > 0 && await SubmitsInOne(token))
            {
                // Kept under its id: sent again with it, the call answers the number it got the
                // first time, should an earlier send have arrived after all.
                var (submitted, response) = await Submit(items, kellner, entry["tisch"], aufschreibenName, entry["auftrag"], entry["aufgenommen"], token);
                if (submitted < 0)
                {
                    return response.Success ? OutboxOutcome.Later : OutboxOutcome.Of(response);
                }

                inventory.KeptSent(items);
                KeptOrderStored?.Invoke(entry.Group, submitted);
                return OutboxOutcome.Landed;
            }

            var (drawn, _) = await DrawNumber(token);
            if (drawn < 0)
            {
                // No number yet, for whatever reason (an answer that could not be read included):
                // nothing is stored, so the order is simply tried again.
                return OutboxOutcome.Later;
            }

            orderId = drawn;
            _outbox.Store.Update(entry, "nummer", JsonBody.FormatInteger(orderId));
        }

        bool? stored = await OrderIsStored(orderId, token);
        if (stored == null)
        {
            return OutboxOutcome.Later;
        }

        if (stored == false)
        {
            var upload = await Upload(items, orderId, kellner, TableText(entry["tisch"], aufschreibenName), entry["aufgenommen"], token);
            if (!upload.Success)
            {
                return OutboxOutcome.Of(upload);
            }
        }

        var booked = await Book(kellner, OrderAmount(items), aufschreibenName, orderId, RepeatPolicy.Once, token);
        if (booked.Kind == OutboxOutcome.Kinds.Landed)
        {
            inventory.KeptSent(items);
            KeptOrderStored?.Invoke(entry.Group, orderId);
        }

        return booked;
    }

    public const string TakenBackMessage = "Bestellung zurückgeholt – bitte mit dem Gast ändern und neu abschicken";

    public const string TakeBackNeedsEmptyScreen = "Erst die offene Bestellung abschicken oder leeren";

    /// <summary>
    /// The kept order the quota check refused before anything of it was stored, oldest first; null
    /// when there is none. Only such an order may go back onto the order screen: anything with a
    /// number may be stored already, and sending it again could store it twice.
    /// </summary>
    public OutboxEntry? RefusedToTakeBack() =>
        _outbox.OfKind(OrderKind).FirstOrDefault(e => e.Refused.Length > 0 && e["nummer"].Length == 0);

    /// <summary>
    /// Puts a kept order the quota check refused back onto the empty order screen, with its waiter,
    /// table and tab, so the waiter can change it with the guest and send it again; it leaves the outbox.
    /// </summary>
    public bool TakeBack()
    {
        if (RefusedToTakeBack() is not { } entry)
        {
            return false;
        }

        var screen = App.Require<UIManager>();
        if (screen.KellnerUI is not { ActiveInHierarchy: true } || screen.OrderLines().Count > 0 || _isSending)
        {
            Toast(TakeBackNeedsEmptyScreen, 3f);
            return false;
        }

        foreach (var item in ReadLines(entry["positionen"]))
        {
            screen.AddBestellung(item);
        }

        if (screen.kellnerName != null)
        {
            screen.kellnerName.Text = entry["kellner"];
        }

        // The table went out as "number - name" when it had a name.
        string tisch = entry["tisch"];
        int cut = tisch.IndexOf(" - ", StringComparison.Ordinal);
        if (screen.tischnummer != null)
        {
            screen.tischnummer.Text = cut >= 0 ? tisch[..cut] : tisch;
        }

        if (screen.tischName != null)
        {
            screen.tischName.Text = cut >= 0 ? tisch[(cut + 3)..] : "";
        }

        if (entry["deckel"].Length > 0)
        {
            screen.ShowAufschreiben();
            screen.Tabs.ChooseName(entry["deckel"]);
        }

        _outbox.Store.Remove(entry);
        Log.Warning($"Refused order of {entry["kellner"]} for {tisch} taken back onto the order screen");
        Toast(TakenBackMessage, 4f);
        return true;
    }

    private Task<OutboxOutcome> SendKeptBooking(OutboxEntry entry, CancellationToken token) =>
        Book(entry["kellner"], float.Parse(entry["betrag"], CultureInfo.InvariantCulture), entry["deckel"],
            int.Parse(entry["nummer"], CultureInfo.InvariantCulture), RepeatPolicy.Once, token);

    private static string WriteLines(List<Item> items)
    {
        var lines = new JsonArray();
        foreach (var i in items)
        {
            lines.Add(new JsonObject
            {
                ["id"] = i.id, ["name"] = i.name, ["preis"] = i.preis, ["kategorie"] = i.kategorie, ["station"] = i.station,
                ["anzahl"] = i.anzahl, ["zusatz"] = i.zusatz, ["gutschein"] = i.gutschein,
            });
        }

        return lines.ToJsonString();
    }

    private static List<Item> ReadLines(string json)
    {
        var items = new List<Item>();
        if (JsonNode.Parse(json) is not JsonArray lines)
        {
            return items;
        }

        foreach (var line in lines.OfType<JsonObject>())
        {
            items.Add(new Item
            {
                id = (uint?)line["id"] ?? 0,
                name = (string?)line["name"] ?? "",
                preis = (float?)line["preis"] ?? 0,
                kategorie = (string?)line["kategorie"] ?? "",
                station = (string?)line["station"] ?? "",
                anzahl = (uint?)line["anzahl"] ?? 0,
                zusatz = (string?)line["zusatz"] ?? "",
                gutschein = (bool?)line["gutschein"] ?? false,
            });
        }

        return items;
    }

    /// <summary>Inserts every line of the order in one request; a failure sets <see cref="waserror"/>.</summary>
    public async Task UploadBestellungenBulk(List<Item> items, int orderID, string kellner, string tisch, string aufgenommenTime, CancellationToken token)
    {
        if (!(await Upload(items, orderID, kellner, tisch, aufgenommenTime, token)).Success)
        {
            waserror = true;
        }
    }

    /// <summary>What a stored line holds of the item, as the waiter's screen has it.</summary>
    private static JsonBody Line(JsonBody body, Item item) => body
        .Integer("itemId", item.id)
        .Text("itemName", item.name)
        .Money("itemPreis", item.preis)
        .Text("itemKategorie", item.kategorie)
        .Text("itemStation", item.station)
        .Integer("itemAnzahl", item.anzahl)
        .Text("itemZusatz", item.zusatz)
        .Bool("itemGutschein", item.gutschein);

    private async Task<BackendResponse> Upload(List<Item> items, int orderID, string kellner, string tisch, string aufgenommenTime, CancellationToken token)
    {
        var body = new JsonBody().BeginArray();
        foreach (var item in items)
        {
            Line(body.BeginObject()
                .Integer("orderID", orderID)
                .Text("kellner", kellner)
                .Text("tisch", tisch), item)
                .Text("aufgenommen", aufgenommenTime)
                .EndObject();
        }

        var response = await Client.Post("/rest/v1/bestellungen", body.EndArray().ToString(), token);
        if (!response.Success)
        {
            Log.Warning($"Uploading order {orderID} failed: {response.Error}");
        }

        return response;
    }

    /// <summary>Draws the next order number: the number, or -1 with the failed response.</summary>
    private async Task<(int Value, BackendResponse Response)> DrawNumber(CancellationToken token)
    {
        int value = -1;
        var response = await Counter(OrderCounterName, 1, v => value = v, token);
        return (value, response);
    }

    /// <summary>
    /// Adds to a named counter in one atomic backend step and hands the new value to
    /// <paramref name="callback"/>. A failed request or an unreadable answer sets
    /// <see cref="waserror"/> and skips the callback.
    /// </summary>
    public Task IncrementCounter(string counterName, int incrementBy, Action<int>? callback, CancellationToken token) =>
        Counter(counterName, incrementBy, callback, token);

    private async Task<BackendResponse> Counter(string counterName, int incrementBy, Action<int>? callback, CancellationToken token)
    {
        var body = new JsonBody().BeginObject().Text("counter_name", counterName).Integer("val", incrementBy).EndObject();
        var response = await Client.Post("/rest/v1/rpc/increment_counter", body.ToString(), token);
        if (!response.Success)
        {
            Log.Warning($"Counter {counterName} could not be incremented: {response.Error}");
            waserror = true;
            return response;
        }

        if (!BackendJson.TryReadSingle(response.Body, WrapperJson.Default.WrapperArray, out var row) || row == null)
        {
            Log.Warning($"Counter {counterName}: the backend's answer holds no value.");
            waserror = true;
            // An answer that cannot be read is no reason to try again later.
            return response with { Success = false, Status = 422 };
        }

        callback?.Invoke(row.value);
        return response;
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
    public Task IncreaseKellner(string kellnername, float amount, int orderId, CancellationToken token) =>
        Booking(kellnername, amount, orderId, null, token);

    /// <summary>The booking, and what became of it for the outbox.</summary>
    /// <param name="policy">The repeats of one try; null for the direct send's own.</param>
    private async Task<OutboxOutcome> Booking(string kellnername, float amount, int orderId, RepeatPolicy? policy, CancellationToken token)
    {
        if (!float.IsFinite(amount))
        {
            Log.Warning($"The booking for {kellnername} was skipped: the amount is not a number.");
            return OutboxOutcome.RefusedFor("Betrag ist keine Zahl");
        }

        var booking = new JsonBody().BeginObject().Text("kellnername", kellnername).Money("amount", amount);
        BackendResponse response;
        switch (await WayOfBooking(token))
        {
            case BookingWay.OncePerOrder:
                string once = booking.Integer("p_order_id", orderId).EndObject().ToString();
                response = await Client.Send(HttpMethod.Post, "/rest/v1/rpc/" + BookingProcedure, once, policy ?? BookingOnce, token);
                break;
            case BookingWay.Plain:
                response = await Client.Send(HttpMethod.Post, "/rest/v1/rpc/" + BookingProcedure, booking.EndObject().ToString(),
                    policy == null ? BookingPlain : policy with { Safety = RepeatSafety.AppliedTwice }, token);
                break;
            default:
                await IncreaseKellnerByReadAndWrite(kellnername, amount, token);
                return OutboxOutcome.Landed;
        }

        if (!response.Success)
        {
            Log.Warning($"Booking {JsonBody.FormatMoney(amount)} of order {orderId} to {kellnername} failed: {response.Error}");
        }

        return OutboxOutcome.Of(response);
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

    private Task<OutboxOutcome> Book(string kellner, float amount, string aufschreibenName, int orderId, RepeatPolicy? policy, CancellationToken token) =>
        aufschreibenName.Length == 0
            ? Booking(kellner, amount, orderId, policy, token)
            : tabs.Entry(aufschreibenName, orderId, policy, token);

    /// <summary>What the waiter is told when the order is stored but its money could not be booked.</summary>
    public const string BookingFailedMessage = "Bestellung gespeichert, Buchung fehlgeschlagen – bitte manuell nachbuchen";

    /// <summary>
    /// Books a stored order; a booking that cannot land now goes into the outbox, so no money is
    /// missing from a total. False when the booking was refused for good or could not be kept:
    /// the order stands, its money does not.
    /// </summary>
    private async Task<bool> BookOrKeep(string kellner, float amount, string aufschreibenName, int orderId, CancellationToken token)
    {
        var outcome = await Book(kellner, amount, aufschreibenName, orderId, null, token);
        if (outcome.Kind == OutboxOutcome.Kinds.Refused)
        {
            Log.Error($"The booking of order {orderId} ({JsonBody.FormatMoney(amount)} for {(aufschreibenName.Length > 0 ? "the tab of " + aufschreibenName : kellner)}) was refused: {outcome.Why}");
            return false;
        }

        if (outcome.Kind != OutboxOutcome.Kinds.Later)
        {
            return true;
        }

        var fields = new Dictionary<string, string>
        {
            ["kellner"] = kellner,
            ["betrag"] = JsonBody.FormatMoney(amount),
            ["deckel"] = aufschreibenName,
            ["nummer"] = JsonBody.FormatInteger(orderId),
        };
        return _outbox.Add(BookingKind, "auftrag-" + JsonBody.FormatInteger(orderId), fields) != null;
    }

    /// <summary>The order is stored: the screen clears, and says whether its money was booked too.</summary>
    private void Succeeded(int orderId, bool booked = true)
    {
        LastOrderId = orderId;
        if (booked)
        {
            Cleared("Bestellung abgeschickt", 1.5f);
        }
        else
        {
            Cleared(BookingFailedMessage, 6f);
        }

        Sent?.Invoke();
    }

    /// <summary>The order has left the device's hands (stored, or kept in the outbox): the screen is cleared for the next one.</summary>
    private void Cleared(string message, float seconds)
    {
        Toast(message, seconds);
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

/// <summary>The answer of the order procedure: the number the order got.</summary>
public sealed class Submitted
{
    public int orderID;
}

/// <summary>The reader of the order procedure's answer; a missing number reads as 0, which is no order number.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false, Converters = [typeof(NullAsZeroInt32Converter)])]
[System.Text.Json.Serialization.JsonSerializable(typeof(Submitted[]))]
public sealed partial class SubmittedJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
