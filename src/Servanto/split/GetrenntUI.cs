using Servanto.core;
using Servanto.ordering;
using Servanto.Ui;
using Servanto.backend;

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

    /// <summary>What the last guest paid, so the waiter sees the money was taken and by whom.</summary>
    public Text? bezahltText;

    public Node? getrenntItemTemplate;

    /// <summary>The split order: every unit paid so far, merged per article.</summary>
    public List<Item> bestellung = new();

    protected internal override void Awake() => RegisterSingleton<GetrenntUI>();

    protected internal override void Start()
    {
        App.Require<SupabaseManager>().BestellungAbgeschickt += () =>
        {
            // A split order waiting for that very send to end is paid for and must still go out.
            if (!_waiting)
            {
                bestellung.Clear();
                Clear();
            }
        };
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
        ShowZuZahlen(Owed());
        notInteractable?.SetActive(false);
    }

    /// <summary>What the units in the pay-now column cost; vouchers are free.</summary>
    private decimal Owed()
    {
        decimal sum = 0;
        foreach (var line in Lines(zahlenContainer))
        {
            if (!line.item.gutschein)
            {
                sum += (decimal)line.item.preis * line.anzahl;
            }
        }

        return sum;
    }

    private void ShowZuZahlen(decimal amount)
    {
        if (preisText != null)
        {
            preisText.Value = Money.Text(amount, App.Culture);
        }
    }

    /// <summary>Bound to the pay control: the current guest's units join the split order.</summary>
    public void PressZahlen()
    {
        Log.Log("Bezahlen");
        var kellner = App.Require<KellnerManager>();
        var paying = Lines(zahlenContainer);
        if (paying.Count > 0)
        {
            // The amount leaves the screen with the units: left standing over an empty column it
            // read as still owed, and a waiter took it twice.
            _gast++;
            if (bezahltText != null)
            {
                bezahltText.Value = "Gast " + _gast + ": " + Money.Text(Owed(), App.Culture) + " bezahlt";
            }

            ShowZuZahlen(0);
        }

        foreach (var line in paying)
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

            kellner.DecreaseItemFor(line.item, line.anzahl);
            line.Node.Destroy();
        }

        if (Lines(gesamtContainer).Count == 0)
        {
            // The overlay goes first: closing may have to put it up again to wait for the device.
            notInteractable?.SetActive(false);
            App.Require<UIManager>().CloseAndClearGetrenntZahlen();
        }
    }

    /// <summary>
    /// Bound to the close control. Units the current guest has not paid for yet go back to the
    /// table's order when the screen closes, so closing with any in the pay-now column asks first.
    /// </summary>
    public void PressSchliessen()
    {
        var ui = App.Require<UIManager>();
        if (Lines(zahlenContainer).Count == 0 || App.Get<Confirmation>() is not { } confirmation)
        {
            ui.CloseGetrenntZahlen();
            return;
        }

        confirmation.Ask("Dieser Gast hat " + Money.Text(Owed(), App.Culture) + " noch nicht bezahlt. Trotzdem schließen?",
            "Ja, schließen", "Abbrechen", ui.CloseGetrenntZahlen);
    }

    /// <summary>Hands the split order, if any, to submission and empties both columns.</summary>
    public void SendBestellung()
    {
        if (bestellung.Count > 0)
        {
            App.Require<KellnerManager>().SendGetrenntBestellung(new List<Item>(bestellung));
            bestellung.Clear();
        }

        Clear();
    }

    public void Clear()
    {
        zahlenContainer?.DestroyChildren();
        gesamtContainer?.DestroyChildren();
        _gast = 0;
        if (bezahltText != null)
        {
            bezahltText.Value = "";
        }

        ShowZuZahlen(0);
    }

    /// <summary>How many guests have paid since the screen was opened.</summary>
    private int _gast;

    /// <summary>
    /// Whether the device can take a submission now. While another order is still being sent a
    /// split order would be dropped, and the guests have already paid for it.
    /// </summary>
    private bool _waiting;

    public bool MaySend => !App.Require<SupabaseManager>()._isSending;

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
