/*
 * Exercises the station screen's count of waiting orders, its station chooser and its heading
 * against a backend reached over HTTP. The counting tests store order lines, start a
 * StationTerminal and choose a station, then alternate Host.Tick, which carries the clock past a
 * polling pause, with UntilCounts, which waits for the counts to come in. The number given to
 * UntilCounts runs on through the whole test: the first choice brings it to 2 and a further poll
 * adds 1. Results are read from the counter label, the number of sounds played and the requests
 * recorded in t.Wire.Sent.
 */
using Servanto.core;
using Servanto.backend;
using Servanto.station;

namespace Servanto.Tests.station;

public sealed class StationWatcherTests : IClassFixture<StationBackend>
{
    private readonly StationBackend _backend;

    public StationWatcherTests(StationBackend backend)
    {
        _backend = backend;
        // xUnit builds a new instance for each test but hands them all the same fixture, so lines
        // left by an earlier test would otherwise enter this test's counts.
        _backend.Clear();
    }

    [Fact]
    public void The_count_is_of_distinct_orders_and_sounds_once_for_each_change_up_or_down()
    {
        // Order 1 has three lines at Theke but counts once. With order 2 that makes 2; order 3
        // belongs to Küche and order 4 is already printed.
        _backend.Insert(new Line(1, "Theke", Name: "Bier"), new Line(1, "Theke", Name: "Radler"), new Line(1, "Theke", Name: "Wasser"),
            new Line(1, "Küche", Name: "Pommes"));
        _backend.Insert(new Line(2, "Theke"));
        _backend.Insert(new Line(3, "Küche"));
        _backend.Insert(new Line(4, "Theke", Gedruckt: true));
        using var t = new StationTerminal(_backend.Url).Started();

        t.Choose("Theke");
        Assert.Equal("Station geändert", t.Toast);
        Assert.Equal("Theke", t.Station.station);
        Assert.Equal("Theke", t.Station.stationTitel!.Value);
        // The immediate count of the save and the loop's first count.
        t.UntilCounts(2);
        Assert.Equal("2", t.Counter);
        Assert.Equal(1, t.Sound.Plays);
        Assert.Contains("<color=green>Order Watcher Active</color> for: Theke", t.Log.Tail());

        // The extra 0.1 s puts the clock safely past the pause, so one more count falls due. The
        // figure is still 2, so the sound stays at one play.
        t.Host.Tick(SupabaseManager.PollSeconds + 0.1);
        t.UntilCounts(3);
        Assert.Equal("2", t.Counter);
        Assert.Equal(1, t.Sound.Plays);

        // Two lines of one new order raise the figure by one, from 2 to 3.
        _backend.Insert(new Line(5, "Theke"), new Line(5, "Theke"));
        t.Host.Tick(SupabaseManager.PollSeconds + 0.1);
        t.UntilCounts(4);
        Assert.Equal("3", t.Counter);
        Assert.Equal(2, t.Sound.Plays);

        // Printing orders 1 and 5 leaves order 2 alone. The drop from 3 to 1 is seen by a single
        // count, so it sounds once, not twice.
        _backend.Send(HttpMethod.Patch, "/rest/v1/bestellungen?orderID=eq.1", "[{\"gedruckt\": true}]");
        _backend.Send(HttpMethod.Patch, "/rest/v1/bestellungen?orderID=eq.5", "[{\"gedruckt\": true}]");
        t.Host.Tick(SupabaseManager.PollSeconds + 0.1);
        t.UntilCounts(5);
        Assert.Equal("1", t.Counter);
        Assert.Equal(3, t.Sound.Plays);
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void Saving_another_station_replaces_the_loop_and_shows_zero_at_once()
    {
        _backend.Insert(new Line(1, "Theke"), new Line(2, "Grill & Küche"), new Line(3, "Grill & Küche"));
        using var t = new StationTerminal(_backend.Url).Started();
        t.Choose("Theke");
        t.UntilCounts(2);
        Assert.Equal("1", t.Counter);

        // Marks where the requests of the second station begin, so that the first station's two
        // counts stay out of the checks at the end.
        int switchedAt = t.Wire.Sent.Count;
        // The new station's counts are held back, so that what the save itself shows can be seen.
        t.Wire.Hold = r => r.IsCountOf("Grill & Küche");
        t.Choose("Grill & Küche");
        // Shown before any answer arrives, without a sound.
        Assert.Equal("0", t.Counter);
        // The one play so far belongs to the first station's count of 1.
        Assert.Equal(1, t.Sound.Plays);
        t.Wire.Hold = _ => false;
        t.Wire.Release();
        // Two counts of Theke and two of the new station make 4; the three polls below take the
        // total to 7.
        t.UntilCounts(4);
        for (int poll = 1; poll <= 3; poll++)
        {
            t.Host.Tick(SupabaseManager.PollSeconds + 0.1);
            t.UntilCounts(4 + poll);
        }

        Assert.Equal("2", t.Counter);
        var after = t.Wire.Sent.Skip(switchedAt).Where(r => r.IsCount).ToList();
        // The ampersand has to be escaped as %26, or it would end the parameter and the backend
        // would be asked for a station with a shorter name.
        Assert.All(after, r => Assert.Equal("/rest/v1/rpc/count_pending_orders?p_station=Grill%20%26%20K%C3%BCche", r.PathAndQuery));
        // One loop left: the save's own count, the new loop's first and one per pause.
        Assert.Equal(5, after.Count);
    }

    [Fact]
    public void The_backend_counts_the_orders_and_a_backend_without_the_procedure_has_its_lines_counted_on_the_device()
    {
        _backend.Insert(new Line(1, "Theke"), new Line(1, "Theke"), new Line(1, "Küche"));
        // A partly printed order still waits: order 2 has one unprinted line left and counts
        // beside order 1, which gives 2.
        _backend.Insert(new Line(2, "Theke"), new Line(2, "Theke", Gedruckt: true));
        using var t = new StationTerminal(_backend.Url).Started();
        t.Choose("Theke");
        t.UntilCounts(2);
        Assert.Equal("2", t.Counter);
        // One question whether the procedure is there, then one number per count.
        Assert.Single(t.Wire.Sent, r => r.IsCountQuestion);
        Assert.DoesNotContain(t.Wire.Sent, r => r.IsLineCount);

        // The schema is put back to an earlier version during the evening: the count that meets
        // the missing procedure reads the lines instead, and the figure holds.
        t.Wire.OlderSchema = true;
        _backend.Insert(new Line(3, "Theke"), new Line(3, "Theke"));
        int before = t.Wire.Sent.Count;
        t.Host.Tick(SupabaseManager.PollSeconds + 0.1);
        t.UntilCounts(3);
        Assert.Equal("3", t.Counter);
        Assert.Equal(2, t.Sound.Plays);
        var last = t.Wire.Sent.Skip(before).Where(r => r.IsCount).ToList();
        // The order matters: the procedure is tried first and its failure leads to the line query
        // within the same count, so no poll is lost. Order 3 adds one to the figure although it
        // has two lines.
        Assert.Equal([TicketRetrieval.PendingCountCall("Theke"), TicketRetrieval.PendingCountQuery("Theke")], last.Select(r => r.PathAndQuery));
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void A_backend_found_without_the_procedure_is_counted_from_its_lines_with_one_request_a_count()
    {
        _backend.Insert(new Line(1, "Theke"), new Line(1, "Theke"), new Line(2, "Theke"), new Line(3, "Theke", Gedruckt: true));
        using var t = new StationTerminal(_backend.Url).Started();
        // Set before the station is chosen, so the first question about the procedure already
        // finds it missing.
        t.Wire.OlderSchema = true;
        t.Choose("Theke");
        t.UntilCounts(2);
        Assert.Equal("2", t.Counter);
        t.Host.Tick(SupabaseManager.PollSeconds + 0.1);
        t.UntilCounts(3);
        Assert.Equal("2", t.Counter);

        Assert.Single(t.Wire.Sent, r => r.IsCountQuestion);
        // Two counts follow the choice and one the poll. The next check shows that the missing
        // procedure is not tried again before each of them; the question itself does not register
        // as a count.
        Assert.Equal(3, t.Wire.Sent.Count(r => r.IsLineCount));
        Assert.DoesNotContain(t.Wire.Sent, r => r.IsCount && !r.IsLineCount);
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void A_failed_count_shows_the_count_as_unknown_until_a_count_gets_through_and_the_loop_goes_on()
    {
        _backend.Insert(new Line(1, "Theke"), new Line(2, "Theke"));
        using var t = new StationTerminal(_backend.Url).Started();
        t.Choose("Theke");
        t.UntilCounts(2);
        Assert.Equal("2", t.Counter);

        // Stored before the fault is set, so the figure after recovery (3) differs from the last
        // one shown (2) and cannot be mistaken for a stale label.
        _backend.Insert(new Line(3, "Theke"));
        t.Wire.Fault = r => r.IsCount ? 503 : null;
        t.Host.Tick(SupabaseManager.PollSeconds + 0.1);
        t.UntilCounts(3);
        // Neither the last figure nor 0: orders may be waiting that this device cannot see.
        Assert.Equal("?", t.Counter);
        int sent = t.Wire.Sent.Count;
        // A fetch waits for a count that got through.
        t.Station.sendAnfrage();
        Assert.Equal(sent, t.Wire.Sent.Count);
        Assert.Equal("?", t.Counter);
        Assert.Contains(t.Log.Tail(), l => l.StartsWith("UpdatePendingCount failed: ", StringComparison.Ordinal));

        t.Wire.Fault = _ => null;
        t.Host.Tick(SupabaseManager.PollSeconds + 0.1);
        t.UntilCounts(4);
        Assert.Equal("3", t.Counter);
        // The first figure of 2 gave one play; failure and recovery together add just one more.
        Assert.Equal(2, t.Sound.Plays);
    }

    [Fact]
    public void The_chooser_takes_the_stations_of_each_price_list_and_keeps_them_when_a_list_has_none()
    {
        using var t = new StationTerminal(_backend.Url).Started();
        t.Items.LoadItems([new Item { id = 1, name = "Bier", station = "Theke" }, new Item { id = 2, name = "Pommes", station = "Küche" }]);
        Assert.Equal(new[] { KategorieManager.ChoosePrompt, "Theke", "Küche" }, t.Station.stationDropdown!.Options);

        // An empty price list names no station, and taking it over would leave staff with nothing
        // to choose from.
        t.Items.LoadItems([]);
        Assert.Equal(new[] { KategorieManager.ChoosePrompt, "Theke", "Küche" }, t.Station.stationDropdown.Options);

        // A list that does name stations replaces the earlier ones instead of adding to them.
        t.Items.LoadItems([new Item { id = 3, name = "Kaffee", station = "Kaffee & Kuchen" }]);
        Assert.Equal(new[] { KategorieManager.ChoosePrompt, "Kaffee & Kuchen" }, t.Station.stationDropdown.Options);
    }

    [Fact]
    public void Chooser_and_heading_agree_before_and_after_a_station_is_saved_and_across_a_reload()
    {
        using var t = new StationTerminal(_backend.Url).Started();
        t.Items.LoadItems([new Item { id = 1, name = "Bier", station = "Theke" }, new Item { id = 2, name = "Pommes", station = "Küche" }]);
        t.Host.Frame();
        // Both are functions rather than variables because the texts are read anew after each
        // action.
        string Caption() => t.Station.stationDropdown!.CaptionText!.Value;
        string Heading() => t.Station.stationTitel!.Value;

        Assert.Equal((KategorieManager.ChoosePrompt, "Keine Station gewählt"), (Caption(), Heading()));
        // The prompt is still selected, so the save is refused with a toast, and chooser and
        // heading stay as they were.
        t.Host.Click("SaveStation");
        Assert.Equal("Bitte zuerst eine Station wählen", t.Toast);
        Assert.Equal("", t.Station.station);
        Assert.Equal((KategorieManager.ChoosePrompt, "Keine Station gewählt"), (Caption(), Heading()));

        t.Choose("Küche");
        Assert.Equal(("Küche", "Küche", "Küche"), (t.Station.station, Caption(), Heading()));
        // Once a station is saved the prompt is gone from the options, so it cannot be picked
        // again.
        Assert.Equal(new[] { "Theke", "Küche" }, t.Station.stationDropdown!.Options);

        // A new price list keeps the saved station in the chooser rather than its first entry.
        t.Items.LoadItems([new Item { id = 1, name = "Bier", station = "Theke" }, new Item { id = 3, name = "Wurst", station = "Küche" }]);
        Assert.Equal(("Küche", "Küche"), (Caption(), Heading()));
        Assert.Equal("Küche", t.Station.stationDropdown.SelectedText);
    }

    /// <summary>
    /// The label's text is the input: a number loses one, even below zero (0 becomes -1), and text
    /// that is no number stays as it is.
    /// </summary>
    [Theory]
    [InlineData("7", "6")]
    [InlineData("1", "0")]
    [InlineData("0", "-1")]
    [InlineData("keine", "keine")]
    public void Decreasing_the_label_takes_one_off_what_it_shows_without_a_sound(string shown, string after)
    {
        using var t = new StationTerminal(_backend.Url).Started();
        // Written straight into the label, so the case needs neither a chosen station nor a count
        // from the backend.
        t.Ui.kategorieCounter!.Value = shown;

        t.Ui.DecreaseCounter();

        Assert.Equal(after, t.Counter);
        Assert.Equal(0, t.Sound.Plays);
    }
}
