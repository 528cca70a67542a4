using Engine.Backends;

namespace Engine.Text;

/// <summary>
/// One character of a laid-out text. <see cref="Dest"/> is relative to the layout rectangle's
/// top-left corner, in logical pixels. A character with no font has <see cref="Face"/> null and is
/// drawn as an outlined box; whitespace has no texture and draws nothing. <see cref="Pen"/> is where
/// the character's advance starts on its line: sorting a line's characters by it gives the order
/// they show in from left to right, which differs from text order in right-to-left text.
/// </summary>
public readonly record struct PlacedGlyph(int CharIndex, int Codepoint, FontFace? Face, Rect Dest, TextureHandle Texture, Rect Source, float Pen)
{
    /// <summary>True for a character no font has: drawn as a replacement box.</summary>
    public bool IsBox => Face == null;
}

/// <summary>A line of a layout: its characters [<see cref="Start"/>, <see cref="End"/>) as indices
/// into the text, its left edge, width (trailing spaces excluded) and baseline, logical pixels
/// relative to the layout rectangle.</summary>
public readonly record struct TextLine(int Start, int End, float X, float Width, float Baseline);

/// <summary>
/// A text laid out in a rectangle: immutable, cached by the <see cref="TextRenderer"/> for as long
/// as the text, size, rectangle size, alignment and spacing stay the same. Positions are relative
/// to the rectangle, so moving the rectangle does not lay the text out again.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(string text, int fontSize, Vector2 boxSize, TextAlignment alignment, float lineSpacing,
        PlacedGlyph[] glyphs, TextLine[] lines, Vector2 contentSize, int libraryVersion, float boxOutline)
    {
        Text = text;
        FontSize = fontSize;
        BoxSize = boxSize;
        Alignment = alignment;
        LineSpacing = lineSpacing;
        this.glyphs = glyphs;
        this.lines = lines;
        ContentSize = contentSize;
        LibraryVersion = libraryVersion;
        BoxOutline = boxOutline;
    }

    readonly PlacedGlyph[] glyphs;
    readonly TextLine[] lines;

    public string Text { get; }

    /// <summary>Em size in logical pixels.</summary>
    public int FontSize { get; }

    /// <summary>Size of the rectangle the text was laid out in.</summary>
    public Vector2 BoxSize { get; }
    public TextAlignment Alignment { get; }
    public float LineSpacing { get; }

    /// <summary>Width of the widest line and height of all lines, logical pixels.</summary>
    public Vector2 ContentSize { get; }

    /// <summary>Every character but line breaks, in text order (also where a line shows right to left).</summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs => glyphs;

    public ReadOnlySpan<TextLine> Lines => lines;
    public int LineCount => lines.Length;

    /// <summary>Thickness of a replacement box's outline, logical pixels.</summary>
    internal float BoxOutline { get; }

    internal int LibraryVersion { get; }
}
