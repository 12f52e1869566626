using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Servanto.admin;
using Servanto.core;
using Servanto.ordering;
using Servanto.printing;
using Servanto.quotas;
using Servanto.reports;
using Servanto.station;
using Servanto.tabs;
using Servanto.Ui;
using Servanto.Ui.Loop;

namespace Servanto.backend;

/// <summary>
/// The one way a device talks to the backend: the connection settings, the shared flags and every
/// backend operation by its name. The work of each operation is done by an operation class of its
/// subsystem, which owns its state and its tasks; this controller hands each one what it needs and
/// decides which of them a station change ends.
/// </summary>
public sealed class SupabaseManager : Controller
{
    /// <summary>Base URL: scheme, host and port, without a trailing slash.</summary>
    public string url = "";

    /// <summary>The backend's anonymous-role key; sent with every request, never logged.</summary>
    public string key = "";

    /// <summary>The printer controller that station tickets (and the other printed lists) go to; set in the screen layout.</summary>
    public RechnungDrucker? rechnungsDrucker;

    /// <summary>The result row of the counter procedure.</summary>
    public sealed class Wrapper
    {
        public int value;
    }

    public static readonly TimeSpan DefaultRequestTimeout = BackendClient.DefaultRequestTimeout;

    public const string OrderCounterName = OrderSubmission.OrderCounterName;
    public const int BookingAttempts = OrderSubmission.BookingAttempts;
    public const double BookingRetrySeconds = OrderSubmission.BookingRetrySeconds;
    public const double PollSeconds = TicketRetrieval.PollSeconds;
    public const int MarkAttempts = TicketRetrieval.MarkAttempts;
    public const double MarkRetrySeconds = TicketRetrieval.MarkRetrySeconds;
    public const double SettledButtonDelay = TabSettlement.SettledButtonDelay;
    public const int StockWriteAttempts = QuotaStore.StockWriteAttempts;
    public const int DeductAttempts = StockDeduction.DeductAttempts;
    public const double DeductRetrySeconds = StockDeduction.DeductRetrySeconds;
    public const string RecapFailedMessage = ReportReader.RecapFailedMessage;
    public const string SettlementFailedMessage = ReportReader.SettlementFailedMessage;

    /// <param name="http">The client to send through; by default the one client shared by every device of the process.</param>
    public SupabaseManager(HttpClient? http = null)
    {
        Client = new BackendClient(() => new BackendAddress(url, key), () => App, http);
    }

    /// <summary>What must still reach the backend, kept on the disk, and its sender.</summary>
    public DeviceOutbox Outbox { get; private set; } = null!;

    private TaskGroup? _outboxTasks;

    /// <summary>The request layer every operation sends through.</summary>
    public BackendClient Client { get; }

    // The operations, made when the controller joins its device (they live on its loop).
    public PriceListLoad PriceList { get; private set; } = null!;
    public InventoryCheck Inventory { get; private set; } = null!;
    public TabEntries TabEntries { get; private set; } = null!;
    public OrderSubmission Ordering { get; private set; } = null!;
    public StockDeduction Deduction { get; private set; } = null!;
    public QuotaStore Quotas { get; private set; } = null!;
    public TicketRetrieval Retrieval { get; private set; } = null!;

    /// <summary>The station's claims on orders, made before a ticket is printed and given up in the order browser.</summary>
    public OrderClaim OrderClaims { get; private set; } = null!;
    public TabSettlement Settlement { get; private set; } = null!;
    public ReportReader Reports { get; private set; } = null!;
    public OrderHistory History { get; private set; } = null!;
    public DatabaseReset Reset { get; private set; } = null!;

    /// <summary>What a station change ends: everything but the quota edits and the stock deductions.</summary>
    private BackendOperation[] _endedByStationChange = [];

    private BackendOperation[] _all = [];

    /// <summary>Error flag shared by the steps of one order submission.</summary>
    public bool waserror { get => Ordering.waserror; set => Ordering.waserror = value; }

    /// <summary>An order submission is in progress on this device.</summary>
    public bool _isSending { get => Ordering._isSending; set => Ordering._isSending = value; }

