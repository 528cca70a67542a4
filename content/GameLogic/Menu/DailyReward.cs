using Engine;
using Shell;

/// <summary>
/// A daily reward of coins, keyed on the trusted time: one claim per UTC day number
/// (timestamp / 86400). It is only granted once network time is in force, so turning the device
/// clock forward earns nothing; until then the label says it is waiting.
/// </summary>
public static class DailyReward
{
    public const string DayKey = "daily_reward_day";
    public const string CoinsKey = "coins";
    public const int Coins = 100;
    public const string ClaimedEvent = "Game:DailyReward:";

    /// <summary>Claims today's reward if network time is in force and today's is not claimed yet.
    /// Returns the text for the label.</summary>
    public static string Check()
    {
        if (!TimeManager.enabled) return GameTexts.Get("daily_waiting");
        long day = TimeManager.timestamp / 86400;
        string today = day.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Settings.GetString(DayKey, "") == today) return GameTexts.Get("daily_claimed") + " " + Settings.GetInt(CoinsKey, 0);

        Settings.SetString(DayKey, today);
        Settings.SetInt(CoinsKey, Settings.GetInt(CoinsKey, 0) + Coins);
        PlatformServices.Analytics.DesignEvent(ClaimedEvent + today);
        Log.Info("DailyReward: +" + Coins + " coins for day " + today);
        return GameTexts.Get("daily_new") + " " + Settings.GetInt(CoinsKey, 0);
    }
}
