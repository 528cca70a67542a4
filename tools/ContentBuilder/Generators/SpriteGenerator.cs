using System.Globalization;
using System.Numerics;
using Engine.Backends.Software;

namespace ContentBuilder;

/// <summary>
/// Draws a <see cref="SpriteDescription"/> into an RGBA image and encodes it as PNG. Shapes are signed
/// distance functions (negative inside), so edges get one pixel of anti-aliasing at any size and the
/// border is simply the band of distances just inside the edge. Pure arithmetic: the same
/// description always gives the same bytes.
/// </summary>
public static class SpriteGenerator
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxSize = 1024;

    delegate float Distance(Vector2 p, Vector2 half, SpriteDescription desc);

    static readonly Dictionary<string, Distance> Shapes = new(StringComparer.Ordinal)
    {
        ["circle"] = (p, half, _) => p.Length() - MathF.Min(half.X, half.Y),
        ["ring"] = (p, half, s) => MathF.Abs(p.Length() - (MathF.Min(half.X, half.Y) - s.Thickness / 2)) - s.Thickness / 2,
        ["roundedRect"] = RoundedRect,
        ["diamond"] = (p, half, _) => (MathF.Abs(p.X) / half.X + MathF.Abs(p.Y) / half.Y - 1) * (half.X * half.Y) / MathF.Sqrt(half.X * half.X + half.Y * half.Y),
        ["star"] = (p, half, _) => Star(p, MathF.Min(half.X, half.Y)),
        ["triangle"] = (p, half, _) => Triangle(p, half),
        ["gear"] = (p, half, _) => Gear(p, MathF.Min(half.X, half.Y)),
    };

    /// <summary>The PNG bytes of <paramref name="desc"/>; <paramref name="origin"/> names the source in errors.</summary>
    public static byte[] Render(SpriteDescription desc, string origin)
    {
        if (desc.Width is < 1 or > MaxSize || desc.Height is < 1 or > MaxSize)
            throw new BuildFailure($"{origin}: size {desc.Width}x{desc.Height} is outside 1..{MaxSize}");
        if (!Shapes.TryGetValue(desc.Shape, out var distance))
            throw new BuildFailure($"{origin}: unknown shape \"{desc.Shape}\"", $"use one of {string.Join(", ", Shapes.Keys)}");
        if (desc.OutlineWidth < 0 || desc.CornerRadius < 0 || desc.Thickness <= 0)
            throw new BuildFailure($"{origin}: outlineWidth and cornerRadius must not be negative, thickness must be positive");
        var top = ParseColour(desc.Color, origin, "color");
        var bottom = desc.GradientTo == null ? top : ParseColour(desc.GradientTo, origin, "gradientTo");
        Vector4? outline = desc.Outline == null ? null : ParseColour(desc.Outline, origin, "outline");

        // Half a pixel of margin keeps the anti-aliased edge inside the image.
        var half = new Vector2(desc.Width / 2f - 0.5f, desc.Height / 2f - 0.5f);
        var centre = new Vector2(desc.Width / 2f, desc.Height / 2f);
        var rgba = new byte[desc.Width * desc.Height * 4];
        for (int y = 0; y < desc.Height; y++)
        {
            var fill = Vector4.Lerp(top, bottom, desc.Height == 1 ? 0 : y / (float)(desc.Height - 1));
            for (int x = 0; x < desc.Width; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f) - centre, half, desc);
                var colour = outline is { } line ? Vector4.Lerp(line, fill, Coverage(d + desc.OutlineWidth)) : fill;
                colour.W *= Coverage(d);
                int at = (y * desc.Width + x) * 4;
                rgba[at] = ToByte(colour.X);
                rgba[at + 1] = ToByte(colour.Y);
                rgba[at + 2] = ToByte(colour.Z);
                rgba[at + 3] = ToByte(colour.W);
            }
        }
        using var png = new MemoryStream();
        PngWriter.Write(png, desc.Width, desc.Height, rgba);
        return png.ToArray();
    }

    /// <summary>How much of a pixel at signed distance <paramref name="d"/> lies inside (1 px ramp).</summary>
    static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    static float RoundedRect(Vector2 p, Vector2 half, SpriteDescription desc)
    {
        float r = MathF.Min(desc.CornerRadius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>A five-pointed star, one point up: the distance to the nearest of its ten edges
    /// (the plane is folded into one tenth of a turn, where the star is a single edge).</summary>
    static float Star(Vector2 p, float outer)
    {
        float inner = outer * 0.45f;
        const float sector = MathF.PI / 5;
        // Angle from the upward axis (y grows downwards in the image), folded into [0, sector].
        float angle = MathF.Atan2(p.X, -p.Y);
        angle = MathF.Abs(angle - sector * 2 * MathF.Round(angle / (sector * 2)));
        var q = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * p.Length();
        var a = new Vector2(0, outer);
        var b = new Vector2(MathF.Sin(sector) * inner, MathF.Cos(sector) * inner);
        var edge = b - a;
        float t = Math.Clamp(Vector2.Dot(q - a, edge) / edge.LengthSquared(), 0, 1);
        float d = (q - (a + edge * t)).Length();
        // Inside when q lies on the centre's side of the edge.
        float side = edge.X * (q.Y - a.Y) - edge.Y * (q.X - a.X);
        return side > 0 ? d : -d;
    }

    /// <summary>A triangle pointing right (a play sign), filling the image's height.</summary>
    static float Triangle(Vector2 p, Vector2 half)
    {
        // Corners (−w, −h), (−w, h), (w, 0): the largest of the distances to the three edge lines.
        var n1 = Vector2.Normalize(new Vector2(half.Y, half.X * 2));
        var n2 = Vector2.Normalize(new Vector2(half.Y, -half.X * 2));
        float d1 = Vector2.Dot(p - new Vector2(half.X, 0), n1);
        float d2 = Vector2.Dot(p - new Vector2(half.X, 0), n2);
        return MathF.Max(MathF.Max(d1, d2), -half.X - p.X);
    }

    /// <summary>A gear: a ring with eight teeth and a hole in the middle.</summary>
    static float Gear(Vector2 p, float outer)
    {
        float r = p.Length();
        float teeth = MathF.Cos(MathF.Atan2(p.Y, p.X) * 8) > 0.2f ? outer : outer * 0.78f;
        return MathF.Max(r - teeth, outer * 0.32f - r);
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    static Vector4 ParseColour(string text, string origin, string field)
    {
        bool ok = text.Length is 7 or 9 && text[0] == '#'
            && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _);
        if (!ok) throw new BuildFailure($"{origin}: {field} \"{text}\" is not a colour", "write colours as #RRGGBB or #RRGGBBAA");
        float Part(int i) => Convert.ToByte(text.Substring(1 + 2 * i, 2), 16) / 255f;
        return new Vector4(Part(0), Part(1), Part(2), text.Length == 9 ? Part(3) : 1f);
    }
}
