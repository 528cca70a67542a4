using System.Collections;
using Engine;
using Engine.UI;
using Shell;

/// <summary>
/// What a player does on the title screen: every tap on it is a hit, with a short vibration; eight
/// hits make a play; after <see cref="PlaysBeforeReview"/> plays in total (kept in the settings
/// store) the store's review prompt is asked for, once. A status line shows the round and the
/// daily reward, which is checked every second.
/// </summary>
public sealed class PlaySession
{
    public const int HitsPerPlay = 8;
    public const int PlaysBeforeReview = 3;
    public const string PlaysKey = "plays_total";
    public const string ReviewAskedKey = "review_asked";

    int hits;
    Text round = null!;
    Text reward = null!;

    /// <summary>Hits of the current play.</summary>
    public int Hits => hits;

    /// <summary>Attaches the session to the title screen's canvas (named "GameCanvas").</summary>
    public static PlaySession Start()
    {
        var session = new PlaySession();
        var canvas = (RectTransform)GameObject.Find("GameCanvas")!.transform;
        session.round = Label(canvas, "Round", 30, new Vector2(0, 420));
        session.reward = Label(canvas, "DailyReward", 28, new Vector2(0, 480));
        // On the canvas itself: a tap anywhere on the screen (the beat square too) reaches it.
        canvas.gameObject.AddComponent<UIEventListener>().AddDownListener(session.OnHit);
        session.ShowRound();
        CoroutineManager.AddCoroutine(session.WatchReward());
        return session;
    }

    void OnHit(PointerEventData eventData)
    {
        VibrateManager.Short();
        hits++;
        if (hits == HitsPerPlay)
        {
            hits = 0;
            OnPlayFinished();
        }
        ShowRound();
    }

    void OnPlayFinished()
    {
        int plays = Settings.GetInt(PlaysKey, 0) + 1;
        Settings.SetInt(PlaysKey, plays);
        if (plays >= PlaysBeforeReview && Settings.GetInt(ReviewAskedKey, 0) == 0)
        {
            Settings.SetInt(ReviewAskedKey, 1);
            GameReviewManager.Show(OnReviewFailed);
        }
    }

    /// <summary>The prompt did not come up: ask again after the next play.</summary>
    static void OnReviewFailed() => Settings.SetInt(ReviewAskedKey, 0);

    void ShowRound() =>
        round.text = "hits " + hits + "/" + HitsPerPlay + " · plays " + Settings.GetInt(PlaysKey, 0);

    IEnumerator WatchReward()
    {
        while (true)
        {
            reward.text = DailyReward.Check();
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    static Text Label(RectTransform parent, string name, float size, Vector2 position)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Text));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, worldPositionStays: false);
        rt.anchoredPosition = position;
        rt.sizeDelta = new Vector2(700, 50);
        var text = go.GetComponent<Text>()!;
        text.fontSize = size;
        text.color = Color.white;
        text.alignment = Engine.Text.TextAlignment.MiddleCenter;
        text.raycastTarget = false;
        return text;
    }
}
