using Servanto.core;
using Servanto.Printer;
using Servanto.station;
using Servanto.Ui;
using Servanto.backend;

namespace Servanto.printing;

/// <summary>
/// The device's one printer: the connection screen (device list, connect, disconnect, waiting
/// overlay), and the printed layouts handed to the plugin once it is connected; the layouts
/// themselves (<see cref="ReceiptLayout"/> and the reports') are built without a printer. The
/// connection state is <see cref="Connected"/>, kept apart from the screen, so that a report
/// prints from any screen; the station screen's disconnect button shows it.
/// </summary>
public sealed partial class RechnungDrucker : Controller
{
    public const string NotConnectedMessage = "Drucker nicht verbunden!";

    /// <summary>Seconds between a press and the plugin request it starts, with the overlay already up.</summary>
    public const double RequestDelay = 0.2;

    public Node? listDevicePannel;
    public Node? buttonItemTemplate;
    public Node? parentContent;
    public Node? loadingTemplate;
    public Button? btnConnect;
    public Button? btnDisconnect;
    public Button? getNeueRechnung;
    public Button? btnBack;
    public Button? btnGetListDevice;
    public Button? letzteRechnung;
    public Node? AufgeschriebenWindow;

    /// <summary>The receipt footer's logo as PNG bytes.</summary>
    public byte[]? logo;

    public Node? loading;
    public List<Node> listDeviceObj = new();
    public BillCollection? lastBill;
    public Node? LoadingHolder;

    /// <summary>The printer plugin; set by the layout.</summary>
    public IPrinterPlugin? plugin;

    /// <summary>The time printed on a receipt whose order carries none.</summary>
    public Func<DateTime> now = () => DateTime.Now;

    protected internal override void Start()
    {
        if (btnConnect != null)
        {
            btnConnect.OnClick.AddListener(() =>
            {
                Log.Log("Connect click");
                listDevicePannel?.SetActive(true);
                ShowLoading();
                WaitToPrintData(() => plugin?.RequestDeviceList());
            });
        }

        if (btnDisconnect != null)
        {
            btnDisconnect.Interactable = false;
            btnDisconnect.OnClick.AddListener(() =>
            {
                ShowLoading();
                WaitToPrintData(() => plugin?.Disconnect());
            });
        }

        getNeueRechnung?.OnClick.AddListener(AskForBill);

        if (letzteRechnung != null)
        {
            letzteRechnung.Interactable = false;
            letzteRechnung.OnClick.AddListener(PrintLetzteRechnung);
        }

        btnBack?.OnClick.AddListener(() => listDevicePannel?.SetActive(false));
        btnGetListDevice?.OnClick.AddListener(() => plugin?.RequestDeviceList());
        plugin?.RegisterHandlers(OnGetListDevice, OnConnectSuscess, OnDisConnect, OnNotFoundDevice, OnCanNotConnectDevice);
        AufgeschriebenWindow?.SetActive(false);
    }

    public bool IsPrinterConnected() => Connected;

    /// <summary>After every change of the connection state; the station's fetch button follows it.</summary>
    public event Action? ConnectionChanged;

    public void PrintAddFeed() => plugin?.Feed(FeedKind.Default);

    public void PrintAddSmallFeed() => plugin?.Feed(FeedKind.Short);

    public void PrintAddLongFeed() => plugin?.Feed(FeedKind.Long);

    public void CutPage() => plugin?.CutPaper();

    public Node? CreateObject(Node? pre, Node? parent) => pre == null ? null : Node.Instantiate(pre, parent);

    public Node? CreateLoading() => CreateObject(loadingTemplate, LoadingHolder);

    /// <summary>Waits <see cref="RequestDelay"/> on the main loop, then runs <paramref name="action"/> once.</summary>
    public void WaitToPrintData(Action action) => Tasks.Start(async token =>
    {
        await App.Loop.Delay(RequestDelay, token);
        action();
    });

