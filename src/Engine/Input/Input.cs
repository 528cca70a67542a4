using Engine.Backends;

namespace Engine;

/// <summary>Pointer and key input of the current frame, with the previous frame kept for edges.
/// Positions are logical pixels, origin top-left, y down.</summary>
public static class Input
{
    static bool down, wasDown, tapped;
    static readonly bool[] keysHeld = new bool[Enum.GetValues<KeyCode>().Length];
    static readonly bool[] keysPressed = new bool[Enum.GetValues<KeyCode>().Length];

    public static Vector2 PointerPosition { get; private set; }
    public static Vector2 PointerDelta { get; private set; }
    public static Vector2 ScrollDelta { get; private set; }

    /// <summary>True while the pointer (left button or touch) is held.</summary>
    public static bool PointerHeld => down;

    /// <summary>True on the frame the pointer went down (a press and release within one frame counts
    /// too: then it is pressed and released on the same frame).</summary>
    public static bool PointerPressedThisFrame => (down && !wasDown) || tapped;

    /// <summary>True on the frame the pointer went up.</summary>
    public static bool PointerReleasedThisFrame => (!down && wasDown) || tapped;

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public static bool GetKey(KeyCode key) => keysHeld[(int)key];

    /// <summary>True on the frame <paramref name="key"/> went down (a press and release within one
    /// frame counts too).</summary>
    public static bool GetKeyDown(KeyCode key) => keysPressed[(int)key];

    internal static void Update(IInputDevice device)
    {
        for (int k = 0; k < keysHeld.Length; k++)
        {
            keysHeld[k] = device.IsKeyDown((KeyCode)k);
            keysPressed[k] = device.WasKeyPressed((KeyCode)k);
        }
        wasDown = down;
        down = device.PointerDown;
        // A tap between two frames where the pointer was up at both; a release and new press
        // between two frames where it is held at both is not told apart from holding on.
        tapped = device.PointerTapped && !wasDown && !down;
        var p = device.PointerPosition;
        PointerDelta = p - PointerPosition;
        PointerPosition = p;
        ScrollDelta = device.ScrollDelta;
    }

    internal static void Reset()
    {
        down = wasDown = tapped = false;
        Array.Clear(keysHeld);
        Array.Clear(keysPressed);
        PointerPosition = PointerDelta = ScrollDelta = Vector2.zero;
    }
}
