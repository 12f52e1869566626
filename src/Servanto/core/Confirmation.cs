using Servanto.Ui;

namespace Servanto.core;

/// <summary>
/// The one question a device asks before a step that moves money or deletes something: the
/// question, a button that goes ahead and a button that goes back. Nothing happens until a button
/// is pressed; a new question replaces an open one, whose step is then dropped.
/// </summary>
public sealed class Confirmation : Controller
{
    public Node? confirmScreen;
    public Text? questionText;
    public Text? yesText;
    public Text? noText;

    private Action? _onYes;
    private Action? _onNo;

    protected internal override void Awake() => RegisterSingleton<Confirmation>();

    public bool IsOpen => confirmScreen is { ActiveSelf: true };

    /// <summary>The question on screen, empty while none is asked.</summary>
    public string Question => IsOpen ? questionText?.Value ?? "" : "";

    public void Ask(string question, string yes, string no, Action onYes)
    {
        if (confirmScreen == null)
        {
            // A device built without the dialog cannot ask; doing the step unasked would be the surprise
            // the question is there to prevent.
            Log.Warning("No dialog to ask: " + question);
            return;
        }

        var replaced = _onNo;
        _onNo = null;
        replaced?.Invoke();
        _onYes = onYes;
        if (questionText != null)
        {
            questionText.Value = question;
        }

        if (yesText != null)
        {
            yesText.Value = yes;
        }

        if (noText != null)
        {
            noText.Value = no;
        }

        confirmScreen.SetAsLastSibling();
        confirmScreen.SetActive(true);
    }

    /// <summary>
    /// Asks and waits for the answer: true for the go-ahead, false for going back, for a question
    /// that replaced this one, and for a cancelled task.
    /// </summary>
    public async Task<bool> AskAsync(string question, string yes, string no, CancellationToken token)
    {
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Ask(question, yes, no, () => answer.TrySetResult(true));
        if (!IsOpen)
        {
            return false;
        }

        _onNo = () => answer.TrySetResult(false);
        using var registration = token.Register(() =>
        {
            if (answer.TrySetResult(false))
            {
                Close();
            }
        });
        return await answer.Task;
    }

    /// <summary>Bound to the go-ahead button.</summary>
    public void PressYes()
    {
        var step = _onYes;
        Close();
        step?.Invoke();
    }

    /// <summary>Bound to the go-back button.</summary>
    public void PressNo()
    {
        var back = _onNo;
        Close();
        back?.Invoke();
    }

    private void Close()
    {
        _onYes = null;
        _onNo = null;
        confirmScreen?.SetActive(false);
    }
}
