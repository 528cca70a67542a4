/*
 * Turns the engine's drawing calls into Raylib calls and owns the GPU textures and canvas targets
 * behind them. A frame runs from BeginFrame, which binds one target and the blend mode, through
 * fills, texture draws and clips, to EndFrame, which unbinds them, shows the result in the window
 * and swaps the targets. Callers hold only texture handles, whose ids are looked up in a
 * dictionary on use. EndFrame also tells the window that Raylib has read events, so presenting and
 * input are tied together. The calls need an open Raylib window, from construction to Dispose.
 */
using Engine.Backends.Software;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;
using RlVector2 = System.Numerics.Vector2;

namespace Engine.Backends.Window;

/// <summary>
/// Draws the logical canvas on the GPU: each frame goes into a render texture of the logical size,
/// which is then scaled into the window with letterboxing. Two render textures alternate, so the
/// last finished frame stays readable for screenshots while the next one is drawn.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    // OpenGL blend factors: colour = src * srcAlpha + dst * (1 - srcAlpha); alpha = src + dst * (1 - srcAlpha),
    // so the canvas stays opaque where it was cleared opaque (the software renderer blends the same way).
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    readonly RaylibWindow window;
    /// <summary>
    /// Keyed by the GPU texture id that the handles carry. An entry lives from CreateTexture until
    /// DestroyTexture or Dispose, so a lookup that fails means the handle cannot be drawn or
    /// updated.
    /// </summary>
    readonly Dictionary<int, Texture2D> textures = [];
    /// <summary>
    /// Ids already warned about, so that a missing texture drawn on every frame is logged once and
    /// does not flood the log.
    /// </summary>
    readonly HashSet<int> reportedMissing = [];
    /// <summary>
    /// Each entry is already cut to the one below it, so the top alone is the area in force.
    /// </summary>
    readonly Stack<RlRect> clipStack = new();
    readonly RenderTexture2D[] targets = new RenderTexture2D[2];
    /// <summary>
    /// Applies to textures made by CreateTexture; the canvas targets are filtered bilinearly
    /// whatever this says.
    /// </summary>
    readonly TextureFilter filter;
    int drawing;          // index of the target being drawn
    int finished = -1;    // index of the last finished frame, -1 before the first
    bool inFrame;

    /// <summary>
    /// Needs the Raylib window to be open already, because render textures live in its graphics
    /// context.
    /// </summary>
    public RaylibRenderer(RaylibWindow window, int logicalWidth, int logicalHeight, bool smooth)
    {
        this.window = window;
        LogicalWidth = logicalWidth;
        LogicalHeight = logicalHeight;
        filter = smooth ? TextureFilter.Bilinear : TextureFilter.Point;
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = Raylib.LoadRenderTexture(logicalWidth, logicalHeight);
            if (!Raylib.IsRenderTextureValid(targets[i]))
                throw new InvalidOperationException($"RENDER: could not create a {logicalWidth}x{logicalHeight} render texture");
            Raylib.SetTextureFilter(targets[i].Texture, TextureFilter.Bilinear);
        }
    }

    public int LogicalWidth { get; }
    public int LogicalHeight { get; }

    // ---- Textures --------------------------------------------------------------------------

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"texture {width}x{height} needs {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        Texture2D texture;
        fixed (byte* pixels = rgba)
        {
            // The image only borrows the pinned pixels for the upload. It must not go to
            // UnloadImage, which would free memory that Raylib did not allocate.
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (!Raylib.IsTextureValid(texture))
            throw new InvalidOperationException($"RENDER: the GPU refused a {width}x{height} texture");
        Raylib.SetTextureFilter(texture, filter);
        textures[(int)texture.Id] = texture;
        return new TextureHandle((int)texture.Id, width, height);
    }

    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (!textures.TryGetValue(texture.Id, out var t))
            throw new ArgumentException($"texture {texture.Id} does not exist (destroyed or from another renderer)", nameof(texture));
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > t.Width || y + height > t.Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"region {x},{y} {width}x{height} lies outside texture {texture.Id} of {t.Width}x{t.Height}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"region {width}x{height} needs {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        // Comes after the checks, so an empty region still throws when its position is outside the
        // texture or when bytes are passed with it.
        if (width == 0 || height == 0) return;
        fixed (byte* pixels = rgba)
            Raylib.UpdateTextureRec(t, new RlRect(x, y, width, height), pixels);
    }

    /// <summary>
    /// An unknown or already destroyed handle is ignored. Removing the entry first also keeps
    /// Dispose from unloading the same texture again.
    /// </summary>
    public void DestroyTexture(TextureHandle texture)
    {
        if (textures.Remove(texture.Id, out var t)) Raylib.UnloadTexture(t);
    }

    // ---- Frame -----------------------------------------------------------------------------

    public void BeginFrame(Color clearColor)
    {
        if (inFrame) throw new InvalidOperationException("RENDER: BeginFrame called twice without EndFrame");
        inFrame = true;
        clipStack.Clear();
        Raylib.BeginTextureMode(targets[drawing]);
        // The factors must be set before the blend mode is switched on, since that switch is what
        // applies them.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.ClearBackground(ToRaylib(clearColor));
    }

    public void EndFrame()
    {
        if (!inFrame) throw new InvalidOperationException("RENDER: EndFrame called without BeginFrame");
        inFrame = false;
        // A clip left open by the caller would otherwise stay in force and crop the canvas as it
        // is drawn into the window.
        if (clipStack.Count > 0)
        {
            Raylib.EndScissorMode();
            clipStack.Clear();
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        // Present: the canvas scaled into the window, bars black. Render textures are stored bottom-up.
        var box = window.Letterbox.Destination;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        // The negative source height flips the bottom-up texture upright, and the white tint
        // leaves its colours unchanged.
        Raylib.DrawTexturePro(targets[drawing].Texture, new RlRect(0, 0, LogicalWidth, -LogicalHeight),
            new RlRect(box.x, box.y, box.width, box.height), RlVector2.Zero, 0, RlColor.White);
        Raylib.EndDrawing(); // also gathers the system's events for the next PollEvents
        // Must run before the clock's wait polls again, or the key presses and pointer edges of
        // this batch would be lost.
        window.EventsGathered();

        // The indexes swap only after presenting: the first frame leaves finished at 0 and drawing
        // at 1, the second the reverse.
        finished = drawing;
        drawing = 1 - drawing;
    }

    // ---- Drawing ---------------------------------------------------------------------------

    public void FillRect(Rect rect, Color color, float rotationDegrees = 0, Vector2 origin = default) =>
        Raylib.DrawRectanglePro(PivotRect(rect, origin), new RlVector2(origin.x, origin.y), rotationDegrees, ToRaylib(color));

    public void DrawTexture(TextureHandle texture, Rect source, Rect dest, Color tint, float rotationDegrees = 0, Vector2 origin = default)
    {
        if (!textures.TryGetValue(texture.Id, out var t))
        {
            if (reportedMissing.Add(texture.Id))
                Log.Warning($"RENDER: texture {texture.Id} does not exist, drawing nothing in its place");
            return;
        }
        // Raylib subtracts the origin from the position it is given, so PivotRect adds it first. A
        // rect at 10,20 with origin 5,5 is passed as 15,25 and, unrotated, still covers 10,20.
        Raylib.DrawTexturePro(t, new RlRect(source.x, source.y, source.width, source.height), PivotRect(dest, origin),
            new RlVector2(origin.x, origin.y), rotationDegrees, ToRaylib(tint));
    }

    /// <summary>Raylib places a rotated rectangle by its pivot; ours is placed by its corner.</summary>
    static RlRect PivotRect(Rect r, Vector2 origin) => new(r.x + origin.x, r.y + origin.y, r.width, r.height);

    public void PushClip(Rect rect)
    {
        var current = clipStack.Count > 0 ? clipStack.Peek() : new RlRect(0, 0, LogicalWidth, LogicalHeight);
        // Edges are rounded rather than sizes, so rects that share an edge still meet without a
        // gap. With a clip of x 100 to 300 and y 100 to 300, pushing x 250 to 350 and y 50 to 150
        // gives 250,100 sized 50x50.
        float x0 = MathF.Max(current.X, MathF.Round(rect.x)), y0 = MathF.Max(current.Y, MathF.Round(rect.y));
        float x1 = MathF.Min(current.X + current.Width, MathF.Round(rect.xMax)), y1 = MathF.Min(current.Y + current.Height, MathF.Round(rect.yMax));
        // Rects that do not overlap give a zero-sized clip instead of a negative one; it is still
        // pushed, so the matching PopClip stays balanced.
        var clip = new RlRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        clipStack.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        if (clipStack.Count == 0) throw new InvalidOperationException("RENDER: PopClip without a matching PushClip");
        clipStack.Pop();
        // Raylib holds a single scissor area and does not nest them, so the outer clip has to be
        // set again.
        if (clipStack.Count > 0) Scissor(clipStack.Peek());
        else Raylib.EndScissorMode();
    }

    static void Scissor(RlRect r) => Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    static RlColor ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamps to 0..1, then rounds to nearest by adding a half before the cast: 0.5 becomes 127.5 +
    /// 0.5 = 128.
    /// </summary>
    static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);

    // ---- Screenshots -----------------------------------------------------------------------

    /// <summary>Writes the last finished frame of the logical canvas (not the window with its bars).</summary>
    public void SaveScreenshot(string path)
    {
        if (finished < 0) Log.Warning($"RENDER: [{path}] no frame has been finished yet, the screenshot is empty");
        // During a frame this reads the other target, not the half-drawn one. Before the first
        // finished frame it falls back to the target at the drawing index.
        var image = Raylib.LoadImageFromTexture(targets[finished < 0 ? drawing : finished].Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            // The span below counts four bytes per pixel, so the format is forced to RGBA first.
            // It points into the image's native memory and is valid only until UnloadImage.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            PngWriter.Write(path, image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Log.Info($"RENDER: screenshot saved to [{path}]");
    }

    /// <summary>
    /// Must run while the window is still open, as WindowBackend does by closing it afterwards,
    /// because unloading needs the graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        foreach (var target in targets)
            if (Raylib.IsRenderTextureValid(target)) Raylib.UnloadRenderTexture(target);
    }
}
