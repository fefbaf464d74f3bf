using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Lantern.Engine;
using Microsoft.Win32.SafeHandles;

namespace Lantern.App;

/// <summary>
/// The file beside a database (its path + <see cref="Suffix"/>) that holds every write handed over for it and
/// not yet stored, in the order handed over, so that a process killed at any moment loses none of them. Each
/// write is appended with one write call and no sync to the device: once the call returns the write is the
/// system's to keep, which is enough for a process that is killed or crashes (a power cut may still lose the
/// last ones). The writer thread stores them in the database and empties the file when nothing is left; the
/// next process reads back what the file still holds before anything else is written.
/// <para>
/// Layout: a header (the magic "LKJ1", a random generation number and a CRC-32 of both), then one entry per
/// write (its payload length, a CRC-32 of its number and payload, its number in the generation, counting from
/// 1, and the payload: the statements and their values; the sum covers the generation too). An entry cut short or whose CRC does not match (the
/// process killed mid-write) ends the file: it and anything after it are cut off, never replayed. The
/// generation and number of the last write stored go into the database in the same transaction as the write
/// (table keptJournal), so a write read back after a kill between its commit and the emptying of the file is
/// not stored twice. The generation is new whenever the file starts afresh.
/// </para>
/// </summary>
internal sealed class KeptJournal
{
    /// <summary>Appended to the database path to make the journal's.</summary>
    public const string Suffix = ".kept";

    private static ReadOnlySpan<byte> Magic => "LKJ1"u8;
    private const int HeaderBytes = 16;
    private const int EntryHeadBytes = 16;

    // Larger than any write the app makes (an extraction batch of a few hundred paths); a length beyond it is garbage.
    private const int MostPayloadBytes = 64 << 20;

    /// <summary>One write read back from the file: its number and its statements.</summary>
    public readonly record struct Entry(long Seq, IReadOnlyList<(string Sql, object?[] Values)> Statements);

    public string Path { get; }

    /// <summary>The generation of the file's entries; 0 while the file is empty.</summary>
    public long Generation { get; private set; }

    private SafeFileHandle? handle;
    private long end;
    private long lastSeq;
    private bool failureLogged;
    private readonly MemoryStream buffer = new();

    private KeptJournal(string path) => Path = path;

    /// <summary>
    /// The journal of the database at <paramref name="dbPath"/>, with the writes a process before this one left
    /// in it (in order). A cut-off last entry is logged and cut from the file, so new entries follow the sound
    /// ones. A file that cannot be read is logged and treated as empty.
    /// </summary>
    public static KeptJournal Open(string dbPath, out List<Entry> left)
    {
        var journal = new KeptJournal(dbPath + Suffix);
        left = [];
        try
        {
            if (File.Exists(journal.Path)) journal.ReadBack(left);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DateBase: the kept writes of " + dbPath + " cannot be read back = " + e.Message);
            journal.Close();
            left.Clear();
        }
        return journal;
    }

    private void ReadBack(List<Entry> left)
    {
        byte[] bytes = File.ReadAllBytes(Path);
        long sound = Parse(bytes, left, out long generation);
        if (sound < bytes.Length)
        {
            Debug.LogWarning("DateBase: the kept writes of " + Path + " end in " + (bytes.Length - sound) + " bytes cut off mid-write; they are skipped");
            EnsureOpen();
            RandomAccess.SetLength(handle!, sound);
        }
        end = sound;
        Generation = sound == 0 ? 0 : generation;
        lastSeq = left.Count == 0 ? 0 : left[^1].Seq;
    }

