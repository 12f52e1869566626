/*
 * Runs the form in which a quota pool is entered or edited, from opening to storing.
 * OpenNewEntryDialog and OpenEditDialog set currentEditingPoolId, have BuildEditorDialog make the
 * nodes if none exist, load fields and itemFactors, call FillItemList for the article rows, and
 * show the result. The plus and minus buttons change only itemFactors, from which row colours,
 * numbers and summary are redrawn. Save validates the fields, locks itself through isSaving and
 * hands the pool to SupabaseManager; the answer arrives in Saved, which unlocks and, on success,
 * hides the dialog and refreshes the screen.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Servanto.core;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using Servanto.backend;

namespace Servanto.quotas;

/// <summary>
/// The editor dialog of the quota screen, built in code on the first opening and reused: name and
/// stock, a live summary of the linked articles, Cancel and Save on the left; the station's
/// articles with minus, factor and plus on the right.
/// </summary>
public sealed partial class InventoryManagerUI
{
    /// <summary>
    /// Root of the dialog built in code. Once it is set, BuildEditorDialog returns at once, so the
    /// nodes and their click listeners are created a single time.
    /// </summary>
    public Node? dynamicEditorModal;

    /// <summary>
    /// Stays null when the row template has no text field to copy; the readers therefore use null
    /// checks, and Save then sees an empty name and refuses it.
    /// </summary>
    public InputField? dialogNameInput;

    public InputField? dialogStockInput;

    public Text? dialogTitleText;

    public Text? dialogSummaryText;

    /// <summary>
    /// The scroll content holding the article rows; its children are destroyed and rebuilt on each
    /// opening, so nothing lasting belongs in it.
    /// </summary>
    public Node? dialogItemListContainer;

    public Button? dialogSaveButton;

    public Button? dialogCancelButton;

    /// <summary>Absent while a new pool is entered; the pool's id while one is edited.</summary>
    public uint? currentEditingPoolId;

    /// <summary>The factors being edited, in the order their articles were first entered; a change keeps the place.</summary>
    public OrderedDictionary<uint, int> itemFactors = new();

    /// <summary>
    /// The number label of each row by article id. It covers only the rows of the latest
    /// FillItemList, so an id can have a factor but no label.
    /// </summary>
    public Dictionary<uint, Text> itemFactorTexts = new();

    /// <summary>
    /// Row backgrounds by article id, filled and cleared together with the factor labels.
    /// </summary>
    public Dictionary<uint, Image> itemRowImages = new();

    /// <summary>A save is under way; a second tap on Save must not store the pool twice.</summary>
    public bool isSaving;

    public const string NoLinksText =
        "<color=#94A3B8><i>Noch keine Artikel verknüpft.\n\nWähle rechts in der Liste mit [+] die Artikel aus, die von diesem Kontingent abgezogen werden.</i></color>";

    /// <summary>
    /// Smallest height of anything a finger must hit on these screens, in canvas units: 44 pixels
    /// at 1280×800. The dialog's own sizes are raised to it where they fall below.
    /// </summary>
    public const float TouchHeight = 66;

    /// <summary>
    /// Colours of the article rows: the On pair marks a factor above 0, the Off pair a factor of 0.
    /// </summary>
    private static readonly Color32 ScrollBackground = Color32.FromFloats(0.08f, 0.1f, 0.14f, 0.85f);
    private static readonly Color32 FactorOn = Color32.FromFloats(0.2f, 0.95f, 0.5f, 1);
    private static readonly Color32 FactorOff = Color32.FromFloats(0.6f, 0.65f, 0.75f, 1);
    private static readonly Color32 RowOn = Color32.FromFloats(0.15f, 0.35f, 0.28f, 0.95f);
    private static readonly Color32 RowOff = Color32.FromFloats(0.15f, 0.18f, 0.24f, 0.7f);

    /// <summary>The stock the editor showed when it opened an existing pool.</summary>
    private string _stockShown = "";

    /// <summary>
    /// Opens the form for a new pool. A station is required first, because the pool is stored under
    /// currentStation.
    /// </summary>
    public void OpenNewEntryDialog()
    {
        if (currentStation.Length == 0)
        {
            App.Require<Notify>().Show("Bitte zuerst eine Station wählen und speichern.", 3f);
            return;
        }

        // Null is what makes Save create a pool instead of updating one, so an id left from an
        // earlier edit has to be cleared here.
        currentEditingPoolId = null;
        BuildEditorDialog();
        if (dialogTitleText != null)
        {
            dialogTitleText.Value = "Neuer Sperreintrag (Kontingent)";
        }

        dialogNameInput?.SetTextWithoutNotify("");
        // The 100 is real field content, not a placeholder: saved untouched it is stored as 100,
        // while a field emptied by the user gives 0.
        dialogStockInput?.SetTextWithoutNotify("100");
        // Clearing drops the factors of the dialog's previous use; FillItemList then enters the
        // listed articles again at 0.
        itemFactors.Clear();
        FillItemList();
        ShowDialog(true);
    }

    /// <summary>
    /// Opens the form on an existing pool, loading its values into the fields and its mappings into
    /// itemFactors.
    /// </summary>
    public void OpenEditDialog(InventoryPoolItem pool)
    {
        currentEditingPoolId = pool.id;
        BuildEditorDialog();
        if (dialogTitleText != null)
        {
            dialogTitleText.Value = "Kontingent bearbeiten: " + pool.name;
        }

        dialogNameInput?.SetTextWithoutNotify(pool.name);
        // Remembered as text because Save compares it with the field's text: equal means the user
        // did not touch the stock. Both sides need the same culture-independent format.
        _stockShown = pool.stock.ToString(CultureInfo.InvariantCulture);
        dialogStockInput?.SetTextWithoutNotify(_stockShown);
        itemFactors.Clear();
        // Mappings go in before the rows are built, so they keep the first places in the summary.
        // Should an article occur twice, the later amount wins in the earlier one's place. A
        // mapped article without a row, such as one of another station, stays in the map and is
        // saved again.
        foreach (var m in pool.inventory_mappings)
        {
            itemFactors[m.item_id] = m.amount;
        }

        // Has to follow the loading of the factors, since each row draws its number and colour
        // from itemFactors as it is built.
        FillItemList();
        ShowDialog(true);
    }

    public void CloseEditDialog() => ShowDialog(false);

    /// <summary>
    /// Switches whichever dialog exists, customEditorDialog or the built one; with neither the call
    /// does nothing. Hiding keeps the nodes and the typed text, which the next opening overwrites.
    /// </summary>
    private void ShowDialog(bool show)
    {
        customEditorDialog?.SetActive(show);
        dynamicEditorModal?.SetActive(show);
    }

    /// <summary>A copy of the row template's first button: caption <paramref name="text"/>, colour, and the sizes a layout reads.</summary>
    public Button? CreateButton(Node parent, string text, Color32 color, float preferredWidth, float preferredHeight)
    {
        // Inactive nodes are searched too, so the template may itself be hidden. Without a button
        // in it the result is null and callers go on without that button.
        var model = inventoryRowTemplate?.GetComponentInChildren<Button>(includeInactive: true);
        if (model == null)
        {
            return null;
        }

        var node = Node.Instantiate(model.Node, parent);
        node.Name = "Btn_" + text;
        node.SetActive(true);
        var button = node.GetComponent<Button>()!;
        // A listener that came along from the template would run its row action on a tap here, so
        // the list is emptied before callers add their own.
        button.OnClick.RemoveAllListeners();
        if (node.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.Value = text;
            label.FontSize = 26;
            label.Style = FontStyle.Regular;
        }

        if (node.GetComponent<Image>() is { } image)
        {
            image.Color = color;
        }

        var element = UiBuilder.Layout(node, preferredHeight: preferredHeight, flexibleHeight: 0);
        // A width of 0 means none is fixed and the parent layout decides. Cancel and Save pass 0
        // and share their row; minus and plus pass 80 and stay that wide.
        if (preferredWidth > 0)
        {
            element.PreferredWidth = preferredWidth;
            element.FlexibleWidth = 0;
        }

        return button;
    }

    /// <summary>A copy of the row template's first text field, empty, with <paramref name="placeholder"/> shown while it is.</summary>
    public InputField? CreateInputField(Node parent, string placeholder, bool isNumber)
    {
        var model = inventoryRowTemplate?.GetComponentInChildren<InputField>(includeInactive: true);
        if (model == null)
        {
            return null;
        }

        var node = Node.Instantiate(model.Node, parent);
        node.Name = "InputField_" + placeholder;
        node.SetActive(true);
        var field = node.GetComponent<InputField>()!;
        // Both events are emptied before the field is used, so that editing the copy cannot
        // trigger the template row's handlers.
        field.OnEndEdit.RemoveAllListeners();
        field.OnValueChanged.RemoveAllListeners();
        field.SetTextWithoutNotify("");
        // The content type concerns only what is entered in the field; Save still parses the stock
        // text itself.
        field.ContentType = isNumber ? ContentType.IntegerNumber : ContentType.Standard;
        if (field.TextComponent != null)
        {
            field.TextComponent.FontSize = 28;
            field.TextComponent.Alignment = Alignment.MiddleLeft;
        }

        if (field.Placeholder != null)
        {
            field.Placeholder.Value = placeholder;
            field.Placeholder.FontSize = 24;
        }

        UiBuilder.Layout(node, preferredHeight: TouchHeight, flexibleHeight: 0);
        return field;
    }

    public Text CreateLabel(Node parent, string text)
    {
        var label = CreateText(parent, "Label", text, 22, Alignment.MiddleLeft, LightText);
        UiBuilder.Layout(label.Node, preferredHeight: 30, flexibleHeight: 0);
        return label;
    }

    /// <summary>Builds the dialog once, hidden, over the whole quota screen.</summary>
    private void BuildEditorDialog()
    {
        // Nothing is built when a dialog already exists or there is no panel to hang it on. In the
        // latter case the dialog fields stay null and the openers pass over them.
        if (customEditorDialog != null || dynamicEditorModal != null || inventoryPanel == null)
        {
            return;
        }

        var modal = new Node("InventoryEditorModal");
        modal.SetParent(inventoryPanel);
        modal.Stretch();
        // A black backdrop over the whole panel: 0.85 × 255 is 216.75, which the cast cuts to an
        // alpha of 216.
        modal.AddComponent<Image>().Color = new Color32(0, 0, 0, (byte)(0.85f * 255));
        dynamicEditorModal = modal;

        var card = new Node("Card");
        card.SetParent(modal);
        // The card spans 2% to 98% of the width and 3% to 97% of the height. With a zero size
        // delta it fills exactly that area and follows the panel's size.
        card.AnchorMin = new Vector2(0.02f, 0.03f);
        card.AnchorMax = new Vector2(0.98f, 0.97f);
        card.SizeDelta = Vector2.Zero;
        card.AnchoredPosition = Vector2.Zero;
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = Color32.FromFloats(0.12f, 0.15f, 0.2f, 1);
        cardImage.CornerRadius = 16;

        var split = new Node("SplitLayout");
        split.SetParent(card);
        split.Stretch();
        // Width is not expanded evenly: the left column keeps its 680 units and the right one,
        // with flexible width 1, takes what remains.
        UiBuilder.Horizontal(split, 30, new Padding(30, 30, 25, 25), expandWidth: false, expandHeight: true);

        var left = new Node("LeftColumn");
        left.SetParent(split);
        UiBuilder.Layout(left, preferredWidth: 680, flexibleWidth: 0, flexibleHeight: 1);
        UiBuilder.Vertical(left, 14, expandWidth: true, expandHeight: false);

        var title = CreateText(left, "Title", "", 32, Alignment.MiddleLeft, Color32.White);
        title.Style = FontStyle.Bold;
        title.AutoSize = true;
        // A long pool name wraps onto a second, smaller line instead of running out of the card.
        title.FontSizeMin = 16;
        title.FontSizeMax = 32;
        UiBuilder.Layout(title.Node, preferredHeight: 46, flexibleHeight: 0);
        dialogTitleText = title;

        CreateLabel(left, "Name des Kontingents (z.B. Schnitzel, Bratwurst):");
        dialogNameInput = CreateInputField(left, "z.B. Schnitzel", false);
        if (dialogNameInput != null)
        {
            dialogNameInput.Node.Name = "dialogNameInput";
        }

        CreateLabel(left, "Anfangsbestand (Stück / Portionen):");
        dialogStockInput = CreateInputField(left, "100", true);
        if (dialogStockInput != null)
        {
            dialogStockInput.Node.Name = "dialogStockInput";
        }

        CreateLabel(left, "Aktive Verknüpfungen (Zusammenfassung):");
        var summaryBox = ScrollBox(left, "SummaryBox", 0);
        // The one flexible height in the left column, so the summary absorbs spare height while
        // labels, fields and buttons keep theirs.
        UiBuilder.Layout(summaryBox.Node, preferredHeight: 220, flexibleHeight: 1);
        var summary = CreateText(summaryBox.Content!, "SummaryText", "", 22, Alignment.UpperLeft, LightText);
        dialogSummaryText = summary;

        var actions = new Node("Actions");
        actions.SetParent(left);
        UiBuilder.Layout(actions, preferredHeight: 75, flexibleHeight: 0);
        UiBuilder.Horizontal(actions, 18, expandWidth: true, expandHeight: true);
        dialogCancelButton = CreateButton(actions, "Abbrechen", Grey, 0, 75);
        if (dialogCancelButton != null)
        {
            dialogCancelButton.Node.Name = "dialogCancelButton";
            // Cancel only hides the dialog. Nothing has to be undone, because the pool object is
            // not changed while editing and itemFactors is cleared on the next opening.
            dialogCancelButton.OnClick.AddListener(CloseEditDialog);
        }

        dialogSaveButton = CreateButton(actions, "Speichern", Green, 0, 75);
        if (dialogSaveButton != null)
        {
            dialogSaveButton.Node.Name = "dialogSaveButton";
            if (dialogSaveButton.Node.GetComponentInChildren<Text>(includeInactive: true) is { } caption)
            {
                caption.FontSize = 28;
                caption.Style = FontStyle.Bold;
            }

            dialogSaveButton.OnClick.AddListener(Save);
        }

        var right = new Node("RightColumn");
        right.SetParent(split);
        UiBuilder.Layout(right, flexibleWidth: 1, flexibleHeight: 1);
        UiBuilder.Vertical(right, 10, expandWidth: true, expandHeight: false);

        var header = CreateText(right, "RightHeader", "<b>Verknüpfte Artikel (Abzugsmenge festlegen)</b>", 28, Alignment.MiddleLeft, Color32.White);
        UiBuilder.Layout(header.Node, preferredHeight: 40, flexibleHeight: 0);
        var subtitle = CreateText(right, "RightSubtitle",
            "Klicke auf [+] oder [-], wie viel 1 Portion abzieht (z.B. Semmel = 1, Teller = 2):", 20, Alignment.MiddleLeft,
            Color32.FromFloats(0.75f, 0.8f, 0.88f, 0.9f));
        subtitle.AutoSize = true;
        subtitle.FontSizeMin = 14;
        subtitle.FontSizeMax = 20;
        UiBuilder.Layout(subtitle.Node, preferredHeight: 30, flexibleHeight: 0);

        var list = ScrollBox(right, "ScrollView", 10);
        UiBuilder.Layout(list.Node, preferredHeight: 600, flexibleWidth: 1, flexibleHeight: 1);
        dialogItemListContainer = list.Content;

        // Enter only ends a field's edit here: the articles are linked after the name is typed.
        modal.AddComponent<DialogKeys>().Dismiss = dialogCancelButton;
        // Hidden until an opener has filled it; ShowDialog(true) is their last step.
        modal.SetActive(false);
    }

    /// <summary>A vertically scrolling box whose content stacks its children at full width and grows with them.</summary>
    private static ScrollView ScrollBox(Node parent, string name, float spacing)
    {
        // The builder's own list layout is declined because the content gets one below with its
        // own spacing and padding.
        var scroll = UiBuilder.ScrollView(parent, name, verticalList: false);
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Node.AddComponent<Image>().Color = ScrollBackground;
        var content = scroll.Content!;
        UiBuilder.Vertical(content, spacing, new Padding(16, 16, 12, 12), expandWidth: true, expandHeight: false);
        // Gives the content the height its children ask for; a content taller than the box is what
        // makes it scroll.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return scroll;
    }

    /// <summary>One row per article of the station, each with its factor.</summary>
    private void FillItemList()
    {
        if (dialogItemListContainer == null)
        {
            return;
        }

        // Rows are made anew because station, articles and factors may differ from the last
        // opening. Both maps are cleared with them, or they would point at destroyed nodes.
        dialogItemListContainer.DestroyChildren();
        itemFactorTexts.Clear();
        itemRowImages.Clear();
        if (allItems == null)
        {
            return;
        }

        foreach (var item in allItems)
        {
            // With a station set only its articles get a row; with none set the filter is off and
            // every article is listed.
            if (currentStation.Length > 0 && item.station != currentStation)
            {
                continue;
            }

            // Each row's click handlers capture this id, which ties them to their own article.
            uint id = item.id;
            // Keeps a factor loaded from the pool and enters 0 for an article without one. The
            // handlers below index the map directly, so the key must exist before a tap. Loaded
            // articles come first in the map, the others follow in list order.
            itemFactors.TryAdd(id, 0);

            var row = new Node("ItemRow_" + item.name);
            row.SetParent(dialogItemListContainer);
            row.SetSize(0, 90);
            itemRowImages[id] = row.AddComponent<Image>();
            itemRowImages[id].CornerRadius = 8;
            UiBuilder.Horizontal(row, 16, new Padding(20, 20, 10, 10), expandWidth: false, expandHeight: true)
                .ChildAlignment = Alignment.MiddleLeft;
            UiBuilder.Layout(row, preferredHeight: 90, minHeight: 86, flexibleHeight: 0, flexibleWidth: 1);

            var name = CreateText(row, "ItemName", item.name, 26, Alignment.MiddleLeft, Color32.White);
            name.Style = FontStyle.Bold;
            // Article names are data: with rich text off, a name containing something like <b>
            // appears as written.
            name.RichTextEnabled = false;
            name.AutoSize = true;
            name.FontSizeMin = 18;
            name.FontSizeMax = 26;
            UiBuilder.Layout(name.Node, flexibleWidth: 1);

            var minus = CreateButton(row, "-", Grey, 80, TouchHeight);
            if (minus != null)
            {
                minus.Node.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 34;
                minus.OnClick.AddListener(() =>
                {
                    // The floor is 0, which means not linked; at 0 a tap changes and redraws
                    // nothing.
                    if (itemFactors[id] > 0)
                    {
                        itemFactors[id]--;
                        UpdateRowLook(id);
                        UpdateSummary();
                    }
                });
            }

            var factor = CreateText(row, "FactorValue", "", 32, Alignment.MiddleCenter, FactorOff);
            UiBuilder.Layout(factor.Node, preferredWidth: 85, preferredHeight: TouchHeight, flexibleWidth: 0);
            itemFactorTexts[id] = factor;

            var plus = CreateButton(row, "+", Green, 80, TouchHeight);
            if (plus != null)
            {
                plus.Node.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 34;
                plus.OnClick.AddListener(() =>
                {
                    itemFactors[id]++;
                    UpdateRowLook(id);
                    UpdateSummary();
                });
            }

            // Comes after label and background are registered, since it finds them through the two
            // maps. It also supplies the number, as the label was created empty.
            UpdateRowLook(id);
        }

        // One update after the loop covers all rows, and also the case of no rows, where mappings
        // without a row are still summarised.
        UpdateSummary();
    }

    /// <summary>
    /// Redraws one row from its factor, skipping whatever is not registered. A factor of 2 shows a
    /// bold 2 in the On colours, 0 shows 0 in the Off colours.
    /// </summary>
    private void UpdateRowLook(uint id)
    {
        int f = itemFactors.TryGetValue(id, out int v) ? v : 0;
        if (itemFactorTexts.TryGetValue(id, out var text))
        {
            text.Value = "<b>" + f.ToString(CultureInfo.InvariantCulture) + "</b>";
            text.Color = f > 0 ? FactorOn : FactorOff;
        }

        if (itemRowImages.TryGetValue(id, out var image))
        {
            image.Color = f > 0 ? RowOn : RowOff;
        }
    }

    /// <summary>The summary text of the given factors: one line per article with a factor above 0, in map order.</summary>
    public static string SummaryOf(IEnumerable<KeyValuePair<uint, int>> factors, Item[]? items)
    {
        // For the factors 7→2 and 9→0 the list gets one line, for article 7 with 2x, and the
        // heading counts 1. Zeros have to be skipped because the map holds an entry for every
        // listed article.
        var lines = new List<string>();
        foreach (var (id, factor) in factors)
        {
            if (factor <= 0)
            {
                continue;
            }

            // An article missing from the list, or a list not loaded, still gets a line: id 12
            // appears as "ID 12", so the link stays visible.
            string name = items?.FirstOrDefault(i => i.id == id)?.name ?? "ID " + id.ToString(CultureInfo.InvariantCulture);
            lines.Add("• <b>" + name + "</b> zieht <color=#34D399><b>" + factor.ToString(CultureInfo.InvariantCulture) + "x</b></color> ab");
        }

        if (lines.Count == 0)
        {
            return NoLinksText;
        }

        return new StringBuilder("<b>Verknüpfte Artikel (").Append(lines.Count.ToString(CultureInfo.InvariantCulture)).Append("):</b>\n\n")
            .AppendJoin("\n", lines).ToString();
    }

    private void UpdateSummary()
    {
        if (dialogSummaryText != null)
        {
            dialogSummaryText.Value = SummaryOf(itemFactors, allItems);
        }
    }

    /// <summary>
    /// Stores the dialog: always as an active pool, so saving a switched-off pool switches it on.
    /// The dialog closes only when the pool and its mappings are stored; otherwise it stays open
    /// with everything typed, and the toast says which part failed.
    /// </summary>
    public void Save()
    {
        // Comes before any validation, so a tap during a running save neither shows a message nor
        // sends a second request.
        if (isSaving)
        {
            return;
        }

        string name = (dialogNameInput?.Text ?? "").Trim();
        if (name.Length == 0)
        {
            App.Require<Notify>().Show("Bitte einen Namen für das Kontingent eingeben!", 2.5f);
            return;
        }

        // A new pool's empty field starts it at 0; an edited pool's untouched field writes no stock.
        // Anything typed is a fresh count, stored as typed, and text that is none is refused.
        string typed = (dialogStockInput?.Text ?? "").Trim();
        // Null tells the update to leave the stock alone. If the editor opened with 40 and the
        // field still reads 40, null is sent, so orders deducted meanwhile are not overwritten by
        // the old number; typing 35 sends 35.
        int? stock = null;
        if (currentEditingPoolId == null && typed.Length == 0)
        {
            stock = 0;
        }
        else if (currentEditingPoolId == null || typed != _stockShown)
        {
            if (!PoolStock.TryReadCount(typed, out int counted))
            {
                App.Require<Notify>().Show("Bitte den Bestand als ganze Zahl ab 0 eingeben!", 2.5f);
                return;
            }

            stock = counted;
        }

        // Only factors above 0 become mappings, so an article turned down to 0 is absent from the
        // list handed over. The mappings carry no pool id here.
        var mappings = itemFactors.Where(e => e.Value > 0)
            .Select(e => new InventoryMappingItem { item_id = e.Key, amount = e.Value }).ToList();
        var supabase = App.Require<SupabaseManager>();
        // Locked before the request starts, because Saved is what unlocks; locking afterwards
        // could undo an answer that had already come in.
        SetSaving(true);
        if (currentEditingPoolId is { } poolId)
        {
            supabase.UpdateInventoryPool(poolId, name, stock, true, mappings, result => Saved(result, name,
                $"Kontingent '{name}' aktualisiert!", "Fehler beim Speichern!"));
        }
        else if (currentStation.Length == 0)
        {
            // Reached when a new pool is saved though the station has become empty since opening.
            // No request goes out and no callback will come, so the lock is released here.
            SetSaving(false);
            App.Require<Notify>().Show("Bitte zuerst eine Station wählen und speichern.", 3f);
        }
        else
        {
            supabase.CreateInventoryPool(name, stock ?? 0, true, currentStation, mappings, result => Saved(result, name,
                $"Kontingent '{name}' angelegt!", "Fehler beim Erstellen!"));
        }
    }

    /// <summary>
    /// Receives the outcome of both create and update. The caller passes the name and texts along,
    /// so the toast speaks of the pool as it was sent even if the field has changed since.
    /// </summary>
    private void Saved(PoolSave result, string name, string success, string failure)
    {
        // Unlocks for every outcome first, so that Save can be tapped again after a failure.
        SetSaving(false);
        var notify = App.Require<Notify>();
        switch (result)
        {
            case PoolSave.Saved:
                notify.Show(success, 2f);
                ShowDialog(false);
                // The list is reloaded only after a full success, so that it shows the stored
                // pool.
                Refresh();
                break;
            case PoolSave.MappingsFailed:
                notify.Show($"Fehler beim Speichern der Artikel-Verknüpfungen von '{name}'!\nBitte erneut speichern.", 3.5f);
                break;
            default:
                notify.Show(failure, 2.5f);
                break;
        }
    }

    /// <summary>
    /// Sets flag and button together. The flag is what Save tests, and it works even when the
    /// button could not be created; the button's state only shows the lock and stops taps.
    /// </summary>
    private void SetSaving(bool saving)
    {
        isSaving = saving;
        if (dialogSaveButton != null)
        {
            dialogSaveButton.Interactable = !saving;
        }
    }
}
