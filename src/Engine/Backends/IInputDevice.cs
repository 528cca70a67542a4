namespace Engine.Backends;

/// <summary>Pointer and keyboard state read once per frame, in logical pixels (origin top-left, y down).</summary>
public interface IInputDevice
{
    Vector2 PointerPosition { get; }
    bool PointerDown { get; }

    /// <summary>True when the pointer went down and came up again since the last frame (a quick
    /// tap), which <see cref="PointerDown"/> at the two frames cannot show.</summary>
    bool PointerTapped { get; }

    /// <summary>Scroll wheel movement of this frame (positive = up/away from the person).</summary>
    Vector2 ScrollDelta { get; }

    /// <summary>True while <paramref name="key"/> is held.</summary>
    bool IsKeyDown(KeyCode key);

    /// <summary>True when <paramref name="key"/> went down since the last frame, also when it was
    /// released again before the frame (a quick tap).</summary>
    bool WasKeyPressed(KeyCode key);
}
