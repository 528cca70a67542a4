/*
 * Builds a dimmed overlay with its card once, in the constructor, and leaves it hidden until Open.
 * The panel holds no copy of the settings: a tap writes the new value to the settings store, then
 * Refresh reads the store again and rewrites the captions. Open refreshes too, so values changed
 * elsewhere while the panel was hidden show up.
 */
using Engine;
using Engine.UI;
using Shell;

/// <summary>
/// The settings: music on or off ("SETTING_BGMUSIC", 1 or 0, read by the shell at start and by the
/// game when a song starts), the language ("LANG", applied at the next start), and the consent
/// SDK's privacy options when it says they must be offered.
/// </summary>
public sealed class SettingsPanel
{
    public const string MusicKey = "SETTING_BGMUSIC";
    public const string LanguageKey = "LANG";

    readonly RectTransform root;
    readonly Text music, language;
    readonly GameObject privacy;

    public SettingsPanel(RectTransform canvas)
    {
        root = Ui.Stretch(Ui.Image(canvas, "SettingsPanel", null, Color.FromBytes(0, 0, 0, 180)).rectTransform!);
        var card = Ui.Image(root, "Card", "Sprites/settings_card.png", Color.white).rectTransform!;
        Ui.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(620, 720));
        var heading = Ui.Label(card, "Heading", GameTexts.Get("settings"), 48, Color.white);
        Ui.Place(heading.rectTransform!, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(560, 70));

        music = Ui.Caption(Row(card, "MusicButton", -190, ToggleMusic));
        language = Ui.Caption(Row(card, "LanguageButton", -310, NextLanguage));
        var hint = Ui.Label(card, "LanguageHint", "(" + GameTexts.Get("next_start") + ")", 24, Theme.Dim);
        Ui.Place(hint.rectTransform!, new Vector2(0.5f, 0f), new Vector2(0, 375), new Vector2(560, 36));
        privacy = Row(card, "PrivacyButton", -460, ShowPrivacy).gameObject;
        Ui.Caption(privacy.GetComponent<Button>()!).text = GameTexts.Get("privacy");
        var close = Ui.Button(card, "CloseButton", GameTexts.Get("close"), Theme.Accent, Close);
        Ui.Place((RectTransform)close.transform, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(420, 90));
        root.SetActive(false);
    }

    /// <summary>
    /// Takes y as a negative distance and negates it, so -190 lands 190 from the same card edge the
    /// heading is placed from. The caption starts empty; the caller fills it.
    /// </summary>
    static Button Row(RectTransform card, string name, float y, UIAction onClick)
    {
        var button = Ui.Button(card, name, "", Theme.Panel, onClick);
        Ui.Place((RectTransform)button.transform, new Vector2(0.5f, 0f), new Vector2(0, -y), new Vector2(500, 90));
        return button;
    }

    public void Open()
    {
        Refresh();
        // Moves the panel behind no sibling: the last one on the canvas draws on top.
        root.SetMaxSiblingIndex();
        root.SetActive(true);
    }

    public void Close() => root.SetActive(false);

    void Refresh()
    {
        // Only a stored 1 counts as on, and a missing value reads as 1. ToggleMusic uses the same
        // test and default, so caption and toggle agree.
        music.text = GameTexts.Get("music") + ": " + GameTexts.Get(Settings.GetInt(MusicKey, 1) == 1 ? "on" : "off");
        language.text = GameTexts.Get("language") + ": " + GameTexts.LocaleNames[CurrentLocale()];
        privacy.transform.SetActive(MobAdsManager.IsShowPrivacyOptions());
    }

    void ToggleMusic()
    {
        Settings.SetInt(MusicKey, Settings.GetInt(MusicKey, 1) == 1 ? 0 : 1);
        Refresh();
    }

    void NextLanguage()
    {
        // The remainder wraps the last language to the first: with three locales, index 2 gives (2
        // + 1) % 3 = 0. An empty list would throw here.
        Settings.SetString(LanguageKey, GameTexts.Locales[(CurrentLocale() + 1) % GameTexts.Locales.Length]);
        Refresh();
    }

    /// <summary>The index of the stored language among the offered ones; the language in use when none is stored.</summary>
    static int CurrentLocale()
    {
        string stored = Settings.GetString(LanguageKey, "");
        // A stored code must match exactly, while the language in use only has to be a prefix, as
        // "en" is of "en-US"; the first match wins.
        for (int i = 0; i < GameTexts.Locales.Length; i++)
            if (stored.Length > 0 ? GameTexts.Locales[i] == stored : GameTexts.Locales[i].StartsWith(GameTexts.Language, StringComparison.Ordinal)) return i;
        // An unknown stored code also ends here, at the first locale.
        return 0;
    }

    static void ShowPrivacy() => MobAdsManager.ShowPrivacyOptionsForm(() => Log.Info("Settings: privacy options form done"));
}
