/*
 * Runs the quota editor against a station backend: creating, editing and saving pools with their
 * article mappings, also when requests fail, a save is repeated or no station is set. The tests
 * act through QuotaStation, which opens the screen, clicks and types, and whose Wire can hold or
 * fail chosen requests. Usually q.Mark is taken before a save, QuotaRequestsSince then yields what
 * the save sent, and StoredPools shows what the backend kept. The backend is shared by the class,
 * so the constructor clears it and sets the price list before each test.
 */
using System.Text.Json;
using Servanto.quotas;
using Servanto.Tests.station;

namespace Servanto.Tests.quotas;

public sealed class QuotaEditorTests : IClassFixture<StationBackend>
{
    private readonly StationBackend _backend;

    public QuotaEditorTests(StationBackend backend)
    {
        _backend = backend;
        _backend.Clear();
        // Helles is the one article of another station. The tests use it to tell the rows a Küche
        // dialog offers from the mappings a pool may hold.
        _backend.SetPriceList((1, "Schnitzelsemmel", 5.5, "Essen", "Küche"), (2, "Schnitzelteller", 11, "Essen", "Küche"),
            (3, "Pommes", 3, "Essen", "Küche"), (4, "Helles", 3.8, "Getränke", "Theke"), (7, "Salat", 4, "Essen", "Küche"));
    }

    private static bool IsMappingInsert(SentRequest r) => r.Method == "POST" && r.PathAndQuery == "/rest/v1/inventory_mappings";

    /// <summary>
    /// Opens the screen and its dialog for a new pool. The caller owns the returned station and has
    /// to dispose it.
    /// </summary>
    private static QuotaStation OpenNew(StationBackend backend, string station = "Küche")
    {
        var q = new QuotaStation(backend, station).Open();
        q.Click(q.Manager.dynamicNewEntryButton!.Node);
        return q;
    }

    [Fact]
    public void A_new_pool_without_articles_is_one_insert_and_its_name_is_stored_as_typed()
    {
        using var q = OpenNew(_backend);
        Assert.Equal("Neuer Sperreintrag (Kontingent)", q.Manager.dialogTitleText!.Value);
        Assert.Equal("100", q.Manager.dialogStockInput!.Text);
        // Rows exist for the articles of the station only, so Helles is missing. The cut removes
        // the prefix of the node names.
        Assert.Equal(["Schnitzelsemmel", "Schnitzelteller", "Pommes", "Salat"],
            q.Manager.dialogItemListContainer!.Children.Select(c => c.Name["ItemRow_".Length..]));
        Assert.Contains("Noch keine Artikel verknüpft.", q.Summary);

        // Quotes and a backslash would break the request body if they were not escaped.
        q.Fill(q.Manager.dialogNameInput!, "Bier \"Hell\" \\ 0,5");
        // In a new pool an empty stock is stored as 0. When an existing pool is edited, the same
        // input is refused.
        q.Fill(q.Manager.dialogStockInput, "");
        int mark = q.Mark;
        q.SaveDialog();

        // Exactly one writing request: without linked articles no mapping insert may follow, not
        // even an empty one.
        var insert = Assert.Single(q.QuotaRequestsSince(mark), r => r.Method != "GET");
        Assert.Equal(("POST", "/rest/v1/inventory_pools"), (insert.Method, insert.PathAndQuery));
        Assert.Equal("[{\"name\":\"Bier \\\"Hell\\\" \\\\ 0,5\",\"stock\":0,\"is_active\":true,\"station\":\"Küche\"}]", insert.Body);
        var pool = Assert.Single(q.StoredPools());
        Assert.Equal(("Bier \"Hell\" \\ 0,5", 0, true, "Küche"), (pool.name, pool.stock, pool.is_active, pool.station));
        Assert.Empty(pool.inventory_mappings);
        Assert.Equal("Kontingent 'Bier \"Hell\" \\ 0,5' angelegt!", q.Toast);
        Assert.False(q.DialogOpen);
        Assert.Equal(["Bier \"Hell\" \\ 0,5"], q.Rows().Select(r => r.currentPool!.name));
    }

