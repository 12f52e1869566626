using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;

namespace Servanto.device;

/// <summary>
/// Windows: the WLAN API (<c>wlanapi.dll</c>, the WLAN AutoConfig service). The first interface that
/// is connected and names its network gives the name and the signal. Every failure — no
/// <c>wlanapi.dll</c> (a server without the wireless feature), the service stopped, no adapter, not
/// connected, the name withheld because the program may not see the location — reads as
/// <see cref="WifiReading.None"/>, so the bar shows its notice instead of an error.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class WindowsWifi : IWifiReader
{
    /// <summary>The API version of Windows Vista and later; every Windows .NET 10 runs on has it.</summary>
    private const uint ClientVersion = 2;

    private const uint Success = 0;

    /// <summary><c>wlan_intf_opcode_current_connection</c>: answers a <c>WLAN_CONNECTION_ATTRIBUTES</c>.</summary>
    private const int CurrentConnection = 7;

    public async Task<WifiReading> ReadAsync(CancellationToken token)
    {
        try
        {
            // The calls go to a system service and may stall while it starts; the frame must not wait.
            return await Task.Run(Read, token);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Missing library or entry point, or a fault in the service: the network is simply not known.
            return WifiReading.None;
        }
    }

    private static WifiReading Read()
    {
        IntPtr handle = IntPtr.Zero, list = IntPtr.Zero;
        try
        {
            if (WlanOpenHandle(ClientVersion, IntPtr.Zero, out _, out handle) != Success || handle == IntPtr.Zero)
            {
                return WifiReading.None;
            }

            if (WlanEnumInterfaces(handle, IntPtr.Zero, out list) != Success || list == IntPtr.Zero)
            {
                return WifiReading.None;
            }

            int length = WlanBuffers.InterfaceListLength((uint)Marshal.ReadInt32(list));
            if (length < 0)
            {
                return WifiReading.None;
            }

            var listBytes = new byte[length];
            Marshal.Copy(list, listBytes, 0, length);
            foreach (var wlan in WlanBuffers.ReadInterfaces(listBytes))
            {
                if (wlan.State != WlanBuffers.Connected)
                {
                    continue;
                }

                var reading = ReadConnection(handle, wlan.Id);
                if (reading != WifiReading.None)
                {
                    return reading;
                }
            }

            return WifiReading.None;
        }
        finally
        {
            if (list != IntPtr.Zero)
            {
                WlanFreeMemory(list);
            }

            if (handle != IntPtr.Zero)
            {
                _ = WlanCloseHandle(handle, IntPtr.Zero);
            }
        }
    }

    private static WifiReading ReadConnection(IntPtr handle, Guid id)
    {
        IntPtr data = IntPtr.Zero;
        try
        {
            // Not connected any more answers ERROR_INVALID_STATE, a withheld name ERROR_ACCESS_DENIED.
            if (WlanQueryInterface(handle, ref id, CurrentConnection, IntPtr.Zero, out uint size, out data, IntPtr.Zero) != Success
                || data == IntPtr.Zero)
            {
                return WifiReading.None;
            }

            // Only the structure itself is read, however large the service says its block is.
            var bytes = new byte[Math.Min(size, (uint)WlanBuffers.ConnectionAttributesSize)];
            Marshal.Copy(data, bytes, 0, bytes.Length);
            return WlanBuffers.ReadConnection(bytes);
        }
        finally
        {
            if (data != IntPtr.Zero)
            {
                WlanFreeMemory(data);
            }
        }
    }

#pragma warning disable SYSLIB1054 // pointers and integers only: nothing for the source generator to do
    [DllImport("wlanapi.dll")]
    private static extern uint WlanOpenHandle(uint clientVersion, IntPtr reserved, out uint negotiatedVersion, out IntPtr clientHandle);

    [DllImport("wlanapi.dll")]
    private static extern uint WlanEnumInterfaces(IntPtr clientHandle, IntPtr reserved, out IntPtr interfaceList);

    [DllImport("wlanapi.dll")]
    private static extern uint WlanQueryInterface(IntPtr clientHandle, ref Guid interfaceGuid, int opCode, IntPtr reserved,
        out uint dataSize, out IntPtr data, IntPtr opcodeValueType);

    [DllImport("wlanapi.dll")]
    private static extern void WlanFreeMemory(IntPtr memory);

    [DllImport("wlanapi.dll")]
    private static extern uint WlanCloseHandle(IntPtr clientHandle, IntPtr reserved);
#pragma warning restore SYSLIB1054
}

/// <summary>
/// The blocks the WLAN API answers, decoded from their bytes. They are copied out of the service's
/// memory first, so that everything here runs (and is tested) on any system. The structures mirror
/// <c>wlanapi.h</c>/<c>windot11.h</c>; the offsets are those of x64 and, as every member is 4-byte
/// aligned and no pointer occurs, of x86 and arm64 as well.
/// </summary>
public static class WlanBuffers
{
    /// <summary><c>wlan_interface_state_connected</c> of <c>WLAN_INTERFACE_STATE</c>.</summary>
    public const uint Connected = 1;

    /// <summary>Bytes before the first <c>WLAN_INTERFACE_INFO</c>: <c>dwNumberOfItems</c> at 0, <c>dwIndex</c> at 4.</summary>
    public const int InterfaceListHeaderSize = 8;

