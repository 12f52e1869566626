namespace Servanto.Ui.Input;

/// <summary>Hands the frame's typing to the focused field; Tab and Shift+Tab pass the focus on, and the keys after them go to the field they reached.</summary>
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

        int tab = input.Keys.FindIndex(k => k is Key.Tab or Key.BackTab);
        if (tab < 0)
        {
            Process(field, input.Chars, input.Keys);
            return;
        }

        var keys = input.Keys;
        Process(field, input.Chars, keys.GetRange(0, tab));
        var chars = new List<char>();
        while (tab >= 0)
        {
            if (_root.FocusedInput is not { } current)
            {
                return;
            }

            var next = FocusOrder.Next(_root, current, keys[tab] == Key.BackTab);
            _root.Focus(next);
            int following = keys.FindIndex(tab + 1, k => k is Key.Tab or Key.BackTab);
            int end = following < 0 ? keys.Count : following;
            if (_root.FocusedInput is { } reached && end > tab + 1)
            {
                Process(reached, chars, keys.GetRange(tab + 1, end - tab - 1));
            }

            tab = following;
        }
    }

    private void Process(InputField field, List<char> chars, List<Key> keys)
    {
        if (chars.Count == 0 && keys.Count == 0)
        {
            return;
        }

        try
        {
            field.ProcessInput(chars, keys, _root.Clipboard);
        }
        catch (Exception e)
        {
            _root.ReportError(e);
        }
    }
}
