namespace Engine.UI;

/// <summary>Sizes a layout group reads for the element it sits on; a negative value means "not set".</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Leave this element out of its parent's layout.</summary>
    public bool ignoreLayout;

    /// <summary>Width and height the element wants, logical pixels.</summary>
    public float preferredWidth = -1, preferredHeight = -1;

    /// <summary>Shares of the space left over that the element takes (0 = none).</summary>
    public float flexibleWidth = -1, flexibleHeight = -1;
}
