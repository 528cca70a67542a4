namespace Engine.Backends.Software;

/// <summary>
/// An <see cref="IRenderer"/> that draws on the CPU into an RGBA buffer of the logical size, so
/// headless runs and tests can take screenshots without a GPU.
///
/// A pixel belongs to a shape when its centre lies inside the (rotated) rectangle; colours are
/// blended over the frame with the same factors as the window backend (colour: source alpha /
/// one minus source alpha; alpha: one / one minus source alpha). Two frame buffers are swapped
/// at <see cref="EndFrame"/>, so the last finished frame stays readable while the next one is
/// drawn. A normal frame allocates nothing.
/// </summary>
public sealed class SoftwareRenderer : IRenderer
{
    /// <summary>Pixels of one texture, tightly packed RGBA8.</summary>
    sealed class Texture(int width, int height, byte[] pixels)
    {
        public readonly int Width = width, Height = height;
        public readonly byte[] Pixels = pixels;
    }

    /// <summary>Pixel bounds, [X0, X1) x [Y0, Y1).</summary>
    readonly record struct PixelBox(int X0, int Y0, int X1, int Y1);

    readonly Dictionary<int, Texture> textures = [];
    readonly HashSet<int> reportedMissing = [];
    readonly Stack<PixelBox> clipStack = new();
    byte[] back;   // the frame being drawn
    byte[] front;  // the last finished frame
    PixelBox clip;
    int nextTextureId = 1;

    public int LogicalWidth { get; }
    public int LogicalHeight { get; }

    /// <summary>How textures are sampled.</summary>
    public TextureSampling Sampling { get; set; }

    /// <summary>Frames finished so far.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Textures alive now.</summary>
    public int TextureCount => textures.Count;

    public SoftwareRenderer(int logicalWidth = 720, int logicalHeight = 1280, TextureSampling sampling = TextureSampling.Bilinear)
    {
        if (logicalWidth <= 0 || logicalHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(logicalWidth), $"logical size {logicalWidth}x{logicalHeight} must be positive");
        LogicalWidth = logicalWidth;
        LogicalHeight = logicalHeight;
        Sampling = sampling;
        back = new byte[logicalWidth * logicalHeight * 4];
        front = new byte[back.Length];
        clip = FullFrame;
    }

    PixelBox FullFrame => new(0, 0, LogicalWidth, LogicalHeight);

