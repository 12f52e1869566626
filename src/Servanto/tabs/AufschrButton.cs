using Servanto.core;
using Servanto.ordering;
using Servanto.Ui;

namespace Servanto.tabs;

/// <summary>On each button of the open-tab list: settles the tab whose name its label shows.</summary>
public sealed class AufschrButton : Component
{
    public ServantoApp? App;

    public void onPress()
    {
        var label = Node.GetComponentInChildren<Text>(includeInactive: true);
        if (label == null)
        {
            return;
        }

        App?.Require<UIManager>().AufschreibenRechnungAnfragen(label.Value, Node);
    }
}
