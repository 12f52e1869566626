/*
 * Tests SupabaseManager and its client end to end: what goes over the wire, how answers and faults
 * come back, and what cancelling does. Most tests add a manager to a TestDevice, send through it
 * with device.Await, which runs the loop, and then look at what RecordingBackend received. Where
 * no real server can cause the fault, a FaultHandler takes its place. Adding a manager triggers a
 * load of the price list on the first frame, so a test must either let it pass or count it in.
 */
using System.Net.Sockets;
using System.Text;
using Servanto.core;
using Servanto.backend;
using Servanto.device;

namespace Servanto.Tests.core;

public sealed class RequestLayerTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before each test, so the tests can rely on it.
    /// </summary>
    private RecordingBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await RecordingBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>Adds a manager and lets its start-up load of the price list pass, so that a test sees only its own requests.</summary>
    private SupabaseManager AddManager(TestDevice device, HttpClient? http = null, bool settle = true)
    {
        var manager = new SupabaseManager(http);
        device.AddBackend(manager);
        // Tests that watch the start-up load itself, or whose wire hangs, pass settle: false;
        // waiting for idle would only hold them up.
        if (settle)
        {
            // The frame starts the load. The queue is cleared only when the manager is idle,
            // otherwise a late request would end up among those of the test.
            device.Frame();
            device.RunUntilIdle(manager);
            _backend.Requests.Clear();
        }

        return manager;
    }

    [Fact]
    public void An_answer_read_into_a_kept_buffer_holds_the_bytes_that_came_and_a_failure_says_so()
    {
        using var device = new TestDevice(_backend.Url);
        var sb = AddManager(device);
        // Larger than the buffer at first and sent without a length: the buffer grows as it comes.
        string large = "[" + string.Join(",", Enumerable.Range(1, 3000).Select(i => $$"""{"id":{{i}},"itemName":"Käsespätzle {{i}}"}""")) + "]";
        // The path decides between failure and success, the query between the short and the long
        // answer.
        _backend.Respond = r => r.Path == "/rest/v1/gone" ? (500, "") : (200, r.RawQuery == "?klein" ? "[]" : large);
        // One buffer serves all requests. The order large, small, large shows that the two bytes
        // of "[]" are not followed by leftovers of the longer answer, and that the buffer can be
        // filled again.
        var buffer = new ResponseBuffer();
        foreach (var (query, body) in new[] { ("?gross", large), ("?klein", "[]"), ("?gross", large) })
        {
            var answer = device.Await(() => sb.Client.Get("/rest/v1/bestellungen" + query, buffer, default));
            Assert.True(answer.Success);
            // The text goes only into the buffer; the response's own Body stays empty.
            Assert.Equal("", answer.Body);
            Assert.Equal(body, Encoding.UTF8.GetString(buffer.Memory.Span));
        }

        Assert.False(device.Await(() => sb.Client.Get("/rest/v1/gone", buffer, default)).Success);
    }

    [Fact]
    public void Every_request_carries_the_key_and_only_the_headers_its_kind_needs()
    {
        // The URL ends in a slash although the paths begin with one; the paths checked below must
        // still arrive with a single slash.
        using var device = new TestDevice(_backend.Url + "/", key: "eyJhbGciOi.eyJyb2xlIjoiYW5vbiJ9.sig");
        var sb = AddManager(device);
        const string body = "[{\"name\":\"Grüße \\\"A\\\"\"}]";

        // Await finishes each request before the next begins, so the recorded order is the order
        // written here, and the index into the queue identifies the request.
        var results = new[]
        {
            device.Await(() => sb.Get("/rest/v1/items?order=id.asc", default)),
            device.Await(() => sb.Post("/rest/v1/kellner", body, default)),
            device.Await(() => sb.Post("/rest/v1/inventory_pools", body, default, returnRepresentation: true)),
            device.Await(() => sb.Patch("/rest/v1/kellner?name=eq.Anna", body, default)),
            device.Await(() => sb.Delete("/rest/v1/counter?id=gt.0", default)),
        };
        Assert.All(results, r => Assert.True(r.Success));

        var seen = _backend.Requests.ToArray();
        Assert.Equal(new[] { "GET", "POST", "POST", "PATCH", "DELETE" }, seen.Select(r => r.Method));
        Assert.Equal(new[] { "/rest/v1/items", "/rest/v1/kellner", "/rest/v1/inventory_pools", "/rest/v1/kellner", "/rest/v1/counter" }, seen.Select(r => r.Path));
        Assert.Equal("?order=id.asc", seen[0].RawQuery);
        foreach (var r in seen)
        {
            Assert.Equal("eyJhbGciOi.eyJyb2xlIjoiYW5vbiJ9.sig", r.Headers["apikey"]);
            // The key travels in the apikey header alone.
            Assert.False(r.Headers.ContainsKey("Authorization"));
            bool hasBody = r.Method is "POST" or "PATCH";
            Assert.Equal(hasBody, r.Headers.ContainsKey("Content-Type"));
            if (hasBody)
            {
                // Compared as a whole, so an added charset would fail the test.
                Assert.Equal("application/json", r.Headers["Content-Type"]);
                Assert.Equal(Encoding.UTF8.GetBytes(body), r.Body);
            }
            else
            {
                Assert.Empty(r.Body);
            }
        }

        // Only the third request asks for returnRepresentation, and only that one may carry the
        // header.
        Assert.Equal(new[] { false, false, true, false, false }, seen.Select(r => r.Headers.ContainsKey("Prefer")));
        Assert.Equal("return=representation", seen[2].Headers["Prefer"]);
        // Searching for the first part of the key also finds a shortened one in the log.
        Assert.DoesNotContain(device.Log.Tail(), l => l.Contains("eyJhbGciOi", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each text holds characters with a meaning of their own in a query: an unescaped &amp; would
    /// start a second parameter, # would cut off the rest, and + would arrive as a space.
    /// </summary>
    [Theory]
    [InlineData("Anna + Bernd")]
    [InlineData("a+b")]
    [InlineData("Tisch 12&name=x")]
    [InlineData("100% #1?")]
    [InlineData("Jörg.Müller,ß")]
    public void A_free_text_value_arrives_unchanged_inside_a_filter(string name)
    {
        using var device = new TestDevice(_backend.Url);
        var sb = AddManager(device);
        // Only the value is encoded; the operator "eq." in front of it belongs to the filter and
        // stays as it is.
        var r = device.Await(() => sb.Get("/rest/v1/kellner?name=eq." + SupabaseManager.Encode(name), default));
        Assert.True(r.Success);
        var seen = Assert.Single(_backend.Requests);
        Assert.Equal("eq." + name, Assert.Single(seen.Query).Value);
    }

    /// <summary>
    /// 399 and 400 mark the border between success and failure.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(201, true)]
    [InlineData(204, true)]
    [InlineData(399, true)]
    [InlineData(400, false)]
    [InlineData(404, false)]
    [InlineData(409, false)]
    [InlineData(500, false)]
    [InlineData(503, false)]
    public void Success_is_a_status_below_400_and_a_failure_body_is_not_read(int status, bool success)
    {
        using var device = new TestDevice(_backend.Url);
        var sb = AddManager(device);
        _backend.Respond = _ => (status, "[{\"id\":1}]");
        var r = device.Await(() => sb.Get("/rest/v1/items", default));
        Assert.Equal(success, r.Success);
        Assert.Equal(status, r.Status);
        // Body is filled only on success, and a 204 has none by definition of HTTP.
        Assert.Equal(success && status != 204 ? "[{\"id\":1}]" : "", r.Body);
    }

    /// <summary>
    /// Label, client and URL. A null client leaves the choice to the manager. The URL column uses
    /// two markers, resolved in the test: empty for a port where nobody listens, "none" for no
    /// address at all.
    /// </summary>
    public static TheoryData<string, Func<HttpClient?>, string> Failures => new()
    {
        { "unreachable", () => null, "" },
        { "connection reset", () => new HttpClient(FaultHandler.Throwing(new HttpRequestException("reset"))), "" },
        { "io error", () => new HttpClient(FaultHandler.Throwing(new IOException("broken pipe"))), "" },
        { "no backend configured", () => null, "none" },
        { "not an http url", () => null, "ftp://127.0.0.1/x" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_is_reported_and_never_thrown(string what, Func<HttpClient?> client, string url)
    {
        string target = url switch
        {
            "" => "http://127.0.0.1:" + ClosedPort(),
            "none" => "",
            _ => url,
        };
        using var device = new TestDevice(target);
        var sb = AddManager(device, client());
        var r = device.Await(() => sb.Post("/rest/v1/bestellungen", "[]", default));
        Assert.False(r.Success, what);
        Assert.NotEmpty(r.Error);
        // The start-up load ran into the same fault, so this also shows that its failure did not
        // surface as an error of the device.
        Assert.Empty(device.Errors);
    }

    [Fact]
    public void A_backend_that_never_answers_fails_after_the_time_out()
    {
        using var device = new TestDevice("http://127.0.0.1:9");
        // Not settled, since the start-up load hangs as well and would first have to run into the
        // time-out that is set only on the next line.
        var sb = AddManager(device, new HttpClient(FaultHandler.Hanging()), settle: false);
        sb.RequestTimeout = TimeSpan.FromMilliseconds(200);
        // The limit of 5 seconds in real time ends the test if the time-out of 200 ms does not
        // take effect.
        var r = device.Await(() => sb.Get("/rest/v1/items", default), wallSeconds: 5);
        Assert.False(r.Success);
        Assert.Contains("no answer", r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Cancelling_ends_running_tasks_without_further_steps_and_frees_the_submission()
    {
        using var device = new TestDevice("http://127.0.0.1:9");
        var hanging = FaultHandler.Hanging();
        var sb = AddManager(device, new HttpClient(hanging), settle: false);
        // Lets the start-up load begin, so that it is among the running tasks when they are
        // cancelled.
        device.Frame();
        bool stepAfterRequest = false;
        // Set by hand to the state of a submission under way, to see that cancelling releases it.
        sb._isSending = true;
        // Two kinds of waiting are covered: this task waits for an answer, the next one for the
        // loop's clock. Either would set the flag if it went on after the cancellation.
        sb.Tasks.Start(async token =>
        {
            await sb.Get("/rest/v1/counter", token);
            stepAfterRequest = true;
        });
        sb.Tasks.Start(async token =>
        {
            await device.Loop.Delay(60, token);
            stepAfterRequest = true;
        });
        // The start-up load of the price list hangs as well.
        device.RunUntil(() => hanging.Calls == 2);
        // Three tasks but only two calls, because the task with the delay sends nothing.
        Assert.Equal(3, sb.RunningTasks);

        sb.CancelAllTasks();
        // The flag is free as soon as the call returns, before the cancelled tasks have wound
        // down.
        Assert.False(sb._isSending);
        device.RunUntilIdle(sb);
        // Goes well past the delay of 60, so a wait that had survived the cancellation would end
        // now and set the flag.
        device.Frame(120);
        Assert.False(stepAfterRequest);
        Assert.Empty(device.Errors);

        // Tasks started afterwards run normally.
        bool ran = false;
        // A cancelled token stays cancelled, so this passes only if new tasks get a fresh one.
        sb.Tasks.Start(async token =>
        {
            await device.Loop.Delay(1, token);
            ran = true;
        });
        // Goes past the delay of 1; the further frame leaves room for the rest of the task to run.
        device.Frame(2);
        device.Frame();
        Assert.True(ran);
    }

    [Fact]
    public void A_second_manager_is_destroyed_with_one_log_line_and_the_first_stays_in_use()
    {
        using var device = new TestDevice(_backend.Url);
        var first = AddManager(device, settle: false);
        var second = AddManager(device, settle: false);
        Assert.True(second.IsDestroyed);
        // The device keeps handing out the first manager, so code that looks it up is not affected
        // by the second.
        Assert.Same(first, device.App.Get<SupabaseManager>());
        Assert.Single(device.Log.Tail(), l => l == "SupabaseManager instance already exists, destoying dublicate!");

        // Only the first one loads the price list at start-up.
        device.Frame();
        device.RunUntilIdle(first);
        // The load is a single request, so two would mean that the destroyed manager had started
        // as well.
        Assert.Single(_backend.Requests);
    }

    [Fact]
    public void Settings_set_by_the_layout_win_over_the_device_settings()
    {
        using var device = new TestDevice("http://127.0.0.1:1", key: "from-settings");
        // Both values are set before the manager is added, as that is when the device settings
        // would be taken over.
        var preset = new SupabaseManager { url = _backend.Url, key = "from-layout" };
        device.AddBackend(preset);
        Assert.Equal((_backend.Url, "from-layout"), (preset.url, preset.key));

        using var other = new TestDevice(_backend.Url, key: "from-settings");
        // A manager without values of its own takes both from the device.
        var plain = AddManager(other);
        Assert.Equal((_backend.Url, "from-settings"), (plain.url, plain.key));
    }

    /// <summary>
    /// Finds a port where a connection is refused: the system assigns a free one, which is released
    /// again at once. The number must be read before Stop, while the listener is still bound.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void The_connection_state_follows_the_requests_and_a_success_clears_a_problem()
    {
        using var device = new TestDevice(_backend.Url);
        var sb = AddManager(device);
        var panel = new Servanto.Ui.Node("connectionNotice");
        var notice = device.App.Add(new ConnectionNotice { noticeScreen = panel, noticeText = panel.AddComponent<Servanto.Ui.Text>() });
        // What the notice shows after one request answered with the status, or null while it is hidden.
        string? Shown()
        {
            // The notice is read only after a frame, which gives it the chance to take over the
            // new state.
            device.Frame();
            return panel.ActiveSelf ? notice.noticeText!.Value : null;
        }

        (BackendConnection, string?) After(int status, string body = "{}")
        {
            // The body matters only for failures; a success is answered with an empty list.
            _backend.Respond = _ => (status, status < 400 ? "[]" : body);
            device.Await(() => sb.Get("/rest/v1/items", default));
            return (sb.Connection, Shown());
        }

        // A wrong key past the backend's budget is held off with 429: still a key to fix. Another
        // 429 (backups forced too often) says nothing about the key.
        Assert.Equal((BackendConnection.Denied, "Zugriff verweigert – Schlüssel prüfen"),
            After(429, """{"message":"Too many wrong API keys, try again later"}"""));
        // A single successful request is enough to clear the denial and hide the notice.
        Assert.Equal((BackendConnection.Connected, (string?)null), After(200));
        // Same status as before but another message: the connection stays as it was, so the status
        // alone does not decide.
        Assert.Equal((BackendConnection.Connected, (string?)null), After(429, """{"message":"Too many backups"}"""));

        Assert.Equal((BackendConnection.Denied, "Zugriff verweigert – Schlüssel prüfen"), After(401));
        // A refusal or a server fault says nothing about the connection.
        Assert.Equal((BackendConnection.Denied, "Zugriff verweigert – Schlüssel prüfen"), After(500));
        // The state is still the one set by the 401. Neither 500 nor 404 changes it, in either
        // direction.
        Assert.Equal(BackendConnection.Denied, After(404).Item1);
        Assert.Equal((BackendConnection.Connected, (string?)null), After(200));

        // Nothing listens at the URL any more.
        using var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        // The port is read while the listener is still bound, then released, so that a connection
        // to it fails.
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // The URL is changed on the running manager and applies from the next request on.
        sb.url = "http://127.0.0.1:" + port;
        Assert.False(device.Await(() => sb.Get("/rest/v1/items", default)).Success);
        Assert.Equal(BackendConnection.Unreachable, sb.Connection);
        // The text names the address that was tried, so it has to follow the changed URL.
        Assert.Equal("Backend nicht erreichbar (http://127.0.0.1:" + port + ")", Shown());

        sb.url = _backend.Url;
        // Back at the old address one success leads straight from unreachable to connected, and a
        // 201 serves as well as a 200.
        Assert.Equal((BackendConnection.Connected, (string?)null), After(201));
        Assert.Empty(device.Errors);
    }
}
