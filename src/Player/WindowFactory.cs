/*
 * Builds the window backend with a fixed title and the logical size Program passes when not
 * headless.
 */
using Engine.Backends;
using Engine.Backends.Window;

namespace Player;

/// <summary>Opens the player's window backend.</summary>
internal static class WindowFactory
{
    public static IBackend Create(int logicalWidth, int logicalHeight) =>
        new WindowBackend(new WindowOptions { Title = "Rhythm Shell", LogicalWidth = logicalWidth, LogicalHeight = logicalHeight });
}
