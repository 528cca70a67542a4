namespace Engine.Backends.Headless;

/// <summary>Pointer and key input that tests set directly.</summary>
public sealed class HeadlessInput : IInputDevice
{
    Vector2 scroll;
    readonly bool[] held = new bool[Enum.GetValues<KeyCode>().Length];
    readonly bool[] pressed = new bool[Enum.GetValues<KeyCode>().Length];

    /// <summary>Holds <paramref name="key"/> down (true) or lets it go (false).</summary>
    public void SetKey(KeyCode key, bool down)
    {
        if (down && !held[(int)key]) pressed[(int)key] = true;
        held[(int)key] = down;
    }

    /// <summary>A key pressed and released before the next frame.</summary>
    public void TapKey(KeyCode key) => pressed[(int)key] = true;

    public bool IsKeyDown(KeyCode key) => held[(int)key];

    /// <summary>Read once a frame by the engine, then cleared.</summary>
    public bool WasKeyPressed(KeyCode key)
    {
        bool was = pressed[(int)key];
        pressed[(int)key] = false;
        return was;
    }

    bool tapped;

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }

    /// <summary>A press and release at <paramref name="position"/> before the next frame.</summary>
    public void TapPointer(Vector2 position)
    {
        PointerPosition = position;
        tapped = true;
    }

    /// <summary>Read once a frame by the engine, then cleared.</summary>
    public bool PointerTapped
    {
        get { bool was = tapped; tapped = false; return was; }
    }

    /// <summary>Scroll of the next frame; read once, then zero again.</summary>
    public Vector2 ScrollDelta
    {
        get { var s = scroll; scroll = Vector2.zero; return s; }
        set => scroll = value;
    }
}
