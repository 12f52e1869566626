using System.Globalization;
using Servanto.core;
using Servanto.device;
using Servanto.Ui;

namespace Servanto.ordering;

/// <summary>
/// One line of the order list: an article's name and count, plus and minus, and a fold-out extra
/// area with an extra text and a voucher toggle. The line owns its own copy of the article record.
/// </summary>
public sealed class BestellungUI : Component
{
    public const float ClosedHeight = 200;
    public const float OpenHeight = 350;

    /// <summary>The line's own copy of the article; <c>anzahl</c> is the line's count.</summary>
    public Item item = new();

    public Text? UIname;

    public Text? uianzahl;

    /// <summary>The extra area with <see cref="extraText"/> and <see cref="isGutschein"/>.</summary>
    public Node? Extra;

    public bool hasExtra;

    /// <summary>The line's own layout rectangle.</summary>
    public Node? rect;

    public InputField? extraText;

    public Toggle? isGutschein;

    public ServantoApp? App;

    private IKeyboardAwareScrolling? Keyboard => App?.Require<UIManager>().keyboardScrolling;

    protected override void Start()
    {
        rect ??= Node;
        if (extraText != null)
        {
            extraText.OnValidateInput = AllowLettersDigitsAndSpace.Rule;
            extraText.HideMobileInput = true;
            extraText.OnSelect.AddListener(OnSelectExtraText);
            extraText.OnEndEdit.AddListener(OnEndEditExtraText);
        }
    }

    /// <summary>Takes its own copy of the record and shows count and name; called once right after the line is created.</summary>
    public void init(Item it, int i, string n)
    {
        item = new Item(it);
        RedrawAnzahl(i);
        RedrawName(n);
    }

    /// <summary>The article as the line stands now: a copy with the extra text and voucher flag of an open extra area.</summary>
    public Item CurrentItem()
    {
        var copy = new Item(item);
        if (hasExtra)
        {
            copy.gutschein = isGutschein?.IsOn ?? copy.gutschein;
            copy.zusatz = extraText?.Text ?? copy.zusatz;
        }

        return copy;
    }

    public void PressAdd()
    {
        item.anzahl++;
        RedrawAnzahl((int)item.anzahl);
    }

    /// <summary>Counts down; at zero the line removes itself from the order list.</summary>
    public void PressMinus()
    {
        if (item.anzahl > 0)
        {
            item.anzahl--;
        }

        RedrawAnzahl((int)item.anzahl);
        if (item.anzahl == 0)
        {
            Node.Destroy();
        }
    }

    public void RedrawAnzahl(int i)
    {
        if (uianzahl != null)
        {
            uianzahl.Value = i.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void RedrawName(string n)
    {
        if (UIname != null)
        {
            UIname.Value = n;
        }
    }

    /// <summary>Opens or closes the extra area; closing keeps the text and the toggle as they are.</summary>
    public void PressExtra()
    {
        rect ??= Node;
        if (hasExtra)
        {
            Extra?.SetActive(false);
            hasExtra = false;
            rect.SetHeight(ClosedHeight);
            rect.ForceLayout();
            return;
        }

        Extra?.SetActive(true);
        hasExtra = true;
        rect.SetHeight(OpenHeight);
        rect.ForceLayout();
        var keyboard = Keyboard;
        keyboard?.ScrollToMakeVisible(rect, keyboard.GetKeyboardHeightPixels());
    }

    public void OnSelectExtraText(string text)
    {
        if (extraText != null)
        {
            Keyboard?.OnInputFieldSelected(extraText, rect ?? Node);
        }
    }

    public void OnEndEditExtraText(string text)
    {
        if (extraText != null)
        {
            Keyboard?.OnInputFieldDeselected(extraText);
        }
    }
}