    public TimeSpan RequestTimeout { get => Client.RequestTimeout; set => Client.RequestTimeout = value; }

    /// <summary>Rows asked for per request of a report's read (see <see cref="BackendClient.PageSize"/>).</summary>
    public int ReportPageSize { get => Client.PageSize; set => Client.PageSize = value; }

    /// <inheritdoc cref="BackendClient.Connection"/>
    public BackendConnection Connection => Client.Connection;

    /// <summary>The running tasks of this controller and of all its operations, those a station change leaves running included.</summary>
    public int RunningTasks => Tasks.Running + _all.Sum(o => o.Running);

    /// <summary>The running quota edits; a station change leaves them running.</summary>
    public TaskGroup QuotaTasks => Quotas.Tasks;

    /// <summary>The running deductions; a station change leaves them running.</summary>
    public TaskGroup StockTasks => Deduction.Tasks;

    /// <inheritdoc cref="BackendClient.OrganiserKey"/>
    public string OrganiserKey { get => Client.OrganiserKey; set => Client.OrganiserKey = value; }

    /// <inheritdoc cref="BackendClient.BackupHeader"/>
    public const string BackupHeader = BackendClient.BackupHeader;

    protected internal override void Awake()
    {
        if (!RegisterSingleton<SupabaseManager>())
        {
            return;
        }

        // Values set by the screen layout before the controller was added win over the settings.
        if (string.IsNullOrEmpty(url))
        {
            url = App.Settings.Url;
        }

        if (string.IsNullOrEmpty(key))
        {
            key = App.Settings.Key;
        }

        Log.AddSecret(key);
        if (string.IsNullOrEmpty(OrganiserKey))
        {
            OrganiserKey = App.Settings.AdminKey;
        }

        Log.AddSecret(OrganiserKey);

        Func<RechnungDrucker?> printer = () => rechnungsDrucker;
        Outbox = new DeviceOutbox(core.Outbox.Open(App.Settings.DataDirectory, App.DeviceId, url), Client);
        if (Outbox.Store.Damage.Length > 0)
        {
            Log.Error(Outbox.Store.Damage);
        }

        _outboxTasks = new TaskGroup(App.Loop);
        PriceList = new PriceListLoad(App, Client);
        Inventory = new InventoryCheck(App, Client);
        TabEntries = new TabEntries(App, Client, Outbox);
        Ordering = new OrderSubmission(App, Client, Inventory, TabEntries, Outbox);
        Deduction = new StockDeduction(App, Client, Outbox);
        Quotas = new QuotaStore(App, Client, Inventory);
        OrderClaims = new OrderClaim(App, Client);
        Retrieval = new TicketRetrieval(App, Client, printer, Deduction, OrderClaims, Outbox);
        Settlement = new TabSettlement(App, Client, printer) { Outbox = Outbox };
        Outbox.Sender.Register(TabSettlement.PaidKind, Settlement.SendKeptPaidMark);
        Outbox.Sender.Register(KitchenDisplay.FinishKind, (entry, token) =>
            App.Get<KitchenDisplay>() is { } display ? display.SendKeptFinish(entry, token) : Task.FromResult(OutboxOutcome.Later));
        Reports = new ReportReader(App, Client, printer);
        History = new OrderHistory(App, Client);
        Reset = new DatabaseReset(App, Client, PriceList, Ordering);
        _endedByStationChange = [PriceList, Inventory, TabEntries, Ordering, Retrieval, Settlement, Reports, History, Reset];
        _all = [.. _endedByStationChange, Deduction, Quotas];
    }

    protected internal override void Start()
    {
        // The first request of every device after launch.
        GetItems();
        if (Outbox.Store.Damage.Length > 0)
        {
            App.Require<Notify>().Show(Outbox.Store.Damage, 8f);
        }

        // The sender lives as long as the device: a station change must not hold back what waits.
        _outboxTasks?.Start(Outbox.Sender.Run);
    }

    protected internal override void OnDestroy()
    {
        _outboxTasks?.CancelAll();
        foreach (var operation in _all)
        {
            operation.Stop();
        }
    }

