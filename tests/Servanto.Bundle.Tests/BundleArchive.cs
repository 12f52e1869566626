using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;

namespace Servanto.Bundle.Tests;

/// <summary>One file of a bundle archive: its path, Unix mode and first bytes (enough for any header).</summary>
public sealed record ArchivedFile(string Path, UnixFileMode Mode, byte[] Head);

/// <summary>Reads a bundle archive (.tar.gz or .zip) as the list of its files.</summary>
public static class BundleArchive
{
    // Enough for the ELF, PE and Mach-O headers and a Mach-O program's load commands.
    private const int HeadLength = 32 * 1024;

    public static IReadOnlyDictionary<string, ArchivedFile> Read(string archive)
    {
        var files = new Dictionary<string, ArchivedFile>(StringComparer.Ordinal);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var entry in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var data = entry.Open();
                files.Add(entry.FullName, new ArchivedFile(entry.FullName, (UnixFileMode)((entry.ExternalAttributes >> 16) & 0xFFF), Head(data)));
            }
        }
        else
        {
            using var gzip = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            using var tar = new TarReader(gzip);
            while (tar.GetNextEntry() is { } entry)
            {
                if (entry.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
                {
                    string path = entry.Name.StartsWith("./", StringComparison.Ordinal) ? entry.Name[2..] : entry.Name;
                    files.Add(path, new ArchivedFile(path, entry.Mode, entry.DataStream is { } data ? Head(data) : []));
                }
            }
        }

        return files;
    }

    private static byte[] Head(Stream data)
    {
        var buffer = new byte[HeadLength];
        int n = 0, read;
        while (n < buffer.Length && (read = data.Read(buffer, n, buffer.Length - n)) > 0)
        {
            n += read;
        }

        return buffer[..n];
    }
}

/// <summary>The processor architectures a native program or library is built for, from its header.</summary>
public static class NativeBinary
{
    public static IReadOnlyList<string> Architectures(byte[] head)
    {
        var b = head.AsSpan();
        if (b.Length >= 20 && b[..4].SequenceEqual("\u007fELF"u8))
        {
            ushort machine = b[5] == 2 ? BinaryPrimitives.ReadUInt16BigEndian(b[18..]) : BinaryPrimitives.ReadUInt16LittleEndian(b[18..]);
            return [machine switch { 62 => "x64", 183 => "arm64", 3 => "x86", 40 => "arm", _ => $"elf-{machine}" }];
        }

        if (b.Length >= 0x40 && b[0] == 'M' && b[1] == 'Z')
        {
            int pe = BinaryPrimitives.ReadInt32LittleEndian(b[0x3C..]);
            if (pe > 0 && pe + 6 <= b.Length && b[pe..(pe + 4)].SequenceEqual("PE\0\0"u8))
            {
                ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(b[(pe + 4)..]);
                return [machine switch { 0x8664 => "x64", 0xAA64 => "arm64", 0x14C => "x86", _ => $"pe-{machine:x}" }];
            }
        }

        if (b.Length >= 8 && BinaryPrimitives.ReadUInt32LittleEndian(b) == 0xFEEDFACF)
        {
            return [MachCpu(BinaryPrimitives.ReadUInt32LittleEndian(b[4..]))];
        }

        if (b.Length >= 8 && BinaryPrimitives.ReadUInt32BigEndian(b) == 0xCAFEBABE)
        {
            // A universal binary: one slice per architecture, listed after the count.
            uint count = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
            var slices = new List<string>();
            for (int i = 0; i < count && 8 + (i * 20) + 4 <= b.Length; i++)
            {
                slices.Add(MachCpu(BinaryPrimitives.ReadUInt32BigEndian(b[(8 + (i * 20))..])));
            }

            return slices;
        }

        return [];
    }

    /// <summary>
    /// Whether a (thin, 64-bit) Mach-O file carries a code signature. macOS on Apple silicon
    /// refuses to start a program without one.
    /// </summary>
    public static bool HasCodeSignature(byte[] head)
    {
        var b = head.AsSpan();
        if (b.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(b) != 0xFEEDFACF)
        {
            return false;
        }

        const uint codeSignature = 0x1D;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(b[16..]);
        int at = 32;
        for (int i = 0; i < count && at + 8 <= b.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(b[at..]) == codeSignature)
            {
                return true;
            }

            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
        }

        return false;
    }

    private static string MachCpu(uint cpu) => cpu switch
    {
        0x01000007 => "x64",
        0x0100000C => "arm64",
        _ => $"mach-{cpu:x}",
    };
}
