using Engine.Backends;

namespace Engine;

/// <summary>Pointer input of the current frame, with the previous frame kept for edges.
/// Positions are logical pixels, origin top-left, y down.</summary>
public static class Input
{
    static bool down, wasDown;

    public static Vector2 PointerPosition { get; private set; }
    public static Vector2 PointerDelta { get; private set; }
    public static Vector2 ScrollDelta { get; private set; }

    /// <summary>True while the pointer (left button or touch) is held.</summary>
    public static bool PointerHeld => down;

    /// <summary>True on the frame the pointer went down.</summary>
    public static bool PointerPressedThisFrame => down && !wasDown;

    /// <summary>True on the frame the pointer went up.</summary>
    public static bool PointerReleasedThisFrame => !down && wasDown;

    internal static void Update(IInputDevice device)
    {
        wasDown = down;
        down = device.PointerDown;
        var p = device.PointerPosition;
        PointerDelta = p - PointerPosition;
        PointerPosition = p;
        ScrollDelta = device.ScrollDelta;
    }

    internal static void Reset()
    {
        down = wasDown = false;
        PointerPosition = PointerDelta = ScrollDelta = Vector2.zero;
    }
}
