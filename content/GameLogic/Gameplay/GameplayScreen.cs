using System.Collections;
using Engine;
using Engine.UI;
using Shell;

/// <summary>
/// One play of a song on the game scene ("Scenes/GameScene.json"): the music plays, notes fall down
/// four lanes, taps and keys are judged by the <see cref="NoteJudge"/>, the score, combo and energy
/// show at the top. Out of energy, the <see cref="ContinueOffer"/> asks for a rewarded ad; at the end
/// of the music (or on giving up) <paramref name="finished"/> gets the score board. Escape, the pause
/// button or the app going to the background pause the play.
/// </summary>
public sealed class GameplayScreen
{
    readonly SongInfo song;
    readonly BeatMap map;
    readonly Action<GameplayScreen> finished;
    readonly bool autoplay;
    readonly ScoreBoard score = new();
    NoteJudge judge = null!;
    NoteField field = null!;
    LaneInput input = null!;
    AudioSource music = null!;
    Text scoreLabel = null!, comboLabel = null!, judgementLabel = null!;
    RectTransform energyBar = null!;
    RectTransform pauseOverlay = null!;
    Image[] laneFlash = new Image[0];

    /// <summary>Opacity of each lane's flash, kept here so that a frame reads no colour back.</summary>
    float[] flashAlpha = new float[0];

    Judgement shownJudgement = Judgement.None;
    ContinueOffer? offer;
    FrameTask? loop;
    bool paused, over, failed;
    int shownScore = -1, shownCombo = -1;
    double judgementShownAt = -10;

    public GameplayScreen(SongInfo song, BeatMap map, bool autoplay, Action<GameplayScreen> finished)
    {
        this.song = song;
        this.map = map;
        this.autoplay = autoplay;
        this.finished = finished;
    }

    /// <summary>Seconds after the offer to continue appears when the screen takes it by itself
    /// (autoplay towards the rewarded ad); negative: only a person does.</summary>
    public float TakesOfferAfter { get; set; } = -1f;

    public SongInfo Song => song;
    public ScoreBoard Score => score;
    public NoteJudge Judge => judge;
    public bool Failed => failed;
    public int MaximumScore => ScoreBoard.MaximumFor(judge.NoteCount);

    /// <summary>Builds the screen on the loaded game scene and starts the music.</summary>
    public void Start(AudioClip? clip)
    {
        var canvas = (RectTransform)GameObject.Find("Canvas")!.transform;
        canvas.FindComponent<Image>("Background")!.sprite = Ui.Sprite("Sprites/game_background.png");
        canvas.FindComponent<Image>("Background")!.color = Color.white;
        music = canvas.gameObject.AddComponent<AudioSource>();
        music.clip = clip;
        music.volume = Settings.GetInt("SETTING_BGMUSIC", 1) == 1 ? 1f : 0f;

        var notes = map.GetTrack("notes")!;
        int lanes = map.lanes > 0 ? map.lanes : 4;
        judge = new NoteJudge(notes, music, lanes, score);
        judge.Judged = OnJudged;
        BuildLanes(canvas, lanes);
        field = new NoteField(BuildNoteLayer(canvas), judge);
        BuildHud(canvas);
        CoroutineManager.AddApplicationPauseHandler(OnApplicationPause);
        music.Play();
        loop = CoroutineManager.AddCoroutine(Run());
        Log.Info("Gameplay: " + song.id + " started, " + notes.Count + " notes" + (autoplay ? ", autoplay" : ""));
    }

    /// <summary>The music's time, seconds from the start of the clip.</summary>
    double Now => music.time;

