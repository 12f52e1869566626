/*
 * Checks how the terminal turns a fetched price list into sorted articles, category and station
 * lists, panels, buttons and the load toast, and what stays usable when a reload fails. A test
 * takes its list either from the shared backend, filled through SetPriceList before the terminal
 * starts, or from AnswerScript, whose answer can be swapped between loads. The path is to set a
 * list, start a WaiterTerminal, compare its model with its UI nodes, then change the list or
 * inject a fault and load again. SwitchableHandler sits between terminal and network, so a fault
 * can begin after a good first load.
 */
using Servanto.core;
using Servanto.Tests.core;

namespace Servanto.Tests.ordering;

public sealed class PriceListTests : IClassFixture<BackendFixture>
{
    /// <summary>
    /// xUnit builds a new instance per test but passes in the same fixture, so a list set by one
    /// test is still there for the next. A test that uses the backend therefore sets its own list
    /// first.
    /// </summary>
    private readonly BackendFixture _backend;

    public PriceListTests(BackendFixture backend)
    {
        _backend = backend;
    }

    /// <summary>
    /// By id the rows run 3 (A, Bar), 5 (B, Küche), 7 (B, Küche), which gives the categories A, B
    /// and the stations Bar, Küche. Taken in order of arrival they would be B, A and Küche, Bar, so
    /// a missing sort fails here.
    /// </summary>
    [Fact]
    public void Articles_are_sorted_by_id_and_categories_and_stations_follow_that_order()
    {
        // The backend is asked for id order but the device must not rely on it.
        using var answers = new AnswerScript("""
            [{"id":7,"name":"Radler","preis":3.2,"kategorie":"B","station":"Küche"},
             {"id":3,"name":"Wasser","preis":2,"kategorie":"A","station":"Bar"},
             {"id":5,"name":"Pommes","preis":4.5,"kategorie":"B","station":"Küche"}]
            """);
        using var t = new WaiterTerminal(answers.Url, "k").Started();

        Assert.Equal(new uint[] { 3, 5, 7 }, t.Items.collection.items.Select(i => i.id));
        Assert.Equal(new[] { "A", "B" }, t.Items.kategorien);
        Assert.Equal(new[] { "Bar", "Küche" }, t.Items.stationen);
        Assert.Equal(new[] { "A", "B" }, t.CategoryLabels());
        Assert.Equal(new[] { "Pommes\n4,50 €", "Radler\n3,20 €" }, t.ButtonLabels(WaiterTerminal.ButtonsOf(t.Panel("B"))));
        Assert.Equal(new[] { "Bar", "Küche" }, Assert.Single(t.StationLists));
    }

