using System.Globalization;
using Servanto.core;
using Servanto.Ui;
using Servanto.Ui.Input;

namespace Servanto.automation;

/// <summary>What the driver needs from the program that runs it (window or headless).</summary>
public interface IAutomationHost
{
    /// <summary>Queues a tap at a point in window pixels: press in one frame, release in the next.</summary>
    void Tap(float x, float y);

    /// <summary>Queues typed characters for the focused field, one frame after the queued taps.</summary>
    void TypeChars(string text);

    /// <summary>True while queued input has not reached the scene yet.</summary>
    bool InputPending { get; }

    /// <summary>Writes a screenshot of the next drawn frame; the task ends when the file is written.</summary>
    Task ScreenshotAsync(string path);
}

/// <summary>
/// Runs an automation script as a main-loop task against a running device. Steps that look for
/// something on screen wait for it up to <see cref="FindTimeout"/> seconds of loop time, as a UI
/// test driver would, since screens change after backend answers arrive.
/// </summary>
public sealed class AutomationRunner(ServantoApp app, UiRoot ui, IAutomationHost host)
{
    public double FindTimeout { get; init; } = 5;

    /// <summary>How long a wait-file step waits for another program to write its file.</summary>
    public double FileTimeout { get; init; } = 60;

    /// <summary>Runs every step; returns null when all passed, otherwise the failure message.</summary>
    public async Task<string?> RunAsync(IReadOnlyList<AutomationStep> steps)
    {
        foreach (var step in steps)
        {
            try
            {
                if (!await RunStep(step))
                {
                    return null; // quit
                }
            }
            catch (Exception e) when (e is AutomationException or InvalidOperationException or IOException or ArgumentException)
            {
                return $"step failed at {step}: {e.Message}";
            }
        }

        return null;
    }

    private async Task<bool> RunStep(AutomationStep step)
    {
        app.Log.Log($"automation: {step.Source}");
        switch (step.Kind)
        {
            case StepKind.Call:
                string[] target = step.Args[0].Split('.', 2);
                var controller = app.FindByTypeName(target[0])
                    ?? throw new AutomationException($"no controller {target[0]} on this device");
                await OperationInvoker.Invoke(controller, target[1], step.Args.Skip(1).ToList());
                await Settle();
                break;

            case StepKind.Click:
                {
                    var node = await WaitFor(() => Shown(FindNamed(step.Args[0])), $"nothing named '{step.Args[0]}' is shown");
                    await TapNode(node);
                    break;
                }

            case StepKind.ClickText:
                {
                    var node = await WaitFor(() => ui.FindInteractableByText(step.Args[0])?.Node, $"no control reading \"{step.Args[0]}\" is shown");
                    await TapNode(node);
                    break;
                }

            case StepKind.Type:
            case StepKind.Clear:
                {
                    var node = await WaitFor(() => Shown(FindNamed(step.Args[0])), $"nothing named '{step.Args[0]}' is shown");
                    var field = node.GetComponent<InputField>() ?? node.GetComponentInChildren<InputField>()
                        ?? throw new AutomationException($"'{step.Args[0]}' is not a text field");
                    await TapNode(field.Node);
                    if (ui.FocusedInput != field)
                    {
                        throw new AutomationException($"'{step.Args[0]}' did not take the keyboard focus");
                    }

                    if (step.Kind == StepKind.Clear)
                    {
                        // What selecting everything and deleting it does; the edit stays open.
                        field.Text = "";
                    }
                    else
                    {
                        host.TypeChars(step.Args[1]);
                    }

                    await Settle();
                    break;
                }

            case StepKind.Wait:
                await app.Loop.Delay(double.Parse(step.Args[0], CultureInfo.InvariantCulture));
                break;

            case StepKind.ExpectText:
                await WaitFor(() => ui.FindLabel(step.Args[0])?.Node, $"no visible label shows \"{step.Args[0]}\"");
                break;

            case StepKind.ExpectLabel:
                await WaitFor(
                    () => Shown(FindNamed(step.Args[0])) is { } n && n.GetComponent<Text>()?.PlainText == step.Args[1] ? n : null,
                    $"'{step.Args[0]}' does not show \"{step.Args[1]}\"");
                break;

            case StepKind.ExpectGone:
                await WaitUntil(() => ui.FindLabel(step.Args[0]) == null, FindTimeout, $"a visible label still shows \"{step.Args[0]}\"");
                break;

            case StepKind.WaitFile:
                // Lets two programs driven side by side take turns: one waits for a file, such as
                // a screenshot, that the other writes when its part is done.
                await WaitUntil(() => File.Exists(step.Args[0]), FileTimeout, $"no file {step.Args[0]} within {FileTimeout:0} s");
                break;

            case StepKind.Screenshot:
                await host.ScreenshotAsync(step.Args[0]);
                break;

            case StepKind.Quit:
                return false;
        }

        return true;
    }

