namespace Engine.Backends;

/// <summary>Pointer state read once per frame, in logical pixels (origin top-left, y down).</summary>
public interface IInputDevice
{
    Vector2 PointerPosition { get; }
    bool PointerDown { get; }

    /// <summary>Scroll wheel movement of this frame (positive = up/away from the person).</summary>
    Vector2 ScrollDelta { get; }
}
