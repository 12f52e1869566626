using System.Globalization;
using System.Reflection;
using Servanto.core;
using Servanto.Ui;
using Servanto.Ui.Loop;
using Servanto.Ui.Rendering;

namespace Servanto.device;

/// <summary>
/// The status bar: version, battery charge and the Wi-Fi network with a coloured signal icon. It
/// refreshes by timers while its bar is shown and the program is not paused, never per frame.
/// </summary>
public sealed class DeviceStatusUI : Controller
{
    public static readonly Color32 White = Color32.FromFloats(1, 1, 1);
    public static readonly Color32 Red = Color32.FromFloats(1, 0, 0);
    public static readonly Color32 Orange = Color32.FromFloats(1, 0.5f, 0);
    public static readonly Color32 Green = Color32.FromFloats(0, 1, 0);
    public static readonly Color32 Grey = Color32.FromFloats(0.5f, 0.5f, 0.5f);


    /// <summary>What the operating system answers for a network whose name it does not give.</summary>
    public const string UnknownSsid = "<unknown ssid>";

    public const double BatteryInterval = 30;
    public const double WifiInterval = 10;

    public Image? wlanIcon;
    public Image? batteryFillIcon;
    public Text? batteryText;
    public Text? ssidText;
    public Text? versionText;
    public bool enableWifiChecks = true;

    /// <summary>The bar; the controller is active while it is shown.</summary>
    public Node? bar;

    public IBatteryReader battery = PlatformReaders.Battery();
    public IWifiReader wifi = PlatformReaders.Wifi();

    /// <summary>Read when the Wi-Fi name is not known, to say what the device's link is instead.</summary>
    public INetworkLinks links = new SystemNetworkLinks();

    /// <summary>The version shown; the entry program's by default.</summary>
    public Func<string> version = EntryVersion;

    private MainLoop.LoopTimer? _batteryTimer;
    private MainLoop.LoopTimer? _wifiTimer;
    private bool _active;
    private bool _startDone;
    private bool _reading;

    /// <summary>The timers running now, for the bar's state.</summary>
    public bool BatteryTimerRunning => _batteryTimer is { IsActive: true };

    public bool WifiTimerRunning => _wifiTimer is { IsActive: true };

    protected internal override void Awake() => RegisterSingleton<DeviceStatusUI>();

    protected internal override void Update(float deltaTime)
    {
        bool shown = bar == null || bar.ActiveInHierarchy;
        if (shown && !_active)
        {
            OnEnable();
            if (!_startDone)
            {
                _startDone = true;
                StartOnce();
            }
        }
        else if (!shown && _active)
        {
            OnDisable();
        }
    }

    private void StartOnce()
    {
        App.TargetFrameRate = 30;
        if (versionText != null)
        {
            versionText.Value = "v" + version() + " · Gerät " + DeviceIdentity.Short(App.DeviceId);
        }

        // Desktop systems need no permission to read the network's name.
    }

    /// <summary>Activation: an immediate refresh, then the timers.</summary>
    public void OnEnable()
    {
        _active = true;
        StopTimers();
        UpdateBattery();
        _batteryTimer = App.Loop.Every(BatteryInterval, UpdateBattery);
        if (enableWifiChecks)
        {
            StartWifi();
        }
    }

    public void OnDisable()
    {
        _active = false;
        StopTimers();
    }

    /// <summary>Pause stops the timers; resume restarts them when the bar is shown.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            StopTimers();
        }
        else if (bar == null || bar.ActiveInHierarchy)
        {
            OnEnable();
        }
    }

    public void UpdateBattery()
    {
        float level = battery.ReadLevel();
        if (!(level >= 0))
        {
            return;
        }

        if (batteryText != null)
        {
            batteryText.Value = Math.Round(level * 100, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
        }

        if (batteryFillIcon != null)
        {
            batteryFillIcon.FillAmount = level;
            batteryFillIcon.Color = level < 0.2f ? Red : White;
        }
    }

    /// <summary>Starts one reading of the Wi-Fi connection; one already under way is not doubled.</summary>
    public void UpdateWifi()
    {
        if (!_reading)
        {
            Tasks.Start(UpdateWifiC);
        }
    }

    public async Task UpdateWifiC(CancellationToken token)
    {
        _reading = true;
        try
        {
            var reading = await wifi.ReadAsync(token);
            if (!enableWifiChecks)
            {
                // Switched off while the answer was on its way.
                return;
            }

            string ssid = reading.Ssid.Length > 0 ? reading.Ssid.Replace("\"", "", StringComparison.Ordinal) : reading.Ssid;
            if (ssid == UnknownSsid)
            {
                SetIcon(Grey);
                SetSsid(NoWifiText.For(links.Read()));
                return;
            }

            int level = CalculateSignalLevel(reading.Rssi, 5);
            SetIcon(level >= 3 ? Green : level == 2 ? Orange : Red);
            SetSsid(ssid);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            Log.Error("Fehler beim Auslesen des WLANs: " + e.Message);
        }
        finally
        {
            _reading = false;
        }
    }

    public void SetWifiChecks(bool isActive)
    {
        if (isActive)
        {
            enableWifiChecks = true;
            _wifiTimer?.Cancel();
            StartWifi();
            return;
        }

        enableWifiChecks = false;
        _wifiTimer?.Cancel();
        _wifiTimer = null;
        SetIcon(Grey);
        SetSsid("");
    }

    /// <summary>
    /// The signal level from 0 to <paramref name="numLevels"/> − 1, on the scale phones use: −100 dBm
    /// and below is 0, −55 dBm and above the top level, evenly between.
    /// </summary>
    public static int CalculateSignalLevel(int rssi, int numLevels)
    {
        const int min = -100, max = -55;
        if (rssi <= min)
        {
            return 0;
        }

        if (rssi >= max)
        {
            return numLevels - 1;
        }

        return (int)((float)(rssi - min) * (numLevels - 1) / (max - min));
    }

    /// <summary>The entry program's informational version without its build metadata ("1.4.0+3f2a…" shows as "1.4.0").</summary>
    public static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(DeviceStatusUI).Assembly;
        string? text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                       ?? assembly.GetName().Version?.ToString();
        if (string.IsNullOrEmpty(text))
        {
            return "?";
        }

        int plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? text[..plus] : text;
    }

    private void StartWifi()
    {
        UpdateWifi();
        _wifiTimer = App.Loop.Every(WifiInterval, UpdateWifi);
    }

    private void StopTimers()
    {
        _batteryTimer?.Cancel();
        _batteryTimer = null;
        _wifiTimer?.Cancel();
        _wifiTimer = null;
    }

    private void SetIcon(Color32 colour)
    {
        if (wlanIcon != null)
        {
            wlanIcon.Color = colour;
        }
    }

    private void SetSsid(string text)
    {
        if (ssidText != null)
        {
            ssidText.Value = text;
        }
    }
}
