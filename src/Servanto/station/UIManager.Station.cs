using System.Globalization;
using Servanto.device;
using Servanto.Ui;

namespace Servanto.ordering;

/// <summary>The station screen's pending count as <see cref="UIManager"/> shows it, and the sound that marks a change.</summary>
public sealed partial class UIManager
{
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
