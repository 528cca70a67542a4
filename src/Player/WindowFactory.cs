using Engine.Backends;

namespace Player;

/// <summary>Opens the player's window backend.</summary>
internal static class WindowFactory
{
    public static IBackend Create(int logicalWidth, int logicalHeight) =>
        throw new NotSupportedException("the window backend is not available in this build; run with --headless");
}
