namespace Engine.UI;

/// <summary>
/// Clips the elements below to this element's rectangle, for drawing and for raycasts (a point
/// outside it hits nothing below). The usual viewport of a scroll view. Rotated masks clip to their
/// screen bounds.
/// </summary>
public sealed class RectMask2D : Behaviour
{
}
