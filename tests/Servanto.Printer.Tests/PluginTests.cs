/*
 * Drives PrinterPlugin the way a user interface would, against the virtual printer, TCP listeners
 * on the loopback address and device files in temporary folders. Reports do not arrive during a
 * call: they queue up in a QueueContext and run only while the test pumps it with RunUntil or
 * RunFor. A typical test therefore registers a ReportLog, makes its calls, pumps until the awaited
 * report is there, and then compares the whole list of events. PrintSample prints a receipt and
 * returns the bytes it must produce, and StatusPrinter plays a network printer that answers status
 * queries.
 */
using System.Net;
using System.Net.Sockets;
using Servanto.Printer.Devices;
using Servanto.Printer.EscPos;
using Servanto.Printer.Virtual;

namespace Servanto.Printer.Tests;

public class PluginTests
{
    /// <summary>
    /// The three hardware sources are off so that devices of the machine running the tests cannot
    /// get into the lists.
    /// </summary>
    private static PrinterSettings Settings(Action<PrinterSettings>? change = null)
    {
        var settings = new PrinterSettings
        {
            ListBluetooth = false,
            ListSerialPorts = false,
            ListUsbPrinters = false,
            ConnectTimeout = TimeSpan.FromSeconds(3),
            WriteTimeout = TimeSpan.FromSeconds(3),
        };
        // Runs last, so a test can override any of the values above.
        change?.Invoke(settings);
        return settings;
    }

    /// <summary>A short receipt through the plugin's operations, and the bytes it must produce.</summary>
    private static byte[] PrintSample(PrinterPlugin plugin)
    {
        // The calls here and the expected bytes below go step by step in the same order; a change
        // to one list needs the same change in the other.
        plugin.SetAlignment(Alignment.Center);
        plugin.SetTextFormat(TextFormat.HeaderBold);
        plugin.PrintText("Sommerfest");
        plugin.Feed(FeedKind.Short);
        plugin.SetAlignment(Alignment.Left);
        plugin.SetTextFormat(TextFormat.Small);
        plugin.PrintText("Kellner: Juergen");
        plugin.Feed(FeedKind.Default);
        var logo = Pictures.Logo;
        plugin.PrintImage(logo, ImageType.Rgba, InkDensity.Dark);
        plugin.Feed(FeedKind.Long);
        plugin.CutPaper();

        // Code table and paper width come from the plugin's own settings, so the result also fits
        // a test that changes them. The greeting sent on connecting is not included; tests that
        // need it put Bytes.Greeting in front.
        var table = plugin.Settings.CodeTable;
        return Bytes.Concat(
            EscPosCommands.Align(Alignment.Center),
            EscPosCommands.Format(TextFormat.HeaderBold),
            EscPosCommands.Text("Sommerfest", table),
            EscPosCommands.Feed(FeedKind.Short),
            EscPosCommands.Align(Alignment.Left),
            EscPosCommands.Format(TextFormat.Small),
            EscPosCommands.Text("Kellner: Juergen", table),
            EscPosCommands.Feed(FeedKind.Default),
            EscPosCommands.Image(logo, ImageType.Rgba, InkDensity.Dark, plugin.Settings.PaperWidthDots),
            EscPosCommands.Feed(FeedKind.Long),
            EscPosCommands.Cut());
    }

