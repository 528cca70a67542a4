namespace Engine.UI;

/// <summary>Space kept free inside an element's edges, logical pixels.</summary>
public struct Padding
{
    public float left, right, top, bottom;

    public Padding(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}
