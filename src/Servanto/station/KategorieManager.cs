using Servanto.core;
using Servanto.ordering;
using Servanto.Ui;

namespace Servanto.station;

/// <summary>
/// The station side of a device: which station it serves, the pending-order count as this device
/// last knew it, and the fetch button with its one-second lock. The polling itself runs on
/// <see cref="SupabaseManager"/>.
/// </summary>
public sealed class KategorieManager : Controller
{
    /// <summary>The chosen station; empty until a choice is saved.</summary>
    public string station = "";

    public Dropdown? stationDropdown;

    /// <summary>The station window; the tick does nothing while it is not displayed.</summary>
    public Node? kategorieWindow;

    public Text? stationTitel;

    public int curCounter;

    /// <summary>Seconds left before the fetch button is enabled again.</summary>
    public float timerButton;

    public Button? GetBestellungButton;

    /// <summary>
    /// Whether the fetch button may be enabled at all, apart from its lock. The fetch button is the
    /// printer controller's, which keeps it disabled while no printer is connected; the lock's end
    /// must not undo that.
    /// </summary>
    public Func<bool>? fetchAllowed;

    protected internal override void Awake() => RegisterSingleton<KategorieManager>();

    /// <summary>
    /// The chooser's first entry while no station is saved. Showing the first station there instead
    /// read as "this device is the bar" while the device served none.
    /// </summary>
    public const string ChoosePrompt = "Station wählen …";

    /// <summary>
    /// Replaces the chooser's options by the stations of the price list; an empty list keeps them.
    /// The chooser keeps showing the saved station, or the prompt while there is none.
    /// </summary>
    public void FillDropDownWithStationen(IReadOnlyList<string> stationen)
    {
        var names = stationen.Where(s => s != ChoosePrompt).ToList();
        if (names.Count == 0 || stationDropdown == null)
        {
            return;
        }

        stationDropdown.ClearOptions();
        if (station.Length == 0)
        {
            stationDropdown.AddOptions([ChoosePrompt]);
        }

        stationDropdown.AddOptions(names);
        stationDropdown.SetValueWithoutNotify(Math.Max(0, stationDropdown.Options.IndexOf(station)));
    }

    /// <summary>Binds the device to the station selected in the chooser and restarts the polling for it.</summary>
    public void SaveStation()
    {
        string chosen = stationDropdown?.SelectedText ?? "";
        if (chosen == ChoosePrompt)
        {
            App.Get<Notify>()?.Show("Bitte zuerst eine Station wählen", 2f);
            return;
        }

        station = chosen;
        if (stationDropdown != null && stationDropdown.Options.Remove(ChoosePrompt))
        {
            stationDropdown.SetValueWithoutNotify(stationDropdown.Options.IndexOf(station));
        }

        if (stationTitel != null)
        {
            stationTitel.Value = station;
        }

        curCounter = 0;
        App.Get<UIManager>()?.changeCounterNoSound(0);
        App.Get<Notify>()?.Show("Station geändert", 2f);

        var supabase = App.Get<SupabaseManager>();
        if (supabase == null)
        {
            return;
        }

        supabase.ConnectToRealtime();
        Tasks.Start(UpdateCounter);
    }

    /// <summary>One count for the current station, outside the polling loop.</summary>
    public async Task UpdateCounter(CancellationToken token)
    {
        var supabase = App.Get<SupabaseManager>();
        if (supabase != null)
        {
            await supabase.StartPendingCount(station);
        }
    }

    public void OnRealtimeNotification() => Tasks.Start(UpdateCounter);

    public void HandleCounterUpdate(int newValue)
    {
        if (newValue == curCounter)
        {
            return;
        }

        App.Get<UIManager>()?.changeCounter(newValue);
        curCounter = newValue;
    }

    /// <summary>
    /// The count request failed: the label says the count is unknown. The count as known is
    /// forgotten, so the next answer shows whatever it says, and a fetch waits for it.
    /// </summary>
    public void HandleCounterUnknown()
    {
        curCounter = -1;
        App.Get<UIManager>()?.changeCounterUnknown();
    }

    /// <summary>Asks for the next ticket: one less on the label at once, the fetch button locked for a second.</summary>
    public void sendAnfrage()
    {
        if (curCounter <= 0)
        {
            return;
        }

        if (GetBestellungButton != null)
        {
            GetBestellungButton.Interactable = false;
        }

        curCounter--;
        timerButton = 1f;
        App.Get<UIManager>()?.changeCounterNoSound(curCounter);
        App.Get<SupabaseManager>()?.GetBill(station);
    }

    protected internal override void Update(float deltaTime)
    {
        if (kategorieWindow == null || !kategorieWindow.ActiveInHierarchy || station.Length == 0)
        {
            return;
        }

        if (timerButton >= 0)
        {
            timerButton -= deltaTime;
        }
        else if (GetBestellungButton is { Interactable: false } && (fetchAllowed?.Invoke() ?? true))
        {
            GetBestellungButton.Interactable = true;
        }
    }
}
