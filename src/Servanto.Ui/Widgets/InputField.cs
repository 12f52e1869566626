using System.Globalization;
using Servanto.Ui.Input;
using Servanto.Ui.Rendering;
using Label = Servanto.Ui.Text;

namespace Servanto.Ui;

/// <summary>Decides on one character about to be inserted at <paramref name="charIndex"/> of <paramref name="text"/>: the character to insert, or '\0' to refuse it.</summary>
public delegate char CharValidator(string text, int charIndex, char addedChar);

public enum ContentType
{
    Standard,
    /// <summary>Digits, and a minus sign at the start.</summary>
    IntegerNumber,
    /// <summary>Digits, a minus sign at the start and one decimal separator ('.' or ',').</summary>
    DecimalNumber,
}

/// <summary>
/// A single- or multi-line text entry. Focus comes from a tap, or from Tab and Shift+Tab in a
/// neighbouring field; typing, pasting and the editing keys act while it has the focus; Enter
/// (single line), Escape, Tab or a tap elsewhere ends editing.
/// Every inserted character, typed or pasted, passes the content type's rule and then
/// <see cref="OnValidateInput"/>.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private int _caret;
    private int _anchor;

    /// <summary>The label that shows the text. Markup in the text is shown as typed.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>The label shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>The characters the field takes. A number type also selects the whole text on focus (see <see cref="SelectAllOnFocus"/>).</summary>
    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            SelectAllOnFocus = value != ContentType.Standard;
        }
    }

    private ContentType _contentType;

    /// <summary>
    /// Focus selects the whole text, so that typing replaces it: a number field that shows a
    /// value (a stock of "100") is typed over, not appended to. Set after <see cref="ContentType"/>.
    /// </summary>
    public bool SelectAllOnFocus { get; set; }

    /// <summary>Behind the selected characters while the field has the focus.</summary>
    public Color32 SelectionColor { get; set; } = new(80, 140, 255, 140);

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool MultiLine { get; set; }

    /// <summary>
    /// When set, the field shows this character in place of each one of its text and refuses to
    /// copy it, for secrets such as a key.
    /// </summary>
    public char MaskCharacter
    {
        get => _mask;
        set
        {
            _mask = value;
            Refresh();
        }
    }

    private char _mask;

    private string Shown => _mask == '\0' ? _text : new string(_mask, _text.Length);

    public bool ReadOnly { get; set; }

    /// <summary>Asks the on-screen keyboard not to show its own copy of the text above the keys.</summary>
    public bool HideMobileInput { get; set; }

    public CharValidator? OnValidateInput { get; set; }

    public UiEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Editing began (the field got the focus).</summary>
    public UiEvent<string> OnSelect { get; private set; } = new();

    /// <summary>Editing ended: Enter, Escape, a tap elsewhere, or the field was hidden.</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public UiEvent<string> OnDeselect { get; private set; } = new();

    public Color32 CaretColor { get; set; } = new(30, 30, 30);

    /// <summary>Takes the focus each time it comes into view, for a field that a panel opens in order to be typed into.</summary>
    public bool FocusWhenShown { get; set; }

    // The root's frame in which the field last ran; a gap means it was out of view in between.
    private long _lastFrame = -2;

    /// <summary>In edit mode: has the focus and receives the keyboard.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>While true the platform should show its on-screen keyboard.</summary>
    public bool KeyboardRequested => IsFocused && !ReadOnly;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value)
            {
                return;
            }

            SetTextWithoutNotify(value);
            OnValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = value ?? "";
        if (CharacterLimit > 0 && _text.Length > CharacterLimit)
        {
            _text = _text[..CharacterLimit];
        }

        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
    }

    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
        }
    }

    /// <summary>Start and length of the selected range (length 0 without a selection).</summary>
    public (int Start, int Length) Selection => (Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public override Label? Label => TextComponent ?? base.Label;

    protected internal override void Start() => Refresh();

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // A copy comes into view for the first time whenever it is shown.
        _lastFrame = -2;
    }

    // How far a single-line text is moved left so that the caret stays inside the field.
    private float _scrollX;

    protected internal override void Update(float deltaTime)
    {
        base.Update(deltaTime);
        var root = Node.Root;
        if (root != null)
        {
            bool shownAgain = _lastFrame != root.Frames - 1;
            _lastFrame = root.Frames;
            if (shownAgain && FocusWhenShown && !IsFocused)
            {
                root.Focus(this);
            }
        }

        var label = TextComponent;
        var measurer = Node.Root?.Measurer;
        if (label == null || measurer == null || MultiLine)
        {
            return;
        }

        float target = 0;
        if (IsFocused)
        {
            // The label's own width, less the caret's, since the text shows only inside it.
            float width = MathF.Max(0, label.Node.CanvasRect.Width - 2);
            float caretX = measurer.MeasureWidth(Shown.AsSpan(0, _caret), label.FontSize, label.Style);
            target = Math.Clamp(_scrollX, caretX - width, caretX);
            target = MathF.Max(0, target);
        }

        if (target != _scrollX)
        {
            var p = label.Node.AnchoredPosition;
            label.Node.AnchoredPosition = new System.Numerics.Vector2(p.X + _scrollX - target, p.Y);
            _scrollX = target;
        }
    }

    /// <summary>
    /// Where the text and the placeholder show, in canvas units: the label's place as laid out,
    /// before the scrolling moved it, within the field. Text beyond it is cut off, so that a long
    /// entry never runs over the field's frame or its neighbours.
    /// </summary>
    internal bool TryGetTextArea(out RectF area)
    {
        var label = TextComponent ?? Placeholder;
        var box = Node.CanvasRect;
        if (label == null || !label.Node.IsDescendantOf(Node))
        {
            area = box;
            return false;
        }

        var r = label.Node.CanvasRect;
        float x0 = MathF.Max(box.X, r.X + _scrollX), x1 = MathF.Min(box.Right, r.Right + _scrollX);
        area = new RectF(x0, box.Y, MathF.Max(0, x1 - x0), box.Height);
        return true;
    }

    /// <summary>Whether <paramref name="child"/> (a child of the field's node) holds the text or the placeholder.</summary>
    internal bool HoldsLabel(Node child) =>
        TextComponent != null && TextComponent.Node.IsDescendantOf(child) || Placeholder != null && Placeholder.Node.IsDescendantOf(child);

    /// <summary>Gives the field the focus, as a tap does.</summary>
    public void ActivateInputField() => Node.Root?.Focus(this);

    /// <summary>Ends editing, as a tap elsewhere does.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused)
        {
            Node.Root?.Focus(null);
        }
    }

    protected internal override void OnPointerClick()
    {
        if (!IsFocused)
        {
            Node.Root?.Focus(this);
        }
    }

    internal void BeginEdit()
    {
        IsFocused = true;
        _caret = _text.Length;
        _anchor = SelectAllOnFocus ? 0 : _caret;
        OnSelect.Invoke(_text);
    }

    internal void EndEdit()
    {
        IsFocused = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
        OnDeselect.Invoke(_text);
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichTextEnabled = false;
            TextComponent.Value = Shown;
        }

        if (Placeholder != null)
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }

    /// <summary>Handles one frame's typing; the root calls it for the focused field.</summary>
    internal void ProcessInput(List<char> chars, List<Key> keys, IClipboard clipboard)
    {
        for (int i = 0; i < chars.Count; i++)
        {
            if (!IsFocused)
            {
                return;
            }

            char c = chars[i];
            if ((c == '\r' || c == '\n') && !MultiLine)
            {
                DeactivateInputField();
                continue;
            }

            i += InsertAt(c, i + 1 < chars.Count ? chars[i + 1] : '\0');
        }

        foreach (var key in keys)
        {
            if (!IsFocused)
            {
                return;
            }

            HandleKey(key, clipboard);
        }
    }

    /// <summary>Inserts text at the caret as if typed, each character through validation; line breaks only in a multi-line field.</summary>
    public void InsertText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if ((c == '\n' || c == '\r') && !MultiLine)
            {
                continue;
            }

            i += InsertAt(c, i + 1 < s.Length ? s[i + 1] : '\0');
        }
    }

    /// <summary>Inserts one typed character (or a surrogate pair with <paramref name="next"/>); returns how many extra characters it used.</summary>
    private int InsertAt(char c, char next)
    {
        if (c == '\r')
        {
            c = '\n';
        }

        if (char.IsHighSurrogate(c) && char.IsLowSurrogate(next))
        {
            Insert(c, next);
            return 1;
        }

        if (char.IsSurrogate(c) || char.IsControl(c) && c != '\n')
        {
            // A lone half of a pair or a control character never enters the text.
            return 0;
        }

        Insert(c, '\0');
        return 0;
    }

    private void HandleKey(Key key, IClipboard clipboard)
    {
        switch (key)
        {
            case Key.Backspace:
                if (ReadOnly)
                {
                    break;
                }

                if (!DeleteSelection() && _caret > 0)
                {
                    int n = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
                    Remove(_caret - n, n);
                }

                break;
            case Key.Delete:
                if (ReadOnly)
                {
                    break;
                }

                if (!DeleteSelection() && _caret < _text.Length)
                {
                    int n = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
                    Remove(_caret, n);
                }

                break;
            case Key.Left:
                CaretPosition = Selection.Length > 0 ? Selection.Start : _caret - (_caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1);
                break;
            case Key.Right:
                CaretPosition = Selection.Length > 0 ? Selection.Start + Selection.Length : _caret + (_caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1);
                break;
            case Key.Home:
            case Key.Up:
                CaretPosition = 0;
                break;
            case Key.End:
            case Key.Down:
                CaretPosition = _text.Length;
                break;
            case Key.SelectAll:
                _anchor = 0;
                _caret = _text.Length;
                break;
            case Key.Copy when _mask == '\0':
                var (start, length) = Selection;
                clipboard.SetText(length > 0 ? _text.Substring(start, length) : _text);
                break;
            case Key.Paste:
                if (!ReadOnly)
                {
                    InsertText(clipboard.GetText() ?? "");
                }

                break;
            case Key.Enter:
                if (MultiLine)
                {
                    Insert('\n', '\0');
                }
                else
                {
                    DeactivateInputField();
                }

                break;
            case Key.Escape:
                DeactivateInputField();
                break;
        }
    }

    private bool DeleteSelection()
    {
        var (start, length) = Selection;
        if (length == 0)
        {
            return false;
        }

        Remove(start, length);
        return true;
    }

    private void Remove(int start, int length)
    {
        _text = _text.Remove(start, length);
        _caret = _anchor = start;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Inserts <paramref name="c"/> (and the low half <paramref name="low"/> of a pair, when given).
    /// Each code unit is judged on its own; a pair enters whole or not at all, so the text never
    /// holds half a character.
    /// </summary>
    private void Insert(char c, char low)
    {
        if (ReadOnly)
        {
            return;
        }

        var (start, length) = Selection;
        // The rules judge the text as it will be once the selection is replaced.
        string basis = length > 0 ? _text.Remove(start, length) : _text;
        int at = length > 0 ? start : _caret;
        int count = low == '\0' ? 1 : 2;
        if (CharacterLimit > 0 && basis.Length + count > CharacterLimit)
        {
            return;
        }

        c = Validate(basis, at, c);
        if (c == '\0')
        {
            return;
        }

        string inserted;
        if (count == 2)
        {
            low = Validate(basis.Insert(at, c.ToString()), at + 1, low);
            if (!char.IsSurrogatePair(c, low))
            {
                return;
            }

            inserted = new string([c, low]);
        }
        else
        {
            if (char.IsSurrogate(c))
            {
                return;
            }

            inserted = c.ToString();
        }

        _text = basis.Insert(at, inserted);
        _caret = _anchor = at + count;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    private char Validate(string text, int at, char c)
    {
        c = ValidateForContentType(text, at, c);
        if (c != '\0' && OnValidateInput != null)
        {
            c = OnValidateInput(text, at, c);
        }

        return c;
    }

    private char ValidateForContentType(string text, int pos, char c)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.DecimalNumber:
                bool hasMinus = text.Length > 0 && text[0] == '-';
                if (pos == 0 && hasMinus)
                {
                    // Nothing goes before the sign.
                    return '\0';
                }

                if (c is >= '0' and <= '9')
                {
                    return c;
                }

                if (c == '-')
                {
                    return pos == 0 && !hasMinus ? c : '\0';
                }

                if (ContentType == ContentType.DecimalNumber && (c == '.' || c == ','))
                {
                    return text.IndexOf('.') < 0 && text.IndexOf(',') < 0 ? c : '\0';
                }

                return '\0';
            default:
                return c;
        }
    }

    /// <summary>The text as an integer when it is one.</summary>
    public bool TryGetInt(out int value) => int.TryParse(_text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Marks the selected characters, line by line, before the text is drawn over them.</summary>
    internal void DrawSelection(DrawList list, float scale, ITextMeasurer measurer)
    {
        var (start, length) = Selection;
        var label = TextComponent;
        if (!IsFocused || length == 0 || label == null || !label.IsActiveAndEnabled)
        {
            return;
        }

        var r = label.Node.CanvasRect;
        TryGetTextArea(out var area);
        foreach (var run in label.GetRuns(r.Width, r.Height, measurer))
        {
            int from = Math.Max(start, run.Start), to = Math.Min(start + length, run.Start + run.Length);
            if (from >= to)
            {
                continue;
            }

            var plain = label.Plain.AsSpan();
            float x0 = run.X + measurer.MeasureWidth(plain[run.Start..from], run.FontSize, run.Style);
            float x1 = run.X + measurer.MeasureWidth(plain[run.Start..to], run.FontSize, run.Style);
            // Cut where the text is cut, so a scrolled selection never marks the field's frame.
            var mark = new RectF(r.X + x0, r.Y + run.Y, x1 - x0, measurer.LineHeight(run.FontSize)).Intersect(area);
            if (mark.Width > 0 && mark.Height > 0)
            {
                list.AddRect(new RectF(mark.X * scale, mark.Y * scale, mark.Width * scale, mark.Height * scale), SelectionColor);
            }
        }
    }

    internal void DrawCaret(DrawList list, float scale, ITextMeasurer measurer, double time)
    {
        if (!IsFocused || ReadOnly || (long)(time * 2) % 2 == 1)
        {
            return;
        }

        var label = TextComponent;
        if (label == null || !label.IsActiveAndEnabled)
        {
            return;
        }

        var r = label.Node.CanvasRect;
        var runs = label.GetRuns(r.Width, r.Height, measurer);
        float size = label.FontSize;
        float x, y;
        if (runs.Count == 0)
        {
            float lh = measurer.LineHeight(size);
            float hx = ((int)label.Alignment % 3) * 0.5f, vy = ((int)label.Alignment / 3) * 0.5f;
            x = r.Width * hx;
            y = (r.Height - lh) * vy;
        }
        else
        {
            // The run holding the caret, else the end of the last run before it.
            int i = 0;
            while (i < runs.Count - 1 && runs[i].Start + runs[i].Length < _caret)
            {
                i++;
            }

            var run = runs[i];
            int upTo = Math.Clamp(_caret - run.Start, 0, run.Length);
            x = run.X + measurer.MeasureWidth(label.Plain.AsSpan(run.Start, upTo), run.FontSize, run.Style);
            y = run.Y;
            size = run.FontSize;
        }

        list.AddRect(new RectF((r.X + x) * scale, (r.Y + y) * scale, MathF.Max(1, 2 * scale), measurer.LineHeight(size) * scale), CaretColor);
    }
}
