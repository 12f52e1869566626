namespace Servanto.Ui.Input;

public enum Key
{
    None,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    /// <summary>Shift+Tab.</summary>
    BackTab,
    /// <summary>Ctrl+V (or the platform's paste chord), already recognised by the adapter.</summary>
    Paste,
    /// <summary>Ctrl+C.</summary>
    Copy,
    /// <summary>Ctrl+A.</summary>
    SelectAll,
}

/// <summary>
/// Everything the platform adapter saw during one frame. The toolkit reads only this, so the
/// window and the headless host drive the same code. Mouse and the first touch point are one pointer.
/// </summary>
public sealed class InputSnapshot
{
    public float PointerX;
    public float PointerY;

    /// <summary>The pointer button (or finger) is held at the end of the frame.</summary>
    public bool PointerDown;

    /// <summary>The pointer went down during this frame.</summary>
    public bool PointerPressed;

    /// <summary>
    /// The pointer went up during this frame. Together with <see cref="PointerPressed"/> it is a
    /// tap that began and ended within the frame, at the pointer's place; the press comes first.
    /// </summary>
    public bool PointerReleased;

    /// <summary>Wheel movement in notches, positive away from the user (scroll up).</summary>
    public float WheelDelta;

    /// <summary>Characters typed this frame, as UTF-16 code units in order.</summary>
    public readonly List<char> Chars = new();

    /// <summary>Editing keys pressed (or repeated) this frame, in order.</summary>
    public readonly List<Key> Keys = new();

    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime;

    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0;
        Chars.Clear();
        Keys.Clear();
    }
}

/// <summary>The system clipboard, supplied by the platform adapter.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard held in memory, for the headless host.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text;
}
