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
