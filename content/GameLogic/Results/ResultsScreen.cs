/*
 * Builds the results overlay from scratch on each call of Show, reading the finished play once, so
 * later score changes do not reach it. It keeps no reference to what it builds and never removes
 * it: the two buttons only run the actions the caller passed in.
 */
using Engine;
using Engine.UI;
using Shell;

/// <summary>The end of a play, over the game scene: cleared or failed, stars, score out of the maximum,
/// the judgements and the largest combo, and buttons to play again or go back to the menu.</summary>
public static class ResultsScreen
{
    /// <summary>
    /// Needs an object named "Canvas" in the scene; without one the lookup throws before anything
    /// is built.
    /// </summary>
    public static void Show(GameplayScreen play, UIAction again, UIAction menu)
    {
        var canvas = (RectTransform)GameObject.Find("Canvas")!.transform;
        var shade = Ui.Stretch(Ui.Image(canvas, "Results", null, Color.FromBytes(8, 6, 20, 215)).rectTransform!);
        var card = Ui.Image(shade, "Card", "Sprites/results_card.png", Color.white).rectTransform!;
        Ui.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(640, 900));

        var score = play.Score;
        int maximum = play.MaximumScore;
        int stars = ScoreBoard.Stars(score.Score, maximum, play.Failed);
        Line(card, "Heading", GameTexts.Get(play.Failed ? "failed" : "cleared"), 54, play.Failed ? Theme.Dim : Theme.Gold, -80);
        Line(card, "SongTitle", play.Song.title, 34, Color.white, -150);
        for (int i = 0; i < 3; i++)
        {
            // Stars fill from the left: with stars at 2, indexes 0 and 1 are filled and 2 is
            // empty. Offsets run -150, 0, 150, and the middle star is larger and sits 15 units
            // further along.
            var star = Ui.Image(card, "Star" + i, i < stars ? "Sprites/star.png" : "Sprites/star_empty.png", Color.white);
            Ui.Place(star.rectTransform!, new Vector2(0.5f, 0f), new Vector2((i - 1) * 150, i == 1 ? 290 : 275), i == 1 ? new Vector2(150, 150) : new Vector2(120, 120));
        }
        Line(card, "Score", GameTexts.Get("score") + "  " + score.Score + " / " + maximum, 40, Color.white, -420);
        Line(card, "Judgements", "PERFECT " + score.Perfect + "   GOOD " + score.Good + "   MISS " + score.Miss, 30, Theme.Cyan, -490);
        Line(card, "MaxCombo", GameTexts.Get("max_combo") + "  " + score.MaxCombo, 32, Theme.Dim, -550);

        var retry = Ui.Button(card, "AgainButton", GameTexts.Get("retry"), Theme.Accent, again);
        // Anchored to the opposite edge from the lines above, so -190 on the 900 unit card is 710
        // from their edge, clear of the combo line at 550.
        Ui.Place((RectTransform)retry.transform, new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(440, 96));
        var back = Ui.Button(card, "MenuButton", GameTexts.Get("back"), Theme.Panel, menu);
        Ui.Place((RectTransform)back.transform, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(440, 84));
    }

    /// <summary>
    /// Negates y, so -80 becomes 80 from the anchored edge. The box grows with the font: size 54
    /// gets a height of 74.
    /// </summary>
    static void Line(RectTransform card, string name, string text, float size, Color color, float y)
    {
        var label = Ui.Label(card, name, text, size, color);
        Ui.Place(label.rectTransform!, new Vector2(0.5f, 0f), new Vector2(0, -y), new Vector2(600, size + 20));
    }
}
