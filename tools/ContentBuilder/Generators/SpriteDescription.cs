namespace ContentBuilder;

/// <summary>
/// A procedurally drawn sprite, the file "&lt;name&gt;.sprite.json". Colours are "#RRGGBB" or
/// "#RRGGBBAA"; sizes are in pixels.
/// <code>
/// { "width": 96, "height": 96, "shape": "circle", "color": "#FF5CA0",
///   "gradientTo": "#B03070", "outline": "#FFFFFF", "outlineWidth": 4 }
/// </code>
/// </summary>
public sealed record SpriteDescription
{
    /// <summary>Image width, 1 to <see cref="SpriteGenerator.MaxSize"/>.</summary>
    public required int Width { get; init; }

    /// <summary>Image height, 1 to <see cref="SpriteGenerator.MaxSize"/>.</summary>
    public required int Height { get; init; }

    /// <summary>"circle", "ring", "roundedRect" or "diamond", filling the image.</summary>
    public required string Shape { get; init; }

    /// <summary>The fill colour (at the top, when there is a gradient).</summary>
    public required string Color { get; init; }

    /// <summary>The fill colour at the bottom; none: a flat fill.</summary>
    public string? GradientTo { get; init; }

    /// <summary>The colour of a border drawn inside the shape's edge; none: no border.</summary>
    public string? Outline { get; init; }

    /// <summary>The border's width.</summary>
    public float OutlineWidth { get; init; }

    /// <summary>Corner radius of a "roundedRect".</summary>
    public float CornerRadius { get; init; }

    /// <summary>Width of the band of a "ring".</summary>
    public float Thickness { get; init; } = 8;
}
