using System.Numerics;
using Servanto.core;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using static Servanto.layout.LayoutParts;

namespace Servanto.layout;

/// <summary>
/// The question before a step that moves money or deletes: a dimmed screen, the question in large
/// type, the go-back button on the left and the go-ahead button on the right, both wide enough for
/// a wet thumb.
/// </summary>
public static class ConfirmationLayout
{
    private const float FontSize = 44;
    private const float ButtonHeight = 110;

    /// <summary>The device's question dialog, built over the whole scene <paramref name="anyNode"/> belongs to on first use.</summary>
    public static Confirmation For(ServantoApp app, Node anyNode)
    {
        if (app.Get<Confirmation>() is { } existing)
        {
            return existing;
        }

        var top = anyNode;
        while (top.Parent != null)
        {
            top = top.Parent;
        }

        return Build(app, anyNode.Root?.Canvas ?? top);
    }

    private static Confirmation Build(ServantoApp app, Node canvas)
    {
        var confirmation = new Confirmation();
        var dim = Panel(canvas, "confirmScreen", new Color32(0, 0, 0, 150));
        dim.Stretch();
        dim.SetActive(false);

        var box = Panel(dim, "confirmBox", Theme.Surface);
        box.GetComponent<Image>()!.CornerRadius = 18;
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 420));

        var question = Label(box, "questionText", "", Theme.Ink, FontSize * 1.1f, Alignment.MiddleCenter).Fit(26);
        question.WordWrap = true;
        question.Style = FontStyle.Bold;
        question.Node.Stretch(48, 40, 48, ButtonHeight + 72);

        var row = new Node("confirmButtons");
        box.AddChild(row);
        row.BottomBand(ButtonHeight, 40, 48);
        UiBuilder.Horizontal(row, 40, expandWidth: true).ChildAlignment = Alignment.MiddleCenter;

        var no = TextButton(row, "confirmNo", "Abbrechen", Theme.ButtonFace, Theme.Ink, FontSize);
        no.GetComponent<Button>()!.OnClick.AddListener(confirmation.PressNo);
        var yes = TextButton(row, "confirmYes", "", Theme.Accent, Theme.Surface, FontSize);
        yes.GetComponent<Button>()!.OnClick.AddListener(confirmation.PressYes);
        yes.GetComponentInChildren<Text>(includeInactive: true)!.Style = FontStyle.Bold;

        // Escape is "Abbrechen"; Enter takes neither: what is asked here (settle, delete, close
        // with money owed) takes a tap.
        UiBuilder.DialogKeys(dim, "confirmNo");
        confirmation.confirmScreen = dim;
        confirmation.questionText = question;
        confirmation.noText = no.GetComponentInChildren<Text>(includeInactive: true);
        confirmation.yesText = yes.GetComponentInChildren<Text>(includeInactive: true);
        app.Add(confirmation);
        return confirmation;
    }
}
