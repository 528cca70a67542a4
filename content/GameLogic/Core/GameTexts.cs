using Engine;
using Shell;

/// <summary>
/// The game's texts in the chosen language, from "Data/texts.bytes": one row a text, one column a
/// language. The language is the start of "LANG" in the settings store (the settings panel sets it
/// and it applies at the next start), else the device's locale; English when neither has a column.
/// </summary>
public static class GameTexts
{
    /// <summary>The languages the settings panel offers, as locales stored in "LANG".</summary>
    public static readonly string[] Locales = { "en_US", "de_DE", "fr_FR", "es_ES", "zh_CN" };

    /// <summary>The names of <see cref="Locales"/> as a person reads them.</summary>
    public static readonly string[] LocaleNames = { "English", "Deutsch", "Français", "Español", "中文" };

    static readonly Dictionary<string, string> texts = new();

    /// <summary>The language column in use ("en", "de", ...).</summary>
    public static string Language { get; private set; } = "en";

    /// <summary>Reads the table and picks the language; called once at start.</summary>
    public static void Load()
    {
        texts.Clear();
        var table = DataTable.Read(ResManager.Load<TextAsset>("Data/texts.bytes")?.bytes);
        string locale = Settings.GetString("LANG", "");
        if (locale.Length == 0) locale = Main.lang_country ?? "";
        string language = locale.Length >= 2 ? locale.Substring(0, 2).ToLowerInvariant() : "en";
        if (table.Column(language) < 0) language = "en";
        Language = language;
        int key = table.Column("key"), column = table.Column(language), english = table.Column("en");
        for (int row = 0; row < table.RowCount; row++)
        {
            string text = table.Get(row, column);
            texts[table.Get(row, key)] = text.Length > 0 ? text : table.Get(row, english);
        }
        Log.Info("GameTexts: " + texts.Count + " texts in \"" + language + "\"");
    }

    /// <summary>The text <paramref name="key"/>; the key itself when the table has none (so a missing
    /// text shows as its name rather than as nothing).</summary>
    public static string Get(string key) => texts.TryGetValue(key, out var text) ? text : key;
}
