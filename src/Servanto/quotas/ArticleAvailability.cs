using System.Globalization;
using Servanto.backend;
using Servanto.core;
using Servanto.ordering;
using Servanto.Ui;
using Servanto.Ui.Rendering;

namespace Servanto.quotas;

/// <summary>
/// What is left of an article, on its button on the waiter's screen: "noch 12", or "aus" greyed
/// when a pool it draws on is exhausted or switched off, and then a tap says why instead of adding
/// it. Everything is worked out from the pools the device read last, less what the order on screen
/// already holds; a tap costs no request. The pools are read again at least every
/// <see cref="RefreshSeconds"/> while the order screen shows, and a bill preview's read counts.
/// </summary>
public sealed class ArticleAvailability : Controller
{
    public const double RefreshSeconds = 10;

    /// <summary>How often the buttons are brought up to date with the order on screen.</summary>
    private const double RedrawSeconds = 0.25;

    public const string OutCaption = "aus";

    public const string LabelName = "Bestand";

    private InventoryPoolItem[] _pools = [];
    private double _readAt = double.NegativeInfinity;
    private double _drawnAt = double.NegativeInfinity;
    private bool _reading;
    private InventoryCheck? _inventory;
    private readonly Dictionary<Node, Color32> _faces = new();

    /// <summary>The colour of an exhausted article's button.</summary>
    public Color32 OutColour { get; set; } = new(170, 174, 180);

    /// <summary>The pools' reads this device made for its buttons (the bill preview's not counted).</summary>
    public int Reads { get; private set; }

    protected internal override void Awake() => RegisterSingleton<ArticleAvailability>();

    protected internal override void Update(float deltaTime)
    {
        var ui = App.Get<UIManager>();
        if (ui?.KellnerUI is not { ActiveInHierarchy: true } screen)
        {
            return;
        }

        if (_inventory == null && App.Get<SupabaseManager>() is { Inventory: { } inventory })
        {
            _inventory = inventory;
            inventory.PoolsRead += Take;
        }

        double now = App.Loop.Time;
        if (_inventory != null && !_reading && now - _readAt >= RefreshSeconds)
        {
            _reading = true;
            Reads++;
            var reading = _inventory;
            Tasks.Start(async token =>
            {
                try
                {
                    await reading.ReadPools(token);
                }
                finally
                {
                    _reading = false;
                    // A failed read waits its turn too: an absent backend is not asked every frame.
                    _readAt = Math.Max(_readAt, App.Loop.Time);
                }
            });
        }

        if (now - _drawnAt >= RedrawSeconds)
        {
            _drawnAt = now;
            Draw(screen, ui);
        }
    }

    private void Take(InventoryPoolCollection read)
    {
        _pools = read.pools;
        _readAt = App.Loop.Time;
        _drawnAt = double.NegativeInfinity;
    }

    /// <summary>
    /// How many more of the article the order can take: the smallest, over the active pools it draws
    /// on, of what the pool has left after the order's lines, divided by the article's amount;
    /// 0 when one of its pools is switched off; null when it draws on no pool.
    /// </summary>
    public int? Left(Item item, IReadOnlyList<Item> order)
    {
        int? left = null;
        foreach (var pool in _pools)
        {
            foreach (var mapping in pool.inventory_mappings ?? [])
            {
                if (mapping.item_id != item.id || mapping.amount <= 0)
                {
                    continue;
                }

                int here = pool.is_active ? Math.Max(0, pool.stock - QuotaCheck.RequiredAmount(pool, order)) / mapping.amount : 0;
                left = left is { } so ? Math.Min(so, here) : here;
            }
        }

        return left;
    }

    /// <summary>
    /// Whether a tap on the article must not add it; the toast then says why, as the bill preview
    /// would. Decided on the pools read last, without a request.
    /// </summary>
    public bool Refuse(Item item)
    {
        var order = CurrentOrder();
        if (Left(item, order) is not 0)
        {
            return false;
        }

        var one = new Item(item) { anzahl = 1 };
        var block = QuotaCheck.FirstBlock(_pools, order.Append(one).ToList());
        App.Require<Notify>().Show(block?.Message ?? item.name + " ist aus", block?.Seconds ?? 3f);
        return true;
    }

    private List<Item> CurrentOrder() => App.Get<UIManager>()?.OrderLines().Select(l => l.CurrentItem()).ToList() ?? [];

    private void Draw(Node screen, UIManager ui)
    {
        var order = CurrentOrder();
        foreach (var button in screen.GetComponentsInChildren<ItemUI>(includeInactive: true))
        {
            if (button.openAuswahl || button.Node == ui.KellnerItem)
            {
                continue;
            }

            Show(button.Node, Left(button.item, order));
        }
    }

    private void Show(Node button, int? left)
    {
        var label = button.Find(LabelName)?.GetComponent<Text>();
        if (left == null)
        {
            label?.Node.SetActive(false);
            Face(button, out_: false);
            return;
        }

        if (label == null)
        {
            var node = new Node(LabelName);
            button.AddChild(node);
            // In the button's top corner, clear of the name and the price in its middle.
            node.AnchorMin = new System.Numerics.Vector2(0, 0);
            node.AnchorMax = new System.Numerics.Vector2(1, 0);
            node.Pivot = new System.Numerics.Vector2(0.5f, 0);
            node.AnchoredPosition = new System.Numerics.Vector2(0, 4);
            node.SizeDelta = new System.Numerics.Vector2(-16, 34);
            label = node.AddComponent<Text>();
            label.RichTextEnabled = false;
            label.FontSize = 28;
            label.Alignment = Alignment.MiddleRight;
            label.Style = FontStyle.Bold;
            // The name and the price move down below it.
            button.Find("Label")?.Stretch(8, 38, 8, 4);
        }

        label.Node.SetActive(true);
        label.Value = left > 0 ? "noch " + left.Value.ToString(CultureInfo.InvariantCulture) : OutCaption;
        label.Color = left > 0 ? new Color32(24, 28, 33) : new Color32(192, 41, 43);
        Face(button, out_: left == 0);
    }

    private void Face(Node button, bool out_)
    {
        if (button.GetComponent<Image>() is not { } image)
        {
            return;
        }

        if (out_)
        {
            _faces.TryAdd(button, image.Color);
            image.Color = OutColour;
        }
        else if (_faces.Remove(button, out var face))
        {
            image.Color = face;
        }
    }
}
