using Servanto.Ui.Rendering;

namespace Servanto.Ui;

public enum SelectionState
{
    Normal,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// The common part of controls: interactable flag, state colours applied as a tint to the target
/// image, and the pointer hooks the root calls when a press and release land on the control.
/// </summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                if (!value)
                {
                    Node?.Root?.OnSelectableDisabled(this);
                }

                ApplyTint();
            }
        }
    }

    /// <summary>The image that shows the state colours; by default the image on the same node.</summary>
    public Image? TargetGraphic
    {
        get => _target ?? Node?.GetComponent<Image>();
        set => _target = value;
    }

    private Image? _target;

    public Color32 NormalColor { get; set; } = Color32.White;
    public Color32 PressedColor { get; set; } = new(200, 200, 200);
    public Color32 SelectedColor { get; set; } = new(245, 245, 245);
    public Color32 DisabledColor { get; set; } = new(200, 200, 200, 128);

    /// <summary>Interactable, enabled and active, and no canvas group above forbids input.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (var n = Node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g is { Enabled: true, Interactable: false })
            {
                return false;
            }
        }

        return true;
    }

    public SelectionState State
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            var root = Node.Root;
            if (root != null && root.PressedSelectable == this)
            {
                return SelectionState.Pressed;
            }

            if (root != null && root.SelectedSelectable == this)
            {
                return SelectionState.Selected;
            }

            return SelectionState.Normal;
        }
    }

    protected internal override void Update(float deltaTime) => ApplyTint();

    private void ApplyTint()
    {
        var g = TargetGraphic;
        if (g == null || Node == null)
        {
            return;
        }

        g.Tint = State switch
        {
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
    }

    /// <summary>The pointer went down on the control.</summary>
    protected internal virtual void OnPointerDown()
    {
    }

    /// <summary>Press and release both landed on the control, without a drag in between.</summary>
    protected internal virtual void OnPointerClick()
    {
    }

    /// <summary>The label the automation matches against (the first text label below the control).</summary>
    public virtual Text? Label => Node.GetComponentInChildren<Text>();
}

/// <summary>A control that raises <see cref="OnClick"/> when tapped.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Raises the click as a tap would, when the button is interactable.</summary>
    public void Click()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    protected internal override void OnPointerClick() => OnClick.Invoke();
}

/// <summary>An on/off switch; a tap flips it.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    /// <summary>Shown while the toggle is on (a check mark).</summary>
    public Image? Graphic { get; set; }

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Graphic != null)
        {
            Graphic.Enabled = value;
        }
    }

    protected internal override void Start()
    {
        if (Graphic != null)
        {
            Graphic.Enabled = _isOn;
        }
    }

    protected internal override void OnPointerClick() => IsOn = !_isOn;
}
