using Raylib_cs;

namespace Engine.Backends.Window;

/// <summary>The mouse as the engine's pointer, mapped from window pixels into the logical canvas.</summary>
internal sealed class RaylibInput : IInputDevice
{
    /// <summary>Logical pixels, origin top-left of the canvas.</summary>
    public Engine.Vector2 PointerPosition { get; private set; }

    /// <summary>True while the left mouse button is held.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>Wheel steps this frame (positive y = away from the person).</summary>
    public Engine.Vector2 ScrollDelta { get; private set; }

    /// <summary>Reads the state Raylib gathered at the end of the last frame.</summary>
    public void Update(Letterbox letterbox)
    {
        var mouse = Raylib.GetMousePosition();
        PointerPosition = letterbox.ToLogical(new Engine.Vector2(mouse.X, mouse.Y));
        PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var wheel = Raylib.GetMouseWheelMoveV();
        ScrollDelta = new Engine.Vector2(wheel.X, wheel.Y);
    }
}