    public static readonly int InterfaceInfoSize = Unsafe.SizeOf<WlanInterfaceInfo>();

    public static readonly int ConnectionAttributesSize = Unsafe.SizeOf<WlanConnectionAttributes>();

    /// <summary>More adapters than this mean the count is not one.</summary>
    private const uint MaxInterfaces = 64;

    /// <summary>
    /// <c>WLAN_INTERFACE_INFO</c>, 532 bytes: <c>InterfaceGuid</c> at 0 (16), <c>strInterfaceDescription</c>
    /// at 16 (256 UTF-16 units, 512 bytes, not read), <c>isState</c> at 528.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 532)]
    public struct WlanInterfaceInfo
    {
        [FieldOffset(0)] public Guid InterfaceGuid;
        [FieldOffset(528)] public uint isState;
    }

    /// <summary><c>DOT11_SSID</c>, 36 bytes: <c>uSSIDLength</c> at 0, <c>ucSSID</c> at 4 (32 bytes).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 36)]
    public struct Dot11Ssid
    {
        [FieldOffset(0)] public uint uSSIDLength;
        [FieldOffset(4)] public SsidBytes ucSSID;
    }

    [InlineArray(32)]
    public struct SsidBytes
    {
        private byte _first;
    }

    /// <summary>
    /// <c>WLAN_ASSOCIATION_ATTRIBUTES</c>, 68 bytes: <c>dot11Ssid</c> at 0 (36), <c>dot11BssType</c> at 36,
    /// <c>dot11Bssid</c> at 40 (6, padded to 8), <c>dot11PhyType</c> at 48, <c>uDot11PhyIndex</c> at 52,
    /// <c>wlanSignalQuality</c> at 56, <c>ulRxRate</c> at 60, <c>ulTxRate</c> at 64.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 68)]
    public struct WlanAssociationAttributes
    {
        [FieldOffset(0)] public Dot11Ssid dot11Ssid;
        [FieldOffset(56)] public uint wlanSignalQuality;
    }

    /// <summary>
    /// <c>WLAN_CONNECTION_ATTRIBUTES</c>, 604 bytes: <c>isState</c> at 0, <c>wlanConnectionMode</c> at 4,
    /// <c>strProfileName</c> at 8 (512 bytes, not read), <c>wlanAssociationAttributes</c> at 520 (68),
    /// <c>wlanSecurityAttributes</c> at 588 (16, not read). So the name's length is at 520, its bytes
    /// at 524 and the signal quality at 576.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 604)]
    public struct WlanConnectionAttributes
    {
        [FieldOffset(0)] public uint isState;
        [FieldOffset(520)] public WlanAssociationAttributes wlanAssociationAttributes;
    }

    public readonly record struct Interface(Guid Id, uint State);

    /// <summary>
    /// The length of a <c>WLAN_INTERFACE_INFO_LIST</c> of <paramref name="count"/> interfaces, or −1
    /// when the count is implausible (then the block is not read at all).
    /// </summary>
    public static int InterfaceListLength(uint count) =>
        count <= MaxInterfaces ? InterfaceListHeaderSize + (int)count * InterfaceInfoSize : -1;

    /// <summary>The interfaces of a <c>WLAN_INTERFACE_INFO_LIST</c>; none when the block is shorter than its count says.</summary>
    public static IReadOnlyList<Interface> ReadInterfaces(ReadOnlySpan<byte> list)
    {
        if (list.Length < InterfaceListHeaderSize)
        {
            return [];
        }

        uint count = MemoryMarshal.Read<uint>(list);
        int length = InterfaceListLength(count);
        if (length < 0 || list.Length < length)
        {
            return [];
        }

        var result = new List<Interface>((int)count);
        for (int i = 0; i < (int)count; i++)
        {
            var info = MemoryMarshal.Read<WlanInterfaceInfo>(list[(InterfaceListHeaderSize + i * InterfaceInfoSize)..]);
            result.Add(new Interface(info.InterfaceGuid, info.isState));
        }

        return result;
    }

    /// <summary>
    /// The network of a <c>WLAN_CONNECTION_ATTRIBUTES</c>: its name (the SSID's bytes as UTF-8) and
    /// its signal. Not connected, no name, or a block too short or with an SSID longer than 32 bytes
    /// give <see cref="WifiReading.None"/>.
    /// </summary>
    public static WifiReading ReadConnection(ReadOnlySpan<byte> attributes)
    {
        if (attributes.Length < ConnectionAttributesSize)
        {
            return WifiReading.None;
        }

        var connection = MemoryMarshal.Read<WlanConnectionAttributes>(attributes);
        var association = connection.wlanAssociationAttributes;
        uint length = association.dot11Ssid.uSSIDLength;
        if (connection.isState != Connected || length == 0 || length > 32)
        {
            return WifiReading.None;
        }

        ReadOnlySpan<byte> ssid = association.dot11Ssid.ucSSID;
        string name = Encoding.UTF8.GetString(ssid[..(int)length]);
        return new WifiReading(name, WifiReading.RssiFromPercent((int)Math.Min(association.wlanSignalQuality, 100)));
    }
}
