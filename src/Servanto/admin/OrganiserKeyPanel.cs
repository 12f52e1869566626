/*
 * Builds two hidden panels over the given view and connects their texts, input field, toggle and
 * buttons to one OrganiserKeyPrompt, which Build returns. The behaviour lies in the prompt: this
 * code only fills its fields and hands its methods to the buttons. Both panels come from Dimmed,
 * which nests a box in a cover, so that switching the cover shows or hides the whole panel.
 */
using System.Numerics;
using Servanto.core;
using Servanto.layout;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using static Servanto.layout.LayoutParts;

namespace Servanto.admin;

/// <summary>
/// The two panels of <see cref="OrganiserKeyPrompt"/> over the administration view: the question
/// for the organiser's key, and the notice of the reset's backup.
/// </summary>
public static class OrganiserKeyPanel
{
    private const float FontSize = 38;
    private const float RowHeight = 110;

    public static OrganiserKeyPrompt Build(ServantoApp app, Node view)
    {
        // Being added to the app makes the prompt available through App.Get, which is how
        // DatabaseReset finds it; without it a refused reset is reported only as failed deletions.
        var prompt = app.Add(new OrganiserKeyPrompt());

        var (panel, box) = Dimmed(view, "OrganiserKeyPrompt", 640);
        prompt.Panel = panel;
        var title = Label(box, "OrganiserKeyTitel", "Organisator-Schlüssel", Theme.Ink, 48, Alignment.MiddleLeft);
        title.Style = FontStyle.Bold;
        // The rows are placed by hand from the top of the 640 high box: title 30 to 100, message
        // 110 to 270, key field 280 to 390, toggle 400 to 480. Changing one height means moving
        // the rows below it.
        title.Node.TopBand(70, 30, 48);

        var message = Label(box, "OrganiserKeyMessage", OrganiserKeyPrompt.Asked, Theme.Ink, 34, Alignment.UpperLeft);
        message.WordWrap = true;
        message.AutoSize = true;
        message.FontSizeMin = 22;
        message.FontSizeMax = 34;
        message.Node.TopBand(160, 110, 48);
        prompt.Message = message;

        var field = Framed(box, "OrganiserKey", Theme.Surface, Theme.MutedInk);
        field.TopBand(RowHeight, 280, 48);
        var input = field.AddComponent<InputField>();
        var text = Label(field, "Text", "", Theme.Ink, FontSize, Alignment.MiddleLeft);
        text.WordWrap = false;
        text.Node.Stretch(14, 4, 14, 4);
        var hint = Label(field, "Placeholder", "z. B. abcd-efgh-jkmn-pqrs-tuvw", Theme.MutedInk, FontSize * 0.85f, Alignment.MiddleLeft);
        hint.Style = FontStyle.Italic;
        hint.WordWrap = false;
        hint.Node.Stretch(14, 4, 14, 4);
        input.TextComponent = text;
        input.Placeholder = hint;
        input.CharacterLimit = 2000;
        input.FocusWhenShown = true;
        prompt.KeyField = input;

        var remember = UiBuilder.Toggle(box, "OrganiserKeyRemember", "Auf diesem Gerät merken", false, 700, 80);
        remember.Node.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(48, 400), new Vector2(700, 80));
        // Relies on the toggle's label being its second child and holding a Text; another child
        // order in UiBuilder.Toggle would break the styling here.
        var rememberLabel = remember.Node.GetChild(1).GetComponent<Text>()!;
        rememberLabel.FontSize = 34;
        rememberLabel.Color = Theme.Ink;
        prompt.Remember = remember;

        AdminLayout.ButtonRow(box,
            ("OrganiserKeySubmit", "Zurücksetzen", Theme.Stop, prompt.Submit),
            ("OrganiserKeyCancel", "Abbrechen", Theme.ButtonFace, prompt.Cancel));

        var (notice, noticeBox) = Dimmed(view, "ResetBackupInfo", 600);
        prompt.BackupPanel = notice;
        var info = Label(noticeBox, "ResetBackupText", "", Theme.Ink, 34, Alignment.UpperLeft);
        info.WordWrap = true;
        info.AutoSize = true;
        info.FontSizeMin = 20;
        info.FontSizeMax = 34;
        // The bottom inset of 110 + 72 = 182 keeps the text clear of the button row.
        info.Node.Stretch(48, 40, 48, RowHeight + 72);
        prompt.BackupText = info;
        AdminLayout.ButtonRow(noticeBox, ("CloseResetBackupInfo", "OK", Theme.ButtonFace, prompt.CloseBackup));
        return prompt;
    }

    /// <summary>
    /// A dimmed cover of the view with a box of <paramref name="height"/> near its top: the reset
    /// reloads the price list, and its toast at the bottom must leave the box's buttons clear.
    /// </summary>
    private static (Node Cover, Node Box) Dimmed(Node view, string name, float height)
    {
        var dim = Panel(view, name, new Color32(0, 0, 0, 150));
        dim.Stretch();
        // Starts hidden, so the view looks unchanged until the prompt activates the cover.
        dim.SetActive(false);
        var box = Panel(dim, name + "Box", Theme.Surface);
        box.GetComponent<Image>()!.CornerRadius = 18;
        box.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(1200, height));
        return (dim, box);
    }
}
