/*
 * Tests the quota screen from the outside: a QuotaStation taps and types on a station terminal,
 * and the asserts compare what the screen shows, which requests went out and what the
 * StationBackend then holds. A typical test seeds pools with AddPool, calls Open to load them,
 * takes a Mark, acts, and reads the requests sent since that mark. Setting Wire.Fault to a
 * function that returns 503 makes the matching requests fail, and returning null lets them pass.
 * The backend is a class fixture and outlives each test, so both constructors clear it and set the
 * price list again. The second class measures the laid-out controls at two window sizes instead of
 * following the data.
 */
using Servanto.core;
using Servanto.quotas;
using Servanto.Tests.ordering;
using SentRequest = Servanto.Tests.station.SentRequest;
using Servanto.Tests.station;
using Servanto.Ui;
using Servanto.Ui.Rendering;

namespace Servanto.Tests.quotas;

public sealed class QuotaScreenTests : IClassFixture<StationBackend>
{
    private readonly StationBackend _backend;

    /// <summary>
    /// xUnit builds a new instance for every test and every theory row, so this runs before each of
    /// them and no pool of an earlier case is left over.
    /// </summary>
    public QuotaScreenTests(StationBackend backend)
    {
        _backend = backend;
        _backend.Clear();
        // The ids 1 to 4 are what the tests pass as articles in AddPool and Deduct. Id 17 is left
        // out of the list, and the first test relies on that.
        _backend.SetPriceList((1, "Schnitzelsemmel", 5.5, "Essen", "Küche"), (2, "Schnitzelteller", 11, "Essen", "Küche"),
            (3, "Pommes", 3, "Essen", "Küche"), (4, "Helles", 3.8, "Getränke", "Theke"));
    }

    /// <summary>
    /// The method is checked as well as the path, because stock changes go to the same table with a
    /// query string, but as PATCH.
    /// </summary>
    private static bool IsPoolLoad(SentRequest r) => r.Method == "GET" && r.PathAndQuery.StartsWith("/rest/v1/inventory_pools?", StringComparison.Ordinal);

    [Fact]
    public void The_station_sees_its_own_pools_with_their_articles_in_mapping_order()
    {
        using var q = new QuotaStation(_backend);
        // Article 2 is mapped before article 1, so the expected label "Schnitzelteller (x2),
        // Schnitzelsemmel (x1)" can come from the mapping order but not from the article ids.
        q.AddPool("Schnitzel", 40, "Küche", true, (2, 2), (1, 1));
        // Three cases in one pool: a negative stock is shown as -3, an inactive pool is still
        // listed, and article 17 has no price list entry, so its label falls back to "ID 17".
        q.AddPool("Altes", -3, "Küche", false, (17, 2));
        q.AddPool("Leer", 5, "Küche", true);
        // Belongs to another station, so it must be missing from the three rows expected below.
        q.AddPool("Fass", 100, "Theke", true, (4, 1));
        int mark = q.Mark;
        q.Open();

        // The predicate picks out the pool load: exactly one may be sent, while other quota
        // requests would not fail this line.
        var load = Assert.Single(q.QuotaRequestsSince(mark), IsPoolLoad);
        // The whole string is compared, so the column list and the order are fixed too. The ü of
        // the station name travels as its UTF-8 bytes, %C3%BC.
        Assert.Equal("/rest/v1/inventory_pools?station=eq.K%C3%BCche&select=id,name,stock,is_active,station,inventory_mappings(id,pool_id,item_id,amount)&order=id.asc",
            load.PathAndQuery);
        var rows = q.Rows();
        Assert.Equal(["Schnitzel", "Altes", "Leer"], rows.Select(r => r.currentPool!.name));
        Assert.Equal(
            [
                "<b>Schnitzel</b>\n<size=75%><color=#CBD5E1>Schnitzelteller (x2), Schnitzelsemmel (x1)</color></size>",
                "<b>Altes</b>\n<size=75%><color=#CBD5E1>ID 17 (x2)</color></size>",
                "<b>Leer</b>\n<size=75%><color=#CBD5E1>Keine Artikel verknüpft</color></size>",
            ],
            rows.Select(r => r.itemNameText!.Value));
        Assert.Equal(["40", "-3", "5"], rows.Select(r => r.stockInputField!.Text));
        Assert.Equal([true, false, true], rows.Select(r => r.activeToggle!.IsOn));

        // No delete button in the template: each row has its own, red, copied from the edit button.
        var deletes = rows.Select(r => r.dynamicDeleteBtn).ToList();
        Assert.All(deletes, d => Assert.Equal("LÖSCHEN", d!.Node.GetComponentInChildren<Text>()!.Value));
        Assert.Equal(3, deletes.Distinct().Count());
        Assert.All(rows, r => Assert.Equal("BEARBEITEN", r.trackButtonText!.Value));
        Assert.Null(q.Manager.listContainer!.Find("EmptyInfo"));
    }

