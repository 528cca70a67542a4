using Engine;
using Engine.UI;
using Shell;

/// <summary>
/// Out of energy: a panel offers to watch a rewarded ad to go on. Every result of the ad is handled:
/// FINISHED continues; NOT_READY, ERROR, NOT_FINISHED and PLAYING (another ad is already on screen)
/// say why not and keep the offer. "Give up" ends the song as failed.
/// </summary>
public sealed class ContinueOffer
{
    readonly RectTransform panel;
    readonly Text status;
    readonly Action onContinue;
    readonly Action onGiveUp;
    bool waiting;

    public ContinueOffer(RectTransform canvas, Action onContinue, Action onGiveUp)
    {
        this.onContinue = onContinue;
        this.onGiveUp = onGiveUp;
        panel = Ui.Stretch(Ui.Image(canvas, "ContinueOffer", null, Color.FromBytes(0, 0, 0, 190)).rectTransform!);
        var card = Ui.Image(panel, "Card", "Sprites/offer_card.png", Color.white).rectTransform!;
        Ui.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(620, 520));
        var question = Ui.Label(card, "Question", GameTexts.Get("continue_offer"), 40, Color.white);
        Ui.Place(question.rectTransform!, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(540, 150));
        status = Ui.Label(card, "Status", "", 28, Theme.Gold);
        Ui.Place(status.rectTransform!, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(560, 50));
        var watch = Ui.Button(card, "WatchAdButton", GameTexts.Get("continue"), Theme.Accent, Watch);
        Ui.Place((RectTransform)watch.transform, new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(420, 96));
        var giveUp = Ui.Button(card, "GiveUpButton", GameTexts.Get("give_up"), Theme.Panel, GiveUp);
        Ui.Place((RectTransform)giveUp.transform, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(420, 80));
        Log.Info("ContinueOffer: out of energy, a rewarded ad is offered");
    }

    /// <summary>Takes the offer: the rewarded ad (the Continue button).</summary>
    public void Watch()
    {
        if (waiting) return;
        waiting = true;
        RewardedAdManager.Play(OnResult);
    }

    void OnResult(RewardedAdResult result)
    {
        Log.Info("ContinueOffer: rewarded ad result " + result);
        waiting = false;
        if (result == RewardedAdResult.FINISHED)
        {
            ADCountManager.addAdCount(AdType.reward);
            Close();
            onContinue();
            return;
        }
        status.text = GameTexts.Get(result == RewardedAdResult.NOT_READY ? "ad_not_ready"
            : result == RewardedAdResult.NOT_FINISHED ? "ad_not_finished"
            : result == RewardedAdResult.PLAYING ? "ad_playing" : "ad_error");
    }

    void GiveUp()
    {
        if (waiting) return;
        Close();
        onGiveUp();
    }

    void Close() => EngineObject.Destroy(panel.gameObject);
}
