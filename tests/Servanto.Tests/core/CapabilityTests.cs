/*
 * Tests how the program chooses between newer and older procedure calls from what a connection's
 * backend says it has. The embedded backend comes from a fixture shared by the class, while a
 * recording one is started for each test and gets its replies from `ServeLikePostgrest`. A test
 * sets those replies first, lets `Started` bring a device and its manager to rest, and clears the
 * recorded requests where it is going to count them. Answers have three values: true and false are
 * remembered for the connection, while null means the backend gave no usable answer and leaves the
 * question open.
 */
using System.Text.Json;
using Servanto.backend;
using Servanto.core;
using Servanto.ordering;
using Servanto.quotas;
using Servanto.Tests.ordering;

namespace Servanto.Tests.core;

/// <summary>
/// What the backend offers is asked once per connection by a GET on the procedure, which must
/// change nothing; the operations pick their way of working from the answer.
/// </summary>
public sealed class CapabilityTests : IClassFixture<BackendFixture>, IAsyncLifetime
{
    private readonly BackendFixture _embedded;
    /// <summary>
    /// Null only until `InitializeAsync` has run, which xUnit awaits before the test body. Each
    /// test has its own instance of the class, so replies and recorded requests do not leak from
    /// one test into another.
    /// </summary>
    private RecordingBackend _postgrest = null!;

    public CapabilityTests(BackendFixture embedded)
    {
        _embedded = embedded;
    }

    public async Task InitializeAsync() => _postgrest = await RecordingBackend.StartAsync();

    public async Task DisposeAsync() => await _postgrest.DisposeAsync();

    /// <summary>
    /// Runs the manager until idle, so that requests made while starting are over before a test
    /// clears or counts `Requests`. Replies that the start depends on must therefore be set before
    /// this call.
    /// </summary>
    private static SupabaseManager Started(TestDevice device)
    {
        var supabase = device.AddBackend(new SupabaseManager());
        device.Frame();
        device.RunUntilIdle(supabase);
        return supabase;
    }

    [Fact]
    public void The_embedded_backend_answers_the_question_for_its_procedures_and_changes_nothing()
    {
        using var device = new TestDevice(_embedded.Url, BackendFixture.Key);
        var supabase = Started(device);
        var offers = supabase.Client.Capabilities;

        // The questions run one after another, and their order is that of the expected array
        // below. The last names a procedure the backend lacks, which shows that false is a real
        // answer and not a failure to ask.
        var answers = new[]
        {
            ("increase_kellner", new[] { "kellnername", "amount", "p_order_id" }),
            ("increment_counter", new[] { "counter_name", "val" }),
            ("deduct_order_item_stock", new[] { "p_item_id", "p_quantity", "p_line_id" }),
            ("claim_everything", new[] { "p_station" }),
        }.Select(q => device.Await(() => offers.Offers(q.Item1, q.Item2, default))).ToArray();

        Assert.Equal(new bool?[] { true, true, true, false }, answers);
        // The question named a waiter "0" and a counter "0": neither exists now.
        Assert.Null(_embedded.Waiter("0"));
        // Read through the REST table rather than the procedure, so the check itself cannot create
        // the counter it looks for.
        var counters = device.Await(() => supabase.Get("/rest/v1/counter?counter=eq.0", default));
        Assert.Equal("[]", counters.Body);
        Assert.Empty(device.Errors);
    }

