namespace Servanto.Ui;

/// <summary>
/// Marks its node as a dialog or menu for the keyboard: while the node shows and is the innermost
/// one so marked, Escape taps <see cref="Dismiss"/> and Enter taps <see cref="Confirm"/>, exactly
/// as a finger would (nothing happens while the button is not interactable). A dialog without a
/// confirm button ignores Enter: a stray key press must never delete or send anything that only a
/// deliberate tap should.
/// </summary>
public sealed class DialogKeys : Component
{
    /// <summary>The button that closes the dialog ("Abbrechen", "Schließen", "Zurück").</summary>
    public Button? Dismiss { get; set; }

    /// <summary>The dialog's main action ("Hinzufügen", "Speichern"), when Enter may take it.</summary>
    public Button? Confirm { get; set; }
}
