using System.Buffers.Binary;
using System.Text;

namespace Lantern.ContentServer.Tests;

/// <summary>One entry of an archive's central directory as stored: flags, DOS time and date, and the name bytes.</summary>
internal sealed record RawEntry(ushort Flags, ushort Time, ushort Date, string Name)
{
    public bool Utf8Flag => (Flags & 0x0800) != 0;
}

/// <summary>Reads the central directory of a ZIP file byte by byte, to see what the archive says rather than what a reader makes of it.</summary>
internal static class ZipDirectory
{
    public static List<RawEntry> Read(string path)
    {
        byte[] zip = File.ReadAllBytes(path);
        int end = zip.Length - 22;
        while (end >= 0 && BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end)) != 0x06054b50) end--;
        if (end < 0) throw new InvalidDataException("no end of central directory in " + path);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(end + 10));
        int at = (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end + 16));
        var entries = new List<RawEntry>();
        for (int i = 0; i < count; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at)) != 0x02014b50) throw new InvalidDataException("bad central header");
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 8));
            ushort time = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 12));
            ushort date = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 14));
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 28));
            int extra = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 30));
            int comment = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 32));
            string name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(zip, at + 46, nameLength);
            entries.Add(new RawEntry(flags, time, date, name));
            at += 46 + nameLength + extra + comment;
        }
        return entries;
    }
}