    [Fact]
    public void Three_articles_go_in_one_mapping_insert_carrying_the_new_pool_id_and_factors_never_drop_below_zero()
    {
        using var q = OpenNew(_backend);
        // The blanks around the name are trimmed before saving; the pool is stored as "Schnitzel".
        q.Fill(q.Manager.dialogNameInput!, "  Schnitzel ");
        q.Factor("Salat", 2);
        // Back at zero the article counts as not linked again, and the further step down in the
        // next call stays at 0 instead of reaching -1.
        q.Factor("Salat", -2);
        Assert.Contains("Noch keine Artikel verknüpft.", q.Summary);
        q.Factor("Salat", -1);
        Assert.Equal(0, q.Manager.itemFactors[7]);
        Assert.Equal("<b>0</b>", q.Manager.itemFactorTexts[7].Value);
        q.Factor("Schnitzelteller", 2);
        q.Factor("Schnitzelsemmel", 1);
        q.Factor("Salat", 3);
        // The summary follows the price list, not the order of the taps, in which Schnitzelteller
        // came before Schnitzelsemmel.
        Assert.Equal(
            "<b>Verknüpfte Artikel (3):</b>\n\n• <b>Schnitzelsemmel</b> zieht <color=#34D399><b>1x</b></color> ab\n"
            + "• <b>Schnitzelteller</b> zieht <color=#34D399><b>2x</b></color> ab\n• <b>Salat</b> zieht <color=#34D399><b>3x</b></color> ab",
            q.Summary);

        int mark = q.Mark;
        q.SaveDialog();
        var writes = q.QuotaRequestsSince(mark).Where(r => r.Method != "GET").ToList();
        Assert.Equal(2, writes.Count);
        // The backend assigns the id, so it is read back to build the body expected of the mapping
        // insert.
        uint id = JsonDocument.Parse(_backend.Body("/rest/v1/inventory_pools")).RootElement[0].GetProperty("id").GetUInt32();
        Assert.Equal($"[{{\"pool_id\":{id},\"item_id\":1,\"amount\":1}},{{\"pool_id\":{id},\"item_id\":2,\"amount\":2}},{{\"pool_id\":{id},\"item_id\":7,\"amount\":3}}]",
            Assert.Single(writes, IsMappingInsert).Body);
        var pool = Assert.Single(q.StoredPools());
        Assert.Equal("Schnitzel", pool.name);
        Assert.Equal([(1u, 1), (2u, 2), (7u, 3)], QuotaStation.MappingsOf(pool));
    }

    [Fact]
    public void A_second_tap_on_save_while_the_first_is_under_way_stores_the_pool_once()
    {
        using var q = OpenNew(_backend);
        q.Fill(q.Manager.dialogNameInput!, "Pommes");
        // Holding the answer keeps the first save under way for as long as the test needs to try a
        // second one.
        q.Wire.HoldAnswer = r => r.Method == "POST";
        q.T.Host.Click(q.Manager.dialogSaveButton!.Node);
        q.T.Until(() => q.Wire.Held == 1);
        // The second save is tried both by calling the method and by clicking the button, so a
        // button that is merely disabled would not be enough.
        q.Manager.Save();
        q.T.Host.Click(q.Manager.dialogSaveButton.Node);
        q.Wire.Release();
        q.Settle();
        Assert.Equal(["Pommes"], q.StoredPools().Select(p => p.name));
        Assert.False(q.DialogOpen);
        // The lock must end with the save, or the next pool could not be stored.
        Assert.True(q.Manager.dialogSaveButton.Interactable);
    }

    [Fact]
    public void A_station_change_in_the_middle_of_a_save_does_not_cut_it_off_between_pool_and_mappings()
    {
        using var q = OpenNew(_backend);
        q.Fill(q.Manager.dialogNameInput!, "Pommes");
        q.Factor("Pommes", 1);
        // Stops the save at its weakest point: the pool insert has been sent, and the mappings,
        // which need the pool's id, have not.
        q.Wire.HoldAnswer = r => r.Method == "POST" && r.PathAndQuery == "/rest/v1/inventory_pools";
        q.T.Host.Click(q.Manager.dialogSaveButton!.Node);
        q.T.Until(() => q.Wire.Held == 1);
        // What saving a station does to every running task of the device's backend controller.
        q.T.Supabase.CancelAllTasks();
        q.Wire.Release();
        q.Settle();
        // The mapping arrived although all tasks were cancelled in between, so the save does not
        // depend on them.
        Assert.Equal([(3u, 1)], QuotaStation.MappingsOf(Assert.Single(q.StoredPools())));
        Assert.Equal("Kontingent 'Pommes' angelegt!", q.Toast);
    }

