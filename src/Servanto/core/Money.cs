using System.Globalization;

namespace Servanto.core;

/// <summary>
/// Money as staff read it everywhere on screen: two decimals and digit groups in the device's
/// number format, and " €" (1.234,50 € on a German device). A button that read "2,8€" beside a
/// bill that read "2,80 €" made staff think they were two prices, so buttons, bill, split screen,
/// tab question and overview all use this one form.
/// </summary>
public static class Money
{
    /// <summary>Beyond this a price is no price; it is shown as it is rather than converted.</summary>
    private const double Largest = 1e15;

    // Rounded through decimal, so that a float sum such as 8.400001 reads 8,40 and -0.001 reads 0,00.
    public static string Text(double amount, CultureInfo culture) =>
        Math.Abs(amount) < Largest ? Text((decimal)amount, culture) : amount.ToString(culture) + " €";

    public static string Text(decimal amount, CultureInfo culture)
    {
        decimal value = Math.Round(amount, 2, MidpointRounding.AwayFromZero);
        return (value == 0m ? 0m : value).ToString("N2", culture) + " €";
    }
}
