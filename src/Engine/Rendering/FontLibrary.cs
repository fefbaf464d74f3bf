using System.Collections.Concurrent;

namespace Lantern.Engine;

/// <summary>
/// Which font face draws a character, the same answer for measuring (every build) and drawing (the window build):
/// a text's own font file when it has the glyph, else the system's Chinese face. The system face comes from the
/// setting "font" (a font file, or a family name to look up), else the family "Noto Sans CJK SC" found by the
/// system's font lookup or in the usual folders. Safe from any thread.
/// </summary>
public static class FontLibrary
{
    /// <summary>The family used when the setting "font" names none.</summary>
    public const string DefaultFamily = "Noto Sans CJK SC";

    private static readonly ConcurrentDictionary<(string path, int face), FontFace?> Faces = new();
    private static readonly object Gate = new();
    private static FontFace? _default;
    private static bool _defaultResolved;

    /// <summary>
    /// Capital A, E and O with tone marks that pinyin content writes at Private Use code points. A face that
    /// has no glyph there draws (and measures) the standard letter instead.
    /// </summary>
    private static readonly int[] PrivateUseCapitals =
    [
        0x0100, 0x00C1, 0x01CD, 0x00C0, // U+F001..U+F004: A with macron, acute, caron, grave
        0x0112, 0x00C9, 0x011A, 0x00C8, // U+F005..U+F008: E
        0x014C, 0x00D3, 0x01D1, 0x00D2, // U+F009..U+F00C: O
    ];

    /// <summary>The standard letter for a tone-marked capital at U+F001..U+F00C, else the code point itself.</summary>
    public static int StandardFor(int codePoint) =>
        codePoint is >= 0xF001 and <= 0xF00C ? PrivateUseCapitals[codePoint - 0xF001] : codePoint;

    /// <summary>The system's Chinese face, or null when no font file was found (text then uses estimated widths).</summary>
    public static FontFace? Default
    {
        get
        {
            if (_defaultResolved) return _default;
            lock (Gate)
            {
                if (!_defaultResolved)
                {
                    _default = FindDefault();
                    _defaultResolved = true;
                    if (_default == null) Debug.LogWarning($"no font file for \"{Settings.Get("font", DefaultFamily)}\": text is measured by estimate (install fonts-noto-cjk or set \"font\")");
                }
            }
            return _default;
        }
    }

    /// <summary>Forgets the system face so the next use looks it up again (after the setting "font" changed).</summary>
    public static void Reset()
    {
        lock (Gate) { _default = null; _defaultResolved = false; }
    }

    /// <summary>The face of a font object: its own file when it has one that reads, else the system face.</summary>
    public static FontFace? FaceOf(Font? font)
    {
        if (font?.path != null)
        {
            var own = Open(font.path, font.faceIndex);
            if (own != null) return own;
        }
        return Default;
    }

    /// <summary>
    /// The face and code point that draw one character of a text in a font: the font's own face when it has the
    /// glyph, else the system face; a tone-marked capital at U+F001..U+F00C becomes the standard letter when the
    /// chosen face lacks it. Null face: no font file at all.
    /// </summary>
    public static (FontFace? face, int codePoint) Resolve(Font? font, int codePoint)
    {
        var own = font?.path != null ? Open(font.path, font.faceIndex) : null;
        if (own != null && own.HasGlyph(codePoint)) return (own, codePoint);
        int standard = StandardFor(codePoint);
        if (own != null && standard != codePoint && own.HasGlyph(standard)) return (own, standard);
        var sys = Default;
        if (sys != null && sys.HasGlyph(codePoint)) return (sys, codePoint);
        if (sys != null && sys.HasGlyph(standard)) return (sys, standard);
        // Nobody has it: the missing glyph of the first face there is.
        return (own ?? sys, standard);
    }

    /// <summary>Width of a character in pixels at a font size, from the face that draws it (the estimate without a font file).</summary>
    public static float Width(Font? font, int codePoint, int fontSize)
    {
        var (face, cp) = Resolve(font, codePoint);
        return face == null ? TextMetrics.EstimateWidth(codePoint, fontSize) : face.Advance(cp, fontSize);
    }

    /// <summary>Makes text layout measure with the font files (the window and headless builds both call this).</summary>
    public static void InstallMetrics() => TextMetrics.CharWidth = Width;

    /// <summary>A face of a file, read once; null (and one logged error) when it cannot be read.</summary>
    public static FontFace? Open(string path, int faceIndex = 0) =>
        Faces.GetOrAdd((path, faceIndex), static k =>
        {
            try { return File.Exists(k.path) ? FontFace.Read(k.path, k.face) : null; }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Debug.LogError($"font {k.path} (face {k.face}) cannot be read: {ex.Message}");
                return null;
            }
        });

    private static FontFace? FindDefault()
    {
        string setting = Settings.Get("font");
        if (setting.Length > 0 && File.Exists(setting))
        {
            var f = OpenFamily(setting, Settings.Get("fontFamily", DefaultFamily));
            if (f != null) return f;
        }
        string family = setting.Length > 0 && !File.Exists(setting) ? setting : DefaultFamily;
        foreach (var candidate in Candidates(family))
        {
            var f = OpenFamily(candidate, family);
            if (f != null && string.Equals(f.FamilyName, family, StringComparison.OrdinalIgnoreCase)) return f;
        }
        return null;
    }

    /// <summary>The face of a file whose family is <paramref name="family"/>; the first face when none is.</summary>
    private static FontFace? OpenFamily(string path, string family)
    {
        try
        {
            var names = FontFace.FamilyNames(path);
            int index = 0;
            for (int i = 0; i < names.Count; i++)
                if (string.Equals(names[i], family, StringComparison.OrdinalIgnoreCase)) { index = i; break; }
            return Open(path, index);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static IEnumerable<string> Candidates(string family)
    {
        var fc = FontConfigMatch(family);
        if (fc != null) yield return fc;
        yield return "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        yield return "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc";
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts") })
        {
            if (!Directory.Exists(dir)) continue;
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories).ToList(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            foreach (var f in files)
            {
                string ext = Path.GetExtension(f).ToLowerInvariant();
                if (ext is ".ttc" or ".otf" or ".ttf" && Path.GetFileName(f).Contains("CJK", StringComparison.OrdinalIgnoreCase)) yield return f;
            }
        }
    }

    /// <summary>The file fontconfig picks for a family, or null when fc-match is missing or picks another family.</summary>
    private static string? FontConfigMatch(string family)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{family}\n");
            psi.ArgumentList.Add(family);
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var lines = output.Split('\n');
            if (lines.Length < 2 || !lines[1].Split(',').Any(n => string.Equals(n.Trim(), family, StringComparison.OrdinalIgnoreCase))) return null;
            return File.Exists(lines[0]) ? lines[0] : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
