using Lantern.Media;
using SkiaSharp;

namespace Lantern.Tools.Tests;

/// <summary>A fact that is reported as skipped, not passed, where the machine lacks what it needs.</summary>
public sealed class NeedsFactAttribute : FactAttribute
{
    /// <param name="needs">"fonts" (Noto Sans CJK, which the art is drawn with) or program names on PATH.</param>
    public NeedsFactAttribute(params string[] needs)
    {
        string[] missing = needs.Where(n => !Machine.Has(n)).ToArray();
        if (missing.Length > 0) Skip = $"needs {string.Join(", ", missing)} (tools/ArtBuilder/build.sh installs it)";
    }
}

/// <summary>A theory that is reported as skipped, not passed, where the machine lacks what it needs.</summary>
public sealed class NeedsTheoryAttribute : TheoryAttribute
{
    /// <param name="needs">Program names on PATH.</param>
    public NeedsTheoryAttribute(params string[] needs)
    {
        string[] missing = needs.Where(n => !Machine.Has(n)).ToArray();
        if (missing.Length > 0) Skip = $"needs {string.Join(", ", missing)}";
    }
}

internal static class Machine
{
    public static bool Has(string needs) => needs == "fonts"
        ? SKFontManager.Default.GetFontFamilies().Contains("Noto Sans CJK SC")
        : Lantern.Media.Tools.Find(needs) != null;

    public static string Repo
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Lantern.slnx"))) return d.FullName;
            throw new InvalidOperationException("the tests run inside the repository");
        }
    }

    /// <summary>A solid picture for packing tests.</summary>
    public static SKBitmap Solid(int w, int h, SKColor c)
    {
        var b = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        b.Erase(c);
        return b;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += v * v;
        return s.Length == 0 ? 0 : (float)Math.Sqrt(sum / s.Length);
    }
}
