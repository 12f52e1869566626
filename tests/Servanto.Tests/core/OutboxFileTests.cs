/*
 * Exercises the outbox against real files in a temporary folder. Each test writes through one
 * Outbox and then opens a second one on the same folder, device and URL, which plays the restart:
 * what the second shows can only have come from the file. Nothing closes the first outbox, so a
 * change has to be on disk when the call that made it returns.
 */
using System.Text;
using Servanto.core;

namespace Servanto.Tests.core;

/// <summary>The outbox file: what survives a restart and a write cut off by a power cut, and which backend it belongs to.</summary>
public sealed class OutboxFileTests : IDisposable
{
    private const string Url = "http://127.0.0.1:5000";
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets a folder name of its
    /// own. Naming it creates nothing on disk.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "servanto-outbox-" + Guid.NewGuid().ToString("N"));

    private static Dictionary<string, string> Fields(params (string Name, string Value)[] fields) => fields.ToDictionary(f => f.Name, f => f.Value);

    private static readonly DateTime Taken = new(2026, 7, 4, 19, 30, 5, DateTimeKind.Utc);

    [Fact]
    public void What_an_earlier_run_left_is_read_back_in_order_with_its_changes()
    {
        var outbox = Outbox.Open(_folder, "dev-1", Url);
        var first = outbox.Add("bestellung", "o1", Taken, Fields(("kellner", "Emil"), ("zusatz", "ohne \"Eis\"\nbitte")), Url);
        var second = outbox.Add("buchung", "o2", Taken.AddMinutes(1), Fields(("betrag", "9.20")), Url);
        var third = outbox.Add("gedruckt", "t7", Taken.AddMinutes(2), Fields(), Url);
        outbox.Update(first, "nummer", "41");
        // One entry of three is changed, one removed and one refused, so the file has to carry
        // each kind of change as well as the additions.
        outbox.Remove(second);
        outbox.Refuse(third, "status 400 Bad Request");

        var again = Outbox.Open(_folder, "dev-1", Url);

        Assert.Equal("", again.Damage);
        // The removed entry is gone, while the refused one stays in its old place.
        Assert.Equal([first.Id, third.Id], again.Entries.Select(e => e.Id));
        Assert.Equal("ohne \"Eis\"\nbitte", again.Entries[0]["zusatz"]);
        Assert.Equal("41", again.Entries[0]["nummer"]);
        // Equality of DateTime compares ticks and ignores the kind, so the value read back is
        // brought to UTC first.
        Assert.Equal(Taken, again.Entries[0].Taken.ToUniversalTime());
        Assert.Equal("status 400 Bad Request", again.Entries[1].Refused);
        // A new entry after the restart gets an id of its own.
        Assert.True(again.Add("abzug", "", Taken, Fields(), Url).Id > third.Id);
    }

    [Fact]
    public void A_last_line_cut_off_mid_write_loses_only_itself_and_is_told()
    {
        var outbox = Outbox.Open(_folder, "dev-1", Url);
        outbox.Add("bestellung", "o1", Taken, Fields(("kellner", "Emil")), Url);
        outbox.Add("bestellung", "o2", Taken, Fields(("kellner", "Anna")), Url);
        // The power went while the third line was being written.
        File.AppendAllText(outbox.FilePath, "{\"op\":\"add\",\"id\":3,\"kind\":\"bestel", Encoding.UTF8);

        var again = Outbox.Open(_folder, "dev-1", Url);

        // Opening reports the damage and also repairs the file, which is why the third opening
        // further down finds none.
        Assert.Equal(Outbox.DamagedMessage, again.Damage);
        Assert.Equal(["Emil", "Anna"], again.Entries.Select(e => e["kellner"]));
        // The file is whole again: the next entry is not joined to the cut-off bytes.
        again.Add("bestellung", "o3", Taken, Fields(("kellner", "Ben")), Url);
        var third = Outbox.Open(_folder, "dev-1", Url);
        Assert.Equal("", third.Damage);
        Assert.Equal(["Emil", "Anna", "Ben"], third.Entries.Select(e => e["kellner"]));
    }

    [Fact]
    public void The_file_belongs_to_its_device_and_backend_and_goes_when_empty()
    {
        var outbox = Outbox.Open(_folder, "dev-1", Url);
        var entry = outbox.Add("bestellung", "o1", Taken, Fields(), Url);
        Assert.Empty(Outbox.Open(_folder, "dev-2", Url).Entries);

        // Opened while the device is set to another backend, the entries stay bound to theirs.
        var elsewhere = Outbox.Open(_folder, "dev-1", "http://10.0.0.9:5000");
        Assert.False(elsewhere.IsFor("http://10.0.0.9:5000"));
        // A trailing slash does not make it another backend.
        Assert.True(elsewhere.IsFor(Url + "/"));

        // The entry object came from the first outbox, yet the second one removes it. With its
        // last entry gone the file is deleted and the binding to the old backend ends, so the new
        // URL is accepted.
        elsewhere.Remove(entry);
        Assert.False(File.Exists(outbox.FilePath));
        Assert.True(elsewhere.IsFor("http://10.0.0.9:5000"));
    }

    [Fact]
    public void Past_its_capacity_it_has_no_room_for_orders()
    {
        var outbox = Outbox.Open(_folder, "dev-1", Url, capacity: 3);
        for (int i = 0; i < 3; i++)
        {
            // With a capacity of 3 there is room at 0, 1 and 2 entries and none at 3.
            Assert.True(outbox.HasRoom);
            outbox.Add("bestellung", "o" + i, Taken, Fields(), Url);
        }

        Assert.False(outbox.HasRoom);
        // The count is taken from the file again, so a restart does not make room.
        Assert.False(Outbox.Open(_folder, "dev-1", Url, capacity: 3).HasRoom);
    }

    /// <summary>
    /// Runs after each test, also after a failed one, when the folder may not exist yet.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
