using Engine;
using Engine.UI;
using Shell;

/// <summary>
/// Draws the notes falling down the four lanes towards the hit line: each note not yet judged whose
/// time is less than <see cref="LookAhead"/> seconds away gets an image from a pool, placed by how far
/// its time is from the music's. Views come back to the pool when their note is judged, so a frame
/// allocates nothing once the pool is big enough.
/// </summary>
public sealed class NoteField
{
    /// <summary>Canvas units a note falls per second.</summary>
    public const float Speed = 620f;

    /// <summary>Height of the hit line above the bottom of the canvas (the canvas's y grows downwards).</summary>
    public const float HitLineY = 230f;

    /// <summary>Width of one lane.</summary>
    public const float LaneWidth = 150f;

    const double LookAhead = 1.9;

    readonly RectTransform layer;
    readonly NoteJudge judge;
    readonly RectTransform?[] viewOf;
    readonly Stack<RectTransform> free = new();
    int firstPending;

    public NoteField(RectTransform layer, NoteJudge judge)
    {
        this.layer = layer;
        this.judge = judge;
        viewOf = new RectTransform?[judge.NoteCount];
    }

    /// <summary>Notes on screen now.</summary>
    public int Visible { get; private set; }

    /// <summary>The horizontal centre of <paramref name="lane"/> relative to the canvas centre.</summary>
    public static float LaneX(int lane, int lanes) => (lane - (lanes - 1) * 0.5f) * LaneWidth;

    public void Update(double now)
    {
        while (firstPending < judge.NoteCount && judge.ResultOf(firstPending) != Judgement.None) Release(firstPending++);
        int visible = 0;
        for (int i = firstPending; i < judge.NoteCount; i++)
        {
            var note = judge.Note(i);
            double ahead = note.time - now;
            if (ahead > LookAhead) break;
            if (judge.ResultOf(i) != Judgement.None) { Release(i); continue; }
            var view = viewOf[i] ??= Take(note.lane);
            view.SetAnchoredPosition(LaneX(note.lane, judge.Lanes), -(HitLineY + (float)ahead * Speed));
            visible++;
        }
        Visible = visible;
    }

    RectTransform Take(int lane)
    {
        var view = free.Count > 0 ? free.Pop() : NewView();
        view.FindComponent<Image>()!.color = Theme.LaneColors[lane % Theme.LaneColors.Length];
        view.SetActive(true);
        return view;
    }

    RectTransform NewView()
    {
        var image = Ui.Image(layer, "Note", "Sprites/tap_note.png", Color.white);
        image.raycastTarget = false;
        var rt = image.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(104, 104);
        return rt;
    }

    void Release(int index)
    {
        if (viewOf[index] is not { } view) return;
        view.SetActive(false);
        free.Push(view);
        viewOf[index] = null;
    }
}
