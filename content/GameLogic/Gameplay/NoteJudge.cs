using Engine;

/// <summary>
/// The one place where notes meet time: it follows the song's "notes" track against the playing
/// music (a <see cref="BeatMapFollower"/> on the audio source) and judges every note exactly once.
/// A tap in a lane takes that lane's next note not yet judged: within <see cref="PerfectWindow"/>
/// seconds of its time it is perfect, within <see cref="GoodWindow"/> good, within
/// <see cref="MissWindow"/> a miss (too early or late); a tap further from any note is ignored. A
/// note the music has passed by more than <see cref="GoodWindow"/> is a miss. In autoplay every note
/// is hit on the frame the follower reports that the music has reached it.
/// </summary>
public sealed class NoteJudge
{
    public const double PerfectWindow = 0.05;
    public const double GoodWindow = 0.12;
    public const double MissWindow = 0.2;

    readonly BeatMapTrack track;
    readonly BeatMapFollower follower;
    readonly Judgement[] results;
    readonly List<int>[] laneNotes;
    readonly int[] nextInLane;
    readonly ScoreBoard score;

    /// <summary>Called with the note's index and its judgement, once per note.</summary>
    public Action<int, Judgement>? Judged;

    public NoteJudge(BeatMapTrack notes, AudioSource music, int lanes, ScoreBoard score)
    {
        track = notes;
        follower = new BeatMapFollower(notes, music);
        this.score = score;
        results = new Judgement[notes.Count];
        laneNotes = new List<int>[lanes];
        nextInLane = new int[lanes];
        for (int lane = 0; lane < lanes; lane++) laneNotes[lane] = new List<int>();
        for (int i = 0; i < notes.Count; i++)
        {
            int lane = notes[i].lane;
            if (lane >= 0 && lane < lanes) laneNotes[lane].Add(i);
        }
    }

    public int NoteCount => track.Count;
    public int Lanes => laneNotes.Length;
    public BeatEvent Note(int index) => track[index];
    public Judgement ResultOf(int index) => results[index];

    /// <summary>Notes judged so far.</summary>
    public int JudgedCount { get; private set; }

    public bool AllJudged => JudgedCount == track.Count;

    /// <summary>The largest distance, in seconds, between a note's beat-map time and the music's time
    /// at which it was judged as a hit (in autoplay: how far the judging lags the music).</summary>
    public double LargestHitOffset { get; private set; }

    /// <summary>Once a frame, with the music's time <paramref name="now"/> in seconds.</summary>
    public void Update(double now, bool autoplay)
    {
        int passed = follower.Advance();
        if (autoplay)
            for (int i = 0; i < passed; i++)
            {
                var note = follower[i];
                if (note.lane >= 0 && note.lane < laneNotes.Length) Hit(note.lane, now);
            }
        for (int lane = 0; lane < laneNotes.Length; lane++)
            for (int index = Next(lane); index >= 0 && now - track[index].time > GoodWindow; index = Next(lane))
                Record(lane, index, Judgement.Miss);
    }

    /// <summary>A tap in <paramref name="lane"/> at the music's time <paramref name="now"/>; returns the
    /// judgement, or None when no note was near enough.</summary>
    public Judgement Hit(int lane, double now)
    {
        int index = lane >= 0 && lane < laneNotes.Length ? Next(lane) : -1;
        if (index < 0) return Judgement.None;
        double offset = now - track[index].time;
        double distance = offset < 0 ? -offset : offset;
        if (distance > MissWindow) return Judgement.None;
        var judgement = distance <= PerfectWindow ? Judgement.Perfect : distance <= GoodWindow ? Judgement.Good : Judgement.Miss;
        if (judgement != Judgement.Miss && distance > LargestHitOffset) LargestHitOffset = distance;
        Record(lane, index, judgement);
        return judgement;
    }

    /// <summary>Goes on after the music jumped to <paramref name="time"/> (a continue after a failure).</summary>
    public void Resync(double time) => follower.Reset(time);

    /// <summary>The index of the next note of <paramref name="lane"/> still to judge, or -1 (a plain
    /// number rather than a nullable one: the interpreter would box that every call).</summary>
    int Next(int lane) => nextInLane[lane] < laneNotes[lane].Count ? laneNotes[lane][nextInLane[lane]] : -1;

    void Record(int lane, int index, Judgement judgement)
    {
        nextInLane[lane]++;
        results[index] = judgement;
        JudgedCount++;
        score.Add(judgement);
        Judged?.Invoke(index, judgement);
    }
}
