using Servanto.core;
using Servanto.Ui;
using Servanto.backend;

namespace Servanto.tabs;

/// <summary>The open-tab list of a printing device: one button per name with open entries.</summary>
public sealed class OpenTabList(Controller owner)
{
    /// <summary>Width and height of a name's button in the open-tab list.</summary>
    public const float AufschreibenButtonWidth = 650;
    public const float AufschreibenButtonHeight = 160;

    /// <summary>Holds the name buttons, inside a scroll view.</summary>
    public Node? AufschreibenContent;

    /// <summary>A name's button: a button, an <c>AufschrButton</c> and the label with the name.</summary>
    public Node? AufschreibenTemplate;

    /// <summary>Bound to the refresh control of the open-tab window.</summary>
    public void RefreshAufgeschrieben() => owner.App.Require<SupabaseManager>().GetAlleAufg();

    public void AddAufschreibenNamenToScrollList(List<string> list)
    {
        if (AufschreibenContent == null || AufschreibenTemplate == null)
        {
            return;
        }

        AufschreibenContent.DestroyChildren();
        foreach (var name in list)
        {
            var button = Node.Instantiate(AufschreibenTemplate, AufschreibenContent);
            button.Name = "Aufgeschrieben_" + name;
            button.SetActive(true);
            button.SetSize(AufschreibenButtonWidth, AufschreibenButtonHeight);
            if (button.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            {
                label.Value = name;
            }
        }
    }

    public void AufschreibenRechnungAnfragen(string name, Node toDestroyObject) =>
        owner.App.Require<SupabaseManager>().GetBillFor(name, toDestroyObject);
}
