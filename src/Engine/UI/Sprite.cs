using Engine.Backends;
using StbImageSharp;

namespace Engine.UI;

/// <summary>
/// An image to draw: a rectangle of a texture's pixels. The pixels become a texture of the renderer
/// that first draws the sprite (one texture for all sprites sliced from the same sheet); drawn on
/// another renderer, the sheet is uploaded there instead.
/// </summary>
public sealed class Sprite
{
    /// <summary>Pixels shared by the sprites of one sheet, and their texture.</summary>
    sealed class Sheet(byte[]? pixels, int width, int height, IRenderer? renderer, TextureHandle texture)
    {
        public readonly byte[]? Pixels = pixels;
        public readonly int Width = width, Height = height;
        public IRenderer? Renderer = renderer;
        public TextureHandle Texture = texture;
    }

    readonly Sheet sheet;

    Sprite(string name, Sheet sheet, Rect rect)
    {
        this.name = name;
        this.sheet = sheet;
        this.rect = rect;
    }

    public string name { get; }

    /// <summary>The part of the texture the sprite shows, texels (origin top-left).</summary>
    public Rect rect { get; }

    /// <summary>Width and height of the whole texture, texels.</summary>
    public int textureWidth => sheet.Width;
    public int textureHeight => sheet.Height;

    // ---- Making sprites --------------------------------------------------------------------------

    /// <summary>A sprite of tightly packed RGBA8 pixels, showing <paramref name="rect"/> of them (all when null).</summary>
    public static Sprite Create(byte[] rgba, int width, int height, Rect? rect = null, string name = "sprite")
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{name}': size {width}x{height} must be positive");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"sprite '{name}': {width}x{height} needs {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        var sheet = new Sheet(rgba, width, height, null, default);
        return new Sprite(name, sheet, CheckRect(rect ?? new Rect(0, 0, width, height), sheet, name));
    }

    /// <summary>A sprite of a PNG (or JPEG, BMP, TGA) file's bytes. Throws <see cref="InvalidDataException"/>
    /// naming <paramref name="name"/> when the bytes are not an image.</summary>
    public static Sprite FromPng(byte[] bytes, string name = "sprite")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ImageResult image;
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new InvalidDataException($"SPRITE: [{name}] is not a readable image ({e.Message})", e);
        }
        return Create(image.Data, image.Width, image.Height, null, name);
    }

    /// <summary>A sprite over a texture that already lives in <paramref name="renderer"/>.</summary>
    public static Sprite FromTexture(IRenderer renderer, TextureHandle texture, Rect? rect = null, string name = "sprite")
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!texture.IsValid) throw new ArgumentException($"sprite '{name}': the texture is not valid", nameof(texture));
        var sheet = new Sheet(null, texture.Width, texture.Height, renderer, texture);
        return new Sprite(name, sheet, CheckRect(rect ?? new Rect(0, 0, texture.Width, texture.Height), sheet, name));
    }

    /// <summary>Another sprite of the same sheet, showing <paramref name="rect"/> of it (one frame of a sheet).</summary>
    public Sprite Slice(Rect rect, string name) => new(name, sheet, CheckRect(rect, sheet, name));

    static Rect CheckRect(Rect r, Sheet sheet, string name)
    {
        if (r.x < 0 || r.y < 0 || r.width <= 0 || r.height <= 0 || r.xMax > sheet.Width || r.yMax > sheet.Height)
            throw new ArgumentOutOfRangeException(nameof(r), $"sprite '{name}': rectangle {r} lies outside its {sheet.Width}x{sheet.Height} pixels");
        return r;
    }

    // ---- Drawing ---------------------------------------------------------------------------------

    /// <summary>The sheet's texture in <paramref name="renderer"/>, made on first use there; invalid
    /// when it cannot exist there (a sprite over another renderer's texture).</summary>
    public TextureHandle TextureFor(IRenderer renderer)
    {
        if (ReferenceEquals(renderer, sheet.Renderer)) return sheet.Texture;
        if (sheet.Pixels == null) return default;
        sheet.Texture = renderer.CreateTexture(sheet.Width, sheet.Height, sheet.Pixels);
        sheet.Renderer = renderer;
        return sheet.Texture;
    }

    public override string ToString() => $"{name} ({rect.width}x{rect.height})";
}
