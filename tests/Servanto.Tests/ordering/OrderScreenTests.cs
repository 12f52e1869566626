/*
 * Works the waiter's order screen by clicks, typing and frames on a hosted terminal, then reads
 * the resulting order lines, panels and texts. A test stores its price list in the shared backend
 * before it starts a terminal, because the article buttons are there as soon as the start is done.
 * Taps go through category panel, group window and article to an order line, and some tests call
 * the controllers directly where the tap path is not the point. The terminal lives for one test
 * only, while the price list stays in the backend until the next test replaces it.
 */
using Servanto.core;
using Servanto.device;
using Servanto.ordering;
using Servanto.Ui;
using Servanto.Ui.Input;
using Servanto.Ui.Rendering;

namespace Servanto.Tests.ordering;

public sealed class OrderScreenTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public OrderScreenTests(BackendFixture backend)
    {
        _backend = backend;
    }

    /// <summary>
    /// Stores the rows before the start, so the returned terminal already has its buttons and needs
    /// no further loading. The caller disposes it.
    /// </summary>
    private WaiterTerminal Terminal(params (int, string, double, string, string)[] rows)
    {
        _backend.SetPriceList(rows);
        return new WaiterTerminal(_backend.Url, BackendFixture.Key).Started();
    }

    private static Color32 ColourOf(Node node) => node.GetComponent<Image>()!.Color;

    [Fact]
    public void Variants_of_a_group_sit_in_one_selection_window_behind_one_group_button()
    {
        using var t = Terminal((1, "Bier/Hell", 3.5, "Getränke", "Bar"), (2, "Wasser", 2, "Getränke", "Bar"), (3, "Bier/Dunkel", 3.8, "Getränke", "Bar"));
        var buttons = WaiterTerminal.ButtonsOf(t.Panel("Getränke"));
        // Rows 1 and 3 share the part before the slash, so three rows give two buttons. The group
        // button stands where its first variant would and shows no price, which differs between
        // 3,50 and 3,80.
        Assert.Equal(new[] { "Bier", "Wasser\n2,00 €" }, t.ButtonLabels(buttons));
        var group = buttons.GetChild(0);
        Assert.Equal(t.Ui.AuswahlColor, ColourOf(group));
        Assert.NotEqual(t.Ui.AuswahlColor, ColourOf(buttons.GetChild(1)));

        var window = Assert.Single(t.Ui.AuswahlContainer!.Children);
        Assert.Equal("Item_Bier", window.Name);
        Assert.False(window.ActiveSelf);
        // The button holds a reference to its own window, so opening does not depend on a search
        // by name.
        Assert.Same(window, group.GetComponent<ItemUI>()!.auswahlWindow);
        Assert.Equal(new[] { "Bier/Hell\n3,50 €", "Bier/Dunkel\n3,80 €" }, t.ButtonLabels(window.GetComponent<AuswahlUI>()!.content!));

        t.Host.Click("Getränke");
        Assert.True(t.Panel("Getränke").ActiveSelf);
        t.Host.Click("Bier");
        Assert.True(window.ActiveSelf);
        // Opening a group only shows the choice; a line comes with the variant.
        Assert.Empty(t.Lines());

        t.Host.Click("Bier/Dunkel");
        var line = Assert.Single(t.Lines());
        // The line carries the full name with the group part, not just "Dunkel", and starts with a
        // count of one.
        Assert.Equal(("Bier/Dunkel", 3.8f, 1u), (line.Node.Name, line.item.preis, line.item.anzahl));
        Assert.False(window.ActiveSelf);
        // Choosing a variant closes the category panel as well as the window, which is why the
        // panel is opened again below.
        Assert.All(t.Ui.allKategorien, p => Assert.False(p.ActiveSelf));

        // The close control of a window hides it without adding anything.
        t.Host.Click("Getränke");
        t.Host.Click("Bier");
        // Looked up inside the window, so the click reaches this window's own close control.
        t.Host.Click(window.Find("CloseWindow")!);
        Assert.False(window.ActiveSelf);
        Assert.Single(t.Lines());
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void A_group_spread_over_two_categories_has_its_button_in_the_first_one_and_all_variants_in_one_window()
    {
        using var t = Terminal((1, "Wein/Rot", 5, "Abend", "Bar"), (2, "Wein/Weiß", 5, "Getränke", "Bar"), (3, "Wein/Rosé", 5.5, "Getränke", "Bar"));
        // The first row of the group lies in Abend, so the button goes there, although two of the
        // three variants belong to Getränke.
        Assert.Equal(new[] { "Wein" }, t.ButtonLabels(WaiterTerminal.ButtonsOf(t.Panel("Abend"))));
        // Getränke still has its panel, only without a button: its two rows are both variants of
        // the group.
        Assert.Empty(t.ButtonLabels(WaiterTerminal.ButtonsOf(t.Panel("Getränke"))));
        var window = Assert.Single(t.Ui.AuswahlContainer!.Children);
        Assert.Equal(new[] { "Wein/Rot\n5,00 €", "Wein/Weiß\n5,00 €", "Wein/Rosé\n5,50 €" }, t.ButtonLabels(window.GetComponent<AuswahlUI>()!.content!));
    }

    /// <summary>
    /// The last case passes an empty culture and expects the comma of de-AT, which the test makes
    /// the current culture. The en-US case shows that a set culture wins over it, and 1234.5 covers
    /// the group separator.
    /// </summary>
    [Theory]
    [InlineData("de-DE", 3.5, "3,50 €")]
    [InlineData("de-DE", 2.8, "2,80 €")]
    [InlineData("de-DE", 12, "12,00 €")]
    [InlineData("de-DE", -1.25, "-1,25 €")]
    [InlineData("de-DE", 1234.5, "1.234,50 €")]
    [InlineData("en-US", 3.5, "3.50 €")]
    [InlineData("fr-FR", 0.1, "0,10 €")]
    [InlineData("", 3.5, "3,50 €")]
    public void Article_buttons_show_the_price_as_the_bill_does_in_the_device_culture(string culture, double preis, string shown)
    {
        _backend.SetPriceList((1, "Artikel", preis, "K", "Bar"));
        var system = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Without a culture setting the device follows the system's culture.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-AT");
            // Declared inside the try block, so the terminal is disposed before the finally block
            // puts the culture back.
            using var t = new WaiterTerminal(_backend.Url, BackendFixture.Key, culture: culture).Started();
            Assert.Equal("Artikel\n" + shown, Assert.Single(t.ButtonLabels(WaiterTerminal.ButtonsOf(t.Panel("K")))));
            t.Tap("K", "Artikel");
            t.Header("Anna", "1");
            t.OpenBill();
            // The same text is expected on the button and as the bill's total; one piece is
            // ordered, so total and price are equal.
            Assert.Equal(shown, t.Ui.rechnungPreis!.Value);
        }
        finally
        {
            // The culture belongs to the thread, which may run other tests afterwards, so it is
            // restored even when an assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = system;
        }
    }

    [Fact]
    public void Every_tap_adds_its_own_line_and_lines_count_on_their_own_copies()
    {
        using var t = Terminal((1, "Wasser", 2, "Getränke", "Bar"), (2, "Cola", 2.5, "Getränke", "Bar"));
        // The article as the price list holds it, kept to show below that counting on a line
        // leaves it alone.
        var wasser = t.Items.collection.items[0];
        for (int i = 0; i < 3; i++)
        {
            // Each tap on an article closes the category panel, so it has to be opened again every
            // time.
            t.Host.Click("Getränke");
            t.Host.Click("Wasser");
        }

        var lines = t.Lines();
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.Equal(("Wasser", 1u, "1"), (l.Node.Name, l.item.anzahl, l.uianzahl!.Value)));
        Assert.Equal(3, lines.Select(l => l.item).Distinct().Count());
        // If a line held the price list's own object, pressing plus on it would change the start
        // count of every later line.
        Assert.DoesNotContain(lines, l => ReferenceEquals(l.item, wasser));

        t.Host.Click(lines[1].Node.Find("PressAdd")!);
        t.Host.Click(lines[1].Node.Find("PressAdd")!);
        // Two presses on the middle line give 1 + 2 = 3 there, while its neighbours of the same
        // name stay at 1.
        Assert.Equal(new uint[] { 1, 3, 1 }, t.Lines().Select(l => l.item.anzahl));
        Assert.Equal("3", lines[1].uianzahl!.Value);
        Assert.Equal(1u, wasser.anzahl);
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void A_new_line_is_scrolled_into_view()
    {
        using var t = Terminal((1, "Wasser", 2, "Getränke", "Bar"));
        for (int i = 0; i < 9; i++)
        {
            t.Host.Click("Getränke");
            t.Host.Click("Wasser");
            var last = t.Lines()[^1].Node;
            var shown = t.Host.Ui.VisibleRect(last);
            // VisibleRect is cut to what can be seen, so a line partly scrolled out would be lower
            // than its full screen height. Half a pixel is left for rounding.
            Assert.Equal(last.ScreenRect.Height, shown.Height, 0.5);
        }

        // Nine lines must overflow the list, otherwise the loop would pass without any scrolling.
        Assert.True(t.Ui.BestellungScrollView!.MaxScrollOffset.Y > 0);
        // Zero is the lower end of the scroll range, where the newest line sits.
        Assert.Equal(0, t.Ui.BestellungScrollView.NormalizedPosition.Y, 0.001);
    }

    /// <summary>
    /// A line starts at 1, so "++---" counts 2, 3, 2, 1, 0. Each string reaches zero with its last
    /// press, because the buttons are gone with the line after that.
    /// </summary>
    [Theory]
    [InlineData("-")]
    [InlineData("+--")]
    [InlineData("++---")]
    public void Counting_a_line_down_to_zero_removes_it(string presses)
    {
        using var t = Terminal((1, "Wasser", 2, "Getränke", "Bar"));
        t.Host.Click("Getränke");
        t.Host.Click("Wasser");
        // A second line of the same article has to outlive the first, which shows that removal
        // goes by the pressed line and not by name.
        t.Host.Click("Getränke");
        t.Host.Click("Wasser");
        var line = t.Lines()[0];
        foreach (char p in presses)
        {
            t.Host.Click(line.Node.Find(p == '+' ? "PressAdd" : "PressMinus")!);
        }

        Assert.True(line.Node.IsDestroyed);
        var rest = Assert.Single(t.Lines());
        Assert.Equal(1u, rest.item.anzahl);
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void Lines_are_found_by_name_for_removing_and_recounting()
    {
        using var t = Terminal((1, "Wasser", 2, "Getränke", "Bar"), (2, "Cola", 2.5, "Getränke", "Bar"));
        var ks = t.Kellner;
        var wasser = t.Items.collection.items[0];
        var cola = t.Items.collection.items[1];
        ks.AddItem(wasser);
        ks.AddItem(cola);
        ks.AddItem(wasser);
        t.Host.Frame();

        // A copy that no line holds, so any match with it can only come from the name.
        var probe = new Item(wasser) { anzahl = 7 };
        t.Ui.BestellungNeueAnzahl(probe);
        // Both Wasser lines show the new number and Cola keeps its own. Only the text changes: the
        // counts in the records, checked next, stay at 1.
        Assert.Equal(new[] { "7", "1", "7" }, t.Lines().Select(l => l.uianzahl!.Value));
        Assert.Equal(new uint[] { 1, 1, 1 }, t.Lines().Select(l => l.item.anzahl));

        // One call takes away both lines of that name, not just the first found.
        t.Ui.RemoveBestellung(probe);
        Assert.Equal("Cola", Assert.Single(t.Lines()).Node.Name);
    }

    [Fact]
    public void A_line_with_a_negative_price_is_coloured_and_a_voucher_line_with_a_positive_price_is_not()
    {
        // The first article has a price below zero, the second gets the voucher flag with a price
        // above zero: only the sign decides about the colour.
        using var t = Terminal((1, "Pfand zurück", -2, "Pfand", "Bar"), (2, "Wasser", 2, "Getränke", "Bar"));
        t.Kellner.AddItem(t.Items.collection.items[0]);
        // The flag is set on a copy, so the price list's article stays without it.
        t.Kellner.AddItem(new Item(t.Items.collection.items[1]) { gutschein = true });
        t.Host.Frame();
        var lines = t.Lines();
        Assert.Equal(t.Ui.gutscheinColor, ColourOf(lines[0].Node));
        Assert.NotEqual(t.Ui.gutscheinColor, ColourOf(lines[1].Node));
        Assert.True(lines[1].item.gutschein);
    }

    [Fact]
    public void The_extra_area_grows_the_line_and_keeps_its_contents_while_closed()
    {
        using var t = Terminal((1, "Wasser", 2, "Getränke", "Bar"));
        t.Host.Click("Getränke");
        t.Host.Click("Wasser");
        var line = Assert.Single(t.Lines());
        // A closed line is 200 high; the extra area adds 150 and makes it 350.
        Assert.Equal(200, line.Node.Rect.Height, 0.01);
        Assert.False(line.Extra!.ActiveSelf);

        t.Host.Click(line.Node.Find("PressExtra")!);
        Assert.True(line.hasExtra);
        Assert.True(line.Extra.ActiveInHierarchy);
        Assert.Equal(350, line.Node.Rect.Height, 0.01);

        t.Host.Type(line.extraText!.Node, "ohne Eis/Zitrone \"bitte\"");
        // Enter ends the editing before the next control is tapped.
        t.Host.PressKey(Key.Enter);
        t.Host.Click(line.isGutschein!.Node);
        // The slash and the quotation marks are dropped without a space in their place, so
        // "Eis/Zitrone" becomes "EisZitrone".
        Assert.Equal("ohne EisZitrone bitte", line.extraText.Text);
        Assert.True(line.isGutschein.IsOn);

        t.Host.Click(line.Node.Find("PressExtra")!);
        Assert.False(line.hasExtra);
        Assert.False(line.Extra.ActiveSelf);
        Assert.Equal(200, line.Node.Rect.Height, 0.01);

        // Opened once more to show that closing hid the field and the toggle but did not reset
        // them.
        t.Host.Click(line.Node.Find("PressExtra")!);
        Assert.Equal("ohne EisZitrone bitte", line.extraText.Text);
        Assert.True(line.isGutschein.IsOn);
        // The record only takes text and flag when the bill is previewed.
        Assert.Equal(("", false), (line.item.zusatz, line.item.gutschein));
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void The_extra_area_asks_the_keyboard_scrolling_to_keep_the_line_in_view()
    {
        using var t = Terminal((1, "Wasser", 2, "Getränke", "Bar"));
        var keyboard = new RecordingKeyboard();
        // Put in before the line is added, so that no call of the new line is missed.
        t.Ui.keyboardScrolling = keyboard;
        t.Kellner.AddItem(t.Items.collection.items[0]);
        t.Host.Frame();
        var line = Assert.Single(t.Lines());

        t.Host.Click(line.Node.Find("PressExtra")!);
        t.Host.Click(line.extraText!.Node);
        t.Host.PressKey(Key.Enter);
        // The height of 350 shows that scrolling is asked for after the line has grown from 200;
        // 320 is what the recorder gives as keyboard height. The request comes when the area
        // opens, before the field is selected.
        Assert.Equal(new[] { "visible 350 at 320", "selected extraText", "deselected extraText" }, keyboard.Calls);
    }

    [Fact]
    public void Name_and_table_fields_refuse_characters_outside_the_filter()
    {
        using var t = Terminal((1, "Wasser", 2, "Getränke", "Bar"));
        // Slash, semicolon, quotation marks and underscore are dropped, while letters with
        // umlauts, spaces and the plus sign stay.
        t.Host.Type("tischnummer", "12/3");
        t.Host.Type("tischName", "Terrasse; \"vorne\"");
        t.Host.Type("kellnerName", "Anna + Jörg_2");
        Assert.Equal(("123", "Terrasse vorne", "Anna + Jörg2"), (t.Ui.tischnummer!.Text, t.Ui.tischName!.Text, t.Ui.kellnerName!.Text));
        // Number and name are joined with " - "; the last check of this test shows the number
        // alone when no name is given.
        Assert.Equal("123 - Terrasse vorne", t.Ui.GetTischnummer());

        t.Kellner.AddItem(t.Items.collection.items[0]);
        t.Ui.ClearBestellung();
        // Clearing an order empties table number and table name but keeps the waiter, who takes
        // the next order too.
        Assert.Equal(("", "", "Anna + Jörg2"), (t.Ui.tischnummer.Text, t.Ui.tischName.Text, t.Ui.kellnerName.Text));
        Assert.Empty(t.Lines());
        t.Host.Type("tischnummer", "7");
        Assert.Equal("7", t.Ui.GetTischnummer());
    }

    [Fact]
    public void One_category_panel_at_most_is_open()
    {
        using var t = Terminal((1, "Wasser", 2, "Getränke", "Bar"), (2, "Pommes", 4, "Essen", "Küche"));
        // Reads the state anew at each call, so it can be used after every click.
        bool Open(string k) => t.Panel(k).ActiveSelf;
        t.Host.Click("Getränke");
        Assert.Equal((true, false), (Open("Getränke"), Open("Essen")));
        t.Host.Click("Essen");
        Assert.Equal((false, true), (Open("Getränke"), Open("Essen")));
        // A second tap on the button of the open category closes it, which leaves none open.
        t.Host.Click("Essen");
        Assert.Equal((false, false), (Open("Getränke"), Open("Essen")));
    }

    [Fact]
    public void The_role_switch_shows_one_screen_and_does_not_rebuild_the_buttons()
    {
        _backend.SetPriceList((1, "Wasser", 2, "Getränke", "Bar"));
        using var t = new WaiterTerminal(_backend.Url, BackendFixture.Key);
        // Bare nodes are enough here, as only their active state is read. They are assigned before
        // the start, so the switch finds all three screens.
        var station = new Node("KategorieUI");
        var admin = new Node("ServerView");
        t.Host.Canvas.AddChild(station);
        t.Host.Canvas.AddChild(admin);
        t.Ui.KategorieUI = station;
        t.Ui.ServerView = admin;
        t.Started();
        // Kept to compare by reference after the switch: a rebuilt button would have the same
        // label but be another object.
        var button = t.Ui.ContentScrollView!.GetChild(0);

        t.Host.Click("OpenKellnerSettings");
        Assert.True(t.Ui.kellnerSettings!.ActiveSelf);
        t.Host.Click("InitKategorie");
        // The tuple reads waiter screen, station screen, admin screen; just one of them may be
        // active.
        Assert.Equal((false, true, false), (t.Ui.KellnerUI!.ActiveSelf, station.ActiveSelf, admin.ActiveSelf));

        t.Ui.InitKellner();
        Assert.Equal((true, false, false), (t.Ui.KellnerUI.ActiveSelf, station.ActiveSelf, t.Ui.kellnerSettings.ActiveSelf));
        Assert.Same(button, t.Ui.ContentScrollView.GetChild(0));
        // Together with the reference check this excludes both a rebuilt button and a second one
        // beside it.
        Assert.Single(t.Ui.ContentScrollView.Children);
    }

    [Fact]
    public void A_second_instance_of_an_order_controller_is_destroyed_with_its_log_line()
    {
        using var t = Terminal((1, "Wasser", 2, "Getränke", "Bar"));
        Controller[] duplicates = [new UIManager(), new ItemManager(), new KellnerManager()];
        foreach (var d in duplicates)
        {
            // The duplicate must be destroyed within Add itself, since no frame runs before the
            // check.
            t.App.Add(d);
            Assert.True(d.IsDestroyed);
        }

        // Lookups still return the first instances, so the duplicates took over nothing.
        Assert.Same(t.Ui, t.App.Get<UIManager>());
        Assert.Same(t.Items, t.App.Get<ItemManager>());
        Assert.Same(t.Kellner, t.App.Get<KellnerManager>());
        foreach (var name in new[] { "UIManager", "ItemManager", "KellnerManager" })
        {
            // The log line is compared whole and must occur once per controller, so its wording
            // and this string have to change together.
            Assert.Single(t.Log.Tail(), l => l == name + " instance already exists, destoying dublicate!");
        }

        // The screen still works, and one tap gives one line, so no handler is attached twice.
        t.Host.Click("Getränke");
        t.Host.Click("Wasser");
        Assert.Single(t.Lines());
    }

    /// <summary>
    /// Each window size is paired with each reference size of the layout, so the 44 has to hold at
    /// several scale factors.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 1920, 1200)]
    [InlineData(1920, 1080, 1920, 1200)]
    [InlineData(1280, 800, 1280, 800)]
    [InlineData(1920, 1080, 1280, 800)]
    public void The_screen_fits_the_window_and_every_control_is_large_enough_to_tap(int width, int height, int referenceWidth, int referenceHeight)
    {
        _backend.SetPriceList((1, "Bier/Hell", 3.5, "Getränke", "Bar"), (2, "Wasser", 2, "Getränke", "Bar"));
        using var t = new WaiterTerminal(_backend.Url, BackendFixture.Key, reference: new System.Numerics.Vector2(referenceWidth, referenceHeight)).Started();
        t.Host.Ui.SetWindowSize(width, height);
        t.Host.Click("Getränke");
        t.Host.Click("Wasser");
        // The extra area is opened so that its text field and toggle are measured along with the
        // rest.
        t.Host.Click(t.Lines()[0].Node.Find("PressExtra")!);
        t.Host.Frame();

        var controls = TouchTargets.Controls(t.Host.Canvas);
        // With an empty list the check below would pass without having measured anything.
        Assert.NotEmpty(controls);
        TouchTargets.AssertTappable(TouchTargets.Shown(t.Host.Ui, controls), 44, width, height);
    }

    /// <summary>
    /// Writes down the calls in the order they come, so a test can compare the whole sequence. It
    /// scrolls nothing.
    /// </summary>
    private sealed class RecordingKeyboard : IKeyboardAwareScrolling
    {
        public List<string> Calls { get; } = new();

        public void OnInputFieldSelected(InputField field, Node rect) => Calls.Add("selected " + field.Node.Name);

        public void OnInputFieldDeselected(InputField field) => Calls.Add("deselected " + field.Node.Name);

        public float GetKeyboardHeightPixels() => 320;

        public void ScrollToMakeVisible(Node rect, float keyboardHeight) => Calls.Add($"visible {rect.Rect.Height} at {keyboardHeight}");
    }
}
