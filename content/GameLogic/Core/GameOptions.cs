using Engine;

/// <summary>Options the player passes to the game logic through the settings store.</summary>
public static class GameOptions
{
    /// <summary>Settings key: 1 when the game should play the first song by itself, perfectly (the
    /// player's --autoplay writes it at every start).</summary>
    public const string AutoplayKey = "AUTOPLAY";

    /// <summary>Settings key: the screen where autoplay stops and leaves the game as it is, for
    /// pictures and demonstrations of that screen. <see cref="UntilResults"/>: the results stay;
    /// <see cref="UntilOffer"/>: autoplay lets every note pass, and the offer to continue stays;
    /// <see cref="UntilRewarded"/>: the same, then autoplay takes the offer and the rewarded ad
    /// stays. Empty (the default): autoplay goes on from the results to the menu.</summary>
    public const string AutoplayUntilKey = "AUTOPLAY_UNTIL";

    public const string UntilResults = "results";
    public const string UntilOffer = "offer";
    public const string UntilRewarded = "rewarded";

    public static bool Autoplay => Settings.GetInt(AutoplayKey, 0) == 1;

    /// <summary>Where autoplay stops (see <see cref="AutoplayUntilKey"/>); empty without autoplay.</summary>
    public static string AutoplayUntil => Autoplay ? Settings.GetString(AutoplayUntilKey, "") : "";

    /// <summary>Autoplay plays towards the offer to continue: it hits no note.</summary>
    public static bool AutoplayFails => AutoplayUntil == UntilOffer || AutoplayUntil == UntilRewarded;
}