    /// <summary>
    /// Reads the entries of <paramref name="bytes"/> into <paramref name="entries"/>; returns the length of the
    /// sound part (0 when not even the header is whole).
    /// </summary>
    internal static long Parse(ReadOnlySpan<byte> bytes, List<Entry> entries, out long generation)
    {
        generation = 0;
        if (bytes.Length < HeaderBytes || !bytes[..4].SequenceEqual(Magic)
            || Crc32.HashToUInt32(bytes[..12]) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..])) return 0;
        generation = BinaryPrimitives.ReadInt64LittleEndian(bytes[4..]);
        int at = HeaderBytes;
        long seq = 0;
        while (bytes.Length - at >= EntryHeadBytes)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
            if (length < 0 || length > MostPayloadBytes || length > bytes.Length - at - EntryHeadBytes) break;
            var body = bytes.Slice(at + 8, 8 + length);
            if (EntryCrc(generation, body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..])) break;
            long n = BinaryPrimitives.ReadInt64LittleEndian(body);
            // Numbers only rise within a generation; anything else is not an entry this code wrote.
            if (n <= seq) break;
            IReadOnlyList<(string, object?[])>? statements = ReadStatements(body[8..]);
            if (statements == null) break;
            entries.Add(new Entry(n, statements));
            seq = n;
            at += EntryHeadBytes + length;
        }
        return at;
    }

    /// <summary>
    /// Appends one write, with one write call; its generation and number, or (0, 0) when it could not be
    /// written (logged once until a write goes in again; the write is then kept in memory only).
    /// </summary>
    public (long Generation, long Seq) Append(IReadOnlyList<(string Sql, object?[] Values)> statements)
    {
        bool fresh = end == 0;
        long generation = fresh ? NewGeneration() : Generation;
        long seq = fresh ? 1 : lastSeq + 1;
        buffer.SetLength(0);
        if (fresh)
        {
            Span<byte> header = stackalloc byte[HeaderBytes];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt64LittleEndian(header[4..], generation);
            BinaryPrimitives.WriteUInt32LittleEndian(header[12..], Crc32.HashToUInt32(header[..12]));
            buffer.Write(header);
        }
        int entryAt = (int)buffer.Length;
        buffer.Write(new byte[EntryHeadBytes]);
        WriteStatements(buffer, statements);
        byte[] bytes = buffer.GetBuffer();
        int total = (int)buffer.Length;
        var entry = bytes.AsSpan(entryAt, total - entryAt);
        BinaryPrimitives.WriteInt32LittleEndian(entry, total - entryAt - EntryHeadBytes);
        BinaryPrimitives.WriteInt64LittleEndian(entry[8..], seq);
        BinaryPrimitives.WriteUInt32LittleEndian(entry[4..], EntryCrc(generation, entry[8..]));
        try
        {
            EnsureOpen();
            RandomAccess.Write(handle!, bytes.AsSpan(0, total), end);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failureLogged) Debug.LogError("DateBase: a write cannot be kept on disk (" + e.Message + "); it is kept in memory only, and lost if the app is stopped before it is stored");
            failureLogged = true;
            // Part of it may be on disk: cut it off, so that the next entry follows the sound ones.
            try
            {
                if (handle != null) RandomAccess.SetLength(handle, end);
            }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException)
            {
                Close();
                end = 0;
            }
            return (0, 0);
        }
        failureLogged = false;
        end += total;
        Generation = generation;
        lastSeq = seq;
        return (generation, seq);
    }

    /// <summary>Empties the file once every write in it is stored, and lets go of it; the next write starts a new generation.</summary>
    public void Clear()
    {
        if (end == 0 && handle == null) return;
        // Its folder gone (a test's, or the data folder deleted): nothing to empty.
        if (handle == null && !File.Exists(Path)) end = 0;
        try
        {
            if (end > 0)
            {
                EnsureOpen();
                RandomAccess.SetLength(handle!, 0);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What stays is stored already; read back, it is found stored and skipped.
            Debug.LogWarning("DateBase: the kept writes file " + Path + " cannot be emptied = " + e.Message);
        }
        end = 0;
        Generation = 0;
        lastSeq = 0;
        Close();
    }

    // The generation is in each entry's sum: entries another generation left further on in the file (when it
    // could not be emptied) do not pass for this one's.
    private static uint EntryCrc(long generation, ReadOnlySpan<byte> body)
    {
        Span<byte> g = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(g, generation);
        var crc = new Crc32();
        crc.Append(g);
        crc.Append(body);
        return crc.GetCurrentHashAsUInt32();
    }

    private void EnsureOpen() => handle ??= File.OpenHandle(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);

    private void Close()
    {
        handle?.Dispose();
        handle = null;
    }

    private static long NewGeneration()
    {
        long g;
        do g = Random.Shared.NextInt64(); while (g == 0);
        return g;
    }

    // Value kinds as the writes bind them: integers and true or false as 64-bit integers, other numbers as
    // doubles, anything else as its invariant text.
    private const byte NullValue = 0, TextValue = 1, IntegerValue = 2, RealValue = 3, BlobValue = 4;

    private static void WriteStatements(Stream stream, IReadOnlyList<(string Sql, object?[] Values)> statements)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(statements.Count);
        foreach (var (sql, values) in statements)
        {
            w.Write(sql);
            w.Write(values.Length);
            foreach (object? value in values)
            {
                switch (value)
                {
                    case null or DBNull:
                        w.Write(NullValue);
                        break;
                    case string s:
                        w.Write(TextValue);
                        w.Write(s);
                        break;
                    case bool b:
                        w.Write(IntegerValue);
                        w.Write(b ? 1L : 0L);
                        break;
                    case int or long or short or byte:
                        w.Write(IntegerValue);
                        w.Write(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    case float or double:
                        w.Write(RealValue);
                        w.Write(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    case byte[] bytes:
                        w.Write(BlobValue);
                        w.Write(bytes.Length);
                        w.Write(bytes);
                        break;
                    default:
                        w.Write(TextValue);
                        w.Write(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                        break;
                }
            }
        }
    }

    private static List<(string, object?[])>? ReadStatements(ReadOnlySpan<byte> payload)
    {
        using var r = new BinaryReader(new MemoryStream(payload.ToArray()), Encoding.UTF8);
        try
        {
            int count = r.ReadInt32();
            if (count < 1 || count > payload.Length) return null;
            var statements = new List<(string, object?[])>(count);
            for (int i = 0; i < count; i++)
            {
                string sql = r.ReadString();
                int n = r.ReadInt32();
                if (n < 0 || n > payload.Length) return null;
                var values = new object?[n];
                for (int v = 0; v < n; v++)
                {
                    values[v] = r.ReadByte() switch
                    {
                        NullValue => null,
                        TextValue => r.ReadString(),
                        IntegerValue => r.ReadInt64(),
                        RealValue => r.ReadDouble(),
                        BlobValue => r.ReadBytes(r.ReadInt32()),
                        _ => throw new FormatException("unknown value kind"),
                    };
                }
                statements.Add((sql, values));
            }
            return r.BaseStream.Position == payload.Length ? statements : null;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException or ArgumentException)
        {
            return null;
        }
    }
}
