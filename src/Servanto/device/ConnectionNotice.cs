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

        if (noticeText != null && noticeText.Value != text)
        {
            noticeText.Value = text;
        }

        noticeScreen?.SetActive(true);
    }
}
