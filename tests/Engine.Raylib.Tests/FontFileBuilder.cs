/*
 * Builds TrueType-style font files in memory from a handful of public fields, so that tests know
 * each number in them. Tables turns the fields into raw big-endian tables, with Cmap and Name
 * making the two that need more layout. WriteFace then lays out one face as a table directory
 * followed by its tables; Build uses it once at offset 0, and Collection once per face behind a
 * shared header. The fields are read when the bytes are built, so they must be set before that.
 */
using System.Buffers.Binary;
using System.Text;

namespace Lantern.Engine.Raylib.Tests;

/// <summary>
/// Writes small font files with just the tables a metrics reader needs (head, hhea, maxp, hmtx, cmap, name,
/// OS/2), so the reader is checked against numbers the test chose rather than against itself.
/// </summary>
internal sealed class FontFileBuilder
{
    public string Family = "Test Sans";
    /// <summary>
    /// Ascender and Descender go into hhea, the Typo pair into OS/2; the defaults differ so that a
    /// test can tell which table a reader used.
    /// </summary>
    public int UnitsPerEm = 1000, Ascender = 900, Descender = -300, TypoAscender = 800, TypoDescender = -200;
    /// <summary>Advance of each glyph with a long metric; glyphs past them repeat the last.</summary>
    public int[] Advances = [500, 600, 700];
    /// <summary>
    /// Must not be below the number of Advances, since hmtx is sized from the difference.
    /// </summary>
    public int GlyphCount = 5;
    /// <summary>Code point → glyph, written as a format 4 table (and format 12 when <see cref="Format12"/>).</summary>
    public Dictionary<int, int> Map = new() { ['A'] = 1, ['B'] = 2, ['C'] = 3 };
    /// <summary>Code points written through the glyph id array of format 4 (idRangeOffset) instead of a delta.</summary>
    public HashSet<int> ViaGlyphArray = new();
    public bool Format12;

