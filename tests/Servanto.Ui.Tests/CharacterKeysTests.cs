/*
 * Drives a headless UI with typed characters and checks when a screen's character handler receives
 * them. The scene wires the handler to a list, and the test moves it through a free screen, a
 * focused field, an open dialog and a closed one. The list is not cleared between steps, so each
 * expectation also holds the characters of earlier steps.
 */
using System.Numerics;
using Servanto.Ui.Headless;

namespace Servanto.Ui.Tests;

public class CharacterKeysTests
{
    /// <summary>A screen that takes characters, a field on it, and a dialog that can open over it.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<char> Taken = new();
        public readonly InputField Field;
        public readonly Node Screen, Dialog;

        public Scene()
        {
            Screen = new Node("Screen");
            Host.Canvas.AddChild(Screen);
            Screen.Stretch();
            // The list's own Add is the handler, so Taken keeps the characters in the order of
            // delivery.
            Screen.AddComponent<CharacterKeys>().OnCharacter = Taken.Add;
            Field = UiBuilder.InputField(Screen, "Notiz", "Notiz");
            Field.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(300, 64));
            Dialog = new Node("Dialog");
            Host.Canvas.AddChild(Dialog);
            Dialog.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 200), new Vector2(400, 300));
            var close = UiBuilder.Button(Dialog, "Close", "Schließen", () => Dialog.SetActive(false));
            close.Node.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(200, 64));
            UiBuilder.DialogKeys(Dialog, "Close");
            Dialog.SetActive(false);
            Host.Frame();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Characters_reach_the_screen_only_while_no_field_has_the_focus_and_no_dialog_is_over_it()
    {
        using var scene = new Scene();

        scene.Host.TypeKeys("31");
        Assert.Equal("31", new string(scene.Taken.ToArray()));

        // Typed into a field, they are the field's.
        scene.Host.Type(scene.Field.Node, "7");
        Assert.Equal("7", scene.Field.Text);
        Assert.Equal("31", new string(scene.Taken.ToArray()));
        // Enter ends the edit, so in the next step the dialog alone, not a leftover focus, can
        // hold the characters back.
        scene.Host.PressKey(Input.Key.Enter);

        // A dialog over the screen keeps them from it, until it is closed.
        scene.Dialog.SetActive(true);
        scene.Host.TypeKeys("5");
        Assert.Equal("31", new string(scene.Taken.ToArray()));
        scene.Host.PressKey(Input.Key.Escape);
        Assert.False(scene.Dialog.ActiveSelf);
        scene.Host.TypeKeys("0");
        // The "5" is missing here too: what was typed under the dialog is dropped, not delivered
        // once it closes.
        Assert.Equal("310", new string(scene.Taken.ToArray()));
    }
}
