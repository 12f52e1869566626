using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Servanto.core;

/// <summary>
/// One step that must still reach the backend. <paramref name="Group"/> names what it belongs to
/// (an order, a ticket): when an entry is refused, only the entries of its group wait behind it.
/// </summary>
/// <param name="Refused">Why the backend refused it for good; empty while it waits to be sent.</param>
public sealed record OutboxEntry(long Id, string Kind, string Group, DateTime Taken, IReadOnlyDictionary<string, string> Fields, string Refused = "")
{
    public string this[string field] => Fields.TryGetValue(field, out var value) ? value : "";
}

/// <summary>
/// The device's durable outbox: what must reach the backend and cannot now. One file in the data
/// folder, named by the device id, holding the backend URL it was made for. Every change is one
/// line appended and forced to the disk before the call returns, so the screen never tells of a
/// step the file does not hold. A line cut off by a power cut is the only thing lost: every line
/// before it is a whole entry. The file is made when the first entry comes and removed when the
/// last one has gone.
/// </summary>
public sealed class Outbox
{
    /// <summary>How many entries the file holds at most before new orders are refused.</summary>
    public const int DefaultCapacity = 500;

    public const string FullMessage = "Speicher für ungesendete Bestellungen voll (500) – bitte warten, bis das Netz zurück ist";

    public const string DamagedMessage = "Die Warteschlange war nicht fertig geschrieben (Stromausfall?): ein angefangener Eintrag fehlt, alle vollständigen sind erhalten";

    private readonly List<OutboxEntry> _entries = new();
    private long _nextId = 1;

    private Outbox(string path, string boundTo, int capacity)
    {
        FilePath = path;
        BoundTo = boundTo;
        Capacity = capacity;
    }

    /// <summary>The file of a device's outbox in <paramref name="folder"/>.</summary>
    public static string FileOf(string folder, string deviceId) => Path.Combine(folder, "ausgang-" + SafeName(deviceId) + ".jsonl");

    /// <summary>
    /// Opens the device's outbox, reading what an earlier run left. A file made for another
    /// backend keeps that binding: its entries go only there.
    /// </summary>
    public static Outbox Open(string folder, string deviceId, string backendUrl, int capacity = DefaultCapacity)
    {
        var outbox = new Outbox(FileOf(folder, deviceId), Normalized(backendUrl), capacity);
        outbox.Load();
        return outbox;
    }

    public string FilePath { get; }

    /// <summary>The backend the entries were made for; only there are they sent.</summary>
    public string BoundTo { get; private set; }

    public int Capacity { get; }

    /// <summary>Set when the file read at the start ended in a line cut off mid-write.</summary>
    public string Damage { get; private set; } = "";

    /// <summary>Every entry, waiting and refused, in the order they were made.</summary>
    public IReadOnlyList<OutboxEntry> Entries => _entries;

    public int Count => _entries.Count;

    public bool IsEmpty => _entries.Count == 0;

    /// <summary>When the oldest entry was taken, or null when the outbox is empty.</summary>
    public DateTime? Oldest => _entries.Count == 0 ? null : _entries.Min(e => e.Taken);

    /// <summary>Raised after every change, on the caller's thread.</summary>
    public event Action? Changed;

    /// <summary>Whether the entries may be sent to <paramref name="url"/>.</summary>
    public bool IsFor(string url) => IsEmpty || BoundTo == Normalized(url);

    /// <summary>Whether a new order may still be taken into the outbox.</summary>
    public bool HasRoom => _entries.Count < Capacity;

    /// <summary>
    /// Writes an entry and forces it to the disk. Steps that follow from work already done (a
    /// mark, a booking) are always taken; a new order only while there is room.
    /// </summary>
    /// <exception cref="IOException">The file could not be written: nothing was stored.</exception>
    public OutboxEntry Add(string kind, string group, DateTime taken, IReadOnlyDictionary<string, string> fields, string backendUrl)
    {
        if (IsEmpty)
        {
            BoundTo = Normalized(backendUrl);
        }

        var entry = new OutboxEntry(_nextId, kind, group, taken, new Dictionary<string, string>(fields));
        var line = new JsonObject
        {
            ["op"] = "add",
            ["id"] = entry.Id,
            ["kind"] = kind,
            ["group"] = group,
            ["taken"] = taken.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture),
            ["fields"] = FieldsNode(entry.Fields),
        };
        if (IsEmpty)
        {
            Rewrite([line]);
        }
        else
        {
            Append(line);
        }