    [Fact]
    public void Pools_answered_without_mappings_get_them_from_one_further_request()
    {
        using var q = new QuotaStation(_backend);
        q.AddPool("Leer", 5, "Küche", true);
        q.AddPool("Schnitzel", 40, "Küche", true, (1, 1));
        int mark = q.Mark;
        q.Open();

        var requests = q.QuotaRequestsSince(mark);
        // The query is cut off before comparing, and the list must match in full: the pools first,
        // then the mappings, and no third request for the second pool.
        Assert.Equal(["GET /rest/v1/inventory_pools", "GET /rest/v1/inventory_mappings"],
            requests.Select(r => r.Method + " " + r.PathAndQuery.Split('?')[0]));
        // Without a query string the request asks for the whole mapping table at once, not for the
        // mappings of one pool.
        Assert.Equal("/rest/v1/inventory_mappings", requests[1].PathAndQuery);
        Assert.Contains("Schnitzelsemmel (x1)", q.Row("Schnitzel").itemNameText!.Value);
    }

    [Fact]
    public void A_station_without_pools_shows_the_invitation_and_a_failed_load_says_so_with_a_retry_instead()
    {
        using var q = new QuotaStation(_backend);
        q.Open();
        var only = Assert.Single(q.Manager.listContainer!.Children);
        Assert.Equal("EmptyInfo", only.Name);
        // Being in the tree is not enough, since a node can exist and still be hidden or clipped,
        // so visibility is asked separately.
        Assert.True(q.T.Host.Ui.IsVisible(only), "the invitation is not shown");
        Assert.StartsWith("\n<size=130%><b>Keine Sperren / Kontingente angelegt.</b></size>", only.GetComponent<Text>()!.Value);
        Assert.Empty(q.Manager.currentPools.pools);

        // The pools exist, but the backend cannot be asked: staff must not be invited to create them again.
        q.AddPool("Schnitzel", 40, "Küche", true, (1, 1));
        // Fails the loading of pools and nothing else, so the rest of the terminal keeps working.
        q.Wire.Fault = r => IsPoolLoad(r) ? 503 : null;
        // Open taps a button of the station screen, so the panel is closed first and the second
        // Open is a real reload.
        q.Click(q.Manager.inventoryPanel!.Find("CloseInventory")!);
        q.Open();
        Assert.Null(q.Manager.listContainer.Find("EmptyInfo"));
        Assert.Empty(q.Rows());
        Assert.True(q.T.Host.Ui.IsVisible(q.Manager.listContainer.Find("LoadFailedInfo")!), "the failure is not shown");
        Assert.Equal("Fehler beim Laden der Kontingente!", q.Toast);

        q.Wire.Fault = _ => null;
        // The retry is tapped without reopening the panel: the list has to fill from this button
        // alone.
        q.Click(q.T.Host.Get("Erneut laden"));
        Assert.Equal(["Schnitzel"], q.Rows().Select(r => r.currentPool!.name));
        Assert.Null(q.Manager.listContainer.Find("LoadFailed"));
    }

    [Fact]
    public void Opening_twice_makes_one_new_entry_button()
    {
        using var q = new QuotaStation(_backend);
        q.Open();
        q.Click(q.Manager.inventoryPanel!.Find("CloseInventory")!);
        Assert.False(q.Manager.inventoryPanel.ActiveInHierarchy);
        q.Open();
        var buttons = q.Manager.inventoryPanel.Find("Buttons")!.Children;
        // Comparing the full list of names catches a second NewEntryButton and also fixes the
        // order, which the index 1 below depends on.
        Assert.Equal(["CloseInventory", "NewEntryButton"], buttons.Select(b => b.Name));
        Assert.Equal("+ Neuer Eintrag", buttons[1].GetComponentInChildren<Text>()!.Value);
        // Shows that the button left after reopening still leads to the dialog.
        q.Click(buttons[1]);
        Assert.True(q.DialogOpen);
    }

