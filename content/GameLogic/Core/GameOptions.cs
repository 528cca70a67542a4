using Engine;

/// <summary>Options the player passes to the game logic through the settings store.</summary>
public static class GameOptions
{
    /// <summary>Settings key: 1 when the game should play the first song by itself, perfectly (the
    /// player's --autoplay writes it at every start).</summary>
    public const string AutoplayKey = "AUTOPLAY";

    public static bool Autoplay => Settings.GetInt(AutoplayKey, 0) == 1;
}
