using Engine.Backends.Software;
using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>Fonts and helpers the text tests share. The fonts come from Debian's fonts-dejavu-core
/// and fonts-droid-fallback, which the CI script installs.</summary>
internal static class TextTestSupport
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DroidFallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>The two fonts of the default chain, failing with a clear message when one is missing.</summary>
    public static SystemFontInfo[] CoreFonts()
    {
        Assert.True(File.Exists(DejaVuSans), $"{DejaVuSans} is missing: install fonts-dejavu-core");
        Assert.True(File.Exists(DroidFallback), $"{DroidFallback} is missing: install fonts-droid-fallback");
        return [new(DejaVuSans, "DejaVu Sans", "Book"), new(DroidFallback, "Droid Sans Fallback", "Regular")];
    }

    /// <summary>A library over just the two core fonts, so results do not depend on what else is installed.</summary>
    public static FontLibrary CoreLibrary() => new(CoreFonts());

    /// <summary>Counts pixels of the last finished frame inside <paramref name="area"/> that differ from <paramref name="background"/>.</summary>
    public static int CountInk(SoftwareRenderer renderer, Rect area, Color background)
    {
        int count = 0;
        for (int y = (int)area.y; y < (int)area.yMax; y++)
            for (int x = (int)area.x; x < (int)area.xMax; x++)
            {
                var c = renderer.GetPixel(x, y);
                if (MathF.Abs(c.r - background.r) + MathF.Abs(c.g - background.g) + MathF.Abs(c.b - background.b) > 0.1f) count++;
            }
        return count;
    }
}

/// <summary>Collects engine log lines that contain a marker, for as long as it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    readonly string marker;
    readonly List<string> lines = [];

    public LogCapture(string marker)
    {
        this.marker = marker;
        Log.LineLogged += OnLine;
    }

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    void OnLine(LogLevel level, string message)
    {
        if (!message.Contains(marker, StringComparison.Ordinal)) return;
        lock (lines) lines.Add($"{level}: {message}");
    }

    public void Dispose() => Log.LineLogged -= OnLine;
}
