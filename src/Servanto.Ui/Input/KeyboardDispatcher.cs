namespace Servanto.Ui.Input;

/// <summary>
/// Hands the frame's typing to the focused field. Tab and Shift+Tab pass the focus on, and the
/// keys after them go to the field they reached. Escape and Enter end the field's edit (Enter in a
/// multi-line field is a line break and stays there), then reach the innermost open dialog or menu
/// (<see cref="DialogKeys"/>): Escape closes it, Enter takes its main action.
/// </summary>
internal sealed class KeyboardDispatcher
{
    private readonly UiRoot _root;
    private readonly List<char> _noChars = new();
    private readonly List<Key> _segment = new();

    public KeyboardDispatcher(UiRoot root)
    {
        _root = root;
    }

    public void Dispatch(InputSnapshot input)
    {
        if (_root.FocusedInput is { } focused && !focused.IsInteractable())
        {
            _root.Focus(null);
        }

        if (input.Chars.Count == 0 && input.Keys.Count == 0)
        {
            return;
        }

        if (_root.FocusedInput == null && input.Chars.Count > 0)
        {
            TypeOnScreen(input.Chars);
        }

        var keys = input.Keys;
        var chars = input.Chars;
        int start = 0;
        for (int i = 0; i <= keys.Count; i++)
        {
            var key = i < keys.Count ? keys[i] : Key.None;
            if (i < keys.Count && key is not (Key.Tab or Key.BackTab or Key.Enter or Key.Escape))
            {
                continue;
            }

            // Characters come before the keys of a frame, as the adapters gather them.
            if (_root.FocusedInput is { } field)
            {
                _segment.Clear();
                for (int k = start; k < i; k++)
                {
                    _segment.Add(keys[k]);
                }

                Process(field, chars, _segment);
            }

            chars = _noChars;
            start = i + 1;
            switch (key)
            {
                case Key.Tab or Key.BackTab when _root.FocusedInput is { } current:
                    _root.Focus(FocusOrder.Next(_root, current, key == Key.BackTab));
                    break;
                case Key.Enter when _root.FocusedInput is { MultiLine: true } lines:
                    Process(lines, chars, One(key));
                    break;
                case Key.Enter or Key.Escape:
                    if (_root.FocusedInput is { } editing)
                    {
                        Process(editing, chars, One(key));
                    }

                    Press(InnermostDialog(), key);
                    break;
            }
        }
    }

    private void TypeOnScreen(List<char> chars)
    {
        if ((InnermostKeys(_root.Overlay) ?? InnermostKeys(_root.Canvas)) is not CharacterKeys { OnCharacter: { } take })
        {
            return;
        }

        foreach (char c in chars)
        {
            try
            {
                take(c);
            }
            catch (Exception e)
            {
                _root.ReportError(e);
            }
        }
    }

    /// <summary>The showing node drawn on top that takes keys, as a dialog or as a screen.</summary>
    private static Component? InnermostKeys(Node node)
    {
        if (!node.ActiveSelf)
        {
            return null;
        }

        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (InnermostKeys(children[i]) is { } inner)
            {
                return inner;
            }
        }

        return node.GetComponent<DialogKeys>() is { Enabled: true } dialog ? dialog
            : node.GetComponent<CharacterKeys>() is { Enabled: true } screen ? screen : null;
    }

    private List<Key> One(Key key)
    {
        _segment.Clear();
        _segment.Add(key);
        return _segment;
    }

    private void Press(DialogKeys? dialog, Key key)
    {
        var button = key == Key.Escape ? dialog?.Dismiss : dialog?.Confirm;
        try
        {
            button?.Click();
        }
        catch (Exception e)
        {
            _root.ReportError(e);
        }
    }

    /// <summary>The open dialog drawn on top: the overlay before the canvas, later siblings before earlier ones, a dialog inside another before it.</summary>
    private DialogKeys? InnermostDialog() => InnermostIn(_root.Overlay) ?? InnermostIn(_root.Canvas);

    private static DialogKeys? InnermostIn(Node node)
    {
        if (!node.ActiveSelf)
        {
            return null;
        }

        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (InnermostIn(children[i]) is { } inner)
            {
                return inner;
            }
        }

        return node.GetComponent<DialogKeys>() is { Enabled: true } keys ? keys : null;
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
