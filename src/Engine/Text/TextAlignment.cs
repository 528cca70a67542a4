namespace Engine.Text;

/// <summary>Where text sits in its rectangle: vertical (upper, middle, lower) by horizontal
/// (left, center, right).</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

internal static class TextAlignmentExtensions
{
    /// <summary>0 = left, 0.5 = center, 1 = right.</summary>
    public static float HorizontalFactor(this TextAlignment a) => (int)a % 3 * 0.5f;

    /// <summary>0 = upper, 0.5 = middle, 1 = lower.</summary>
    public static float VerticalFactor(this TextAlignment a) => (int)a / 3 * 0.5f;
}
