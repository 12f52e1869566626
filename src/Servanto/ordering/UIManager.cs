using System.Numerics;
using Servanto.admin;
using Servanto.core;
using Servanto.device;
using Servanto.reports;
using Servanto.split;
using Servanto.station;
using Servanto.tabs;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using Servanto.backend;

namespace Servanto.ordering;

/// <summary>
/// The waiter terminal's main screen: the role switch, the category buttons and panels with their
/// article buttons, the selection windows of article groups, and the order list. The bill preview
/// and submission add their operations in a partial file beside this one; the station count, tab
/// mode, the open-tab list, split payment, the reports and the administration view are panels of
/// their own folders, reached through the operations this controller is known by.
/// </summary>
public sealed partial class UIManager : Controller
{
    public UIManager()
    {
        Tabs = new TabMode(this);
        OpenTabs = new OpenTabList(this);
        Split = new SplitPanel(this);
        Reports = new ReportPanel(this);
    }

    public StationCounter Counter { get; } = new();

    public TabMode Tabs { get; }

    public OpenTabList OpenTabs { get; }

    public SplitPanel Split { get; }

    public ReportPanel Reports { get; }

    public AdminPanel Admin { get; } = new();

    // The panels' layout objects under the names the order screen's controller is known by.
    public Text? kategorieCounter { get => Counter.kategorieCounter; set => Counter.kategorieCounter = value; }
    public ISoundPlayer? notifySound { get => Counter.notifySound; set => Counter.notifySound = value; }
    public Node? AufschreibenButton { get => Tabs.AufschreibenButton; set => Tabs.AufschreibenButton = value; }
    public Node? AufschreibenField { get => Tabs.AufschreibenField; set => Tabs.AufschreibenField = value; }
    public Dropdown? AufschreibenDropDown { get => Tabs.AufschreibenDropDown; set => Tabs.AufschreibenDropDown = value; }
    public Node? AufschreibenADD { get => Tabs.AufschreibenADD; set => Tabs.AufschreibenADD = value; }
    public InputField? AufschreibenName { get => Tabs.AufschreibenName; set => Tabs.AufschreibenName = value; }
    public Node? AufgNotify { get => Tabs.AufgNotify; set => Tabs.AufgNotify = value; }
    public Text? AufgNotifyName { get => Tabs.AufgNotifyName; set => Tabs.AufgNotifyName = value; }
    public string newlyAddedName { get => Tabs.newlyAddedName; set => Tabs.newlyAddedName = value; }
    public const float AufschreibenButtonWidth = OpenTabList.AufschreibenButtonWidth;
    public const float AufschreibenButtonHeight = OpenTabList.AufschreibenButtonHeight;
    public Node? AufschreibenContent { get => OpenTabs.AufschreibenContent; set => OpenTabs.AufschreibenContent = value; }
    public Node? AufschreibenTemplate { get => OpenTabs.AufschreibenTemplate; set => OpenTabs.AufschreibenTemplate = value; }
    public Node? getrenntZahlen { get => Split.getrenntZahlen; set => Split.getrenntZahlen = value; }
    public Node? ServerView { get => Admin.ServerView; set => Admin.ServerView = value; }
    public Node? AskForDelete { get => Admin.AskForDelete; set => Admin.AskForDelete = value; }
    public Node? CannotDelete { get => Admin.CannotDelete; set => Admin.CannotDelete = value; }

    /// <summary>Root of the waiter screen.</summary>
    public Node? KellnerUI;

    /// <summary>Root of the station screen.</summary>
    public Node? KategorieUI;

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
    public void CreateKellnerButtons() => new ArticleButtons(this).Build();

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
    public void LoadItems() => App.Require<SupabaseManager>().GetItems();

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

    public void changeCounter(int counter) => Counter.changeCounter(counter);
    public void changeCounterNoSound(int counter) => Counter.changeCounterNoSound(counter);
    public void changeCounterUnknown() => Counter.changeCounterUnknown();
    public void DecreaseCounter() => Counter.DecreaseCounter();

    public void ShowAufschreiben() => Tabs.ShowAufschreiben();
    public void HideAufschreiben() => Tabs.HideAufschreiben();
    public void ShowAufschreibenADD() => Tabs.ShowAufschreibenADD();
    public void HideAufschreibenADD() => Tabs.HideAufschreibenADD();
    public void AddAufschreibenName() => Tabs.AddAufschreibenName();
    public bool DropdownContainsName(string name) => Tabs.DropdownContainsName(name);
    public void getAlleAufschreibenName(string[] alle) => Tabs.getAlleAufschreibenName(alle);
    public string getAufschreibenName() => Tabs.getAufschreibenName();
    public bool isAufschreibenActiveAndEmpty() => Tabs.isAufschreibenActiveAndEmpty();
    public void ShowAufgNotify() => Tabs.ShowAufgNotify();
    public void HideAufgNotify() => Tabs.HideAufgNotify();

    public void RefreshAufgeschrieben() => OpenTabs.RefreshAufgeschrieben();
    public void AddAufschreibenNamenToScrollList(List<string> list) => OpenTabs.AddAufschreibenNamenToScrollList(list);
    public void AufschreibenRechnungAnfragen(string name, Node toDestroyObject) => OpenTabs.AufschreibenRechnungAnfragen(name, toDestroyObject);

    /// <summary>Bound to the split-payment control of the bill panel.</summary>
    public void OpenGetrenntZahlen() => Split.OpenGetrenntZahlen();
    public void CloseGetrenntZahlen() => Split.CloseGetrenntZahlen();
    public void CloseAndClearGetrenntZahlen() => Split.CloseAndClearGetrenntZahlen();
    public void FinishSendGetrennt(List<Item> sent) => Split.FinishSendGetrennt(sent);

    public void RecapPress() => Reports.RecapPress();
    public void GetKellnerPress() => Reports.GetKellnerPress();

    public void ShowServerView() => Admin.ShowServerView();
    public void HideServerView() => Admin.HideServerView();
    public void ButtonDeleteDB() => Admin.ButtonDeleteDB();
    public void CloseAskForDelete() => Admin.CloseAskForDelete();
    public void HandleDelete(int cons) => Admin.HandleDelete(cons);
    public void CloseCannotDelete() => Admin.CloseCannotDelete();

    private List<BestellungUI> LinesNamed(string name) =>
        OrderLines().Where(l => string.Equals(l.Node.Name, name, StringComparison.Ordinal)).ToList();
}
