using Servanto.Ui;

namespace Servanto.core;

/// <summary>
/// The toast: one line of German text on a panel above the screens that hides itself after the
/// given time. One toast at a time; a new one replaces the text at once and restarts the countdown.
/// </summary>
public sealed class Notify : Controller
{
    public Node? notifyScreen;
    public Text? notifyText;
    public float timer;
    public bool running;

    protected internal override void Awake() => RegisterSingleton<Notify>();

    public void Show(string text, float seconds)
    {
        if (notifyText != null)
        {
            notifyText.Value = text;
        }

        notifyScreen?.SetActive(true);
        timer = seconds;
        running = true;
    }

    protected internal override void Update(float deltaTime)
    {
        if (!running)
        {
            return;
        }

        if (timer > 0)
        {
            timer -= deltaTime;
        }

        // A countdown that lands exactly on zero would otherwise never hide the toast: the
        // subtraction only runs while time is left.
        if (timer <= 0)
        {
            notifyScreen?.SetActive(false);
        }
    }
}
