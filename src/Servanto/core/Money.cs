using System.Globalization;

namespace Servanto.core;

/// <summary>
/// Money as staff read it everywhere on screen: two decimals in the device's number format and
/// " €". A button that read "2,8€" beside a bill that read "2,80 €" made staff think they were two
/// prices, so buttons, bill, split and tab prompts all use this one form.
/// </summary>
public static class Money
{
    // Rounded through decimal so a float sum such as 8.400001 reads 8,40 and -0.001 reads 0,00.
    public static string Text(double amount, CultureInfo culture) =>
        double.IsFinite(amount) ? Text((decimal)amount, culture) : amount.ToString(culture) + " €";

    public static string Text(decimal amount, CultureInfo culture)
    {
        decimal value = Math.Round(amount, 2, MidpointRounding.AwayFromZero);
        return (value == 0m ? 0m : value).ToString("F2", culture) + " €";
    }
}
