using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Lantern.App;

/// <summary>
/// One file beside a database that holds the writes one process handed over for it and had not stored yet, in the
/// order handed over, so that a process killed at any moment loses none of them. A process holds its file under an
/// exclusive lock for its whole life, so a second copy of the app on the same data folder never writes into it: that
/// copy takes the next free file (the database path + <see cref="Suffix"/>, then + ".2" + <see cref="Suffix"/> and
/// so on, <see cref="MostFiles"/> in all). Each write is appended with one write call and no sync to the device:
/// once the call returns the write is the system's to keep, which is enough for a process that is killed or
/// crashes (a power cut may still lose the last ones). A file that no process holds and that is not empty was left
/// by a run that ended before it stored everything (or before it emptied the file); the next start reads it back
/// entry by entry (never whole), stores what it still holds, and empties it. Only a regular file of one name, reached
/// without following a link, is ever held (see <see cref="TryHold(string, int, bool)"/>).
/// <para>
/// Layout: a header (the magic "LKJ2", a random generation number, the file name of the database it belongs to and
/// a CRC-32 of all of it), then one entry per write (its payload length, a CRC-32 of the generation, its number and
/// payload, its number in the generation, counting from 1, and the payload: the statements and their values). An
/// entry cut short or whose CRC does not match (the process killed mid-write, or the older writes a file started
/// afresh over) ends the file: nothing from it on is replayed. Files of the first layout ("LKJ1": no database name) are still read back. The generation and number of
/// the last write stored go into the database in the same transaction as the write (table keptJournal, one row per
/// file, its id the file's <see cref="Slot"/>), so a write read back after a kill between its commit and the
/// emptying of the file is not stored twice. That note is only asked about writes read back at a start: a process
/// never appends to a file it found full, and a file starts a new generation whenever it starts afresh.
/// </para>
/// </summary>
internal sealed partial class KeptJournal : IDisposable
{
    /// <summary>Appended to the database path to make the first journal's.</summary>
    public const string Suffix = ".kept";

    /// <summary>Journal files one database may have: as many copies of the app can each keep their writes on disk.</summary>
    public const int MostFiles = 16;

    private static ReadOnlySpan<byte> Magic => "LKJ2"u8;
    private static ReadOnlySpan<byte> FirstMagic => "LKJ1"u8;
    private const int FirstHeaderBytes = 16;
    private const int HeaderFixedBytes = 4 + 8 + 2;
    private const int EntryHeadBytes = 16;
    private const int MostNameBytes = 1024;

    // Larger than any write the app makes (an extraction batch of a few hundred paths); a length beyond it is garbage.
    private const int MostPayloadBytes = 64 << 20;

    /// <summary>One write read back from the file: its number and its statements (none for an empty entry).</summary>
    public readonly record struct Entry(long Seq, IReadOnlyList<(string Sql, object?[] Values)> Statements);

    /// <summary>The file's path.</summary>
    public string Path { get; }

    /// <summary>Which of the database's journal files this is (1 for the first); also the id of its note in table keptJournal.</summary>
    public int Slot { get; }

    /// <summary>The generation of the entries this process appends; 0 while it has appended none since the file was last emptied.</summary>
    public long Generation { get; private set; }

    /// <summary>Bytes in the file: its length when held, then what this process appended.</summary>
    public long Length => end;

    /// <summary>Whether the file could be opened for writing (an immutable or read-only one is only read back).</summary>
    public bool Writable { get; }

    private readonly string database;
    private readonly SafeFileHandle handle;
    private long end;
    private long lastSeq;
    private bool failureLogged;

    /// <summary>The generation and number of the last of this process's writes in the file that the writer is done with.</summary>
    private volatile DoneMark? done;

    private sealed record DoneMark(long Generation, long Seq);
    private readonly MemoryStream buffer = new();

    private KeptJournal(string path, int slot, string database, SafeFileHandle handle, bool writable)
    {
        Path = path;
        Slot = slot;
        this.database = database;
        this.handle = handle;
        Writable = writable;
        end = RandomAccess.GetLength(handle);
    }

    /// <summary>The path of journal file <paramref name="slot"/> (1 to <see cref="MostFiles"/>) of the database at <paramref name="dbPath"/>.</summary>
    public static string PathOf(string dbPath, int slot) =>
        slot == 1 ? dbPath + Suffix : dbPath + "." + slot.ToString(CultureInfo.InvariantCulture) + Suffix;

