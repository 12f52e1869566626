/*
 * Checks how tab names get from the backend into the drop-down, and how the chosen one decides
 * where an order is booked. The tests seed the name table directly, switch a terminal to tab mode,
 * which loads the list, and then add or pick names through the screen. Bookings are followed from
 * the waiter's bill to its order number and from there to the tab entry. Several tests put a
 * NetworkTap between terminal and backend to make chosen requests fail. The constructor resets the
 * price list and the names, as the backend outlives the single test.
 */
using Servanto.core;
using Servanto.Tests.ordering;
using Servanto.tabs;

namespace Servanto.Tests.tabs;

public sealed class TabSelectionTests : IClassFixture<BackendFixture>
{
    private readonly BackendFixture _backend;

    public TabSelectionTests(BackendFixture backend)
    {
        _backend = backend;
        _backend.SetPriceList((1, "Helles", 3.5, "Getränke", "Bar"));
        _backend.Clear("aufschreibenNamen");
    }

    /// <summary>
    /// Writes rows straight to the backend, past the terminal's own trimming and upper-casing, so a
    /// test can seed spellings a waiter could not enter. StoreNames(" ANNA", " ZELT") sends
    /// [{"name":" ANNA"},{"name":" ZELT"}].
    /// </summary>
    private void StoreNames(params string[] stored) =>
        _backend.Insert("aufschreibenNamen", "[" + string.Join(",", stored.Select(n => "{\"name\":" + JsonBody.Quote(n) + "}")) + "]");

    /// <summary>
    /// Sorted by id, so the names come back in the order they were stored, unlike the drop-down,
    /// which sorts them by name.
    /// </summary>
    private string[] StoredNames() =>
        _backend.Rows<AufsNamenCollection>("/rest/v1/aufschreibenNamen?order=id.asc").namen.Select(n => n.name).ToArray();

    /// <summary>
    /// Entering tab mode starts the name load, so the helper waits for it and runs a frame before
    /// the list is read. It returns the terminal it was given, which lets a test wrap the creation
    /// in a using declaration, or call it again on the same terminal to force another load.
    /// </summary>
    private static WaiterTerminal InTabMode(WaiterTerminal t)
    {
        t.Host.Click("AufschreibenButton");
        t.WaitIdle();
        t.Host.Frame();
        return t;
    }

    /// <summary>
    /// Goes through the add button and waits until the store and the reload are over. It asserts
    /// nothing itself, so the tests of refused names use it as well.
    /// </summary>
    private static void AddName(WaiterTerminal t, string typed)
    {
        t.Host.Click("ShowAufschreibenADD");
        t.Fill("AufschreibenName", typed);
        t.Host.Click("AddAufschreibenName");
        t.WaitIdle();
        t.Host.Frame();
    }

    [Fact]
    public void A_typed_name_is_stored_with_a_leading_space_listed_without_spaces_and_selected()
    {
        // "ANNA" sorts first, so a selection that fell to the first option would book to her tab.
        StoreNames(" ANNA", " ZELT");
        using var t = InTabMode(OrderFlow.Terminal(_backend));
        AddName(t, "  Tisch nord ");

        Assert.Equal(new[] { " ANNA", " ZELT", " TISCH NORD" }, StoredNames());
        // Outer spaces are cut before storing, the inner one is kept in the row and dropped in the
        // list: "  Tisch nord " is stored as " TISCH NORD" and listed as "TISCHNORD". It is last
        // by id but second by name.
        Assert.Equal(new[] { "ANNA", "TISCHNORD", "ZELT" }, t.Ui.AufschreibenDropDown!.Options);
        Assert.Equal("TISCHNORD", t.Ui.getAufschreibenName());
        Assert.Equal("TISCHNORD", t.Ui.AufschreibenDropDown.CaptionText!.Value);
        Assert.False(t.Ui.AufschreibenADD!.ActiveInHierarchy);
        Assert.Equal("", t.Ui.AufschreibenName!.Text);
        Assert.Equal("", t.Ui.newlyAddedName);

        // Differs from a listed name only by an inner space: passes the duplicate test, and the
        // reloaded list still holds one entry, which is the one selected.
        AddName(t, "ze lt");
        Assert.Equal(new[] { "ANNA", "TISCHNORD", "ZELT" }, t.Ui.AufschreibenDropDown.Options);
        Assert.Equal("ZELT", t.Ui.getAufschreibenName());

        // The order goes on the tab of the name just added, not on the first option's.
        AddName(t, "Tisch Süd");
        string waiter = "K" + Guid.NewGuid().ToString("N")[..10];
        t.Tap("Getränke", "Helles");
        t.Header(waiter, "3");
        t.OpenBill();
        Assert.Equal("TISCHSÜD", t.Ui.AufgNotifyName!.Value);
        t.Send();
        // The bill gives the order number, and the tab entry is looked up by it. This proves where
        // the backend booked the order, not just what the screen showed.
        uint orderId = Assert.Single(_backend.Bills(waiter)).orderID;
        var entry = Assert.Single(_backend.Rows<AufgeschriebenFullCollection>("/rest/v1/aufschreibenItem?orderId=eq." + orderId).aufgList);
        Assert.Equal("TISCHSÜD", entry.name);
        Assert.Empty(t.Host.Errors);
    }

