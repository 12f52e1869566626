/*
 * Runs the till-closing screen: it lists the collectors with open money, compares typed cash with
 * the booked sum, and sends closings to the backend through ClosingRequests. Load fetches the
 * state and Show rebuilds the rows from it, so _rows and _closings hold what was last shown, and
 * both closing paths decide from them. CloseCollector and CloseDay each go through the same steps:
 * send, build the receipt, Print, Load again, and only then Say the result, because Load writes
 * the message line itself. A receipt that fails to print stays in _unprinted, which Nachdrucken
 * sends again and which keeps Load from overwriting the message.
 */
using System.Globalization;
using Servanto.admin;
using Servanto.backend;
using Servanto.core;
using Servanto.layout;
using Servanto.Printer;
using Servanto.printing;
using Servanto.Ui;

namespace Servanto.closing;

/// <summary>
/// "Kassenabschluss" in the administration view: every collector with money since their last
/// closing, the cash counted against it, and the closing stored and printed; then the day closing.
/// A closing is stored before its receipt prints, so a receipt that does not come out leaves the
/// closing standing, and the screen says so and offers to print it again.
/// </summary>
public sealed class KassenabschlussUI : Controller
{
    public const string OldSchemaMessage =
        "Dieses Backend kennt noch keine Kassenabschlüsse: das Schema muss aktualisiert werden. "
        + "Supabase: db/supabase/schema.sql erneut ausführen (db/supabase/README.md, „Updating the schema“; alle Daten bleiben). "
        + "Eingebautes Backend: „servanto serve“ dieser Version neu starten, es ergänzt die Tabellen selbst.";

    public const string KeyAsked = "Kassenabschlüsse speichert dieses Backend nur mit dem Organisator-Schlüssel. "
        + "„servanto serve“ zeigt ihn beim ersten Start an (später mit --show-key); für Supabase erzeugt ihn „servanto organiser-token“.";

    public const string NothingOpen = "Keine offenen Kassen: alles seit dem letzten Abschluss ist abgeschlossen.";

    public Node? Panel;

    /// <summary>The rows' parent, one row per open collector.</summary>
    public Node? List;

    /// <summary>The row copied for each collector: "Name", "Zahlen", "Gezaehlt" (a field), "Differenz", "Abschliessen".</summary>
    public Node? RowTemplate;

    public Text? Message;

    /// <summary>"Beleg erneut drucken", shown while a stored closing's receipt has not come out.</summary>
    public Node? Reprint;

    public Button? DayButton;

    /// <summary>
    /// Created on first use through Requests, because it needs the app and its SupabaseManager,
    /// which are looked up only then.
    /// </summary>
    private ClosingRequests? _requests;

    /// <summary>
    /// Replaced as a whole by Show. An entry here means a collector is still open, which is why
    /// CloseDay refuses while the list is not empty.
    /// </summary>
    private readonly List<(OpenCollector Collector, InputField Field, Text Difference, Node Row)> _rows = new();

    /// <summary>
    /// The closings from the last Show. CloseCollector takes the highest id from them as the state
    /// this device has seen.
    /// </summary>
    private Kassenabschluss[] _closings = [];

    /// <summary>The receipt that did not come out, for "Beleg erneut drucken".</summary>
    private List<PrintCall>? _unprinted;

    /// <summary>
    /// The label that goes with _unprinted, such as "Abschluss" and the collector's name, so that a
    /// reprint reports under the same words.
    /// </summary>
    private string _unprintedWhat = "";

    /// <summary>The collectors shown, in their order.</summary>
    public IReadOnlyList<OpenCollector> Collectors => _rows.Select(r => r.Collector).ToList();

    protected internal override void Awake() => RegisterSingleton<KassenabschlussUI>();

    private ClosingRequests Requests => _requests ??= new ClosingRequests(App, App.Require<SupabaseManager>().Client);

    private CultureInfo Culture => App.Culture;

    /// <summary>Opens the screen and reads the open collectors.</summary>
    public void Open()
    {
        Panel?.SetActive(true);
        Panel?.SetAsLastSibling();
        Refresh();
    }

    public void Close() => Panel?.SetActive(false);

    /// <summary>
    /// Starts the read without waiting for it; the closing paths await Load directly because their
    /// own message must come after it.
    /// </summary>
    public void Refresh() => Tasks.Start(Load);

