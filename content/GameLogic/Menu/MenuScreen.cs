using System.Collections;
using Engine;
using Engine.UI;
using Shell;

/// <summary>
/// The menu, on the menu scene ("Scenes/MenuScene.json"): the title with an orbiting dot (a script
/// component), an Arabic greeting, the daily reward and coins, the settings button, and the song
/// packs as horizontal pages, each a vertical list of songs (two nested <see cref="CustomScrollRect"/>s:
/// a sideways drag turns the page, an up-and-down drag scrolls the list). The bottom strip is kept
/// free for the banner.
/// </summary>
public sealed class MenuScreen
{
    /// <summary>Height of the strip at the bottom where the banner shows.</summary>
    public const float BannerStrip = 150f;

    const float PageWidth = 720f;

    readonly List<SongRow> rows = new();
    readonly List<Image> dots = new();
    readonly Action<SongInfo, BeatMap> play;
    CustomScrollRect pages = null!;
    SettingsPanel settings = null!;
    Text reward = null!;
    FrameTask? task;
    int page;

    MenuScreen(Action<SongInfo, BeatMap> play) => this.play = play;

    public IReadOnlyList<SongRow> Rows => rows;

    /// <summary>Builds the menu on the loaded menu scene.</summary>
    public static MenuScreen Build(Action<SongInfo, BeatMap> play)
    {
        var menu = new MenuScreen(play);
        var canvas = (RectTransform)GameObject.Find("MenuCanvas")!.transform;
        var background = canvas.FindComponent<Image>("Background")!;
        background.sprite = Ui.Sprite("Sprites/menu_background.png");
        background.color = Color.white;
        menu.BuildHeader(canvas);
        menu.BuildPages(canvas);
        var controls = Ui.Label(canvas, "Controls", GameTexts.Get("menu_controls"), 24, Theme.Dim);
        Ui.Place(controls.rectTransform!, new Vector2(0.5f, 1f), new Vector2(0, -(BannerStrip + 30)), new Vector2(700, 36));
        menu.settings = new SettingsPanel(canvas);
        menu.task = CoroutineManager.AddCoroutine(menu.Run());
        return menu;
    }

    void BuildHeader(RectTransform canvas)
    {
        var title = Ui.Label(canvas, "Title", GameTexts.Get("title"), 76, Theme.Header);
        Ui.Place(title.rectTransform!, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(640, 100));
        var subtitle = Ui.Label(canvas, "Subtitle", GameTexts.Get("subtitle") + Theme.EditionLabel, 32, Theme.Cyan);
        Ui.Place(subtitle.rectTransform!, new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(640, 44));
        var greeting = Ui.Label(canvas, "Greeting", GameTexts.Get("greeting"), 34, Color.white);
        Ui.Place(greeting.rectTransform!, new Vector2(0.5f, 0f), new Vector2(0, 245), new Vector2(640, 50));
        greeting.gameObject.AddComponent<PersianArabicFix>();

        // A script component: a dot that circles the title's note, found again like an engine component.
        var logo = Ui.Image(canvas, "Logo", "Sprites/note.png", Theme.Accent).rectTransform!;
        Ui.Place(logo, new Vector2(0f, 0f), new Vector2(70, 60), new Vector2(56, 56));
        var orbit = logo.gameObject.AddComponent<OrbitingDot>();
        // Set here rather than left to the field initialisers: a script component added in the
        // script runtime is made without running its constructor.
        orbit.radius = 48f;
        orbit.degreesPerSecond = 240f;
        orbit.Place(logo, Vector2.zero, Theme.Cyan);

        var coin = Ui.Image(canvas, "Coin", "Sprites/coin.png", Color.white);
        Ui.Place(coin.rectTransform!, new Vector2(0f, 0f), new Vector2(50, 310), new Vector2(40, 40));
        reward = Ui.Label(canvas, "DailyReward", DailyReward.Check(), 26, Theme.Gold, Engine.Text.TextAlignment.MiddleLeft);
        Ui.Place(reward.rectTransform!, new Vector2(0f, 0f), new Vector2(390, 310), new Vector2(620, 40)); // clear of the coin

        var gear = Ui.Image(canvas, "SettingsButton", "Sprites/icon_gear.png", Color.white);
        Ui.Place(gear.rectTransform!, new Vector2(1f, 0f), new Vector2(-60, 60), new Vector2(72, 72));
        var button = gear.gameObject.AddComponent<Button>();
        button.targetGraphic = gear;
        button.onClick.AddListener(() => settings.Open());
    }

    void BuildPages(RectTransform canvas)
    {
        var viewport = Ui.Node(canvas, "Packs", typeof(RectMask2D));
        viewport.anchorMin = new Vector2(0f, 0f);
        viewport.anchorMax = new Vector2(1f, 1f);
        viewport.offsetMin = new Vector2(0, 350);
        viewport.offsetMax = new Vector2(0, -(BannerStrip + 70));
        var content = Ui.Node(viewport, "PackPages");
        content.anchorMin = new Vector2(0f, 0f);
        content.anchorMax = new Vector2(0f, 1f);
        content.pivot = new Vector2(0f, 0.5f);
        content.sizeDelta = new Vector2(PageWidth * SongCatalog.Packs.Count, 0);
        pages = AddScroll(viewport, content, horizontal: true);

        for (int p = 0; p < SongCatalog.Packs.Count; p++) BuildPage(content, p);

        for (int p = 0; p < SongCatalog.Packs.Count; p++)
        {
            var dot = Ui.Image(canvas, "PageDot" + p, "Sprites/note.png", Theme.Dim);
            Ui.Place(dot.rectTransform!, new Vector2(0.5f, 1f), new Vector2((p - (SongCatalog.Packs.Count - 1) * 0.5f) * 40, -(BannerStrip + 60)), new Vector2(22, 22));
            dots.Add(dot);
        }
    }

