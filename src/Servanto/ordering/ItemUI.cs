using Servanto.core;
using Servanto.Ui;

namespace Servanto.ordering;

/// <summary>On every article button: adds its article, or opens the selection window of its group.</summary>
public sealed class ItemUI : Component
{
    /// <summary>The device whose order this button adds to; set on the template, copies share it.</summary>
    public ServantoApp? App;

    /// <summary>The price list's own record of the article.</summary>
    public Item item = new();

    /// <summary>The button is a group button that opens <see cref="auswahlWindow"/>.</summary>
    public bool openAuswahl;

    public Node? auswahlWindow;

    public void OnClick()
    {
        if (openAuswahl)
        {
            auswahlWindow?.SetActive(true);
            return;
        }

        if (App == null)
        {
            return;
        }

        // An article that is out says why instead of being added.
        if (App.Get<Servanto.quotas.ArticleAvailability>()?.Refuse(item) == true)
        {
            return;
        }

        App.Require<KellnerManager>().AddItem(item);
        var ui = App.Require<UIManager>();
        ui.HideAllKategorien();
        ui.HideAllAuswahl();
    }
}