    /// <summary>
    /// Ends every running task of this controller at its next wait, without further steps. A
    /// submission in progress is one of them, so the next one may start. The quota edits and the
    /// stock deductions go on, and so do the marks of what was printed: a pool left half written,
    /// a printed ticket left unmarked or a settled tab left open would each be wrong.
    /// </summary>
    public void CancelAllTasks()
    {
        Tasks.CancelAll();
        foreach (var operation in _endedByStationChange)
        {
            operation.Cancel();
        }
    }

    // The request layer.
    public static string Encode(string value) => BackendClient.Encode(value);
    public Task<BackendResponse> Get(string pathAndQuery, CancellationToken token) => Client.Get(pathAndQuery, token);
    public Task<BackendResponse> Post(string pathAndQuery, string body, CancellationToken token, bool returnRepresentation = false) =>
        Client.Post(pathAndQuery, body, token, returnRepresentation);
    public Task<BackendResponse> Patch(string pathAndQuery, string body, CancellationToken token) => Client.Patch(pathAndQuery, body, token);
    public Task<BackendResponse> Delete(string pathAndQuery, CancellationToken token) => Client.Delete(pathAndQuery, token);
    public Task<BackendResponse> Send(HttpMethod method, string pathAndQuery, string? body, CancellationToken token, bool returnRepresentation = false) =>
        Client.Send(method, pathAndQuery, body, token, returnRepresentation);
    public Task<BackendResponse> SendTo(string url, string key, TimeSpan requestTimeout, HttpMethod method, string pathAndQuery,
        string? body, CancellationToken token, bool returnRepresentation = false) =>
        Client.SendTo(url, key, requestTimeout, method, pathAndQuery, body, token, returnRepresentation);

    // Price list.
    public void GetItems() => PriceList.Start();
    public Task GetItemsC(CancellationToken token) => PriceList.Load(token);

    // Order submission and counters.
    public int LastOrderId => Ordering.LastOrderId;

    /// <summary>Raised after every successful send, once the screen is cleared; the split-payment screen empties itself on it.</summary>
    public event Action? BestellungAbgeschickt
    {
        add => Ordering.Sent += value;
        remove => Ordering.Sent -= value;
    }

    public void SendBestellung(List<Item> items, string kellner, string tisch, string aufschreibenName, bool split = false) =>
        Ordering.Send(items, kellner, tisch, aufschreibenName, split);
    public Task SendBestellungC(List<Item> items, string kellner, string tisch, string aufschreibenName, CancellationToken token) =>
        Ordering.SendC(items, kellner, tisch, aufschreibenName, token);
    public Task UploadBestellungenBulk(List<Item> items, int orderID, string kellner, string tisch, string aufgenommenTime, CancellationToken token) =>
        Ordering.UploadBestellungenBulk(items, orderID, kellner, tisch, aufgenommenTime, token);
    public Task IncrementCounter(string counterName, int incrementBy, Action<int>? callback, CancellationToken token) =>
        Ordering.IncrementCounter(counterName, incrementBy, callback, token);
    public Task<BackendResponse> AddCounter(string name, CancellationToken token) => Ordering.AddCounter(name, token);
    public Task IncreaseKellner(string kellnername, float amount, int orderId, CancellationToken token) =>
        Ordering.IncreaseKellner(kellnername, amount, orderId, token);
    public Task AddKellner(string kellnername, float amount, CancellationToken token) => Ordering.AddKellner(kellnername, amount, token);
    public static float OrderAmount(List<Item> items) => OrderSubmission.OrderAmount(items);

    // Station watcher and ticket retrieval.
    public int CountsDone => Retrieval.CountsDone;
    public bool Fetching => Retrieval.Fetching;

    /// <summary>Ends every running task and starts the polling loop for the station chosen now.</summary>
    public void ConnectToRealtime()
    {
        CancelAllTasks();
        Retrieval.Poll();
    }

    public Task PollCounterLoop(CancellationToken token) => Retrieval.PollCounterLoop(token);
    public Task StartPendingCount(string station) => Retrieval.StartPendingCount(station);
    public Task UpdatePendingCount(string station, CancellationToken token) => Retrieval.UpdatePendingCount(station, token);
    public void GetBill(string station) => Retrieval.GetBill(station);
    public Task GetBillC(string station, CancellationToken token) => Retrieval.GetBillC(station, token);
    public static string PendingCountQuery(string station) => TicketRetrieval.PendingCountQuery(station);