    void BuildPage(RectTransform pagesContent, int index)
    {
        string pack = SongCatalog.Packs[index];
        var page = Ui.Node(pagesContent, "Page_" + pack);
        page.anchorMin = new Vector2(0f, 0f);
        page.anchorMax = new Vector2(0f, 1f);
        page.pivot = new Vector2(0f, 0.5f);
        page.sizeDelta = new Vector2(PageWidth, 0);
        page.SetAnchoredPosition(index * PageWidth, 0);
        var heading = Ui.Label(page, "PackTitle", pack, 40, Color.white);
        Ui.Place(heading.rectTransform!, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(600, 56));

        var viewport = Ui.Node(page, "SongList_" + pack, typeof(RectMask2D));
        viewport.anchorMin = Vector2.zero;
        viewport.anchorMax = Vector2.one;
        viewport.offsetMin = new Vector2(20, 70);
        viewport.offsetMax = new Vector2(-20, -10);
        var list = Ui.Node(viewport, "Songs");
        list.anchorMin = new Vector2(0f, 0f);
        list.anchorMax = new Vector2(1f, 0f);
        list.pivot = new Vector2(0.5f, 0f);
        var songs = SongCatalog.InPack(pack);
        for (int i = 0; i < songs.Count; i++) rows.Add(new SongRow(list, songs[i], i, play));
        var more = Ui.Label(list, "MoreSongs", "+ " + GameTexts.Get("next_update"), 28, Theme.Dim);
        Ui.Place(more.rectTransform!, new Vector2(0.5f, 0f), new Vector2(0, songs.Count * SongRow.Height + 60), new Vector2(600, 50));
        list.sizeDelta = new Vector2(0, songs.Count * SongRow.Height + 120);
        AddScroll(viewport, list, horizontal: false);
    }

    /// <summary>A scroll view on <paramref name="viewport"/>. Its direction must be set before it wakes,
    /// so it is added while its object is inactive; a vertical list finds the pages around it then.</summary>
    static CustomScrollRect AddScroll(RectTransform viewport, RectTransform content, bool horizontal)
    {
        viewport.SetActive(false);
        var scroll = viewport.gameObject.AddComponent<CustomScrollRect>();
        scroll.horizontal = horizontal;
        scroll.vertical = !horizontal;
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.movementType = MovementType.Elastic;
        viewport.SetActive(true);
        return scroll;
    }

    /// <summary>The rows of a song list, for tests and autoplay: the list scrolled to <paramref name="normalized"/> (0 top, 1 bottom).</summary>
    public void ScrollList(string pack, float normalized)
    {
        var view = GameObject.Find("SongList_" + pack)?.GetComponent<CustomScrollRect>();
        if (view != null) view.verticalNormalizedPosition = normalized;
    }

    /// <summary>Each frame: the page snaps to the nearest one when no drag holds it, arrow keys turn it,
    /// the page dots follow; every second the daily reward is checked again.</summary>
    IEnumerator Run()
    {
        double nextRewardCheck = 0;
        while (true)
        {
            int count = SongCatalog.Packs.Count;
            if (count > 1)
            {
                if (Input.GetKeyDown(KeyCode.Right) && page < count - 1) page++;
                else if (Input.GetKeyDown(KeyCode.Left) && page > 0) page--;
                else if (pages.isDragging) page = NearestPage(count);
                if (!pages.isDragging) Snap(count);
            }
            for (int p = 0; p < dots.Count; p++) dots[p].color = p == page ? Theme.Accent : Theme.Dim;
            if (Time.UnscaledTime >= nextRewardCheck)
            {
                reward.text = DailyReward.Check();
                nextRewardCheck = Time.UnscaledTime + 1.0;
            }
            yield return null;
        }
    }

    int NearestPage(int count) => Math.Clamp((int)Math.Round(pages.horizontalNormalizedPosition * (count - 1)), 0, count - 1);

    void Snap(int count)
    {
        float target = page / (float)(count - 1);
        float now = pages.horizontalNormalizedPosition;
        if (Math.Abs(target - now) < 0.002f) { pages.horizontalNormalizedPosition = target; return; }
        pages.velocity = Vector2.zero;
        pages.horizontalNormalizedPosition = now + (target - now) * 0.25f;
    }

    /// <summary>The row of song <paramref name="id"/>, or null.</summary>
    public SongRow? RowOf(string id)
    {
        foreach (var row in rows)
            if (row.Song.id == id) return row;
        return null;
    }

    /// <summary>Stops the menu's frame tasks (the scene is about to go).</summary>
    public void Leave()
    {
        CoroutineManager.RemoveCoroutine(task);
        foreach (var row in rows) row.Leave();
    }
}
