namespace Engine.Backends.Headless;

/// <summary>Pointer input that tests set directly.</summary>
public sealed class HeadlessInput : IInputDevice
{
    Vector2 scroll;

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }

    /// <summary>Scroll of the next frame; read once, then zero again.</summary>
    public Vector2 ScrollDelta
    {
        get { var s = scroll; scroll = Vector2.zero; return s; }
        set => scroll = value;
    }
}