    /// <summary>
    /// "   " has nothing left once trimmed. " zelt " becomes "ZELT" after trimming and upper-casing
    /// and so meets the stored " ZELT".
    /// </summary>
    [Theory]
    [InlineData("   ", "Name darf nicht leer sein")]
    [InlineData(" zelt ", "Ist schon in Liste")]
    public void An_empty_or_listed_name_is_refused_and_the_add_panel_stays_open(string typed, string toast)
    {
        StoreNames(" ZELT");
        using var t = InTabMode(OrderFlow.Terminal(_backend));
        AddName(t, typed);

        Assert.Equal(toast, t.ToastText());
        Assert.True(t.Ui.AufschreibenADD!.ActiveInHierarchy);
        Assert.Equal(new[] { " ZELT" }, StoredNames());
        t.Host.Click("HideAufschreibenADD");
        Assert.False(t.Ui.AufschreibenADD.ActiveInHierarchy);
        Assert.Equal("", t.Ui.AufschreibenName!.Text);
    }

    /// <summary>
    /// The first row collapses four spellings into one entry: case, outer and inner spaces and a
    /// tab character make no difference. The second separates a culture sort from a sort by
    /// character code: Ä goes with A, after ANNA, and Ö before Z, where character codes would put
    /// both after ZELT. The third is the empty list.
    /// </summary>
    [Theory]
    [InlineData(new[] { " gruppe", "GRUPPE ", " GRUP PE", "\tgruppe" }, new[] { "GRUPPE" })]
    [InlineData(new[] { " ÖSTERREICH", " ANNA", " ZELT", " ÄRZTE" }, new[] { "ANNA", "ÄRZTE", "ÖSTERREICH", "ZELT" })]
    [InlineData(new string[0], new string[0])]
    public void Names_are_listed_once_in_upper_case_and_sorted_by_the_device_culture(string[] stored, string[] listed)
    {
        // With no names to store there is nothing to insert; the constructor has already left the
        // table empty.
        if (stored.Length > 0)
        {
            StoreNames(stored);
        }

        using var t = InTabMode(OrderFlow.Terminal(_backend));
        Assert.Equal(listed, t.Ui.AufschreibenDropDown!.Options);
        Assert.Equal(0, t.Ui.AufschreibenDropDown.Value);
        // The first option is chosen after a load. Without options the name is "" and the terminal
        // reports tab mode as active and empty.
        Assert.Equal(listed.FirstOrDefault() ?? "", t.Ui.getAufschreibenName());
        Assert.Equal(listed.Length == 0, t.Ui.isAufschreibenActiveAndEmpty());
    }