    /// <summary>
    /// PostgREST finds a procedure by its name and the names of the arguments given (those with a
    /// default may be left out) and runs a GET read-only, in which a procedure that writes fails
    /// with 25006, answered as 405; a procedure it cannot find is a 404 with PGRST202.
    /// </summary>
    /// <param name="question">How a found procedure answers a GET: by default the read-only failure; a procedure that checks its
    /// values before it writes refuses the question's made-up ones instead.</param>
    private void ServeLikePostgrest(Dictionary<string, (string[] Required, string[] Optional)> procedures, (int Status, string Body)? question = null)
    {
        // Replaces the responder for all later requests. Paths outside the procedures get an empty
        // list, so table reads succeed without any data.
        _postgrest.Respond = r =>
        {
            if (!r.Path.StartsWith("/rest/v1/rpc/", StringComparison.Ordinal))
            {
                return (200, "[]");
            }

            string name = r.Path["/rest/v1/rpc/".Length..];
            // Only the argument names decide the match, never their values: a GET carries them as
            // query keys, any other method as the top-level properties of a JSON object.
            var given = r.Method == "GET"
                ? r.Query.Keys.ToHashSet()
                : JsonDocument.Parse(r.Body).RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
            // With `kellnername` and `amount` required and `p_order_id` optional, a call naming
            // two or all three is found. With nothing optional, the call naming three fails on
            // `p_order_id`, which is how an older schema shows itself. For an unknown name `p`
            // holds null arrays, so the lookup has to stay first in the condition.
            bool found = procedures.TryGetValue(name, out var p)
                && p.Required.All(given.Contains) && given.All(a => p.Required.Contains(a) || p.Optional.Contains(a));
            if (!found)
            {
                return (404, """{"code":"PGRST202","details":"Searched for the function with parameter names, but no matches were found in the schema cache.","hint":null,"message":"Could not find the function"}""");
            }

            // `question` replaces the reply to a GET only; a real call to a found procedure still
            // succeeds.
            return r.Method == "GET"
                ? question ?? (405, """{"code":"25006","details":null,"hint":null,"message":"cannot execute UPDATE in a read-only transaction"}""")
                : (200, "[]");
        };
    }

    /// <summary>
    /// The first value of a row selects the procedures in the test's switch. A name the switch does
    /// not list falls to its last arm and is served no procedures at all.
    /// </summary>
    public static TheoryData<string, OrderSubmission.BookingWay, StockDeduction.DeductionWay> Generations => new()
    {
        { "current", OrderSubmission.BookingWay.OncePerOrder, StockDeduction.DeductionWay.OncePerLine },
        { "without once-only arguments", OrderSubmission.BookingWay.Plain, StockDeduction.DeductionWay.Plain },
        { "without procedures", OrderSubmission.BookingWay.ReadAndWrite, StockDeduction.DeductionWay.ByTable },
    };

    [Theory]
    [MemberData(nameof(Generations))]
    public void Each_schema_generation_gets_its_own_way_and_is_asked_once_per_connection(string schema,
        OrderSubmission.BookingWay booking, StockDeduction.DeductionWay deduction)
    {
        ServeLikePostgrest(schema switch
        {
            "current" => new()
            {
                ["increase_kellner"] = (["kellnername", "amount"], ["p_order_id"]),
                ["deduct_order_item_stock"] = (["p_item_id", "p_quantity"], ["p_line_id"]),
            },
            "without once-only arguments" => new()
            {
                ["increase_kellner"] = (["kellnername", "amount"], []),
                ["deduct_order_item_stock"] = (["p_item_id", "p_quantity"], []),
            },
            _ => new(),
        });
        using var device = new TestDevice(_postgrest.Url);
        var supabase = Started(device);
        _postgrest.Requests.Clear();

        // The second round must give the same ways from remembered answers; a repeated question
        // would show up as a duplicate below.
        for (int round = 0; round < 2; round++)
        {
            Assert.Equal(booking, device.Await(() => supabase.Ordering.WayOfBooking(default)));
            Assert.Equal(deduction, device.Await(() => supabase.Deduction.WayOfDeducting(withLine: true, default)));
        }

        // The key is made of method, path and argument names without values. Asking for one
        // procedure with three names and then with two counts as two different questions, so
        // falling back to an older form is allowed while repeating either is not.
        var questions = _postgrest.Requests.Select(r => r.Method + " " + r.Path + "?" + string.Join("&", r.Query.Keys)).ToList();
        Assert.All(questions, q => Assert.StartsWith("GET /rest/v1/rpc/", q, StringComparison.Ordinal));
        Assert.Equal(questions.Distinct().Count(), questions.Count);

        // Another backend may be another schema: it is asked again.
        supabase.key = "another key";
        // Counted after the key has changed, so that a rise can only come from the new
        // connection's questions.
        int before = _postgrest.Requests.Count;
        Assert.Equal(booking, device.Await(() => supabase.Ordering.WayOfBooking(default)));
        Assert.True(_postgrest.Requests.Count > before);
    }