    /// <summary>The name a journal's header gives its database: the database's file name.</summary>
    public static string DatabaseName(string dbPath) => System.IO.Path.GetFileName(dbPath);

    /// <summary>
    /// Journal file <paramref name="slot"/> of the database at <paramref name="dbPath"/>, locked for this process
    /// alone until disposed; made empty when <paramref name="create"/> and missing. Null when it is missing (and not
    /// to be made), held by another process (or another hold in this one), not a file of this app's, or cannot be
    /// opened at all. A file that cannot be written is opened for reading, so what it holds can still be read back.
    /// </summary>
    public static KeptJournal? TryHold(string dbPath, int slot, bool create) => TryHold(dbPath, slot, create, out _, out _);

    /// <summary>
    /// As the other overload, with why no file was had, and what is at the path or what failed; for a file had
    /// without its lock (a file system that keeps none), why it could not be locked.
    /// </summary>
    public static KeptJournal? TryHold(string dbPath, int slot, bool create, out Refusal refusal, out string why)
    {
        string path = PathOf(dbPath, slot);
        if (OpenOurs(path, create, out refusal, out why) is not var (handle, writable)) return null;
        try
        {
            return new KeptJournal(path, slot, DatabaseName(dbPath), handle, writable);
        }
        catch (Exception e)
        {
            handle.Dispose();
            (refusal, why) = (Refusal.Failed, e.Message);
            return null;
        }
    }