    [Fact]
    public void The_name_picked_in_the_drop_down_is_the_tab_and_leaving_tab_mode_makes_it_a_paid_order()
    {
        StoreNames(" ANNA", " BERND", " CARLA");
        using var t = InTabMode(OrderFlow.Terminal(_backend));
        Assert.False(t.Ui.AufschreibenButton!.ActiveInHierarchy);
        t.Host.Click("AufschreibenDropDown");
        // Items count from 0, so item 1 is the second name, BERND. Picking something other than
        // the default shows that the choice is used.
        t.Host.Click("Item 1: BERND");
        Assert.Equal("BERND", t.Ui.getAufschreibenName());
        Assert.Equal("BERND", t.Ui.AufschreibenDropDown!.CaptionText!.Value);

        t.Tap("Getränke", "Helles");
        t.Header("Anna", "3");
        t.OpenBill();
        // In tab mode opening the bill brings up the notice with the tab's name in place of the
        // bill panel. Outside tab mode the same call further down shows the bill.
        Assert.True(t.Ui.AufgNotify!.ActiveInHierarchy);
        Assert.Equal("BERND", t.Ui.AufgNotifyName!.Value);
        Assert.False(t.BillShown());
        t.Host.Click("HideAufgNotify");

        t.Host.Click("HideAufschreiben");
        Assert.True(t.Ui.AufschreibenButton.ActiveInHierarchy);
        // Outside tab mode the name reads as empty even though the drop-down keeps its options, so
        // the next order is a paid one.
        Assert.Equal("", t.Ui.getAufschreibenName());
        Assert.False(t.Ui.isAufschreibenActiveAndEmpty());
        // The options stay while tab mode is off.
        Assert.Equal(3, t.Ui.AufschreibenDropDown.Options.Count);
        t.OpenBill();
        Assert.True(t.BillShown());
        Assert.False(t.Ui.AufgNotify.ActiveInHierarchy);
    }

    [Fact]
    public void A_name_list_landing_while_the_tab_notice_is_open_leaves_the_order_on_the_tab_the_notice_shows()
    {
        StoreNames(" BERND", " CARLA");
        using var t = InTabMode(OrderFlow.Terminal(_backend));
        t.Host.Click("AufschreibenDropDown");
        t.Host.Click("Item 1: CARLA");
        string waiter = "K" + Guid.NewGuid().ToString("N")[..10];
        t.Tap("Getränke", "Helles");
        t.Header(waiter, "3");
        t.OpenBill();
        Assert.Equal("CARLA", t.Ui.AufgNotifyName!.Value);

        // A load that set out earlier lands now, with a name another device has added since.
        StoreNames(" ANNA");
        t.Supabase.PingAufschreibenNamen();
        t.WaitIdle();
        Assert.Equal(new[] { "ANNA", "BERND", "CARLA" }, t.Ui.AufschreibenDropDown!.Options);
        t.Send();

        uint orderId = Assert.Single(_backend.Bills(waiter)).orderID;
        var entry = Assert.Single(_backend.Rows<AufgeschriebenFullCollection>("/rest/v1/aufschreibenItem?orderId=eq." + orderId).aufgList);
        Assert.Equal("CARLA", entry.name);
    }

    [Fact]
    public void Tab_mode_without_any_name_refuses_the_bill()
    {
        using var t = InTabMode(OrderFlow.Terminal(_backend));
        t.Tap("Getränke", "Helles");
        t.Header("Anna", "3");
        t.OpenBill();
        // An empty name list must stop the order before either panel opens, or it would be booked
        // to a tab without a name.
        Assert.Equal("Aufschreiben Name fehlt", t.ToastText());
        Assert.False(t.BillShown());
        Assert.False(t.Ui.AufgNotify!.ActiveInHierarchy);
    }

    [Fact]
    public void A_failed_name_load_keeps_the_list()
    {
        StoreNames(" ANNA");
        var tap = new NetworkTap();
        using var t = InTabMode(OrderFlow.Terminal(_backend, tap));
        // The first load has filled the list. Leaving tab mode and entering it again offline
        // starts a second load that fails, and the names from the first must survive it.
        t.Host.Click("HideAufschreiben");
        tap.Offline = true;
        InTabMode(t);
        Assert.Equal(new[] { "ANNA" }, t.Ui.AufschreibenDropDown!.Options);
        Assert.Equal("ANNA", t.Ui.getAufschreibenName());
    }