    /// <summary>
    /// A refusal of the values proves that the procedure was found and ran, so each of these
    /// replies has to count as offered, just like the read-only failure.
    /// </summary>
    [Theory]
    [InlineData(409, """{"code":"PT409","details":null,"hint":null,"message":"the booking does not match the order"}""")]
    [InlineData(409, """{"code":"23503","details":null,"hint":null,"message":"no order line with this id"}""")]
    [InlineData(400, """{"code":"22023","details":null,"hint":null,"message":"invalid parameter"}""")]
    public void A_procedure_that_refuses_the_questions_made_up_values_is_offered_and_not_asked_again(int status, string body)
    {
        ServeLikePostgrest(new()
        {
            ["increase_kellner"] = (["kellnername", "amount"], ["p_order_id"]),
            ["deduct_order_item_stock"] = (["p_item_id", "p_quantity"], ["p_line_id"]),
        }, (status, body));
        using var device = new TestDevice(_postgrest.Url);
        var supabase = Started(device);
        _postgrest.Requests.Clear();

        for (int round = 0; round < 2; round++)
        {
            Assert.Equal(OrderSubmission.BookingWay.OncePerOrder, device.Await(() => supabase.Ordering.WayOfBooking(default)));
            Assert.Equal(StockDeduction.DeductionWay.OncePerLine, device.Await(() => supabase.Deduction.WayOfDeducting(withLine: true, default)));
        }

        // Four calls make two requests, one for each procedure: the newest form is accepted at
        // once, so no older form is asked about, and the second round asks nothing.
        Assert.Equal(2, _postgrest.Requests.Count);
    }

    [Fact]
    public void A_backend_that_cannot_be_asked_is_asked_again_and_meanwhile_gets_the_newest_call()
    {
        // Only the two-argument form exists here, so the newest way chosen during the outage can't
        // have come from the schema.
        ServeLikePostgrest(new() { ["increase_kellner"] = (["kellnername", "amount"], []) });
        using var device = new TestDevice(_postgrest.Url);
        var supabase = Started(device);
        var offers = supabase.Client.Capabilities;
        var plain = new[] { "kellnername", "amount" };

        // Kept so that the same schema can be put back after the outage.
        var respond = _postgrest.Respond;
        _postgrest.Respond = _ => (503, "{}");
        Assert.Null(device.Await(() => offers.Offers("increase_kellner", plain, default)));
        Assert.Equal(OrderSubmission.BookingWay.OncePerOrder, device.Await(() => supabase.Ordering.WayOfBooking(default)));

        _postgrest.Respond = respond;
        // Had the null been remembered, this would still be null. With the schema back, the
        // two-argument question is answered 405 and counts as offered, while the one with
        // `p_order_id` gets 404, which leads to the plain way below.
        Assert.True(device.Await(() => offers.Offers("increase_kellner", plain, default)));
        Assert.Equal(OrderSubmission.BookingWay.Plain, device.Await(() => supabase.Ordering.WayOfBooking(default)));
    }

    [Fact]
    public void The_lines_of_one_ticket_asking_at_once_share_one_question()
    {
        ServeLikePostgrest(new() { ["deduct_order_item_stock"] = (["p_item_id", "p_quantity"], ["p_line_id"]) });
        using var device = new TestDevice(_postgrest.Url);
        var supabase = Started(device);
        _postgrest.Requests.Clear();

        // Nothing is awaited between the starts, so the later lines ask while the first question
        // may still be open. The calls differ only in their last argument.
        for (uint line = 1; line <= 5; line++)
        {
            supabase.StartDeductStock(7, 1, line);
        }

        // The requests may be counted only once every started task has ended.
        device.RunUntil(() => supabase.StockTasks.Running == 0);
        Assert.Single(_postgrest.Requests, r => r.Method == "GET");
        // Sharing the question must not merge the work: each line still sends its own call.
        Assert.Equal(5, _postgrest.Requests.Count(r => r.Method == "POST"));
        Assert.Empty(device.Errors);
    }
}
