using System.Collections;
using Engine;
using Engine.UI;
using Shell;

/// <summary>
/// One song in a pack's list: its colour, title, artist and difficulty, and on the right what a tap
/// does: play it, or download it first (with its size). While it downloads a bar shows the progress;
/// a failed download says so and a tap tries again.
/// </summary>
public sealed class SongRow
{
    /// <summary>
    /// The distance from one row to the next, gap included; the row itself is 20 shorter.
    /// MenuScreen also uses it to size the list and to place the label after the last song.
    /// </summary>
    public const float Height = 170f;

    readonly SongInfo song;
    readonly SongDownload download;
    readonly Action<SongInfo, BeatMap> play;
    readonly Text status;
    readonly RectTransform barBack, bar;
    /// <summary>
    /// Set while a download's bar is being followed; null before the first download and again after
    /// OnLoaded.
    /// </summary>
    FrameTask? progressTask;

    public SongRow(RectTransform list, SongInfo song, int index, Action<SongInfo, BeatMap> play)
    {
        this.song = song;
        this.play = play;
        download = new SongDownload(song);

        var row = Ui.Image(list, "Song_" + song.id, "Sprites/row.png", Color.Lerp(Theme.Panel, song.color, 0.35f));
        var rt = row.rectTransform!;
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(-40, Height - 20);
        rt.SetAnchoredPosition(0, index * Height + 10);
        var button = row.gameObject.AddComponent<Button>();
        button.targetGraphic = row;
        button.onClick.AddListener(OnTap);

        var swatch = Ui.Image(rt, "Swatch", "Sprites/note.png", song.color);
        swatch.raycastTarget = false;
        Ui.Place(swatch.rectTransform!, new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(84, 84));
        var title = Ui.Label(rt, "Title", song.title, 38, Color.white, Engine.Text.TextAlignment.MiddleLeft);
        Ui.Place(title.rectTransform!, new Vector2(0f, 0.5f), new Vector2(300, -22), new Vector2(340, 50));
        var artist = Ui.Label(rt, "Artist", song.artist + "  " + new string('*', Math.Clamp(song.difficulty, 1, 5)), 26, Theme.Dim, Engine.Text.TextAlignment.MiddleLeft);
        Ui.Place(artist.rectTransform!, new Vector2(0f, 0.5f), new Vector2(300, 26), new Vector2(340, 40));

        status = Ui.Label(rt, "Status", "", 28, Theme.Gold, Engine.Text.TextAlignment.MiddleRight);
        Ui.Place(status.rectTransform!, new Vector2(1f, 0.5f), new Vector2(-130, -16), new Vector2(220, 76));
        barBack = Ui.Image(rt, "ProgressBack", "Sprites/bar.png", Color.FromBytes(0, 0, 0, 120)).rectTransform!;
        Ui.Place(barBack, new Vector2(1f, 0.5f), new Vector2(-130, 26), new Vector2(200, 16));
        bar = Ui.Image(barBack, "Progress", "Sprites/bar.png", Theme.Cyan).rectTransform!;
        bar.anchorMin = bar.anchorMax = bar.pivot = new Vector2(0f, 0.5f);
        bar.sizeDelta = new Vector2(0, 16);
        barBack.SetActive(false);
        ShowState();
    }

    public SongInfo Song => song;

    /// <summary>What a tap on the row does; also what autoplay calls.</summary>
    public void OnTap()
    {
        if (download.IsRunning) return;
        Log.Info("Menu: " + song.id + " chosen" + (download.IsPresent ? "" : ", downloading " + SongDownload.FormatSize(download.SizeBytes)));
        bool wasPresent = download.IsPresent;
        download.Start(OnLoaded);
        // After the start: the progress task's first step runs at once and ends when no download runs.
        if (!wasPresent && download.IsRunning)
        {
            barBack.SetActive(true);
            progressTask = CoroutineManager.AddCoroutine(FollowProgress());
        }
    }

    void OnLoaded(BeatMap? map)
    {
        CoroutineManager.RemoveCoroutine(progressTask);
        progressTask = null;
        barBack.SetActive(false);
        // Comes after the progress task is removed, so that no later percentage overwrites this
        // text. A null map ends here, and the row can be tapped again.
        ShowState();
        if (map != null) play(song, map);
    }

    IEnumerator FollowProgress()
    {
        int logged = -1;
        while (download.IsRunning)
        {
            float progress = download.Progress;
            int percent = (int)(progress * 100);
            bar.SetSizeDeltaX(200f * progress);
            status.text = GameTexts.Get("downloading") + " " + percent + "%";
            // The log follows the bar in steps of a tenth.
            if (percent / 10 != logged)
            {
                logged = percent / 10;
                Log.Info("Menu: " + song.id + " downloading, " + percent + "%");
            }
            yield return null;
        }
    }

    void ShowState()
    {
        if (download.Failed) status.text = GameTexts.Get("download_failed");
        else if (download.IsPresent) status.text = GameTexts.Get("play") + "  >";
        else status.text = SongDownload.FormatSize(download.SizeBytes) + "\n" + GameTexts.Get("download");
    }

    /// <summary>Stops the progress task (the menu is about to go).</summary>
    public void Leave() => CoroutineManager.RemoveCoroutine(progressTask);
}
