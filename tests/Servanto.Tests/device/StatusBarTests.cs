/*
 * Tests the status bar and the readers that feed it. The bar is built in a headless host with fake
 * battery, Wi-Fi and link readers; a test sets their values, runs frames or advances the clock,
 * and then checks texts, colours and read counts. The last tests leave the bar aside and run the
 * battery reader on a temporary directory and the NetworkManager decoder on a hand-built object
 * table.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Servanto.core;
using Servanto.device;
using Servanto.layout;
using Servanto.Ui;
using Servanto.Ui.Headless;
using Servanto.Ui.Rendering;
using Tmds.DBus.Protocol;

namespace Servanto.Tests.device;

public sealed class StatusBarTests : IDisposable
{
    private readonly HeadlessHost _host = new(1280, 800);
    private readonly ServantoApp _app;
    private readonly FakeBattery _battery = new();
    private readonly FakeWifi _wifi = new();
    private readonly FakeLinks _links = new();
    private readonly DeviceStatusUI _bar;

    public StatusBarTests()
    {
        _app = new ServantoApp(_host.Loop, new PlatformLog(NullLogger.Instance), new ServantoSettings { GeraetId = "k7mq-x3ta-9hvr" }, _host.Ui);
        _bar = StatusBarLayout.Build(_app, _host.Canvas);
        // The fakes have to be in place before a test runs its first frame, because that frame
        // already takes the first battery and Wi-Fi readings.
        _bar.battery = _battery;
        _bar.wifi = _wifi;
        _bar.links = _links;
        _bar.version = () => "2.3.1";
    }

    private sealed class FakeBattery : IBatteryReader
    {
        public float Level = 0.5f;
        /// <summary>
        /// Counts calls, which is how the timer tests see whether a timer fired.
        /// </summary>
        public int Reads;

        public float ReadLevel()
        {
            Reads++;
            return Level;
        }
    }

    private sealed class FakeLinks : INetworkLinks
    {
        public NetworkLink[] Links = [];

        public IReadOnlyList<NetworkLink> Read() => Links;
    }

    private sealed class FakeWifi : IWifiReader
    {
        public WifiReading Reading = new("\"Festzelt\"", -50);
        public Exception? Failure;
        public int Reads;

        public Task<WifiReading> ReadAsync(CancellationToken token)
        {
            Reads++;
            // A failure comes back as a faulted task and is not thrown by the call itself, so it
            // reaches the bar where the result is awaited.
            return Failure != null ? Task.FromException<WifiReading>(Failure) : Task.FromResult(Reading);
        }
    }

    /// <summary>
    /// Halves go to the even neighbour: 12.5 becomes 12 and 37.5 becomes 38. The colour follows the
    /// unrounded level, so 0.199 reads "20%" and is still red, while exactly 0.2 is white.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%", false)]
    [InlineData(0.375f, "38%", true)]
    [InlineData(0.199f, "20%", false)]
    [InlineData(0.2f, "20%", true)]
    [InlineData(1f, "100%", true)]
    public void The_battery_shows_its_charge_rounded_to_even_and_a_red_gauge_below_a_fifth(float level, string text, bool white)
    {
        _battery.Level = level;
        _host.Frame();
        Assert.Equal(text, _bar.batteryText!.Value);
        Assert.Equal(level, _bar.batteryFillIcon!.FillAmount);
        Assert.Equal(white ? DeviceStatusUI.White : DeviceStatusUI.Red, _bar.batteryFillIcon.Color);
        // The device id's first group tells the devices of one event apart.
        Assert.Equal("v2.3.1 · Gerät k7mq", _bar.versionText!.Value);
        Assert.Equal(30, _app.TargetFrameRate);
    }

    [Fact]
    public void A_battery_that_cannot_be_read_leaves_the_shown_charge_as_it_was()
    {
        _battery.Level = 0.5f;
        _host.Frame();
        // A negative level means that no battery could be read; SysfsBattery answers -1 in that
        // case.
        _battery.Level = -1;
        _bar.UpdateBattery();
        Assert.Equal("50%", _bar.batteryText!.Value);
        Assert.Equal(0.5f, _bar.batteryFillIcon!.FillAmount);
    }

    /// <summary>
    /// Levels 3 and 4 are green, 2 is orange, 0 and 1 are red. The unknown name turns the icon grey
    /// even at -50 dBm, and since the fake links are empty here, the text is the one for no device.
    /// </summary>
    public static TheoryData<string, int, string, string> Networks => new()
    {
        // Reported name and RSSI; shown name and icon colour. The levels: −100 → 0, −80 → 1, −70 → 2, −60 → 3, −50 → 4.
        { "\"Festzelt\"", -50, "Festzelt", "green" },
        { "Festzelt", -60, "Festzelt", "green" },
        { "\"Theke 2\"", -70, "Theke 2", "orange" },
        { "Bühne", -80, "Bühne", "red" },
        { "Bühne", -100, "Bühne", "red" },
        { "<unknown ssid>", -50, NoWifiText.NoDevice, "grey" },
        { "\"<unknown ssid>\"", -50, NoWifiText.NoDevice, "grey" },
    };

    /// <summary>
    /// The first flag is set for the wlan0 entries. A wired interface is named only with both other
    /// flags set, which is why docker0 is passed over for enp3s0. A wireless interface with both
    /// flags set wins over an eth0 that lacks the last one.
    /// </summary>
    public static TheoryData<NetworkLink[], string> Links => new()
    {
        // The interfaces of a device whose Wi-Fi name is not known, and what the bar says.
        { [], "kein WLAN-Gerät" },
        { [new("eth0", false, false, false)], "kein WLAN-Gerät" },
        { [new("eth0", false, true, true)], "LAN (eth0)" },
        { [new("docker0", false, true, false), new("enp3s0", false, true, true)], "LAN (enp3s0)" },
        { [new("wlan0", true, false, false), new("eth0", false, true, true)], "LAN (eth0)" },
        { [new("wlan0", true, false, false)], "WLAN nicht verbunden" },
        { [new("wlan0", true, true, true), new("eth0", false, true, false)], "WLAN (Name unbekannt)" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Without_a_wifi_name_the_bar_says_what_the_device_is_linked_by(NetworkLink[] links, string shown)
    {
        _links.Links = links;
        _wifi.Reading = WifiReading.None;
        _host.Frame();
        // The first frame starts the asynchronous reading; the second gives its result a frame to
        // reach the bar.
        _host.Frame();
        Assert.Equal(shown, _bar.ssidText!.Value);
        Assert.Equal(DeviceStatusUI.Grey, _bar.wlanIcon!.Color);
    }

    [Fact]
    public void The_interfaces_of_this_machine_are_read_without_the_loopback()
    {
        var links = new SystemNetworkLinks().Read();
        Assert.DoesNotContain(links, l => l.Name == "lo" || l.Name.Length == 0);
    }

    [Theory]
    [MemberData(nameof(Networks))]
    public void The_network_name_loses_its_quotes_and_the_icon_shows_the_signal_level(string ssid, int rssi, string shown, string colour)
    {
        _wifi.Reading = new WifiReading(ssid, rssi);
        _host.Frame();
        _host.Frame();
        Assert.Equal(shown, _bar.ssidText!.Value);
        // The table names colours by word; any word not listed here counts as grey.
        var expected = colour switch
        {
            "green" => DeviceStatusUI.Green,
            "orange" => DeviceStatusUI.Orange,
            "red" => DeviceStatusUI.Red,
            _ => DeviceStatusUI.Grey,
        };
        Assert.Equal(expected, _bar.wlanIcon!.Color);
    }

    [Fact]
    public void A_failing_wifi_reading_is_logged_and_changes_nothing_shown()
    {
        _host.Frame();
        _host.Frame();
        // The failure is set only after a good reading, so there is a shown name that could be
        // lost.
        _wifi.Failure = new InvalidOperationException("kaputt");
        _bar.UpdateWifi();
        _host.Frame();
        Assert.Equal("Festzelt", _bar.ssidText!.Value);
        Assert.Contains(_app.Log.Tail(), l => l.Contains("Fehler beim Auslesen des WLANs: kaputt", StringComparison.Ordinal));
    }

    [Fact]
    public void With_wifi_polling_off_the_battery_keeps_its_timer_and_pause_and_resume_restart_only_that()
    {
        _host.Frame();
        Assert.Equal((1, 1), (_battery.Reads, _wifi.Reads));
        // Just past 30 s: the battery has its first reading and one more, Wi-Fi its first and
        // those at 10, 20 and 30 s.
        _host.Tick(30.05);
        Assert.Equal((2, 4), (_battery.Reads, _wifi.Reads));

        _bar.SetWifiChecks(false);
        Assert.Equal(("", DeviceStatusUI.Grey), (_bar.ssidText!.Value, _bar.wlanIcon!.Color));
        // Two more battery intervals pass, from 2 to 4, while the Wi-Fi count stands still.
        _host.Tick(60);
        Assert.Equal((4, 4), (_battery.Reads, _wifi.Reads));

        _bar.OnApplicationPause(true);
        _host.Tick(60);
        Assert.Equal((4, 4), (_battery.Reads, _wifi.Reads));
        // Resuming reads the battery at once, without waiting for the interval. Wi-Fi was switched
        // off before the pause and must stay off.
        _bar.OnApplicationPause(false);
        Assert.Equal((5, 4), (_battery.Reads, _wifi.Reads));
        Assert.True(_bar.BatteryTimerRunning);
        Assert.False(_bar.WifiTimerRunning);
        _host.Tick(30.05);
        Assert.Equal((6, 4), (_battery.Reads, _wifi.Reads));

        // Switched on again: at once and every 10 s.
        _bar.SetWifiChecks(true);
        _host.Tick(10.05);
        // Four earlier readings, one on switching on and one after 10 s.
        Assert.Equal(6, _wifi.Reads);
        Assert.Equal("Festzelt", _bar.ssidText.Value);
    }

    [Fact]
    public void A_hidden_bar_stops_its_timers_and_starts_them_again_when_shown()
    {
        _host.Frame();
        _bar.bar!.SetActive(false);
        // The bar notices the change of visibility when a frame runs, so the timers are checked
        // only after it.
        _host.Frame();
        Assert.False(_bar.BatteryTimerRunning);
        _host.Tick(60);
        Assert.Equal((1, 1), (_battery.Reads, _wifi.Reads));
        _bar.bar.SetActive(true);
        _host.Frame();
        // Showing the bar again takes both readings at once, each going from 1 to 2.
        Assert.Equal((2, 2), (_battery.Reads, _wifi.Reads));
        Assert.True(_bar.WifiTimerRunning);
    }

    [Fact]
    public void Sysfs_batteries_count_together_and_devices_and_mains_do_not()
    {
        string root = Directory.CreateTempSubdirectory("servanto-power-").FullName;
        // Writes one supply directory with one file per attribute. Each value ends in a line
        // break, which the reader has to cope with.
        void Supply(string name, params (string File, string Value)[] files)
        {
            var dir = Directory.CreateDirectory(Path.Combine(root, name)).FullName;
            foreach (var (file, value) in files)
            {
                File.WriteAllText(Path.Combine(dir, file), value + "\n");
            }
        }

        try
        {
            Assert.Equal(-1, new SysfsBattery(root).ReadLevel());
            Supply("AC", ("type", "Mains"), ("online", "1"));
            // The scope "Device" marks the battery of a peripheral, so its 5 % must not count and
            // the answer stays -1.
            Supply("hidpp_battery_0", ("type", "Battery"), ("scope", "Device"), ("capacity", "5"));
            Assert.Equal(-1, new SysfsBattery(root).ReadLevel());

            // 30,000,000 of 40,000,000 is 0.75; the energy pair is preferred to the capacity file,
            // which would give 0.74.
            Supply("BAT0", ("type", "Battery"), ("present", "1"), ("energy_now", "30000000"), ("energy_full", "40000000"), ("capacity", "74"));
            Assert.Equal(0.75f, new SysfsBattery(root).ReadLevel(), 3);
            // The amounts are added before dividing: 31,000,000 of 50,000,000 is 0.62. The mean of
            // the two charges, 0.75 and 0.1, would be 0.425.
            Supply("BAT1", ("type", "Battery"), ("charge_now", "1000000"), ("charge_full", "10000000"));
            Assert.Equal(0.62f, new SysfsBattery(root).ReadLevel(), 3);

            // A separate root is needed, since the batteries above would otherwise join in the
            // sum. With no energy or charge files, capacity is used as a percentage.
            string onlyCapacity = Directory.CreateTempSubdirectory("servanto-power-").FullName;
            Directory.CreateDirectory(Path.Combine(onlyCapacity, "BAT0"));
            File.WriteAllText(Path.Combine(onlyCapacity, "BAT0", "type"), "Battery");
            File.WriteAllText(Path.Combine(onlyCapacity, "BAT0", "capacity"), "38");
            Assert.Equal(0.38f, new SysfsBattery(onlyCapacity).ReadLevel(), 3);
            Directory.Delete(onlyCapacity, true);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void NetworkManagers_answer_gives_the_active_access_points_name_and_signal()
    {
        const string wireless = "org.freedesktop.NetworkManager.Device.Wireless.";
        const string ap = "org.freedesktop.NetworkManager.AccessPoint.";
        // Device 1 has no wireless properties and has to be skipped. Access point 6 is the
        // stronger one, but device 2 points to 7, so the choice must follow that path and not the
        // strength.
        var objects = new Dictionary<string, Dictionary<string, VariantValue>>
        {
            ["/org/freedesktop/NetworkManager/Devices/1"] = new(),
            ["/org/freedesktop/NetworkManager/Devices/2"] = new()
            {
                [wireless + "ActiveAccessPoint"] = VariantValue.ObjectPath(new ObjectPath("/org/freedesktop/NetworkManager/AccessPoint/7")),
            },
            ["/org/freedesktop/NetworkManager/AccessPoint/6"] = new()
            {
                [ap + "Ssid"] = VariantValue.Array("Nachbar"u8.ToArray()),
                [ap + "Strength"] = VariantValue.Byte(90),
            },
            ["/org/freedesktop/NetworkManager/AccessPoint/7"] = new()
            {
                [ap + "Ssid"] = VariantValue.Array("Festzelt Süd"u8.ToArray()),
                [ap + "Strength"] = VariantValue.Byte(60),
            },
        };
        // Strength 60 becomes 60 / 2 - 100 = -70 dBm.
        Assert.Equal(new WifiReading("Festzelt Süd", -70), NetworkManagerWifi.FromManagedObjects(objects));
        Assert.Equal(2, DeviceStatusUI.CalculateSignalLevel(-70, 5));

        // Not connected: NetworkManager names no access point.
        objects["/org/freedesktop/NetworkManager/Devices/2"][wireless + "ActiveAccessPoint"] = VariantValue.ObjectPath(new ObjectPath("/"));
        Assert.Equal(WifiReading.None, NetworkManagerWifi.FromManagedObjects(objects));
    }

    public void Dispose() => _host.Dispose();
}