    /// <summary>A pool of 40 shown in its row; then a station prints three Schnitzelsemmeln (factor 2), and the backend holds 34.</summary>
    private (uint Id, InventoryRowUI Row) LoadedThenDeducted(QuotaStation q)
    {
        uint id = q.AddPool("Schnitzel", 40, "Küche", true, (1, 2));
        q.Open();
        var row = q.Row("Schnitzel");
        // Goes straight to the backend and not through the terminal, so the row keeps showing 40
        // while 34 is stored. The tests using this helper depend on that gap.
        Deduct(1, 3);
        Assert.Equal(34, _backend.Stock(id));
        return (id, row);
    }

    /// <summary>
    /// The quantity counts articles, not stock units: the backend multiplies it by the mapping's
    /// amount, so one article with factor 2 takes 2 from the pool.
    /// </summary>
    private void Deduct(uint item, int quantity) =>
        _backend.Send(HttpMethod.Post, "/rest/v1/rpc/deduct_order_item_stock", $"{{\"p_item_id\":{item},\"p_quantity\":{quantity}}}");

    /// <summary>
    /// Inputs that are valid counts: zero is allowed, and blanks around the number are ignored.
    /// </summary>
    public static TheoryData<string, int> CountCases => new()
    {
        // Typed into the row's stock field, and the stock stored.
        { "250", 250 },
        { "0", 0 },
        { " 12 ", 12 },
    };

    [Theory]
    [MemberData(nameof(CountCases))]
    public void A_typed_stock_is_a_fresh_count_stored_as_typed_over_whatever_was_deducted_since_the_load(string typed, int stored)
    {
        using var q = new QuotaStation(_backend);
        var (id, row) = LoadedThenDeducted(q);
        int mark = q.Mark;

        q.Fill(row.stockInputField!, typed);

        var patch = Assert.Single(q.QuotaRequestsSince(mark));
        // The body carries the typed number itself, not a difference. With 250 typed, a change
        // relative to the loaded 40 would end at 34 + 210 = 244 instead of 250.
        Assert.Equal(("PATCH", $"/rest/v1/inventory_pools?id=eq.{id}", $"[{{\"stock\":{stored}}}]"), (patch.Method, patch.PathAndQuery, patch.Body));
        Assert.Equal(stored, _backend.Stock(id));
        // Field and model are both checked: after " 12 " the field shows "12", the stored number
        // and not the typed text.
        Assert.Equal((stored.ToString(System.Globalization.CultureInfo.InvariantCulture), stored), (row.stockInputField!.Text, row.currentPool!.stock));
        Assert.DoesNotContain("nicht gespeichert", q.Toast ?? "", StringComparison.Ordinal);

        // Deductions after the count apply on top of it as usual.
        Deduct(1, 1);
        // One more article takes 2, so 250 becomes 248. For the typed 0 the result is -2: the
        // stock may fall below zero.
        Assert.Equal(stored - 2, _backend.Stock(id));
    }

    [Theory]
    [InlineData("-5")]
    [InlineData("")]
    [InlineData("-")]
    public void A_typed_stock_that_is_no_count_is_refused_with_a_message_and_nothing_is_stored(string typed)
    {
        using var q = new QuotaStation(_backend);
        var (id, row) = LoadedThenDeducted(q);
        int mark = q.Mark;

        // For the empty case Fill clears the field and presses Enter without typing, so an emptied
        // field has to be refused like "-5" and "-".
        q.Fill(row.stockInputField!, typed);

        Assert.Empty(q.QuotaRequestsSince(mark));
        Assert.Equal("Bitte den gezählten Bestand als ganze Zahl ab 0 eingeben.\n'Schnitzel' bleibt bei 40.", q.Toast);
        // The row goes back to the 40 it had loaded, not to the 34 in the backend, because a
        // refused input triggers no reload.
        Assert.Equal(("40", 40), (row.stockInputField!.Text, row.currentPool!.stock));
        Assert.Equal(34, _backend.Stock(id));
    }

