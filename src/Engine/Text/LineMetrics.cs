namespace Engine.Text;

/// <summary>
/// Vertical metrics of a line in logical pixels, taken from the first font of the chain so that
/// lines keep one rhythm whichever fallback fonts their glyphs come from. All glyphs of a line sit
/// on one baseline.
/// </summary>
internal readonly record struct LineMetrics(float Ascent, float Descent, float LineHeight)
{
    // Used when the chain is empty: proportions of a typical sans-serif face, in ems.
    const float DefaultAscentEm = 0.93f, DefaultDescentEm = 0.24f;

    public static LineMetrics For(FontLibrary library, int em)
    {
        if (library.Chain.Count == 0)
            return new LineMetrics(em * DefaultAscentEm, em * DefaultDescentEm, em * (DefaultAscentEm + DefaultDescentEm));
        var face = library.Chain[0];
        float scale = face.Scale(face.RasterHeight(em));
        float ascent = face.AscentUnits * scale, descent = -face.DescentUnits * scale;
        return new LineMetrics(ascent, descent, ascent + descent + Math.Max(0, face.LineGapUnits) * scale);
    }
}
