using Servanto.core;
using Servanto.ordering;
using Servanto.station;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using Servanto.backend;

namespace Servanto.reports;

/// <summary>
/// The order browser: stored orders page by page, for a waiter ("Mein Verlauf", newest first, one
/// a page) or for a station (oldest first, three a page, opening at its first unprinted order).
/// Every page is loaded from the backend by its own orders, so any stored order can be reached
/// however many lines come before it.
/// </summary>
public sealed class OrderBrowserUI : Controller
{
    public const string LoadFailedMessage = "Verlauf konnte nicht geladen werden";

    public Node? browserPanel;
    public Text? titleText;
    public Node? orderContainer;
    public Node? orderItemTemplate;
    public Button? nextButton;
    public Button? prevButton;
    public Toggle? stationFilterToggle;
    public int pageIndex;
    public int currentLimit = 3;
    public bool isKellnerMode;
    public bool shouldJumpToFirstUnprinted;

    /// <summary>The orders the filter holds, in ascending order of their first line.</summary>
    private readonly List<uint> _orders = new();
    private readonly HashSet<uint> _known = new();
    private uint _lastLineId;
    private string? _indexFilter;

    /// <summary>Raised with each refresh; only the result of the latest one is shown.</summary>
    private int _generation;

    /// <summary>Orders the current filter holds, as far as the last load saw.</summary>
    public int OrderCount => _orders.Count;

    /// <summary>Refreshes whose result has been shown or dropped; for tests and the automation.</summary>
    public int RefreshesDone { get; private set; }

    protected internal override void Awake()
    {
        foreach (var button in new[] { nextButton, prevButton })
        {
            if (button != null)
            {
                button.PressedColor = new Color32(128, 128, 128);
                button.SelectedColor = new Color32(204, 204, 204);
            }
        }

        // The toggle changes what the page shows, so it shows it at once, from the first page.
        stationFilterToggle?.OnValueChanged.AddListener(_ =>
        {
            if (browserPanel is { ActiveSelf: true } && !isKellnerMode)
            {
                pageIndex = 0;
                Refresh();
            }
        });
    }

    public void OpenAsKellner()
    {
        isKellnerMode = true;
        pageIndex = 0;
        currentLimit = 1;
        shouldJumpToFirstUnprinted = false;
        browserPanel?.SetActive(true);
        SetTitle("Mein Verlauf: " + WaiterName);
        stationFilterToggle?.Node.SetActive(false);
        _indexFilter = null;
        ClearPage();
        Refresh();
    }

    public void OpenAsStation()
    {
        isKellnerMode = false;
        currentLimit = 3;
        browserPanel?.SetActive(true);
        SetTitle("Station: " + Station);
        stationFilterToggle?.Node.SetActive(true);
        shouldJumpToFirstUnprinted = true;
        pageIndex = 0;
        _indexFilter = null;
        ClearPage();
        Refresh();
    }

    public void NextPage()
    {
        pageIndex++;
        Refresh();
    }

    public void PrevPage()
    {
        if (pageIndex > 0)
        {
            pageIndex--;
        }

        Refresh();
    }

    public void Close() => browserPanel?.SetActive(false);

    /// <summary>
    /// Empties the page when the browser opens: until its own orders arrive it would otherwise show
    /// the last opening's, another waiter's or another station's, and page on from them.
    /// </summary>
    private void ClearPage()
    {
        orderContainer?.DestroyChildren();
        SetInteractable(prevButton, false);
        SetInteractable(nextButton, false);
    }

    private string Station => App.Require<KategorieManager>().station;

    /// <summary>
    /// The waiter the device sends orders as (set by the last bill preview); before the first
    /// preview, the name in the waiter field, which the next order will carry. A half-typed or
    /// changed field must not show another waiter's orders as "mine".
    /// </summary>
    private string WaiterName =>
        App.Require<KellnerManager>().kellner is { Length: > 0 } sending ? sending : App.Require<UIManager>().kellnerName?.Text ?? "";

    private bool AllStations => stationFilterToggle?.IsOn == true;

    /// <summary>The filter of the mode, as a query part; empty for all orders.</summary>
    public string Filter() =>
        isKellnerMode ? "kellner=eq." + SupabaseManager.Encode(WaiterName)
        : AllStations ? ""
        : "itemStation=eq." + SupabaseManager.Encode(Station);

    public void Refresh()
    {
        int generation = ++_generation;
        string filter = Filter();
        bool newest = isKellnerMode;
        Tasks.Start(token => RefreshC(generation, filter, newest, token));
    }