    [Fact]
    public void Leaving_the_stock_field_as_it_was_stores_nothing_and_keeps_the_deductions()
    {
        using var q = new QuotaStation(_backend);
        var (id, row) = LoadedThenDeducted(q);
        int mark = q.Mark;

        // The typed value equals the loaded one, so it counts as no change. Sending it would put
        // the stock back to 40 and lose the 6 deducted since.
        q.Fill(row.stockInputField!, "40");

        Assert.Empty(q.QuotaRequestsSince(mark));
        Assert.Equal(34, _backend.Stock(id));
    }

    [Fact]
    public void A_delivery_adds_to_the_stock_the_pool_has_now_and_the_row_shows_the_stored_sum()
    {
        using var q = new QuotaStation(_backend);
        var (id, row) = LoadedThenDeducted(q);

        q.Fill(row.deliveryInputField!, "20");

        // 34 after the deduction, not the 40 on screen: the delivery lands on top of what is there.
        Assert.Equal(54, _backend.Stock(id));
        // The delivery field must be empty afterwards, otherwise ending another edit there could
        // book the same 20 again.
        Assert.Equal(("54", 54, ""), (row.stockInputField!.Text, row.currentPool!.stock, row.deliveryInputField!.Text));
        Assert.Equal("+20 für 'Schnitzel' gebucht, Bestand jetzt 54.", q.Toast);

        // Amounts that are no delivery are refused; nothing is sent.
        int mark = q.Mark;
        // Zero is refused here although it is a valid count in the stock field: a delivery has to
        // be above 0.
        foreach (var typed in new[] { "0", "-3", "-" })
        {
            q.Fill(row.deliveryInputField!, typed);
            Assert.Equal("Bitte die gelieferte Menge als ganze Zahl über 0 eingeben.", q.Toast);
        }

        Assert.Empty(q.QuotaRequestsSince(mark));
        Assert.Equal(54, _backend.Stock(id));

        // Refused by the backend: the row keeps the stock it showed and says so.
        q.Wire.Fault = r => r.Method == "PATCH" ? 503 : null;
        q.Fill(row.deliveryInputField!, "5");
        Assert.Equal("Lieferung für 'Schnitzel' nicht gespeichert!\nBitte erneut eintragen.", q.Toast);
        Assert.Equal(("54", 54), (row.stockInputField!.Text, _backend.Stock(id)));
    }

    [Fact]
    public void A_refused_stock_or_switch_change_is_reported_and_the_row_shows_the_stored_value_again()
    {
        using var q = new QuotaStation(_backend);
        uint id = q.AddPool("Schnitzel", 40, "Küche", true, (1, 1));
        q.Open();
        var row = q.Row("Schnitzel");
        // Set after Open, so the row holds a loaded 40 and an active switch to fall back to.
        q.Wire.Fault = r => r.Method == "PATCH" ? 503 : null;

        q.Fill(row.stockInputField!, "7");
        Assert.Equal("Bestand von 'Schnitzel' nicht gespeichert!\nEs gilt weiter 40.", q.Toast);
        Assert.Equal(("40", 40), (row.stockInputField!.Text, row.currentPool!.stock));

        // The tap flips the switch on screen before the answer is known, so a refusal has to turn
        // it back, and the model's is_active has to agree.
        q.Click(row.activeToggle!.Node);
        Assert.Equal("Kontingent 'Schnitzel' nicht gesperrt!\nDie Änderung wurde nicht gespeichert.", q.Toast);
        Assert.True(row.activeToggle.IsOn);
        Assert.True(row.currentPool.is_active);

        q.Wire.Fault = _ => null;
        q.Click(row.activeToggle.Node);
        Assert.False(row.activeToggle.IsOn);
        Assert.False(q.StoredPools().Single().is_active);
        // Neither the refused 7 nor the stored switch change may have touched the stock.
        Assert.Equal(40, _backend.Stock(id));
    }

    [Fact]
    public void A_pool_switched_off_in_its_row_blocks_the_next_bill_that_draws_on_it()
    {
        using var q = new QuotaStation(_backend);
        q.AddPool("Schnitzel", 40, "Küche", true, (1, 1), (2, 2));
        q.Open();
        q.Click(q.Row("Schnitzel").activeToggle!.Node);

        // A second terminal on the same backend: the block has to reach it through the stored
        // pool, not through the state of the quota screen.
        using var waiter = OrderFlow.Terminal(_backend);
        // Article 2 is the second mapping of the pool, so a block that looked at the first mapping
        // alone would miss it.
        waiter.Tap("Essen", "Schnitzelteller");
        waiter.Header("Anna", "4");
        waiter.OpenBill();
        Assert.Equal("Schnitzel ist gesperrt!", waiter.ToastText());
        Assert.False(waiter.BillShown());
    }