    [Fact]
    public void A_name_of_blanks_is_refused_and_nothing_is_sent()
    {
        using var q = OpenNew(_backend);
        q.Fill(q.Manager.dialogNameInput!, "   ");
        q.Factor("Pommes", 1);
        int mark = q.Mark;
        q.SaveDialog();
        Assert.Equal("Bitte einen Namen für das Kontingent eingeben!", q.Toast);
        Assert.True(q.DialogOpen);
        // The name is checked before anything is sent, so not even a read appears.
        Assert.Empty(q.QuotaRequestsSince(mark));
    }

    [Fact]
    public void Editing_replaces_the_mappings_as_a_whole_keeps_their_order_and_switches_the_pool_on()
    {
        using var q = new QuotaStation(_backend);
        // Helles is another station's article: it has no row in this dialog but keeps its mapping.
        uint id = q.AddPool("Schnitzel", 12, "Küche", false, (7, 2), (3, 1), (4, 1));
        // Opened only after the pool was added, because the list is loaded on opening.
        q.Open();
        q.Click(q.Row("Schnitzel").trackButton!.Node);
        Assert.Equal("Kontingent bearbeiten: Schnitzel", q.Manager.dialogTitleText!.Value);
        Assert.Equal(("Schnitzel", "12"), (q.Manager.dialogNameInput!.Text, q.Manager.dialogStockInput!.Text));
        // The stored mappings come first, in their stored order 7, 3, 4, followed by the station's
        // remaining articles 1 and 2 at zero.
        Assert.Equal([7u, 3u, 4u, 1u, 2u], q.Manager.itemFactors.Keys);

        q.Factor("Schnitzelteller", 1);
        q.Factor("Pommes", -1);
        // Pommes went from 1 to 0 and drops out, Schnitzelteller joins at the end, and Helles
        // stays listed although it has no row.
        Assert.Equal(
            "<b>Verknüpfte Artikel (3):</b>\n\n• <b>Salat</b> zieht <color=#34D399><b>2x</b></color> ab\n"
            + "• <b>Helles</b> zieht <color=#34D399><b>1x</b></color> ab\n• <b>Schnitzelteller</b> zieht <color=#34D399><b>1x</b></color> ab",
            q.Summary);
        q.Fill(q.Manager.dialogStockInput, "30");
        q.SaveDialog();

        Assert.Equal("Kontingent 'Schnitzel' aktualisiert!", q.Toast);
        Assert.False(q.DialogOpen);
        var pool = Assert.Single(q.StoredPools());
        // The id is unchanged, so the pool was updated rather than created anew. It was added
        // switched off, and saving alone turned it on.
        Assert.Equal((id, 30, true, "Küche"), (pool.id, pool.stock, pool.is_active, pool.station));
        Assert.Equal([(7u, 2), (4u, 1), (2u, 1)], QuotaStation.MappingsOf(pool));
        Assert.True(q.Row("Schnitzel").activeToggle!.IsOn);

        // Every factor back to zero: the pool keeps no mapping.
        q.Click(q.Row("Schnitzel").trackButton!.Node);
        q.Factor("Salat", -2);
        q.Factor("Schnitzelteller", -1);
        // Helles has no row with buttons here, so its factor is set directly.
        q.Manager.itemFactors[4] = 0;
        q.SaveDialog();
        Assert.Empty(Assert.Single(q.StoredPools()).inventory_mappings);
    }

