using System.Globalization;
using Servanto.core;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using Servanto.backend;

namespace Servanto.quotas;

/// <summary>
/// One pool on the quota screen: its name with the articles that draw on it, its stock as an
/// editable number, its on/off switch, and edit and delete. Stock and switch are stored as soon as
/// they change; when the backend refuses, the row shows the value it had before and says so.
/// </summary>
public sealed class InventoryRowUI : Component
{
    public Text? itemNameText;

    public InputField? stockInputField;

    /// <summary>The "+" field: an amount typed here is added to the stock as a delivery.</summary>
    public InputField? deliveryInputField;

    public Toggle? activeToggle;

    /// <summary>Serves as the edit button when <see cref="editButton"/> is absent.</summary>
    public Button? trackButton;

    public Text? trackButtonText;

    public Button? editButton;

    public Button? deleteButton;

    /// <summary>The pool shown; the row changes this record in place.</summary>
    public InventoryPoolItem? currentPool;

    public InventoryManagerUI? manager;

    /// <summary>The delete button copied from the edit button when the template has none.</summary>
    public Button? dynamicDeleteBtn;

    public static readonly Color32 DeleteColor = Color32.FromFloats(0.85f, 0.28f, 0.28f, 1);

    /// <summary>"Name (xAmount)" per mapping in mapping order, an article missing from the price list as its id.</summary>
    public static string Summary(InventoryPoolItem pool, Item[]? allItems)
    {
        if (pool.inventory_mappings.Length == 0 || allItems == null)
        {
            return "Keine Artikel verknüpft";
        }

        return string.Join(", ", pool.inventory_mappings.Select(m =>
        {
            var item = allItems.FirstOrDefault(i => i.id == m.item_id);
            string name = item?.name ?? "ID " + m.item_id.ToString(CultureInfo.InvariantCulture);
            return name + " (x" + m.amount.ToString(CultureInfo.InvariantCulture) + ")";
        }));
    }