    // ---- Textures --------------------------------------------------------------------------

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"texture {width}x{height} needs {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        int id = nextTextureId++;
        textures[id] = new Texture(width, height, rgba.ToArray());
        return new TextureHandle(id, width, height);
    }

    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (!textures.TryGetValue(texture.Id, out var t))
            throw new ArgumentException($"texture {texture.Id} does not exist (destroyed or from another renderer)", nameof(texture));
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > t.Width || y + height > t.Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"region {x},{y} {width}x{height} lies outside texture {texture.Id} of {t.Width}x{t.Height}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"region {width}x{height} needs {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        for (int row = 0; row < height; row++)
            rgba.Slice(row * width * 4, width * 4).CopyTo(t.Pixels.AsSpan(((y + row) * t.Width + x) * 4));
    }

    public void DestroyTexture(TextureHandle texture) => textures.Remove(texture.Id);

    // ---- Frame -----------------------------------------------------------------------------

    public void BeginFrame(Color clearColor)
    {
        clipStack.Clear();
        clip = FullFrame;
        byte r = ToByte(clearColor.r), g = ToByte(clearColor.g), b = ToByte(clearColor.b), a = ToByte(clearColor.a);
        uint packed = (uint)(r | g << 8 | b << 16 | a << 24);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(back.AsSpan()).Fill(BitConverter.IsLittleEndian ? packed : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(packed));
    }

    public void EndFrame()
    {
        (front, back) = (back, front);
        FramesRendered++;
    }

    // ---- Drawing ---------------------------------------------------------------------------

    public void FillRect(Rect rect, Color color, float rotationDegrees = 0, Vector2 origin = default) =>
        DrawQuad(rect, rotationDegrees, origin, null, default, color);

    public void DrawTexture(TextureHandle texture, Rect source, Rect dest, Color tint, float rotationDegrees = 0, Vector2 origin = default)
    {
        if (!textures.TryGetValue(texture.Id, out var t))
        {
            if (reportedMissing.Add(texture.Id))
                Log.Warning($"RENDER: texture {texture.Id} does not exist, drawing nothing in its place");
            return;
        }
        DrawQuad(dest, rotationDegrees, origin, t, source, tint);
    }

    public void PushClip(Rect rect)
    {
        clipStack.Push(clip);
        var r = ToPixelBox(rect);
        clip = new PixelBox(Math.Max(clip.X0, r.X0), Math.Max(clip.Y0, r.Y0), Math.Min(clip.X1, r.X1), Math.Min(clip.Y1, r.Y1));
    }

    public void PopClip()
    {
        if (clipStack.Count == 0) throw new InvalidOperationException("RENDER: PopClip without a matching PushClip");
        clip = clipStack.Pop();
    }

    /// <summary>Pixels whose centres lie inside <paramref name="rect"/>.</summary>
    static PixelBox ToPixelBox(Rect rect) => new(
        (int)MathF.Ceiling(rect.x - 0.5f), (int)MathF.Ceiling(rect.y - 0.5f),
        (int)MathF.Ceiling(rect.xMax - 0.5f), (int)MathF.Ceiling(rect.yMax - 0.5f));

    /// <summary>Fills or textures a rectangle rotated by <paramref name="degrees"/> (clockwise on screen)
    /// around its corner plus <paramref name="origin"/>.</summary>
    void DrawQuad(Rect dest, float degrees, Vector2 origin, Texture? texture, Rect source, Color color)
    {
        if (!(dest.width > 0 && dest.height > 0) || color.a <= 0) return;
        float rad = degrees * Mathf.Deg2Rad;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float pivotX = dest.x + origin.x, pivotY = dest.y + origin.y;
        var box = Intersect(RotatedBounds(dest, origin, pivotX, pivotY, cos, sin), clip);
        if (box.X0 >= box.X1 || box.Y0 >= box.Y1) return;

        for (int py = box.Y0; py < box.Y1; py++)
        {
            float dy = py + 0.5f - pivotY;
            float dx = box.X0 + 0.5f - pivotX;
            // Inverse rotation of the pixel centre into the rectangle's own frame, stepped along the row.
            float lx = dx * cos + dy * sin + origin.x, ly = -dx * sin + dy * cos + origin.y;
            int at = (py * LogicalWidth + box.X0) * 4;
            for (int px = box.X0; px < box.X1; px++, lx += cos, ly -= sin, at += 4)
            {
                if (lx < 0 || ly < 0 || lx >= dest.width || ly >= dest.height) continue;
                if (texture == null) Blend(at, color.r, color.g, color.b, color.a);
                else Sample(texture, source, lx / dest.width, ly / dest.height, color, at);
            }
        }
    }

    PixelBox RotatedBounds(Rect dest, Vector2 origin, float pivotX, float pivotY, float cos, float sin)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            float x = ((corner & 1) == 0 ? 0 : dest.width) - origin.x;
            float y = ((corner & 2) == 0 ? 0 : dest.height) - origin.y;
            float wx = pivotX + x * cos - y * sin, wy = pivotY + x * sin + y * cos;
            minX = MathF.Min(minX, wx); maxX = MathF.Max(maxX, wx);
            minY = MathF.Min(minY, wy); maxY = MathF.Max(maxY, wy);
        }
        return ToPixelBox(new Rect(minX, minY, maxX - minX, maxY - minY));
    }

    static PixelBox Intersect(PixelBox a, PixelBox b) =>
        new(Math.Max(a.X0, b.X0), Math.Max(a.Y0, b.Y0), Math.Min(a.X1, b.X1), Math.Min(a.Y1, b.Y1));

    /// <summary>Reads the texture at (u, v) of <paramref name="source"/>, tints it and blends it in.
    /// Texels outside the source rectangle are never read, so atlas neighbours do not bleed in.</summary>
    void Sample(Texture t, Rect source, float u, float v, Color tint, int at)
    {
        float tx = source.x + u * source.width, ty = source.y + v * source.height;
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(source.x, source.xMax)));
        int maxX = Math.Min(t.Width - 1, (int)MathF.Ceiling(MathF.Max(source.x, source.xMax)) - 1);
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(source.y, source.yMax)));
        int maxY = Math.Min(t.Height - 1, (int)MathF.Ceiling(MathF.Max(source.y, source.yMax)) - 1);
        if (minX > maxX || minY > maxY) return;

        float r, g, b, a;
        if (Sampling == TextureSampling.Nearest)
        {
            int i = (Math.Clamp((int)MathF.Floor(tx), minX, maxX) + Math.Clamp((int)MathF.Floor(ty), minY, maxY) * t.Width) * 4;
            r = t.Pixels[i]; g = t.Pixels[i + 1]; b = t.Pixels[i + 2]; a = t.Pixels[i + 3];
        }
        else
        {
            float fx = tx - 0.5f, fy = ty - 0.5f;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float wx = fx - x0, wy = fy - y0;
            int xa = Math.Clamp(x0, minX, maxX), xb = Math.Clamp(x0 + 1, minX, maxX);
            int ya = Math.Clamp(y0, minY, maxY), yb = Math.Clamp(y0 + 1, minY, maxY);
            int i00 = (ya * t.Width + xa) * 4, i10 = (ya * t.Width + xb) * 4, i01 = (yb * t.Width + xa) * 4, i11 = (yb * t.Width + xb) * 4;
            float w00 = (1 - wx) * (1 - wy), w10 = wx * (1 - wy), w01 = (1 - wx) * wy, w11 = wx * wy;
            var p = t.Pixels;
            r = p[i00] * w00 + p[i10] * w10 + p[i01] * w01 + p[i11] * w11;
            g = p[i00 + 1] * w00 + p[i10 + 1] * w10 + p[i01 + 1] * w01 + p[i11 + 1] * w11;
            b = p[i00 + 2] * w00 + p[i10 + 2] * w10 + p[i01 + 2] * w01 + p[i11 + 2] * w11;
            a = p[i00 + 3] * w00 + p[i10 + 3] * w10 + p[i01 + 3] * w01 + p[i11 + 3] * w11;
        }
        const float inv = 1f / 255f;
        Blend(at, r * inv * tint.r, g * inv * tint.g, b * inv * tint.b, a * inv * tint.a);
    }

    /// <summary>Blends a colour (channels 0..1) over the pixel at byte <paramref name="at"/> of the back buffer.</summary>
    void Blend(int at, float r, float g, float b, float a)
    {
        if (a <= 0) return;
        if (a > 1) a = 1;
        var px = back;
        float keep = 1 - a;
        px[at] = ToByte(r * a + px[at] / 255f * keep);
        px[at + 1] = ToByte(g * a + px[at + 1] / 255f * keep);
        px[at + 2] = ToByte(b * a + px[at + 2] / 255f * keep);
        px[at + 3] = ToByte(a + px[at + 3] / 255f * keep);
    }

    static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);

    // ---- Reading the frame -----------------------------------------------------------------

    /// <summary>The last finished frame, RGBA8, rows top to bottom (all zero before the first frame).</summary>
    public ReadOnlySpan<byte> FramePixels => front;

    /// <summary>A pixel of the last finished frame.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)LogicalWidth || (uint)y >= (uint)LogicalHeight)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel {x},{y} lies outside the {LogicalWidth}x{LogicalHeight} frame");
        int i = (y * LogicalWidth + x) * 4;
        return Color.FromBytes(front[i], front[i + 1], front[i + 2], front[i + 3]);
    }

    public void SaveScreenshot(string path)
    {
        if (FramesRendered == 0) Log.Warning($"RENDER: [{path}] no frame has been finished yet, the screenshot is empty");
        PngWriter.Write(path, LogicalWidth, LogicalHeight, front);
        Log.Info($"RENDER: screenshot saved to [{path}]");
    }
}
