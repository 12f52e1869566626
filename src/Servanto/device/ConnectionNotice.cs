using Servanto.backend;
using Servanto.core;
using Servanto.Ui;

namespace Servanto.device;

/// <summary>
/// A notice that stays on screen while the device does not reach its backend, saying why: nothing
/// answers at the URL, or the backend refuses the key. Unlike a toast it does not time out; it
/// goes by itself once a request succeeds again.
/// </summary>
public sealed class ConnectionNotice : Controller
{
    public Node? noticeScreen;
    public Text? noticeText;

    /// <summary>The text for the connection state, or null when there is nothing to say.</summary>
    public static string? TextFor(BackendConnection state, string url) => state switch
    {
        BackendConnection.Unreachable => "Backend nicht erreichbar (" + (string.IsNullOrWhiteSpace(url) ? "keine URL eingestellt" : url) + ")",
        BackendConnection.Denied => "Zugriff verweigert – Schlüssel prüfen",
        _ => null,
    };

    /// <summary>Seconds between two checks of the link while the notice shows.</summary>
    public const double CheckSeconds = 3;

    /// <summary>A check that hangs must not keep the strip up longer than the next one would.</summary>
    public static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(3);

    private bool _checking;

    protected internal override void Awake() => RegisterSingleton<ConnectionNotice>();

    protected internal override void Update(float deltaTime)
    {
        var supabase = App.Require<SupabaseManager>();
        string? text = TextFor(supabase.Connection, supabase.url);
        if (text == null)
        {
            noticeScreen?.SetActive(false);
            return;
        }

        // Only an unreachable backend comes back by itself. A refused key stays refused until staff
        // change it, and asking again every few seconds would trip the backend's guard against
        // guessed keys, which then turns away the right key too.
        if (!_checking && supabase!.Connection == BackendConnection.Unreachable)
        {
            // A screen at rest sends nothing that would tell the backend is back: the strip would
            // stay red until staff tapped something, and staff wait for it to go.
            _checking = true;
            Tasks.Start(token => CheckLink(supabase!, token));
        }

        if (noticeText != null && noticeText.Value != text)
        {
            noticeText.Value = text;
        }

        noticeScreen?.SetActive(true);
    }

    /// <summary>Reads one row of the price list every few seconds until the backend answers.</summary>
    private async Task CheckLink(SupabaseManager supabase, CancellationToken token)
    {
        try
        {
            while (supabase.Connection == BackendConnection.Unreachable)
            {
                await App.Loop.Delay(CheckSeconds, token);
                if (supabase.Connection != BackendConnection.Unreachable)
                {
                    break;
                }

                // The device's own backend and key: the answer sets the connection state the strip shows.
                await supabase.SendTo(supabase.url, supabase.key, CheckTimeout, HttpMethod.Get, "/rest/v1/items?select=id&limit=1", null, token);
            }
        }
        finally
        {
            _checking = false;
        }
    }
}
