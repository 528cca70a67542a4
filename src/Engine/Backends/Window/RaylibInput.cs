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

    static readonly (Engine.KeyCode Key, KeyboardKey Raylib)[] keyMap =
    [
        (Engine.KeyCode.D, KeyboardKey.D), (Engine.KeyCode.F, KeyboardKey.F), (Engine.KeyCode.J, KeyboardKey.J), (Engine.KeyCode.K, KeyboardKey.K),
        (Engine.KeyCode.Space, KeyboardKey.Space), (Engine.KeyCode.Escape, KeyboardKey.Escape), (Engine.KeyCode.Enter, KeyboardKey.Enter),
        (Engine.KeyCode.Left, KeyboardKey.Left), (Engine.KeyCode.Right, KeyboardKey.Right), (Engine.KeyCode.Up, KeyboardKey.Up),
        (Engine.KeyCode.Down, KeyboardKey.Down), (Engine.KeyCode.P, KeyboardKey.P),
    ];

    readonly bool[] held = new bool[Enum.GetValues<Engine.KeyCode>().Length];
    readonly bool[] pressed = new bool[Enum.GetValues<Engine.KeyCode>().Length];

    public bool IsKeyDown(Engine.KeyCode key) => held[(int)key];
    public bool WasKeyPressed(Engine.KeyCode key) => pressed[(int)key];

    /// <summary>Reads the state Raylib gathered at the end of the last frame. Pressed keys come from
    /// Raylib's queue of key presses, so a key pressed and released within one frame still counts.</summary>
    public void Update(Letterbox letterbox)
    {
        Array.Clear(pressed);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            foreach (var (key, raylib) in keyMap)
                if ((int)raylib == k) pressed[(int)key] = true;
        foreach (var (key, raylib) in keyMap) held[(int)key] = Raylib.IsKeyDown(raylib);
        var mouse = Raylib.GetMousePosition();
        PointerPosition = letterbox.ToLogical(new Engine.Vector2(mouse.X, mouse.Y));
        PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var wheel = Raylib.GetMouseWheelMoveV();
        ScrollDelta = new Engine.Vector2(wheel.X, wheel.Y);
    }
}