    /// <summary>When the file was last written: of two files left by runs one after the other, the earlier run's is older.</summary>
    public DateTime LastWritten
    {
        get
        {
            try
            {
                return File.GetLastWriteTimeUtc(Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return DateTime.MinValue;
            }
        }
    }

    /// <summary>Lets go of the file and its lock.</summary>
    public void Dispose() => handle.Dispose();

    /// <summary>
    /// Notes that the writer is done with the write of generation <paramref name="generation"/> numbered
    /// <paramref name="seq"/> (stored, or never to be stored): the writer's one touch of the file, without a lock and
    /// without I/O, so that a hand-over never waits on it.
    /// </summary>
    public void Done(long generation, long seq) => done = new DoneMark(generation, seq);

    /// <summary>
    /// Notes that the database refused one of this process's writes in the file: the file then keeps what it holds
    /// for the rest of the run (never started afresh, never emptied), so that a later start stores that write. Set
    /// by the writer before it marks any later write done, without a lock.
    /// </summary>
    public void HoldRefused() => holdsRefused = true;

    /// <summary>Whether the file holds a write the database refused (<see cref="HoldRefused"/>).</summary>
    public bool HoldsRefused => holdsRefused;

    private volatile bool holdsRefused;

    /// <summary>
    /// Whether the writer is done with every write in the file (those of this process; a file is found empty), none
    /// of them refused. The mark is read before the flag: a write marked done after a refusal shows the refusal.
    /// </summary>
    private bool AllDone
    {
        get
        {
            var d = done;
            // An empty file starts with its header even when it is to keep what it is given.
            if (end == 0) return true;
            if (holdsRefused) return false;
            return d is { } && d.Generation == Generation && d.Seq == lastSeq;
        }
    }

    /// <summary>Tests put a hook here: called on the appending thread with each write, before its bytes are written.</summary>
    internal static Action<IReadOnlyList<(string Sql, object?[] Values)>>? Appending;

    /// <summary>
    /// Appends one write to a file this process holds, with one write call; its generation and number, or (0, 0)
    /// when it could not be written (logged once until a write goes in again; the write then waits in memory only).
    /// When every write in the file is done with and none was refused, it starts the file afresh instead: a new
    /// generation written from the start of the file, over what is there. What follows the new writes no longer
    /// reads as theirs (the generation is in each entry's sum), so nothing is cut on the caller's thread; the file is
    /// cut at a flush and after a replay.
    /// </summary>
    public (long Generation, long Seq) Append(IReadOnlyList<(string Sql, object?[] Values)> statements)
    {
        bool fresh = AllDone;
        long at = fresh ? 0 : end;
        long generation = fresh ? NewGeneration() : Generation;
        long seq = fresh ? 1 : lastSeq + 1;
        buffer.SetLength(0);
        if (fresh) WriteHeader(buffer, generation, database);
        int entryAt = (int)buffer.Length;
        buffer.Write(new byte[EntryHeadBytes]);
        WriteStatements(buffer, statements);
        byte[] bytes = buffer.GetBuffer();
        int total = (int)buffer.Length;
        var entry = bytes.AsSpan(entryAt, total - entryAt);
        BinaryPrimitives.WriteInt32LittleEndian(entry, total - entryAt - EntryHeadBytes);
        BinaryPrimitives.WriteInt64LittleEndian(entry[8..], seq);
        BinaryPrimitives.WriteUInt32LittleEndian(entry[4..], EntryCrc(generation, entry[8..]));
        Appending?.Invoke(statements);
        try
        {
            RandomAccess.Write(handle, bytes.AsSpan(0, total), at);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failureLogged) Lantern.Engine.Debug.LogError("DateBase: a write cannot be kept on disk (" + e.Message + "); it waits in memory only, and is lost if the app is stopped before it is stored");
            failureLogged = true;
            // Part of it may be on disk: cut it off, so that the next entry follows the sound ones. A fresh start
            // that failed is tried again from the start of the file, whose writes are all done with.
            try
            {
                if (!fresh) RandomAccess.SetLength(handle, end);
            }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException)
            {
                // The next entry is written from the same place, over what is there.
            }
            return (0, 0);
        }
        failureLogged = false;
        end = at + total;
        Generation = generation;
        lastSeq = seq;
        return (generation, seq);
    }

    /// <summary>
    /// Empties the file once every write in it is stored (the next write starts a new generation); false when it
    /// cannot be emptied (logged), in which case what stays is found stored and skipped when read back.
    /// </summary>
    public bool Clear()
    {
        try
        {
            RandomAccess.SetLength(handle, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Lantern.Engine.Debug.LogWarning("DateBase: the kept writes file " + Path + " cannot be emptied = " + e.Message);
            return false;
        }
        end = 0;
        Generation = 0;
        lastSeq = 0;
        return true;
    }

    /// <summary>What a file holds, read back one entry at a time from wherever its bytes come from.</summary>
    internal sealed class Reader
    {
        private readonly Func<long, Span<byte>, int> read;
        private readonly long length;
        private long seq;

        /// <summary>The header's generation, once read.</summary>
        public long Generation { get; private set; }

        /// <summary>The database the header names; null for a file of the first layout, which names none.</summary>
        public string? Database { get; private set; }

        /// <summary>Where the sound part ends so far: after the header and the entries read.</summary>
        public long Sound { get; private set; }

        /// <summary>Bytes the file holds past its sound part (a write cut short), once every entry has been read.</summary>
        public long Torn => length - Sound;

        public Reader(Func<long, Span<byte>, int> read, long length)
        {
            this.read = read;
            this.length = length;
        }

        /// <summary>A reader of a file this process holds.</summary>
        public static Reader Of(KeptJournal journal) => new((at, span) => RandomAccess.Read(journal.handle, span, at), journal.end);

        /// <summary>Reads the header; false when there is no whole, sound header (nothing in the file is a write).</summary>
        public bool ReadHeader()
        {
            Span<byte> head = stackalloc byte[FirstHeaderBytes];
            if (!ReadAt(0, head)) return false;
            if (head[..4].SequenceEqual(FirstMagic))
            {
                if (Crc32.HashToUInt32(head[..12]) != BinaryPrimitives.ReadUInt32LittleEndian(head[12..])) return false;
                Generation = BinaryPrimitives.ReadInt64LittleEndian(head[4..]);
                Sound = FirstHeaderBytes;
                return true;
            }
            if (!head[..4].SequenceEqual(Magic)) return false;
            int nameBytes = BinaryPrimitives.ReadUInt16LittleEndian(head[12..]);
            if (nameBytes > MostNameBytes) return false;
            var whole = new byte[HeaderFixedBytes + nameBytes + 4];
            if (!ReadAt(0, whole)) return false;
            int crcAt = HeaderFixedBytes + nameBytes;
            if (Crc32.HashToUInt32(whole.AsSpan(0, crcAt)) != BinaryPrimitives.ReadUInt32LittleEndian(whole.AsSpan(crcAt))) return false;
            Generation = BinaryPrimitives.ReadInt64LittleEndian(whole.AsSpan(4));
            try
            {
                Database = new UTF8Encoding(false, true).GetString(whole, HeaderFixedBytes, nameBytes);
            }
            catch (ArgumentException)
            {
                return false;
            }
            Sound = whole.Length;
            return true;
        }

        /// <summary>The next whole, sound entry, or false at the end of the sound part. Holds one entry in memory at a time.</summary>
        public bool Next(out Entry entry)
        {
            entry = default;
            if (length - Sound < EntryHeadBytes) return false;
            Span<byte> head = stackalloc byte[EntryHeadBytes];
            if (!ReadAt(Sound, head)) return false;
            int size = BinaryPrimitives.ReadInt32LittleEndian(head);
            if (size < 0 || size > MostPayloadBytes || size > length - Sound - EntryHeadBytes) return false;
            byte[] body = ArrayPool<byte>.Shared.Rent(8 + size);
            try
            {
                var span = body.AsSpan(0, 8 + size);
                if (!ReadAt(Sound + 8, span)) return false;
                if (EntryCrc(Generation, span) != BinaryPrimitives.ReadUInt32LittleEndian(head[4..])) return false;
                long n = BinaryPrimitives.ReadInt64LittleEndian(span);
                // Numbers only rise within a generation; anything else is not an entry this code wrote.
                if (n <= seq) return false;
                IReadOnlyList<(string, object?[])>? statements = ReadStatements(span[8..]);
                if (statements == null) return false;
                entry = new Entry(n, statements);
                seq = n;
                Sound += EntryHeadBytes + size;
                return true;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(body);
            }
        }

        private bool ReadAt(long at, Span<byte> into)
        {
            if (length - at < into.Length) return false;
            int done = 0;
            while (done < into.Length)
            {
                int n = read(at + done, into[done..]);
                if (n <= 0) return false;
                done += n;
            }
            return true;
        }
    }

    /// <summary>
    /// Reads the entries of <paramref name="bytes"/> (a whole journal file) into <paramref name="entries"/>; returns
    /// the length of the sound part (0 when not even the header is whole).
    /// </summary>
    internal static long Parse(ReadOnlySpan<byte> bytes, List<Entry> entries, out long generation)
    {
        byte[] copy = bytes.ToArray();
        var reader = new Reader((at, span) =>
        {
            int n = (int)Math.Min(span.Length, copy.Length - at);
            copy.AsSpan((int)at, n).CopyTo(span);
            return n;
        }, copy.Length);
        generation = 0;
        if (!reader.ReadHeader()) return 0;
        generation = reader.Generation;
        while (reader.Next(out var entry)) entries.Add(entry);
        return reader.Sound;
    }

    private static void WriteHeader(Stream stream, long generation, string database)
    {
        byte[] name = Encoding.UTF8.GetBytes(database);
        // A name too long for the header (no data folder makes one) is cut at a character's start.
        int nameBytes = name.Length;
        while (nameBytes > MostNameBytes || nameBytes > 0 && nameBytes < name.Length && (name[nameBytes] & 0xC0) == 0x80) nameBytes--;
        var header = new byte[HeaderFixedBytes + nameBytes + 4];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(4), generation);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(12), (ushort)nameBytes);
        name.AsSpan(0, nameBytes).CopyTo(header.AsSpan(HeaderFixedBytes));
        int crcAt = HeaderFixedBytes + nameBytes;
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(crcAt), Crc32.HashToUInt32(header.AsSpan(0, crcAt)));
        stream.Write(header);
    }

    /// <summary>Whether a header's database name is that of the database at <paramref name="dbPath"/>.</summary>
    public static bool SameDatabase(string? named, string dbPath)
    {
        if (named == null) return true;
        string name = DatabaseName(dbPath);
        byte[] bytes = Encoding.UTF8.GetBytes(name);
        // The header keeps at most MostNameBytes of a name.
        if (bytes.Length > MostNameBytes) return name.StartsWith(named, StringComparison.Ordinal);
        return string.Equals(named, name, StringComparison.Ordinal);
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
                        w.Write(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                        break;
                    case float or double:
                        w.Write(RealValue);
                        w.Write(Convert.ToDouble(value, CultureInfo.InvariantCulture));
                        break;
                    case byte[] bytes:
                        w.Write(BlobValue);
                        w.Write(bytes.Length);
                        w.Write(bytes);
                        break;
                    default:
                        w.Write(TextValue);
                        w.Write(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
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
            // An entry of no statements (no caller makes one) reads back as empty, and what follows it stays readable.
            if (count < 0 || count > payload.Length) return null;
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