    /// <summary>
    /// Each row pairs a failure, set up by the switch in the test, with the toast expected after
    /// adding the name. Null means that no toast is checked.
    /// </summary>
    public static TheoryData<string, string?> NameFailures => new()
    {
        // The name is stored, but the list cannot be read again after it.
        { "reload lost", null },
        { "no link", TabEntries.NameKeptMessage },
        // A key to fix: the name waits in the outbox until it is taken.
        { "key refused", TabEntries.NameNotYetMessage },
    };

    [Theory]
    [MemberData(nameof(NameFailures))]
    public void A_new_name_not_stored_or_not_listed_yet_stays_the_chosen_tab_and_the_order_is_booked_to_it(string failure, string? toast)
    {
        // "ANNA" sorts first: a selection that fell back to the first option would book to her tab.
        StoreNames(" ANNA");
        var tap = new NetworkTap();
        using var t = InTabMode(OrderFlow.Terminal(_backend, tap));
        switch (failure)
        {
            case "reload lost":
                // Refuses just the reads of the name table, so the POST still stores the name and
                // only the reload after it is lost.
                tap.Refuse = r => r.Method == "GET" && r.PathAndQuery.StartsWith("/rest/v1/aufschreibenNamen", StringComparison.Ordinal);
                break;
            case "no link":
                tap.Offline = true;
                break;
            default:
                // Answers 401 to the POST of the name and lets other requests through, as null
                // leaves a request alone.
                tap.Answer = r => r.Method == "POST" && r.PathAndQuery == "/rest/v1/aufschreibenNamen" ? 401 : null;
                break;
        }

        AddName(t, "Zelt");
        if (toast != null)
        {
            Assert.Equal(toast, t.ToastText());
        }

        Assert.Equal("ZELT", t.Ui.getAufschreibenName());
        Assert.Equal("ZELT", t.Ui.AufschreibenDropDown!.CaptionText!.Value);

        string waiter = "K" + Guid.NewGuid().ToString("N")[..10];
        t.Tap("Getränke", "Helles");
        t.Header(waiter, "3");
        t.OpenBill();
        Assert.Equal("ZELT", t.Ui.AufgNotifyName!.Value);
        t.Send();

        // The faults have to go before the wait: the outbox cannot empty while the name or the
        // order is still being turned away.
        tap.Offline = false;
        tap.Refuse = null;
        tap.Answer = null;
        t.UntilOutboxSent();
        uint orderId = Assert.Single(_backend.Bills(waiter)).orderID;
        var entry = Assert.Single(_backend.Rows<AufgeschriebenFullCollection>("/rest/v1/aufschreibenItem?orderId=eq." + orderId).aufgList);
        Assert.Equal("ZELT", entry.name);
        // The name is there exactly once, so sending it again from the outbox did not store it
        // twice.
        Assert.Equal(new[] { " ANNA", " ZELT" }, StoredNames());
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void A_name_the_backend_refuses_comes_back_into_the_panel_instead_of_leaving_another_guest_chosen()
    {
        StoreNames(" ANNA");
        var tap = new NetworkTap();
        using var t = InTabMode(OrderFlow.Terminal(_backend, tap));
        // A 400 is treated as final, unlike the 401 in the test above: the name does not wait in
        // the outbox but goes back into the field for the waiter to change or try again.
        tap.Answer = r => r.Method == "POST" && r.PathAndQuery == "/rest/v1/aufschreibenNamen" ? 400 : null;

        AddName(t, "Zelt");
        Assert.Equal("Neuer Deckel konnte nicht angelegt werden", t.ToastText());
        Assert.True(t.Ui.AufschreibenADD!.ActiveInHierarchy);
        Assert.Equal("ZELT", t.Ui.AufschreibenName!.Text);
        Assert.Equal(new[] { " ANNA" }, StoredNames());
        Assert.True(t.Supabase.Outbox.Store.IsEmpty);

        // Taken on the next try.
        tap.Answer = null;
        // Nothing is typed here, because the field still holds "ZELT" from the refused attempt.
        t.Host.Click("AddAufschreibenName");
        t.WaitIdle();
        t.Host.Frame();
        Assert.Equal("ZELT", t.Ui.getAufschreibenName());
        Assert.Equal(new[] { " ANNA", " ZELT" }, StoredNames());
    }
}
