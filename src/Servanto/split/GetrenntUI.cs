using Servanto.core;
using Servanto.ordering;
using Servanto.Ui;

namespace Servanto.split;

/// <summary>
/// The split-payment screen: every unit still to be paid in one column, the units the current
/// guest pays in the other. Paid units gather in <see cref="bestellung"/>, which goes out as one
/// ordinary paid order when the screen is left.
/// </summary>
public sealed class GetrenntUI : Controller
{
    /// <summary>The column of units still to be paid.</summary>
    public Node? gesamtContainer;

    /// <summary>The column of units the current guest pays now.</summary>
    public Node? zahlenContainer;

    /// <summary>Blocks the screen while a move settles and while the device is still sending another order.</summary>
    public Node? notInteractable;

    /// <summary>What the current guest owes.</summary>
    public Text? preisText;

    public Node? getrenntItemTemplate;

    /// <summary>The split order: every unit paid so far, merged per article.</summary>
    public List<Item> bestellung = new();

    protected internal override void Awake() => RegisterSingleton<GetrenntUI>();

    protected internal override void Start()
    {
        var supabase = App.Get<SupabaseManager>();
        if (supabase != null)
        {
            supabase.BestellungAbgeschickt += () =>
            {
                // A split order waiting for that very send to end is paid for and must still go out.
                if (!_waiting)
                {
                    bestellung.Clear();
                    Clear();
                }
            };
        }
    }

    public void AddItem(Item item, int anzahl) => AddTo(gesamtContainer, item, anzahl, inZahlen: false);

    public void AddItemZahlen(Item item, int anzahl) => AddTo(zahlenContainer, item, anzahl, inZahlen: true);

    private void AddTo(Node? column, Item item, int anzahl, bool inZahlen)
    {
        if (column == null || getrenntItemTemplate == null)
        {
            return;
        }

        notInteractable?.SetActive(true);
        foreach (var line in Lines(column))
        {
            if (line.item.Equal(item))
            {
                line.ChangeAnzahl(anzahl);
                StartRecalculate();
                return;
            }
        }

        if (anzahl < 0)
        {
            Log.Log("should not be less than 0");
            notInteractable?.SetActive(false);
            return;
        }

        var node = Node.Instantiate(getrenntItemTemplate, column);
        node.Name = item.name;
        node.SetActive(true);
        var created = node.GetComponent<GetrenntItem>()!;
        created.Owner = this;
        created.Init(item);
        created.isInZahlen = inZahlen;
        created.ChangeAnzahl(anzahl);
        StartRecalculate();
    }

    private void StartRecalculate() => Tasks.Start(Recalculate);

    /// <summary>Shows what the pay-now column costs, then lets the next tap through.</summary>
    public async Task Recalculate(CancellationToken token)
    {
        await App.Loop.Delay(0.1, token);
        float sum = 0;
        foreach (var line in Lines(zahlenContainer))
        {
            if (!line.item.gutschein)
            {
                sum += line.item.preis * line.anzahl;
            }
        }

        if (preisText != null)
        {
            // Money as the bill shows it: the float's shortest form would read 8,400001 € for three 2,80.
            preisText.Value = Money.Text(sum, App.Culture);
        }

        notInteractable?.SetActive(false);
    }

    /// <summary>Bound to the pay control: the current guest's units join the split order.</summary>
    public void PressZahlen()
    {
        Log.Log("Bezahlen");
        var kellner = App.Get<KellnerManager>();
        foreach (var line in Lines(zahlenContainer))
        {
            var entry = bestellung.FirstOrDefault(e => e.Equal(line.item));
            if (entry != null)
            {
                entry.anzahl += (uint)line.anzahl;
            }
            else
            {
                line.item.anzahl = (uint)line.anzahl;
                bestellung.Add(line.item);
            }

            kellner?.DecreaseItemFor(line.item, line.anzahl);
            line.Node.Destroy();
        }

        if (Lines(gesamtContainer).Count == 0)
        {
            // The overlay goes first: closing may have to put it up again to wait for the device.
            notInteractable?.SetActive(false);
            App.Get<UIManager>()?.CloseAndClearGetrenntZahlen();
        }
    }

    /// <summary>Hands the split order, if any, to submission and empties both columns.</summary>
    public void SendBestellung()
    {
        if (bestellung.Count > 0)
        {
            App.Get<KellnerManager>()?.SendGetrenntBestellung(new List<Item>(bestellung));
            bestellung.Clear();
        }

        Clear();
    }

    public void Clear()
    {
        zahlenContainer?.DestroyChildren();
        gesamtContainer?.DestroyChildren();
    }

    /// <summary>
    /// Whether the device can take a submission now. While another order is still being sent a
    /// split order would be dropped, and the guests have already paid for it.
    /// </summary>
    private bool _waiting;

    public bool MaySend => App.Get<SupabaseManager>() is not { _isSending: true };

    /// <summary>Holds the screen under the overlay until the device may send, then runs <paramref name="then"/>.</summary>
    public void WhenMaySend(Action then)
    {
        if (MaySend)
        {
            then();
            return;
        }

        notInteractable?.SetActive(true);
        _waiting = true;
        Tasks.Start(async token =>
        {
            try
            {
                while (!MaySend)
                {
                    await App.Loop.Delay(0.1, token);
                }
            }
            finally
            {
                _waiting = false;
                notInteractable?.SetActive(false);
            }

            then();
        });
    }

    public static List<GetrenntItem> Lines(Node? column)
    {
        var lines = new List<GetrenntItem>();
        if (column == null)
        {
            return lines;
        }

        foreach (var child in column.Children)
        {
            if (child.GetComponent<GetrenntItem>() is { } line)
            {
                lines.Add(line);
            }
        }

        return lines;
    }
}
