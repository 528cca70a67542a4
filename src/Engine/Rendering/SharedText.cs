using System.Runtime.CompilerServices;
using Engine.Backends;
using Engine.Text;

namespace Engine;

/// <summary>
/// One text renderer (fonts, glyph atlases, layout cache) per renderer, shared by everything that
/// draws text on it, so glyphs are rasterised once per run.
/// </summary>
public static class SharedText
{
    static readonly ConditionalWeakTable<IRenderer, TextRenderer> byRenderer = new();

    /// <summary>The text renderer of <paramref name="renderer"/>, made on first use.</summary>
    public static TextRenderer For(IRenderer renderer) => byRenderer.GetValue(renderer, static r => new TextRenderer(r));
}