    /// <summary>
    /// Names are compared exactly and kept in order of first appearance: Pils (id 4) joins Helles
    /// in the first Bier panel, while its station "bar" becomes a third station. A panel is named
    /// after its category plus "_Field", so the empty category gives just "_Field".
    /// </summary>
    [Fact]
    public void Categories_differing_in_case_and_the_empty_category_are_categories_of_their_own()
    {
        _backend.SetPriceList((1, "Helles", 3.5, "Bier", "Bar"), (2, "Dunkles", 3.8, "bier", "Bar"), (3, "Brezel", 2, "", ""), (4, "Pils", 3.6, "Bier", "bar"));
        using var t = new WaiterTerminal(_backend.Url, BackendFixture.Key).Started();

        Assert.Equal(new[] { "Bier", "bier", "" }, t.Items.kategorien);
        Assert.Equal(new[] { "Bar", "", "bar" }, t.Items.stationen);
        Assert.Equal(new[] { "Bier", "bier", "" }, t.CategoryLabels());
        Assert.Equal(new[] { "Bier_Field", "bier_Field", "_Field" }, t.Ui.allKategorien.Select(p => p.Name));
        Assert.Equal(new[] { "Helles\n3,50 €", "Pils\n3,60 €" }, t.ButtonLabels(WaiterTerminal.ButtonsOf(t.Panel("Bier"))));
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void Reloading_rebuilds_without_doubling_anything()
    {
        _backend.SetPriceList((1, "Bier/Hell", 3.5, "Getränke", "Bar"), (2, "Bier/Dunkel", 3.8, "Getränke", "Bar"),
            (3, "Wasser", 2, "Getränke", "Bar"), (4, "Pommes", 4, "Essen", "Küche"));
        using var t = new WaiterTerminal(_backend.Url, BackendFixture.Key).Started();
        // Flattens the lists, the labels, the panels with their buttons and the selection windows
        // with their child counts into one string, so a node that is doubled or left behind shows
        // up as a difference.
        string Snapshot() => string.Join("|",
            string.Join(",", t.Items.kategorien), string.Join(",", t.Items.stationen), string.Join(",", t.CategoryLabels()),
            string.Join(",", t.Ui.KategorieFieldHolder!.Children.Select(p => p.Name + ":" + string.Join(";", t.ButtonLabels(WaiterTerminal.ButtonsOf(p))))),
            string.Join(",", t.Ui.AuswahlContainer!.Children.Select(w => w.Name + ":" + w.GetComponent<Servanto.ordering.AuswahlUI>()!.content!.ChildCount)));
        string first = Snapshot();
        // Bier/Hell and Bier/Dunkel share the part before the slash, so they become one button,
        // Bier, without a price, and one window, Item_Bier, with two children. The articles
        // without a slash get a priced button each and no window.
        Assert.Equal("Getränke,Essen|Bar,Küche|Getränke,Essen|Getränke_Field:Bier;Wasser\n2,00 €,Essen_Field:Pommes\n4,00 €|Item_Bier:2", first);

        t.ReloadByHand();
        t.ReloadByHand();
        Assert.Equal(first, Snapshot());
        // One list from the start and one from each of the two reloads.
        Assert.Equal(3, t.StationLists.Count);

        // A changed list replaces the old one as a whole.
        _backend.SetPriceList((9, "Limo", 2.5, "Getränke", "Bar"));
        t.ReloadByHand();
        Assert.Equal("Getränke|Bar|Getränke|Getränke_Field:Limo\n2,50 €|", Snapshot());
    }

    /// <summary>
    /// Each name is matched by a case in the switch of the test below. That switch has no default,
    /// so a name added here needs its case there or the test runs without a fault.
    /// </summary>
    public static TheoryData<string> Faults => new() { "status 500 with a list", "not json", "an object", "a list of wrong rows", "unreachable", "no answer" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_reload_keeps_the_earlier_list_usable_and_raises_nothing(string fault)
    {
        const string good = """[{"id":1,"name":"Wasser","preis":2,"kategorie":"Getränke","station":"Bar"}]""";
        using var answers = new AnswerScript(good);
        var handler = new SwitchableHandler();
        using var t = new WaiterTerminal(answers.Url, "k", new HttpClient(handler)).Started();
        // The case without an answer needs the timeout to end. It is shortened only after Started,
        // so the good first load does not run under the short limit.
        t.Supabase.RequestTimeout = TimeSpan.FromMilliseconds(300);
        var toast = AddToast(t);
        // The list and the button are held by reference and compared with Assert.Same later, so
        // rebuilding them with equal content would fail as well.
        var before = t.Items.collection.items;
        var button = WaiterTerminal.ButtonsOf(t.Panel("Getränke")).GetChild(0);

        switch (fault)
        {
            // The body is a valid list with another name, so only the status can be the reason to
            // reject it.
            case "status 500 with a list": answers.Next = (500, good.Replace("Wasser", "Anders")); break;
            case "not json": answers.Next = (200, "<html>Bad Gateway</html>"); break;
            case "an object": answers.Next = (200, """{"message":"JWT expired"}"""); break;
            case "a list of wrong rows": answers.Next = (200, """[{"id":"eins"}]"""); break;
            case "unreachable": handler.Fault = FaultHandler.Throwing(new HttpRequestException("Connection refused")); break;
            case "no answer": handler.Fault = FaultHandler.Hanging(); break;
        }

        t.Ui.LoadItems();
        t.WaitIdle();

        Assert.Same(before, t.Items.collection.items);
        Assert.Equal(new[] { "Getränke" }, t.Items.kategorien);
        Assert.Single(t.StationLists);
        Assert.Same(button, WaiterTerminal.ButtonsOf(t.Panel("Getränke")).GetChild(0));
        Assert.False(toast.running);
        Assert.Empty(t.Host.Errors);

        // The earlier list still takes orders.
        t.Host.Click("Getränke");
        t.Host.Click("Wasser");
        Assert.Equal("Wasser", Assert.Single(t.Lines()).item.name);
    }

    [Fact]
    public void An_empty_list_empties_everything_without_a_toast_and_a_full_one_shows_the_toast()
    {
        _backend.SetPriceList((1, "Wasser", 2, "Getränke", "Bar"));
        using var t = new WaiterTerminal(_backend.Url, BackendFixture.Key);
        var toast = AddToast(t);
        t.Started();
        Assert.True(toast.running);
        Assert.Equal("Preisliste geladen", toast.notifyText!.Value);
        Assert.Equal(2f, toast.timer, 0.2f);

        // Stopped by hand, so that a toast running after the reload could only have come from that
        // reload.
        toast.running = false;
        _backend.SetPriceList();
        t.ReloadByHand();
        Assert.Empty(t.Items.collection.items);
        Assert.Empty(t.Items.kategorien);
        Assert.Empty(t.Items.stationen);
        Assert.Equal(0, t.Ui.ContentScrollView!.ChildCount);
        Assert.Equal(0, t.Ui.KategorieFieldHolder!.ChildCount);
        Assert.Empty(t.Ui.allKategorien);
        // The empty list is reported to the listeners too: one station after the first load, none
        // after the second.
        Assert.Equal(new[] { 1, 0 }, t.StationLists.Select(s => s.Count));
        Assert.False(toast.running);
    }

    /// <summary>
    /// Gives the terminal a toast panel of its own and returns the Notify that drives it. It can be
    /// called before Started, to see the start-up toast, or after it, to watch for a later one.
    /// </summary>
    private static Notify AddToast(WaiterTerminal t)
    {
        var panel = new Servanto.Ui.Node("notifyScreen");
        t.Host.Ui.Overlay.AddChild(panel);
        panel.SetActive(false);
        var text = panel.AddComponent<Servanto.Ui.Text>();
        // Shown from here on: what came before (the start-up load's toast) is not this test's.
        t.Notify.notifyScreen = panel;
        t.Notify.notifyText = text;
        t.Notify.running = false;
        return t.Notify;
    }
}

/// <summary>A real server whose answer to every request is <see cref="Next"/>; the first answer is given up front.</summary>
public sealed class AnswerScript : IDisposable
{
    private readonly RecordingBackend _server;

    public AnswerScript(string firstBody)
    {
        Next = (200, firstBody);
        _server = RecordingBackend.StartAsync().GetAwaiter().GetResult();
        // Next is read anew for each request, so assigning it between two loads changes the
        // following answer without restarting the server.
        _server.Respond = _ => Next;
    }

    public (int Status, string Body) Next { get; set; }

    public string Url => _server.Url;

    public int RequestCount => _server.Requests.Count;

    /// <summary>
    /// Blocks until the server has shut down, so that a plain using in a synchronous test is
    /// enough.
    /// </summary>
    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>Passes requests to the real network until a fault is set.</summary>
public sealed class SwitchableHandler : DelegatingHandler
{
    /// <summary>
    /// The proxy is switched off so that a proxy configured on the machine cannot come between the
    /// test and its server.
    /// </summary>
    public SwitchableHandler()
        : base(new SocketsHttpHandler { UseProxy = false })
    {
    }

    public FaultHandler? Fault { get; set; }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Fault is looked up per request, so it can be set while the terminal is already running.
        // A request given to the fault never reaches the inner handler; the invoker is needed
        // because a handler's own SendAsync is protected.
        if (Fault != null)
        {
            return new HttpMessageInvoker(Fault).SendAsync(request, cancellationToken);
        }

        return base.SendAsync(request, cancellationToken);
    }
}