    public async Task Load(CancellationToken token)
    {
        var state = await Requests.Read(token);
        switch (state.Outcome)
        {
            case ClosingOutcome.OldSchema:
                // Empties the rows and the known closings, so nothing is left to close against a
                // backend that cannot store it.
                Show([], []);
                Say(OldSchemaMessage);
                return;
            case ClosingOutcome.Stored:
                Show(state.Collectors, state.Closings);
                // While a receipt is still waiting to be printed, the message that tells staff
                // about it must survive a refresh, so the line is left alone.
                if (_unprinted == null)
                {
                    Say(state.Collectors.Count == 0 ? NothingOpen : "");
                }
                return;
            // A failed read leaves the rows and known closings as they were, with the amounts
            // typed so far; only the message changes.
            default:
                Log.Warning($"Reading the till closings failed: {state.Error}");
                Say("Kassenabschlüsse konnten nicht geladen werden – Verbindung prüfen und „Aktualisieren“ drücken.");
                return;
        }
    }

    /// <summary>"Abschließen" for the named collector after <paramref name="betrag"/> was typed as counted cash.</summary>
    public Task Abschliessen(string name, string betrag)
    {
        var row = _rows.FirstOrDefault(r => r.Collector.Name == name);
        // The rows are value tuples, so a name that matches none yields a tuple of nulls rather
        // than null; a missing Field is the sign of no match.
        if (row.Field == null)
        {
            Say("Keine offene Kasse „" + name + "“.");
            return Task.CompletedTask;
        }

        row.Field.Text = betrag;
        // Returns the running task, so a caller can await the whole closing, where the button's
        // handler only starts it.
        return Tasks.Run(t => CloseCollector(row.Collector, row.Field.Text, t));
    }

    /// <summary>Stores the day closing once every collector is closed, and prints it.</summary>
    public void Tagesabschluss() => Tasks.Start(CloseDay);

    /// <summary>Prints the receipt that did not come out again; the closing itself stands.</summary>
    public void Nachdrucken() => Tasks.Start(async _ =>
    {
        if (_unprinted != null)
        {
            Say(await Print(_unprinted, _unprintedWhat));
        }
    });

    /// <summary>The difference as typed: green when the cash matches, red with the amount otherwise; the words say it too.</summary>
    public static (string Text, bool Matches) DifferenceText(decimal booked, string typed, CultureInfo culture)
    {
        // Text that is no amount never counts as a match: an empty field shows nothing, anything
        // else is called invalid.
        if (!TryAmount(typed, out var counted))
        {
            return (typed.Trim().Length == 0 ? "" : "Betrag ungültig", false);
        }

        // Counted minus booked, so missing cash is negative. With 120.00 booked, "125,50" gives
        // +5.50 and "Überschuss +", while "118" gives -2.00 and "Fehlbetrag".
        var difference = counted - booked;
        return difference == 0
            ? ("Stimmt: " + 0m.ToString("F2", culture) + " €", true)
            : ((difference < 0 ? "Fehlbetrag " : "Überschuss +") + difference.ToString("F2", culture) + " €", false);
    }

    /// <summary>A counted amount as typed: digits with a comma or a point for the cents, never negative.</summary>
    public static bool TryAmount(string typed, out decimal amount)
    {
        // A comma becomes a point, so "125,50" parses as 125.50 whatever the device's culture.
        // "1.234,50" then holds two points and is rejected, and a minus sign fails the digit
        // check.
        var text = typed.Trim().Replace(',', '.');
        if (text.Length > 0 && text.Count(c => c == '.') <= 1 && text.All(c => char.IsAsciiDigit(c) || c == '.')
            && decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out amount)
            && amount < 100_000_000m && decimal.Round(amount, 2) == amount)
        {
            return true;
        }

