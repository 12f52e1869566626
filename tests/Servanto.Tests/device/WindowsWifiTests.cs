/*
 * Checks how WLAN API memory blocks are turned into interfaces and Wi-Fi readings. InterfaceList
 * and Connection build the blocks byte by byte, with parameters for wrong counts, lengths and
 * sizes, and the tests hand them to WlanBuffers. Other tests compare the structure layouts with
 * fixed numbers, the resulting signal with the NetworkManager decoder's, and run the real reader
 * where the library is missing.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Servanto.device;
using Tmds.DBus.Protocol;

namespace Servanto.Tests.device;

/// <summary>
/// The WLAN API's answers as bytes. The fixtures are written at the offsets of the Windows headers
/// (x64) by hand, not through the structures under test, so a wrong offset there shows here.
/// </summary>
public sealed class WindowsWifiTests
{
    // {01234567-89ab-cdef-0123-456789abcdef} as GUID lies in memory: Data1..Data3 little-endian, Data4 as is.
    private static readonly byte[] GuidABytes = [0x67, 0x45, 0x23, 0x01, 0xab, 0x89, 0xef, 0xcd, 0x01, 0x23, 0x45, 0x67, 0x89, 0xab, 0xcd, 0xef];
    /// <summary>
    /// The same value as the bytes above in text form; comparing the two shows whether the byte
    /// order is read correctly.
    /// </summary>
    private static readonly Guid GuidA = new("01234567-89ab-cdef-0123-456789abcdef");
    private static readonly Guid GuidB = new("fedcba98-7654-3210-fedc-ba9876543210");

    private const uint Connected = 1, Disconnected = 4, Associating = 5;

    /// <summary>A WLAN_INTERFACE_INFO_LIST: count at 0, index at 4, 532-byte entries from 8 (GUID at 0, description at 16, state at 528).</summary>
    private static byte[] InterfaceList(int declaredCount, params (byte[] Guid, uint State)[] entries)
    {
        // The size follows the entries really given and not declaredCount, so a test can announce
        // more interfaces than the block holds.
        var bytes = new byte[8 + entries.Length * 532];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, (uint)declaredCount);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), 0);
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = bytes.AsSpan(8 + i * 532, 532);
            entries[i].Guid.CopyTo(entry);
            Encoding.Unicode.GetBytes("Intel(R) Wi-Fi 6 AX201 160MHz").CopyTo(entry[16..]);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[528..], entries[i].State);
        }

        return bytes;
    }

    /// <summary>
    /// A WLAN_CONNECTION_ATTRIBUTES of 604 bytes: state 0, mode 4, profile name 8 (UTF-16), SSID length
    /// 520, SSID 524, BSS type 556, BSSID 560, PHY type 568, PHY index 572, signal quality 576, rates
    /// 580 and 584, security attributes 588.
    /// </summary>
    private static byte[] Connection(uint state, byte[] ssid, uint quality, uint ssidLength = uint.MaxValue, int size = 604)
    {
        // The whole structure is filled first and cut only on return, so a size of 603 loses just
        // the last byte. A size above 604 would throw.
        var bytes = new byte[604];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, state);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 1); // wlan_connection_mode_profile
        // Differs from every SSID used, so a decoder that took the profile name for the network
        // name would be caught.
        Encoding.Unicode.GetBytes("Profil Nachbarzelt").CopyTo(s[8..]);
        // The default uint.MaxValue means the true length of the SSID, so that one value cannot be
        // passed as a false length.
        BinaryPrimitives.WriteUInt32LittleEndian(s[520..], ssidLength == uint.MaxValue ? (uint)ssid.Length : ssidLength);
        // Copies at most the 32 bytes of the field, so that a longer name cannot run into the BSS
        // type at 556.
        ssid.AsSpan(0, Math.Min(ssid.Length, 32)).CopyTo(s[524..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[556..], 1); // infrastructure
        new byte[] { 0x02, 0x11, 0x22, 0x33, 0x44, 0x55 }.CopyTo(s[560..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[568..], 10); // 802.11ax
        BinaryPrimitives.WriteUInt32LittleEndian(s[572..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(s[576..], quality);
        BinaryPrimitives.WriteUInt32LittleEndian(s[580..], 573_500);
        BinaryPrimitives.WriteUInt32LittleEndian(s[584..], 480_000);
        BinaryPrimitives.WriteUInt32LittleEndian(s[588..], 1); // security enabled
        BinaryPrimitives.WriteUInt32LittleEndian(s[596..], 7); // DOT11_AUTH_ALGO_RSNA_PSK
        BinaryPrimitives.WriteUInt32LittleEndian(s[600..], 4); // CCMP
        return bytes[..size];
    }

    [Fact]
    public void The_structures_have_the_sizes_and_offsets_of_the_windows_headers()
    {
        var layout = new (Type Type, int Size, (string Field, int Offset)[] Fields)[]
        {
            (typeof(WlanBuffers.WlanInterfaceInfo), 532, [("InterfaceGuid", 0), ("isState", 528)]),
            (typeof(WlanBuffers.Dot11Ssid), 36, [("uSSIDLength", 0), ("ucSSID", 4)]),
            (typeof(WlanBuffers.WlanAssociationAttributes), 68, [("dot11Ssid", 0), ("wlanSignalQuality", 56)]),
            (typeof(WlanBuffers.WlanConnectionAttributes), 604, [("isState", 0), ("wlanAssociationAttributes", 520)]),
        };
        foreach (var (type, size, fields) in layout)
        {
            // The name stands on both sides only so that a failure message tells which structure
            // is wrong.
            Assert.Equal((type.Name, size), (type.Name, Marshal.SizeOf(type)));
            foreach (var (field, offset) in fields)
            {
                // Offsets count from the structure's own start. The signal quality at 56 inside
                // the association attributes, which begin at 520, is therefore the 576 used in
                // Connection.
                Assert.Equal((type.Name, field, offset), (type.Name, field, (int)Marshal.OffsetOf(type, field)));
            }
        }

        // The decoder reads the managed layout; it must be the same.
        Assert.Equal(532, Unsafe.SizeOf<WlanBuffers.WlanInterfaceInfo>());
        Assert.Equal(32, Unsafe.SizeOf<WlanBuffers.SsidBytes>());
        Assert.Equal(604, Unsafe.SizeOf<WlanBuffers.WlanConnectionAttributes>());
        // Two entries need 8 + 2 * 532 = 1072 bytes; a count as large as 100,000 is refused with
        // -1.
        Assert.Equal((8 + 2 * 532, -1), (WlanBuffers.InterfaceListLength(2), WlanBuffers.InterfaceListLength(100_000)));
    }

    [Fact]
    public void The_interface_list_gives_each_interface_with_its_guid_and_state_and_nothing_when_the_count_overruns_the_block()
    {
        var two = InterfaceList(2, (GuidABytes, Disconnected), (GuidB.ToByteArray(), Connected));
        // Two different GUIDs and states in a fixed order show that the second entry is read at
        // its own offset, 540.
        Assert.Equal([new(GuidA, Disconnected), new(GuidB, Connected)], WlanBuffers.ReadInterfaces(two));

        Assert.Empty(WlanBuffers.ReadInterfaces(InterfaceList(0)));
        // Three are announced and two present: the result is empty, not the two that would fit.
        Assert.Empty(WlanBuffers.ReadInterfaces(InterfaceList(3, (GuidABytes, Connected), (GuidABytes, Connected))));
        // One byte short of 1072 is enough to drop the whole list, including the complete first
        // entry.
        Assert.Empty(WlanBuffers.ReadInterfaces(two.AsSpan(0, two.Length - 1)));
        // A count this large times 532 exceeds 32 bits, and the answer must still be an empty
        // list.
        Assert.Empty(WlanBuffers.ReadInterfaces(InterfaceList(int.MaxValue, (GuidABytes, Connected))));
        // Shorter than the 8-byte header, so not even the index field is complete.
        Assert.Empty(WlanBuffers.ReadInterfaces(new byte[5]));
    }

    /// <summary>
    /// The dBm value is half the quality minus 100, with the quality capped at 100: 60 gives -70,
    /// and 250 gives -50 just as 100 does. In rows with a null name the last number is not used.
    /// </summary>
    public static TheoryData<string, byte[], uint, uint, int, string?, int> Connections => new()
    {
        // Case; SSID bytes, state, signal quality, block size; the name read (null: not available) and its dBm.
        { "UTF-8 name, 60 %", "Festzelt Süd"u8.ToArray(), Connected, 60, 604, "Festzelt Süd", -70 },
        { "full signal", "Theke"u8.ToArray(), Connected, 100, 604, "Theke", -50 },
        { "no signal", "Theke"u8.ToArray(), Connected, 0, 604, "Theke", -100 },
        { "quality beyond 100", "Theke"u8.ToArray(), Connected, 250, 604, "Theke", -50 },
        { "32-byte name", "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345"u8.ToArray(), Connected, 80, 604, "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345", -60 },
        { "disconnected", "Theke"u8.ToArray(), Disconnected, 80, 604, null, 0 },
        { "still associating", "Theke"u8.ToArray(), Associating, 80, 604, null, 0 },
        { "empty name", [], Connected, 80, 604, null, 0 },
        { "block cut short", "Theke"u8.ToArray(), Connected, 80, 603, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Connections))]
    public void The_connection_attributes_give_the_networks_name_and_signal_or_not_available(
        string @case, byte[] ssid, uint state, uint quality, int size, string? name, int rssi)
    {
        var reading = WlanBuffers.ReadConnection(Connection(state, ssid, quality, size: size));
        // The case name is part of both tuples so that a failure names its row.
        Assert.Equal((@case, name == null ? WifiReading.None : new WifiReading(name, rssi)), (@case, reading));
    }

    [Fact]
    public void An_ssid_length_beyond_the_32_bytes_of_the_field_is_not_read()
    {
        // 33 is the first length that no longer fits; state, quality and block size are valid, so
        // only the length can cause the refusal.
        Assert.Equal(WifiReading.None, WlanBuffers.ReadConnection(Connection(Connected, "Theke"u8.ToArray(), 80, ssidLength: 33)));
        // One below the maximum, because the maximum itself makes Connection write the true
        // length.
        Assert.Equal(WifiReading.None, WlanBuffers.ReadConnection(Connection(Connected, "Theke"u8.ToArray(), 80, ssidLength: uint.MaxValue - 1)));
    }

    [Fact]
    public void A_percent_shows_the_same_signal_level_from_the_wlan_api_as_from_network_manager()
    {
        // 67 and 68 lie on either side of a level boundary: 68 gives -66 dBm and level 3, while 67
        // gives -67 and level 2. Both readers must therefore round the odd percent down alike.
        foreach (var (percent, level) in new[] { (0, 0), (40, 1), (60, 2), (67, 2), (68, 3), (90, 4), (100, 4) })
        {
            var windows = WlanBuffers.ReadConnection(Connection(Connected, "Theke"u8.ToArray(), (uint)percent));
            var linux = NetworkManagerWifi.FromManagedObjects(new Dictionary<string, Dictionary<string, VariantValue>>
            {
                ["/org/freedesktop/NetworkManager/Devices/3"] = new()
                {
                    ["org.freedesktop.NetworkManager.Device.Wireless.ActiveAccessPoint"] =
                        VariantValue.ObjectPath(new ObjectPath("/org/freedesktop/NetworkManager/AccessPoint/1")),
                },
                ["/org/freedesktop/NetworkManager/AccessPoint/1"] = new()
                {
                    ["org.freedesktop.NetworkManager.AccessPoint.Ssid"] = VariantValue.Array("Theke"u8.ToArray()),
                    ["org.freedesktop.NetworkManager.AccessPoint.Strength"] = VariantValue.Byte((byte)percent),
                },
            });
            // Compares whole readings, so the name must agree as well as the signal.
            Assert.Equal((percent, linux), (percent, windows));
            Assert.Equal((percent, level), (percent, DeviceStatusUI.CalculateSignalLevel(windows.Rssi, 5)));
        }
    }

    [Fact]
    public async Task Without_wlanapi_dll_the_reader_answers_not_available()
    {
        // This machine has no wlanapi.dll, as a Windows server without the wireless feature has none:
        // the reader must answer as for no network, not throw.
#pragma warning disable CA1416
        var reading = await new WindowsWifi().ReadAsync(CancellationToken.None);
#pragma warning restore CA1416
        Assert.Equal(WifiReading.None, reading);
    }
}
