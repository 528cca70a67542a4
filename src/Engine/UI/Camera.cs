namespace Engine.UI;

/// <summary>
/// The camera a canvas names as its world camera. UI is drawn straight into the logical screen, so
/// the camera carries no projection; it exists so that scenes can name it and persist its object
/// together with the canvas.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The colour the camera would clear to.</summary>
    public Color backgroundColor = Color.black;
}
