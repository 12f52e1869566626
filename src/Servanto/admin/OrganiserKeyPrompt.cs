using System.Text.Json;
using System.Text.Json.Nodes;
using Servanto.backend;
using Servanto.core;
using Servanto.Ui;

namespace Servanto.admin;

/// <summary>
/// The organiser's key in the administration view. A backend that keeps the reset for the
/// organiser refuses it with the device key alone; only then does the view ask for the key, and
/// starts the reset again with it. An older backend with one key resets as before, without a
/// question. The key is kept in memory for the session, and written to the settings file only when
/// the organiser asks for it. After a reset the view names the backup the backend took, with the
/// command that brings it back.
/// </summary>
public sealed class OrganiserKeyPrompt : Controller
{
    public const string Asked = "Dieses Backend setzt die Veranstaltung nur mit dem Organisator-Schlüssel zurück. "
        + "„servanto serve“ zeigt ihn beim ersten Start an (später mit --show-key); für Supabase erzeugt ihn „servanto organiser-token“.";

    public const string Refused = "Der Organisator-Schlüssel wurde nicht angenommen. Bitte prüfen und erneut eingeben.";

    public const string Missing = "Bitte den Organisator-Schlüssel eingeben.";

    public const string NoBackup = "Das Backend hat keine Sicherung gemeldet. Ein Supabase-Backend legt keine automatische Sicherung an: "
        + "dort vor dem Zurücksetzen selbst sichern (db/supabase/README.md, „Before a reset“).";

    /// <summary>The panel with the field; shown while the key is asked for.</summary>
    public Node? Panel;

    public InputField? KeyField;

    public Toggle? Remember;

    public Text? Message;

    /// <summary>The notice after a reset: where its backup is and how to bring it back.</summary>
    public Node? BackupPanel;

    public Text? BackupText;

    protected internal override void Awake() => RegisterSingleton<OrganiserKeyPrompt>();

    /// <summary>
    /// Called with the answers to the reset's deletions. When every one was refused for want of a
    /// privilege (401 or 403, as PostgREST answers one), the key is asked for and true answered:
    /// the reset stops there, having changed nothing. A key given before that was refused as well
    /// is forgotten, so it is not sent again.
    /// </summary>
    public bool AskWhenRefused(IReadOnlyList<BackendResponse> answers)
    {
        if (answers.Count == 0 || !answers.All(a => !a.Success && a.Status is 401 or 403))
        {
            return false;
        }

        var supabase = App.Require<SupabaseManager>();
        bool hadKey = supabase.OrganiserKey.Length > 0;
        supabase.OrganiserKey = "";
        _retry = null;
        Ask(hadKey ? Refused : Asked);
        return true;
    }

    /// <summary>
    /// Asks for the key for another of the organiser's requests (a till closing); "Zurücksetzen"
    /// then runs <paramref name="retry"/> instead of the reset.
    /// </summary>
    public void AskFor(string message, Action retry)
    {
        var supabase = App.Require<SupabaseManager>();
        bool hadKey = supabase.OrganiserKey.Length > 0;
        supabase.OrganiserKey = "";
        _retry = retry;
        Ask(hadKey ? Refused : message);
    }

    /// <summary>What the key was asked for, when it was not the reset.</summary>
    private Action? _retry;

    private void Ask(string message)
    {
        if (Message != null)
        {
            Message.Value = message;
        }

        BackupPanel?.SetActive(false);
        Panel?.SetActive(true);
        // Above whichever screen of the administration view asked.
        Panel?.SetAsLastSibling();
    }

    /// <summary>"Zurücksetzen" on the panel: the reset again, with the key typed.</summary>
    public void Submit()
    {
        string typed = KeyField?.Text.Trim() ?? "";
        if (typed.Length == 0)
        {
            Ask(Missing);
            return;
        }

        var supabase = App.Require<SupabaseManager>();
        supabase.OrganiserKey = typed;
        Log.AddSecret(typed);
        if (Remember?.IsOn == true)
        {
            Store(typed);
        }

        if (KeyField != null)
        {
            KeyField.Text = "";
        }

        Panel?.SetActive(false);
        var retry = _retry;
        _retry = null;
        if (retry != null)
        {
            retry();
            return;
        }

        supabase.DeleteDatabase();
    }

    /// <summary>"Abbrechen": nothing is reset, nothing kept.</summary>
    public void Cancel()
    {
        _retry = null;
        if (KeyField != null)
        {
            KeyField.Text = "";
        }

        Panel?.SetActive(false);
    }

    /// <summary>After a reset: the backup the backend named, with its restore command, or that there is none.</summary>
    public void ShowBackup(IReadOnlyList<BackendResponse> answers)
    {
        string backup = answers.Select(a => a.Backup).FirstOrDefault(b => b.Length > 0) ?? "";
        if (BackupText != null)
        {
            BackupText.Value = backup.Length > 0
                ? "Sicherung vor dem Zurücksetzen:\n" + backup + "\n\nZurückholen (den Server vorher beenden):\nservanto restore \"" + backup + "\""
                : NoBackup;
        }

        BackupPanel?.SetActive(true);
    }

    public void CloseBackup() => BackupPanel?.SetActive(false);

    /// <summary>Writes the key into the settings file beside the rest, readable by its owner only.</summary>
    private void Store(string typed)
    {
        string file = App.Settings.SettingsFile.Length > 0 ? App.Settings.SettingsFile : ServantoSettings.DefaultSettingsFile();
        try
        {
            JsonObject settings = File.Exists(file)
                ? JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw new JsonException($"{file} holds no JSON object")
                : new JsonObject();
            settings["AdminKey"] = typed;
            if (Path.GetDirectoryName(file) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            Servanto.Server.Data.DataDirectory.WriteSecret(file, settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"Storing the organiser's key in {file} failed: {e.Message}");
            App.Require<Notify>().Show("Schlüssel nicht gespeichert: " + e.Message, 4f);
        }
    }
}
