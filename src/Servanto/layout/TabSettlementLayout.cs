using System.Numerics;
using Servanto.core;
using Servanto.ordering;
using Servanto.tabs;
using Servanto.Ui;
using Servanto.Ui.Rendering;

namespace Servanto.layout;

/// <summary>
/// The inside of the open-tab window of a printing device: a refresh control beside the title and
/// a scrolling list with one button per name that has open entries.
/// </summary>
public static class TabSettlementLayout
{
    private const float TitleHeight = 84;
    private const float Gap = 16;

    /// <summary>Room the refresh control takes from the window's title row.</summary>
    public const float RefreshWidth = 200;

    public static void Build(ServantoApp app, Node window, UIManager ui)
    {
        var refresh = UiBuilder.Button(window, "RefreshAufgeschrieben", "Aktualisieren", ui.RefreshAufgeschrieben, RefreshWidth, TitleHeight - 12, 26);
        refresh.TargetGraphic!.Color = Theme.ButtonFace;
        refresh.TargetGraphic.CornerRadius = 10;
        refresh.Node.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Gap, Gap / 2), new Vector2(RefreshWidth, TitleHeight - 12));
        refresh.Node.Find("Text")!.GetComponent<Text>()!.Color = Theme.Ink;

        var scroll = UiBuilder.ScrollView(window, "AufschreibenScroll", verticalList: true, spacing: Gap / 2);
        scroll.Node.Stretch(Gap, TitleHeight + Gap / 2, Gap, Gap);
        // A transparent ground so that a drag anywhere in the list scrolls it.
        scroll.Node.AddComponent<Image>().Color = Color32.Transparent;
        var content = scroll.Content!;
        content.Name = "AufschreibenContent";
        ui.AufschreibenContent = content;

        var templates = new Node("AufschreibenTemplates");
        window.AddChild(templates);
        templates.SetActive(false);
        var template = LayoutParts.TextButton(templates, "AufschreibenTemplate", "", Theme.Accent, Theme.Surface, 40);
        template.SetSize(UIManager.AufschreibenButtonWidth, UIManager.AufschreibenButtonHeight);
        template.SetActive(false);
        var press = template.AddComponent<AufschrButton>();
        press.App = app;
        template.GetComponent<Button>()!.OnClick.AddPersistentListener(press, b => b.onPress());
        ui.AufschreibenTemplate = template;
        ConfirmationLayout.For(app, window);
    }
}
