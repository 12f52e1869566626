using Servanto.core;
using Servanto.ordering;
using Servanto.station;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using Servanto.backend;

namespace Servanto.quotas;

/// <summary>
/// The quota screen of a station: one row per pool of the station, the new-entry button, and the
/// editor dialog (in the partial file beside this one). The list is rebuilt from the backend on
/// every refresh; a load that fails says so instead of showing an empty station.
/// </summary>
public sealed partial class InventoryManagerUI : Controller
{
    /// <summary>The screen; its child "Buttons" holds the screen's buttons.</summary>
    public Node? inventoryPanel;

    /// <summary>Parent of the rows; its layout stacks them.</summary>
    public Node? listContainer;

    /// <summary>
    /// One row, carrying an <see cref="InventoryRowUI"/>; also the model of the buttons and fields
    /// the controller creates in code.
    /// </summary>
    public Node? inventoryRowTemplate;

    public Button? customNewEntryButton;

    public Node? customEditorDialog;

    public InventoryPoolCollection currentPools = new();

    public Item[] allItems = [];

    public string currentStation = "";

    public Button? dynamicNewEntryButton;

    /// <summary>Shows which station's pools are listed.</summary>
    public Text? stationLabel;

    /// <summary>Whether the last load failed; the list then shows the failure and a retry instead of rows.</summary>
    public bool loadFailed;

    public static readonly Color32 Green = Color32.FromFloats(0.18f, 0.65f, 0.4f, 1);
    public static readonly Color32 Grey = Color32.FromFloats(0.35f, 0.4f, 0.48f, 1);
    public static readonly Color32 LightText = Color32.FromFloats(0.85f, 0.9f, 0.95f, 1);

    public const string EmptyText =
        "\n<size=130%><b>Keine Sperren / Kontingente angelegt.</b></size>\n\n<size=100%>Klicke unten auf <b>'+ Neuer Eintrag'</b>, um z.B. <i>'Schnitzel'</i> anzulegen\nund festzulegen, welche Gerichte wie viel abziehen.</size>";

    public const string LoadFailedText =
        "<size=130%><b>Die Kontingente konnten nicht geladen werden.</b></size>\n\nSie sind nicht verloren: bitte die Verbindung prüfen und erneut laden.";

    public const string NoStationText =
        "<size=130%><b>Keine Station gewählt.</b></size>\n\nKontingente gelten je Station: bitte zuerst unter <b>'Zurück zur Station'</b> eine Station wählen und speichern.";

    protected internal override void Awake() => RegisterSingleton<InventoryManagerUI>(logDuplicate: false);

    public void Open()
    {
        inventoryPanel?.SetActive(true);
        EnsureNewEntryButton();
        BuildEditorDialog();
        Refresh();
    }

    public void Close()
    {
        inventoryPanel?.SetActive(false);
        dynamicEditorModal?.SetActive(false);
        customEditorDialog?.SetActive(false);
    }

    public void Refresh()
    {
        currentStation = App.Require<KategorieManager>().station;
        allItems = App.Require<ItemManager>().collection?.items ?? [];
        if (stationLabel != null)
        {
            stationLabel.Value = currentStation.Length > 0 ? "Station: " + currentStation : "Keine Station gewählt";
        }

        // A pool without a station would draw on every station's orders, and the list of one would
        // show none of the pools that exist: without a saved station there is nothing to do here yet.
        bool hasStation = currentStation.Length > 0;
        (customNewEntryButton ?? dynamicNewEntryButton)?.Node.SetActive(hasStation);
        if (!hasStation)
        {
            loadFailed = false;
            currentPools = new InventoryPoolCollection();
            ShowNoStation();
            return;
        }

        var supabase = App.Require<SupabaseManager>();
        supabase.GetInventoryPools(currentStation, pools =>
        {
            if (pools == null)
            {
                loadFailed = true;
                currentPools = new InventoryPoolCollection();
                App.Require<Notify>().Show("Fehler beim Laden der Kontingente!", 3f);
            }
            else
            {
                loadFailed = false;
                currentPools = pools;
            }

            DisplayList();
        });
    }

