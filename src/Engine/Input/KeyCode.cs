namespace Engine;

/// <summary>The keyboard keys the engine reports (letters for the four lanes of a rhythm game,
/// arrows, and the keys a menu needs).</summary>
public enum KeyCode
{
    None, D, F, J, K, Space, Escape, Enter, Left, Right, Up, Down, P,
}
