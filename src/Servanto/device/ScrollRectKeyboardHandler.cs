using Servanto.ordering;
using Servanto.Ui;

namespace Servanto.device;

/// <summary>What the platform tells of its on-screen keyboard, in window pixels.</summary>
public interface IOnScreenKeyboard
{
    /// <summary>An on-screen keyboard is shown. A desktop with a hardware keyboard shows none.</summary>
    bool Visible { get; }

    /// <summary>The height it covers, 0 when the platform does not say.</summary>
    float Height { get; }
}

/// <summary>The keyboard as the window reports it: shown while it reports a height.</summary>
public sealed class WindowKeyboard(UiRoot root) : IOnScreenKeyboard
{
    public bool Visible => root.OnScreenKeyboardHeight > 0;

    public float Height => root.OnScreenKeyboardHeight;
}

/// <summary>
/// Keeps the extra-text field being edited in the order list above the on-screen keyboard: pads
/// the list's bottom by what the keyboard covers and scrolls the field into the free part,
/// smoothly. Screen positions here are window pixels counted upwards from the bottom edge, where
/// the keyboard rises from.
/// </summary>
public sealed class ScrollRectKeyboardHandler : Component, IKeyboardAwareScrolling
{
    public ScrollView? scrollRect;
    public Node? content;
    public VerticalLayoutGroup? layoutGroup;
    public float extraPaddingMargin = 60;
    public float safeMarginScreenPixels = 40;
    public float scrollDuration = 0.22f;
    public float currentPadding;
    public InputField? activeInputField;
    public Node? activeItemRect;
    public int lastKeyboardHeight;
    public bool wasKeyboardOpen;

    /// <summary>The platform's keyboard; the window's when not set.</summary>
    public IOnScreenKeyboard? keyboard;

    private bool _scrolling;
    private bool _restoreClamped;
    private float _scrollFrom;
    private float _scrollTo;
    private float _scrollElapsed;

    /// <summary>A smooth scroll is under way.</summary>
    public bool IsScrolling => _scrolling;

    /// <summary>The offset the running smooth scroll ends at.</summary>
    public float ScrollTarget => _scrollTo;

    /// <summary>
    /// Attaches the handler to the order list and makes it the one <paramref name="ui"/> uses; a
    /// list that has one already keeps it.
    /// </summary>
    public static ScrollRectKeyboardHandler? Attach(UIManager ui, ScrollView scroll, Node listContent)
    {
        if (ui.keyboardScrolling != null)
        {
            return null;
        }

        var handler = scroll.Node.AddComponent<ScrollRectKeyboardHandler>();
        handler.Initialize(scroll, listContent);
        ui.keyboardScrolling = handler;
        return handler;
    }

    public void Initialize(ScrollView? scroll, Node? listContent)
    {
        if (scroll != null)
        {
            scrollRect = scroll;
        }

        if (listContent != null)
        {
            content = listContent;
        }

        CompleteReferences();
    }

    private float Scale => Node.Root is { ScaleFactor: > 0.001f } root ? root.ScaleFactor : 1;

    private float ScreenHeight => Node.Root?.WindowSize.Y ?? 0;

    private void CompleteReferences()
    {
        scrollRect ??= Node.GetComponent<ScrollView>();
        if (scrollRect != null)
        {
            content ??= scrollRect.Content;
        }

        if (content != null)
        {
            layoutGroup ??= content.GetComponent<VerticalLayoutGroup>();
        }

        keyboard ??= Node.Root is { } root ? new WindowKeyboard(root) : null;
    }

    public float GetKeyboardHeightPixels() => KeyboardHeight();

    /// <summary>
    /// The keyboard's height in window pixels: what the platform reports when it is taller than
    /// 15 % of the window, 40 % of the window when it is shown but reports less, 0 when none is
    /// shown, whatever field has the focus: a hardware keyboard covers nothing.
    /// </summary>
    public int KeyboardHeight()
    {
        CompleteReferences();
        if (keyboard is not { Visible: true } shown)
        {
            return 0;
        }

        float h = ScreenHeight;
        return shown.Height > 0.15f * h
            ? (int)Math.Round(shown.Height, MidpointRounding.ToEven)
            : (int)Math.Round(0.4f * h, MidpointRounding.ToEven);
    }

    public void OnInputFieldSelected(InputField field, Node rect)
    {
        activeInputField = field;
        activeItemRect = rect ?? field.Node;
        int k = KeyboardHeight();
        if (k > 0)
        {
            UpdateLayout(k, true);
        }
        else
        {
            ScrollToMakeVisible(activeItemRect, KeyboardHeight());
        }
    }

    public void OnInputFieldDeselected(InputField field)
    {
        if (field == activeInputField)
        {
            activeInputField = null;
            activeItemRect = null;
        }
    }

    public void EnsureVisible(Node target) => ScrollToMakeVisible(target, KeyboardHeight());

    protected override void Update(float deltaTime)
    {
        TrackSelection();
        int k = KeyboardHeight();
        if (Math.Abs(k - lastKeyboardHeight) > 10 || (k > 0) != wasKeyboardOpen)
        {
            UpdateLayout(k, k > 0);
            lastKeyboardHeight = k;
            wasKeyboardOpen = k > 0;
        }

        StepScroll(deltaTime);
    }