        amount = 0;
        return false;
    }

    private async Task CloseCollector(OpenCollector collector, string typed, CancellationToken token)
    {
        // Parsed again here because the typed text, not a number, is what the button, Abschliessen
        // and the retry after a key prompt hand over.
        if (!TryAmount(typed, out var counted))
        {
            Say("Bitte den gezählten Betrag für " + collector.Name + " eingeben (z. B. 125,50).");
            return;
        }

        // The highest closing id this screen knows, or 0 when there is none. It is sent along with
        // the request and must come from the same read as the figures on screen.
        int lastKnown = _closings.Length == 0 ? 0 : _closings.Max(c => c.id);
        var (outcome, stored, error) = await Requests.CloseCollector(collector, counted, lastKnown, token);
        switch (outcome)
        {
            case ClosingOutcome.Stored:
                var receipt = ClosingReceiptLayout.Build(Receipt(stored!), Culture);
                var printed = await Print(receipt, "Abschluss " + collector.Name);
                // The list is read again; what became of the closing stays said.
                await Load(token);
                // Must follow Load, which would otherwise replace the print result with its own
                // text.
                Say(printed);
                return;
            case ClosingOutcome.KeyNeeded:
                // The retry runs this method from the start with the same collector and text, so
                // the last known id is worked out afresh from _closings.
                AskForKey(() => Tasks.Start(t => CloseCollector(collector, typed, t)));
                return;
            case ClosingOutcome.Refused:
                Log.Warning($"The closing of {collector.Name} was refused: {error}");
                // Brings in the new figures before asking staff to check them; the rebuilt rows
                // have empty count fields, so the cash has to be entered again.
                await Load(token);
                Say("Abschluss " + collector.Name + " nicht gespeichert: ein anderes Gerät hat gerade abgeschlossen oder es sind neue Buchungen "
                    + "eingegangen. Die Zahlen sind neu geladen – bitte prüfen und erneut abschließen.");
                return;
            case ClosingOutcome.OldSchema:
                Say(OldSchemaMessage);
                return;
            // No reload here: the row and the typed amount stay in place for another try.
            default:
                Log.Warning($"The closing of {collector.Name} failed: {error}");
                Say("Abschluss " + collector.Name + " nicht gespeichert – keine Antwort vom Backend. Verbindung prüfen und erneut abschließen.");
                return;
        }
    }

    private async Task CloseDay(CancellationToken token)
    {
        // Checks the rows on screen before sending anything. The backend can still refuse, as
        // another device may have changed the state since the last read.
        if (_rows.Count > 0)
        {
            Say("Tagesabschluss erst, wenn alle Kassen abgeschlossen sind. Offen: " + string.Join(", ", _rows.Select(r => r.Collector.Name)) + ".");
            return;
        }

        var (outcome, day, error) = await Requests.CloseDay(token);
        switch (outcome)
        {
            case ClosingOutcome.Stored:
                // Read again after storing, because the closings held from before do not yet carry
                // the new day's id in their tag.
                var state = await Requests.Read(token);
                // Picks the closings whose tag is this day's id; they are listed on the day
                // receipt.
                var closings = state.Closings.Where(c => c.tag == day!.id).Select(Receipt).ToList();
                var dayPrinted = await Print(ClosingReceiptLayout.Build(DayReceipt(day!, closings), Culture), "Tagesabschluss");
                await Load(token);
                Say(dayPrinted);
                return;
            case ClosingOutcome.KeyNeeded:
                AskForKey(Tagesabschluss);
                return;
            case ClosingOutcome.Refused:
                Log.Warning($"The day closing was refused: {error}");
                await Load(token);
                // The reason is worked out from the reloaded rows: open collectors are named, and
                // with none open the message says there was no closing to sum up.
                Say(_rows.Count > 0
                    ? "Tagesabschluss nicht gespeichert: es sind noch Kassen offen (" + string.Join(", ", _rows.Select(r => r.Collector.Name)) + ")."
                    : "Tagesabschluss nicht gespeichert: seit dem letzten Tagesabschluss gibt es keinen Kassenabschluss.");
                return;
            case ClosingOutcome.OldSchema:
                Say(OldSchemaMessage);
                return;
            default:
                Log.Warning($"The day closing failed: {error}");
                Say("Tagesabschluss nicht gespeichert – keine Antwort vom Backend. Verbindung prüfen und erneut versuchen.");
                return;
        }
    }

    /// <summary>Prints a stored closing's receipt; answers what to tell staff of it.</summary>
    private async Task<string> Print(List<PrintCall> calls, string what)
    {
        var drucker = App.Require<SupabaseManager>().rechnungsDrucker;
        // Without a printer the outcome is NotConnected and takes the same path as a failed print,
        // so the receipt is kept for a reprint.
        var outcome = drucker == null ? ReceiptOutcome.NotConnected : await drucker.PrintConfirmed(calls);
        if (outcome == ReceiptOutcome.Printed)
        {
            _unprinted = null;
            Reprint?.SetActive(false);
            return what + " gespeichert und gedruckt.";
        }

        Log.Warning($"{what}: stored, but the receipt did not come out ({outcome}).");
        _unprinted = calls;
        _unprintedWhat = what;
        Reprint?.SetActive(true);
        return what + " gespeichert, aber der Beleg wurde nicht gedruckt – Drucker prüfen und „Beleg erneut drucken“ drücken.";
    }

    private void AskForKey(Action retry)
    {
        // With no prompt available the explanation goes to the message line and the retry is
        // dropped; staff must start the closing again.
        var prompt = App.Get<OrganiserKeyPrompt>();
        if (prompt == null)
        {
            Say(KeyAsked);
            return;
        }

        prompt.AskFor(KeyAsked, retry);
    }

    private void Say(string text)
    {
        if (Message != null)
        {
            Message.Value = text;
        }
    }

    private void Show(List<OpenCollector> collectors, Kassenabschluss[] closings)
    {
        // Set before the early return below, so the known ids stay current even when there is no
        // list to fill.
        _closings = closings;
        // The old rows go completely, nodes and entries alike, since their listeners hold the
        // collector figures of the earlier read.
        foreach (var row in _rows)
        {
            row.Row.Destroy();
        }
        _rows.Clear();
        if (List == null || RowTemplate == null)
        {
            return;
        }

        foreach (var collector in collectors)
        {
            var row = Node.Instantiate(RowTemplate, List);
            row.Name = "Kasse_" + collector.Name;
            row.SetActive(true);
            row.Find("Name")!.GetComponent<Text>()!.Value = (collector.Kind == CollectorKind.Deckel ? "Deckel: " : "") + collector.Name;
            row.Find("Zahlen")!.GetComponent<Text>()!.Value = Figures(collector);
            var field = row.Find("Gezaehlt")!.GetComponent<InputField>()!;
            var difference = row.Find("Differenz")!.GetComponent<Text>()!;
            // Each listener captures its own collector and label, so typing in one row
            // recalculates only that row.
            field.OnValueChanged.AddListener(typed => ShowDifference(collector, typed, difference));
            // The field is read at the click, not when the row is built, so the amount sent is the
            // one then typed.
            row.Find("Abschliessen")!.GetComponent<Button>()!.OnClick.AddListener(() => Tasks.Start(t => CloseCollector(collector, field.Text, t)));
            ShowDifference(collector, "", difference);
            _rows.Add((collector, field, difference, row));
        }

        if (DayButton != null)
        {
            // A day can be closed only when nobody is open and at least one closing has no tag,
            // meaning no day closing holds it yet.
            DayButton.Interactable = collectors.Count == 0 && closings.Any(c => c.tag == null);
        }
    }

    private void ShowDifference(OpenCollector collector, string typed, Text label)
    {
        var (text, matches) = DifferenceText(collector.Booked, typed, Culture);
        label.Value = text;
        label.Color = matches ? Theme.Go : Theme.Stop;
    }

    private string Figures(OpenCollector collector)
    {
        var money = "Gebucht " + collector.Booked.ToString("F2", Culture) + " €";
        // The start time is left out when there was no earlier closing or the stored time cannot
        // be read.
        var since = collector.Since.Length > 0 && Time(collector.Since) is { } from ? " · seit " + from.ToString("HH:mm", CultureInfo.InvariantCulture) : "";
        // Desks are described by their number of tab bills, waiters by orders and vouchers, with
        // the singular for exactly one: "1 Bestellung · 2 Gutscheine".
        return collector.Kind == CollectorKind.Deckel
            ? money + " · " + collector.Bills.ToString(CultureInfo.InvariantCulture) + " Deckel" + since
            : money + " · " + collector.Orders.ToString(CultureInfo.InvariantCulture) + (collector.Orders == 1 ? " Bestellung · " : " Bestellungen · ")
              + collector.Vouchers.ToString(CultureInfo.InvariantCulture) + (collector.Vouchers == 1 ? " Gutschein" : " Gutscheine") + since;
    }

    /// <summary>
    /// A stored time without an offset is taken as UTC and turned into the device's local time:
    /// 18:00 becomes 20:00 on a device two hours ahead. Text that is no time gives null.
    /// </summary>
    private static DateTime? Time(string stored) =>
        DateTimeOffset.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time) ? time.LocalDateTime : null;

    /// <summary>
    /// A start that cannot be read stays null, but the receipt needs a closing time, so the
    /// device's current time stands in for an unreadable one.
    /// </summary>
    private ClosingReceipt Receipt(Kassenabschluss k) =>
        new(k.id, k.name, k.art == "deckel", Time(k.von), Time(k.zeit) ?? DateTime.Now, k.bestellungen, k.gutscheine, k.gebucht, k.gezaehlt, k.differenz, k.geraet);

    /// <summary>
    /// The totals come from the stored day closing and are not added up from the listed closings
    /// here.
    /// </summary>
    private DayReceipt DayReceipt(Tagesabschluss d, IReadOnlyList<ClosingReceipt> closings) =>
        new(d.id, Time(d.von), Time(d.zeit) ?? DateTime.Now, d.gebucht, d.gezaehlt, d.differenz, d.gutscheine, d.deckel_offen, closings, d.geraet)
        {
            TabsSettled = d.deckel_bezahlt,
            Stations = d.Stations(),
            Articles = d.Articles(),
        };
}
