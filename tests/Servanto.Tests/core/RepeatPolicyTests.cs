/*
 * Drives BackendClient with a scripted wire in place of the network and a test device whose loop
 * supplies the time. Each test picks a RepeatPolicy and a list of outcomes, lets the device run
 * until the send is done, and then judges by the number and the times of the attempts. The central
 * distinction is RepeatSafety: whether the backend would apply a repeated request a second time.
 */
using System.Net;
using Servanto.core;

namespace Servanto.Tests.core;

/// <summary>
/// The one rule for sending a request again, through the request layer: which outcomes are
/// repeated for a request the backend applies once and for one it would apply twice, how often,
/// and with which pauses on the loop's clock.
/// </summary>
public sealed class RepeatPolicyTests
{
    /// <summary>Answers each request with the next outcome of its script and notes the loop time it was sent at.</summary>
    private sealed class ScriptedWire(TestDevice device, params string[] outcomes) : HttpMessageHandler
    {
        private int _next;

        public List<double> SentAt { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Noted before the outcome is chosen, so an attempt that fails counts like one that is
            // answered.
            SentAt.Add(device.Loop.Time);
            // The last outcome repeats once the script is used up: a script of just "503" answers
            // each attempt with 503.
            string outcome = outcomes[Math.Min(_next++, outcomes.Length - 1)];
            // "never sent" carries ConnectionError, which tells the client that no request got
            // through. "lost" has no such mark, so the backend may have applied it. "garbled" is a
            // 200 whose JSON breaks off; anything else is a status number.
            return outcome switch
            {
                "never sent" => Task.FromException<HttpResponseMessage>(new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused")),
                "lost" => Task.FromException<HttpResponseMessage>(new HttpRequestException("The connection was reset")),
                "garbled" => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("[{\"id\": 1, \"na") }),
                _ => Task.FromResult(new HttpResponseMessage((HttpStatusCode)int.Parse(outcome, System.Globalization.CultureInfo.InvariantCulture))
                {
                    Content = new StringContent("[]"),
                }),
            };
        }
    }

    private static (BackendResponse Response, ScriptedWire Wire) SendOnce(RepeatPolicy policy, params string[] outcomes)
    {
        // The address is never contacted, because the client is built on the scripted wire. The
        // device is disposed on return, but the response and the noted times can still be read.
        using var device = new TestDevice("http://127.0.0.1:9");
        var wire = new ScriptedWire(device, outcomes);
        var client = new BackendClient(() => new BackendAddress("http://127.0.0.1:9", "k"), () => device.App, new HttpClient(wire));
        // Await runs the device's loop until the send completes, which lets the pauses pass on the
        // loop's time; wallSeconds is the limit in real time.
        var response = device.Await(() => client.Send(HttpMethod.Post, "/rest/v1/rpc/p", "{}", policy, default), wallSeconds: 20);
        return (response, wire);
    }

    /// <summary>
    /// The policy allows three attempts, so 3 means "repeated to the end" and 1 "not repeated".
    /// Only "never sent" is repeated in both cases. A lost answer or a 5xx is repeated only when a
    /// second arrival does no harm, and a 4xx in neither case.
    /// </summary>
    public static TheoryData<string, int, int> Outcomes => new()
    {
        // what every attempt comes to, how often it is sent when applied twice, and when applied once
        { "never sent", 3, 3 },
        { "lost", 1, 3 },
        { "500", 1, 3 },
        { "503", 1, 3 },
        { "400", 1, 1 },
        { "401", 1, 1 },
        { "404", 1, 1 },
        { "409", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Only_a_request_that_never_left_is_repeated_unless_the_backend_applies_it_once(string outcome, int appliedTwice, int appliedOnce)
    {
        foreach (var (safety, expected) in new[] { (RepeatSafety.AppliedTwice, appliedTwice), (RepeatSafety.AppliedOnce, appliedOnce) })
        {
            var (response, wire) = SendOnce(new RepeatPolicy(3, 0.5, GrowingPause: false, safety), outcome);

            Assert.False(response.Success);
            // Assert.True is used for its message, which names the outcome and the safety; a plain
            // count would not tell which of the two passes failed.
            Assert.True(expected == wire.SentAt.Count, $"{outcome}, {safety}: sent {wire.SentAt.Count} times");
        }
    }

    [Fact]
    public void A_repeat_that_lands_ends_the_repeats_with_its_answer()
    {
        // Five attempts are allowed, but the third one lands. The closing "500" would turn the
        // result into a failure if another request followed.
        var (response, wire) = SendOnce(new RepeatPolicy(5, 0.5, GrowingPause: false, RepeatSafety.AppliedOnce), "503", "lost", "200", "500");

        Assert.True(response.Success);
        Assert.Equal(3, wire.SentAt.Count);
    }

    /// <summary>
    /// Four attempts have three pauses between them. Growing pauses are the base times the number
    /// of the pause: 1, 2, 3.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1.0, 1.0, 1.0 })]
    [InlineData(true, new[] { 1.0, 2.0, 3.0 })]
    public void The_pauses_are_the_operations_own_on_the_loops_clock(bool growing, double[] pauses)
    {
        var (_, wire) = SendOnce(new RepeatPolicy(4, 1, growing, RepeatSafety.AppliedOnce), "503");

        // Pairs each time with the one after it: sends at 0, 1 and 3 give the pauses 1 and 2.
        var seen = wire.SentAt.Zip(wire.SentAt.Skip(1), (a, b) => b - a).ToArray();
        // Checked first because Zip stops at the shorter side and would hide a missing or an extra
        // pause.
        Assert.Equal(pauses.Length, seen.Length);
        // A pause ends on the first frame after it is due.
        Assert.All(pauses.Zip(seen), p => Assert.InRange(p.Second, p.First, p.First + 0.1));
    }

    [Fact]
    public void Asking_after_a_failure_whether_the_request_took_effect_can_end_the_repeats_as_a_success()
    {
        using var device = new TestDevice("http://127.0.0.1:9");
        var wire = new ScriptedWire(device, "lost");
        var client = new BackendClient(() => new BackendAddress("http://127.0.0.1:9", "k"), () => device.App, new HttpClient(wire));
        var asked = new List<string>();

        // The callback is asked after each failed attempt. Its first answer is no, so the request
        // is repeated; the second is yes, which ends the repeats as a success although the wire
        // delivered nothing but losses. The third attempt is not used.
        var response = device.Await(() => client.Send(HttpMethod.Patch, "/rest/v1/t?id=eq.1", "[]", new RepeatPolicy(3, 0.5, false, RepeatSafety.AppliedOnce),
            default, (failed, _) =>
            {
                asked.Add(failed.Error);
                return Task.FromResult(asked.Count == 2);
            }));

        Assert.True(response.Success);
        Assert.Equal(2, wire.SentAt.Count);
        Assert.Equal(2, asked.Count);
    }

    /// <summary>
    /// The 200 of the second attempt is reached only if a repeat is allowed. For AppliedTwice the
    /// read ends after one request, and its response counts as failed despite the status 200.
    /// </summary>
    [Theory]
    [InlineData(RepeatSafety.AppliedOnce, 2, true)]
    [InlineData(RepeatSafety.AppliedTwice, 1, false)]
    public void A_read_whose_answer_came_garbled_is_asked_again_as_an_answer_that_never_came(RepeatSafety safety, int sent, bool read)
    {
        using var device = new TestDevice("http://127.0.0.1:9");
        var wire = new ScriptedWire(device, "garbled", "200");
        var client = new BackendClient(() => new BackendAddress("http://127.0.0.1:9", "k"), () => device.App, new HttpClient(wire));

        // The reader returns null for a body it cannot parse, and that null is what marks the
        // answer as garbled.
        var (rows, response) = device.Await(() => client.Read("/rest/v1/t", body => BackendJson.TryReadArray<AufgeschriebenFullCollection>(body, out var c) ? c : null,
            new RepeatPolicy(3, 0.5, false, safety), default));

        Assert.Equal(sent, wire.SentAt.Count);
        Assert.Equal(read, rows != null);
        Assert.Equal(read, response.Success);
    }

    [Fact]
    public void A_cancellation_during_a_pause_sends_nothing_more()
    {
        using var device = new TestDevice("http://127.0.0.1:9");
        var wire = new ScriptedWire(device, "never sent");
        var client = new BackendClient(() => new BackendAddress("http://127.0.0.1:9", "k"), () => device.App, new HttpClient(wire));
        using var cancel = new CancellationTokenSource();
        Task<BackendResponse>? send = null;
        // Started on the loop and not awaited, because the test has to step in while the send is
        // pausing.
        device.Loop.Start(() => send = client.Send(HttpMethod.Post, "/rest/v1/rpc/p", "{}", new RepeatPolicy(5, 2, false, RepeatSafety.AppliedOnce), cancel.Token));
        // Waits until the first attempt has been made, so that the cancellation falls into the
        // pause after it.
        device.RunUntil(() => wire.SentAt.Count == 1);

        cancel.Cancel();
        // Five seconds are more than the pause of two: if the pause ignored the token, a second
        // attempt would be recorded here.
        device.Frame(5);
        device.RunUntil(() => send!.IsCompleted);

        // The task ends as cancelled and does not return a failed response, so the caller can tell
        // the two apart.
        Assert.True(send!.IsCanceled);
        Assert.Single(wire.SentAt);
    }
}
