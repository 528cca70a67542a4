using Engine.Text;

namespace Engine;

/// <summary>
/// A font shipped with the content (a TrueType or OpenType file). Its tables are checked when the
/// asset is read; <see cref="Register()"/> adds it to the fallback chain of the text that the running
/// engine draws, so labels can use its glyphs.
/// </summary>
public sealed class FontAsset
{
    readonly byte[] data;
    readonly Dictionary<FontLibrary, FontFace> registered = new(ReferenceEqualityComparer.Instance);

    FontAsset(string name, byte[] data, FontFace face)
    {
        this.name = name;
        this.data = data;
        family = face.Family;
        style = face.Style;
    }

    /// <summary>The asset's name.</summary>
    public string name { get; }

    /// <summary>Family name from the font's name table, e.g. "DejaVu Sans".</summary>
    public string family { get; }

    /// <summary>Style name, e.g. "Book" or "Regular".</summary>
    public string style { get; }

    /// <summary>The font file's bytes.</summary>
    public ReadOnlyMemory<byte> bytes => data;

    /// <summary>Reads the font file <paramref name="bytes"/>. Throws <see cref="AssetFormatException"/>
    /// naming <paramref name="name"/> when it is a collection or not a usable font.</summary>
    public static FontAsset FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        try { return new FontAsset(name, bytes, FontFace.FromBytes(name, bytes)); }
        catch (InvalidDataException e) { throw new AssetFormatException(name, WithoutSource(e.Message, name), e); }
    }

    /// <summary>The font reader's message without its "FONT: [name] " lead, which the asset error repeats.</summary>
    static string WithoutSource(string message, string name)
    {
        string lead = $"FONT: [{name}] ";
        return message.StartsWith(lead, StringComparison.Ordinal) ? message[lead.Length..] : message;
    }

    /// <summary>Adds the font to the fallback chain of the running engine's text (the text library of
    /// its renderer, <see cref="SharedText"/>); first in the chain with <paramref name="asPrimary"/>,
    /// else after the default fonts. Registering again changes nothing. Returns the face in the chain.</summary>
    public FontFace Register(bool asPrimary = false)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException($"font \"{name}\": no engine is running, so there is no text to add it to");
        return Register(SharedText.For(host.Backend.Renderer).Fonts, asPrimary);
    }

    /// <summary>Adds the font to <paramref name="library"/>'s chain, like <see cref="Register(bool)"/>.</summary>
    public FontFace Register(FontLibrary library, bool asPrimary = false)
    {
        ArgumentNullException.ThrowIfNull(library);
        if (registered.TryGetValue(library, out var face)) return face;
        // The tables were checked when the asset was read, so the library accepts the same bytes.
        face = library.AddFont(name, data, asPrimary)
            ?? throw new InvalidOperationException($"font \"{name}\" was refused by the text library");
        registered[library] = face;
        return face;
    }

    public override string ToString() => $"FontAsset({name}, {family} {style})";
}
