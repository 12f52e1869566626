using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Servanto.core;
using Servanto.layout;
using Servanto.ordering;
using Servanto.Ui;

namespace Servanto.Tests.ordering;

/// <summary>What a terminal sent over the wire.</summary>
public sealed record SentRequest(string Method, string PathAndQuery, string Body);

/// <summary>
/// Sits between a terminal and the real backend on 127.0.0.1: records what is sent and, on demand,
/// makes the network fail, loses an answer after the backend has acted on the request, cuts a
/// request off before the backend could act on it, or answers
/// for a procedure the backend does not have.
/// </summary>
public sealed class NetworkTap : DelegatingHandler
{
    public NetworkTap() : base(new SocketsHttpHandler { UseProxy = false })
    {
    }

    public ConcurrentQueue<SentRequest> Sent { get; } = new();

    /// <summary>Every request fails before it leaves the device.</summary>
    public volatile bool Offline;

    /// <summary>The request reaches the backend, which acts on it; its answer never arrives.</summary>
    public Func<SentRequest, bool>? LoseAnswer { get; set; }

    /// <summary>
    /// The request is cut off on its way, as when the backend is killed mid-request: the backend
    /// never acts on it, and the device sees the same broken connection as for a lost answer.
    /// </summary>
    public Func<SentRequest, bool>? CutOff { get; set; }

    /// <summary>No connection can be made for the request, as while the backend is down; it never reaches the backend.</summary>
    public Func<SentRequest, bool>? Refuse { get; set; }

    /// <summary>Answered with this status, without reaching the backend; null lets the request through.</summary>
    public Func<SentRequest, int?>? Answer { get; set; }

    /// <summary>Answered like a backend without this procedure (404, PGRST202), without reaching the backend.</summary>
    public Func<SentRequest, bool>? Missing { get; set; }

    /// <summary>
    /// The backend lacks the procedure that stores and books an order in one call, as one of an
    /// earlier version: the device takes the steps one by one.
    /// </summary>
    public volatile bool StepByStep;

    /// <summary>Matches the first request that <paramref name="match"/> accepts, and none after it.</summary>
    public static Func<SentRequest, bool> Once(Func<SentRequest, bool> match)
    {
        int hits = 0;
        return r => match(r) && Interlocked.Increment(ref hits) == 1;
    }

    public HttpClient Client() => new(this, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    public List<SentRequest> To(string path) => Sent.Where(r => r.PathAndQuery.StartsWith(path, StringComparison.Ordinal)).ToList();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var sent = new SentRequest(request.Method.Method, request.RequestUri!.PathAndQuery, body);
        Sent.Enqueue(sent);
        if (Offline)
        {
            throw new HttpRequestException("Network is unreachable");
        }

        if (Refuse?.Invoke(sent) == true)
        {
            throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused (127.0.0.1)");
        }

        if (CutOff?.Invoke(sent) == true)
        {
            throw new HttpRequestException("The connection was reset");
        }

        if (Answer?.Invoke(sent) is { } status)
        {
            return new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent("{\"message\":\"refused\"}", Encoding.UTF8, "application/json") };
        }

        if (Missing?.Invoke(sent) == true || (StepByStep && sent.PathAndQuery.StartsWith("/rest/v1/rpc/" + OrderSubmission.SubmitProcedure, StringComparison.Ordinal)))
        {
            return new HttpResponseMessage(HttpStatusCode.NotFound)
            {
                Content = new StringContent("{\"code\":\"PGRST202\",\"message\":\"Could not find the function\"}", Encoding.UTF8, "application/json"),
            };
        }

        var response = await base.SendAsync(request, cancellationToken);
        if (LoseAnswer?.Invoke(sent) == true)
        {
            await response.Content.LoadIntoBufferAsync(cancellationToken);
            response.Dispose();
            throw new HttpRequestException("The connection was reset");
        }

        return response;
    }
}

/// <summary>Steps of a waiter's order on a <see cref="WaiterTerminal"/>, done by tapping and typing.</summary>
public static class OrderFlow
{
    /// <summary>A started terminal with a toast, on the given price list.</summary>
    public static WaiterTerminal Terminal(BackendFixture backend, NetworkTap? tap = null, string culture = "de-DE", string key = BackendFixture.Key) =>
        Terminal(backend, tap?.Client(), culture, key);

    /// <summary>A started terminal that sends through <paramref name="client"/>.</summary>
    public static WaiterTerminal Terminal(BackendFixture backend, HttpClient? client, string culture = "de-DE", string key = BackendFixture.Key)
    {
        var t = new WaiterTerminal(backend.Url, key, client, culture);
        ShellLayout.BuildToast(t.Host.Ui, t.Notify, () => t.Ui.KellnerUI);
        return t.Started();
    }

    public static Notify Toast(this WaiterTerminal t) => t.App.Require<Notify>();

    /// <summary>The toast's text while it is shown, else null.</summary>
    public static string? ToastText(this WaiterTerminal t) =>
        t.Toast().notifyScreen!.ActiveInHierarchy ? t.Toast().notifyText!.Value : null;

    public static void Tap(this WaiterTerminal t, string kategorie, string article, int count = 1)
    {
        t.Host.Click(kategorie);
        t.Host.Click(article);
        var line = t.Lines()[^1];
        for (int i = 1; i < count; i++)
        {
            t.Host.Click(line.Node.Find("PressAdd")!);
        }
    }

    /// <summary>Replaces the text of a field of the top bar (a field is filled by typing, as the waiter does).</summary>
    public static void Fill(this WaiterTerminal t, string field, string text)
    {
        var input = t.Host.Get(field).GetComponent<InputField>()!;
        input.Text = "";
        if (text.Length > 0)
        {
            t.Host.Type(input.Node, text);
        }
    }

    public static void Header(this WaiterTerminal t, string kellner, string tisch, string tischName = "")
    {
        t.Fill("kellnerName", kellner);
        t.Fill("tischnummer", tisch);
        t.Fill("tischName", tischName);
    }

    /// <summary>Taps the bill control and waits for the quota check.</summary>
    public static void OpenBill(this WaiterTerminal t)
    {
        t.Host.Click("ShowRechnung");
        t.WaitIdle();
        t.Host.Frame();
    }

    /// <summary>Taps the send control of whichever panel is open and waits until the submission has ended.</summary>
    public static void Send(this WaiterTerminal t)
    {
        t.Host.Click("SendBestellung");
        t.Host.RunUntil(() => !t.Supabase._isSending && t.Supabase.RunningTasks == 0, TimeSpan.FromSeconds(15));
        t.Host.Frame();
    }

    public static bool BillShown(this WaiterTerminal t) => t.Ui.rechnung!.ActiveInHierarchy;

    /// <summary>Runs the terminal until its outbox holds nothing that waits to be sent, and its operations are idle.</summary>
    public static void UntilOutboxSent(this WaiterTerminal t, double wallSeconds = 20)
    {
        t.Host.RunUntil(() => !t.Supabase.Outbox.HasWaiting && t.Supabase.RunningTasks == 0, TimeSpan.FromSeconds(wallSeconds));
        t.Host.Frame();
    }
}