    [Fact]
    public void Saving_the_editor_with_the_stock_untouched_keeps_every_deduction_made_since_the_list_was_loaded()
    {
        using var q = new QuotaStation(_backend);
        uint id = q.AddPool("Schnitzel", 30, "Küche", true, (1, 1));
        q.Open();
        // A station deducts 10 after the list was loaded; the list still shows 30.
        _backend.Send(HttpMethod.Post, "/rest/v1/rpc/deduct_order_item_stock", "{\"p_item_id\":1,\"p_quantity\":10}");
        q.Click(q.Row("Schnitzel").trackButton!.Node);
        Assert.Equal("30", q.Manager.dialogStockInput!.Text);
        q.Fill(q.Manager.dialogNameInput!, "Schnitzel groß");
        int mark = q.Mark;
        q.SaveDialog();

        var patch = Assert.Single(q.QuotaRequestsSince(mark), r => r.Method == "PATCH");
        // An untouched stock is left out of the request. Sending the 30 on display would undo the
        // deduction, which left 30 - 10 = 20.
        Assert.Equal("[{\"name\":\"Schnitzel groß\",\"is_active\":true}]", patch.Body);
        Assert.Equal(20, _backend.Stock(id));
        // Row and editor show the stored stock, not the one of the first load.
        Assert.Equal("20", q.Row("Schnitzel groß").stockInputField!.Text);
        q.Click(q.Row("Schnitzel groß").trackButton!.Node);
        Assert.Equal("20", q.Manager.dialogStockInput.Text);

        // A typed stock is a fresh count: stored as typed, deductions since the opening or not.
        _backend.Send(HttpMethod.Post, "/rest/v1/rpc/deduct_order_item_stock", "{\"p_item_id\":1,\"p_quantity\":4}");
        // The backend holds 20 - 4 = 16 by now while the editor shows 20. The typed 50 is stored
        // as it is, not reduced to 46.
        q.Fill(q.Manager.dialogStockInput, "50");
        q.SaveDialog();
        Assert.Equal(50, _backend.Stock(id));
        Assert.Equal("50", q.Row("Schnitzel groß").stockInputField!.Text);
    }

    /// <summary>
    /// The cases are a sign without digits, a number below zero and an empty field.
    /// </summary>
    [Theory]
    [InlineData("-")]
    [InlineData("-3")]
    [InlineData("")]
    public void A_stock_in_the_editor_that_is_no_count_is_refused_and_the_dialog_keeps_what_was_typed(string typed)
    {
        using var q = new QuotaStation(_backend);
        uint id = q.AddPool("Schnitzel", 30, "Küche", true, (1, 1));
        q.Open();
        q.Click(q.Row("Schnitzel").trackButton!.Node);
        q.Fill(q.Manager.dialogNameInput!, "Schnitzel neu");
        q.Fill(q.Manager.dialogStockInput!, typed);
        int mark = q.Mark;
        q.SaveDialog();

        Assert.Equal("Bitte den Bestand als ganze Zahl ab 0 eingeben!", q.Toast);
        Assert.True(q.DialogOpen);
        Assert.Equal("Schnitzel neu", q.Manager.dialogNameInput!.Text);
        // The refusal covers the whole dialog: the new name, valid in itself, is not sent either.
        Assert.Empty(q.QuotaRequestsSince(mark));
        Assert.Equal(("Schnitzel", 30), (q.StoredPools().Single().name, _backend.Stock(id)));
    }

