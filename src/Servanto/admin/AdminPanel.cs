using Servanto.Ui;

namespace Servanto.admin;

/// <summary>The administration view and the panels around the reset.</summary>
public sealed class AdminPanel
{
    /// <summary>The administration view.</summary>
    public Node? ServerView;

    /// <summary>Confirmation panel of the reset.</summary>
    public Node? AskForDelete;

    /// <summary>Notice that the reset is not possible.</summary>
    public Node? CannotDelete;

    public void ShowServerView() => ServerView?.SetActive(true);

    public void HideServerView() => ServerView?.SetActive(false);

    public void ButtonDeleteDB() => AskForDelete?.SetActive(true);

    public void CloseAskForDelete() => AskForDelete?.SetActive(false);

    public void HandleDelete(int cons)
    {
        if (cons == 1)
        {
            AskForDelete?.SetActive(true);
        }
        else
        {
            CannotDelete?.SetActive(true);
        }
    }

    public void CloseCannotDelete() => CannotDelete?.SetActive(false);
}