    private void TrackSelection()
    {
        var focused = Node.Root?.FocusedInput;
        if (focused != null && content != null && focused.IsFocused && (focused.Node == content || focused.Node.IsDescendantOf(content)))
        {
            if (focused != activeInputField)
            {
                var line = focused.Node.GetComponentInParent<BestellungUI>();
                OnInputFieldSelected(focused, line?.Node ?? focused.Node);
            }

            return;
        }

        if (activeInputField is { IsFocused: false } && !wasKeyboardOpen)
        {
            activeInputField = null;
            activeItemRect = null;
        }
    }

    /// <summary>The bottom padding that keeps the list's end reachable above a keyboard of height <paramref name="k"/>.</summary>
    public static float PaddingFor(bool open, float k, float viewportBottom, float scale, float extraMargin) =>
        !open ? 0 : k - viewportBottom > 0 ? (k - viewportBottom) / scale + extraMargin : extraMargin;

    /// <summary>
    /// How far (window pixels, positive up) the list must move so that a target between
    /// <paramref name="targetBottom"/> and <paramref name="targetTop"/> sits in the free part of the
    /// viewport, above the keyboard by the margin.
    /// </summary>
    public static float ShiftFor(float viewportBottom, float viewportTop, float targetBottom, float targetTop, float k, float scale, float safeMargin)
    {
        float free = Math.Max(viewportBottom, k) + scale * safeMargin;
        if (targetBottom < free)
        {
            return free - targetBottom;
        }

        if (targetTop > viewportTop)
        {
            return -Math.Min(targetTop - viewportTop, Math.Max(targetBottom - free, 0));
        }

        return 0;
    }

    private void UpdateLayout(int k, bool open)
    {
        CompleteReferences();
        if (scrollRect == null || content == null)
        {
            return;
        }

        float p = PaddingFor(open, k, Bottom(Viewport()), Scale, extraPaddingMargin);
        bool closing = !open && wasKeyboardOpen;
        if (closing && scrollRect.MovementType == ScrollMovement.Clamped)
        {
            // A clamped list would jump to its new end as the padding goes; it is to glide there.
            scrollRect.MovementType = ScrollMovement.Elastic;
            _restoreClamped = true;
        }

        if (layoutGroup != null && Math.Abs(layoutGroup.Padding.Bottom - p) > 0.5f)
        {
            currentPadding = p;
            var padding = layoutGroup.Padding;
            padding.Bottom = (float)Math.Round(p, MidpointRounding.ToEven);
            layoutGroup.Padding = padding;
            content.ForceLayout();
        }

        if (open && activeItemRect != null)
        {
            ScrollToMakeVisible(activeItemRect, k);
        }
        else if (closing)
        {
            ClampScroll();
        }

        if (!_scrolling)
        {
            RestoreMovement();
        }
    }

    private void RestoreMovement()
    {
        if (_restoreClamped && scrollRect != null)
        {
            scrollRect.MovementType = ScrollMovement.Clamped;
            _restoreClamped = false;
        }
    }

    public void ScrollToMakeVisible(Node rect, float keyboardHeight)
    {
        CompleteReferences();
        if (scrollRect == null || content == null || rect == null)
        {
            return;
        }

        var viewport = Viewport();
        var target = activeInputField?.Node ?? rect;
        float d = ShiftFor(Bottom(viewport), Top(viewport), Bottom(target), Top(target), keyboardHeight, Scale, safeMarginScreenPixels);
        if (Math.Abs(d) <= 1)
        {
            return;
        }

        float max = scrollRect.MaxScrollOffset.Y;
        StartScroll(Math.Clamp(scrollRect.ScrollOffsetY + d / Scale, 0, max));
    }

    private void ClampScroll()
    {
        CompleteReferences();
        if (scrollRect != null && scrollRect.ScrollOffsetY > scrollRect.MaxScrollOffset.Y)
        {
            StartScroll(scrollRect.MaxScrollOffset.Y);
        }
    }

    private void StartScroll(float to)
    {
        scrollRect!.StopMovement();
        _scrolling = true;
        _scrollFrom = scrollRect.ScrollOffsetY;
        _scrollTo = to;
        _scrollElapsed = 0;
    }

    private void StepScroll(float deltaTime)
    {
        if (!_scrolling || scrollRect == null)
        {
            return;
        }

        _scrollElapsed += deltaTime;
        if (_scrollElapsed < scrollDuration)
        {
            float t = Math.Clamp(_scrollElapsed / scrollDuration, 0, 1);
            float e = t * t * (3 - 2 * t);
            scrollRect.ScrollOffsetY = _scrollFrom + (_scrollTo - _scrollFrom) * e;
            return;
        }

        scrollRect.ScrollOffsetY = _scrollTo;
        _scrolling = false;
        RestoreMovement();
    }

    private Node Viewport() => scrollRect!.Viewport ?? scrollRect.Node;

    private float Bottom(Node node) => ScreenHeight - node.Rect.Bottom * Scale;

    private float Top(Node node) => ScreenHeight - node.Rect.Y * Scale;
}