    [Fact]
    public void A_refused_mapping_insert_is_reported_and_leaves_no_pool_without_the_mappings_it_had()
    {
        using var q = new QuotaStation(_backend);
        uint id = q.AddPool("Schnitzel", 12, "Küche", true, (1, 1), (2, 2));
        q.Open();
        // A fault is the status to answer with, and null lets the request through. Here only the
        // mapping insert fails.
        q.Wire.Fault = r => IsMappingInsert(r) ? 503 : null;

        q.Click(q.Row("Schnitzel").trackButton!.Node);
        q.Factor("Pommes", 1);
        q.Fill(q.Manager.dialogStockInput!, "20");
        q.SaveDialog();
        Assert.Equal("Fehler beim Speichern der Artikel-Verknüpfungen von 'Schnitzel'!\nBitte erneut speichern.", q.Toast);
        Assert.True(q.DialogOpen);
        var pool = Assert.Single(q.StoredPools());
        // The old mappings are intact because the new ones are inserted before the old are
        // removed. In the reverse order this failure would leave the pool with none.
        Assert.Equal([(1u, 1), (2u, 2)], QuotaStation.MappingsOf(pool));

        // The old mappings cannot be removed: the new ones are stored beside them, and the next save cleans up.
        q.Wire.Fault = r => r.Method == "DELETE" && r.PathAndQuery.StartsWith("/rest/v1/inventory_mappings", StringComparison.Ordinal) ? 503 : null;
        q.SaveDialog();
        Assert.Equal("Fehler beim Speichern der Artikel-Verknüpfungen von 'Schnitzel'!\nBitte erneut speichern.", q.Toast);
        Assert.True(q.DialogOpen);
        // The two old entries stand before the three new ones. Doubled mappings are the accepted
        // state after a failed removal, as a retry can still clear them.
        Assert.Equal([(1u, 1), (2u, 2), (1u, 1), (2u, 2), (3u, 1)], QuotaStation.MappingsOf(Assert.Single(q.StoredPools())));

        q.Wire.Fault = _ => null;
        q.SaveDialog();
        Assert.False(q.DialogOpen);
        pool = Assert.Single(q.StoredPools());
        Assert.Equal((id, 20), (pool.id, pool.stock));
        // The retry leaves each article once, so it removed the leftovers of the failed attempt as
        // well.
        Assert.Equal([(1u, 1), (2u, 2), (3u, 1)], QuotaStation.MappingsOf(pool));

        // A new pool whose mappings are refused is not left behind without them.
        q.Wire.Fault = r => IsMappingInsert(r) ? 503 : null;
        q.Click(q.Manager.dynamicNewEntryButton!.Node);
        q.Fill(q.Manager.dialogNameInput!, "Pommes");
        q.Factor("Pommes", 1);
        q.SaveDialog();
        Assert.Equal("Fehler beim Speichern der Artikel-Verknüpfungen von 'Pommes'!\nBitte erneut speichern.", q.Toast);
        Assert.True(q.DialogOpen);
        // The insert of the pool itself had gone through, so the save has to take the pool back
        // once its mappings are refused.
        Assert.Equal(["Schnitzel"], q.StoredPools().Select(p => p.name));

        // The failed save left the dialog open, so it is closed before another pool is opened.
        q.Click(q.Manager.dialogCancelButton!.Node);
        // Now the update of the pool itself fails, which is reported with a message of its own.
        q.Wire.Fault = r => r.Method == "PATCH" ? 503 : null;
        q.Click(q.Row("Schnitzel").trackButton!.Node);
        q.SaveDialog();
        Assert.Equal("Fehler beim Speichern!", q.Toast);
        Assert.True(q.DialogOpen);
    }

    [Fact]
    public void A_device_without_a_saved_station_asks_for_one_first_and_never_creates_a_pool_without_a_station()
    {
        using var q = new QuotaStation(_backend, station: "");
        // A pool exists on the backend, so a list without it below is due to the missing station
        // and not to an empty table.
        q.AddPool("Schnitzel", 40, "Küche", true, (1, 1));
        int mark = q.Mark;
        q.Open();

        Assert.Equal("Keine Station gewählt", q.Manager.stationLabel!.Value);
        // The only child is the hint, so no pool row was built, and the check on requests below
        // shows that none was even asked for.
        var info = Assert.Single(q.Manager.listContainer!.Children);
        Assert.Equal(InventoryManagerUI.NoStationText, info.GetComponent<Servanto.Ui.Text>()!.Value);
        Assert.False(q.Manager.dynamicNewEntryButton!.Node.ActiveSelf);
        Assert.Empty(q.QuotaRequestsSince(mark));

        // Reached without the button (a driver, a stale dialog): refused with a word, nothing stored.
        q.Manager.OpenNewEntryDialog();
        Assert.Equal("Bitte zuerst eine Station wählen und speichern.", q.Toast);
        Assert.False(q.DialogOpen);
        // Filled in directly, as no dialog opened. With a name present, the refusal cannot come
        // from the check for blank names.
        q.Manager.dialogNameInput!.SetTextWithoutNotify("Pommes");
        q.Manager.Save();
        q.Settle();
        Assert.Empty(q.QuotaRequestsSince(mark));
        Assert.Equal(["Schnitzel"], q.StoredPools().Select(p => p.name));

        // With the station saved the screen lists its pools and offers a new one.
        q.Click(q.T.Host.Get("CloseInventory"));
        // Saved while the quota screen is closed, so that opening it again loads the list for the
        // new station.
        q.T.Choose("Küche");
        q.Open();
        Assert.Equal(["Schnitzel"], q.Rows().Select(r => r.currentPool!.name));
        Assert.True(q.Manager.dynamicNewEntryButton.Node.ActiveSelf);
    }
}
