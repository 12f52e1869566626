using Servanto.Ui;

namespace Servanto.ordering;

/// <summary>On every category button: opens its category panel, or closes it when it is the open one.</summary>
public sealed class SinpleShow : Component
{
    public Servanto.core.ServantoApp? App;

    public Node? objectToShow;

    public void showObject()
    {
        if (objectToShow == null)
        {
            return;
        }

        bool wasVisible = objectToShow.ActiveSelf;
        App?.Require<UIManager>().HideAllKategorien();
        objectToShow.SetActive(!wasVisible);
    }
}