    [Fact]
    public void Delete_removes_the_pool_with_its_mappings_and_a_refused_delete_keeps_the_row_with_an_error()
    {
        using var q = new QuotaStation(_backend);
        q.AddPool("Schnitzel", 40, "Küche", true, (1, 1));
        q.AddPool("Pommes", 80, "Küche", true, (3, 1));
        q.Open();

        // The first press only asks; going back deletes nothing.
        var confirmation = q.T.App.Require<Confirmation>();
        q.Click(q.Row("Schnitzel").dynamicDeleteBtn!.Node);
        Assert.Equal("Kontingent 'Schnitzel' löschen?", confirmation.Question);
        Assert.Equal(("Ja, löschen", "Abbrechen"), (confirmation.yesText!.Value, confirmation.noText!.Value));
        q.Click(q.T.Host.Get("confirmNo"));
        Assert.False(confirmation.IsOpen);
        Assert.Empty(q.Wire.Where(r => r.Method == "DELETE"));
        Assert.Equal(2, q.StoredPools().Length);

        q.Wire.Fault = r => r.Method == "DELETE" ? 503 : null;
        // The row is looked up again before each press, so the test does not hold on to a row that
        // a reload may have replaced.
        q.Click(q.Row("Schnitzel").dynamicDeleteBtn!.Node);
        q.Click(q.T.Host.Get("confirmYes"));
        Assert.Equal("Fehler beim Löschen! Das Kontingent besteht weiter.", q.Toast);
        Assert.Equal(["Schnitzel", "Pommes"], q.Rows().Select(r => r.currentPool!.name));
        Assert.Equal(2, q.StoredPools().Length);

        q.Wire.Fault = _ => null;
        q.Click(q.Row("Schnitzel").dynamicDeleteBtn!.Node);
        q.Click(q.T.Host.Get("confirmYes"));
        Assert.Equal("Kontingent gelöscht", q.Toast);
        Assert.Equal(["Pommes"], q.Rows().Select(r => r.currentPool!.name));
        Assert.Equal(["Pommes"], q.StoredPools().Select(p => p.name));
        // Article 3 belongs to Pommes. Its mapping being the only one left proves that the deleted
        // pool's mapping is gone and the other pool's is untouched.
        Assert.Equal([3u], _backend.Rows<InventoryMappingCollection>("/rest/v1/inventory_mappings").mappings.Select(m => m.item_id));
    }
}

public sealed class QuotaScreenFitTests : IClassFixture<StationBackend>
{
    private readonly StationBackend _backend;

