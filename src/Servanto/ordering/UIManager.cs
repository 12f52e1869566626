using System.Numerics;
using Servanto.core;
using Servanto.device;
using Servanto.Ui;
using Servanto.Ui.Rendering;

namespace Servanto.ordering;

/// <summary>
/// The waiter terminal's main screen: the role switch, the category buttons and panels with their
/// article buttons, the selection windows of article groups, and the order list. The bill preview,
/// submission and tabs add their operations in partial files beside this one.
/// </summary>
public sealed partial class UIManager : Controller
{
    /// <summary>Root of the waiter screen.</summary>
    public Node? KellnerUI;

    /// <summary>Root of the station screen.</summary>
    public Node? KategorieUI;

    /// <summary>The administration view.</summary>
    public Node? ServerView;

    /// <summary>Holds the category buttons, one per category.</summary>
    public Node? ContentScrollView;

    /// <summary>Holds the category panels, one per category.</summary>
    public Node? KategorieFieldHolder;

    /// <summary>Category button: a button with a text label and a <see cref="SinpleShow"/>.</summary>
    public Node? KategorieTemplate;

    /// <summary>Category panel; its first child's first child receives the article buttons.</summary>
    public Node? KategorieFieldTemplate;

    /// <summary>Article button: an <see cref="ItemUI"/>, a text label and an image.</summary>
    public Node? KellnerItem;

    /// <summary>Holds the selection windows, one per article group.</summary>
    public Node? AuswahlContainer;

    /// <summary>Selection window: an <see cref="AuswahlUI"/> and a close control.</summary>
    public Node? AuswahlTemplate;

    /// <summary>Background of group buttons.</summary>
    public Color32 AuswahlColor = new(255, 214, 120);

    /// <summary>Holds the order lines in display order.</summary>
    public Node? BestellungHolder;

    public ScrollView? BestellungScrollView;

    /// <summary>Order line: a <see cref="BestellungUI"/> and an image on its root.</summary>
    public Node? BestellungTemplate;

    /// <summary>Background of order lines whose unit price is negative.</summary>
    public Color32 gutscheinColor = new(255, 190, 190);

    public InputField? tischnummer;

    public InputField? tischName;

    public InputField? kellnerName;

    /// <summary>The name field of a new tab.</summary>
    public InputField? AufschreibenName;

    public Node? kellnerSettings;

    /// <summary>The category panels built from the price list, in category order.</summary>
    public List<Node> allKategorien = new();

    /// <summary>Keeps a focused field above the on-screen keyboard, when the device has that component.</summary>
    public IKeyboardAwareScrolling? keyboardScrolling;

    protected internal override void Awake()
    {
        if (!RegisterSingleton<UIManager>())
        {
            return;
        }

        foreach (var field in new[] { tischnummer, tischName, kellnerName, AufschreibenName })
        {
            if (field != null)
            {
                field.OnValidateInput = AllowLettersDigitsAndSpace.Rule;
            }
        }
    }

    /// <summary>The waiter role.</summary>
    public void InitKellner()
    {
        KellnerUI?.SetActive(true);
        KategorieUI?.SetActive(false);
        kellnerSettings?.SetActive(false);
        if (ContentScrollView != null && ContentScrollView.ChildCount == 0)
        {
            CreateKellnerButtons();
        }
    }

    /// <summary>The station role.</summary>
    public void InitKategorie()
    {
        KategorieUI?.SetActive(true);
        KellnerUI?.SetActive(false);
        ServerView?.SetActive(false);
    }