    // Tabs.
    public Task GetAufschreibenNamen(CancellationToken token) => TabEntries.GetAufschreibenNamen(token);
    public void PingAufschreibenNamen() => TabEntries.PingAufschreibenNamen();
    public void AddAufschreibenName(string name) => TabEntries.AddAufschreibenName(name);
    public Task AddAufschreibenNameC(string name, CancellationToken token) => TabEntries.AddAufschreibenNameC(name, token);
    public Task AddAufschreibenItem(string name, int orderId, CancellationToken token) => TabEntries.AddAufschreibenItem(name, orderId, token);
    public void GetAlleAufg() => Settlement.GetAlleAufg();
    public Task GetAlleAufgeschrieben(CancellationToken token) => Settlement.GetAlleAufgeschrieben(token);
    public void GetBillFor(string name, Node? toDestroyObject) => Settlement.GetBillFor(name, toDestroyObject);
    public Task GetAufgeschriebenBill(string name, Node? toDestroyObject, CancellationToken token) =>
        Settlement.GetAufgeschriebenBill(name, toDestroyObject, token);

    // Quota check, stock and store.
    public Task CheckInventory(List<Item> items, Action<bool>? callback, CancellationToken token) => Inventory.CheckInventory(items, callback, token);
    public Task AttachMappingsToPools(InventoryPoolCollection col, CancellationToken token) => Inventory.AttachMappingsToPools(col, token);
    public void StartDeductStock(uint itemId, int amount, uint? lineId = null) => Deduction.Start(itemId, amount, lineId);
    public Task DeductStock(uint itemId, int amount, CancellationToken token, uint? lineId = null) => Deduction.DeductStock(itemId, amount, token, lineId);
    public Task DeductStockFallback(uint itemId, int amount, CancellationToken token) => Deduction.DeductStockFallback(itemId, amount, token);
    public void GetInventoryPools(string station, Action<InventoryPoolCollection?>? callback) => Quotas.GetInventoryPools(station, callback);
    public Task GetInventoryPoolsC(string station, Action<InventoryPoolCollection?>? callback, CancellationToken token) =>
        Quotas.GetInventoryPoolsC(station, callback, token);
    public void CreateInventoryPool(string name, int stock, bool isActive, string station, List<InventoryMappingItem>? mappings,
        Action<PoolSave>? callback) => Quotas.CreateInventoryPool(name, stock, isActive, station, mappings, callback);
    public Task CreateInventoryPoolC(string name, int stock, bool isActive, string station, List<InventoryMappingItem>? mappings,
        Action<PoolSave>? callback, CancellationToken token) => Quotas.CreateInventoryPoolC(name, stock, isActive, station, mappings, callback, token);
    public Task<InventoryMappingItem[]?> InsertMappingsC(uint poolId, List<InventoryMappingItem> mappings, CancellationToken token) =>
        Quotas.InsertMappingsC(poolId, mappings, token);
    public void UpdateInventoryPool(uint poolId, string name, int? stock, bool isActive, List<InventoryMappingItem>? mappings,
        Action<PoolSave>? callback) => Quotas.UpdateInventoryPool(poolId, name, stock, isActive, mappings, callback);
    public Task UpdateInventoryPoolC(uint poolId, string name, int? stock, bool isActive, List<InventoryMappingItem>? mappings,
        Action<PoolSave>? callback, CancellationToken token) => Quotas.UpdateInventoryPoolC(poolId, name, stock, isActive, mappings, callback, token);
    public void UpdateInventoryPoolStock(uint poolId, int stock, Action<bool>? callback = null, int? shown = null) =>
        Quotas.UpdateInventoryPoolStock(poolId, stock, callback, shown);
    public Task UpdateInventoryPoolStockC(uint poolId, int stock, Action<bool>? callback, CancellationToken token, int? shown = null) =>
        Quotas.UpdateInventoryPoolStockC(poolId, stock, callback, token, shown);
    public void UpdateInventoryPoolActive(uint poolId, bool isActive, Action<bool>? callback = null) =>
        Quotas.UpdateInventoryPoolActive(poolId, isActive, callback);
    public Task UpdateInventoryPoolActiveC(uint poolId, bool isActive, Action<bool>? callback, CancellationToken token) =>
        Quotas.UpdateInventoryPoolActiveC(poolId, isActive, callback, token);
    public void DeleteInventoryPool(uint poolId, Action<bool>? callback) => Quotas.DeleteInventoryPool(poolId, callback);
    public Task DeleteInventoryPoolC(uint poolId, Action<bool>? callback, CancellationToken token) => Quotas.DeleteInventoryPoolC(poolId, callback, token);