    public QuotaScreenFitTests(StationBackend backend)
    {
        _backend = backend;
        _backend.Clear();
        // Article 3 gets a long name and is mapped to every pool below, so each row has to cope
        // with a wide article label.
        _backend.SetPriceList(Enumerable.Range(1, 14)
            .Select(i => (i, i == 3 ? "Currywurst mit doppelt Pommes und Mayonnaise" : "Gericht " + i, 4.0, "Essen", "Küche")).ToArray());
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_list_and_the_dialog_fit_their_controls_are_large_enough_and_the_toast_leaves_the_buttons_free(int width, int height)
    {
        using var q = new QuotaStation(_backend, width: width, height: height);
        // Long names, stocks from 0 to 7000 and alternating switch states vary the width of what
        // the rows have to hold.
        for (int i = 0; i < 8; i++)
        {
            q.AddPool("Kontingent mit einem recht langen Namen " + i, 1000 * i, "Küche", i % 2 == 0, (1, 1), (3, 2));
        }

        // The button that reaches the quotas shares the station's top bar with the printer's controls.
        q.T.ConnectPrinter();
        q.T.Host.Frame();
        AssertFits(q, q.T.Screen.Root, width, height, q.T.Host.Ui.VisibleRect(q.T.Notify.notifyScreen!), inside: _ => true);
        Assert.NotNull(q.T.Screen.Root.Find("OpenInventory"));

        q.Open();
        q.T.Notify.Show("Fehler beim Laden der Kontingente!", 3);
        q.T.Host.Frame();
        var ui = q.T.Host.Ui;
        // Measured once while the message is up and used again for the dialog, so the dialog's
        // buttons are checked against the same area.
        var toast = ui.VisibleRect(q.T.Notify.notifyScreen!);
        // Rows scrolled out of the list have no visible height and are left out, as their clipped
        // rectangles say nothing about the layout.
        AssertFits(q, q.Manager.inventoryPanel!, width, height, toast, inside: c => ui.VisibleRect(c).Height > 0.5f);

        q.Click(q.Row("Kontingent mit einem recht langen Namen 1").trackButton!.Node);
        Assert.True(q.DialogOpen);
        // Save and cancel are handed over by name, because AssertFits by itself checks the toast
        // just against the children of a node called "Buttons".
        AssertFits(q, q.Manager.dynamicEditorModal!, width, height, toast, inside: c => ui.VisibleRect(c).Height > 0.5f,
            free: [q.Manager.dialogSaveButton!.Node, q.Manager.dialogCancelButton!.Node]);
        Assert.Empty(q.T.Host.Errors);
    }

    /// <summary>
    /// Every control shown under <paramref name="root"/> (those of a scrolled list only where the
    /// list shows them) is at least 44 px, inside the window and apart from the others; the toast
    /// covers none of the buttons outside the list, nor <paramref name="free"/>.
    /// </summary>
    private static void AssertFits(QuotaStation q, Node root, int width, int height, RectF toast, Func<Node, bool> inside, Node[]? free = null)
    {
        var ui = q.T.Host.Ui;
        var controls = root.GetComponentsInChildren<Selectable>().Select(s => s.Node).Where(inside).ToList();
        // Without this an empty selection would pass every loop below unnoticed.
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            // Rows of a scrolled list may be cut by its edge; their full size counts for the finger.
            var full = c.Rect;
            // Rect is in layout units, so it is multiplied by the scale factor to get pixels: at a
            // factor of 0.5 a control needs 88 units to reach 44 px.
            Assert.True(full.Width * ui.ScaleFactor >= 44 && full.Height * ui.ScaleFactor >= 44,
                $"{c.Path} is {full.Width * ui.ScaleFactor}×{full.Height * ui.ScaleFactor} px");
            var r = ui.VisibleRect(c);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width + 0.5f && r.Bottom <= height + 0.5f, $"{c.Path} lies outside the window");
            // The device's status bar lies over the bottom of every screen.
            Assert.True(r.Bottom <= height - Servanto.layout.StatusBarLayout.Height * ui.ScaleFactor + 0.5f, $"{c.Path} lies under the status bar");
        }

        for (int i = 0; i < controls.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no control with itself.
            for (int j = i + 1; j < controls.Count; j++)
            {
                var overlap = ui.VisibleRect(controls[i]).Intersect(ui.VisibleRect(controls[j]));
                // Two controls collide when the shared area exceeds half a pixel in both
                // directions. Neighbours that touch along an edge share its full height but no
                // width, and pass.
                Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"{controls[i].Path} overlaps {controls[j].Path}");
            }
        }

        foreach (var c in (free ?? []).Concat(root.Find("Buttons")?.Children ?? []))
        {
            var overlap = toast.Intersect(ui.VisibleRect(c));
            Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"the toast covers {c.Path}");
        }

        // Texts must not be cut: every label of a shown control or row fits its own rectangle.
        foreach (var text in root.GetComponentsInChildren<Text>().Where(t => inside(t.Node) && t.Node.ActiveInHierarchy))
        {
            var r = ui.VisibleRect(text.Node);
            // A text that is scrolled or clipped away completely is not judged.
            if (r.Width <= 0 || r.Height <= 0)
            {
                continue;
            }

            // Both sizes are in layout units here, so no scale factor is applied; one unit of
            // tolerance absorbs rounding.
            var (w, h) = text.TextBlockSize;
            Assert.True(w <= text.Node.Size.X + 1 && h <= text.Node.Size.Y + 1,
                $"{text.Node.Path} \"{text.PlainText}\" needs {w}×{h} in {text.Node.Size.X}×{text.Node.Size.Y}");
        }
    }
}