    /// <summary>
    /// Makes new arrays on each call from the current field values; bytes not written here stay
    /// zero.
    /// </summary>
    public Dictionary<string, byte[]> Tables()
    {
        var t = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        // The fixed magic number that the font format puts at offset 12 of head.
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), (ushort)UnitsPerEm);
        t["head"] = head;
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), (short)Ascender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), (short)Descender);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)Advances.Length);
        t["hhea"] = hhea;
        var maxp = new byte[6];
        // Version 0.5, the short form of maxp that holds only the glyph count.
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)GlyphCount);
        t["maxp"] = maxp;
        // Four bytes for each long metric (advance and side bearing) and two for each glyph past
        // them, which has a bearing only. The defaults give 3 * 4 + 2 * 2 = 16 bytes. Only the
        // advances are filled in.
        var hmtx = new byte[Advances.Length * 4 + (GlyphCount - Advances.Length) * 2];
        for (int i = 0; i < Advances.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(4 * i), (ushort)Advances[i]);
        t["hmtx"] = hmtx;
        var os2 = new byte[78];
        BinaryPrimitives.WriteInt16BigEndian(os2.AsSpan(68), (short)TypoAscender);
        BinaryPrimitives.WriteInt16BigEndian(os2.AsSpan(70), (short)TypoDescender);
        t["OS/2"] = os2;
        t["cmap"] = Cmap();
        t["name"] = Name();
        return t;
    }

    private byte[] Cmap()
    {
        // Format 4 has 16-bit code points, so larger ones go only into the format 12 table. Its
        // segments must be in ascending order, hence the sort.
        var bmp = Map.Where(kv => kv.Key <= 0xFFFF).OrderBy(kv => kv.Key).ToList();
        // One segment per code point, then the closing 0xFFFF segment.
        int seg = bmp.Count + 1;
        var glyphArray = new List<ushort>();
        // The 16 bytes are the 14-byte header and the 2-byte pad after the end codes; each segment
        // adds 2 bytes to each of four arrays. Three code points make 4 segments and 48 bytes,
        // plus 2 for each glyph array entry.
        var f4 = new byte[16 + seg * 8 + bmp.Count(kv => ViaGlyphArray.Contains(kv.Key)) * 2];
        var s = f4.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(s, 4);
        BinaryPrimitives.WriteUInt16BigEndian(s[2..], (ushort)f4.Length);
        BinaryPrimitives.WriteUInt16BigEndian(s[6..], (ushort)(seg * 2));
        // With 4 segments the arrays start at 14, 24, 32 and 40, and the glyph array at 48.
        int ends = 14, starts = ends + seg * 2 + 2, deltas = starts + seg * 2, ranges = deltas + seg * 2, array = ranges + seg * 2;
        for (int i = 0; i < seg; i++)
        {
            int cp = i < bmp.Count ? bmp[i].Key : 0xFFFF;
            int glyph = i < bmp.Count ? bmp[i].Value : 0;
            BinaryPrimitives.WriteUInt16BigEndian(s[(ends + 2 * i)..], (ushort)cp);
            BinaryPrimitives.WriteUInt16BigEndian(s[(starts + 2 * i)..], (ushort)cp);
            // A segment finds its glyph in one of two ways. By delta, the range offset stays 0 and
            // glyph = code point + delta modulo 65536: 'A' (65) to glyph 1 is a delta of -64.
            // Through the array, the delta stays 0 and the range offset points at the glyph.
            if (i < bmp.Count && ViaGlyphArray.Contains(cp))
            {
                int k = glyphArray.Count;
                glyphArray.Add((ushort)glyph);
                // The offset counts bytes from this segment's own slot: the slots left to the end
                // of the range array, then k entries into the glyph array. With 5 segments,
                // segment 1 with k = 0 gets 8, and segment 2 with k = 1 gets 6 + 2 = 8.
                BinaryPrimitives.WriteUInt16BigEndian(s[(ranges + 2 * i)..], (ushort)(2 * (seg - i) + 2 * k));
            }
            else BinaryPrimitives.WriteInt16BigEndian(s[(deltas + 2 * i)..], (short)((glyph - cp) & 0xFFFF));
            // 0xFFFF + 1 wraps to 0, so the closing segment leads to the missing glyph.
            if (i == seg - 1) BinaryPrimitives.WriteInt16BigEndian(s[(deltas + 2 * i)..], 1);
        }
        for (int k = 0; k < glyphArray.Count; k++) BinaryPrimitives.WriteUInt16BigEndian(s[(array + 2 * k)..], glyphArray[k]);

        byte[]? f12 = null;
        if (Format12)
        {
            // Takes the whole map, those code points that format 4 holds included, as one group
            // each with equal start and end.
            var all = Map.OrderBy(kv => kv.Key).ToList();
            f12 = new byte[16 + 12 * all.Count];
            BinaryPrimitives.WriteUInt16BigEndian(f12, 12);
            BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(4), (uint)f12.Length);
            BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(12), (uint)all.Count);
            for (int g = 0; g < all.Count; g++)
            {
                BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(16 + 12 * g), (uint)all[g].Key);
                BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(20 + 12 * g), (uint)all[g].Key);
                BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(24 + 12 * g), (uint)all[g].Value);
            }
        }
        int records = f12 == null ? 1 : 2;
        var cmap = new byte[4 + 8 * records + f4.Length + (f12?.Length ?? 0)];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), (ushort)records);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        // Subtables follow the encoding records, so the first starts at 12 with one record and at
        // 20 with two.
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), (uint)(4 + 8 * records));
        f4.CopyTo(cmap, 4 + 8 * records);
        if (f12 != null)
        {
            // Platform 3 with encoding 10 is full Unicode; encoding 1 in the record before it
            // covers 16-bit code points only.
            BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(12), 3);
            BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(14), 10);
            BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(16), (uint)(4 + 8 * records + f4.Length));
            f12.CopyTo(cmap, 4 + 8 * records + f4.Length);
        }
        return cmap;
    }

    private byte[] Name()
    {
        // Strings of platform 3 names are big-endian UTF-16, so the length written below is in
        // bytes: "Test Sans" takes 18.
        var text = Encoding.BigEndianUnicode.GetBytes(Family);
        var name = new byte[6 + 12 + text.Length];
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(2), 1);
        // The string storage starts after the 6-byte header and the single 12-byte record; the
        // record's own offset into it stays 0.
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(4), 18);
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(6), 3);
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(10), 0x409);
        // Name id 1 is the font family.
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(14), (ushort)text.Length);
        text.CopyTo(name, 18);
        return name;
    }

    /// <summary>A single-face font file.</summary>
    public byte[] Build() => Single(Tables());

    private static byte[] Single(Dictionary<string, byte[]> tables)
    {
        var ms = new MemoryStream();
        WriteFace(tables, 0, out var dir, out var data);
        ms.Write(dir);
        ms.Write(data);
        return ms.ToArray();
    }

    /// <summary>A .ttc collection of the faces, in order.</summary>
    public static byte[] Collection(IReadOnlyList<FontFileBuilder> faces)
    {
        var head = new byte[12 + 4 * faces.Count];
        Encoding.ASCII.GetBytes("ttcf", head);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), (uint)faces.Count);
        var body = new MemoryStream();
        // Position in the finished file where the next face starts. Table offsets in a collection
        // count from the start of the file, not of the face, so WriteFace needs it too. With two
        // faces the first starts at 12 + 2 * 4 = 20.
        long at = head.Length;
        for (int i = 0; i < faces.Count; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12 + 4 * i), (uint)at);
            WriteFace(faces[i].Tables(), at, out var dir, out var data);
            body.Write(dir);
            body.Write(data);
            at += dir.Length + data.Length;
        }
        var all = new MemoryStream();
        all.Write(head);
        body.Position = 0;
        body.CopyTo(all);
        return all.ToArray();
    }

    /// <summary>A table directory placed at <paramref name="at"/> in the file, and the tables after it.</summary>
    private static void WriteFace(Dictionary<string, byte[]> tables, long at, out byte[] dir, out byte[] data)
    {
        // The directory is ordered by tag, and ordinal comparison puts OS/2 ahead of the
        // lower-case tags.
        var tags = tables.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        dir = new byte[12 + 16 * tags.Count];
        BinaryPrimitives.WriteUInt32BigEndian(dir, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(dir.AsSpan(4), (ushort)tags.Count);
        var d = new MemoryStream();
        long offset = at + dir.Length;
        for (int i = 0; i < tags.Count; i++)
        {
            var bytes = tables[tags[i]];
            Encoding.ASCII.GetBytes(tags[i], dir.AsSpan(12 + 16 * i));
            BinaryPrimitives.WriteUInt32BigEndian(dir.AsSpan(20 + 16 * i), (uint)(offset + d.Length));
            // The length is the table's true size; the zero bytes added after it, to start the
            // next table on a multiple of four, are not counted. A 54-byte head takes 56 bytes of
            // the file.
            BinaryPrimitives.WriteUInt32BigEndian(dir.AsSpan(24 + 16 * i), (uint)bytes.Length);
            d.Write(bytes);
            while (d.Length % 4 != 0) d.WriteByte(0);
        }
        data = d.ToArray();
    }
}
