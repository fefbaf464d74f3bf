using System.Buffers.Binary;
using System.Text;

namespace Lantern.Engine;

/// <summary>
/// One face of a TrueType or OpenType file (.ttf, .otf, or one face of a .ttc collection), read in plain C#:
/// the character map, the advance widths and the vertical metrics that text layout needs. Only the tables it
/// uses are read, so opening a large CJK collection stays cheap. Immutable once read; safe from any thread.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, int> _cmap;
    private readonly ushort[] _advances;

    /// <summary>The file the face was read from.</summary>
    public string Path { get; }
    /// <summary>Which face of a collection (0 for a single-face file).</summary>
    public int FaceIndex { get; }
    /// <summary>The family name (typographic family when the file gives one), e.g. "Noto Sans CJK SC".</summary>
    public string FamilyName { get; }
    public int UnitsPerEm { get; }
    /// <summary>Ascender and descender of the horizontal header (what rasterisers scale the pixel height by).</summary>
    public int Ascender { get; }
    public int Descender { get; }
    /// <summary>Typographic ascender and descender (OS/2; the horizontal header's when absent): where the baseline sits in a line.</summary>
    public int TypoAscender { get; }
    public int TypoDescender { get; }
    public int GlyphCount { get; }

    private FontFace(string path, int faceIndex, string family, int upem, int asc, int desc, int typoAsc, int typoDesc,
        int glyphs, ushort[] advances, Dictionary<int, int> cmap)
    {
        Path = path; FaceIndex = faceIndex; FamilyName = family; UnitsPerEm = upem; Ascender = asc; Descender = desc;
        TypoAscender = typoAsc; TypoDescender = typoDesc; GlyphCount = glyphs; _advances = advances; _cmap = cmap;
    }

    /// <summary>The glyph for a code point, 0 (the missing glyph) when the face has none.</summary>
    public int GlyphIndex(int codePoint) => _cmap.TryGetValue(codePoint, out int g) ? g : 0;

    public bool HasGlyph(int codePoint) => _cmap.ContainsKey(codePoint);

    /// <summary>Advance width of a glyph in font units.</summary>
    public int AdvanceUnits(int glyph)
    {
        if (_advances.Length == 0) return 0;
        // Glyphs past the last long metric share its advance.
        return _advances[Math.Min(Math.Max(glyph, 0), _advances.Length - 1)];
    }

    /// <summary>Advance of a code point in pixels at an em size of <paramref name="emPixels"/>.</summary>
    public float Advance(int codePoint, float emPixels) => AdvanceUnits(GlyphIndex(codePoint)) * emPixels / UnitsPerEm;

    /// <summary>Where the baseline sits below the top of a line one em high, as a fraction of the em.</summary>
    public float BaselineFraction
    {
        get
        {
            float span = TypoAscender - TypoDescender;
            return span <= 0 ? 0.8f : TypoAscender / span;
        }
    }

    // ---- reading ----

    private readonly record struct TableRecord(uint Offset, uint Length);

    /// <summary>Number of faces in the file: the collection's count for a .ttc, else 1.</summary>
    public static int FaceCount(string path)
    {
        using var fs = File.OpenRead(path);
        var head = ReadAt(fs, 0, 12);
        return BinaryPrimitives.ReadUInt32BigEndian(head) == Tag("ttcf") ? (int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8)) : 1;
    }

    /// <summary>Reads one face; throws <see cref="InvalidDataException"/> when the file is not a font.</summary>
    public static FontFace Read(string path, int faceIndex = 0)
    {
        using var fs = File.OpenRead(path);
        var tables = ReadDirectory(fs, faceIndex, out _);
        byte[] head = Table(fs, tables, "head", 54);
        byte[] hhea = Table(fs, tables, "hhea", 36);
        byte[] maxp = Table(fs, tables, "maxp", 6);
        int upem = BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(18));
        if (upem == 0) throw new InvalidDataException($"{path}: units per em is 0");
        short asc = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(4));
        short desc = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6));
        int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea.AsSpan(34));
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp.AsSpan(4));
        int typoAsc = asc, typoDesc = desc;
        if (tables.TryGetValue("OS/2", out var os2Rec) && os2Rec.Length >= 72)
        {
            var os2 = ReadAt(fs, os2Rec.Offset, 72);
            typoAsc = BinaryPrimitives.ReadInt16BigEndian(os2.AsSpan(68));
            typoDesc = BinaryPrimitives.ReadInt16BigEndian(os2.AsSpan(70));
            if (typoAsc - typoDesc <= 0) { typoAsc = asc; typoDesc = desc; }
        }
        var hmtx = Table(fs, tables, "hmtx", longMetrics * 4);
        var advances = new ushort[longMetrics];
        for (int i = 0; i < longMetrics; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx.AsSpan(i * 4));
        var cmap = ReadCmap(Table(fs, tables, "cmap", 4), path);
        string family = tables.TryGetValue("name", out var nameRec) ? ReadFamily(ReadAt(fs, nameRec.Offset, (int)nameRec.Length)) : "";
        return new FontFace(path, faceIndex, family, upem, asc, desc, typoAsc, typoDesc, glyphs, advances, cmap);
    }

    /// <summary>The family names of every face of a file, in face order (cheap: reads only the name tables).</summary>
    public static IReadOnlyList<string> FamilyNames(string path)
    {
        int n = FaceCount(path);
        var names = new List<string>(n);
        using var fs = File.OpenRead(path);
        for (int i = 0; i < n; i++)
        {
            var tables = ReadDirectory(fs, i, out _);
            names.Add(tables.TryGetValue("name", out var rec) ? ReadFamily(ReadAt(fs, rec.Offset, (int)rec.Length)) : "");
        }
        return names;
    }

    /// <summary>
    /// One face as a standalone font file (its tables copied behind a table directory of its own). Rasterisers
    /// that read only single-face files need this for a face of a collection; a single-face file comes back whole.
    /// </summary>
    public static byte[] ExtractFace(string path, int faceIndex)
    {
        using var fs = File.OpenRead(path);
        var tables = ReadDirectory(fs, faceIndex, out uint version);
        if (FaceCount(path) == 1) return File.ReadAllBytes(path);
        var order = tables.OrderBy(t => t.Key, StringComparer.Ordinal).ToList();
        int n = order.Count;
        long size = 12 + 16L * n;
        foreach (var t in order) size += (t.Value.Length + 3) & ~3u;
        var outBytes = new byte[size];
        var o = outBytes.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(o, version);
        BinaryPrimitives.WriteUInt16BigEndian(o[4..], (ushort)n);
        int pow = 1, log = 0;
        while (pow * 2 <= n) { pow *= 2; log++; }
        BinaryPrimitives.WriteUInt16BigEndian(o[6..], (ushort)(pow * 16));
        BinaryPrimitives.WriteUInt16BigEndian(o[8..], (ushort)log);
        BinaryPrimitives.WriteUInt16BigEndian(o[10..], (ushort)(n * 16 - pow * 16));
        long at = 12 + 16L * n;
        for (int i = 0; i < n; i++)
        {
            var (tag, rec) = (order[i].Key, order[i].Value);
            var data = ReadAt(fs, rec.Offset, (int)rec.Length);
            var entry = o.Slice(12 + 16 * i, 16);
            Encoding.ASCII.GetBytes(tag, entry);
            BinaryPrimitives.WriteUInt32BigEndian(entry[4..], Checksum(data));
            BinaryPrimitives.WriteUInt32BigEndian(entry[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(entry[12..], rec.Length);
            data.CopyTo(outBytes, at);
            at += (rec.Length + 3) & ~3u;
        }
        return outBytes;
    }

    private static uint Checksum(byte[] data)
    {
        uint sum = 0;
        int whole = data.Length & ~3;
        var s = data.AsSpan();
        for (int i = 0; i < whole; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(s[i..]);
        uint tail = 0;
        for (int k = 0; k < 4; k++) tail = (tail << 8) | (whole + k < data.Length ? data[whole + k] : 0u);
        return sum + tail;
    }

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static Dictionary<string, TableRecord> ReadDirectory(FileStream fs, int faceIndex, out uint version)
    {
        var head = ReadAt(fs, 0, 12);
        uint offset = 0;
        if (BinaryPrimitives.ReadUInt32BigEndian(head) == Tag("ttcf"))
        {
            uint count = BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8));
            if (faceIndex < 0 || faceIndex >= count) throw new InvalidDataException($"{fs.Name}: no face {faceIndex} (the collection has {count})");
            offset = BinaryPrimitives.ReadUInt32BigEndian(ReadAt(fs, 12 + 4L * faceIndex, 4));
        }
        else if (faceIndex != 0) throw new InvalidDataException($"{fs.Name}: no face {faceIndex} (a single-face file)");
        var dir = ReadAt(fs, offset, 12);
        version = BinaryPrimitives.ReadUInt32BigEndian(dir);
        if (version != 0x00010000 && version != Tag("OTTO") && version != Tag("true"))
            throw new InvalidDataException($"{fs.Name}: not a TrueType or OpenType font");
        int n = BinaryPrimitives.ReadUInt16BigEndian(dir.AsSpan(4));
        var recs = ReadAt(fs, offset + 12, 16 * n);
        var tables = new Dictionary<string, TableRecord>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            var r = recs.AsSpan(16 * i, 16);
            string tag = Encoding.ASCII.GetString(r[..4]);
            uint off = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            uint len = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            if ((long)off + len > fs.Length) throw new InvalidDataException($"{fs.Name}: table {tag} lies past the end of the file");
            tables[tag] = new TableRecord(off, len);
        }
        return tables;
    }

    private static byte[] Table(FileStream fs, Dictionary<string, TableRecord> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var rec)) throw new InvalidDataException($"{fs.Name}: no {tag} table");
        if (rec.Length < minLength) throw new InvalidDataException($"{fs.Name}: {tag} table too short");
        return ReadAt(fs, rec.Offset, (int)rec.Length);
    }

    private static byte[] ReadAt(FileStream fs, long offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > fs.Length) throw new InvalidDataException($"{fs.Name}: truncated font file");
        var b = new byte[length];
        fs.Position = offset;
        fs.ReadExactly(b);
        return b;
    }

    private static Dictionary<int, int> ReadCmap(byte[] t, string path)
    {
        var s = t.AsSpan();
        int n = BinaryPrimitives.ReadUInt16BigEndian(s[2..]);
        // Preference: a full-Unicode table (format 12) over a BMP one (format 4).
        int best = -1, bestRank = -1;
        for (int i = 0; i < n && 4 + 8 * i + 8 <= s.Length; i++)
        {
            int platform = BinaryPrimitives.ReadUInt16BigEndian(s[(4 + 8 * i)..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(s[(6 + 8 * i)..]);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(8 + 8 * i)..]);
            if (off + 2 > s.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(s[off..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            int rank = format == 12 ? 2 : 1;
            if (rank > bestRank) { best = off; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException($"{path}: no Unicode character map");
        var map = new Dictionary<int, int>();
        if (bestRank == 2)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(s[(best + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                int p = best + 16 + 12 * g;
                if (p + 12 > s.Length) break;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(s[p..]);
                uint end = BinaryPrimitives.ReadUInt32BigEndian(s[(p + 4)..]);
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(s[(p + 8)..]);
                if (end < start || end > 0x10FFFF) continue;
                for (uint c = start; c <= end; c++) map[(int)c] = (int)(glyph + (c - start));
            }
            return map;
        }
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(s[(best + 6)..]);
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segX2 / 2; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + 2 * i)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + 2 * i)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + 2 * i)..]);
            int rangeAt = ranges + 2 * i;
            int range = BinaryPrimitives.ReadUInt16BigEndian(s[rangeAt..]);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int gp = rangeAt + range + 2 * (c - start);
                    if (gp + 2 > s.Length) continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(s[gp..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    private static string ReadFamily(byte[] t)
    {
        if (t.Length < 6) return "";
        var s = t.AsSpan();
        int count = BinaryPrimitives.ReadUInt16BigEndian(s[2..]);
        int strings = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
        string? best = null;
        int bestRank = -1;
        for (int i = 0; i < count && 6 + 12 * i + 12 <= s.Length; i++)
        {
            var r = s.Slice(6 + 12 * i, 12);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int language = BinaryPrimitives.ReadUInt16BigEndian(r[4..]);
            int nameId = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
            int len = BinaryPrimitives.ReadUInt16BigEndian(r[8..]);
            int off = strings + BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
            if ((nameId != 1 && nameId != 16) || off + len > s.Length) continue;
            // Typographic family (16) over family (1); English (Windows 0x409 or Mac 0) over other languages.
            bool english = (platform == 3 && language == 0x409) || (platform == 1 && language == 0);
            int rank = (nameId == 16 ? 4 : 0) + (english ? 2 : 0) + (platform == 3 ? 1 : 0);
            if (rank <= bestRank) continue;
            var raw = s.Slice(off, len);
            string text = platform == 1 ? Encoding.Latin1.GetString(raw) : Encoding.BigEndianUnicode.GetString(raw);
            best = text; bestRank = rank;
        }
        return best ?? "";
    }
}
