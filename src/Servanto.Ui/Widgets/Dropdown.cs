/*
 * Lets the user pick one string from a list that is built anew on each opening and torn down on
 * closing. Show hangs a blocker node in the root's overlay, with the list and one button per
 * option inside it, and keeps that node in a field that also serves as the open flag. A tapped
 * option goes through Choose, which closes the list and then sets the value, and that raises the
 * change event. Refreshing the caption also closes an open list, and a watcher on the blocker
 * closes it when the control goes out of view.
 */
using System.Numerics;
using Servanto.Ui.Rendering;
using Label = Servanto.Ui.Text;

namespace Servanto.Ui;

/// <summary>
/// A choice among text options. A tap opens the list above everything else (in the root's
/// overlay); tapping an option selects it, tapping beside the list or Escape closes it.
/// </summary>
public sealed class Dropdown : Selectable
{
    private int _value;
    /// <summary>
    /// The blocker that holds the whole open list; null means closed.
    /// </summary>
    private Node? _popup;

    /// <summary>
    /// Changing this list directly updates neither the caption nor an open list; call
    /// RefreshShownValue afterwards.
    /// </summary>
    public List<string> Options { get; private set; } = new();

    /// <summary>Shows the selected option's text.</summary>
    public Label? CaptionText { get; set; }

    public UiEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// Show reads this and the settings below, so a change takes effect at the next opening.
    /// </summary>
    public float ItemHeight { get; set; } = 60;
    public float MaxListHeight { get; set; } = 420;
    public float ItemFontSize { get; set; } = 26;
    public Color32 ListColor { get; set; } = new(245, 245, 245);
    public Color32 ItemColor { get; set; } = new(255, 255, 255);
    public Color32 SelectedItemColor { get; set; } = new(210, 225, 245);
    public Color32 ItemTextColor { get; set; } = new(30, 30, 30);

    public override Label? Label => CaptionText ?? base.Label;

    /// <summary>The selected index. Setting it clamps to the options, refreshes the caption and raises <see cref="OnValueChanged"/> when it changed.</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = Clamp(value);
            if (v == _value)
            {
                return;
            }

            // The value is stored, the caption written and the list closed before listeners run,
            // so they see the finished state.
            _value = v;
            RefreshShownValue();
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>
    /// Refreshes even when the index stays the same, so it also closes an open list.
    /// </summary>
    public void SetValueWithoutNotify(int value)
    {
        _value = Clamp(value);
        RefreshShownValue();
    }

    /// <summary>
    /// Math.Clamp throws when the maximum is below the minimum, hence the case without options.
    /// With three options, 7 becomes 2 and -1 becomes 0.
    /// </summary>
    private int Clamp(int v) => Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    /// <summary>The text of the selected option, or "" without options.</summary>
    public string SelectedText => _value >= 0 && _value < Options.Count ? Options[_value] : "";

    /// <summary>
    /// Resets the index without raising OnValueChanged. To restore a selection, set it after adding
    /// the new options, since without options any index clamps to 0.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Writes the selected option's text into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null)
        {
            CaptionText.Value = SelectedText;
        }

