namespace Servanto.Ui.Raylib.Input;

using Raylib_cs;
using Servanto.Ui.Input;

/// <summary>Which physical keys are the toolkit's editing keys. Uses only Raylib's key enumeration, never the native library.</summary>
public static class KeyMap
{
    /// <summary>Keys whose held-down repeat is passed on; a repeated Enter or Escape would fire a dialog twice.</summary>
    public static readonly KeyboardKey[] Repeating =
    [
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
    ];

    /// <summary>
    /// The editing key of one press or repeat as the window system reported it, with the modifiers
    /// held at that moment (so a shortcut counts even when its modifier was let go before the frame
    /// read it). A held key repeats only when it is one of <see cref="Repeating"/>.
    /// </summary>
    /// <param name="commandIsSuper">The shortcut modifier is the Super (Command) key, as on macOS.</param>
    public static Key FromEvent(KeyboardKey key, bool repeat, bool shift, bool control, bool alt, bool super, bool commandIsSuper)
    {
        if (repeat && Array.IndexOf(Repeating, key) < 0)
        {
            return Key.None;
        }

        // AltGr arrives as Ctrl+Alt on Windows; it types characters such as "@" and is no shortcut.
        bool command = !alt && (commandIsSuper ? super : control);
        return repeat ? Map(key, command) : Map(key, command, shift);
    }

    /// <param name="command">The platform's shortcut modifier is held (Ctrl; Command on macOS).</param>
    /// <param name="shift">A Shift key is held.</param>
    public static Key Map(KeyboardKey key, bool command, bool shift = false) => key switch
    {
        KeyboardKey.Tab when shift => Key.BackTab,
        KeyboardKey.V when command => Key.Paste,
        KeyboardKey.C when command => Key.Copy,
        KeyboardKey.A when command => Key.SelectAll,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Tab => Key.Tab,
        _ => Key.None,
    };
}