    /// <summary>Rebuilds category buttons, panels and selection windows from the price list, starting from an empty screen.</summary>
    public void CreateKellnerButtons()
    {
        ContentScrollView?.DestroyChildren();
        foreach (var panel in allKategorien)
        {
            panel.Destroy();
        }

        allKategorien.Clear();
        AuswahlContainer?.DestroyChildren();

        var itemManager = App.Get<ItemManager>();
        if (itemManager == null || ContentScrollView == null || KategorieFieldHolder == null
            || KategorieTemplate == null || KategorieFieldTemplate == null || KellnerItem == null)
        {
            return;
        }

        var panels = new Dictionary<string, Node>(StringComparer.Ordinal);
        foreach (var kategorie in itemManager.kategorien)
        {
            var button = Node.Instantiate(KategorieTemplate, ContentScrollView);
            button.Name = kategorie;
            button.SetActive(true);
            SetFirstLabel(button, kategorie);

            var panel = Node.Instantiate(KategorieFieldTemplate, KategorieFieldHolder);
            panel.SetActive(false);
            panel.Name = kategorie + "_Field";
            var show = button.GetComponent<SinpleShow>();
            if (show != null)
            {
                show.objectToShow = panel;
                show.App = App;
            }

            allKategorien.Add(panel);
            panels.TryAdd(panel.Name, panel);
        }

        var windows = new Dictionary<string, AuswahlUI>(StringComparer.Ordinal);
        foreach (var item in itemManager.collection.items)
        {
            if (!panels.TryGetValue(item.kategorie + "_Field", out var panel))
            {
                continue;
            }

            var holder = ButtonContainerOf(panel);
            int slash = item.name.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0)
            {
                CreateArticleButton(holder, item, item.name + "\n" + PriceText(item));
                continue;
            }

            string group = item.name[..slash];
            string windowName = "Item_" + group;
            if (!windows.TryGetValue(windowName, out var window) && AuswahlContainer != null && AuswahlTemplate != null)
            {
                var groupButton = CreateArticleButton(holder, item, group);
                groupButton.Name = group;
                var image = groupButton.GetComponentInChildren<Image>(includeInactive: true);
                if (image != null)
                {
                    image.Color = AuswahlColor;
                }

                var windowNode = Node.Instantiate(AuswahlTemplate, AuswahlContainer);
                windowNode.Name = windowName;
                window = windowNode.GetComponent<AuswahlUI>();
                if (window != null)
                {
                    windows[windowName] = window;
                }

                var itemUi = groupButton.GetComponent<ItemUI>()!;
                itemUi.openAuswahl = true;
                itemUi.auswahlWindow = windowNode;
            }

            if (window?.content != null)
            {
                CreateArticleButton(window.content, item, item.name + "\n" + PriceText(item));
            }
        }
    }

    public void HideAllKategorien()
    {
        foreach (var panel in allKategorien)
        {
            panel.SetActive(false);
        }
    }

    public void HideAllAuswahl()
    {
        if (AuswahlContainer == null)
        {
            return;
        }

        foreach (var window in AuswahlContainer.Children)
        {
            window.SetActive(false);
        }
    }

    /// <summary>Appends a new order line for <paramref name="item"/> and scrolls it into view.</summary>
    public void AddBestellung(Item item)
    {
        if (BestellungHolder == null || BestellungTemplate == null)
        {
            return;
        }

        var line = Node.Instantiate(BestellungTemplate, BestellungHolder);
        line.Name = item.name;
        line.SetActive(true);
        var ui = line.GetComponent<BestellungUI>();
        if (ui != null)
        {
            ui.App = App;
            ui.init(item, (int)item.anzahl, item.name);
        }

        if (item.preis < 0)
        {
            var image = line.GetComponent<Image>();
            if (image != null)
            {
                image.Color = gutscheinColor;
            }
        }

        line.ForceLayout();
        if (BestellungScrollView != null)
        {
            BestellungScrollView.NormalizedPosition = Vector2.Zero;
        }
    }

    /// <summary>Removes every order line named like the article.</summary>
    public void RemoveBestellung(Item item)
    {
        foreach (var line in LinesNamed(item.name))
        {
            line.Node.Destroy();
        }
    }

    /// <summary>Every line named like the article shows its count; the lines' own records stay as they are.</summary>
    public void BestellungNeueAnzahl(Item item)
    {
        foreach (var line in LinesNamed(item.name))
        {
            line.RedrawAnzahl((int)item.anzahl);
        }
    }

    /// <summary>Empties table number and table name and removes all order lines; the waiter name stays.</summary>
    public void ClearBestellung()
    {
        if (tischnummer != null)
        {
            tischnummer.Text = "";
        }

        if (tischName != null)
        {
            tischName.Text = "";
        }

        BestellungHolder?.DestroyChildren();
    }

    /// <summary>The table text: the number, and " - " with the table name when one is given.</summary>
    public string GetTischnummer()
    {
        string nummer = tischnummer?.Text ?? "";
        string name = tischName?.Text ?? "";
        return name.Length > 0 ? nummer + " - " + name : nummer;
    }

    public void OpenKellnerSettings() => kellnerSettings?.SetActive(true);

    public void CloseKellnerSettings() => kellnerSettings?.SetActive(false);

    /// <summary>Reloads the price list without waiting for it.</summary>
    public void LoadItems() => App.Get<SupabaseManager>()?.GetItems();

    /// <summary>The order lines in display order.</summary>
    public List<BestellungUI> OrderLines()
    {
        var lines = new List<BestellungUI>();
        if (BestellungHolder == null)
        {
            return lines;
        }

        foreach (var child in BestellungHolder.Children)
        {
            var ui = child.GetComponent<BestellungUI>();
            if (ui != null)
            {
                lines.Add(ui);
            }
        }

        return lines;
    }

    /// <summary>The price as the bill shows it: 2,80 € on a German device.</summary>
    public string PriceText(Item item) => Money.Text(item.preis, App.Culture);

    private List<BestellungUI> LinesNamed(string name) =>
        OrderLines().Where(l => string.Equals(l.Node.Name, name, StringComparison.Ordinal)).ToList();

    private Node CreateArticleButton(Node container, Item item, string label)
    {
        var button = Node.Instantiate(KellnerItem!, container);
        button.Name = item.name;
        button.SetActive(true);
        SetFirstLabel(button, label);
        var itemUi = button.GetComponent<ItemUI>() ?? button.AddComponent<ItemUI>();
        itemUi.App = App;
        itemUi.item = item;
        itemUi.openAuswahl = false;
        itemUi.auswahlWindow = null;
        return button;
    }

    private static Node ButtonContainerOf(Node panel)
    {
        // The panel's first child's first child receives the buttons (the content of its scroll view).
        if (panel.ChildCount > 0 && panel.GetChild(0).ChildCount > 0)
        {
            return panel.GetChild(0).GetChild(0);
        }

        return panel;
    }

    private static void SetFirstLabel(Node node, string value)
    {
        var label = node.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null)
        {
            label.Value = value;
        }
    }
}