    // Reports.
    public Task<string?> ReadPages<TRow>(string pathAndQuery, JsonTypeInfo<TRow> row, Action<TRow[]> onPage, CancellationToken token)
        where TRow : class => Client.ReadPages(pathAndQuery, row, onPage, token);
    public Task<string?> ReadAllLines(string select, Action<Bill[]> onPage, CancellationToken token) => Reports.ReadAllLines(select, onPage, token);
    public Task<string?> ReadAllKellner(Action<kellner[]> onPage, CancellationToken token) => Reports.ReadAllKellner(onPage, token);
    public void GetRecap() => Reports.GetRecap();
    public Task GetRecapC(CancellationToken token) => Reports.GetRecapC(token);
    public void GetKellner() => Reports.GetKellner();
    public Task KellnerMoney(CancellationToken token) => Reports.KellnerMoney(token);
    public Task<(OverviewFigures? Figures, string? Error)> ReadOverview(CancellationToken token, int? day = null) => Reports.ReadOverview(token, day);

    /// <inheritdoc cref="ReportReader.ReadDays"/>
    public Task<(List<EventDay> Days, string? Error)> ReadDays(CancellationToken token) => Reports.ReadDays(token);

    // Order browser.
    public void GetOrderHistoryCustom(string filter, int offset, int limit, string sort, Action<BillCollection> callback) =>
        History.GetOrderHistoryCustom(filter, offset, limit, sort, callback);
    public void GetOrderHistory(string filter, int offset, int limit, Action<BillCollection> callback) =>
        History.GetOrderHistory(filter, offset, limit, callback);
    public Task GetOrderHistoryC(string filter, int offset, int limit, Action<BillCollection> callback, CancellationToken token) =>
        History.GetOrderHistoryC(filter, offset, limit, callback, token);
    public Task GetOrderHistoryCustomC(string filter, int offset, int limit, string sort, Action<BillCollection> callback, CancellationToken token) =>
        History.GetOrderHistoryCustomC(filter, offset, limit, sort, callback, token);
    public Task<BillCollection?> ReadOrderHistory(string filter, int offset, int limit, string sort, CancellationToken token) =>
        History.ReadOrderHistory(filter, offset, limit, sort, token);
    public Task<List<(uint Id, uint OrderId)>?> ReadOrderIndex(string filter, uint afterId, CancellationToken token) =>
        History.ReadOrderIndex(filter, afterId, token);
    public Task<uint?> FirstUnprintedOrder(string filter, CancellationToken token) => History.FirstUnprintedOrder(filter, token);
    public Task<BillCollection?> ReadOrders(string filter, IReadOnlyCollection<uint> orders, CancellationToken token) =>
        History.ReadOrders(filter, orders, token);

    // Reset.
    public static IReadOnlyList<(string Table, string Shown)> ResetTables => DatabaseReset.ResetTables;
    public void DeleteDatabase() => Reset.Start();
    public Task ResetDatabase(CancellationToken token) => Reset.ResetDatabase(token);
    public Task<BackendResponse> DeleteTableEntries(string tableName, CancellationToken token) => Reset.DeleteTableEntries(tableName, token);
}

/// <summary>The reader of the counter procedure's answer, with the record readers' rules for a missing value.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false, Converters = [typeof(NullAsZeroInt32Converter)])]
[JsonSerializable(typeof(SupabaseManager.Wrapper[]))]
public sealed partial class WrapperJson : JsonSerializerContext
{
}