    public void OnGetListDevice(IReadOnlyList<string> listDevice)
    {
        Log.Log("before list devices");
        RemoveLoading();
        foreach (var old in listDeviceObj)
        {
            old.Destroy();
        }

        listDeviceObj.Clear();
        foreach (var entry in listDevice)
        {
            var item = CreateObject(buttonItemTemplate, parentContent);
            if (item == null)
            {
                continue;
            }

            var label = item.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null)
            {
                label.Value = PrinterEntry.Display(entry);
            }

            item.GetComponent<Button>()?.OnClick.AddListener(() => ConnectPrinter(entry));
            listDeviceObj.Add(item);
        }
    }

    /// <summary>Connects to the address part of a device-list entry ("name#address").</summary>
    public void ConnectPrinter(string address)
    {
        var parts = address.Split('#');
        listDevicePannel?.SetActive(false);
        ShowLoading();
        // An entry without "#" is taken as a bare address rather than failing on a missing part.
        var target = parts.Length > 1 ? parts[1] : parts[0];
        WaitToPrintData(() => plugin?.Connect(target));
    }

    public void OnConnectSuscess(string nameDevice)
    {
        RemoveLoading();
        Log.Log("Printer connected: " + nameDevice);
        ApplyState(connected: true);
    }

    public void OnDisConnect()
    {
        RemoveLoading();
        ApplyState(connected: false);
    }

    public void OnNotFoundDevice() => RemoveLoading();

    public void OnCanNotConnectDevice() => RemoveLoading();

    /// <summary>Asks the station for its next ticket; without a printer there is nothing to print it on.</summary>
    public void AskForBill()
    {
        if (!IsPrinterConnected())
        {
            App.Require<Notify>().Show("Drucker nicht verbunden", 2f);
            return;
        }

        App.Require<KategorieManager>().sendAnfrage();
    }

    /// <summary>
    /// Prints the order lines as one receipt; the header comes from the first line. False when
    /// nothing went to the printer, so that a caller can leave its order unmarked.
    /// </summary>
    public bool PrintRechnung(BillCollection bill) => PrintRechnung(bill, copy: false);

    /// <summary>As <see cref="PrintRechnung(BillCollection)"/>; a <paramref name="copy"/> carries the copy mark with the time it is printed.</summary>
    public bool PrintRechnung(BillCollection bill, bool copy)
    {
        if (!IsPrinterConnected())
        {
            App.Require<Notify>().Show(NotConnectedMessage, 3f);
            return false;
        }

        var p = plugin;
        var lines = (bill?.bills ?? []).Where(b => b != null).ToList();
        if (p == null || lines.Count == 0)
        {
            // Nothing to take a header from: a receipt of no lines would only waste paper.
            Log.Error("Receipt with no lines not printed.");
            return false;
        }

        SaveLastBill(bill!);
        var footer = new ReceiptFooter(logo, App.Settings.VendorWeb, App.Settings.VendorMail);
        var at = now();
        string station = App.Require<KategorieManager>().station;
        Play(p, ReceiptLayout.Build(lines, App.Require<FestInfo>(), footer, at, App.Culture, station, copy ? at : null));
        return true;
    }

    /// <summary>
    /// Prints the order lines as one receipt, as <see cref="PrintRechnung"/> does, and answers what
    /// became of it: <see cref="ReceiptOutcome.Printed"/> only once the printer has taken all of it.
    /// A receipt <see cref="PrintRechnung"/> refuses (no printer, no lines) counts as not connected,
    /// with its toast where it shows one.
    /// </summary>
    public Task<ReceiptOutcome> PrintRechnungConfirmed(BillCollection bill)
    {
        var p = plugin;
        if (p == null || !IsPrinterConnected())
        {
            PrintRechnung(bill);
            return Task.FromResult(ReceiptOutcome.NotConnected);
        }

        p.BeginReceipt();
        if (!PrintRechnung(bill))
        {
            // Nothing went out after the start; closing it keeps the next receipt's count clean.
            p.EndReceipt(_ => { });
            return Task.FromResult(ReceiptOutcome.NotConnected);
        }

        var outcome = new TaskCompletionSource<ReceiptOutcome>();
        p.EndReceipt(o => outcome.TrySetResult(o));
        return outcome.Task;
    }

    /// <summary>Hands a laid-out document to the plugin call by call, in order.</summary>
    private static void Play(IPrinterPlugin p, List<PrintCall> calls)
    {
        foreach (var call in calls)
        {
            call.SendTo(p);
        }
    }

    /// <summary>Spells out German letters so that any printer's character table can print them.</summary>
    public static string CleanText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        return text
            .Replace("ä", "ae", StringComparison.Ordinal)
            .Replace("ö", "oe", StringComparison.Ordinal)
            .Replace("ü", "ue", StringComparison.Ordinal)
            .Replace("Ä", "Ae", StringComparison.Ordinal)
            .Replace("Ö", "Oe", StringComparison.Ordinal)
            .Replace("Ü", "Ue", StringComparison.Ordinal)
            .Replace("ß", "ss", StringComparison.Ordinal);
    }

    /// <summary>Keeps a copy of the receipt for a reprint; the copy counts as not yet printed.</summary>
    public void SaveLastBill(BillCollection saveBill)
    {
        lastBill = new BillCollection
        {
            bills = (saveBill?.bills ?? []).Where(b => b != null).Select(b =>
            {
                var copy = b.Copy();
                copy.gedruckt = false;
                return copy;
            }).ToArray(),
        };
    }

    public void PrintLetzteRechnung()
    {
        if (lastBill != null)
        {
            PrintRechnung(lastBill, copy: true);
        }
        else
        {
            TestPint();
        }
    }

    public void TestPint()
    {
        var test = new Bill
        {
            kellner = "testkellner",
            tisch = "11",
            itemName = "Cola",
            itemKategorie = "Alkfrei",
            itemStation = "Schank",
            itemPreis = 3.5f,
            itemAnzahl = 2,
            itemZusatz = "",
            itemId = 1,
            id = 0,
            orderID = 0,
            itemGutschein = false,
            aufgenommen = "",
            gedruckt = false,
        };
        PrintRechnung(new BillCollection { bills = [test] });
    }

    /// <summary>Booking to a tab prints no slip.</summary>
    public void PrintAufschreiben(ItemCollection collection, string name)
    {
    }

    /// <summary>
    /// Shows the waiting overlay. Only the newest overlay is remembered, so an older one still on
    /// screen would never be removed and would block the screen for good: it goes first.
    /// </summary>
    private void ShowLoading()
    {
        RemoveLoading();
        loading = CreateLoading();
    }

    private void RemoveLoading()
    {
        if (loading != null)
        {
            if (!loading.IsDestroyed)
            {
                loading.Destroy();
            }

            loading = null;
        }
    }

    private void ApplyState(bool connected)
    {
        Connected = connected;
        if (btnConnect != null)
        {
            btnConnect.Node.SetActive(!connected);
            btnConnect.Interactable = !connected;
        }

        if (btnDisconnect != null)
        {
            btnDisconnect.Node.SetActive(connected);
            btnDisconnect.Interactable = connected;
        }

        if (letzteRechnung != null)
        {
            letzteRechnung.Interactable = connected;
        }

        AufgeschriebenWindow?.SetActive(connected);
        ConnectionChanged?.Invoke();
        if (connected && AufgeschriebenWindow != null)
        {
            // The window is there to settle tabs: it opens with the tabs that are open now.
            App.Require<SupabaseManager>().GetAlleAufg();
        }
    }
}