    private async Task RefreshC(int generation, string filter, bool newestFirst, CancellationToken token)
    {
        var backend = App.Require<SupabaseManager>();
        try
        {
            if (!string.Equals(filter, _indexFilter, StringComparison.Ordinal))
            {
                _orders.Clear();
                _known.Clear();
                _lastLineId = 0;
                _indexFilter = filter;
            }

            // Only the lines stored since the last load are read; older ones are in the index already.
            var rows = await backend.ReadOrderIndex(filter, _lastLineId, token);
            if (rows == null)
            {
                Failed(generation);
                return;
            }

            if (string.Equals(filter, _indexFilter, StringComparison.Ordinal))
            {
                foreach (var (id, order) in rows)
                {
                    _lastLineId = Math.Max(_lastLineId, id);
                    if (_known.Add(order))
                    {
                        _orders.Add(order);
                    }
                }
            }

            if (generation != _generation)
            {
                return;
            }

            if (shouldJumpToFirstUnprinted)
            {
                var first = await backend.FirstUnprintedOrder(filter, token);
                if (generation != _generation)
                {
                    return;
                }

                shouldJumpToFirstUnprinted = false;
                int position = first is > 0 ? _orders.IndexOf(first.Value) : -1;
                pageIndex = position < 0 ? 0 : position / Math.Max(1, currentLimit);
            }

            var page = PageOrders(newestFirst);
            var lines = await backend.ReadOrders(filter, page, token);
            if (generation != _generation)
            {
                return;
            }

            if (lines == null)
            {
                Failed(generation);
                return;
            }

            // The page's orders in display order, each order's lines in stored order.
            var rank = page.Select((order, i) => (order, i)).ToDictionary(p => p.order, p => p.i);
            var ordered = lines.bills.OrderBy(l => rank[l.orderID]).ThenBy(l => newestFirst ? uint.MaxValue - l.id : l.id).ToArray();
            DisplayOrders(new BillCollection { bills = ordered });
        }
        finally
        {
            if (generation == _generation)
            {
                RefreshesDone++;
            }
        }
    }

    private void Failed(int generation)
    {
        if (generation == _generation)
        {
            App.Require<Notify>().Show(LoadFailedMessage, 3f);
        }
    }

    /// <summary>The orders of the current page, in display order.</summary>
    private List<uint> PageOrders(bool newestFirst)
    {
        int limit = Math.Max(1, currentLimit);
        var page = new List<uint>();
        for (int p = pageIndex * limit; p < Math.Min(_orders.Count, (pageIndex + 1) * limit); p++)
        {
            page.Add(newestFirst ? _orders[_orders.Count - 1 - p] : _orders[p]);
        }

        return page;
    }

    /// <summary>Rebuilds the page from its orders' lines; each order is one entry, in the order its first line comes.</summary>
    public void DisplayOrders(BillCollection? collection)
    {
        orderContainer?.DestroyChildren();
        // A new page starts at its top.
        if (orderContainer?.GetComponentInParent<ScrollView>() is { } scroll)
        {
            scroll.ScrollOffset = System.Numerics.Vector2.Zero;
        }

        var lines = collection?.bills ?? [];
        if (lines.Length == 0)
        {
            SetInteractable(prevButton, pageIndex > 0);
            SetInteractable(nextButton, false);
            return;
        }

        var groups = new List<(uint Order, List<Bill> Lines)>();
        var index = new Dictionary<uint, int>();
        foreach (var line in lines)
        {
            if (!index.TryGetValue(line.orderID, out int at))
            {
                at = groups.Count;
                index[line.orderID] = at;
                groups.Add((line.orderID, new List<Bill>()));
            }

            groups[at].Lines.Add(line);
        }

        bool filterByStation = !isKellnerMode && !AllStations;
        foreach (var (order, group) in groups)
        {
            if (orderItemTemplate == null || orderContainer == null)
            {
                break;
            }

            var entry = Node.Instantiate(orderItemTemplate, orderContainer);
            entry.SetActive(true);
            entry.GetComponent<OrderDisplayItem>()?.Setup(order, group[0].tisch, group[0].aufgenommen, group, filterByStation, Station);
        }

        SetInteractable(prevButton, pageIndex > 0);
        SetInteractable(nextButton, (pageIndex + 1) * Math.Max(1, currentLimit) < _orders.Count);
    }

    private void SetTitle(string title)
    {
        if (titleText != null)
        {
            titleText.Value = title;
        }
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button != null)
        {
            button.Interactable = on;
        }
    }
}