    [Fact]
    public void Device_list_starts_with_the_virtual_printer_and_arrives_through_the_context()
    {
        var context = new QueueContext();
        // Three cases in one list: the first printer gets the default port 9100, the second has a
        // # in its name that must become a dash, and the third has a space in its host and must be
        // missing.
        using var plugin = new PrinterPlugin(Settings(s => s.NetworkPrinters =
        [
            new NetworkPrinter("Bar", "127.0.0.1"),
            new NetworkPrinter("Küche #2", "kitchen-printer.local", 9101),
            new NetworkPrinter("Broken", "bad host", 9100),
        ]), context);
        var log = new ReportLog();
        log.Register(plugin);

        plugin.RequestDeviceList();
        // Gives background work time to deliver a report too early, so that the empty log in the
        // next line means something.
        Thread.Sleep(300);
        Assert.Empty(log.Events); // nothing runs behind the UI thread's back
        context.RunUntil(() => log.Has("list"));

        Assert.Equal(
            ["Virtueller Drucker#virtual", "Bar#tcp:127.0.0.1:9100", "Küche -2#tcp:kitchen-printer.local:9101"],
            log.LastList);
        // The handlers must run on the thread that owns the context, because a user interface may
        // be touched only from its own thread.
        Assert.All(log.Threads, t => Assert.Equal(context.OwnerThread, t));
    }

    [Fact]
    public void Registering_again_replaces_the_handlers()
    {
        var context = new QueueContext();
        using var plugin = new PrinterPlugin(Settings(), context);
        var first = new ReportLog();
        var second = new ReportLog();
        first.Register(plugin);
        second.Register(plugin);

        plugin.RequestDeviceList();
        context.RunUntil(() => second.Has("list"));

        // Checked only after the second log has its list, so the first one had the same chance to
        // be called.
        Assert.Empty(first.Events);
    }

    [Fact]
    public void No_printer_at_all_gives_the_no_device_report()
    {
        var context = new QueueContext();
        // Settings has already switched off the other sources, so without the virtual printer
        // nothing is left to list.
        using var plugin = new PrinterPlugin(Settings(s => s.IncludeVirtualPrinter = false), context);
        var log = new ReportLog();
        log.Register(plugin);

        plugin.RequestDeviceList();
        context.RunUntil(() => log.Events.Count > 0);

        Assert.Equal(["nodevice"], log.Events);
    }

    [Fact]
    public void A_source_that_fails_or_hangs_leaves_the_others_listed()
    {
        var context = new QueueContext();
        // One source throws, one sleeps for 5 seconds and one works; the last must be listed
        // whatever happens to the two before it.
        using var plugin = new PrinterPlugin(
            Settings(s => s.ListTimeout = TimeSpan.FromMilliseconds(300)),
            context,
            sources: [new FakeSource(() => throw new IOException("bus gone")), new FakeSource(() => { Thread.Sleep(5000); return []; }), new FakeSource(() => [new PrinterDevice("Bon", "tcp:10.0.0.9:9100")])]);
        var log = new ReportLog();
        log.Register(plugin);

        plugin.RequestDeviceList();
        // The limit of 3 seconds is shorter than the 5 seconds of sleep, so the test passes only
        // if ListTimeout really cuts the hanging source off.
        context.RunUntil(() => log.Has("list"), seconds: 3);

        Assert.Equal(["Virtueller Drucker#virtual", "Bon#tcp:10.0.0.9:9100"], log.LastList);
    }

    [Theory]
    [InlineData("tcp:127.0.0.1:{closed}")]
    [InlineData("usb:{root}/usb/lp3")]              // no such device
    [InlineData("usb:{root}/usb/../victim")]        // outside the device folder
    [InlineData("serial:{root}/victim")]
    [InlineData("serial:{root}/ttyUSB9")]           // a name that fits but no port behind it
    [InlineData("bt:00:11:22:33:44:55")]            // no Bluetooth printer here
    [InlineData("nonsense")]
    [InlineData("")]
    public void Connecting_to_a_missing_or_forbidden_device_reports_cannot_connect(string address)
    {
        using var root = new TempFolder();
        Directory.CreateDirectory(root.Combine("usb"));
        // Lies inside the device folder but is no printer. Its content is compared at the end, so
        // any write through a refused address would show.
        var victim = root.Combine("victim");
        File.WriteAllText(victim, "keep");
        var context = new QueueContext();
        using var plugin = new PrinterPlugin(Settings(s => s.DeviceRoot = root.Path), context);
        var log = new ReportLog();
        log.Register(plugin);

        // Folder and port are known only at run time, while attribute values must be constants;
        // hence the placeholders.
        plugin.Connect(address.Replace("{root}", root.Path).Replace("{closed}", ClosedPort().ToString()));
        // Issued before the result of Connect is known. Both operations must be dropped without a
        // report of their own.
        plugin.PrintText("must not be written anywhere");
        plugin.CutPaper();
        context.RunUntil(() => log.Events.Count > 0, seconds: 15);
        // Pumps a little longer after the first report, so that a second one would still be seen
        // by the exact comparison.
        context.RunFor(0.2);

        Assert.Equal(["cannotconnect"], log.Events);
        Assert.Equal("keep", File.ReadAllText(victim));
    }

