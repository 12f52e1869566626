namespace Servanto.Ui.Input;

/// <summary>Hands the frame's typing to the focused field.</summary>
internal sealed class KeyboardDispatcher
{
    private readonly UiRoot _root;

    public KeyboardDispatcher(UiRoot root)
    {
        _root = root;
    }

    public void Dispatch(InputSnapshot input)
    {
        var field = _root.FocusedInput;
        if (field == null)
        {
            return;
        }

        if (!field.IsInteractable())
        {
            _root.Focus(null);
            return;
        }

        if (input.Chars.Count == 0 && input.Keys.Count == 0)
        {
            return;
        }

        try
        {
            field.ProcessInput(input.Chars, input.Keys, _root.Clipboard);
        }
        catch (Exception e)
        {
            _root.ReportError(e);
        }
    }
}