        // The rows were built from the options and value at opening and would now be out of date.
        if (_popup != null)
        {
            Hide();
        }
    }

    public bool IsExpanded => _popup != null;

    protected internal override void OnPointerClick()
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    protected internal override void Start() => RefreshShownValue();

    /// <summary>Opens the list below the control (above it when there is no room below).</summary>
    public void Show()
    {
        var root = Node.Root;
        if (root == null || _popup != null || !IsInteractable())
        {
            return;
        }

        // Brings the layout up to date before CanvasRect is read to place the list.
        root.UpdateLayout();

        var blocker = new Node("Dropdown Blocker");
        blocker.SetParent(root.Overlay);
        blocker.Stretch();
        // Draws nothing, yet as a raycast target it keeps taps beside the list from the screen
        // below.
        blocker.AddComponent<Image>().Color = Color32.Transparent;
        var outside = blocker.AddComponent<Button>();
        outside.OnClick.AddListener(Hide);
        blocker.AddComponent<DropdownWatch>().Owner = this;
        // Escape closes the list like a tap beside it.
        blocker.AddComponent<DialogKeys>().Dismiss = outside;

        var r = Node.CanvasRect;
        // Ten options of 60 need 600 and are capped at 420; no options still give one row's
        // height.
        float height = MathF.Min(MaxListHeight, MathF.Max(1, Options.Count) * ItemHeight);
        float canvasHeight = root.CanvasSize.Y;
        // On a canvas 800 high, a control from 700 to 760 with a list of 180 would reach 940, so
        // the list starts at 520. When neither side has room, it goes below.
        float y = r.Bottom + height <= canvasHeight || r.Y - height < 0 ? r.Bottom : r.Y - height;

        var list = new Node("Dropdown List");
        list.SetParent(blocker);
        list.Place(Vector2.Zero, Vector2.Zero, new Vector2(r.X, y), new Vector2(r.Width, height));
        list.AddComponent<Image>().Color = ListColor;
        list.AddComponent<RectMask>();
        var scroll = list.AddComponent<ScrollView>();

        var content = new Node("Content");
        content.SetParent(list);
        content.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(r.Width, 0));
        content.AnchorMax = new Vector2(1, 0);
        content.SizeDelta = Vector2.Zero;
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = list;

        for (int i = 0; i < Options.Count; i++)
        {
            // A copy for each pass: the handlers would otherwise share the loop variable and all
            // see its final value.
            int index = i;
            var item = new Node("Item " + i + ": " + Options[i]);
            item.SetParent(content);
            item.AddComponent<Image>().Color = i == _value ? SelectedItemColor : ItemColor;
            item.AddComponent<Button>().OnClick.AddListener(() => Choose(index));
            item.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
            var labelNode = new Node("Text");
            labelNode.SetParent(item);
            labelNode.Stretch(16, 0, 16, 0);
            var label = labelNode.AddComponent<Label>();
            label.Value = Options[i];
            label.RichTextEnabled = false;
            label.FontSize = ItemFontSize;
            label.Color = ItemTextColor;
            label.Alignment = Alignment.MiddleLeft;
            label.WordWrap = false;
        }

        _popup = blocker;
        root.UpdateLayout();
        // Centres the row: for index 10, 600 - 210 + 30 = 420 puts its top at 180 in a list 420
        // high.
        if (Options.Count > 0)
        {
            // The chosen option in view.
            scroll.ScrollOffsetY = _value * ItemHeight - height / 2 + ItemHeight / 2;
        }
    }

    public void Hide()
    {
        // The field is cleared before the node is destroyed, so a repeated call does nothing.
        var p = _popup;
        _popup = null;
        p?.Destroy();
    }

    private void Choose(int index)
    {
        // Closing comes first because choosing the current option returns early from the setter,
        // which would leave the list open.
        Hide();
        Value = index;
    }

    /// <summary>
    /// The list hangs in the overlay, not under this node, so it must be removed separately.
    /// </summary>
    protected internal override void OnDestroy() => Hide();

    /// <summary>
    /// The copy gets its own options and starts closed, so its Hide cannot destroy the original's
    /// list.
    /// </summary>
    protected internal override void OnCloned(Component original)
    {
        Options = new List<string>(((Dropdown)original).Options);
        _popup = null;
    }

    /// <summary>Closes the list when its drop-down is hidden or destroyed while the list is open.</summary>
    private sealed class DropdownWatch : Component
    {
        public Dropdown? Owner;

        protected internal override void Update(float deltaTime)
        {
            if (Owner != null && (!Owner.IsActiveAndEnabled || Owner._popup != Node))
            {
                // Hide also clears the owner's field. A blocker the owner no longer refers to
                // removes only itself, leaving any newer list open.
                if (Owner._popup == Node)
                {
                    Owner.Hide();
                }
                else
                {
                    Node.Destroy();
                }
            }
        }
    }
}