        _nextId++;
        _entries.Add(entry);
        Changed?.Invoke();
        return entry;
    }

    /// <summary>Records what the sender learnt of an entry on its way (an order number drawn), so a restart does not learn it again.</summary>
    public OutboxEntry Update(OutboxEntry entry, string field, string value)
    {
        int index = IndexOf(entry);
        var fields = new Dictionary<string, string>(_entries[index].Fields) { [field] = value };
        Append(new JsonObject { ["op"] = "set", ["id"] = entry.Id, ["fields"] = FieldsNode(new Dictionary<string, string> { [field] = value }) });
        var updated = _entries[index] with { Fields = fields };
        _entries[index] = updated;
        Changed?.Invoke();
        return updated;
    }

    /// <summary>The entry landed (or staff dealt with it): it leaves the outbox.</summary>
    public void Remove(OutboxEntry entry)
    {
        int index = IndexOf(entry);
        if (_entries.Count == 1)
        {
            _entries.Clear();
            // Nothing waits: the file goes, and with it the binding to its backend.
            File.Delete(FilePath);
        }
        else
        {
            Append(new JsonObject { ["op"] = "done", ["id"] = entry.Id });
            _entries.RemoveAt(index);
        }

        Changed?.Invoke();
    }

    /// <summary>The backend refused the entry for good: it stays, named, until staff deal with it.</summary>
    public OutboxEntry Refuse(OutboxEntry entry, string why)
    {
        int index = IndexOf(entry);
        Append(new JsonObject { ["op"] = "refused", ["id"] = entry.Id, ["why"] = why });
        var refused = _entries[index] with { Refused = why };
        _entries[index] = refused;
        Changed?.Invoke();
        return refused;
    }

    private int IndexOf(OutboxEntry entry)
    {
        int index = _entries.FindIndex(e => e.Id == entry.Id);
        return index >= 0 ? index : throw new InvalidOperationException($"Entry {entry.Id} is not in the outbox.");
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        byte[] bytes = File.ReadAllBytes(FilePath);
        var text = Encoding.UTF8.GetString(bytes);
        var lines = text.Split('\n');
        int damaged = 0;
        // Only the last piece can lack its line end; a complete line always ends in one.
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }

            bool complete = i < lines.Length - 1;
            if (!complete || !Apply(line))
            {
                damaged++;
            }
        }

        if (damaged > 0)
        {
            Damage = DamagedMessage;
            // Written afresh, so that the next line is not joined to the cut-off one.
            Rewrite(CurrentLines());
        }
    }

    private bool Apply(string line)
    {
        JsonObject row;
        try
        {
            if (JsonNode.Parse(line) is not JsonObject parsed)
            {
                return false;
            }

            row = parsed;
        }
        catch (JsonException)
        {
            return false;
        }

        string op = (string?)row["op"] ?? "";
        if (op == "bind")
        {
            BoundTo = (string?)row["url"] ?? BoundTo;
            return true;
        }

        long id = row["id"] is JsonValue idValue && idValue.TryGetValue(out long parsedId) ? parsedId : -1;
        if (id < 0)
        {
            return false;
        }

        int index = _entries.FindIndex(e => e.Id == id);
        switch (op)
        {
            case "add":
                var taken = DateTime.Parse((string?)row["taken"] ?? "", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
                _entries.Add(new OutboxEntry(id, (string?)row["kind"] ?? "", (string?)row["group"] ?? "", taken, ReadFields(row["fields"]),
                    (string?)row["why"] ?? ""));
                _nextId = Math.Max(_nextId, id + 1);
                return true;
            case "set" when index >= 0:
                var fields = new Dictionary<string, string>(_entries[index].Fields);
                foreach (var (name, value) in ReadFields(row["fields"]))
                {
                    fields[name] = value;
                }

                _entries[index] = _entries[index] with { Fields = fields };
                return true;
            case "refused" when index >= 0:
                _entries[index] = _entries[index] with { Refused = (string?)row["why"] ?? "" };
                return true;
            case "done" when index >= 0:
                _entries.RemoveAt(index);
                return true;
            default:
                return false;
        }
    }

    private List<JsonObject> CurrentLines() => _entries.Select(e => new JsonObject
    {
        ["op"] = "add",
        ["id"] = e.Id,
        ["kind"] = e.Kind,
        ["group"] = e.Group,
        ["taken"] = e.Taken.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture),
        ["fields"] = FieldsNode(e.Fields),
        ["why"] = e.Refused,
    }).ToList();

    /// <summary>Writes the whole file anew beside it and puts it in place, so a cut during the write leaves the old one.</summary>
    private void Rewrite(IEnumerable<JsonObject> lines)
    {
        string? folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        string temporary = FilePath + ".neu";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            Write(stream, new JsonObject { ["op"] = "bind", ["url"] = BoundTo });
            foreach (var line in lines)
            {
                Write(stream, line);
            }

            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, FilePath, overwrite: true);
    }

    private void Append(JsonObject line)
    {
        using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        Write(stream, line);
        stream.Flush(flushToDisk: true);
    }

    private static void Write(Stream stream, JsonObject line) => stream.Write(Encoding.UTF8.GetBytes(line.ToJsonString() + "\n"));

    private static JsonObject FieldsNode(IReadOnlyDictionary<string, string> fields)
    {
        var node = new JsonObject();
        foreach (var (name, value) in fields)
        {
            node[name] = value;
        }

        return node;
    }

    private static Dictionary<string, string> ReadFields(JsonNode? node)
    {
        var fields = new Dictionary<string, string>();
        if (node is JsonObject obj)
        {
            foreach (var (name, value) in obj)
            {
                fields[name] = value is JsonValue v && v.TryGetValue(out string? s) ? s : value?.ToJsonString() ?? "";
            }
        }

        return fields;
    }

    private static string Normalized(string url) => url.Trim().TrimEnd('/');

    private static string SafeName(string deviceId) =>
        new(deviceId.Select(c => char.IsAsciiLetterOrDigit(c) || c == '-' ? c : '_').ToArray());
}