    /// <summary>
    /// The shown node of that name; "Outer/Inner" names a node inside another where the inner
    /// name repeats (the plus button of one article's row). Names may hold slashes themselves,
    /// so the whole name is tried first.
    /// </summary>
    private Node? FindNamed(string name)
    {
        var whole = ui.FindActive(name);
        int cut = name.LastIndexOf('/');
        if (whole != null || cut <= 0)
        {
            return whole;
        }

        var outer = ui.FindActive(name[..cut]);
        var inner = outer?.Find(name[(cut + 1)..]);
        return inner is { ActiveInHierarchy: true } ? inner : null;
    }

    private Node? Shown(Node? node) => node != null && ui.IsVisible(node) ? node : null;

    private async Task<Node> WaitFor(Func<Node?> find, string failure)
    {
        Node? node = null;
        await WaitUntil(() => (node = find()) != null, FindTimeout, failure);
        return node!;
    }

    /// <summary>Looks every tenth of a second of loop time until <paramref name="done"/> holds, for at most <paramref name="seconds"/>.</summary>
    private async Task WaitUntil(Func<bool> done, double seconds, string failure)
    {
        double until = app.Loop.Time + seconds;
        while (!done())
        {
            if (app.Loop.Time >= until)
            {
                throw new AutomationException(failure);
            }

            await app.Loop.Delay(0.1);
        }
    }

    private async Task TapNode(Node node)
    {
        if (ui.LayoutDirty)
        {
            ui.LayoutNow();
        }

        var r = ui.VisibleRect(node);
        float x = r.X + r.Width / 2, y = r.Y + r.Height / 2;
        var hit = ui.HitTest(x / ui.ScaleFactor, y / ui.ScaleFactor);
        var wanted = node.GetComponentInParent<Selectable>();
        if (hit == null || (!hit.IsDescendantOf(node) && hit.GetComponentInParent<Selectable>() != wanted))
        {
            throw new AutomationException($"a tap on '{node.Path}' would reach '{hit?.Path ?? "nothing"}'");
        }

        host.Tap(x, y);
        await Settle();
    }

    /// <summary>Lets queued input reach the scene and the frame after it run.</summary>
    private async Task Settle()
    {
        do
        {
            await app.Loop.Delay(0);
        }
        while (host.InputPending);

        await app.Loop.Delay(0);
    }
}

/// <summary>
/// Feeds queued taps and typed text into the frame's input snapshot, after the platform's own
/// input, so the scene sees them exactly as it would see a finger or a keyboard.
/// </summary>
public sealed class SyntheticInput
{
    private readonly Queue<Action<InputSnapshot>> _queue = new();
    private bool _holding;
    private float _x, _y;

    public bool Pending => _queue.Count > 0 || _holding;

    public void Tap(float x, float y)
    {
        _queue.Enqueue(i =>
        {
            i.PointerX = _x = x;
            i.PointerY = _y = y;
            i.PointerDown = true;
            i.PointerPressed = true;
            _holding = true;
        });
        _queue.Enqueue(i =>
        {
            i.PointerX = x;
            i.PointerY = y;
            i.PointerDown = false;
            i.PointerReleased = true;
            _holding = false;
        });
    }

    public void Type(string text) => _queue.Enqueue(i => i.Chars.AddRange(text));

    /// <summary>Applies the next queued event to this frame's snapshot.</summary>
    public void Apply(InputSnapshot input)
    {
        if (_queue.TryDequeue(out var next))
        {
            next(input);
        }
        else if (_holding)
        {
            // The real pointer may sit elsewhere; a held synthetic finger does not move.
            input.PointerX = _x;
            input.PointerY = _y;
            input.PointerDown = true;
        }
    }
}
