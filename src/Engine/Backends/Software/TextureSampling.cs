namespace Engine.Backends.Software;

/// <summary>How the software renderer reads a texture between texel centres.</summary>
public enum TextureSampling
{
    /// <summary>The nearest texel: crisp pixel art, exact colours in tests.</summary>
    Nearest,

    /// <summary>Weighted average of the four nearest texels, like the window's GPU filter.</summary>
    Bilinear,
}