    public void DeletePool(uint poolId)
    {
        var supabase = App.Require<SupabaseManager>();
        supabase.DeleteInventoryPool(poolId, ok =>
        {
            if (!ok)
            {
                // The row stays: the pool still blocks what it blocked.
                App.Require<Notify>().Show("Fehler beim Löschen! Das Kontingent besteht weiter.", 3f);
                return;
            }

            App.Require<Notify>().Show("Kontingent gelöscht", 2f);
            Refresh();
        });
    }

    /// <summary>Rebuilds the rows from <see cref="currentPools"/>, or the empty or failed state.</summary>
    public void DisplayList()
    {
        if (listContainer == null)
        {
            return;
        }

        listContainer.DestroyChildren();
        if (loadFailed)
        {
            ShowLoadFailed();
            return;
        }

        if (currentPools.pools.Length > 0)
        {
            if (inventoryRowTemplate == null)
            {
                return;
            }

            foreach (var pool in currentPools.pools)
            {
                var row = Node.Instantiate(inventoryRowTemplate, listContainer);
                row.SetActive(true);
                row.GetComponent<InventoryRowUI>()?.Setup(pool, allItems, this);
            }

            return;
        }

        var info = CreateText(listContainer, "EmptyInfo", EmptyText, 32, Alignment.MiddleCenter, Color32.FromFloats(0.85f, 0.9f, 0.95f, 0.95f));
        info.Node.SetSize(2400, 350);
        UiBuilder.Layout(info.Node, preferredWidth: 2400, preferredHeight: 350, minWidth: 1500);
    }

    private void ShowNoStation()
    {
        if (listContainer == null)
        {
            return;
        }

        listContainer.DestroyChildren();
        var info = CreateText(listContainer, "NoStationInfo", NoStationText, 32, Alignment.MiddleCenter, LightText);
        UiBuilder.Layout(info.Node, preferredWidth: 1500, preferredHeight: 300, flexibleWidth: 1);
        info.Node.SetHeight(300);
    }

    private void ShowLoadFailed()
    {
        var box = new Node("LoadFailed");
        box.SetParent(listContainer);
        UiBuilder.Vertical(box, 24, Padding.All(20), expandWidth: false).ChildAlignment = Alignment.UpperCenter;
        UiBuilder.Layout(box, preferredHeight: 330);
        box.SetHeight(330);
        var text = CreateText(box, "LoadFailedInfo", LoadFailedText, 32, Alignment.MiddleCenter, LightText);
        UiBuilder.Layout(text.Node, preferredWidth: 1500, preferredHeight: 190, flexibleWidth: 1);
        var retry = CreateButton(box, "Erneut laden", Green, 420, 90);
        if (retry != null)
        {
            var caption = retry.Node.GetComponentInChildren<Text>(includeInactive: true)!;
            caption.FontSize = 32;
            caption.Style = FontStyle.Bold;
            retry.OnClick.AddListener(Refresh);
        }
    }

    private void EnsureNewEntryButton()
    {
        if (customNewEntryButton != null || dynamicNewEntryButton != null || inventoryPanel == null)
        {
            return;
        }

        var buttons = inventoryPanel.Find("Buttons");
        if (buttons == null || buttons.ChildCount == 0)
        {
            return;
        }

        var copy = Node.Instantiate(buttons.GetChild(0), buttons);
        copy.Name = "NewEntryButton";
        dynamicNewEntryButton = copy.GetComponent<Button>();
        if (copy.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.Value = "+ Neuer Eintrag";
            label.FontSize = 26;
            label.Style = FontStyle.Bold;
        }

        if (copy.GetComponent<Image>() is { } image)
        {
            image.Color = Green;
        }

        if (dynamicNewEntryButton != null)
        {
            dynamicNewEntryButton.OnClick.RemoveAllListeners();
            dynamicNewEntryButton.OnClick.AddListener(OpenNewEntryDialog);
        }
    }

    /// <summary>A label made in code. The toolkit draws every label in the one font the program ships, so there is no font to copy from the row template.</summary>
    private static Text CreateText(Node parent, string name, string value, float size, Alignment alignment, Color32 colour)
    {
        // Not stretched like the toolkit's label: these sit in layout groups, or in a list that takes their own size.
        var node = new Node(name);
        node.SetParent(parent);
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = colour;
        return text;
    }
}
