using System.Globalization;
using Servanto.Ui;

namespace Servanto.device;

/// <summary>
/// Restricts names, table numbers and extra texts to letters, digits, the space and "+-.,": these
/// texts end up in backend filters and on receipts, where anything else only causes trouble.
/// The component form attaches the rule to its fields when it is created.
/// </summary>
public sealed class AllowLettersDigitsAndSpace : Component
{
    private const string Extra = "äöüÄÖÜß+-.,";

    /// <summary>The one callback every filtered field shares; the rule holds no state.</summary>
    public static readonly CharValidator Rule = ValidateCharStatic;

    /// <summary>Field to filter (may be unset).</summary>
    public InputField? inputField;

    /// <summary>Second field to filter (may be unset); the toolkit has one kind of text field, so both fields share its type.</summary>
    public InputField? tmpInputField;

    /// <summary>The rule: the character itself when allowed, otherwise '\0' (refused).</summary>
    public static char ValidateCharStatic(string text, int charIndex, char addedChar)
    {
        _ = text;
        _ = charIndex;
        switch (char.GetUnicodeCategory(addedChar))
        {
            case UnicodeCategory.UppercaseLetter:
            case UnicodeCategory.LowercaseLetter:
            case UnicodeCategory.TitlecaseLetter:
            case UnicodeCategory.ModifierLetter:
            case UnicodeCategory.OtherLetter:
            case UnicodeCategory.DecimalDigitNumber:
                return addedChar;
        }

        if (addedChar == ' ' || Extra.Contains(addedChar, StringComparison.Ordinal))
        {
            return addedChar;
        }

        return '\0';
    }

    public char ValidateChar(string text, int charIndex, char addedChar) => ValidateCharStatic(text, charIndex, addedChar);

    /// <summary>Attaches the rule to the fields set before the component was added to its node.</summary>
    protected override void Awake()
    {
        if (inputField != null)
        {
            inputField.OnValidateInput = Rule;
        }

        if (tmpInputField != null)
        {
            tmpInputField.OnValidateInput = Rule;
        }
    }
}
