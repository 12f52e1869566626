using Servanto.core;
using Servanto.ordering;
using Servanto.Ui;
using Servanto.backend;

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

    /// <summary>The line along the bottom of the station screen; it carries lasting warnings.</summary>
    public Text? stationHinweis;

    /// <summary>The colour a warning on <see cref="stationHinweis"/> takes.</summary>
    public Servanto.Ui.Rendering.Color32 warningColour = new(192, 41, 43);

    /// <summary>
    /// Whether the fetch button may be enabled at all, apart from its lock: on a printing device,
    /// whether its printer is connected. Without it the button depends on the lock alone.
    /// </summary>
    public Func<bool>? fetchAllowed;

    /// <summary>Whether the fetch button is enabled now; the one place that decides it.</summary>
    public bool FetchEnabled => (fetchAllowed?.Invoke() ?? true) && timerButton <= 0;

    /// <summary>Sets the fetch button to <see cref="FetchEnabled"/>; called when the lock or the printer's connection changes.</summary>
    public void RefreshFetchButton()
    {
        if (GetBestellungButton != null)
        {
            GetBestellungButton.Interactable = FetchEnabled;
        }
    }

    protected internal override void Awake() => RegisterSingleton<KategorieManager>();

    private (string Text, Servanto.Ui.Rendering.Color32 Colour)? _hint;

    /// <summary>Puts a warning on the station screen in place of its hint, until <see cref="ClearWarning"/>.</summary>
    public void ShowWarning(string text)
    {
        if (stationHinweis != null)
        {
            _hint ??= (stationHinweis.Value, stationHinweis.Color);
            stationHinweis.Value = text;
            stationHinweis.Color = warningColour;
        }
    }

    /// <summary>The hint again in place of a warning.</summary>
    public void ClearWarning()
    {
        if (stationHinweis != null && _hint is { } hint)
        {
            stationHinweis.Value = hint.Text;
            stationHinweis.Color = hint.Colour;
            _hint = null;
        }
    }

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
            App.Require<Notify>().Show("Bitte zuerst eine Station wählen", 2f);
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
        App.Require<UIManager>().changeCounterNoSound(0);
        App.Require<Notify>().Show("Station geändert", 2f);

        var supabase = App.Require<SupabaseManager>();
        supabase.ConnectToRealtime();
        Tasks.Start(UpdateCounter);
    }

    /// <summary>One count for the current station, outside the polling loop.</summary>
    public async Task UpdateCounter(CancellationToken token)
    {
        await App.Require<SupabaseManager>().StartPendingCount(station);
    }

    public void OnRealtimeNotification() => Tasks.Start(UpdateCounter);

    public void HandleCounterUpdate(int newValue)
    {
        if (newValue == curCounter)
        {
            return;
        }

        App.Require<UIManager>().changeCounter(newValue);
        curCounter = newValue;
    }

    /// <summary>
    /// The count request failed: the label says the count is unknown. The count as known is
    /// forgotten, so the next answer shows whatever it says, and a fetch waits for it.
    /// </summary>
    public void HandleCounterUnknown()
    {
        curCounter = -1;
        App.Require<UIManager>().changeCounterUnknown();
    }

    /// <summary>Asks for the next ticket: one less on the label at once, the fetch button locked for a second.</summary>
    public void sendAnfrage()
    {
        if (curCounter <= 0)
        {
            return;
        }

        curCounter--;
        timerButton = 1f;
        RefreshFetchButton();
        App.Require<UIManager>().changeCounterNoSound(curCounter);
        App.Require<SupabaseManager>().GetBill(station);
    }

    protected internal override void Update(float deltaTime)
    {
        if (kategorieWindow == null || !kategorieWindow.ActiveInHierarchy || station.Length == 0)
        {
            return;
        }

        if (timerButton > 0)
        {
            timerButton -= deltaTime;
            if (timerButton <= 0)
            {
                RefreshFetchButton();
            }
        }
    }
}
