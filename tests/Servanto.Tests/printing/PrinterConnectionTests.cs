/*
 * Drives the printer controls of a headless station terminal through listing, connecting,
 * disconnecting and fetching, with a recording plugin in place of a device. Each test builds its
 * own PrinterTerminal, clicks or calls, and ticks the host by RechnungDrucker.RequestDelay so that
 * a delayed request reaches the recorder. It then lets the recorder report an answer and runs a
 * frame before reading the screen. Checks rest on the recorder's call list, the overlay count and
 * the state of the controls. ConnectRecorded empties the call list, so whatever follows it sees
 * only its own requests.
 */
using Servanto.layout;
using Servanto.printing;
using Servanto.Ui;

namespace Servanto.Tests.printing;

public sealed class PrinterConnectionTests
{
    /// <summary>What the screen shows of the connection: the rows of the two states.</summary>
    private static void AssertState(PrinterTerminal t, bool connected)
    {
        // Connect and disconnect exclude each other, while fetch, last receipt and the tab window
        // go with the connected state. The buttons are checked for both being shown and being
        // usable, since either can change alone.
        var d = t.Drucker;
        Assert.Equal(connected, d.IsPrinterConnected());
        Assert.Equal(!connected, d.btnConnect!.Node.ActiveInHierarchy);
        Assert.Equal(!connected, d.btnConnect.Interactable);
        Assert.Equal(connected, d.btnDisconnect!.Node.ActiveInHierarchy);
        Assert.Equal(connected, d.btnDisconnect.Interactable);
        Assert.Equal(connected, d.getNeueRechnung!.Interactable);
        Assert.Equal(connected, d.letzteRechnung!.Interactable);
        Assert.Equal(connected, d.AufgeschriebenWindow!.ActiveInHierarchy);
    }

    [Fact]
    public void The_device_starts_not_connected_with_the_handlers_registered()
    {
        using var t = new PrinterTerminal();
        AssertState(t, connected: false);
        Assert.True(t.Recorder.Registered);
        Assert.False(t.Drucker.listDevicePannel!.ActiveSelf);
        Assert.Empty(t.Recorder.Calls);
    }

