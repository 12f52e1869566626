/*
 * Turns the loaded price list into the order screen's nodes in two passes: the first makes a
 * button and a hidden panel for each category, the second puts article buttons into those panels.
 * Articles with a slash in their name are gathered behind a group button, and their own buttons go
 * into a selection window. ItemManager must have filled kategorien and collection beforehand,
 * since both passes only read them. The panels are also listed in allKategorien of UIManager,
 * through which the next build finds and destroys them.
 */
using Servanto.core;
using Servanto.Ui;

namespace Servanto.ordering;

/// <summary>
/// The order screen's category buttons, category panels, article buttons and selection windows,
/// built afresh from the price list into the templates and containers of <see cref="UIManager"/>.
/// </summary>
internal sealed class ArticleButtons(UIManager ui)
{
    public void Build()
    {
        ui.ContentScrollView?.DestroyChildren();
        foreach (var panel in ui.allKategorien)
        {
            panel.Destroy();
        }

        ui.allKategorien.Clear();
        ui.AuswahlContainer?.DestroyChildren();

        var itemManager = ui.App.Require<ItemManager>();
        // The old panels are already destroyed here, so a missing template or container leaves no
        // categories rather than the former ones.
        if (ui.ContentScrollView == null || ui.KategorieFieldHolder == null
            || ui.KategorieTemplate == null || ui.KategorieFieldTemplate == null || ui.KellnerItem == null)
        {
            return;
        }

        var panels = new Dictionary<string, Node>(StringComparer.Ordinal);
        foreach (var kategorie in itemManager.kategorien)
        {
            var button = Node.Instantiate(ui.KategorieTemplate, ui.ContentScrollView);
            button.Name = kategorie;
            button.SetActive(true);
            SetFirstLabel(button, kategorie);

            var panel = Node.Instantiate(ui.KategorieFieldTemplate, ui.KategorieFieldHolder);
            panel.SetActive(false);
            panel.Name = kategorie + "_Field";
            var show = button.GetComponent<SinpleShow>();
            if (show != null)
            {
                show.objectToShow = panel;
                show.App = ui.App;
            }

            ui.allKategorien.Add(panel);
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
            // Only the first slash splits: "Cola/0,3/kalt" belongs to group "Cola" and window
            // "Item_Cola", while "Wasser" gets a direct button.
            int slash = item.name.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0)
            {
                CreateArticleButton(holder, item, item.name + "\n" + ui.PriceText(item));
                continue;
            }

            string group = item.name[..slash];
            string windowName = "Item_" + group;
            // The key holds no category, so the first variant met decides which panel gets the
            // group button; later variants find the window and add only their own button.
            if (!windows.TryGetValue(windowName, out var window) && ui.AuswahlContainer != null && ui.AuswahlTemplate != null)
            {
                var groupButton = CreateArticleButton(holder, item, group);
                groupButton.Name = group;
                var image = groupButton.GetComponentInChildren<Image>(includeInactive: true);
                if (image != null)
                {
                    image.Color = ui.AuswahlColor;
                }

                var windowNode = Node.Instantiate(ui.AuswahlTemplate, ui.AuswahlContainer);
                windowNode.Name = windowName;
                window = windowNode.GetComponent<AuswahlUI>();
                if (window != null)
                {
                    windows[windowName] = window;
                }

                // CreateArticleButton ensures an ItemUI and resets it to a plain article button,
                // so the two group fields have to be set after that call.
                var itemUi = groupButton.GetComponent<ItemUI>()!;
                itemUi.openAuswahl = true;
                itemUi.auswahlWindow = windowNode;
            }

            if (window?.content != null)
            {
                CreateArticleButton(window.content, item, item.name + "\n" + ui.PriceText(item));
            }
        }
    }

    private Node CreateArticleButton(Node container, Item item, string label)
    {
        var button = Node.Instantiate(ui.KellnerItem!, container);
        button.Name = item.name;
        button.SetActive(true);
        SetFirstLabel(button, label);
        var itemUi = button.GetComponent<ItemUI>() ?? button.AddComponent<ItemUI>();
        itemUi.App = ui.App;
        // The price list's record itself, not a copy: a click passes it to KellnerManager.AddItem,
        // which sets its anzahl to 1.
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
        // Inactive children are searched too, so a hidden label still gets its text; a node
        // without a label stays as it is.
        var label = node.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null)
        {
            label.Value = value;
        }
    }
}