    public void Setup(InventoryPoolItem pool, Item[]? allItems, InventoryManagerUI? parentManager)
    {
        currentPool = pool;
        manager = parentManager;

        if (itemNameText != null)
        {
            itemNameText.AutoSize = true;
            itemNameText.FontSizeMin = 20;
            itemNameText.FontSizeMax = 36;
            itemNameText.Value = "<b>" + pool.name + "</b>\n<size=75%><color=#CBD5E1>" + Summary(pool, allItems) + "</color></size>";
        }

        if (stockInputField != null)
        {
            stockInputField.Node.SetActive(true);
            stockInputField.SetTextWithoutNotify(pool.stock.ToString(CultureInfo.InvariantCulture));
            if (stockInputField.TextComponent != null)
            {
                stockInputField.TextComponent.FontSize = 30;
            }

            stockInputField.OnEndEdit.RemoveAllListeners();
            stockInputField.OnEndEdit.AddListener(OnStockEdited);
        }

        if (deliveryInputField != null)
        {
            deliveryInputField.Node.SetActive(true);
            deliveryInputField.SetTextWithoutNotify("");
            deliveryInputField.OnEndEdit.RemoveAllListeners();
            deliveryInputField.OnEndEdit.AddListener(OnDeliveryEdited);
        }

        if (activeToggle != null)
        {
            activeToggle.Node.SetActive(true);
            activeToggle.SetIsOnWithoutNotify(pool.is_active);
            activeToggle.OnValueChanged.RemoveAllListeners();
            activeToggle.OnValueChanged.AddListener(OnActiveToggled);
        }

        var edit = editButton ?? trackButton;
        if (edit != null)
        {
            edit.Node.SetActive(true);
            if (trackButtonText != null)
            {
                trackButtonText.Value = "BEARBEITEN";
                trackButtonText.FontSize = 24;
            }

            edit.OnClick.RemoveAllListeners();
            edit.OnClick.AddListener(() =>
            {
                if (manager != null && currentPool != null)
                {
                    manager.OpenEditDialog(currentPool);
                }
            });
        }

        var delete = deleteButton;
        if (delete == null)
        {
            if (dynamicDeleteBtn == null && edit != null && edit.Node.Parent != null)
            {
                var copy = Node.Instantiate(edit.Node, edit.Node.Parent);
                copy.Name = "DeleteButton";
                dynamicDeleteBtn = copy.GetComponent<Button>();
                if (copy.GetComponentInChildren<Text>(includeInactive: true) is { } caption)
                {
                    caption.Value = "LÖSCHEN";
                    caption.FontSize = 24;
                }

                if (copy.GetComponent<Image>() is { } image)
                {
                    image.Color = DeleteColor;
                }
            }

            delete = dynamicDeleteBtn;
        }

        if (delete != null)
        {
            delete.Node.SetActive(true);
            if (delete.Node.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            {
                label.FontSize = 24;
            }

            delete.OnClick.RemoveAllListeners();
            delete.OnClick.AddListener(OnDeleteClicked);
        }
    }

    /// <summary>
    /// A typed stock is a fresh count: stored as typed, and the row then shows what the backend
    /// holds. A field left as it was stores nothing, so deductions made since the list was loaded
    /// are not undone by a tap into the field. Text that is no count is refused and the stock stays.
    /// </summary>
    public void OnStockEdited(string val)
    {
        var pool = currentPool;
        if (pool == null || manager == null)
        {
            return;
        }

        int before = pool.stock;
        string shown = before.ToString(CultureInfo.InvariantCulture);
        if (val.Trim() == shown)
        {
            stockInputField?.SetTextWithoutNotify(shown);
            return;
        }

        var notify = manager.App.Require<Notify>();
        if (!PoolStock.TryReadCount(val, out int counted))
        {
            stockInputField?.SetTextWithoutNotify(shown);
            notify.Show($"Bitte den gezählten Bestand als ganze Zahl ab 0 eingeben.\n'{pool.name}' bleibt bei {shown}.", 3.5f);
            return;
        }

        var supabase = manager.App.Require<SupabaseManager>();

        pool.stock = counted;
        stockInputField?.SetTextWithoutNotify(counted.ToString(CultureInfo.InvariantCulture));
        new PoolStock(supabase).StartCount(pool.id, counted, stored =>
        {
            if (pool.stock != counted)
            {
                // A later edit has taken over the field; its own answer decides what it shows.
                return;
            }

            if (stored is { } now)
            {
                Show(pool, now);
                return;
            }

            Show(pool, before);
            notify.Show($"Bestand von '{pool.name}' nicht gespeichert!\nEs gilt weiter {shown}.", 3.5f);
        });
    }

    /// <summary>
    /// A delivery: the amount typed in the "+" field is added to the stock the pool has now,
    /// whatever was deducted since the list was loaded. The row then shows the stock after it.
    /// </summary>
    public void OnDeliveryEdited(string val)
    {
        var pool = currentPool;
        if (pool == null || manager == null || val.Trim().Length == 0)
        {
            return;
        }

        var notify = manager.App.Require<Notify>();
        if (!PoolStock.TryReadDelivery(val, out int amount))
        {
            notify.Show("Bitte die gelieferte Menge als ganze Zahl über 0 eingeben.", 3f);
            return;
        }

        var supabase = manager.App.Require<SupabaseManager>();

        deliveryInputField?.SetTextWithoutNotify("");
        new PoolStock(supabase).StartDelivery(pool.id, amount, pool.stock, stored =>
        {
            if (stored is { } now)
            {
                Show(pool, now);
                notify.Show($"+{amount} für '{pool.name}' gebucht, Bestand jetzt {now}.", 2.5f);
                return;
            }

            notify.Show($"Lieferung für '{pool.name}' nicht gespeichert!\nBitte erneut eintragen.", 3.5f);
        });
    }

    private void Show(InventoryPoolItem pool, int stock)
    {
        pool.stock = stock;
        if (currentPool == pool)
        {
            stockInputField?.SetTextWithoutNotify(stock.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Stores the switch; a refused change flips it back.</summary>
    public void OnActiveToggled(bool isOn)
    {
        var pool = currentPool;
        if (pool == null)
        {
            return;
        }

        pool.is_active = isOn;
        var supabase = manager?.App.Require<SupabaseManager>();
        if (supabase == null)
        {
            return;
        }

        supabase.UpdateInventoryPoolActive(pool.id, isOn, ok =>
        {
            if (ok || pool.is_active != isOn)
            {
                return;
            }

            pool.is_active = !isOn;
            if (currentPool == pool)
            {
                activeToggle?.SetIsOnWithoutNotify(!isOn);
            }

            string state = isOn ? "nicht eingeschaltet" : "nicht gesperrt";
            manager?.App.Require<Notify>().Show($"Kontingent '{pool.name}' {state}!\nDie Änderung wurde nicht gespeichert.", 3.5f);
        });
    }

    /// <summary>A deleted pool no longer blocks anything and its stock is gone with it, so the row asks first.</summary>
    public void OnDeleteClicked()
    {
        if (currentPool is not { } pool || manager is not { } owner)
        {
            return;
        }

        if (owner.App.Get<Confirmation>() is { } confirmation)
        {
            confirmation.Ask("Kontingent '" + pool.name + "' löschen?", "Ja, löschen", "Abbrechen", () => owner.DeletePool(pool.id));
            return;
        }

        owner.DeletePool(pool.id);
    }
}
