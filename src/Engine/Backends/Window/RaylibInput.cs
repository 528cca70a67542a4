using Raylib_cs;

namespace Engine.Backends.Window;

/// <summary>
/// The mouse as the engine's pointer, mapped from window pixels into the logical canvas, and the
/// keyboard. Raylib reads the system's events in batches: when a frame is presented, and (see
/// <see cref="RaylibWindow.GatherEvents"/>) about every millisecond while the clock waits for the next
/// frame. <see cref="AfterPoll"/> runs after every batch and keeps what it brought - key presses
/// from Raylib's queue, the pointer going down and up, wheel steps - until the next frame takes
/// them in <see cref="Update"/>. So a key or a click pressed and released within one frame still
/// counts (a click whose press and release arrive in the same batch, under a millisecond apart,
/// does not: Raylib shows neither).
/// </summary>
internal sealed class RaylibInput : IInputDevice
{
    /// <summary>Logical pixels, origin top-left of the canvas.</summary>
    public Engine.Vector2 PointerPosition { get; private set; }

    /// <summary>True while the left mouse button is held.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>True when the left button went down and up again between the last two frames.</summary>
    public bool PointerTapped { get; private set; }

    /// <summary>Wheel steps this frame (positive y = away from the person).</summary>
    public Engine.Vector2 ScrollDelta { get; private set; }

    static readonly (Engine.KeyCode Key, KeyboardKey Raylib)[] keyMap =
    [
        (Engine.KeyCode.D, KeyboardKey.D), (Engine.KeyCode.F, KeyboardKey.F), (Engine.KeyCode.J, KeyboardKey.J), (Engine.KeyCode.K, KeyboardKey.K),
        (Engine.KeyCode.Space, KeyboardKey.Space), (Engine.KeyCode.Escape, KeyboardKey.Escape), (Engine.KeyCode.Enter, KeyboardKey.Enter),
        (Engine.KeyCode.Left, KeyboardKey.Left), (Engine.KeyCode.Right, KeyboardKey.Right), (Engine.KeyCode.Up, KeyboardKey.Up),
        (Engine.KeyCode.Down, KeyboardKey.Down), (Engine.KeyCode.P, KeyboardKey.P),
    ];

    readonly bool[] held = new bool[Enum.GetValues<Engine.KeyCode>().Length];
    readonly bool[] pressed = new bool[Enum.GetValues<Engine.KeyCode>().Length];

    // What the batches since the last frame brought.
    readonly bool[] pendingPressed = new bool[Enum.GetValues<Engine.KeyCode>().Length];
    bool pendingPointerWentDown, pendingTap;
    System.Numerics.Vector2 pendingWheel;

    public bool IsKeyDown(Engine.KeyCode key) => held[(int)key];
    public bool WasKeyPressed(Engine.KeyCode key) => pressed[(int)key];

    /// <summary>Keeps what Raylib's last batch of events brought. Called once after every batch:
    /// Raylib's key queue and its pointer edges last only until the next batch.</summary>
    public void AfterPoll()
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            foreach (var (key, raylib) in keyMap)
                if ((int)raylib == k) pendingPressed[(int)key] = true;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) pendingPointerWentDown = true;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && pendingPointerWentDown) pendingTap = true;
        pendingWheel += Raylib.GetMouseWheelMoveV();
    }

    /// <summary>The frame's input: what the batches since the last frame brought, and the state now.</summary>
    public void Update(Letterbox letterbox)
    {
        Array.Copy(pendingPressed, pressed, pressed.Length);
        Array.Clear(pendingPressed);
        foreach (var (key, raylib) in keyMap) held[(int)key] = Raylib.IsKeyDown(raylib);
        var mouse = Raylib.GetMousePosition();
        PointerPosition = letterbox.ToLogical(new Engine.Vector2(mouse.X, mouse.Y));
        PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        PointerTapped = pendingTap && !PointerDown;
        pendingPointerWentDown = pendingTap = false;
        ScrollDelta = new Engine.Vector2(pendingWheel.X, pendingWheel.Y);
        pendingWheel = System.Numerics.Vector2.Zero;
    }
}