    [Fact]
    public void Virtual_printer_reports_connected_receipt_then_disconnected_in_order()
    {
        var context = new QueueContext();
        using var plugin = new PrinterPlugin(Settings(), context);
        var log = new ReportLog();
        log.Register(plugin);
        VirtualReceipt? receipt = null;
        // Receipts go into the same log as the connection reports, so the order between them can
        // be checked.
        plugin.ReceiptPrinted += r => { receipt = r; log.Add("receipt"); };

        plugin.Connect("virtual");
        PrintSample(plugin);
        // Called without waiting for the receipt: operations already queued must still be carried
        // out before the link is closed.
        plugin.Disconnect();
        context.RunUntil(() => log.Has("disconnected"));

        Assert.Equal(["connected:Virtueller Drucker", "receipt", "disconnected"], log.Events);
        Assert.All(log.Threads, t => Assert.Equal(context.OwnerThread, t));
        Assert.Equal(["Sommerfest", "Kellner: Juergen"], receipt!.Document.Lines.Select(l => l.Text));
        Assert.Single(receipt.Document.Images);
    }

    [Fact]
    public void Network_printer_receives_the_exact_bytes_of_a_whole_receipt()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var received = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var buffer = new MemoryStream();
            // Ends only when the other side closes the connection, so the bytes are complete only
            // after Disconnect.
            await client.GetStream().CopyToAsync(buffer);
            return buffer.ToArray();
        });
        var context = new QueueContext();
        // The address to connect to is also configured under a name, so the report says "Bar".
        // With no such entry the address itself appears, as in the next test.
        using var plugin = new PrinterPlugin(Settings(s =>
        {
            s.CodeTable = CodeTable.Pc858;
            s.NetworkPrinters = [new NetworkPrinter("Bar", "127.0.0.1", Port(listener))];
        }), context);
        var log = new ReportLog();
        log.Register(plugin);

        plugin.Connect($"tcp:127.0.0.1:{Port(listener)}");
        var expected = PrintSample(plugin);
        plugin.Disconnect();
        context.RunUntil(() => log.Has("disconnected"));

        var bytes = Tasks.Result(received);
        Assert.Equal(["connected:Bar", "disconnected"], log.Events);
        // The expected stream is the greeting for the chosen code table followed by the receipt,
        // with nothing before, between or after.
        Assert.Equal(Bytes.Hex(Bytes.Concat(Bytes.Greeting(CodeTable.Pc858), expected)), Bytes.Hex(bytes));
    }

    [Fact]
    public void Printer_that_hangs_up_mid_receipt_gives_the_disconnected_report()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var greeting = Bytes.Greeting(CodeTable.Pc437);
        var hungUp = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var first = new byte[greeting.Length];
            // Reads exactly the greeting before closing, so the hang-up falls between connecting
            // and the first text.
            await client.GetStream().ReadExactlyAsync(first);
            client.Client.Close();
        });
        var context = new QueueContext();
        using var plugin = new PrinterPlugin(Settings(), context);
        var log = new ReportLog();
        log.Register(plugin);

        plugin.Connect($"tcp:127.0.0.1:{Port(listener)}");
        context.RunUntil(() => log.Has("connected:tcp:127.0.0.1:" + Port(listener)));
        Tasks.Finish(hungUp);

        // Give the hang-up time to reach our side of the loopback link, then send the rest of the
        // receipt as one block: that block must not vanish into the send buffer as if printed.
        Thread.Sleep(200);
        plugin.SetTextFormat(TextFormat.HeaderBold);
        plugin.PrintText("Sommerfest");
        plugin.Feed(FeedKind.Short);
        plugin.PrintText("1 x Bier");
        plugin.Feed(FeedKind.Short);
        plugin.CutPaper();
        context.RunUntil(() => log.Has("disconnected"), seconds: 5);

        // Later operations go nowhere and report nothing more.
        plugin.PrintText("nach dem Abbruch");
        plugin.CutPaper();
        context.RunFor(0.3);
        // Counted only after the later operations have been pumped, so a second report caused by
        // them would fail the test.
        Assert.Equal(1, log.Events.Count(e => e == "disconnected"));
    }

    /// <summary>
    /// A network printer on 127.0.0.1 that reads what it is sent and answers each real-time status
    /// query (DLE EOT n) with <paramref name="answer"/>(n), or not at all when that is null; it
    /// hangs up at the first byte after the greeting when <paramref name="hangUpAtTicket"/> is set.
    /// </summary>
    private static (TcpListener Listener, Task<byte[]> Received) StatusPrinter(Func<byte, byte[]?> answer, bool hangUpAtTicket = false)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var received = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            // The greeting is read first and left out of the result, which therefore begins with
            // the receipt's own bytes.
            var greeting = new byte[Bytes.Greeting(CodeTable.Pc437).Length];
            await stream.ReadExactlyAsync(greeting);
            var all = new List<byte>();
            var one = new byte[1];
            // Reads byte by byte so that a query is answered as soon as its last byte is in. The
            // loop ends when the plugin closes the connection and the read gives 0.
            while (await stream.ReadAsync(one) == 1)
            {
                if (hangUpAtTicket)
                {
                    client.Client.Close();
                    break;
                }

                all.Add(one[0]);
                int n = all.Count;
                // Compares the last three bytes received: after 10 04 01 the answer for 1 is sent.
                // When answer returns null the query is still recorded, but nothing goes back.
                if (n >= 3 && all[n - 3] == EscPosConstants.DLE && all[n - 2] == EscPosConstants.EOT && answer(all[n - 1]) is { } reply)
                {
                    await stream.WriteAsync(reply);
                }
            }

            return all.ToArray();
        });
        return (listener, received);
    }

    /// <summary>
    /// The names are matched again in Answer and in the hang-up condition, so they must be changed
    /// together. A printer that never answers still counts as having printed, and so does one whose
    /// paper is only running low.
    /// </summary>
    public static TheoryData<string, ReceiptOutcome> StatusCases => new()
    {
        { "silent", ReceiptOutcome.Printed },
        { "online with paper", ReceiptOutcome.Printed },
        { "online after an unasked status block", ReceiptOutcome.Printed },
        { "paper near its end", ReceiptOutcome.Printed },
        { "offline", ReceiptOutcome.Offline },
        { "out of paper", ReceiptOutcome.PaperOut },
        { "hangs up before the ticket", ReceiptOutcome.WriteFailed },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void A_receipt_counts_as_printed_only_when_the_printer_took_all_of_it(string printer, ReceiptOutcome expected)
    {
        // The number picks the status asked for, and a case without a row of its own gets 0x12.
        // "offline" thus differs only in its answer to 1, "out of paper" only in its answer to 4.
        // The unasked block puts four bytes ahead of the real answer, and the plugin has to get
        // past them.
        byte[]? Answer(byte n) => (printer, n) switch
        {
            ("silent", _) => null,
            ("online after an unasked status block", 1) => [0x10, 0x00, 0x00, 0x00, 0x12],
            ("offline", 1) => [0x12 | EscPosConstants.StatusOffline],
            ("out of paper", 4) => [0x12 | EscPosConstants.StatusPaperEnd],
            ("paper near its end", 4) => [0x12 | 0x0C],
            _ => [0x12],
        };
        var (listener, received) = StatusPrinter(Answer, hangUpAtTicket: printer == "hangs up before the ticket");
        using var _ = listener;
        var context = new QueueContext();
        using var plugin = new PrinterPlugin(Settings(s => s.StatusTimeout = TimeSpan.FromMilliseconds(500)), context);
        var log = new ReportLog();
        log.Register(plugin);
        plugin.Connect($"tcp:127.0.0.1:{Port(listener)}");
        context.RunUntil(() => log.Events.Count > 0);

        var outcomes = new List<ReceiptOutcome>();
        plugin.BeginReceipt();
        var expectedBytes = PrintSample(plugin);
        plugin.EndReceipt(outcomes.Add);
        context.RunUntil(() => outcomes.Count == 1);

        Assert.Equal(expected, outcomes[0]);
        // The printer is gone in this case, so there is no second receipt to send and no complete
        // stream to compare.
        if (expected == ReceiptOutcome.WriteFailed)
        {
            context.RunUntil(() => log.Has("disconnected"));
            return;
        }

        // The ticket arrives whole, followed by the status queries, and the silent printer is not asked again.
        plugin.BeginReceipt();
        plugin.PrintText("2");
        plugin.EndReceipt(outcomes.Add);
        plugin.Disconnect();
        context.RunUntil(() => outcomes.Count == 2 && log.Has("disconnected"));
        var bytes = Tasks.Result(received);
        // 100401 is the first status query, DLE EOT 1, and must follow the last byte of the
        // receipt directly.
        Assert.StartsWith(Bytes.Hex(expectedBytes) + "100401", Bytes.Hex(bytes));
        // Split gives one piece more than there are matches, hence the minus one.
        int queries = Bytes.Hex(bytes).Split("1004").Length - 1;
        // Counted over both receipts. Usually queries 1 and 4 follow each one, which makes 4. An
        // offline answer to 1 ends the questions, which makes 2. The silent printer gets a single
        // query and none for the second receipt.
        Assert.Equal(printer switch { "silent" => 1, "offline" => 2, _ => 4 }, queries);
        Assert.Equal(expected, outcomes[1]);
    }

    [Fact]
    public void A_receipt_without_a_printer_or_with_its_picture_unwritten_is_not_printed()
    {
        using var folder = new TempFolder();
        // An ordinary file stands where the folder is expected, so the virtual printer cannot save
        // its picture.
        File.WriteAllText(folder.Combine("blocked"), "a file where the receipt folder should be");
        var context = new QueueContext();
        using var plugin = new PrinterPlugin(Settings(s => s.ReceiptFolder = folder.Combine("blocked")), context);
        var log = new ReportLog();
        log.Register(plugin);
        var outcomes = new List<ReceiptOutcome>();

        plugin.BeginReceipt();
        PrintSample(plugin);
        plugin.EndReceipt(outcomes.Add);
        context.RunUntil(() => outcomes.Count == 1);
        // Without a link the receipt still gets an outcome, so a caller waiting for the callback
        // is not left hanging.
        Assert.Equal(ReceiptOutcome.NotConnected, outcomes[0]);

        plugin.Connect("virtual");
        plugin.BeginReceipt();
        PrintSample(plugin);
        plugin.EndReceipt(outcomes.Add);
        context.RunUntil(() => outcomes.Count == 2);
        Assert.Equal(ReceiptOutcome.WriteFailed, outcomes[1]);

        // Bytes printed before the link was there are lost even when it comes before the end.
        plugin.Disconnect();
        plugin.BeginReceipt();
        plugin.PrintText("verloren");
        plugin.Connect("virtual");
        plugin.CutPaper();
        plugin.EndReceipt(outcomes.Add);
        context.RunUntil(() => outcomes.Count == 3);
        // Only the text came before the link and the cut went to a connected printer, yet the
        // receipt as a whole counts as failed.
        Assert.Equal(ReceiptOutcome.WriteFailed, outcomes[2]);
    }

    [Fact]
    public void A_virtual_receipt_counts_as_printed_once_its_picture_is_written()
    {
        using var folder = new TempFolder();
        var context = new QueueContext();
        using var plugin = new PrinterPlugin(Settings(s => s.ReceiptFolder = folder.Path), context);
        var outcomes = new List<ReceiptOutcome>();
        plugin.Connect("virtual");
        plugin.BeginReceipt();
        PrintSample(plugin);
        plugin.EndReceipt(outcomes.Add);
        // Not cut: no picture, so not printed.
        plugin.BeginReceipt();
        plugin.PrintText("ohne Schnitt");
        plugin.EndReceipt(outcomes.Add);
        // Both receipts were queued without pumping in between, and their outcomes must come back
        // in the order of the EndReceipt calls.
        context.RunUntil(() => outcomes.Count == 2);

        Assert.Equal([ReceiptOutcome.Printed, ReceiptOutcome.WriteFailed], outcomes);
        // Only the first receipt was cut, so just one picture may exist.
        Assert.Single(Directory.GetFiles(folder.Path, "receipt-*.png"));
    }

    [Fact]
    public void Printer_that_goes_away_while_idle_shows_as_disconnected()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var hungUp = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            // When the greeting has been read the task ends and its using declaration closes the
            // connection.
            await client.GetStream().ReadExactlyAsync(new byte[Bytes.Greeting(CodeTable.Pc437).Length]);
        });
        var context = new QueueContext();
        using var plugin = new PrinterPlugin(Settings(), context);
        var log = new ReportLog();
        log.Register(plugin);

        plugin.Connect($"tcp:127.0.0.1:{Port(listener)}");
        context.RunUntil(() => log.Events.Count > 0);
        Tasks.Finish(hungUp);
        // Nothing is printed after connecting, so the plugin has to notice the loss without a
        // failed write to point it out.
        context.RunUntil(() => log.Has("disconnected"), seconds: 5);

        Assert.Equal(2, log.Events.Count);
    }

    [Fact]
    public void Usb_printer_device_receives_the_receipt_and_is_listed_by_model()
    {
        using var root = new TempFolder();
        var dev = root.Combine("dev");
        Directory.CreateDirectory(Path.Combine(dev, "usb"));
        File.WriteAllBytes(Path.Combine(dev, "usb", "lp0"), []);
        var sys = root.Combine("sys", "class", "usbmisc", "lp0", "device");
        Directory.CreateDirectory(sys);
        // The MDL field of this text supplies the model, so the list shows "TM-58 (USB lp0)"
        // instead of the bare device name.
        File.WriteAllText(Path.Combine(sys, "ieee1284_id"), "MFG:Acme;CMD:ESC/POS;MDL:TM-58;CLS:PRINTER;");
        var context = new QueueContext();
        using var plugin = new PrinterPlugin(Settings(s => { s.ListUsbPrinters = true; s.DeviceRoot = dev; s.SysRoot = root.Combine("sys"); }), context);
        var log = new ReportLog();
        log.Register(plugin);

        plugin.RequestDeviceList();
        context.RunUntil(() => log.Has("list"));
        // The virtual printer is at index 0, so the USB printer comes at index 1. The part behind
        // its # is the address that Connect takes.
        var entry = log.LastList![1];
        plugin.Connect(entry.Split('#')[1]);
        var expected = PrintSample(plugin);
        plugin.Disconnect();
        context.RunUntil(() => log.Has("disconnected"));

        Assert.Equal($"TM-58 (USB lp0)#usb:{dev}/usb/lp0", entry);
        Assert.Equal(["list", "connected:TM-58 (USB lp0)", "disconnected"], log.Events);
        // The device is an ordinary file here, so it keeps what was written: the greeting and then
        // the receipt.
        Assert.Equal(Bytes.Concat(Bytes.Greeting(CodeTable.Pc437), expected), File.ReadAllBytes(Path.Combine(dev, "usb", "lp0")));
    }

    [Fact]
    public void Usb_printer_that_takes_no_more_data_gives_the_disconnected_report()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // the stalled printer is played by a named pipe
        }

        using var root = new TempFolder();
        Directory.CreateDirectory(root.Combine("usb"));
        var device = root.Combine("usb", "lp0");
        // 0x180 is 0600 in octal, read and write for the owner only; C# has no octal literals.
        // mkfifo returns 0 on success.
        Assert.Equal(0, mkfifo(device, 0x180));
        // The reader opens the pipe and never reads: once the pipe's buffer is full, writes block
        // as they do on a printer out of paper.
        var reader = Task.Run(() => new FileStream(device, FileMode.Open, FileAccess.Read));
        var context = new QueueContext();
        using var plugin = new PrinterPlugin(Settings(s => { s.DeviceRoot = root.Path; s.WriteTimeout = TimeSpan.FromSeconds(1); }), context);
        var log = new ReportLog();
        log.Register(plugin);

        plugin.Connect("usb:" + device);
        context.RunUntil(() => log.Events.Count > 0);
        using var stalled = Tasks.Result(reader);
        // Far more than a pipe holds, 64 KiB by default on Linux, so the write gets stuck and the
        // WriteTimeout of one second has to end it.
        plugin.PrintText(new string('x', 300_000));
        plugin.Disconnect();
        // Two reports are due: one for the stalled write and one for the Disconnect that was asked
        // for.
        context.RunUntil(() => log.Events.Count(e => e == "disconnected") == 2, seconds: 10);

        Assert.Equal(["connected:usb:" + device, "disconnected", "disconnected"], log.Events);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);

    [Fact]
    public void Operations_after_dispose_are_dropped_without_exceptions()
    {
        var context = new QueueContext();
        var plugin = new PrinterPlugin(Settings(), context);
        var log = new ReportLog();
        log.Register(plugin);
        plugin.Dispose();

        plugin.Connect("virtual");
        plugin.PrintText("x");
        plugin.RequestDeviceList();
        // Disposing a second time must be harmless too. The pumping that follows would bring out
        // any report still queued.
        plugin.Dispose();
        context.RunFor(0.2);

        Assert.Empty(log.Events);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(4096)]
    public void Impossible_paper_width_is_refused_at_start(int dots)
    {
        // The constructor itself must throw, so a bad setting shows at start and not at the first
        // picture. The rows cover one width that is too small and one that is too large.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new PrinterPlugin(Settings(s => s.PaperWidthDots = dots), new QueueContext()));
        Assert.Contains("Paper width", error.Message);
    }

    /// <summary>
    /// Works only after Start: the listeners are opened with port 0, and the real number is known
    /// once the system has chosen it.
    /// </summary>
    private static int Port(TcpListener listener) => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Returns a port the system has just given out. The listener is closed again on return, so a
    /// connection to that port finds nobody.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return Port(probe);
    }

    private sealed class FakeSource(Func<IReadOnlyList<PrinterDevice>> list) : IDeviceSource
    {
        public string Description => "fake";

        /// <summary>
        /// The function runs before a task exists, so a throw or a sleep hits the caller directly,
        /// and the cancellation token is ignored. The plugin has to withstand a source that behaves
        /// like this.
        /// </summary>
        public Task<IReadOnlyList<PrinterDevice>> ListAsync(CancellationToken cancellation) => Task.FromResult(list());
    }
}