    IEnumerator Run()
    {
        while (!over)
        {
            if (!paused && offer == null) Step();
            // Read outside Step so that the same key can also end a pause.
            if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.P)) TogglePause();
            yield return null;
        }
    }

    void Step()
    {
        // One reading serves the whole frame, so judging, note positions and HUD agree on the
        // time.
        double now = Now;
        // Keys go before judge.Update, which turns overdue notes into misses; a press on this
        // frame still gets its chance first.
        if (!autoplay) input.PollKeys();
        judge.Update(now, autoplay);
        field.Update(now);
        ShowHud(now);
        // Tested before the end of the song, so running dry on the last note still brings the
        // offer.
        if (score.OutOfEnergy && !autoplay) { Fail(); return; }
        // Both conditions must hold: with a 60-second map the play ends from 59.5 seconds, but not
        // while a note is unjudged.
        if (judge.AllJudged && now >= map.lengthSeconds - SongGeneratorTail) End(false);
    }

    /// <summary>The music ends half a second after its last beat; the results need not wait for it.</summary>
    const double SongGeneratorTail = 0.5;

    void OnTap(int lane)
    {
        if (paused || offer != null || over) return;
        // The lane lights up for every accepted tap, even when the judge finds no note near
        // enough.
        Flash(lane);
        judge.Hit(lane, Now);
    }

    void OnJudged(int index, Judgement judgement)
    {
        if (judgement != Judgement.Miss)
        {
            VibrateManager.Short();
            Flash(judge.Note(index).lane);
        }
        if (judgement != shownJudgement)
        {
            shownJudgement = judgement;
            judgementLabel.text = judgement == Judgement.Perfect ? "PERFECT" : judgement == Judgement.Good ? "GOOD" : "MISS";
            judgementLabel.color = judgement == Judgement.Perfect ? Theme.Gold : judgement == Judgement.Good ? Theme.Cyan : Theme.Dim;
        }
        judgementLabel.transform.SetActive(true);
        judgementShownAt = Now;
    }

    /// <summary>Opacity of a lane's flash when it is struck; it fades by 15 % a frame.</summary>
    const float FlashAlpha = 0.45f;

    void Flash(int lane)
    {
        if (lane < 0 || lane >= laneFlash.Length) return;
        flashAlpha[lane] = FlashAlpha;
        laneFlash[lane].SetAlpha(FlashAlpha);
    }

    void ShowHud(double now)
    {
        if (score.Score != shownScore) { shownScore = score.Score; scoreLabel.text = shownScore.ToString(); }
        if (score.Combo != shownCombo)
        {
            shownCombo = score.Combo;
            comboLabel.text = shownCombo >= 2 ? shownCombo + " " + GameTexts.Get("combo") : "";
        }
        energyBar.SetSizeDeltaX(6f * score.Energy);
        if (now - judgementShownAt > 0.5) judgementLabel.transform.SetActive(false);
        for (int lane = 0; lane < laneFlash.Length; lane++)
        {
            if (flashAlpha[lane] <= 0f) continue;
            flashAlpha[lane] = flashAlpha[lane] > 0.01f ? flashAlpha[lane] * 0.85f : 0f;
            laneFlash[lane].SetAlpha(flashAlpha[lane]);
        }
    }

    // ---------------------------------------------------------------- Pause

    void TogglePause()
    {
        if (over || offer != null) return;
        if (paused) Resume(); else Pause();
    }

    void Pause()
    {
        if (paused || over) return;
        paused = true;
        music.Pause();
        pauseOverlay.SetActive(true);
    }

    void Resume()
    {
        if (!paused) return;
        paused = false;
        music.UnPause();
        pauseOverlay.SetActive(false);
    }

    /// <summary>The app went to the background (true) or came back (false): the play pauses and waits for
    /// the player to go on.</summary>
    void OnApplicationPause(object? state)
    {
        // Only true acts; coming back leaves the pause on until Resume is called.
        if (state is bool p && p) Pause();
    }

    // ---------------------------------------------------------------- Failure and end

    void Fail()
    {
        music.Pause();
        offer = new ContinueOffer((RectTransform)GameObject.Find("Canvas")!.transform, OnContinue, OnGiveUp);
        if (TakesOfferAfter >= 0) CoroutineManager.SetTimeout(TakesOfferAfter, () => offer?.Watch());
    }

    void OnContinue()
    {
        offer = null;
        // Energy goes to 50 before the next Step, which would otherwise find it at 0 and open a
        // new offer at once.
        score.Refill();
        music.UnPause();
        judge.Resync(Now);
    }

    void OnGiveUp()
    {
        offer = null;
        End(true);
    }

    void End(bool gaveUp)
    {
        // Keeps finished from being called twice, or after Leave. The result fields are set before
        // the callback, which receives this object and can read them.
        if (over) return;
        over = true;
        failed = gaveUp;
        music.Stop();
        CoroutineManager.RemoveApplicationPauseHandler(OnApplicationPause);
        Log.Info("Gameplay: " + song.id + " ended, score " + score.Score + " of " + MaximumScore + (failed ? " (failed)" : ""));
        finished(this);
    }

    /// <summary>Stops the play's frame task (the scene is about to go).</summary>
    public void Leave()
    {
        over = true;
        CoroutineManager.RemoveCoroutine(loop);
        CoroutineManager.RemoveApplicationPauseHandler(OnApplicationPause);
    }

    // ---------------------------------------------------------------- Building

    /// <summary>Height of the HUD strip at the top (title, score, energy, pause button).</summary>
    public const float TopBarHeight = 196f;

    /// <summary>The layer the notes fall in: the canvas below the top bar, clipped there, so that
    /// notes come out from under the bar instead of crossing the score.</summary>
    static RectTransform BuildNoteLayer(RectTransform canvas)
    {
        var layer = Ui.Stretch(Ui.Node(canvas, "NoteLayer", typeof(RectMask2D)));
        layer.offsetMin = new Vector2(0, TopBarHeight);
        return layer;
    }

    void BuildLanes(RectTransform canvas, int lanes)
    {
        var lanesRoot = (RectTransform)canvas.Find("Lanes")!;
        lanesRoot.sizeDelta = new Vector2(NoteField.LaneWidth * lanes, 0);
        var touch = new RectTransform[lanes];
        laneFlash = new Image[lanes];
        flashAlpha = new float[lanes];
        for (int lane = 0; lane < lanes; lane++)
        {
            var area = lanesRoot.Find("Lane" + lane) as RectTransform ?? Ui.Node(lanesRoot, "Lane" + lane, typeof(Image));
            area.FindComponent<Image>()!.sprite = Ui.Sprite("Sprites/lane.png");
            touch[lane] = area;
            var flash = Ui.Image(area, "Flash", "Sprites/lane.png", Theme.LaneColors[lane % Theme.LaneColors.Length]);
            flash.raycastTarget = false;
            Ui.Stretch(flash.rectTransform!);
            flash.SetAlpha(0f);
            laneFlash[lane] = flash;
            var ring = Ui.Image(canvas, "Target" + lane, "Sprites/hit_ring.png", Theme.LaneColors[lane % Theme.LaneColors.Length]);
            ring.raycastTarget = false;
            Ui.Place(ring.rectTransform!, new Vector2(0.5f, 1f), new Vector2(NoteField.LaneX(lane, lanes), -NoteField.HitLineY), new Vector2(118, 118));
            var key = Ui.Label(canvas, "Key" + lane, LaneInput.KeyNames[lane % 4], 40, Color.white);
            Ui.Place(key.rectTransform!, new Vector2(0.5f, 1f), new Vector2(NoteField.LaneX(lane, lanes), 110 - NoteField.HitLineY), new Vector2(100, 60));
        }
        var hitLine = canvas.Find("HitLine") as RectTransform;
        if (hitLine != null) hitLine.SetAnchoredPosition(0, -NoteField.HitLineY);
        input = new LaneInput(touch, OnTap);
    }

    void BuildHud(RectTransform canvas)
    {
        var bar = Ui.Image(canvas, "TopBar", "Sprites/top_bar.png", Color.white);
        bar.raycastTarget = false;
        Ui.Place(bar.rectTransform!, new Vector2(0.5f, 0f), new Vector2(0, TopBarHeight / 2), new Vector2(720, TopBarHeight));
        var edge = Ui.Image(canvas, "TopBarEdge", null, Color.FromBytes(80, 220, 255, 110));
        edge.raycastTarget = false;
        Ui.Place(edge.rectTransform!, new Vector2(0.5f, 0f), new Vector2(0, TopBarHeight), new Vector2(720, 3));

        // The scene's labels come before the note layer: brought to the front, over the notes and the bar.
        scoreLabel = canvas.FindComponent<Text>("Score")!;
        scoreLabel.transform.SetAsLastSibling();
        judgementLabel = canvas.FindComponent<Text>("Judgement")!;
        judgementLabel.transform.SetAsLastSibling();
        judgementLabel.rectTransform!.SetAnchoredPosition(0, -40);

        var title = Ui.Label(canvas, "SongTitle", song.title, 30, Theme.Dim);
        Ui.Place(title.rectTransform!, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(600, 40));
        comboLabel = Ui.Label(canvas, "Combo", "", 44, Theme.Cyan);
        Ui.Place(comboLabel.rectTransform!, new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(500, 60));

        var energyBack = Ui.Image(canvas, "EnergyBack", "Sprites/energy_bar.png", Color.FromBytes(255, 255, 255, 40));
        Ui.Place(energyBack.rectTransform!, new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(600, 18));
        var energy = Ui.Image(energyBack.transform, "Energy", "Sprites/energy_bar.png", Theme.Accent);
        energyBar = energy.rectTransform!;
        energyBar.anchorMin = energyBar.anchorMax = energyBar.pivot = new Vector2(0f, 0.5f);
        energyBar.sizeDelta = new Vector2(600, 18);

        var pause = Ui.Button(canvas, "PauseButton", "II", Theme.Panel, TogglePause);
        // Smaller than the shared button picture: its own, made at the size it is drawn.
        pause.gameObject.GetComponent<Image>()!.sprite = Ui.Sprite("Sprites/pause_button.png");
        Ui.Place((RectTransform)pause.transform, new Vector2(1f, 0f), new Vector2(-70, 60), new Vector2(96, 72));

        var controls = Ui.Label(canvas, "Controls", GameTexts.Get("controls"), 24, Theme.Dim);
        Ui.Place(controls.rectTransform!, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(700, 40));

        pauseOverlay = Ui.Stretch(Ui.Image(canvas, "PauseOverlay", null, Color.FromBytes(0, 0, 0, 170)).rectTransform!);
        var pausedLabel = Ui.Label(pauseOverlay, "PausedText", GameTexts.Get("paused"), 40, Color.white);
        Ui.Stretch(pausedLabel.rectTransform!);
        pauseOverlay.gameObject.AddComponent<Button>().onClick.AddListener(Resume);
        pauseOverlay.SetActive(false);
    }
}
