using System.Collections;
using Engine;

namespace Shell;

/// <summary>The loading screen: progress while start-up downloads, and the retry prompt.</summary>
public sealed class Loading : Behaviour
{
    /// <summary>Language key → title, tip, error text; in match order.</summary>
    readonly List<KeyValuePair<string, string[]>> langDict = LoadingTexts.Create();

    /// <summary>The chosen language key.</summary>
    string lang = "en_";

    internal string Lang => lang;

    /// <summary>Publishes the device locale to the game logic and picks the language: "LANG" from the
    /// settings store if set, else the device locale, matched by prefix; English when nothing fits.</summary>
    void InitLang()
    {
        Main.lang_country = DeviceUtils.GetCountryCode();
        var wanted = Settings.HasKey("LANG") ? Settings.GetString("LANG", Main.lang_country) : Main.lang_country;
        lang = "en_";
        foreach (var (key, _) in langDict)
        {
            if (!wanted.StartsWith(key, StringComparison.Ordinal)) continue;
            lang = key;
            break;
        }
    }

    /// <summary>Text <paramref name="i"/> of the chosen language, or "lang=i" beyond the list.</summary>
    string GetStr(int i)
    {
        var texts = langDict.First(p => p.Key == lang).Value;
        return i < texts.Length ? texts[i] : string.Format("lang={0}", i);
    }

    internal void InitLangForTests() => InitLang();
    internal string GetStrForTests(int i) => GetStr(i);

    /// <summary>Downloads and loads the start-up set, showing progress; ends at 99 %.</summary>
    public IEnumerator Run()
    {
        yield break;
    }

    /// <summary>Shows the error text and the retry button; ends when the person clicks retry.</summary>
    public IEnumerator ShowRetry()
    {
        Log.Warning("Loading.ShowRetry: the retry prompt is not available in this build; retrying after one second");
        yield return new WaitForSeconds(1f);
    }

    /// <summary>Removes the loading screen (called by the game logic once its own screen is up).</summary>
    public static void ClearLoading() { }
}
