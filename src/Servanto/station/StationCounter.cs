using System.Globalization;
using Servanto.device;
using Servanto.Ui;

namespace Servanto.station;

/// <summary>The station screen's pending count as the order screen's controller shows it, and the sound that marks a change.</summary>
public sealed class StationCounter
{
    /// <summary>What the count shows while it cannot be had: neither the last figure nor 0, which would both mislead.</summary>
    public const string UnknownCount = "?";

    /// <summary>The pending-order count of the station screen.</summary>
    public Text? kategorieCounter;

    /// <summary>The notification sound; a recorder on devices without a window.</summary>
    public ISoundPlayer? notifySound;

    public void changeCounter(int counter)
    {
        changeCounterNoSound(counter);
        notifySound?.Play();
    }

    public void changeCounterNoSound(int counter)
    {
        if (kategorieCounter != null)
        {
            kategorieCounter.Value = counter.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Shows that the count is unknown, without sound.</summary>
    public void changeCounterUnknown()
    {
        if (kategorieCounter != null)
        {
            kategorieCounter.Value = UnknownCount;
        }
    }

    /// <summary>One less on the label, without sound. A label that holds no number is left alone.</summary>
    public void DecreaseCounter()
    {
        if (kategorieCounter != null
            && int.TryParse(kategorieCounter.PlainText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown))
        {
            changeCounterNoSound(shown - 1);
        }
    }
}
