using Servanto.Ui;

namespace Servanto.ordering;

/// <summary>On every selection window of an article group.</summary>
public sealed class AuswahlUI : Component
{
    /// <summary>Receives the variant buttons.</summary>
    public Node? content;

    /// <summary>A label of the window; the system does not write it.</summary>
    public Text? text;

    public void CloseWindow() => Node.SetActive(false);
}