    [Fact]
    public void Connect_lists_then_connects_each_after_the_delay_with_the_overlay_already_up()
    {
        using var t = new PrinterTerminal();

        t.Host.Click("btnConnect");
        Assert.True(t.Drucker.listDevicePannel!.ActiveInHierarchy);
        Assert.Equal(1, t.Overlays);
        Assert.True(t.Drucker.loading!.ActiveInHierarchy);
        // The overlay is up at once, but the request still waits, so the user sees a reaction
        // before the plugin is asked.
        Assert.Empty(t.Recorder.Calls);
        // The press lands in a frame that already counts; frames are 1/30 s.
        t.Host.Tick(0.1);
        Assert.Empty(t.Recorder.Calls);
        // The two ticks bracket the delay: after the first the recorder is still empty, after the
        // second it holds the request.
        t.Host.Tick(0.1);
        Assert.Equal(["list"], t.Recorder.Calls);

        // An entry has the form name#address: the list shows the name, and the part behind the
        // hash goes to the plugin on connecting.
        t.Recorder.ReportDeviceList("Virtueller Drucker#virtual", "Bar-Drucker#AA:BB");
        t.Host.Frame();
        Assert.Equal(0, t.Overlays);
        // The field is checked besides the child count, because a reference left behind would
        // point at an overlay that is gone.
        Assert.Null(t.Drucker.loading);
        Assert.Equal(["Virtueller Drucker", "Bar-Drucker"], t.DeviceButtons());

        t.Host.Click("Bar-Drucker");
        // Choosing a device closes the list and raises a new overlay at once; the connect call
        // again waits for the delay, so the recorder still holds only the list request.
        Assert.False(t.Drucker.listDevicePannel.ActiveSelf);
        Assert.Equal(1, t.Overlays);
        Assert.Equal(["list"], t.Recorder.Calls);
        t.Host.Tick(RechnungDrucker.RequestDelay);
        Assert.Equal(["list", "connect AA:BB"], t.Recorder.Calls);

        t.Recorder.ReportConnected("Bar-Drucker");
        t.Host.Frame();
        Assert.Equal(0, t.Overlays);
        AssertState(t, connected: true);
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void Disconnect_and_a_new_connection_switch_the_fetch_and_last_receipt_controls_and_the_tab_window()
    {
        using var t = new PrinterTerminal();
        t.ConnectRecorded();
        AssertState(t, connected: true);

        t.Host.Click("btnDisconnect");
        Assert.Equal(1, t.Overlays);
        // Empty because ConnectRecorded cleared its own list and connect calls; the disconnect
        // request is delayed like the others.
        Assert.Empty(t.Recorder.Calls);
        t.Host.Tick(RechnungDrucker.RequestDelay);
        Assert.Equal(["disconnect"], t.Recorder.Calls);
        t.Recorder.ReportDisconnected();
        t.Host.Frame();
        Assert.Equal(0, t.Overlays);
        AssertState(t, connected: false);
        // The button is hidden after the disconnect, and the host throws on a click that cannot
        // reach its target.
        Assert.ThrowsAny<InvalidOperationException>(() => t.Host.Click("btnDisconnect"));

        // Going through the whole connect path again shows that a disconnect leaves nothing behind
        // that blocks the next connection.
        t.ConnectRecorded();
        AssertState(t, connected: true);
    }

    [Fact]
    public void Asking_for_the_device_list_twice_rebuilds_it_without_duplicates()
    {
        using var t = new PrinterTerminal();
        t.Host.Click("btnConnect");
        t.Host.Tick(RechnungDrucker.RequestDelay);
        t.Recorder.ReportDeviceList("Virtueller Drucker#virtual", "Alt#11:22");
        t.Host.Frame();
        t.Recorder.Calls.Clear();

        t.Host.Click("btnGetListDevice");
        // The repeat asks at once, without overlay or delay.
        Assert.Equal(["list"], t.Recorder.Calls);
        Assert.Equal(0, t.Overlays);
        t.Host.Click("btnGetListDevice");
        Assert.Equal(["list", "list"], t.Recorder.Calls);
        // Two answers arrive before a single frame, one for each request. The list must end with
        // two entries, not four, and without "Alt" from the first round.
        t.Recorder.ReportDeviceList("Virtueller Drucker#virtual", "Neu#33:44");
        t.Recorder.ReportDeviceList("Virtueller Drucker#virtual", "Neu#33:44");
        t.Host.Frame();

        Assert.Equal(["Virtueller Drucker", "Neu"], t.DeviceButtons());
        // DeviceButtons reads the children on screen, while listDeviceObj is the control's own
        // list. Both must be rebuilt together, or one would keep buttons the other has dropped.
        Assert.Equal(2, t.Drucker.listDeviceObj.Count);
        Assert.All(t.Drucker.listDeviceObj, b => Assert.Same(t.Drucker.parentContent, b.Parent));
    }

    /// <summary>
    /// The address is the text between the first and a second hash, so "a#b#c" connects to "b" and
    /// "#extra" is dropped. An entry without a hash serves as both name and address, and an empty
    /// name before "virtual" shows "virtuell". The prefixes tcp:, usb: and bt: add a kind to the
    /// label; "ttyS0 (seriell)" shows its kind just once.
    /// </summary>
    [Theory]
    [InlineData("Bar-Drucker#AA:BB:CC:DD:EE:FF", "AA:BB:CC:DD:EE:FF", "Bar-Drucker")]
    [InlineData("a#b#c", "b", "a")]
    [InlineData("Küche#tcp:192.168.1.50:9100#extra", "tcp:192.168.1.50:9100", "Küche (Netzwerk)")]
    [InlineData("#virtual", "virtual", "virtuell")]
    [InlineData("Drucker#", "", "Drucker")]
    [InlineData("/dev/usb/lp0", "/dev/usb/lp0", "/dev/usb/lp0")]
    [InlineData("Virtueller Drucker#virtual", "virtual", "Virtueller Drucker")]
    [InlineData("ttyS0 (seriell)#serial:/dev/ttyS0", "serial:/dev/ttyS0", "ttyS0 (seriell)")]
    [InlineData("Bon#usb:/dev/usb/lp0", "usb:/dev/usb/lp0", "Bon (USB)")]
    [InlineData("Handy#bt:AA:BB:CC:DD:EE:FF", "bt:AA:BB:CC:DD:EE:FF", "Handy (Bluetooth)")]
    public void A_device_entry_shows_its_name_and_kind_and_connects_to_the_text_after_the_first_hash(string entry, string address, string shown)
    {
        using var t = new PrinterTerminal();
        t.Host.Click("btnConnect");
        t.Host.Tick(RechnungDrucker.RequestDelay);
        t.Recorder.ReportDeviceList(entry);
        t.Host.Frame();
        t.Recorder.Calls.Clear();
        Assert.Equal([shown], t.DeviceButtons());

        // Single also checks that one entry gives one button, and clicking the node itself avoids
        // a lookup by label.
        t.Host.Click(t.Drucker.listDeviceObj.Single());
        t.Host.Tick(RechnungDrucker.RequestDelay);

        // For "Drucker#" the address is empty, and the request is still sent, as "connect " with
        // nothing behind it.
        Assert.Equal(["connect " + address], t.Recorder.Calls);
    }

    [Theory]
    [InlineData("no device")]
    [InlineData("cannot connect")]
    public void A_failed_request_only_removes_the_overlay(string report)
    {
        using var t = new PrinterTerminal();
        t.Host.Click("btnConnect");
        t.Host.Tick(RechnungDrucker.RequestDelay);
        t.Recorder.ReportDeviceList("Virtueller Drucker#virtual");
        t.Host.Frame();
        t.Host.Click("btnGetListDevice");
        // The repeat of the list raises no overlay, so the one counted next belongs to this
        // connect request. Its delay has not passed when the failure is reported.
        t.Drucker.ConnectPrinter("Virtueller Drucker#virtual");
        Assert.Equal(1, t.Overlays);

        if (report == "no device")
        {
            t.Recorder.ReportNoDeviceFound();
        }
        else
        {
            t.Recorder.ReportCannotConnect();
        }

        t.Host.Frame();
        Assert.Equal(0, t.Overlays);
        // A "no device" answer must not empty the list: the entry from the earlier answer stays
        // available for another try.
        Assert.Equal(["Virtueller Drucker"], t.DeviceButtons());
        AssertState(t, connected: false);
    }

    [Fact]
    public void A_second_request_before_the_answer_leaves_one_overlay_that_the_answer_removes()
    {
        using var t = new PrinterTerminal();
        t.Drucker.ConnectPrinter("A#1");
        t.Drucker.ConnectPrinter("B#2");
        Assert.Equal(1, t.Overlays);
        t.Host.Tick(RechnungDrucker.RequestDelay);
        // The second request does not replace the first. Both reach the plugin in order, yet they
        // share one overlay, so a single answer is enough to free the screen.
        Assert.Equal(["connect 1", "connect 2"], t.Recorder.Calls);

        t.Recorder.ReportCannotConnect();
        t.Host.Frame();
        Assert.Equal(0, t.Overlays);
    }

    [Fact]
    public void Back_closes_the_device_list()
    {
        using var t = new PrinterTerminal();
        t.Host.Click("btnConnect");
        t.Host.Tick(RechnungDrucker.RequestDelay);
        t.Recorder.ReportDeviceList("Virtueller Drucker#virtual");
        t.Host.Frame();

        t.Host.Click("btnBack");

        Assert.False(t.Drucker.listDevicePannel!.ActiveInHierarchy);
        Assert.Equal(["list"], t.Recorder.Calls);
    }

    [Fact]
    public void The_overlay_catches_taps_while_a_request_is_pending()
    {
        using var t = new PrinterTerminal();
        t.Host.Click("btnConnect");
        // No tick has run since the press, so the request is still pending and the overlay lies
        // over the button.
        Assert.ThrowsAny<InvalidOperationException>(() => t.Host.Click("btnBack"));
    }

    [Fact]
    public void Fetching_needs_a_connected_printer_and_then_asks_the_station()
    {
        using var t = new PrinterTerminal();
        var station = t.Station.Manager;
        station.station = "Schank";
        station.curCounter = 3;

        // Called directly, because the fetch button cannot be used without a connection. The
        // refusal must leave the station's counter at 3.
        t.Drucker.AskForBill();
        Assert.Equal("Drucker nicht verbunden", t.Toast);
        Assert.Equal(2f, t.Notify.timer);
        Assert.Equal(3, station.curCounter);

        t.ConnectRecorded();
        t.Host.Click("getNeueRechnung");
        // One click takes one from the counter, 3 to 2.
        Assert.Equal(2, station.curCounter);
        // The station's one-second lock works on the printer's fetch button.
        Assert.False(t.Drucker.getNeueRechnung!.Interactable);
        t.Host.Tick(1.1);
        Assert.True(t.Drucker.getNeueRechnung.Interactable);
    }

    [Fact]
    public void The_fetch_button_is_enabled_exactly_while_the_printer_is_connected_and_the_lock_is_off()
    {
        using var t = new PrinterTerminal();
        var station = t.Station.Manager;
        station.station = "Schank";
        station.curCounter = 3;
        var fetch = t.Drucker.getNeueRechnung!;
        t.ConnectRecorded();
        Assert.True(fetch.Interactable);

        // The printer drops out and comes back within the lock: the lock still holds.
        t.Host.Click("getNeueRechnung");
        t.Recorder.ReportDisconnected();
        t.Host.Frame();
        Assert.False(fetch.Interactable);
        t.Recorder.ReportConnected("Bar-Drucker");
        t.Host.Frame();
        Assert.False(fetch.Interactable);
        // With the printer back, the end of the lock alone enables the button; no further report
        // is needed.
        t.Host.Tick(1.1);
        Assert.True(fetch.Interactable);

        // The lock ends while the printer is away: the button waits for the printer.
        t.Host.Click("getNeueRechnung");
        t.Recorder.ReportDisconnected();
        t.Host.Tick(1.1);
        Assert.False(fetch.Interactable);
        t.Recorder.ReportConnected("Bar-Drucker");
        t.Host.Frame();
        Assert.True(fetch.Interactable);
    }

    /// <summary>
    /// The same layout is measured at two window sizes, as a control may fit in one and collide or
    /// shrink in the other.
    /// </summary>
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Every_printer_control_is_large_enough_for_a_thumb_and_clear_of_the_toast(float width, float height)
    {
        using var t = new PrinterTerminal(width: width, height: height);
        t.Notify.Show("Preisliste geladen", 5);
        t.Host.Click("btnConnect");
        t.Host.Tick(RechnungDrucker.RequestDelay);
        t.Recorder.ReportDeviceList("Virtueller Drucker#virtual", "Bar-Drucker mit einem sehr langen Namen#AA:BB");
        t.Host.Frame();
        // These controls are collected while the device list is open, including a button with a
        // very long label.
        var listed = new List<Button> { t.Drucker.btnBack!, t.Drucker.btnGetListDevice! };
        listed.AddRange(t.Drucker.listDeviceObj.Select(b => b.GetComponent<Button>()!));
        t.Host.Ui.LayoutNow();
        // ToList takes the rectangles now, before btnBack closes the list and the layout runs
        // again.
        var shown = listed.Select(b => (b.Node.Name, b.Node.Rect)).ToList();
        var toast = t.Notify.notifyScreen!.Rect;
        TouchTargets.AssertClearOf(toast, shown, tolerance: 0);
        t.Host.Click("btnBack");

        t.Host.Ui.LayoutNow();
        foreach (var b in new[] { t.Drucker.btnConnect!, t.Drucker.getNeueRechnung!, t.Drucker.letzteRechnung! })
        {
            shown.Add((b.Node.Name, b.Node.Rect));
        }

        // The disconnect button is shown only while connected, so it can be measured only after
        // this.
        t.ConnectRecorded();
        t.Host.Ui.LayoutNow();
        shown.Add((t.Drucker.btnDisconnect!.Node.Name, t.Drucker.btnDisconnect.Node.Rect));

        TouchTargets.AssertLargeEnough(shown, Theme.MinTouch);
    }
}
